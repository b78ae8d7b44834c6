namespace Engine.Input;

/// <summary>
/// One input device: a flat array of state values, the controls that read it, and the previous frame's state
/// for pressed/released tests. Devices change only through events processed in the input phase of a frame.
/// </summary>
public abstract class InputDevice
{
    private readonly List<InputControl> _controls = new();
    private readonly List<InputControl> _allControls = new();
    private float[] _state;
    private float[] _previous;
    private readonly List<int> _resetEachFrame = new();
    // State values read as buttons (keys, mouse buttons, gamepad buttons and triggers).
    private readonly bool[] _isButton;
    // Releases held back to the next frame: the button was pressed and released before the frame read it.
    private readonly List<(int Index, float Value)> _heldBack = new();

    protected InputDevice(string layout, string product, int stateSize)
    {
        this.layout = layout;
        this.product = product;
        name = layout;
        _state = new float[stateSize];
        _previous = new float[stateSize];
        _isButton = new bool[stateSize];
    }

    /// <summary>The device's number, unique for the run.</summary>
    public int deviceId { get; internal set; }

    /// <summary>The layout name ("Keyboard", "Mouse", "Touchscreen", "Gamepad", "DualShockGamepad", ...).</summary>
    public string layout { get; }

    /// <summary>The product name the hardware reports; empty for the on-screen virtual gamepad.</summary>
    public string product { get; }

    /// <summary>The instance name used in device paths ("Keyboard", "Gamepad1", ...).</summary>
    public string name { get; internal set; }

    /// <summary>True while the device is in <see cref="InputDevices.all"/>.</summary>
    public bool added { get; internal set; }

    /// <summary>Unscaled time of the last event that changed this device.</summary>
    public double lastUpdateTime { get; internal set; }

    /// <summary>The top-level controls in order.</summary>
    public IReadOnlyList<InputControl> controls => _controls;

    /// <summary>Every control, children included, depth first.</summary>
    public IReadOnlyList<InputControl> allControls => _allControls;

    internal ReadOnlySpan<float> State => _state;
    internal ReadOnlySpan<float> PreviousState => _previous;
    internal int StateSize => _state.Length;

    protected T AddControl<T>(T control) where T : InputControl
    {
        _controls.Add(control);
        if (control is ButtonControl { stateIndex: >= 0 } b && !b.synthetic && b.stateIndex < _isButton.Length) _isButton[b.stateIndex] = true;
        Register(control);
        return control;
    }

    private void Register(InputControl c)
    {
        c.device = this;
        _allControls.Add(c);
        foreach (var child in c.children) Register(child);
    }

    /// <summary>Marks a state value as a per-frame amount (deltas, scroll): it returns to 0 at each frame start.</summary>
    protected void ResetEachFrame(int index) => _resetEachFrame.Add(index);

    /// <summary>Finds a control by its path below the device ("leftStick/x"), case-insensitive.</summary>
    public InputControl? FindControl(string relativePath)
    {
        InputControl? current = null;
        foreach (var range in relativePath.AsSpan().Split('/'))
        {
            var seg = relativePath.AsSpan(range);
            if (seg.IsEmpty) continue;
            current = current == null ? FindTop(seg) : current.FindChild(seg);
            if (current == null) return null;
        }
        return current;
    }

