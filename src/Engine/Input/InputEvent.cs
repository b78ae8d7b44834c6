namespace Engine.Input;

/// <summary>The kinds of device events.</summary>
public enum InputEventType
{
    /// <summary>A full state snapshot of a device (every value).</summary>
    State,
    /// <summary>Some state values of a device changed.</summary>
    DeltaState,
    DeviceAdded,
    DeviceRemoved,
}

/// <summary>One state value written by an event.</summary>
public readonly record struct InputValueChange(int Index, float Value);

/// <summary>
/// One device event in the input phase's stream. Listeners of <see cref="InputDevices.onEvent"/> see every event before
/// it is applied and may mark it <see cref="handled"/> so it does not reach the device. Events are pooled: keep
/// nothing from one after the listener returns.
/// </summary>
public sealed class InputEvent
{
    internal readonly List<InputValueChange> Changes = new();

    public InputEventType type { get; internal set; }
    public int deviceId { get; internal set; }
    /// <summary>Unscaled seconds since the game started.</summary>
    public double time { get; internal set; }
    /// <summary>The frame it was processed in.</summary>
    public int frame { get; internal set; }
    /// <summary>For added devices: layout and product.</summary>
    public string layout { get; internal set; } = "";
    public string product { get; internal set; } = "";
    public bool handled { get; set; }

    public IReadOnlyList<InputValueChange> changes => Changes;

    public bool isStateEvent => type is InputEventType.State or InputEventType.DeltaState;

    /// <summary>Size of the event in a trace, in bytes.</summary>
    public int sizeInBytes => 24 + 8 * Changes.Count + 2 * (layout.Length + product.Length);

    public InputDevice? device => InputDevices.GetDevice(deviceId);

    /// <summary>The value a control of the event's device would read once this event is applied.</summary>
    public bool TryReadValue(InputControl control, out float value)
    {
        value = 0f;
        var d = device;
        if (d == null || control.device != d || !isStateEvent) return false;
        Span<float> scratch = d.StateSize <= 256 ? stackalloc float[d.StateSize] : new float[d.StateSize];
        d.State.CopyTo(scratch);
        foreach (var c in Changes) if ((uint)c.Index < (uint)scratch.Length) scratch[c.Index] = c.Value;
        value = control.Magnitude(scratch);
        return true;
    }

    /// <summary>Whether this event writes any state value that the control reads.</summary>
    public bool Touches(InputControl control)
    {
        var d = device;
        if (d == null || control.device != d) return false;
        Span<float> a = d.StateSize <= 256 ? stackalloc float[d.StateSize] : new float[d.StateSize];
        d.State.CopyTo(a);
        float before = control.Magnitude(a);
        foreach (var c in Changes) if ((uint)c.Index < (uint)a.Length) a[c.Index] = c.Value;
        return control.Magnitude(a) != before;
    }

    internal void Reset()
    {
        Changes.Clear();
        handled = false;
        layout = ""; product = "";
        type = InputEventType.DeltaState;
        deviceId = 0; time = 0; frame = 0;
    }
}

public enum InputDeviceChange { Added, Removed }
