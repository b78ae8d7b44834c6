namespace Engine.Input;

/// <summary>A named set of actions with their bindings, enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    private readonly List<InputBinding> _bindings = new();

    internal InputActionMap(string name, Guid id, InputActionAsset? asset)
    {
        this.name = name; this.id = id; this.asset = asset;
    }

    public string name { get; }
    public Guid id { get; }
    public InputActionAsset? asset { get; }
    public IReadOnlyList<InputAction> actions => _actions;
    /// <summary>All bindings of the map in order.</summary>
    public IReadOnlyList<InputBinding> bindings => _bindings;

    /// <summary>True when every action of the map is enabled.</summary>
    public bool enabled
    {
        get
        {
            if (_actions.Count == 0) return false;
            foreach (var a in _actions) if (!a.enabled) return false;
            return true;
        }
    }

    /// <summary>Restricts a stand-alone map's bindings; inside an asset the asset's mask applies.</summary>
    public InputBinding? bindingMask
    {
        get => _mask;
        set { _mask = value; InputActions.BumpResolve(); }
    }
    private InputBinding? _mask;

    internal void AddActionInternal(InputAction a) => _actions.Add(a);

    internal void AddBindingInternal(InputBinding b)
    {
        _bindings.Add(b);
        foreach (var a in _actions)
            if (string.Equals(a.name, b.action, StringComparison.OrdinalIgnoreCase)) { a.AddBindingInternal(b); return; }
    }

    /// <summary>The action of this name or id (the id as GUID text, with or without braces), or null.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        bool isId = Guid.TryParse(nameOrId.Trim('{', '}'), out var g);
        foreach (var a in _actions)
            if ((isId && a.id == g) || string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return a;
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in map '{name}'.", nameof(nameOrId));
        return null;
    }

    public InputAction this[string actionName] => FindAction(actionName, true)!;

    public void Enable()
    {
        foreach (var a in _actions) a.SetEnabled(true);
        InputActions.RaiseChange(this, InputActionChange.ActionMapEnabled);
    }

    public void Disable()
    {
        foreach (var a in _actions) a.SetEnabled(false);
        InputActions.RaiseChange(this, InputActionChange.ActionMapDisabled);
    }

    public override string ToString() => asset != null ? $"{asset.name}:{name}" : name;
}

/// <summary>Kinds of action changes announced on <see cref="InputActions.onActionChange"/>.</summary>
public enum InputActionChange { ActionEnabled, ActionDisabled, ActionMapEnabled, ActionMapDisabled, BoundControlsChanged }

/// <summary>The running actions: evaluated once per frame after the devices; change notifications.</summary>
public static class InputActions
{
    private static readonly List<InputAction> Enabled = new();
    private static InputAction[] _scratch = new InputAction[64];

    static InputActions()
    {
        InputDevices.updated += UpdateAll;
        InputDevices.deviceChange += (_, _) => BumpResolve();
        Engine.Core.FrameLoop.Resetting += Reset;
    }

    /// <summary>
    /// Raised when an action or map is enabled or disabled, and when bound controls change (an override applied or
    /// removed, overrides loaded): the object is the action, the map or the asset concerned.
    /// </summary>
    public static event Action<object, InputActionChange>? onActionChange;

    internal static int ResolveVersion { get; private set; }

    internal static void BumpResolve() => ResolveVersion++;

    internal static void Register(InputAction a) { if (!Enabled.Contains(a)) Enabled.Add(a); }

    internal static void Unregister(InputAction a) => Enabled.Remove(a);

    internal static void RaiseChange(object o, InputActionChange change)
    {
        if (onActionChange == null) return;
        try { onActionChange(o, change); }
        catch (Exception e) { Engine.Core.Log.Exception(e, "action change listener"); }
    }

    /// <summary>Actions enabled now.</summary>
    public static int enabledCount => Enabled.Count;

    private static void UpdateAll()
    {
        // Callbacks may enable or disable actions: walk a copy.
        int n = Enabled.Count;
        if (_scratch.Length < n) _scratch = new InputAction[Math.Max(n, _scratch.Length * 2)];
        Enabled.CopyTo(_scratch);
        for (int i = 0; i < n; i++) _scratch[i].Update();
        Array.Clear(_scratch, 0, n);
    }

    private static void Reset()
    {
        // Disable silently: listeners belong to objects that are gone.
        for (int i = Enabled.Count - 1; i >= 0; i--) Enabled[i].SetEnabled(false, silent: true);
        Enabled.Clear();
        BumpResolve();
    }
}
