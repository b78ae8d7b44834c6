/*
 * Drives simulated keyboard, mouse, gamepad and touch input and checks what the device objects
 * report for it. A test queues input through ScriptedInput, calls Tick to advance a frame, and
 * then reads InputDevices, Gamepad.current or the Fingers events. The order matters, because
 * pressed, released and delta values belong to a single frame and are gone after the next Tick.
 * The control path tests need no Tick: they resolve a path against the connected devices or match
 * a prefix against one control.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class DeviceTests : FrameTest
{
    [Fact]
    public void Key_IsPressedForOneFrame_HeldUntilReleased_ReleasedForOneFrame()
    {
        var kb = InputDevices.Keyboard;
        var seen = new List<string>();
        // Samples all three queries after each frame as pressed/down/released, so one comparison
        // at the end covers the key's whole life. In the release frame the sample is
        // False/False/True: the key is already up when its release is reported.
        void Step() { Tick(); seen.Add($"{kb.WasPressed(Key.W)}/{kb.IsDown(Key.W)}/{kb.WasReleased(Key.W)}"); }

        ScriptedInput.Press(Key.W); Step();
        Step();
        ScriptedInput.Release(Key.W); Step();
        Step();

        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
    }

    [Fact]
    public void MouseDelta_LastsOneFrame_PositionStays_YPointsUp()
    {
        var mouse = InputDevices.Mouse;
        ScriptedInput.SetMousePosition(new Vector2(100, 100));
        // Moves queued before one Tick add up: (3, 4) + (1, 1) gives a delta of (4, 5), and the
        // position goes from (100, 100) to (104, 105). The jump made by SetMousePosition is not
        // part of the delta.
        ScriptedInput.MoveMouse(new Vector2(3, 4));
        ScriptedInput.MoveMouse(new Vector2(1, 1));
        Tick();
        Assert.Equal(new Vector2(4, 5), mouse.Delta);
        Assert.Equal(new Vector2(104, 105), mouse.Position);

        Tick();
        Assert.Equal(Vector2.Zero, mouse.Delta);
        Assert.Equal(new Vector2(104, 105), mouse.Position);
    }

    /// <summary>
    /// Each row pairs a product name with the layout it must get and a layout that one must derive
    /// from. The DualSense row proves a chain of two steps, through DualShockGamepad to Gamepad.
    /// The last row shows the fallback for a name with no family, and that a layout counts as based
    /// on itself.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", "XInputController", "Gamepad")]
    [InlineData("Sony DualShock 4", "DualShockGamepad", "Gamepad")]
    [InlineData("DualSense Wireless Controller", "DualSenseGamepad", "DualShockGamepad")]
    [InlineData("Generic USB Joystick", "Gamepad", "Gamepad")]
    public void Gamepad_LayoutFamilyFollowsProductName(string product, string layout, string basedOn)
    {
        var pad = ScriptedInput.AddGamepad(product);
        Assert.Equal(layout, pad.layout);
        Assert.True(InputLayouts.IsBasedOn(pad.layout, basedOn));
        Assert.True(InputLayouts.IsBasedOn(pad.layout, "Gamepad"));
        Assert.False(InputLayouts.IsBasedOn(pad.layout, "Keyboard"));
        Assert.Same(pad, Gamepad.current);
        Assert.Equal(product, pad.product);
    }

    [Fact]
    public void Gamepad_ButtonsAndSticks_ReachTheDevice_AndTheLastUsedPadIsCurrent()
    {
        // The pad that gets input is the one added first, so its being current after the Tick
        // comes from use and not from being the newest.
        var a = ScriptedInput.AddGamepad("Pad A");
        var b = ScriptedInput.AddGamepad("Pad B");
        ScriptedInput.SetStick(a, GamepadStick.Left, new Vector2(0.5f, -0.25f));
        ScriptedInput.Press(a, GamepadButton.South);
        Tick();

        Assert.Equal(new Vector2(0.5f, -0.25f), a.LeftStick);
        Assert.True(a.WasPressed(GamepadButton.South));
        Assert.False(b.IsDown(GamepadButton.South));
        Assert.Same(a, Gamepad.current);
        // The half-axis controls read as positive amounts in their own direction: x = 0.5 gives
        // 0.5 on right, and y = -0.25 gives 0.25 on down. The last argument is the number of
        // decimals compared.
        Assert.Equal(0.5f, a["leftStick/right"]!.ReadValue(), 3);
        Assert.Equal(0.25f, a["leftStick/down"]!.ReadValue(), 3);

        // Removing the current pad hands the role to the remaining one at once, with no Tick
        // between.
        ScriptedInput.RemoveGamepad(a);
        Assert.Same(b, Gamepad.current);
        Assert.DoesNotContain(a, InputDevices.Gamepads);
    }

    [Fact]
    public void VirtualGamepad_HasNoProductName_AndTakesControlPaths()
    {
        var pad = InputDevices.VirtualGamepad;
        Assert.Equal("", pad.product);
        // The result tells whether the path named a control of the virtual pad; an unknown name
        // gives false instead of throwing.
        Assert.True(InputDevices.SetVirtualControl("<Gamepad>/buttonNorth", new Vector2(1, 0)));
        Assert.True(InputDevices.SetVirtualControl("<Gamepad>/leftStick", new Vector2(0, 1)));
        Assert.False(InputDevices.SetVirtualControl("<Gamepad>/noSuchButton", Vector2.One));
        Tick();
        Assert.True(pad.IsDown(GamepadButton.North));
        Assert.Equal(new Vector2(0, 1), pad.LeftStick);
        Assert.Same(pad, InputDevices.VirtualGamepad);
    }

    [Fact]
    public void Fingers_RaiseDownMoveUp_WithStableSlots()
    {
        var log = new List<string>();
        Action<Finger> down = f => log.Add($"down {f.index} {f.screenPosition}");
        Action<Finger> move = f => log.Add($"move {f.index} {f.screenPosition}");
        Action<Finger> up = f => log.Add($"up {f.index}");
        Fingers.Enable();
        Fingers.onFingerDown += down; Fingers.onFingerMove += move; Fingers.onFingerUp += up;

        ScriptedInput.TouchDown(7, new Vector2(10, 10));
        Tick();
        // Touch ids 7 and 9 become finger indexes 0 and 1. The log expects the move of finger 0
        // before the down of finger 1, although they are queued here the other way round.
        ScriptedInput.TouchDown(9, new Vector2(500, 300));
        ScriptedInput.TouchMove(7, new Vector2(20, 15));
        Tick();
        Assert.Equal(new Vector2(10, 5), InputDevices.Touchscreen.TouchDelta(0));
        Assert.Equal(2, Fingers.activeCount);
        ScriptedInput.TouchUp(7);
        Tick();
        // A second frame without input, to show that the lifted finger is not reported again.
        Tick();

        Assert.Equal(new[] { "down 0 <10, 10>", "move 0 <20, 15>", "down 1 <500, 300>", "up 0" }, log);
        // With finger 0 gone, the screen's press and position controls follow the touch that is
        // still down.
        Assert.Equal(1, InputDevices.Touchscreen.touchCount);
        Assert.True(InputDevices.Touchscreen["press"]!.isPressed);
        Assert.Equal(new Vector2(500, 300), InputDevices.Touchscreen["position"]!.ReadValueAsVector2());
    }

    [Fact]
    public void Fingers_AreSilentWhileTrackingIsOff()
    {
        int n = 0;
        Fingers.onFingerDown += _ => n++;
        // The touch still reaches the touchscreen device, as the count below shows; only the
        // finger events stay quiet.
        ScriptedInput.TouchDown(1, Vector2.One);
        Tick();
        Assert.Equal(0, n);
        Assert.Equal(1, InputDevices.Touchscreen.touchCount);
    }

    [Fact]
    public void InputScript_RunsStepsAtTheirTimes()
    {
        var kb = InputDevices.Keyboard;
        // The numbers are a start and an end time, not a start and a length. Six frames down, from
        // f = 6 to f = 11, fit 0.1 to 0.2 at a step of 1/60.
        ScriptedInput.Play(new InputScript().Hold(Key.Space, 0.1f, 0.2f));
        var down = new List<int>();
        for (int f = 0; f < 20; f++) { Tick(); if (kb.IsDown(Key.Space)) down.Add(f); }
        Assert.Equal(new[] { 6, 7, 8, 9, 10, 11 }, down);
        Assert.False(ScriptedInput.IsPlaying);
    }

    /// <summary>
    /// Device and control names match whatever their case, and a name in braces selects controls on
    /// several devices: the same Cancel path finds both escape and buttonEast.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/w", "/Keyboard/w", true)]
    [InlineData("<keyboard>/W", "/Keyboard/w", true)]
    [InlineData("<Keyboard>/shift", "/Keyboard/shift", true)]
    [InlineData("*/{Cancel}", "/Keyboard/escape", true)]
    [InlineData("*/{Cancel}", "/Gamepad/buttonEast", true)]
    [InlineData("<Gamepad>/leftStick/x", "/Gamepad/leftStick/x", true)]
    [InlineData("<Gamepad>/dpad/down", "/Gamepad/dpad/down", true)]
    [InlineData("<Mouse>/leftButton", "/Gamepad/buttonSouth", false)]
    [InlineData("<Touchscreen>/Press", "/Touchscreen/press", true)]
    public void ControlPaths_NameTheirControls(string path, string control, bool matches)
    {
        ScriptedInput.AddGamepad("Pad");
        var list = new List<InputControl>();
        InputControlPath.FindControls(path, list);
        // The list may hold other matches as well, so only the presence of the one control is
        // compared; on failure the message shows what was found.
        Assert.True(matches == list.Exists(c => c.path == control), string.Join(", ", list));
    }

    [Theory]
    [InlineData("<Gamepad>/leftstick/*", "leftStick/x", true)]
    [InlineData("<Gamepad>/leftstick/*", "leftStick", false)]
    [InlineData("<Gamepad>", "buttonSouth", true)]
    [InlineData("<Gamepad>/rightstick/*", "leftStick/x", false)]
    public void ControlPathPrefixes_CoverChildren(string prefix, string control, bool matches)
    {
        var pad = ScriptedInput.AddGamepad("Pad");
        Assert.Equal(matches, InputControlPath.MatchesPrefix(prefix, pad[control]!));
    }
}
