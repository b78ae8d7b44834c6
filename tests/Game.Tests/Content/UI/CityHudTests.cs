/*
 * Drives the loaded city scene with scripted keyboard, gamepad and touch input, and checks how the
 * pause state, the time scale, the current panel, the focused button and the on-screen controls
 * respond. The constructor loads the scene and keeps its HUD in a field that the pause tests read.
 * Input takes effect only as frames run, so each test injects an event, ticks, and then looks at
 * the HUD or at the manager singletons.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Content.UI;

/// <summary>The city's interface: the money display, the pause panel and the touch controls by device.</summary>
[Collection(GameCollection.Name)]
public sealed class CityHudTests : FrameTest
{
    private readonly HudContent.Hud _hud;

    public CityHudTests()
    {
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        // Taken after the load, so that it is the HUD belonging to the scene just opened.
        _hud = HudContent.Last!;
        Tick(3);
    }

    /// <summary>
    /// The tick between press and release gives the game a frame with the key down; without it both
    /// events would arrive before the same frame.
    /// </summary>
    private static void Tap(Key key) { ScriptedInput.Press(key); Tick(); ScriptedInput.Release(key); Tick(); }
    private static void Tap(Gamepad pad, GamepadButton b) { ScriptedInput.Press(pad, b); Tick(); ScriptedInput.Release(pad, b); Tick(); }

    private static SceneObject TouchControls => MobileInputManager().OnScreenControls!;
    private static Brenvik.Core.Global.Input.MobileInputManager MobileInputManager() => Brenvik.Core.Global.Input.MobileInputManager.Instance!;

    [Fact]
    public void Escape_PausesAndStopsTime_EscapeAgainResumes_FrontPageButtonLeavesTheCity()
    {
        Assert.Equal(UIManager.Instance!.CurrentUIPanel, _hud.hudPanel);
        Assert.Equal(UINumberFormat.Balance(GameChannels.Money.Ammount), _hud.money.txt_Display!.text);

        Tap(Key.Escape);
        Assert.True(_hud.pause.IsPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.Same(_hud.pausePanel, UIManager.Instance.CurrentUIPanel);
        Assert.True(App.cursorVisible);
        Tick(30);                              // the panel's fade plays in real time while the game stands still
        Assert.Equal(1f, _hud.pausePanel.GetComponent<CanvasGroup>()!.alpha, 2);

        Tap(Key.Escape);
        Assert.False(_hud.pause.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Same(_hud.hudPanel, UIManager.Instance.CurrentUIPanel);

        // Leaves from the paused state on purpose: time stands at 0 here, so the last assertion
        // shows that going to the front page sets it running again.
        Tap(Key.Escape);
        _hud.frontPage.Button!.onClick.Invoke();
        Game.Tests.Modules.Ads.HouseAds.CloseWhenAllowed();   // the interstitial before the change
        TickUntil(() => SceneManager.ActiveScene.name == FrontPageScene.Name, FramesIn(1f), "the front page after the loading overlay");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Gamepad_StartPauses_FocusesResume_BResumes_BDoesNotPauseInPlay()
    {
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        // Makes the gamepad the current control scheme first, so the East and Start presses below
        // are judged as play on a gamepad and not as a change of device.
        Tap(pad, GamepadButton.West);
        Tick();
        Assert.Equal("Gamepad", UIManager.Instance!.LastControlScheme);
        Tap(pad, GamepadButton.East);            // the dodge button: no pause in play
        Assert.False(_hud.pause.IsPaused);

        Tap(pad, GamepadButton.Start);
        Assert.True(_hud.pause.IsPaused);
        Assert.Same(_hud.resume.gameObject, EventSystem.current!.currentSelectedGameObject);
        Tap(pad, GamepadButton.DpadDown);
        Assert.Same(_hud.settings.gameObject, EventSystem.current.currentSelectedGameObject);
        // The same button that did nothing in play now closes the pause, which shows that its
        // meaning depends on the pause being open.
        Tap(pad, GamepadButton.East);
        Assert.False(_hud.pause.IsPaused);
    }

    [Fact]
    public void TouchControls_ShowOnlyOnTheTouchScreen()
    {
        Assert.False(TouchControls.activeSelf, "keyboard and mouse: no touch controls");
        ScriptedInput.TouchDown(3, new Vector2(900, 400));
        Tick();
        ScriptedInput.TouchUp(3);
        Tick(3);
        Assert.True(TouchControls.activeSelf, "a touch shows them");
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        Tap(pad, GamepadButton.North);
        Tick(2);
        Assert.False(TouchControls.activeSelf, "a gamepad hides them");
        // Going from gamepad to keyboard is also a change of device, and it must not bring the
        // touch controls back.
        Tap(Key.K);
        Assert.False(TouchControls.activeSelf);
    }
}
