/*
 * Runs scene changes between the real front page and the city. A change first shows an
 * interstitial if one is ready; when that closes or times out, the loading overlay appears,
 * interface input stops, and the new scene loads after SceneSwitcher.LoadWait. The tests take the
 * normal round trip, then a missing advertisement, an unknown scene name and an advertisement that
 * never reports back.
 */
using Brenvik;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Services;
using Engine.UI;
using Game.Tests.Modules.Ads;

namespace Game.Tests.Modules.PrototypeStuff.Scripts;

/// <summary>Scene changes behind the interstitial: the real front page and city, and the ways a change can go wrong.</summary>
[Collection(GameCollection.Name)]
public sealed class SceneSwitcherTests : FrameTest
{
    public SceneSwitcherTests()
    {
        App.SetScreenSize(1280, 720);
        // Scenes and interface are registered before a test loads a scene, because they are looked
        // up by name.
        GameContent.Register();
        InterfaceContent.Register();
    }

    private static FrontPageScene.FrontPage FrontPage()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        Tick(3);                                    // started, and the interstitial loaded
        return FrontPageScene.Last!;
    }

    /// <summary>
    /// Searches anew on each read, so it tells whether the overlay exists at that moment.
    /// </summary>
    private static SceneObject? Overlay => SceneObject.Find(LoadingOverlayContent.Overlay.Name);

    [Fact]
    public void FrontPageToCityAndBack_EachBehindTheHouseInterstitial_ThenTheOverlayAndHalfASecond()
    {
        var page = FrontPage();
        // Without a ready interstitial the press would take the other path, straight to the
        // overlay.
        Assert.True(page.switcher.interstetialAd!.intersetialAd!.CanShow());
        page.play.Button!.onClick.Invoke();
        var ad = HouseAdScreen.Current;
        Assert.NotNull(ad);
        Assert.Null(Overlay);
        page.play.Button!.onClick.Invoke();        // a second press changes nothing
        Assert.Same(ad, HouseAdScreen.Current);

        // Two seconds go by with the advertisement open and the scene stays: the change waits for
        // it to close, not for a timer.
        Wait(2f);
        Assert.Equal(FrontPageScene.Name, SceneManager.ActiveScene.name);
        HouseAds.CloseWhenAllowed();
        // No frame is ticked after the close, so the overlay must come up in the same call.
        Assert.NotNull(Overlay);
        Assert.False(page.manager.eventSystem!.enabled, "interface input stops for the change");
        int frames = TickUntil(() => SceneManager.ActiveScene.name == CityScene.Name, FramesIn(1f), "the city");
        // The margin of one frame less to two more allows for where in the frame the wait begins
        // and the load lands.
        Assert.InRange(frames, FramesIn(SceneSwitcher.LoadWait) - 1, FramesIn(SceneSwitcher.LoadWait) + 2);
        Assert.Null(Overlay);

        Tick(3);
        var pause = SceneObject.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        Assert.Equal(0f, Time.timeScale);
        pause.ToFrontPage();
        Assert.NotNull(HouseAdScreen.Current);
        HouseAds.CloseWhenAllowed();               // the countdown runs while the game stands paused
        // Pausing had set the time scale to 0; it must be back at 1 as soon as the advertisement
        // closes, or the next scene would start frozen.
        Assert.Equal(1f, Time.timeScale);
        TickUntil(() => SceneManager.ActiveScene.name == FrontPageScene.Name, FramesIn(1f), "the front page");
        Tick(2);
        // Input was switched off for the change, and the newly loaded page must not inherit that.
        Assert.True(EventSystem.current!.enabled);
    }

    [Fact]
    public void WithNoInterstitialReady_TheOverlayComesInTheSameFrame_AndOneChangeFollowsTwoPresses()
    {
        var page = FrontPage();
        // Removes the interstitial that FrontPage had waited for, which leaves the switcher with
        // nothing to show.
        page.switcher.interstetialAd!.intersetialAd!.Destroy();
        page.switcher.interstetialAd.intersetialAd = null;
        page.switcher.LoadScene(CityScene.Name);
        Assert.NotNull(Overlay);
        Assert.Null(HouseAdScreen.Current);
        // A second request while the first still waits for its load; it has to be ignored, so that
        // one load is counted.
        page.switcher.LoadSceneWithDelay(CityScene.Name);
        int loads = 0;
        SceneManager.sceneLoaded += Count;
        try
        {
            TickUntil(() => SceneManager.ActiveScene.name == CityScene.Name, FramesIn(1f), "the city");
            // A few more frames give a second load, had there been one, time to show up in the
            // count.
            Tick(3);
        }
        finally { SceneManager.sceneLoaded -= Count; }
        Assert.Equal(1, loads);

        void Count(Scene _) => loads++;
    }

    [Fact]
    public void ABadSceneName_IsLogged_AndLeavesTheFrontPageUsable()
    {
        var page = FrontPage();
        var errors = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.Logged += Record;
        try
        {
            page.switcher.LoadSceneWithDelay("No Such Scene");
            HouseAds.CloseWhenAllowed();
            // Long enough to outlast the wait before the load, so the failure has happened by the
            // time of the checks.
            Wait(1f);
        }
        finally { Log.Logged -= Record; }
        Assert.Contains(errors, e => e.Contains("No Such Scene", StringComparison.Ordinal));
        Assert.Equal(FrontPageScene.Name, SceneManager.ActiveScene.name);
        Assert.Null(Overlay);
        // Were the flag left set, the switcher would take later requests for repeats and the play
        // button would be dead.
        Assert.False(page.switcher.isLoading);
        Assert.True(page.manager.eventSystem!.enabled);

        page.play.Button!.onClick.Invoke();        // and it still plays, behind the next interstitial
        HouseAds.CloseWhenAllowed();
        TickUntil(() => SceneManager.ActiveScene.name == CityScene.Name, FramesIn(1f), "the city");
    }

    [Fact]
    public void AnInterstitialThatNeverReportsBack_TimesOut_AndTheChangeGoesOn()
    {
        // Has to be set before the front page loads, because the page asks the provider for its
        // interstitial at once.
        Advertisements.Provider = new SilentProvider();
        var page = FrontPage();
        page.switcher.adTimeout = 2f;
        page.switcher.LoadScene(CityScene.Name);
        // 1.5 s is short of the 2 s limit, so no overlay yet. The wait after it covers the
        // remaining half second and the pause before the load.
        Wait(1.5f);
        Assert.Null(Overlay);
        TickUntil(() => SceneManager.ActiveScene.name == CityScene.Name, FramesIn(2f), "the city after the time-out");
    }

    // Serves advertisements that show and are never heard of again.
    private sealed class SilentProvider : IAdvertisementProvider
    {
        public void Initialize(Action onComplete) => onComplete();
        /// <summary>
        /// Reports success straight away, so the switcher believes an interstitial is ready and
        /// shows it.
        /// </summary>
        public void Load(AdvertisementKind kind, string unitId, Action<Advertisement?, AdError?> onLoaded) => onLoaded(new Silent(kind, unitId), null);

        private sealed class Silent(AdvertisementKind kind, string unitId) : Advertisement(kind, unitId)
        {
            /// <summary>
            /// Does nothing, so no close is ever reported and the switcher's own time-out has to
            /// move the change along.
            /// </summary>
            protected override void ShowCore(Action<AdReward>? onReward) { }
        }
    }
}
