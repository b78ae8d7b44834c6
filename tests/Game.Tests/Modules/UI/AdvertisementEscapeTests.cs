/*
 * Plays through leaving a paused city for the front page and checks that the advertisement in
 * between keeps back presses to itself. The test loads the city, pauses it with Escape, invokes
 * the front page button and waits for HouseAdScreen.Current. It then presses back on pad and
 * keyboard before and after CanClose turns true, watching the pause state throughout.
 */
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Input;
using Engine.Services;

namespace Game.Tests.Modules.UI;

/// <summary>The house advertisement before a scene change takes the back presses, so nothing beneath it hears them.</summary>
[Collection(GameCollection.Name)]
public sealed class AdvertisementEscapeTests : FrameTest
{
    public AdvertisementEscapeTests()
    {
        App.SetScreenSize(1280, 720);
        GameContent.Register();
    }

    /// <summary>
    /// Press and release are each followed by a frame, so the game sees a complete tap and the next
    /// one counts as a new press.
    /// </summary>
    private static void Tap(Key key) { ScriptedInput.Press(key); Tick(); ScriptedInput.Release(key); Tick(); }
    private static void Tap(Gamepad pad, GamepadButton b) { ScriptedInput.Press(pad, b); Tick(); ScriptedInput.Release(pad, b); Tick(); }

    [Fact]
    public void BackPressesUnderTheInterstitial_AreSwallowedUntilItMayClose_ThenCloseIt_AndThePausedCityStaysPaused()
    {
        SceneManager.LoadSceneNow(CityScene.Name);
        var hud = HudContent.Last!;
        Tick(3);
        Tap(Key.Escape);
        Assert.True(hud.pause.IsPaused);
        hud.frontPage.Button!.onClick.Invoke();
        TickUntil(() => HouseAdScreen.Current != null, FramesIn(2f), "the interstitial before the front page");
        var ad = HouseAdScreen.Current!;
        Assert.False(ad.CanClose);

        // The gamepad's back and Start, then Escape twice (the first press back on the keyboard only switches devices).
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        Tap(pad, GamepadButton.East);
        Tap(pad, GamepadButton.East);
        Tap(pad, GamepadButton.Start);
        Tap(Key.Escape);
        Tap(Key.Escape);
        // The same instance must still be up: a screen that closed and was replaced by another
        // would fail here.
        Assert.Same(ad, HouseAdScreen.Current);
        Assert.True(hud.pause.IsPaused, "a back press under the interstitial resumed the city");
        Assert.Equal(0f, Time.timeScale);

        // Time.timeScale is still zero, so the countdown has to run on time that the pause does
        // not stop.
        TickUntil(() => ad.CanClose, FramesIn(10f), "the interstitial's countdown");
        Tap(Key.Escape);
        Assert.Null(HouseAdScreen.Current);
        Assert.True(hud.pause.IsPaused, "the press that closed the interstitial also resumed the city");
        TickUntil(() => SceneManager.ActiveScene.name == FrontPageScene.Name, FramesIn(2f), "the front page after the interstitial");
    }
}
