using System.Numerics;

namespace Engine.Input;

/// <summary>What kind of value a control gives.</summary>
public enum ControlKind { Button, Axis, Vector2 }

/// <summary>
/// One named input of a device (a key, a button, a stick or one of its axes). A control reads its value from its
/// device's state; path segments under the device are its name and its children's names (case-insensitive).
/// </summary>
public abstract class InputControl
{
    private readonly List<InputControl> _children = new();

    protected InputControl(string name) { this.name = name; }

    public string name { get; }
    public InputDevice device { get; internal set; } = null!;
    public InputControl? parent { get; private set; }
    public IReadOnlyList<InputControl> children => _children;
    public abstract ControlKind kind { get; }

    /// <summary>Usages this control serves (for example "Cancel", "Submit"); matched by "{Usage}" in paths.</summary>
    public string[] usages { get; init; } = Array.Empty<string>();

    /// <summary>Made from other controls (any key, either shift); never picked by interactive rebinding.</summary>
    public bool synthetic { get; init; }

    /// <summary>Changes without the player meaning to press it (pointer position, deltas); ignored by rebinding and scheme switching.</summary>
    public bool noisy { get; init; }

    /// <summary>Noisy itself or below a noisy control (the "up" of a pointer delta).</summary>
    public bool isNoisy => noisy || (parent?.isNoisy ?? false);

    /// <summary>The control's path below its device, such as "leftStick/x".</summary>
    public string relativePath => parent == null ? name : parent.relativePath + "/" + name;

    /// <summary>The control's path with its device's layout, such as "&lt;Gamepad&gt;/buttonSouth".</summary>
    public string layoutPath => $"<{device.layout}>/{relativePath}";

    /// <summary>The control's path on its device instance, such as "/Keyboard/space".</summary>
    public string path => $"/{device.name}/{relativePath}";

    public string displayName { get; init; } = "";

    internal T Add<T>(T child) where T : InputControl
    {
        child.parent = this;
        _children.Add(child);
        return child;
    }

