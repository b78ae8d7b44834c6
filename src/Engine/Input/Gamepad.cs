/*
 * Describes a gamepad as named controls laid over one buffer of values. The constructor gives each
 * control the slot it reads, with the axes first and the buttons directly after them, and the
 * Index overloads supply that mapping to most of the constructor and to the polling methods. State
 * holds the present values and PreviousState the ones before them, so presses and releases are
 * found by comparing the two against the press point.
 */
using System.Numerics;

namespace Engine.Input;

/// <summary>
/// A gamepad: face buttons by position, shoulders, analog triggers (0 to 1), two sticks (each axis -1 to 1, y up),
/// a d-pad, start and select. The layout tells the family ("DualShockGamepad", "XInputController", plain "Gamepad").
/// </summary>
public sealed class Gamepad : InputDevice
{
    internal static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    internal const int AxisBase = 0;
    /// <summary>
    /// Button slots begin right after the axis slots: with 6 axes, axis 5 uses slot 5 and button 0
    /// uses slot 6. Enum values serve as offsets, so both enums must number their members from zero
    /// without gaps.
    /// </summary>
    internal static readonly int ButtonBase = Enum.GetValues<GamepadAxis>().Length;

    internal Gamepad(string product, string layout) : base(layout, product, ButtonBase + ButtonCount)
    {
        Button("buttonSouth", GamepadButton.South, "Submit");
        Button("buttonEast", GamepadButton.East, "Cancel");
        Button("buttonWest", GamepadButton.West);
        Button("buttonNorth", GamepadButton.North);
        Button("leftShoulder", GamepadButton.LeftShoulder);
        Button("rightShoulder", GamepadButton.RightShoulder);
        // The triggers are button controls that read an axis slot, so one analog value serves both
        // this control and Axis.
        AddControl(new ButtonControl("leftTrigger", AxisBase + (int)GamepadAxis.LeftTrigger) { displayName = "leftTrigger" });
        AddControl(new ButtonControl("rightTrigger", AxisBase + (int)GamepadAxis.RightTrigger) { displayName = "rightTrigger" });
        Button("start", GamepadButton.Start);
        Button("select", GamepadButton.Select);
        Button("leftStickPress", GamepadButton.LeftStickPress);
        Button("rightStickPress", GamepadButton.RightStickPress);
        AddControl(new DpadControl("dpad", Index(GamepadButton.DpadUp), Index(GamepadButton.DpadDown), Index(GamepadButton.DpadLeft), Index(GamepadButton.DpadRight)));
        AddControl(new Vector2Control("leftStick", AxisBase + (int)GamepadAxis.LeftStickX, AxisBase + (int)GamepadAxis.LeftStickY, true));
        AddControl(new Vector2Control("rightStick", AxisBase + (int)GamepadAxis.RightStickX, AxisBase + (int)GamepadAxis.RightStickY, true));
    }

    private void Button(string name, GamepadButton b, string usage = "")
        => AddControl(new ButtonControl(name, Index(b)) { displayName = name, usages = usage.Length > 0 ? new[] { usage } : Array.Empty<string>() });

    internal static int Index(GamepadButton b) => ButtonBase + (int)b;
    internal static int Index(GamepadAxis a) => AxisBase + (int)a;

    /// <summary>The gamepad used last (connected or actuated most recently), or null when none is connected.</summary>
    public static Gamepad? current => InputDevices.CurrentGamepad;

    public bool IsDown(GamepadButton b) => State[Index(b)] >= InputSettings.defaultButtonPressPoint;
    /// <summary>
    /// A press is a crossing: with a press point of 0.5, going from 0.4 to 0.6 counts, while going
    /// from 0.6 to 0.7 is only a held button.
    /// </summary>
    public bool WasPressed(GamepadButton b) => IsDown(b) && PreviousState[Index(b)] < InputSettings.defaultButtonPressPoint;
    public bool WasReleased(GamepadButton b) => !IsDown(b) && PreviousState[Index(b)] >= InputSettings.defaultButtonPressPoint;

    /// <summary>Raw axis value: sticks -1 to 1 (y up), triggers 0 to 1.</summary>
    public float Axis(GamepadAxis a) => State[Index(a)];

    public Vector2 LeftStick => new(Axis(GamepadAxis.LeftStickX), Axis(GamepadAxis.LeftStickY));
    public Vector2 RightStick => new(Axis(GamepadAxis.RightStickX), Axis(GamepadAxis.RightStickY));
    public Vector2 Stick(GamepadStick s) => s == GamepadStick.Left ? LeftStick : RightStick;
}
