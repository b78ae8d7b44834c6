/*
 * Carries scene objects and components from registration to destruction and decides when their
 * callbacks run. A new object arrives through Register and each component through ComponentAdded;
 * activation then gives Awake and OnEnable, at once or when the outermost construction scope
 * closes. Awoken components wait in a queue until RunStarts, and the update phases pass over those
 * not yet started or enabled. Destroy marks and queues, while FlushDestroys runs the teardown and
 * compacts the lists. The lists are static and unlocked, so calls must not overlap across threads.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// The registry of live objects and components and the rules of their callbacks: construction scopes,
/// creation and enable, deferred start, the per-frame lists in creation order, and deferred destroys.
/// </summary>
public static class Lifecycle
{
    private static int _constructionDepth;
    private static readonly List<SceneObject> _pendingConstruction = new();
    private static readonly List<SceneObject> _objects = new();
    /// <summary>
    /// Slots turn null when a component is destroyed and stay so until Compact, so loops over this
    /// list and the three below must allow for null.
    /// </summary>
    private static readonly List<Component?> _all = new();
    private static readonly List<Component?> _updaters = new();
    private static readonly List<Component?> _fixedUpdaters = new();
    private static readonly List<Component?> _lateUpdaters = new();
    private static readonly List<Component> _pendingStart = new();
    private static readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Here `at` is an absolute Time.time value, not a remaining delay.
    /// </summary>
    private static readonly List<(EngineObject obj, float at)> _delayedDestroys = new();
    private static readonly ConcurrentDictionary<Type, LifecycleMask> _masks = new();
    private static int _nextOrder;
    private static bool _listsDirty;

    /// <summary>Number of live scene objects.</summary>
    public static int ObjectCount => _objects.Count;

    /// <summary>
    /// Opens a construction scope: objects created inside it get creation and enable only when the outermost
    /// scope is disposed, so a builder can set fields first.
    /// </summary>
    public static ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope();
    }

    /// <summary>
    /// Holds no state of its own: each Dispose lowers the shared depth by one, so a scope must be
    /// disposed exactly once.
    /// </summary>
    public readonly struct ConstructionScope : IDisposable
    {
        public void Dispose() => EndConstruction();
    }

    internal static bool InConstruction => _constructionDepth > 0;

    private static void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Activation may construct more objects (a component's Awake instantiating a template): loop until settled.
        while (_pendingConstruction.Count > 0)
        {
            // Copied and cleared before any callback, because an Awake may open a scope of its
            // own, whose end runs this method again and must not meet the same batch twice.
            var batch = _pendingConstruction.ToArray();
            _pendingConstruction.Clear();
            foreach (var o in batch) o._constructed = true;
            // Flags are settled for the whole batch before the first Awake, so callbacks don't
            // read the initial true. With an inactive parent registered first, the parent becomes
            // false and its child then reads that and becomes false too.
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                o._activeInHierarchy = o.ComputeActiveInHierarchy();
            }
            foreach (var o in batch)
            {
                if (o.IsDestroyed || !o._activeInHierarchy) continue;
                var comps = o.Components;
                // An index loop lets Awake add components to the same object; one already
                // activated by ComponentAdded is met again here without a second Awake.
                for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
            }
        }
    }

    internal static void Register(SceneObject o)
    {
        _objects.Add(o);
        SceneManager.AddRoot(o);
        if (_constructionDepth > 0) _pendingConstruction.Add(o);
        else o._constructed = true;
    }

    /// <summary>
    /// Appending on arrival keeps the lists in creation order. A component on an unfinished object
    /// is left for EndConstruction, and one on an inactive object for PropagateActive.
    /// </summary>
    internal static void ComponentAdded(Component c)
    {
        c._order = _nextOrder++;
        c._mask = MaskOf(c.GetType());
        _all.Add(c);
        if ((c._mask & LifecycleMask.Update) != 0) _updaters.Add(c);
        if ((c._mask & LifecycleMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((c._mask & LifecycleMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        var o = c.gameObject;
        if (o._constructed && o.activeInHierarchy) Activate(c);
    }

    private static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c._awoken)
        {
            // Set before the call, so an Awake that leads back here cannot run twice, and one that
            // throws is not retried.
            c._awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
            if (c.IsDestroyed) return;
            _pendingStart.Add(c);
        }
        RefreshEnabled(c);
    }

    /// <summary>
    /// Compares the wanted state with the last one announced, so OnEnable and OnDisable alternate
    /// and repeated calls do nothing. The flag changes before the callback so that a nested call
    /// sees the new state.
    /// </summary>
    internal static void RefreshEnabled(Component c)
    {
        if (!c._awoken || c._owner == null) return;
        bool want = c.enabled && c._owner._activeInHierarchy && !c.IsDestroyed;
        if (want && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Invoke(c, static x => x.CallOnEnable(), "OnEnable");
        }
        else if (!want && c._enabledCalled)
        {
            c._enabledCalled = false;
            Invoke(c, static x => x.CallOnDisable(), "OnDisable");
        }
    }

    internal static void PropagateActive(SceneObject root)
    {
        // During construction the flag is left alone; EndConstruction computes it once the builder
        // is done.
        if (!root._constructed) return;
        bool now = root.ComputeActiveInHierarchy();
        // Descendants depend on this flag alone, so an unchanged value ends the walk. Switching on
        // a parent does not go below a child whose own switch is off.
        if (now == root._activeInHierarchy) return;
        root._activeInHierarchy = now;
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Switching on needs the full Activate, since components added while the object was
            // inactive have not had Awake.
            if (now) Activate(comps[i]);
            else RefreshEnabled(comps[i]);
        }
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++) PropagateActive(t.GetChild(i).gameObject);
    }

    /// <summary>
    /// Reflection runs once per type; later components of that type reuse the cached mask.
    /// </summary>
    private static LifecycleMask MaskOf(Type t) => _masks.GetOrAdd(t, static type =>
    {
        var m = LifecycleMask.None;
        if (Overrides(type, "Update")) m |= LifecycleMask.Update;
        if (Overrides(type, "FixedUpdate")) m |= LifecycleMask.FixedUpdate;
        if (Overrides(type, "LateUpdate")) m |= LifecycleMask.LateUpdate;
        if (Overrides(type, "Start")) m |= LifecycleMask.Start;
        if (Overrides(type, "OnApplicationFocus")) m |= LifecycleMask.Focus;
        return m;
    });

    private static bool Overrides(Type type, string method)
    {
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            method == "OnApplicationFocus" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
        // The declaring type is the most derived one that has the method, so an Update inherited
        // from an intermediate base class counts, while the one on Component itself does not.
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    // ---- frame phases, called by the frame loop ----

    internal static void RunFixedUpdate()
    {
        // The count is taken first, so components added by a callback wait for the next call.
        // Destroyed ones only leave null slots, so the indices hold.
        int n = _fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _fixedUpdaters[i];
            if (c != null && c._started && c._enabledCalled) Invoke(c, static x => x.CallFixedUpdate(), "FixedUpdate");
        }
    }

    internal static void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components awoken during a Start wait for the next pass (the next frame), so take a snapshot count.
        int n = _pendingStart.Count;
        // Entries to keep are packed to the front. If A starts, B is disabled and C starts, with D
        // added meanwhile, B moves to slot 0 and D to slot 1, and the last two slots are cut.
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            // The owner is tested as well, because a component added after its object was marked
            // does not get the mark from MarkPending.
            if (c.IsDestroyed || c.IsPendingDestroy || c.gameObject.IsPendingDestroy) continue;
            if (!c._enabledCalled) { _pendingStart[write++] = c; continue; }
            // Set even without a Start override, since the update phases require it.
            c._started = true;
            if ((c._mask & LifecycleMask.Start) != 0) Invoke(c, static x => x.CallStart(), "Start");
        }
        for (int i = n; i < _pendingStart.Count; i++) _pendingStart[write++] = _pendingStart[i];
        _pendingStart.RemoveRange(write, _pendingStart.Count - write);
    }

    internal static void RunUpdate()
    {
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c != null && c._started && c._enabledCalled) Invoke(c, static x => x.CallUpdate(), "Update");
        }
    }

    internal static void RunLateUpdate()
    {
        int n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (c != null && c._started && c._enabledCalled) Invoke(c, static x => x.CallLateUpdate(), "LateUpdate");
        }
    }

    /// <summary>Tells every component that overrides OnApplicationFocus about a focus change.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        // Does not ask for _started, so an enabled component can hear of focus before its Start.
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _all[i];
            if (c != null && (c._mask & LifecycleMask.Focus) != 0 && c._enabledCalled)
                Invoke(c, hasFocus ? static x => x.CallOnApplicationFocus(true) : static x => x.CallOnApplicationFocus(false), "OnApplicationFocus");
        }
    }

    /// <summary>
    /// Catches per callback, so one failing component is logged and the rest of the loop goes on.
    /// </summary>
    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.{what} on '{c._owner?.name}'"); }
    }

    // ---- destroy ----

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0f)
        {
            // Not marked as pending, so the object behaves normally until the time is reached.
            _delayedDestroys.Add((obj, Time.time + delay));
            return;
        }
        // Something already marked, even through its parent, is not queued again.
        if (obj.IsPendingDestroy) return;
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    /// <summary>
    /// Marks the whole subtree at once, so finds by name or tag skip it straight away although the
    /// teardown waits for FlushDestroys.
    /// </summary>
    private static void MarkPending(EngineObject obj)
    {
        obj.IsPendingDestroy = true;
        if (obj is SceneObject so)
        {
            foreach (var c in so.Components) c.IsPendingDestroy = true;
            var t = so.transform;
            for (int i = 0; i < t.childCount; i++) MarkPending(t.GetChild(i).gameObject);
        }
    }

    /// <summary>Carries out the destroys requested this frame (and delayed ones that are due).</summary>
    internal static void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            float now = Time.time;
            // Walks backwards so RemoveAt does not skip an entry. Due objects go through the
            // normal queue, which drops those already destroyed or marked.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].at > now) continue;
                var o = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                Destroy(o, 0f);
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        // Compacting shifts indices, so this method must not be called from inside an update
        // phase.
        if (_listsDirty) Compact();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so, detach: true); break;
            case Component c: DestroyComponent(c); c._owner?.RemoveComponentEntry(c); break;
            default: obj.IsPendingDestroy = true; obj.IsDestroyed = true; break;
        }
    }

    private static void DestroyObject(SceneObject so, bool detach)
    {
        if (so.IsDestroyed) return;
        so.IsPendingDestroy = true;
        var comps = so.Components;
        // Every component here gets OnDisable before the first OnDestroy; clearing the flag stops
        // DestroyComponent from sending it again.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._enabledCalled) { c._enabledCalled = false; Invoke(c, static x => x.CallOnDisable(), "OnDisable"); }
        }
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        var t = so.transform;
        // Children go last to first and are unlinked by this loop, hence detach: false. It ends
        // only because each detach lowers childCount.
        while (t.childCount > 0)
        {
            var child = t.GetChild(t.childCount - 1);
            DestroyObject(child.gameObject, detach: false);
            t.DetachChildForDestroy(child);
        }
        so.IsDestroyed = true;
        so._activeInHierarchy = false;
        if (detach)
        {
            if (t.parent != null) t.parent.DetachChildForDestroy(t);
            else SceneManager.RemoveRoot(so);
        }
        SceneManager.ForgetPersistent(so);
        int idx = _objects.IndexOf(so);
        // Fills the gap with the last entry instead of shifting: removing B from A, B, C, D leaves
        // A, D, C. The list is therefore not in creation order.
        if (idx >= 0) { _objects[idx] = _objects[^1]; _objects.RemoveAt(_objects.Count - 1); }
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsPendingDestroy = true;
        if (c._enabledCalled) { c._enabledCalled = false; Invoke(c, static x => x.CallOnDisable(), "OnDisable"); }
        // A component that never awoke gets no OnDestroy. IsDestroyed is set afterwards, so the
        // callback still sees a live component.
        if (c._awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c._destroyCts?.Cancel();
        Remove(_all, c);
        if ((c._mask & LifecycleMask.Update) != 0) Remove(_updaters, c);
        if ((c._mask & LifecycleMask.FixedUpdate) != 0) Remove(_fixedUpdaters, c);
        if ((c._mask & LifecycleMask.LateUpdate) != 0) Remove(_lateUpdaters, c);
        _pendingStart.Remove(c);
        _listsDirty = true;
    }

    private static void Remove(List<Component?> list, Component c)
    {
        // Null the slot instead of shifting, so a frame list being walked keeps its indices.
        int i = list.IndexOf(c);
        if (i >= 0) list[i] = null;
    }

    /// <summary>
    /// RemoveAll keeps the relative order, so callbacks stay in creation order.
    /// </summary>
    private static void Compact()
    {
        _all.RemoveAll(static c => c == null);
        _updaters.RemoveAll(static c => c == null);
        _fixedUpdaters.RemoveAll(static c => c == null);
        _lateUpdaters.RemoveAll(static c => c == null);
        _listsDirty = false;
    }

    // ---- finds ----

    internal static SceneObject? FindByName(string n)
    {
        // Returns the first match in list order, which need not be the oldest object once others
        // have been destroyed.
        foreach (var o in _objects) if (!o.IsPendingDestroy && o.activeInHierarchy && o.name == n) return o;
        return null;
    }

    internal static SceneObject? FindByTag(string t)
    {
        foreach (var o in _objects) if (!o.IsPendingDestroy && o.activeInHierarchy && o.tag == t) return o;
        return null;
    }

    internal static T? FindComponent<T>(bool includeInactive) where T : class
    {
        // Null slots fail the type test, so no separate check is needed.
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }

    internal static void FindComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        // The caller's list is emptied first, so earlier contents are lost even when nothing
        // matches.
        results.Clear();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.isActiveAndEnabled)) results.Add(t);
    }

    /// <summary>Destroys every object now and forgets all state. Tests call this between cases.</summary>
    public static void ResetAll()
    {
        _constructionDepth = 0;
        _pendingConstruction.Clear();
        // Works on a copy because DestroyObject edits _objects, and starts from roots because each
        // takes its children along. OnDisable and OnDestroy still run.
        foreach (var o in _objects.ToArray()) if (!o.IsDestroyed && o.transform.parent == null) DestroyObject(o, detach: true);
        _objects.Clear();
        _all.Clear(); _updaters.Clear(); _fixedUpdaters.Clear(); _lateUpdaters.Clear();
        // Cleared after the teardown, as its callbacks may have queued more. The mask cache stays,
        // since it depends only on types.
        _pendingStart.Clear(); _destroyQueue.Clear(); _delayedDestroys.Clear();
        _listsDirty = false;
    }
}