    private InputControl? FindTop(ReadOnlySpan<char> seg)
    {
        foreach (var c in _controls)
            if (seg.Equals(c.name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    public InputControl? this[string relativePath] => FindControl(relativePath);

    internal void BeginFrame()
    {
        Array.Copy(_state, _previous, _state.Length);
        foreach (int i in _resetEachFrame) _state[i] = 0f;
        // The releases held back last frame land now, before this frame's events.
        foreach (var (index, value) in _heldBack) _state[index] = value;
        _heldBack.Clear();
    }

    internal void Write(int index, float value)
    {
        if ((uint)index >= (uint)_state.Length || !float.IsFinite(value)) return;
        if (_isButton[index])
        {
            float point = InputSettings.defaultButtonPressPoint;
            // A tap shorter than a frame: pressed and released between two reads. The press stays for this frame
            // and the release comes with the next, so the frame sees the press and the one after sees the release.
            if (value < point && _state[index] >= point && _previous[index] < point)
            {
                DropHeldBack(index);
                _heldBack.Add((index, value));
                return;
            }
            DropHeldBack(index);
        }
        _state[index] = value;
    }

    private void DropHeldBack(int index)
    {
        for (int i = _heldBack.Count - 1; i >= 0; i--)
            if (_heldBack[i].Index == index) _heldBack.RemoveAt(i);
    }

    internal float Read(int index) => (uint)index < (uint)_state.Length ? _state[index] : 0f;

    internal void ClearState()
    {
        Array.Clear(_state);
        Array.Clear(_previous);
        _heldBack.Clear();
    }

    /// <summary>Called after a frame's events were applied (touch slots raise finger events here).</summary>
    internal virtual void AfterEvents() { }

    /// <summary>Whether any control other than noisy or synthetic ones is actuated this frame and changed since the last.</summary>
    internal bool WasActuatedThisFrame()
    {
        foreach (var c in _allControls)
        {
            if (c.isNoisy || c.synthetic || c.children.Count > 0) continue;
            float now = c.Magnitude(_state);
            if (now >= InputSettings.defaultButtonPressPoint && c.Magnitude(_previous) < InputSettings.defaultButtonPressPoint) return true;
        }
        return false;
    }

    public override string ToString() => product.Length > 0 ? $"{name} ({product})" : name;
}

/// <summary>Layout names and which layout is based on which.</summary>
public static class InputLayouts
{
    private static readonly Dictionary<string, string> Bases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Mouse"] = "Pointer",
        ["Touchscreen"] = "Pointer",
        ["DualShockGamepad"] = "Gamepad",
        ["DualSenseGamepad"] = "DualShockGamepad",
        ["XInputController"] = "Gamepad",
        ["SwitchProController"] = "Gamepad",
    };

    /// <summary>True when <paramref name="layout"/> is <paramref name="baseLayout"/> or inherits from it.</summary>
    public static bool IsBasedOn(string? layout, string baseLayout) => IsBasedOn(layout, baseLayout.AsSpan());

    /// <summary>As <see cref="IsBasedOn(string?, string)"/>, for a layout name inside a longer text.</summary>
    public static bool IsBasedOn(string? layout, ReadOnlySpan<char> baseLayout)
    {
        for (string? l = layout; l != null; l = Bases.GetValueOrDefault(l))
            if (baseLayout.Equals(l, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The gamepad layout family for a product name: DualShock/DualSense, XInput, Switch Pro, else plain "Gamepad".</summary>
    public static string GamepadLayoutFor(string product)
    {
        var p = product.ToUpperInvariant();
        if (p.Contains("DUALSENSE", StringComparison.Ordinal) || p.Contains("PS5", StringComparison.Ordinal)) return "DualSenseGamepad";
        if (p.Contains("DUALSHOCK", StringComparison.Ordinal) || p.Contains("PS4", StringComparison.Ordinal) || p.Contains("PS3", StringComparison.Ordinal)
            || p.Contains("SONY", StringComparison.Ordinal) || p.Contains("PLAYSTATION", StringComparison.Ordinal) || p == "WIRELESS CONTROLLER") return "DualShockGamepad";
        if (p.Contains("XBOX", StringComparison.Ordinal) || p.Contains("X-BOX", StringComparison.Ordinal) || p.Contains("XINPUT", StringComparison.Ordinal)) return "XInputController";
        if (p.Contains("PRO CONTROLLER", StringComparison.Ordinal)) return "SwitchProController";
        return "Gamepad";
    }
}
