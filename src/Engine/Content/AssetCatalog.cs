using Engine.Core;

namespace Engine.Content;

/// <summary>How a load by key went.</summary>
public enum AssetStatus { None, Loading, Succeeded, Failed }

/// <summary>
/// The asset catalogue: everything the game can load by key is registered here (by the game's content code).
/// Keys are names in the catalogue and nothing else: they are never turned into file paths. Loads are
/// asynchronous (they complete at the start of the next frame, or at once with
/// <see cref="AssetHandle{T}.WaitForCompletion"/>); each load holds the asset until its handle is released,
/// and the asset is dropped when its last holder lets go.
/// </summary>
public static class AssetCatalog
{
    private sealed class Entry
    {
        public required Func<object> Loader;
        public object? Loaded;
        public int Users;
    }

    private static readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private static readonly List<IAssetLoad> _pending = new();
    private static readonly Dictionary<SceneObject, string> _instances = new();
    private static readonly Action _completePending = CompletePending;
    private static bool _hooked;

    static AssetCatalog() => FrameLoop.Resetting += ResetLoads;

    /// <summary>Registers (or replaces) an asset under a key. The loader runs on the first load of the key.</summary>
    public static void Register<T>(string key, Func<T> loader) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(loader);
        _entries[key] = new Entry { Loader = loader };
    }

    /// <summary>Registers an asset that already exists (a data asset, a texture made at start).</summary>
    public static void Register<T>(string key, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        Register(key, () => asset);
    }

    /// <summary>Registers a template so <see cref="InstantiateAsync"/> can build it by key.</summary>
    public static void RegisterTemplate(string key, Template template) => Register(key, template);

    public static bool Contains(string key) => key != null && _entries.ContainsKey(key);

    /// <summary>Users holding the asset of this key (0 when it is not loaded).</summary>
    public static int UsersOf(string key) => key != null && _entries.TryGetValue(key, out var e) ? e.Users : 0;

    /// <summary>Forgets every registration (tests).</summary>
    public static void Clear()
    {
        _entries.Clear();
        ResetLoads();
    }

    /// <summary>
    /// Starts loading the asset of <paramref name="key"/> as a <typeparamref name="T"/>. An unknown key or a
    /// wrong type fails the handle with a log line naming the key; it never throws.
    /// </summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        var h = new AssetHandle<T>(key);
        Hook();
        _pending.Add(h);
        return h;
    }

    /// <summary>Instantiates the template registered under <paramref name="key"/>; the handle's result is the new root.</summary>
    public static AssetHandle<SceneObject> InstantiateAsync(string key, Transform? parent = null)
    {
        var h = new AssetHandle<SceneObject>(key) { InstantiateParent = parent, IsInstantiation = true };
        Hook();
        _pending.Add(h);
        return h;
    }

    /// <summary>Lets go of a load: the asset is dropped when no handle holds it any more. Releasing twice does nothing.</summary>
    public static void Release<T>(AssetHandle<T> handle) where T : class
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.ReleaseInternal();
    }

    /// <summary>Destroys an object made by <see cref="InstantiateAsync"/> and lets go of its template.</summary>
    public static bool ReleaseInstance(SceneObject instance)
    {
        if (instance == null || !_instances.Remove(instance, out var key)) return false;
        EngineObject.Destroy(instance);
        Unhold(key);
        return true;
    }

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        FrameLoop.AddHook(FramePhase.Input, _completePending, FrameHookOrder.AssetLoads);
    }

    private static void CompletePending()
    {
        if (_pending.Count == 0) return;
        int n = _pending.Count;
        for (int i = 0; i < n; i++) _pending[i].Finish();
        _pending.RemoveRange(0, n);
    }

    internal static void Dequeue(IAssetLoad load) => _pending.Remove(load);

    internal static object? Hold(string key, Type type, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(key) || !_entries.TryGetValue(key, out var e))
        {
            error = $"Asset '{key}' is not in the catalogue.";
            return null;
        }
        if (e.Loaded == null)
        {
            try { e.Loaded = e.Loader(); }
            catch (Exception ex)
            {
                error = $"Asset '{key}' failed to load: {ex.Message}";
                return null;
            }
            if (e.Loaded == null) { error = $"Asset '{key}' failed to load: its loader gave nothing."; return null; }
        }
        if (!type.IsInstanceOfType(e.Loaded))
        {
            error = $"Asset '{key}' is a {e.Loaded.GetType().Name}, not a {type.Name}.";
            if (e.Users == 0) e.Loaded = null;
            return null;
        }
        e.Users++;
        return e.Loaded;
    }

    internal static void Unhold(string key)
    {
        if (!_entries.TryGetValue(key, out var e) || e.Users == 0) return;
        if (--e.Users > 0) return;
        if (e.Loaded is IDisposable d && e.Loaded is not DataAsset) d.Dispose();
        e.Loaded = null;
    }

    /// <summary>
    /// Drops every loaded asset no handle holds any more (a scene change calls it once the old scene is gone) and
    /// completes on the next frame, when the release is done.
    /// </summary>
    public static Task UnloadUnusedAssets()
    {
        foreach (var e in _entries.Values)
        {
            if (e.Users > 0 || e.Loaded == null) continue;
            if (e.Loaded is IDisposable d && e.Loaded is not DataAsset) d.Dispose();
            e.Loaded = null;
        }
        return Engine.Async.GameTask.NextFrame();
    }

    internal static void TrackInstance(SceneObject o, string key) => _instances[o] = key;

    private static void ResetLoads()
    {
        _pending.Clear();
        _instances.Clear();
        foreach (var e in _entries.Values) { e.Users = 0; e.Loaded = null; }
    }
}

