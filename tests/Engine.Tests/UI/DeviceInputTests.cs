using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The event system fed by the engine's devices (the default input), driven through scripted devices.</summary>
[Collection(EngineCollection.Name)]
public sealed class DeviceInputTests : IDisposable
{
    public DeviceInputTests() => FrameLoop.ResetAll();
    public void Dispose() => FrameLoop.ResetAll();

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

    private static void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) FrameLoop.Tick(1f / 60f);
    }

    [Fact]
    public void ScriptedFinger_ClicksTheButtonItLiftsFrom()
    {
        var (_, clicks) = Scene();
        ScriptedInput.TouchDown(7, new Vector2(840, 360));
        Frames(2);
        ScriptedInput.TouchUp(7);
        Frames(2);
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void MouseClick_ClicksTheButtonUnderThePointer()
    {
        var (_, clicks) = Scene();
        ScriptedInput.SetMousePosition(new Vector2(440, 360));
        Frames();
        ScriptedInput.Press(MouseButton.Left);
        Frames();
        ScriptedInput.Release(MouseButton.Left);
        Frames();
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void ArrowsAndEnter_NavigateAndSubmit()
    {
        var (a, clicks) = Scene();
        EventSystem.current!.SetSelectedGameObject(a.gameObject);
        ScriptedInput.Press(Key.RightArrow);
        Frames();
        ScriptedInput.Release(Key.RightArrow);
        ScriptedInput.Press(Key.Enter);
        Frames();
        ScriptedInput.Release(Key.Enter);
        Frames();
        Assert.Equal("B", EventSystem.current.currentSelectedGameObject?.name);
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void NamedGamepad_Navigates_TheOnScreenOneDoesNot()
    {
        var (a, clicks) = Scene();
        EventSystem.current!.SetSelectedGameObject(a.gameObject);
        InputDevices.SetVirtualButton(GamepadButton.South, 1f);
        Frames(2);
        Assert.Empty(clicks);
        var pad = ScriptedInput.AddGamepad("Wireless Controller");
        ScriptedInput.Press(pad, GamepadButton.South);
        Frames();
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void MouseAsTouch_PutsAFingerDownWhileTheButtonIsHeld()
    {
        var (_, clicks) = Scene();
        MouseAsTouch.Enabled = true;
        ScriptedInput.SetMousePosition(new Vector2(840, 360));
        ScriptedInput.Press(MouseButton.Left);
        Frames(2);
        Assert.Equal(1, InputDevices.Touchscreen.touchCount);
        ScriptedInput.Release(MouseButton.Left);
        Frames(2);
        Assert.Equal(0, InputDevices.Touchscreen.touchCount);
        Assert.Equal(new[] { "B" }, clicks);
    }
}
