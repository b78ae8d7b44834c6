/*
 * Queues a press and its release with no Tick between them and checks how devices and actions
 * spread the two over the following frames. Keyboard, mouse and gamepad buttons are covered, as
 * are the performed and canceled callbacks of an action. The last test marks the limit: once a
 * Tick has read the press, a later release goes through in its own frame.
 */
using Engine.Input;
using TestKit;

namespace Engine.Tests.Input;

/// <summary>A press released before the frame read it is kept for that frame; the release comes with the next.</summary>
[Collection(EngineCollection.Name)]
public sealed class ShortTapTests : FrameTest
{
    [Fact]
    public void KeyTappedWithinOneFrame_IsPressedThatFrame_AndReleasedTheNext()
    {
        var action = new InputAction("Jump", InputActionType.Button, "<Keyboard>/space");
        int performed = 0, canceled = 0;
        action.performed += _ => performed++;
        action.canceled += _ => canceled++;
        action.Enable();

        ScriptedInput.Press(Key.Space);
        ScriptedInput.Release(Key.Space);
        Tick();
        Assert.True(InputDevices.Keyboard.WasPressed(Key.Space));
        Assert.True(action.WasPressedThisFrame());
        Assert.Equal(1, performed);

        // Nothing new is queued here, so the release seen after this frame is the one held back
        // from the tap, and canceled fires with it.
        Tick();
        Assert.True(InputDevices.Keyboard.WasReleased(Key.Space));
        Assert.False(InputDevices.Keyboard.IsDown(Key.Space));
        Assert.Equal(1, canceled);
        Tick();
        Assert.False(InputDevices.Keyboard.WasReleased(Key.Space));
        action.Disable();
    }

    [Fact]
    public void MouseAndGamepadTaps_AreKeptToo_AndATapThenPressStaysDown()
    {
        var pad = ScriptedInput.AddGamepad("Pad");
        ScriptedInput.Press(MouseButton.Left);
        ScriptedInput.Release(MouseButton.Left);
        ScriptedInput.Press(pad, GamepadButton.South);
        ScriptedInput.Release(pad, GamepadButton.South);
        ScriptedInput.Press(Key.A);
        ScriptedInput.Release(Key.A);
        // The third event leaves A down. Its tap and second press merge into one press, and the
        // next frame must show no release, while the mouse and pad buttons, whose last event was a
        // release, go up.
        ScriptedInput.Press(Key.A);
        Tick();
        Assert.True(InputDevices.Mouse.WasPressed(MouseButton.Left));
        Assert.True(pad.WasPressed(GamepadButton.South));
        Assert.True(InputDevices.Keyboard.WasPressed(Key.A));
        Tick();
        Assert.False(InputDevices.Mouse.IsDown(MouseButton.Left));
        Assert.False(pad.IsDown(GamepadButton.South));
        Assert.True(InputDevices.Keyboard.IsDown(Key.A));
        Assert.False(InputDevices.Keyboard.WasReleased(Key.A));
    }

    [Fact]
    public void AReleaseInALaterFrame_IsNotHeldBack()
    {
        ScriptedInput.Press(Key.W);
        Tick();
        ScriptedInput.Release(Key.W);
        Tick();
        Assert.True(InputDevices.Keyboard.WasReleased(Key.W));
    }
}