internal interface IAssetLoad
{
    void Finish();
}

/// <summary>
/// The handle of one load by key: await it (or its <see cref="Task"/>), read <see cref="Result"/> once
/// <see cref="Status"/> is Succeeded, and release it through <see cref="AssetCatalog.Release{T}"/> when done.
/// </summary>
public sealed class AssetHandle<T> : IAssetLoad where T : class
{
    private readonly TaskCompletionSource<T?> _tcs = new();
    private bool _held;
    private bool _released;

    internal AssetHandle(string key)
    {
        Key = key;
        Status = AssetStatus.Loading;
    }

    internal Transform? InstantiateParent;
    internal bool IsInstantiation;

    public string Key { get; }
    public AssetStatus Status { get; private set; }
    public bool IsDone => Status is AssetStatus.Succeeded or AssetStatus.Failed;
    /// <summary>The loaded asset (or the new instance), or null until loaded or when the load failed.</summary>
    public T? Result { get; private set; }
    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; private set; }
    /// <summary>True while this handle holds its asset (between a successful load and its release).</summary>
    public bool IsValid => _held && !_released;
    /// <summary>Completes with the result (null on failure) on the main loop.</summary>
    public Task<T?> Task => _tcs.Task;

    public System.Runtime.CompilerServices.TaskAwaiter<T?> GetAwaiter() => _tcs.Task.GetAwaiter();

    /// <summary>Finishes the load now and returns its result.</summary>
    public T? WaitForCompletion()
    {
        if (!IsDone)
        {
            AssetCatalog.Dequeue(this);
            Finish();
        }
        return Result;
    }

    void IAssetLoad.Finish() => Finish();

    private void Finish()
    {
        if (IsDone) return;
        if (_released)
        {
            Fail($"The load of '{Key}' was released before it finished.", log: false);
            return;
        }
        object? asset = AssetCatalog.Hold(Key, IsInstantiation ? typeof(Template) : typeof(T), out var error);
        if (asset == null) { Fail(error!, log: true); return; }
        _held = true;
        if (IsInstantiation)
        {
            var o = ((Template)asset).Instantiate(InstantiateParent);
            AssetCatalog.TrackInstance(o, Key);
            // the instance holds the template; this handle does not
            _held = false;
            Result = (T)(object)o;
        }
        else Result = (T)asset;
        Status = AssetStatus.Succeeded;
        _tcs.TrySetResult(Result);
    }

    private void Fail(string error, bool log)
    {
        Error = error;
        Status = AssetStatus.Failed;
        if (log) Log.Error(error);
        _tcs.TrySetResult(null);
    }

    internal void ReleaseInternal()
    {
        if (_released) return;
        _released = true;
        if (_held) AssetCatalog.Unhold(Key);
        _held = false;
    }
}