    /// <summary>Finds a child by name, case-insensitive.</summary>
    public InputControl? FindChild(ReadOnlySpan<char> childName)
    {
        foreach (var c in _children)
            if (childName.Equals(c.name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    /// <summary>The value as one float (a vector gives its length).</summary>
    public abstract float ReadFloat(ReadOnlySpan<float> state);

    /// <summary>The value as a 2D vector (a button or axis gives (value, 0)).</summary>
    public virtual Vector2 ReadVector2(ReadOnlySpan<float> state) => new(ReadFloat(state), 0f);

    /// <summary>How far the control is actuated, 0 at rest.</summary>
    public virtual float Magnitude(ReadOnlySpan<float> state) => MathF.Abs(ReadFloat(state));

    /// <summary>Current value on the device.</summary>
    public float ReadValue() => ReadFloat(device.State);

    public Vector2 ReadValueAsVector2() => ReadVector2(device.State);

    public float magnitude => Magnitude(device.State);

    /// <summary>Whether the control is pressed past the button press point.</summary>
    public bool isPressed => Magnitude(device.State) >= InputSettings.defaultButtonPressPoint;

    public bool wasPressedThisFrame => isPressed && Magnitude(device.PreviousState) < InputSettings.defaultButtonPressPoint;

    public bool wasReleasedThisFrame => !isPressed && Magnitude(device.PreviousState) >= InputSettings.defaultButtonPressPoint;

    public override string ToString() => path;
}

/// <summary>A button (0 released to 1 pressed; analog triggers give values between). A negative sign reads the opposite half of an axis, so "left" of a stick is a button.</summary>
public sealed class ButtonControl : InputControl
{
    private readonly int _index;
    private readonly float _sign;

    public ButtonControl(string name, int index, float sign = 1f) : base(name) { _index = index; _sign = sign; }

    public override ControlKind kind => ControlKind.Button;

    /// <summary>The state value it reads, or -1 when it reads the negative half of an axis.</summary>
    internal int stateIndex => _sign > 0 ? _index : -1;

    public override float ReadFloat(ReadOnlySpan<float> state) => Math.Clamp(state[_index] * _sign, 0f, 1f);
}

/// <summary>A button that is the largest of several state values (any key, either shift key).</summary>
public sealed class AnyButtonControl : InputControl
{
    private readonly int[] _indices;

    public AnyButtonControl(string name, int[] indices) : base(name) { _indices = indices; }

    public override ControlKind kind => ControlKind.Button;

    public override float ReadFloat(ReadOnlySpan<float> state)
    {
        float m = 0f;
        foreach (int i in _indices) m = MathF.Max(m, state[i]);
        return Math.Clamp(m, 0f, 1f);
    }
}

/// <summary>A signed axis, such as a stick's x (-1 to 1), or an unbounded one such as a pointer coordinate.</summary>
public sealed class AxisControl : InputControl
{
    private readonly int _index;

    public AxisControl(string name, int index) : base(name) { _index = index; }

    public override ControlKind kind => ControlKind.Axis;

    public override float ReadFloat(ReadOnlySpan<float> state) => state[_index];
}

/// <summary>A 2D value stored as two state values (stick, pointer position, delta, scroll).</summary>
public sealed class Vector2Control : InputControl
{
    private readonly int _x, _y;

    public Vector2Control(string name, int xIndex, int yIndex, bool withDirections) : base(name)
    {
        _x = xIndex; _y = yIndex;
        Add(new AxisControl("x", xIndex));
        Add(new AxisControl("y", yIndex));
        if (withDirections)
        {
            Add(new ButtonControl("up", yIndex));
            Add(new ButtonControl("down", yIndex, -1f));
            Add(new ButtonControl("left", xIndex, -1f));
            Add(new ButtonControl("right", xIndex));
        }
    }

    public override ControlKind kind => ControlKind.Vector2;

    public override float ReadFloat(ReadOnlySpan<float> state) => ReadVector2(state).Length();

    public override Vector2 ReadVector2(ReadOnlySpan<float> state) => new(state[_x], state[_y]);
}

/// <summary>A d-pad: four buttons read together as a 2D value.</summary>
public sealed class DpadControl : InputControl
{
    private readonly int _up, _down, _left, _right;

    public DpadControl(string name, int up, int down, int left, int right) : base(name)
    {
        _up = up; _down = down; _left = left; _right = right;
        Add(new ButtonControl("up", up));
        Add(new ButtonControl("down", down));
        Add(new ButtonControl("left", left));
        Add(new ButtonControl("right", right));
    }

    public override ControlKind kind => ControlKind.Vector2;

    public override float ReadFloat(ReadOnlySpan<float> state) => ReadVector2(state).Length();

    public override Vector2 ReadVector2(ReadOnlySpan<float> state)
        => new(Math.Clamp(state[_right], 0f, 1f) - Math.Clamp(state[_left], 0f, 1f), Math.Clamp(state[_up], 0f, 1f) - Math.Clamp(state[_down], 0f, 1f));
}

/// <summary>Engine-wide input defaults.</summary>
public static class InputSettings
{
    /// <summary>A button counts as pressed at or above this actuation (0 to 1).</summary>
    public const float defaultButtonPressPoint = 0.5f;

    /// <summary>A pressed button counts as released below this fraction of the press point.</summary>
    public const float buttonReleaseThreshold = 0.75f;

    /// <summary>Seconds: a press released sooner is a tap.</summary>
    public const float defaultTapTime = 0.2f;

    /// <summary>Seconds: a press held this long is a hold.</summary>
    public const float defaultHoldTime = 0.4f;

    /// <summary>Stick lengths below this read as zero.</summary>
    public const float defaultDeadzoneMin = 0.125f;

    /// <summary>Stick lengths above this read as full.</summary>
    public const float defaultDeadzoneMax = 0.925f;
}
