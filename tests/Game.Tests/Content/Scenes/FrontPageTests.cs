/*
 * Runs the front page through scripted keyboard, gamepad, mouse and touch input, checking focus,
 * open panels, sounds, prompts and the way into the city. The constructor loads the page afresh
 * for each test and keeps it in _page, whose cards and manager the tests then inspect. The small
 * helpers turn one user action into input changes with frames ticked between them, so a test reads
 * as a sequence of actions, each followed by its expected state.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Content.Scenes;

/// <summary>The real front page driven through the input system by keyboard, gamepad and pointer.</summary>
[Collection(GameCollection.Name)]
public sealed class FrontPageTests : FrameTest
{
    private readonly FrontPageScene.FrontPage _page;

    /// <summary>
    /// The page is fetched from FrontPageScene.Last only after the load, so it is the one just
    /// built, and three frames pass before any input arrives.
    /// </summary>
    public FrontPageTests()
    {
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        _page = FrontPageScene.Last!;
        Tick(3);
    }

    /// <summary>
    /// Press and release each get their own frame, so the page sees the key go down and come up,
    /// and a repeated tap counts as a new press.
    /// </summary>
    private static void Tap(Key key) { ScriptedInput.Press(key); Tick(); ScriptedInput.Release(key); Tick(); }

    private static void Tap(Gamepad pad, GamepadButton b) { ScriptedInput.Press(pad, b); Tick(); ScriptedInput.Release(pad, b); Tick(); }

    /// <summary>
    /// The stick is held for two frames and then centred for one, so the next push starts from
    /// neutral.
    /// </summary>
    private static void Push(Gamepad pad, Vector2 stick) { ScriptedInput.SetStick(pad, GamepadStick.Left, stick); Tick(2); ScriptedInput.SetStick(pad, GamepadStick.Left, Vector2.Zero); Tick(); }

    private static SceneObject? Selected => EventSystem.current?.currentSelectedGameObject;

    /// <summary>
    /// Clicks at the centre of the target's screen rectangle. The pointer moves a frame before the
    /// button goes down, so the target is already under it when the press arrives.
    /// </summary>
    private static void Click(Component target)
    {
        var p = target.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center;
        ScriptedInput.SetMousePosition(p);
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
    }

    /// <summary>
    /// Starting play does not change the scene at once: the advertisement has to be closed first,
    /// then frames are ticked until the city is active, for at most one second's worth.
    /// </summary>
    private void AssertStartsTheCity()
    {
        Game.Tests.Modules.Ads.HouseAds.CloseWhenAllowed();   // the interstitial before the change
        TickUntil(() => SceneManager.ActiveScene.name == CityScene.Name, FramesIn(1f), "the city after the loading overlay");
    }

    /// <summary>
    /// Walks the whole keyboard round trip. Focus may be empty while the page is open, so some
    /// arrow presses only bring focus back and do not move it.
    /// </summary>
    [Fact]
    public void Keyboard_ArrowsAndEnter_OpenSettings_EscapeComesBack_EnterPlays()
    {
        Assert.Equal("KBnM", _page.manager.LastControlScheme);
        Assert.Same(_page.root, _page.manager.CurrentUIPanel);

        Tap(Key.RightArrow);                    // nothing focused: the panel's first item
        Assert.Same(_page.play.gameObject, Selected);
        Tap(Key.RightArrow);
        Assert.Same(_page.settings.gameObject, Selected);
        Tap(Key.Enter);
        Assert.True(_page.settingsPanel.gameObject.activeSelf, "Enter on the settings card opens the settings panel");
        Assert.Same(_page.settingsPanel, _page.manager.CurrentUIPanel);

        Tap(Key.Escape);
        Assert.False(_page.settingsPanel.gameObject.activeSelf, "Escape closes the settings panel");
        Assert.Same(_page.root, _page.manager.CurrentUIPanel);
        // Escape has just closed a panel, so it must not also be set to quit the game.
        Assert.False(App.escapeQuits);
        // Back on the front page the keyboard carries on from the card it left.
        Assert.Null(Selected);
        // With nothing selected, this press only restores focus to the settings card; a second one
        // is needed to reach play.
        Tap(Key.LeftArrow);
        Assert.Same(_page.settings.gameObject, Selected);
        Tap(Key.LeftArrow);
        Assert.Same(_page.play.gameObject, Selected);
        Tap(Key.Enter);
        AssertStartsTheCity();
    }

    [Fact]
    public void Gamepad_StickAndButtons_OpenSettings_BComesBackToTheSettingsCard_APlays()
    {
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        Tap(pad, GamepadButton.South);          // picking up the pad: focus on the default card, cursor hidden
        Tick();
        Assert.Equal("Gamepad", _page.manager.LastControlScheme);
        // The first press selected the play card without activating it: the steps below still find
        // the front page open.
        Assert.Same(_page.play.gameObject, Selected);
        Assert.False(App.cursorVisible);

        Push(pad, new Vector2(1, 0));
        Assert.Same(_page.settings.gameObject, Selected);
        Tap(pad, GamepadButton.South);
        Assert.True(_page.settingsPanel.gameObject.activeSelf);
        Assert.Same(_page.settingsScreen.firstRows[0], Selected);     // the first setting of the first tab

        Tap(pad, GamepadButton.East);
        Assert.False(_page.settingsPanel.gameObject.activeSelf);
        Assert.Same(_page.root, _page.manager.CurrentUIPanel);
        // Unlike after Escape on the keyboard, focus is back on the card at once, so a single push
        // to the left reaches play.
        Assert.Same(_page.settings.gameObject, Selected);

        Push(pad, new Vector2(-1, 0));
        Assert.Same(_page.play.gameObject, Selected);
        Tap(pad, GamepadButton.South);
        AssertStartsTheCity();
    }

    [Fact]
    public void Pointer_ClicksOpenSettings_BackButtonReturns_PlayClickStartsTheCity()
    {
        Click(_page.settings);
        Assert.True(_page.settingsPanel.gameObject.activeSelf);
        Click(_page.settingsBack);
        Assert.False(_page.settingsPanel.gameObject.activeSelf);
        Assert.Same(_page.root, _page.manager.CurrentUIPanel);
        // Mouse use leaves no card focused, and the cursor stays visible.
        Assert.Null(Selected);
        Assert.True(App.cursorVisible);
        Click(_page.play);
        AssertStartsTheCity();
    }

    [Fact]
    public void PointingAtACard_PlaysTheSelectSoundOnTheInterfaceChannel_AndAClickTheClickSound()
    {
        var played = new List<string>();
        // The handler is attached before the pointer moves, so the sound of the first hover is
        // recorded as well.
        Brenvik.Content.Audio.AudioContent.UIChannel.OnAudioCueRequested += (clip, _, _, _, _) => played.Add(clip.name);
        // The quit card is only pointed at, never clicked, so the select sound is tested apart
        // from the click sound.
        ScriptedInput.SetMousePosition(_page.quit.GetComponent<RectTransform>()!.GetScreenRect().center);
        Tick(2);
        Assert.Contains("UI_Select", played);
        Click(_page.settings);
        Assert.Contains("UI_Click", played);
    }

    [Fact]
    public void SchemeChanges_ShowGamepadPromptsAndFocus_KeyboardPromptsAfterAKey_NothingButTouchAfterATouch()
    {
        // Single fails unless exactly one hotkey bears this name, so the later checks all follow
        // the same prompt.
        var prompt = _page.manager.Hotkeys.Single(h => h.name == "Select Prompt");
        Assert.True(prompt.gameObject.activeSelf);
        Assert.Equal("key enter", prompt.img_keyIcon!.sprite!.name);

        var pad = ScriptedInput.AddGamepad("Wireless Controller", "DualShockGamepad");
        Tap(pad, GamepadButton.South);
        Tick();
        // GetDevice tells the pad's family apart, which picks the matching prompt icon.
        Assert.Equal("Gamepad_PS", _page.manager.GetDevice());
        Assert.Same(prompt.keyData.KeyIcon_Gamepad_ps, prompt.img_keyIcon.sprite);
        Assert.Same(_page.play.gameObject, Selected);

        // K is neither an arrow nor Enter, so the scheme change comes from the key press itself
        // and not from moving or confirming. It also clears the pad's focus and shows the cursor
        // again.
        Tap(Key.K);
        Assert.Equal("KBnM", _page.manager.LastControlScheme);
        Assert.Same(prompt.keyData.KeyIcon_Pc, prompt.img_keyIcon.sprite);
        Assert.Null(Selected);
        Assert.True(App.cursorVisible);

        // The 4 identifies the finger, so the release must pass the same number to end this touch.
        ScriptedInput.TouchDown(4, new Vector2(40, 40));
        Tick();
        ScriptedInput.TouchUp(4);
        Tick(2);
        Assert.Equal("Touch", _page.manager.LastControlScheme);
        Assert.True(UIManager.IsCurrentlyUsingTouch);
        Assert.False(prompt.gameObject.activeSelf, "prompts hide under touch");
    }
}
