/*
 * Drives the static Advertisements entry point through whole advertisement lives: load, show,
 * countdown, then close or destroy, with counters and lists recording which callbacks fire.
 * LoadNow supplies a loaded advertisement; Show puts up a screen reachable through
 * HouseAdScreen.Current, and the tests act on that screen. The house provider's load answers and
 * the removal of a destroyed screen arrive on a later frame, so a Tick has to stand between the
 * act and the check. The last test swaps the provider for a recording fake.
 */
using Engine.Core;
using Engine.Services;
using Engine.UI;

namespace Engine.Tests.Services;

/// <summary>The local provider's house advertisements: loading, the countdown, closing, and who gets a reward.</summary>
[Collection(EngineCollection.Name)]
public sealed class HouseAdProviderTests : FrameTest
{
    /// <summary>
    /// Loads through the current provider and returns the advertisement after one frame. It asserts
    /// success, so it suits only loads that should work; the failing load below calls
    /// Advertisements.Load itself.
    /// </summary>
    private static Advertisement LoadNow(AdvertisementKind kind, string unit = "unit")
    {
        Advertisement? loaded = null;
        AdError? failed = null;
        Advertisements.Load(kind, unit, (ad, error) => { loaded = ad; failed = error; });
        Assert.Null(loaded);                        // an answer comes later, as from a network
        Tick();
        Assert.Null(failed);
        Assert.NotNull(loaded);
        return loaded!;
    }

    [Fact]
    public void Interstitial_ShowsAboveEverything_ClosesOnlyAfterItsCountdown_InRealTimeEvenWhilePaused()
    {
        var house = Advertisements.HouseProvider!;
        // The creative is set before the load, and its 2 seconds are what the countdown below is
        // measured against.
        house.Creative = new HouseAdCreative { Headline = "The game", InterstitialSeconds = 2f };
        var ad = LoadNow(AdvertisementKind.Interstitial);
        int closed = 0;
        ad.Closed += () => closed++;
        Assert.True(ad.CanShow());

        // Game time stands still from here on, so a countdown that used scaled time would stay at
        // 2 and never let the screen close.
        Time.timeScale = 0f;
        ad.Show();
        Assert.False(ad.CanShow(), "an advertisement is shown once");
        var screen = HouseAdScreen.Current!;
        Assert.NotNull(screen);
        Assert.Equal(HouseAdScreen.SortingOrder, screen.GetComponent<Canvas>()!.sortingOrder);
        Tick();
        Assert.Equal("Close in 2", screen.countdownLabel.text);
        Assert.False(screen.CanClose);
        // Closing during the countdown is ignored: no Closed callback comes, and the same screen
        // goes on counting below.
        screen.Close();
        Assert.Equal(0, closed);

        Wait(1f);
        Assert.Equal("Close in 1", screen.countdownLabel.text);
        // Together with the first wait this makes 2.1 seconds, just past the 2 second countdown.
        Wait(1.1f);
        Assert.True(screen.CanClose, "the countdown runs on real time");
        screen.closeButton.onClick.Invoke();
        Tick();
        Assert.Equal(1, closed);
        Assert.Null(HouseAdScreen.Current);
        Assert.False(EngineObject.Exists(screen));
    }

    /// <summary>
    /// The reward needs 3 seconds: leaving after 1.0 gives only the close, while 3.2 gives the
    /// reward first and the close after it.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(3.2f, true)]
    public void Rewarded_GrantsOnlyWhenWatchedToTheEnd_AndClosesEitherWay(float watched, bool rewarded)
    {
        Advertisements.HouseProvider!.Creative = new HouseAdCreative { RewardedSeconds = 3f, Reward = new AdReward("unlock", 1) };
        var ad = LoadNow(AdvertisementKind.Rewarded);
        var story = new List<string>();
        ad.Closed += () => story.Add("closed");
        ad.Show(r => story.Add($"reward {r.Type}"));
        var screen = HouseAdScreen.Current!;
        Assert.True(screen.CanClose, "a rewarded advertisement may be left at any time");
        Wait(watched);
        // Both cases leave by the same call, so the time watched alone decides about the reward.
        screen.Close();
        Tick();
        Assert.Equal(rewarded ? new[] { "reward unlock", "closed" } : new[] { "closed" }, story);
    }

    [Fact]
    public void ALoadWithoutAUnit_Fails_AndADestroyedOrSpentAdvertisement_FailsToShow()
    {
        AdError? error = null;
        Advertisement? loaded = null;
        // A unit of white space counts as missing. The failure comes through the same callback as
        // a success, a frame later, with a null advertisement and an error.
        Advertisements.Load(AdvertisementKind.Interstitial, " ", (ad, e) => { loaded = ad; error = e; });
        Tick();
        Assert.Null(loaded);
        Assert.Contains("unit identifier", error!.Message);

        var ad = LoadNow(AdvertisementKind.Interstitial);
        ad.Destroy();
        Assert.False(ad.CanShow());
        int failed = 0;
        ad.FailedToShow += _ => failed++;
        // Show on a destroyed advertisement does not throw; it raises FailedToShow before
        // returning, as no Tick comes before the check.
        ad.Show();
        Assert.Equal(1, failed);
        Assert.Null(HouseAdScreen.Current);
    }

    [Fact]
    public void AScreenThatGoesWithItsScene_ReportsTheCloseOnce_DestroyingTheAdvertisementTakesItAwaySilently()
    {
        var first = LoadNow(AdvertisementKind.Interstitial);
        int closed = 0;
        first.Closed += () => closed++;
        first.Show();
        // The screen's object is destroyed directly, as when its scene goes, without Close being
        // called. The owner must still hear Closed, and exactly once.
        EngineObject.Destroy(HouseAdScreen.Current!.gameObject);
        Tick();
        Assert.Equal(1, closed);

        var second = LoadNow(AdvertisementKind.Rewarded);
        int secondClosed = 0;
        second.Closed += () => secondClosed++;
        second.Show();
        var screen = HouseAdScreen.Current!;
        // Destroying the advertisement itself removes the screen too, but raises no Closed, since
        // the caller ended it.
        second.Destroy();
        Tick();
        Assert.False(EngineObject.Exists(screen));
        Assert.Equal(0, secondClosed);
    }

    [Fact]
    public void Initialize_CompletesOnALaterFrame_AndAReplacedProviderIsUsedForLoads()
    {
        bool done = false;
        Advertisements.Initialize(() => done = true);
        Assert.False(done);
        Tick();
        Assert.True(done);
        Assert.True(Advertisements.IsInitialized);

        var fake = new RecordingProvider();
        Advertisements.Provider = fake;
        Advertisements.Load(AdvertisementKind.Rewarded, "real-unit", (_, _) => { });
        // The fake is asked within the Load call itself, so no Tick is needed here.
        Assert.Equal("Rewarded real-unit", fake.Asked);
        // HouseProvider is null while some other kind of provider is installed, so code that uses
        // it must allow for that.
        Assert.Null(Advertisements.HouseProvider);
    }

    /// <summary>
    /// Records the last load request as "kind unit" and never calls onLoaded, so a load through it
    /// stays unanswered.
    /// </summary>
    private sealed class RecordingProvider : IAdvertisementProvider
    {
        public string? Asked;
        public void Initialize(Action onComplete) => onComplete();
        public void Load(AdvertisementKind kind, string unitId, Action<Advertisement?, AdError?> onLoaded) => Asked = $"{kind} {unitId}";
    }
}
