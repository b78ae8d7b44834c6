using Engine.Core;

namespace Engine.Input;

/// <summary>
/// An interactive rebinding: after <see cref="Start"/>, the next control pressed on any device (past the press
/// point, from a state below it) becomes the binding's override, unless it is excluded or matches none of the
/// required paths; a cancel control ends it without a change. The press that decides is kept from the actions.
/// Pointer positions, deltas and made-up controls (any key, either shift) are never picked.
/// </summary>
public sealed class RebindingOperation : IDisposable
{
    private readonly List<string> _excluded = new();
    private readonly List<string> _cancel = new();
    private readonly List<string> _mustMatch = new();
    private Action<RebindingOperation>? _onComplete, _onCancel;
    private readonly Action<InputEvent> _listener;
    private string? _expected;
    private bool _listening;

    internal RebindingOperation(InputAction action, int bindingIndex)
    {
        this.action = action;
        this.bindingIndex = bindingIndex;
        _listener = OnEvent;
    }

    public InputAction action { get; }
    /// <summary>The binding to override; -1 picks the action's first binding.</summary>
    public int bindingIndex { get; }
    public bool started { get; private set; }
    public bool completed { get; private set; }
    public bool canceled { get; private set; }
    /// <summary>The control that was pressed, once completed.</summary>
    public InputControl? selectedControl { get; private set; }

    public IReadOnlyList<string> excludedPaths => _excluded;
    public IReadOnlyList<string> cancelPaths => _cancel;
    public IReadOnlyList<string> acceptedPaths => _mustMatch;

    /// <summary>Controls matching this path (or lying below it, "&lt;Gamepad&gt;/leftStick/*") are ignored.</summary>
    public RebindingOperation WithControlsExcluding(string path) { _excluded.Add(path); return this; }

    /// <summary>Pressing a control on this path cancels the rebinding.</summary>
    public RebindingOperation WithCancelingThrough(string path) { _cancel.Add(path); return this; }

    /// <summary>Only controls matching one of the paths given this way (prefixes such as "&lt;Keyboard&gt;") are accepted.</summary>
    public RebindingOperation WithControlsHavingToMatchPath(string path) { _mustMatch.Add(path); return this; }

    /// <summary>"Button", "Axis" or "Vector2"; by default buttons, or the action's expected type for a whole-value binding.</summary>
    public RebindingOperation WithExpectedControlType(string type) { _expected = type; return this; }

    public RebindingOperation OnComplete(Action<RebindingOperation> callback) { _onComplete = callback; return this; }

    public RebindingOperation OnCancel(Action<RebindingOperation> callback) { _onCancel = callback; return this; }

    public RebindingOperation Start()
    {
        if (started) return this;
        if ((uint)Index >= (uint)action.bindings.Count) throw new InvalidOperationException($"Action '{action.fullName}' has no binding {bindingIndex} to rebind.");
        started = true;
        _listening = true;
        InputDevices.onEvent += _listener;
        return this;
    }

    private int Index => bindingIndex < 0 ? 0 : bindingIndex;

    /// <summary>Ends the rebinding without a change and calls the cancel callback.</summary>
    public void Cancel()
    {
        if (!started || completed || canceled) return;
        canceled = true;
        StopListening();
        Invoke(_onCancel, "cancel");
    }

    /// <summary>Stops listening; no callback runs.</summary>
    public void Dispose()
    {
        if (started && !completed) canceled = true;
        StopListening();
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        InputDevices.onEvent -= _listener;
    }

    private void Invoke(Action<RebindingOperation>? cb, string what)
    {
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) { Log.Exception(e, $"rebinding {what} callback of '{action.fullName}'"); }
    }

    private ControlKind ExpectedKind()
    {
        var t = _expected;
        if (t == null)
        {
            var b = action.bindings[Index];
            t = b.isPartOfComposite || action.type == InputActionType.Button ? "Button" : action.expectedControlType;
        }
        if (t.Equals("Vector2", StringComparison.OrdinalIgnoreCase)) return ControlKind.Vector2;
        if (t.Equals("Axis", StringComparison.OrdinalIgnoreCase)) return ControlKind.Axis;
        return ControlKind.Button;
    }

    private void OnEvent(InputEvent e)
    {
        if (!_listening || !e.isStateEvent) return;
        var device = e.device;
        if (device == null) return;

        // Cancel controls win over everything, so escape is never bound by accident.
        foreach (var c in device.allControls)
        {
            if (!IsNewPress(e, c)) continue;
            foreach (var p in _cancel)
                if (InputControlPath.MatchesPrefix(p, c)) { e.handled = true; Cancel(); return; }
        }

        var kind = ExpectedKind();
        foreach (var c in device.allControls)
        {
            if (c.isNoisy || c.synthetic) continue;
            if (kind == ControlKind.Vector2 ? c.kind != ControlKind.Vector2 : kind == ControlKind.Button ? c.kind != ControlKind.Button : c.kind == ControlKind.Vector2) continue;
            if (!IsNewPress(e, c) || IsExcluded(c) || !IsAccepted(c)) continue;
            selectedControl = c;
            completed = true;
            e.handled = true;
            StopListening();
            action.ApplyBindingOverride(Index, GeneralPath(c));
            Invoke(_onComplete, "complete");
            return;
        }
    }

    private bool IsExcluded(InputControl c)
    {
        foreach (var p in _excluded) if (InputControlPath.MatchesPrefix(p, c)) return true;
        return false;
    }

    private bool IsAccepted(InputControl c)
    {
        if (_mustMatch.Count == 0) return true;
        foreach (var p in _mustMatch) if (InputControlPath.MatchesPrefix(p, c)) return true;
        return false;
    }

    private static bool IsNewPress(InputEvent e, InputControl c)
    {
        if (!e.TryReadValue(c, out float after)) return false;
        float before = c.Magnitude(c.device.State);
        return after >= InputSettings.defaultButtonPressPoint && before < InputSettings.defaultButtonPressPoint;
    }

    /// <summary>The override path for a control: its device family rather than the exact model, so any gamepad works.</summary>
    internal static string GeneralPath(InputControl c)
    {
        string layout = InputLayouts.IsBasedOn(c.device.layout, "Gamepad") ? "Gamepad" : c.device.layout;
        return $"<{layout}>/{c.relativePath}";
    }
}
