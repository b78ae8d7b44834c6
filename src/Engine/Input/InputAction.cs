/*
 * Turns the controls matched by an action's bindings into one value and a run of phase callbacks.
 * Resolve caches the controls behind the bindings and rebuilds them when the shared resolve
 * version moves on or Invalidate was called. Update then has ReadBinding compute each binding,
 * Evaluate pick the strongest, and the interaction's state machine move the phase through Go,
 * which calls Fire. Pass-through actions skip the choice and report each changed binding. Value,
 * driver and pressed state are stored before the callbacks run, so a handler that polls the action
 * sees the new input.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Input;

public enum InputActionType
{
    /// <summary>A continuous value: started and performed when it leaves zero, performed on every change, cancelled at zero.</summary>
    Value,
    /// <summary>A button: started when touched, performed at the press point, cancelled on release (or as its interaction says).</summary>
    Button,
    /// <summary>Every change of any bound control is performed, with no conflict resolution between controls.</summary>
    PassThrough,
}

/// <summary>
/// Canceled lasts only while its callback runs, because the update sets Waiting straight after it.
/// A pass-through action goes from Waiting directly to Performed and stays there until it is
/// disabled.
/// </summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>What a phase callback receives: the action, the phase, the control that drove it and its value.</summary>
public readonly struct CallbackContext
{
    private readonly Vector2 _value;
    private readonly bool _isVector;

    internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control, Vector2 value, bool isVector, string interaction, double time, double startTime)
    {
        this.action = action; this.phase = phase; this.control = control;
        _value = value; _isVector = isVector;
        this.interaction = interaction; this.time = time; this.startTime = startTime;
    }

    public InputAction action { get; }
    public InputActionPhase phase { get; }
    /// <summary>The control that drove this phase (its device tells which device acted); null when the action was disabled.</summary>
    public InputControl? control { get; }
    /// <summary>The interaction that drove this phase ("Tap", "Hold"), or "" for the default behaviour.</summary>
    public string interaction { get; }
    /// <summary>Unscaled seconds.</summary>
    public double time { get; }
    public double startTime { get; }
    public double duration => time - startTime;
    public bool started => phase == InputActionPhase.Started;
    public bool performed => phase == InputActionPhase.Performed;
    public bool canceled => phase == InputActionPhase.Canceled;

    /// <summary>The value as float, Vector2, bool (pressed past the press point) or int.</summary>
    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(_value, _isVector);

    /// <summary>
    /// Compares with the press point alone, so a value between the release and press points reads
    /// false here while the action's IsPressed can still be true.
    /// </summary>
    public bool ReadValueAsButton() => (_isVector ? _value.Length() : MathF.Abs(_value.X)) >= InputSettings.defaultButtonPressPoint;
}

/// <summary>
/// A named action of an action map: bindings turn controls into one value and phases. Phases are evaluated once per
/// frame in the input phase, after the devices were updated; callbacks run there, on the main thread.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new();
    private readonly List<InputControl> _controls = new();
    private ResolvedBinding[] _resolved = Array.Empty<ResolvedBinding>();
    /// <summary>
    /// The InputActions.ResolveVersion the cached controls were built for; -1 marks them stale.
    /// </summary>
    private int _resolvedVersion = -1;
    private NamedParams[] _processors = Array.Empty<NamedParams>();
    private InteractionKind _interaction;
    private float _interactionDuration;
    /// <summary>
    /// Chooses how readers reduce the value to one number: the vector's length when true, the X
    /// component when false.
    /// </summary>
    private bool _isVector;

    // Run-time state.
    private Vector2 _value;
    private float _magnitude;
    /// <summary>
    /// Index into _resolved of the binding that supplied the value, or -1 for none; Evaluate uses
    /// it to settle ties.
    /// </summary>
    private int _driver = -1;
    private double _startTime;
    /// <summary>
    /// _waitForRelease keeps an overlong tap from starting again while it is still held.
    /// _ignoreUntilReleased blocks a control that was already held when the action was enabled.
    /// _pressed has hysteresis between the press and release points, except for pass-through
    /// actions.
    /// </summary>
    private bool _waitForRelease, _ignoreUntilReleased, _pressed;
    /// <summary>
    /// Frame stamps that the ThisFrame queries compare with Time.frameCount. Disabling does not
    /// clear them, so a query can stay true for the rest of that frame.
    /// </summary>
    private int _pressedFrame = -1, _releasedFrame = -1, _performedFrame = -1;

    internal InputAction(InputActionMap map, string name, InputActionType type, Guid id)
    {
        actionMap = map; this.name = name; this.type = type; this.id = id;
    }

    /// <summary>A stand-alone action (not part of an asset), with an optional first binding.</summary>
    public InputAction(string name, InputActionType type = InputActionType.Value, string? binding = null, string? interactions = null, string? processors = null, string? expectedControlType = null)
    {
        this.name = name; this.type = type; id = Guid.NewGuid();
        this.interactions = interactions ?? "";
        this.processors = processors ?? "";
        this.expectedControlType = expectedControlType ?? "";
        // Bindings are added, and masks and devices looked up, through the map, so a stand-alone
        // action gets an unnamed one of its own. It must exist before AddBinding is called below.
        actionMap = new InputActionMap("", Guid.NewGuid(), null);
        actionMap.AddActionInternal(this);
        if (!string.IsNullOrEmpty(binding)) AddBinding(binding);
    }

    public string name { get; }
    public Guid id { get; }
    public InputActionType type { get; }
    public InputActionMap actionMap { get; }
    public string expectedControlType { get; init; } = "";
    public string processors { get; init; } = "";
    public string interactions { get; init; } = "";
    /// <summary>Whether a control already actuated when the action is enabled counts at once (else it must be released first).</summary>
    public bool wantsInitialStateCheck { get; init; }

    /// <summary>"Map/Action".</summary>
    public string fullName => actionMap.name.Length > 0 ? $"{actionMap.name}/{name}" : name;

    /// <summary>This action's bindings, in the map's order (an index here is the binding index of the overrides and rebinding).</summary>
    public IReadOnlyList<InputBinding> bindings => _bindings;

    public bool enabled { get; private set; }

    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control driving the action now, or null.</summary>
    public InputControl? activeControl { get; private set; }

    /// <summary>Every control the enabled bindings resolve to.</summary>
    public IReadOnlyList<InputControl> controls { get { Resolve(); return _controls; } }

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    internal void AddBindingInternal(InputBinding b) => _bindings.Add(b);

    /// <summary>Adds a binding to this action (and its map).</summary>
    public InputBinding AddBinding(string path, string? interactions = null, string? processors = null, string? groups = null)
    {
        var b = new InputBinding(path, name, groups) { id = Guid.NewGuid(), interactions = interactions ?? "", processors = processors ?? "" };
        actionMap.AddBindingInternal(b);
        Invalidate();
        return b;
    }

    /// <summary>Adds a composite ("2DVector", "1DAxis", "OneModifier"); add its parts with <see cref="CompositeSyntax.With"/>.</summary>
    public CompositeSyntax AddCompositeBinding(string composite, string? name = null)
    {
        // The head stores the composite's kind as its path and reads no control itself. Its parts
        // must follow it directly in the list, because resolving and display both stop at the
        // first binding that is not a part.
        var head = new InputBinding(composite, this.name) { id = Guid.NewGuid(), isComposite = true, name = name ?? composite };
        actionMap.AddBindingInternal(head);
        Invalidate();
        return new CompositeSyntax(this);
    }

    public readonly struct CompositeSyntax
    {
        private readonly InputAction _action;
        internal CompositeSyntax(InputAction a) { _action = a; }

        public CompositeSyntax With(string part, string path, string? groups = null)
        {
            // The part name selects the slot when the action resolves, ignoring case; a name the
            // composite does not know is dropped there with a warning.
            var b = new InputBinding(path, _action.name, groups) { id = Guid.NewGuid(), name = part, isPartOfComposite = true };
            _action.actionMap.AddBindingInternal(b);
            _action.Invalidate();
            return this;
        }
    }

    public void Enable() => SetEnabled(true);

    public void Disable() => SetEnabled(false);

    /// <summary>
    /// Does nothing when the state already matches, so repeated calls raise nothing. The silent
    /// flag matters only when disabling, where it leaves out the canceled callback and the change
    /// event.
    /// </summary>
    internal void SetEnabled(bool on, bool silent = false)
    {
        if (on == enabled) return;
        if (on)
        {
            enabled = true;
            phase = InputActionPhase.Waiting;
            Resolve();
            // Without an initial state check, a control held at enable time must be released before it counts.
            Evaluate(out float m, out _, out _);
            // A Value action is exempt, so a stick already held over starts it at the next update.
            // With nothing actuated there is no release to wait for.
            _ignoreUntilReleased = !wantsInitialStateCheck && type != InputActionType.Value && m > 0f;
            // Only pass-through actions use this baseline. Starting from the present value makes
            // only later changes count; starting from zero makes a held control report at the next
            // update.
            foreach (var rb in _resolved) rb.lastValue = wantsInitialStateCheck ? Vector2.Zero : rb.value;
            _value = Vector2.Zero; _magnitude = 0f; _driver = -1; _pressed = false; _waitForRelease = false;
            InputActions.Register(this);
            InputActions.RaiseChange(this, InputActionChange.ActionEnabled);
        }
        else
        {
            var was = phase;
            enabled = false;
            InputActions.Unregister(this);
            // Fire is called directly because Go does nothing once enabled is false. The phase and
            // activeControl are reset only afterwards, so the handler still gets the last control,
            // and a handler that calls Disable again returns at once.
            if (!silent && was is InputActionPhase.Started or InputActionPhase.Performed)
                Fire(canceled, InputActionPhase.Canceled, activeControl);
            phase = InputActionPhase.Disabled;
            _value = Vector2.Zero; _magnitude = 0f; _driver = -1; _pressed = false;
            activeControl = null;
            if (!silent) InputActions.RaiseChange(this, InputActionChange.ActionDisabled);
        }
    }

    // ---- Reading ----

    /// <summary>The current value as float, Vector2, bool (pressed) or int.</summary>
    public T ReadValue<T>() where T : struct => Convert<T>(_value, _isVector);

    /// <summary>
    /// Has no hysteresis, unlike IsPressed. With a press point of 0.5 and a release point of 0.375,
    /// a trigger easing from 0.6 to 0.4 reads false here while IsPressed stays true.
    /// </summary>
    public bool ReadValueAsButton() => _magnitude >= InputSettings.defaultButtonPressPoint;

    /// <summary>True while the driving control is pressed past the press point.</summary>
    public bool IsPressed() => _pressed;

    public bool WasPressedThisFrame() => _pressedFrame == Time.frameCount;

    public bool WasReleasedThisFrame() => _releasedFrame == Time.frameCount;

    public bool WasPerformedThisFrame() => _performedFrame == Time.frameCount;

    public bool triggered => WasPerformedThisFrame();

    /// <summary>
    /// A vector read as a float or double gives its length, so the sign is lost: (-0.6, 0.8) reads
    /// as 1. An int takes only X, rounded, so 0.7 becomes 1. A type not listed here gives its
    /// default value instead of throwing.
    /// </summary>
    internal static T Convert<T>(Vector2 v, bool isVector) where T : struct
    {
        if (typeof(T) == typeof(Vector2)) return (T)(object)v;
        if (typeof(T) == typeof(float)) return (T)(object)(isVector ? v.Length() : v.X);
        if (typeof(T) == typeof(bool)) return (T)(object)((isVector ? v.Length() : MathF.Abs(v.X)) >= InputSettings.defaultButtonPressPoint);
        if (typeof(T) == typeof(int)) return (T)(object)(int)MathF.Round(v.X);
        if (typeof(T) == typeof(double)) return (T)(object)(double)(isVector ? v.Length() : v.X);
        return default;
    }

    // ---- Overrides ----

    /// <summary>Index of the first binding of this action matching the mask, or -1.</summary>
    public int GetBindingIndex(InputBinding mask)
    {
        for (int i = 0; i < _bindings.Count; i++) if (_bindings[i].Matches(mask)) return i;
        return -1;
    }

    /// <summary>Index of the binding with this id, or -1.</summary>
    public int GetBindingIndex(Guid bindingId)
    {
        for (int i = 0; i < _bindings.Count; i++) if (_bindings[i].id == bindingId) return i;
        return -1;
    }

    /// <summary>Replaces a binding's path at run time (the default stays); takes effect at the next input phase.</summary>
    public void ApplyBindingOverride(int bindingIndex, string path)
    {
        // The cast to uint turns a negative index into a very large number, so one comparison
        // rejects both ends of the range.
        if ((uint)bindingIndex >= (uint)_bindings.Count) throw new ArgumentOutOfRangeException(nameof(bindingIndex));
        _bindings[bindingIndex].overridePath = path;
        BindingsChanged();
    }

    public void RemoveBindingOverride(int bindingIndex)
    {
        if ((uint)bindingIndex >= (uint)_bindings.Count) throw new ArgumentOutOfRangeException(nameof(bindingIndex));
        var b = _bindings[bindingIndex];
        b.overridePath = null; b.overrideInteractions = null; b.overrideProcessors = null;
        BindingsChanged();
    }

    public void RemoveAllBindingOverrides()
    {
        foreach (var b in _bindings) { b.overridePath = null; b.overrideInteractions = null; b.overrideProcessors = null; }
        BindingsChanged();
    }

    /// <summary>
    /// Invalidates before raising the change, so a listener that reads controls already gets the
    /// newly resolved ones.
    /// </summary>
    internal void BindingsChanged()
    {
        Invalidate();
        InputActions.RaiseChange(this, InputActionChange.BoundControlsChanged);
    }

    /// <summary>
    /// A readable form of a binding ("Space", "W/S/A/D" for a composite), with the device layout ("Keyboard") and
    /// the control path below the device ("space") of its effective path; both are null for a composite head.
    /// </summary>
    public string GetBindingDisplayString(int bindingIndex, out string? deviceLayoutName, out string? controlPath)
    {
        deviceLayoutName = null; controlPath = null;
        // Unlike the override methods, a bad index gives an empty string here and does not throw.
        if ((uint)bindingIndex >= (uint)_bindings.Count) return "";
        var b = _bindings[bindingIndex];
        if (b.isComposite)
        {
            var parts = new List<string>();
            // Walks the run of parts that follows the head and joins their names in list order,
            // whatever slots they fill.
            for (int i = bindingIndex + 1; i < _bindings.Count && _bindings[i].isPartOfComposite; i++)
                parts.Add(GetBindingDisplayString(i, out _, out _));
            return string.Join('/', parts);
        }
        var path = b.effectivePath;
        deviceLayoutName = InputControlPath.TryGetDeviceLayout(path);
        controlPath = InputControlPath.RelativePart(path);
        if (controlPath.Length == 0) controlPath = null;
        return DisplayName(controlPath ?? path);
    }

    public string GetBindingDisplayString(int bindingIndex) => GetBindingDisplayString(bindingIndex, out _, out _);

    private static string DisplayName(string relative)
    {
        var last = relative[(relative.LastIndexOf('/') + 1)..];
        if (last.Length == 0) return relative;
        // "digit7" has six characters and becomes "7". Other names keep their last path segment
        // with a capital: "dpad/up" becomes "Up".
        if (last.StartsWith("digit", StringComparison.OrdinalIgnoreCase) && last.Length == 6) return last[5..];
        return char.ToUpperInvariant(last[0]) + last[1..];
    }

    /// <summary>Starts building an interactive rebinding of one binding; call Start on the result.</summary>
    public RebindingOperation PerformInteractiveRebinding(int bindingIndex = -1) => new(this, bindingIndex);

    // ---- Resolution ----

    private sealed class ResolvedBinding
    {
        public int index;
        public CompositeKind composite;
        public InputControl[] controls = Array.Empty<InputControl>();
        /// <summary>
        /// One array per part slot, in the order of InputComposites.PartsOf. ReadBinding picks
        /// slots by number, so the two orders must agree.
        /// </summary>
        public InputControl[][] parts = Array.Empty<InputControl[]>();
        public NamedParams[] processors = Array.Empty<NamedParams>();
        public bool isVector;
        public Vector2 value;
        public float magnitude;
        public InputControl? control;
        /// <summary>
        /// The value last reported by a pass-through action, compared to detect a change.
        /// </summary>
        public Vector2 lastValue;
    }

    internal void Invalidate() => _resolvedVersion = -1;

    private void Resolve()
    {
        // This runs at each update and each read of controls, so the parsing and path searches
        // below must be skipped while nothing has changed.
        if (_resolvedVersion == InputActions.ResolveVersion) return;
        _resolvedVersion = InputActions.ResolveVersion;
        _controls.Clear();
        var list = new List<ResolvedBinding>();
        // The asset's mask takes precedence; the map's own mask counts only when there is no asset
        // or the asset has none.
        var mask = actionMap.asset?.bindingMask ?? actionMap.bindingMask;
        var devices = actionMap.asset?.devices;
        _processors = NamedParams.ParseList(processors, $"action '{fullName}' processors");
        foreach (var p in _processors)
            if (!InputProcessors.IsKnown(p.Name)) Log.Warning($"Action '{fullName}': unknown processor '{p.Name}' ignored.");
        (_interaction, _interactionDuration) = ParseInteraction(interactions, fullName);
        _isVector = expectedControlType.Equals("Vector2", StringComparison.OrdinalIgnoreCase);

        var found = new List<InputControl>();
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.isPartOfComposite) continue; // read by their head
            var rb = new ResolvedBinding { index = i, processors = NamedParams.ParseList(b.effectiveProcessors, $"binding {b} processors") };
            if (b.isComposite)
            {
                rb.composite = InputComposites.KindOf(b.effectivePath);
                if (rb.composite == CompositeKind.None) { Log.Warning($"Action '{fullName}': unknown composite '{b.effectivePath}' ignored."); continue; }
                var names = InputComposites.PartsOf(rb.composite);
                var parts = new List<InputControl>[names.Length];
                for (int p = 0; p < parts.Length; p++) parts[p] = new();
                bool any = false;
                for (int j = i + 1; j < _bindings.Count && _bindings[j].isPartOfComposite; j++)
                {
                    var part = _bindings[j];
                    // The mask is tested on the parts and not on the head, so a composite may
                    // resolve with some slots empty, which read as zero. When no part passes, the
                    // whole composite is dropped.
                    if (mask != null && !part.Matches(mask)) continue;
                    int slot = Array.FindIndex(names, n => n.Equals(part.name, StringComparison.OrdinalIgnoreCase));
                    if (slot < 0) { Log.Warning($"Action '{fullName}': composite part '{part.name}' is not one of {string.Join(", ", names)}; ignored."); continue; }
                    found.Clear();
                    InputControlPath.FindControls(part.effectivePath, found);
                    Filter(found, devices);
                    parts[slot].AddRange(found);
                    _controls.AddRange(found);
                    any = true;
                }
                if (!any) continue;
                rb.parts = Array.ConvertAll(parts, l => l.ToArray());
                rb.isVector = rb.composite == CompositeKind.Vector2D;
            }
            else
            {
                if (mask != null && !b.Matches(mask)) continue;
                found.Clear();
                InputControlPath.FindControls(b.effectivePath, found);
                Filter(found, devices);
                rb.controls = found.ToArray();
                _controls.AddRange(found);
                // The first control found decides whether the whole binding is measured as a
                // vector or by X alone.
                rb.isVector = found.Count > 0 && found[0].kind == ControlKind.Vector2;
            }
            list.Add(rb);
        }
        _resolved = list.ToArray();
        // The new list may be shorter, which would leave the driver index pointing past its end.
        if (_driver >= _resolved.Length) _driver = -1;
        // The action's shape is guessed from its bindings only when no control type was given: one
        // vector binding is then enough. An explicit type other than Vector2 keeps the action
        // scalar.
        if (expectedControlType.Length == 0)
            foreach (var rb in _resolved) if (rb.isVector) _isVector = true;
    }

    private static void Filter(List<InputControl> found, IReadOnlyList<InputDevice>? devices)
    {
        // Null means no restriction, while an empty list removes every control.
        if (devices == null) return;
        found.RemoveAll(c => !devices.Contains(c.device));
    }

    /// <summary>
    /// The first known interaction wins, so "Tap,Hold" acts as Tap. Unknown names before it are
    /// logged and skipped, and a missing duration falls back to the setting.
    /// </summary>
    private static (InteractionKind, float) ParseInteraction(string text, string context)
    {
        foreach (var p in NamedParams.ParseList(text, $"action '{context}' interactions"))
        {
            if (p.Name.Equals("Tap", StringComparison.OrdinalIgnoreCase)) return (InteractionKind.Tap, p.Get("duration", InputSettings.defaultTapTime));
            if (p.Name.Equals("Hold", StringComparison.OrdinalIgnoreCase)) return (InteractionKind.Hold, p.Get("duration", InputSettings.defaultHoldTime));
            Log.Warning($"Action '{context}': unknown interaction '{p.Name}' ignored.");
        }
        return (InteractionKind.Default, 0f);
    }

    // ---- Evaluation ----

    private static float ButtonValue(InputControl[] controls, out InputControl? best)
    {
        float m = 0f; best = null;
        foreach (var c in controls)
        {
            float v = c.Magnitude(c.device.State);
            // The first control is taken even at magnitude zero, and a later one only when it is
            // strictly stronger, so ties follow list order. An empty array gives 0 and a null
            // control.
            if (v > m || best == null) { m = v; best = c; }
        }
        return m;
    }

    private void ReadBinding(ResolvedBinding rb)
    {
        Vector2 v = Vector2.Zero; InputControl? ctl = null;
        switch (rb.composite)
        {
            case CompositeKind.None:
            {
                // Starting below zero lets a control at rest be chosen, so its value is still
                // read; on a tie the earlier control stays.
                float best = -1f;
                foreach (var c in rb.controls)
                {
                    var s = c.device.State;
                    float m = c.Magnitude(s);
                    if (m > best) { best = m; ctl = c; v = c.kind == ControlKind.Vector2 ? c.ReadVector2(s) : new Vector2(c.ReadFloat(s), 0f); }
                }
                break;
            }
            case CompositeKind.Vector2D:
            {
                // Each direction counts as fully on or off at the press point, so opposite keys
                // cancel out. Up and right together give (1, 1), which is normalised to about
                // (0.71, 0.71) so that diagonals are no stronger than straight directions.
                float press = InputSettings.defaultButtonPressPoint;
                float up = ButtonValue(rb.parts[0], out var cu) >= press ? 1f : 0f;
                float down = ButtonValue(rb.parts[1], out var cd) >= press ? 1f : 0f;
                float left = ButtonValue(rb.parts[2], out var cl) >= press ? 1f : 0f;
                float right = ButtonValue(rb.parts[3], out var cr) >= press ? 1f : 0f;
                v = new Vector2(right - left, up - down);
                if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
                // Only one control can be reported, so horizontal parts come before vertical ones
                // and right before left.
                ctl = right > 0 ? cr : left > 0 ? cl : up > 0 ? cu : down > 0 ? cd : null;
                break;
            }
            case CompositeKind.Axis1D:
            {
                float neg = ButtonValue(rb.parts[0], out var cn), pos = ButtonValue(rb.parts[1], out var cp);
                // Keeps analog strength: positive 0.8 against negative 0.3 gives 0.5, driven by
                // the positive control. Equal strengths give 0 and no control.
                v = new Vector2(Math.Clamp(pos - neg, -1f, 1f), 0f);
                ctl = pos > neg ? cp : neg > pos ? cn : null;
                break;
            }
            case CompositeKind.OneModifier:
            {
                float mod = ButtonValue(rb.parts[0], out _);
                float val = ButtonValue(rb.parts[1], out var cb);
                // The modifier only opens the gate at the press point; the second part's analog
                // value then passes through unchanged.
                bool on = mod >= InputSettings.defaultButtonPressPoint;
                v = new Vector2(on ? val : 0f, 0f);
                ctl = on && val > 0f ? cb : null;
                break;
            }
        }
        // The binding's processors run before the action's, so the action's work on values the
        // binding has already shaped.
        v = InputProcessors.Apply(rb.processors, v, rb.isVector);
        v = InputProcessors.Apply(_processors, v, rb.isVector);
        rb.value = v;
        rb.magnitude = rb.isVector ? v.Length() : MathF.Abs(v.X);
        // Measured after processing, so a binding whose processors bring the value to zero does
        // not name a control even if one is touched.
        rb.control = rb.magnitude > 0f ? ctl : null;
    }

    /// <summary>
    /// The largest processed magnitude wins: 0.4 on one binding and 0.9 on another gives the second
    /// one's value. With all at rest the driver is -1 and the value zero.
    /// </summary>
    private void Evaluate(out float magnitude, out Vector2 value, out int driver)
    {
        magnitude = 0f; value = Vector2.Zero; driver = -1;
        for (int i = 0; i < _resolved.Length; i++)
        {
            var rb = _resolved[i];
            ReadBinding(rb);
            // The binding already driving keeps the action on a tie, so two equal controls do not flip-flop.
            if (rb.magnitude > magnitude || (rb.magnitude == magnitude && rb.magnitude > 0f && i == _driver))
            {
                magnitude = rb.magnitude; value = rb.value; driver = i;
            }
        }
    }

    internal void Update()
    {
        if (!enabled) return;
        // Changed bindings take effect here, before any are read.
        Resolve();
        if (type == InputActionType.PassThrough) { UpdatePassThrough(); return; }

        Evaluate(out float m, out var v, out int driver);
        if (_ignoreUntilReleased)
        {
            // Leaving before anything is stored keeps the action in Waiting with a zero value
            // until the held control is let go.
            if (m > 0f) return;
            _ignoreUntilReleased = false;
        }
        var ctl = driver >= 0 ? _resolved[driver].control : null;
        // Two limits stop an analog control from flickering around one. With a press point of 0.5
        // and a factor of 0.75, it becomes pressed at 0.5 and stays so until it falls below 0.375.
        float press = InputSettings.defaultButtonPressPoint, release = press * InputSettings.buttonReleaseThreshold;
        bool wasPressed = _pressed;
        _pressed = _pressed ? m >= release : m >= press;
        if (_pressed && !wasPressed) _pressedFrame = Time.frameCount;
        if (!_pressed && wasPressed) _releasedFrame = Time.frameCount;
        var lastValue = _value;
        _value = v; _magnitude = m; _driver = driver;
        // Left as it was when nothing is actuated, so the canceled callback can still name the
        // control that was released.
        if (ctl != null) activeControl = ctl;
        double now = Time.unscaledTime;

        switch (_interaction)
        {
            case InteractionKind.Tap:
                if (phase == InputActionPhase.Waiting)
                {
                    // The release only clears the flag; a new tap can start from the next update
                    // on.
                    if (_waitForRelease) { if (!_pressed) _waitForRelease = false; break; }
                    if (_pressed) { _startTime = now; Go(InputActionPhase.Started, ctl); }
                }
                else if (phase == InputActionPhase.Started)
                {
                    if (!_pressed)
                    {
                        // With a duration of 0.2 and a press at 1.0, a release first seen at 1.15
                        // performs and one first seen at 1.3 cancels. The tiny margin keeps
                        // rounding from failing a tap of exactly the full duration.
                        if (now - _startTime <= _interactionDuration + 1e-6) { Go(InputActionPhase.Performed, activeControl); }
                        else Go(InputActionPhase.Canceled, activeControl);
                        phase = InputActionPhase.Waiting;
                    }
                    else if (now - _startTime > _interactionDuration + 1e-6)
                    {
                        Go(InputActionPhase.Canceled, activeControl);
                        phase = InputActionPhase.Waiting;
                        // The control is still down, so without this flag the next update would
                        // start another tap from the same press.
                        _waitForRelease = true;
                    }
                }
                break;

            case InteractionKind.Hold:
                if (phase == InputActionPhase.Waiting)
                {
                    if (_pressed) { _startTime = now; Go(InputActionPhase.Started, ctl); }
                }
                // This is a separate test, not an else, so a hold with zero duration is started
                // and performed in the same update. Once performed, it stays in that phase until
                // release cancels it.
                if (phase == InputActionPhase.Started)
                {
                    if (!_pressed) { Go(InputActionPhase.Canceled, activeControl); phase = InputActionPhase.Waiting; }
                    else if (now - _startTime >= _interactionDuration - 1e-6) Go(InputActionPhase.Performed, activeControl);
                }
                else if (phase == InputActionPhase.Performed && !_pressed)
                {
                    Go(InputActionPhase.Canceled, activeControl);
                    phase = InputActionPhase.Waiting;
                }
                break;

            default:
                if (type == InputActionType.Value)
                {
                    if (phase == InputActionPhase.Waiting)
                    {
                        // Both phases come in one update. If the started handler disables the
                        // action, Go drops the performed call.
                        if (m > 0f) { _startTime = now; Go(InputActionPhase.Started, ctl); Go(InputActionPhase.Performed, ctl); }
                    }
                    else if (m <= 0f) { Go(InputActionPhase.Canceled, activeControl); phase = InputActionPhase.Waiting; }
                    else if (v != lastValue) Go(InputActionPhase.Performed, ctl);
                }
                else
                {
                    // Any touch starts the button, but only the press point performs it, so a
                    // trigger can rest at 0.2 in Started. A key that jumps straight to 1 passes
                    // through both phases in this update, and a touch that returns to zero
                    // unperformed is cancelled.
                    if (phase == InputActionPhase.Waiting && m > 0f) { _startTime = now; Go(InputActionPhase.Started, ctl); }
                    if (phase == InputActionPhase.Started)
                    {
                        if (_pressed) Go(InputActionPhase.Performed, ctl);
                        else if (m <= 0f) { Go(InputActionPhase.Canceled, activeControl); phase = InputActionPhase.Waiting; }
                    }
                    else if (phase == InputActionPhase.Performed && !_pressed)
                    {
                        Go(InputActionPhase.Canceled, activeControl);
                        phase = InputActionPhase.Waiting;
                    }
                }
                break;
        }
        // Cleared only after the switch, because the canceled callbacks above still need the last
        // control.
        if (phase == InputActionPhase.Waiting && m <= 0f) activeControl = null;
    }

    private void UpdatePassThrough()
    {
        // Checks enabled on each round, since a callback may disable the action halfway through
        // the bindings.
        for (int i = 0; i < _resolved.Length && enabled; i++)
        {
            var rb = _resolved[i];
            ReadBinding(rb);
            if (rb.value == rb.lastValue) continue;
            rb.lastValue = rb.value;
            _value = rb.value; _magnitude = rb.magnitude; _driver = i;
            // A binding back at zero has no control of its own, so the last one is reported for
            // that change.
            activeControl = rb.control ?? activeControl;
            bool was = _pressed;
            _pressed = rb.magnitude >= InputSettings.defaultButtonPressPoint;
            if (_pressed && !was) _pressedFrame = Time.frameCount;
            if (!_pressed && was) _releasedFrame = Time.frameCount;
            Go(InputActionPhase.Performed, activeControl);
        }
    }

    private void Go(InputActionPhase p, InputControl? control)
    {
        // An earlier callback in the same update may have disabled the action; no further phase
        // may then be set or reported.
        if (!enabled) return;
        phase = p;
        if (p == InputActionPhase.Performed) _performedFrame = Time.frameCount;
        Fire(p switch { InputActionPhase.Started => started, InputActionPhase.Performed => performed, _ => canceled }, p, control);
    }

    private void Fire(Action<CallbackContext>? handler, InputActionPhase p, InputControl? control)
    {
        if (handler == null) return;
        string interaction = _interaction == InteractionKind.Default ? "" : _interaction.ToString();
        // Canceled callbacks receive zero even when the control still reads something, as when a
        // trigger falls only just below the release point.
        var ctx = new CallbackContext(this, p, control, p == InputActionPhase.Canceled ? Vector2.Zero : _value, _isVector, interaction, Time.unscaledTime, _startTime);
        // A throwing handler is logged and the update carries on with its phase changes, but
        // handlers subscribed after it to the same event miss this call.
        try { handler(ctx); }
        catch (Exception e) { Log.Exception(e, $"{p} callback of action '{fullName}'"); }
    }

    public override string ToString() => fullName;
}
