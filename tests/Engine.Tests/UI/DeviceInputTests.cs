/*
 * Drives buttons through a live event system with scripted mouse, finger, keyboard and gamepad
 * input. Scene builds two buttons and a click log; a test then changes device state, calls Tick so
 * that a frame processes it, and compares the log. The order matters: a press and its release sit
 * on opposite sides of a Tick, so that the frame in between sees the button or finger down.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The event system fed by the engine's devices (the default input), driven through scripted devices.</summary>
[Collection(EngineCollection.Name)]
public sealed class DeviceInputTests : FrameTest
{
    /// <summary>
    /// The canvas has no scaler and the screen is 1280x720, so the centre is (640, 360). A, offset
    /// by -200, covers x 340 to 540 and B covers 740 to 940, which is why the tests point at 440
    /// and 840.
    /// </summary>
    private static (Button button, List<string> clicks) Scene()
    {
        App.SetScreenSize(1280, 720);
        var c = new SceneObject("Canvas");
        c.AddComponent<RectTransform>();
        c.AddComponent<Canvas>();
        UIBuilder.EventSystem();
        var clicks = new List<string>();
        var a = UIBuilder.Button("A", c.transform, "A", new Vector2(200, 80), new Vector2(-200, 0));
        var b = UIBuilder.Button("B", c.transform, "B", new Vector2(200, 80), new Vector2(200, 0));
        a.onClick.AddListener(() => clicks.Add("A"));
        b.onClick.AddListener(() => clicks.Add("B"));
        Canvas.ForceUpdateCanvases();
        return (a, clicks);
    }

    [Fact]
    public void ScriptedFinger_ClicksTheButtonItLiftsFrom()
    {
        var (_, clicks) = Scene();
        ScriptedInput.TouchDown(7, new Vector2(840, 360));
        Tick(2);
        ScriptedInput.TouchUp(7);
        Tick(2);
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void MouseClick_ClicksTheButtonUnderThePointer()
    {
        var (_, clicks) = Scene();
        ScriptedInput.SetMousePosition(new Vector2(440, 360));
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void ArrowsAndEnter_NavigateAndSubmit()
    {
        var (a, clicks) = Scene();
        EventSystem.current!.SetSelectedGameObject(a.gameObject);
        ScriptedInput.Press(Key.RightArrow);
        Tick();
        // The previous Tick has already moved the selection from A to B, so the arrow can go up in
        // the same frame in which Enter goes down, and the submit lands on B.
        ScriptedInput.Release(Key.RightArrow);
        ScriptedInput.Press(Key.Enter);
        Tick();
        ScriptedInput.Release(Key.Enter);
        Tick();
        Assert.Equal("B", EventSystem.current.currentSelectedGameObject?.name);
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void NamedGamepad_Navigates_TheOnScreenOneDoesNot()
    {
        var (a, clicks) = Scene();
        EventSystem.current!.SetSelectedGameObject(a.gameObject);
        InputDevices.SetVirtualButton(GamepadButton.South, 1f);
        Tick(2);
        Assert.Empty(clicks);
        var pad = ScriptedInput.AddGamepad("Wireless Controller");
        // The on-screen South is still held at 1 here, so the single A click has to come from the
        // named pad.
        ScriptedInput.Press(pad, GamepadButton.South);
        Tick();
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void MouseAsTouch_PutsAFingerDownWhileTheButtonIsHeld()
    {
        var (_, clicks) = Scene();
        MouseAsTouch.Enabled = true;
        ScriptedInput.SetMousePosition(new Vector2(840, 360));
        ScriptedInput.Press(MouseButton.Left);
        Tick(2);
        Assert.Equal(1, InputDevices.Touchscreen.touchCount);
        ScriptedInput.Release(MouseButton.Left);
        Tick(2);
        Assert.Equal(0, InputDevices.Touchscreen.touchCount);
        Assert.Equal(new[] { "B" }, clicks);
    }
}
