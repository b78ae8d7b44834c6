/*
 * Runs the ad components through load, show, close and reload against the local provider. Loading
 * takes ticks, so a test creates a component, sets its id and listeners, and only then ticks.
 * HouseAdScreen.Current is the ad on show, which tests time and close by hand. Log messages are
 * collected for the failure checks.
 */
using Brenvik;
using Brenvik.Content.Ads;
using Engine.Core;
using Engine.Services;

namespace Game.Tests.Modules.Ads;

/// <summary>The interstitial and rewarded components on the local provider, and the initialiser.</summary>
[Collection(GameCollection.Name)]
public sealed class AdComponentTests : FrameTest
{
    private readonly List<string> _log = new();

    public AdComponentTests()
    {
        Brenvik.Content.GameContent.Register();
        Brenvik.Content.UI.InterfaceContent.Register();   // the string tables, when a test before cleared them
        Log.Logged += Record;
    }

    public override void Dispose()
    {
        // Log.Logged outlives the test, so a handler left on it would keep this instance alive and
        // go on recording other tests' messages.
        Log.Logged -= Record;
        base.Dispose();
    }

    private void Record(LogLevel level, string message) => _log.Add(message);

    private static InterstetialAd Interstitial(string unit = AdvertisementContent.InterstitialUnitId)
    {
        var (_, ad) = AdvertisementContent.Create();
        ad.intersetialAdId = unit;
        Tick(2);                                    // started, then loaded
        return ad;
    }

    [Fact]
    public void Initializer_RaisesItsEventOnceTheServiceIsReady()
    {
        var (init, _) = AdvertisementContent.Create();
        int ready = 0;
        // Added before the first tick, so the event cannot have been raised yet.
        init.OnGoogleAdsInitialized.AddListener(() => ready++);
        Tick(2);
        Assert.Equal(1, ready);
        Assert.True(Advertisements.RaiseEventsOnMainThread);
    }

    [Fact]
    public void Interstitial_NothingLoaded_CompletesAtOnce_ShownAndClosed_CompletesWithTheNextOneLoading()
    {
        var (_, ad) = AdvertisementContent.Create();
        int complete = 0;
        ad.OnAdComplete.AddListener(() => complete++);
        // With no ad to show, completion comes within the call, so a caller waiting for it is not
        // stuck.
        ad.ShowInterstetialAd();                    // before its first load arrives
        Assert.Equal(1, complete);

        Tick(2);
        Assert.NotNull(ad.intersetialAd);
        var shown = ad.intersetialAd!;
        ad.ShowInterstetialAd();
        // Still 1: a shown ad completes when it closes, not when it opens.
        Assert.Equal(1, complete);
        var screen = HouseAdScreen.Current!;
        var texts = new List<Engine.UI.Text>();
        screen.GetComponentsInChildren(texts);
        Assert.Equal("BRENVIK", texts.First(t => t.gameObject.name == "Headline").text);
        Wait(AdvertisementContent.Creative().InterstitialSeconds + 0.1f);
        // Starts as the shown ad, so the null check below passes only if the listener ran and
        // found the field already emptied.
        Advertisement? heldAtCompletion = shown;
        ad.OnAdComplete.AddListener(() => heldAtCompletion = ad.intersetialAd);
        screen.Close();
        Assert.Equal(2, complete);
        Assert.Null(heldAtCompletion);              // the spent one is gone, a new load under way
        Assert.True(shown.IsDestroyed);
        Tick();
        Assert.NotNull(ad.intersetialAd);
        Assert.True(ad.intersetialAd!.CanShow());
    }

    [Fact]
    public void Interstitial_ALoadFailure_IsLogged_AndCompletesNothingWhenNoShowWaits()
    {
        var (_, ad) = AdvertisementContent.Create();
        // Set before the first tick, because the load runs in the ticks that follow.
        ad.intersetialAdId = "";
        int complete = 0;
        ad.OnAdComplete.AddListener(() => complete++);
        Tick(2);
        Assert.Contains(_log, l => l.StartsWith("Interstitial Ad Failed to Load : ", StringComparison.Ordinal));
        Assert.Equal(0, complete);
        ad.ShowInterstetialAd();                    // a scene change asking now still goes on
        // The total of 1 comes from this call alone; the failed load added nothing.
        Assert.Equal(1, complete);
    }

    [Fact]
    public void Rewarded_NothingLoaded_ShowsNothing_AndReportsTheFailedLoad()
    {
        var go = new SceneObject("Shop");
        var ad = AdvertisementContent.AddRewarded(go);
        ad.rewardedAdId = "";
        int failed = 0;
        ad.OnFailedToLoad.AddListener(() => failed++);
        Tick(2);
        Assert.Equal(0, failed);                    // the load at start does not ask for it
        Assert.Contains(_log, l => l.StartsWith("Rewarded Ad Failed to Load : ", StringComparison.Ordinal));
        // Opens no screen but starts another load, whose failure is reported a frame later because
        // this time it was asked for.
        ad.ShowRewardedAds();
        Assert.Null(HouseAdScreen.Current);
        Tick();
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Rewarded_ClosedEarly_GrantsNothing_WatchedToTheEnd_GrantsOnce_AndReloadsAfterEach()
    {
        var go = new SceneObject("Shop");
        var ad = AdvertisementContent.AddRewarded(go);
        int ready = 0, rewards = 0;
        ad.OnAdReady.AddListener(() => ready++);
        ad.OnRewardRecived.AddListener(() => rewards++);
        Tick(2);
        Assert.Equal(1, ready);

        ad.ShowRewardedAds();
        // One second in, short of the full length, so closing here earns no reward.
        Wait(1f);
        HouseAdScreen.Current!.Close();
        Tick(2);
        Assert.Equal(0, rewards);
        // The second ready event is the reload that follows the early close.
        Assert.Equal(2, ready);

        ad.ShowRewardedAds();
        // Runs 0.2 s past the full length; the reward is granted while the screen is still open.
        Wait(AdvertisementContent.Creative().RewardedSeconds + 0.2f);
        Assert.Equal(1, rewards);
        Assert.Equal("Reward earned", HouseAdScreen.Current!.countdownLabel.text);
        HouseAdScreen.Current.Close();
        Tick(2);
        // Closing after the reward must not grant it again.
        Assert.Equal(1, rewards);
        // Three loads in all: at the start, after the early close and after the full view.
        Assert.Equal(3, ready);
    }
}
