namespace Engine.Core;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    public override string ToString() => $"Scene {name}";
}

/// <summary>
/// Named scene builders and single-scene loading. A load destroys every object of the old scene (persistent
/// objects stay), then runs the new scene's builder inside a construction scope.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private static readonly HashSet<SceneObject> _persistent = new();
    private static Scene _active = new("Untitled") { isLoaded = true };
    private static readonly Scene _persistentScene = new("DontDestroyOnLoad") { isLoaded = true };
    private static string? _pendingLoad;
    private static readonly List<TaskCompletionSource> _pendingWaiters = new();

    /// <summary>Raised after a scene's builder has run and its objects were created and enabled.</summary>
    public static event Action<Scene>? sceneLoaded;
    /// <summary>Raised just before the old scene's objects are destroyed.</summary>
    public static event Action<Scene>? sceneUnloading;

    public static Scene ActiveScene => _active;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public static void Register(string sceneName, Action<Scene> builder) => _builders[sceneName] = builder;

    public static bool HasScene(string sceneName) => _builders.ContainsKey(sceneName);
    public static IEnumerable<string> SceneNames => _builders.Keys;

    /// <summary>Asks for a single-scene load at the end of the current frame.</summary>
    public static void LoadScene(string sceneName)
    {
        if (!_builders.ContainsKey(sceneName))
        {
            Log.Error($"Scene '{sceneName}' is not registered.");
            return;
        }
        _pendingLoad = sceneName;
    }

    /// <summary>Asks for a load at the end of the frame; the task completes once the new scene is built.</summary>
    public static Task LoadSceneAsync(string sceneName)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_builders.ContainsKey(sceneName))
        {
            Log.Error($"Scene '{sceneName}' is not registered.");
            tcs.SetResult();
            return tcs.Task;
        }
        _pendingLoad = sceneName;
        _pendingWaiters.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Loads a scene now: for the host's first scene and for tests.</summary>
    public static Scene LoadSceneNow(string sceneName)
    {
        if (!_builders.TryGetValue(sceneName, out var builder))
            throw new ArgumentException($"Scene '{sceneName}' is not registered.", nameof(sceneName));
        sceneUnloading?.Invoke(_active);
        var old = _active;
        foreach (var root in old._roots.ToArray())
            if (!_persistent.Contains(root)) Lifecycle.DestroyNow(root);
        old.isLoaded = false;
        var scene = new Scene(sceneName);
        _active = scene;
        // Creation callbacks may start async work: it should resume on the main loop even when the load
        // happens outside a frame (the host's first scene, tests).
        var previousContext = Engine.Async.MainLoop.Install();
        try
        {
            using (Lifecycle.BeginConstruction()) builder(scene);
            scene.isLoaded = true;
            sceneLoaded?.Invoke(scene);
        }
        finally { Engine.Async.MainLoop.Uninstall(previousContext); }
        return scene;
    }

    internal static void FlushPendingLoad()
    {
        if (_pendingLoad == null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadSceneNow(name);
        var waiters = _pendingWaiters.ToArray();
        _pendingWaiters.Clear();
        foreach (var w in waiters) w.TrySetResult();
    }

    internal static void MarkPersistent(SceneObject o)
    {
        var root = o.transform.root.gameObject;
        if (!_persistent.Add(root)) return;
        root._scene?._roots.Remove(root);
        root._scene = _persistentScene;
        _persistentScene._roots.Add(root);
    }

    internal static void ForgetPersistent(SceneObject o)
    {
        if (_persistent.Remove(o)) _persistentScene._roots.Remove(o);
    }

    internal static void AddRoot(SceneObject o)
    {
        if (o._scene != null && o._scene._roots.Contains(o)) return;
        if (_persistent.Contains(o)) { o._scene = _persistentScene; _persistentScene._roots.Add(o); return; }
        o._scene = _active;
        _active._roots.Add(o);
    }

    internal static void RemoveRoot(SceneObject o)
    {
        o._scene?._roots.Remove(o);
        // a child belongs to its root's scene
        if (o.transform.parent != null) o._scene = o.transform.root.gameObject._scene;
    }

    /// <summary>Forgets every scene and persistent object (tests). Builders stay registered.</summary>
    internal static void Reset()
    {
        _persistent.Clear();
        _persistentScene._roots.Clear();
        _active = new Scene("Untitled") { isLoaded = true };
        _pendingLoad = null;
        _pendingWaiters.Clear();
    }
}
