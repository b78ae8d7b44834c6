namespace Engine.Content;

/// <summary>
/// A pool of reusable objects. <c>Get</c> takes an idle one (or creates one) and runs the take callback;
/// <c>Release</c> runs the return callback and keeps it for reuse, or destroys it when <c>maxSize</c> idle
/// objects are already kept. Returning an object that is already in the pool is an error
/// (<see cref="InvalidOperationException"/>) while <c>collectionCheck</c> is on. No garbage once warmed up.
/// </summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet, _onRelease, _onDestroy;
    private readonly bool _collectionCheck;
    private readonly int _maxSize;
    private readonly Stack<T> _idle;
    private readonly HashSet<T>? _idleSet;

    /// <param name="createFunc">Makes a new object when none is idle.</param>
    /// <param name="actionOnGet">Runs on every object taken.</param>
    /// <param name="actionOnRelease">Runs on every object returned.</param>
    /// <param name="actionOnDestroy">Runs on an object the pool lets go (over the maximum, or on Clear).</param>
    /// <param name="collectionCheck">Detect double returns (a hash set lookup per return).</param>
    /// <param name="defaultCapacity">Idle objects the pool has room for before it grows.</param>
    /// <param name="maxSize">Most idle objects kept; returns beyond it are destroyed.</param>
    public ObjectPool(Func<T> createFunc, Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null,
        Action<T>? actionOnDestroy = null, bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        if (maxSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxSize), maxSize, "The pool must be able to hold at least one object.");
        _create = createFunc;
        _onGet = actionOnGet;
        _onRelease = actionOnRelease;
        _onDestroy = actionOnDestroy;
        _collectionCheck = collectionCheck;
        _maxSize = maxSize;
        int cap = Math.Clamp(defaultCapacity, 0, maxSize);
        _idle = new Stack<T>(cap);
        if (collectionCheck) _idleSet = new HashSet<T>(cap, ReferenceEqualityComparer.Instance);
    }

    /// <summary>Objects made by this pool and not destroyed: taken plus idle.</summary>
    public int CountAll { get; private set; }
    public int CountActive => CountAll - CountInactive;
    public int CountInactive => _idle.Count;

    public T Get()
    {
        T item;
        if (_idle.Count > 0)
        {
            item = _idle.Pop();
            _idleSet?.Remove(item);
        }
        else
        {
            item = _create();
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_idleSet != null && _idleSet.Contains(item))
            throw new InvalidOperationException($"{item} was returned to its pool twice.");
        _onRelease?.Invoke(item);
        if (_idle.Count < _maxSize)
        {
            _idle.Push(item);
            _idleSet?.Add(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    /// <summary>Makes idle objects until <paramref name="count"/> are idle (up to the maximum).</summary>
    public void Prewarm(int count)
    {
        count = Math.Min(count, _maxSize);
        while (_idle.Count < count)
        {
            var item = _create();
            CountAll++;
            _onRelease?.Invoke(item);
            _idle.Push(item);
            _idleSet?.Add(item);
        }
    }

    /// <summary>Destroys every idle object. Objects still taken are forgotten.</summary>
    public void Clear()
    {
        while (_idle.Count > 0) _onDestroy?.Invoke(_idle.Pop());
        _idleSet?.Clear();
        CountAll = 0;
    }

    public void Dispose() => Clear();
}
