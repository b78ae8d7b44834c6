namespace Engine.Jobs;

/// <summary>How long a native buffer lives (kept for the callers' intent; every kind is freed by Dispose).</summary>
public enum Allocator { Temp, TempJob, Persistent }

/// <summary>
/// A fixed-length buffer that jobs read and write. It is a view over one array, so copies of the struct (the
/// fields of a job) share its elements. Copy data in and out on the main thread before scheduling and after
/// completion; nothing guards concurrent use.
/// </summary>
public struct NativeArray<T> : IDisposable where T : struct
{
    private T[]? _items;

    public NativeArray(int length, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = new T[length];
        Allocator = allocator;
    }

    /// <summary>A buffer holding a copy of <paramref name="source"/>.</summary>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator) : this(source.Length, allocator) => source.CopyTo(_items);

    private NativeArray(T[] items, Allocator allocator, bool _)
    {
        _items = items;
        Allocator = allocator;
    }

    /// <summary>A buffer over <paramref name="items"/> itself, without a copy: the caller hands the array over.</summary>
    public static NativeArray<T> Over(T[] items, Allocator allocator) => new(items ?? throw new ArgumentNullException(nameof(items)), allocator, false);

    public readonly Allocator Allocator { get; }
    public readonly bool IsCreated => _items != null;
    public readonly int Length => _items?.Length ?? 0;

    public readonly ref T this[int index] => ref Items[index];

    public readonly Span<T> AsSpan() => Items;
    public readonly void CopyFrom(ReadOnlySpan<T> source) => source.CopyTo(Items);
    public readonly void CopyTo(Span<T> dest) => Items.AsSpan().CopyTo(dest);
    public readonly T[] ToArray() => (T[])Items.Clone();

    private readonly T[] Items => _items ?? throw new ObjectDisposedException(nameof(NativeArray<T>), "The native array was disposed or never created.");

    public void Dispose() => _items = null;
}

/// <summary>A growable buffer that one job appends to (no concurrent writers).</summary>
public sealed class NativeList<T> : IDisposable where T : struct
{
    private T[]? _items;
    private int _count;

    public NativeList(int initialCapacity, Allocator allocator)
    {
        _items = new T[Math.Max(1, initialCapacity)];
        Allocator = allocator;
    }

    public Allocator Allocator { get; }
    public bool IsCreated => _items != null;
    public int Length => _count;
    public int Capacity => Items.Length;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref Items[index];
        }
    }

    public void Add(in T value)
    {
        var a = Items;
        if (_count == a.Length) Array.Resize(ref _items, a.Length * 2);
        _items![_count++] = value;
    }

    public void Clear() => _count = 0;
    public ReadOnlySpan<T> AsSpan() => Items.AsSpan(0, _count);
    public T[] ToArray() => AsSpan().ToArray();

    private T[] Items => _items ?? throw new ObjectDisposedException(nameof(NativeList<T>), "The native list was disposed.");

    public void Dispose()
    {
        _items = null;
        _count = 0;
    }
}
