using Engine.Async;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Services;

/// <summary>
/// What the house advertisement shows: the game's own art and words. The game fills it in; the texts are shown
/// as given (the game hands over localized ones). Countdown formats take the whole seconds left as {0}.
/// </summary>
public sealed class HouseAdCreative
{
    public Sprite? Art;
    public FontAsset? Font, BoldFont;
    public string Headline = "";
    public string Body = "";
    public string Badge = "Advertisement";
    public string Close = "Close";
    public string CloseCountdownFormat = "Close in {0}";
    public string RewardCountdownFormat = "Reward in {0}";
    public string RewardEarned = "Reward earned";
    public Color Background = new(0.05f, 0.06f, 0.08f, 1f);
    public Color Text = Color.white;
    public Color Accent = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds = 5f;
    /// <summary>Seconds a rewarded advertisement must be watched to earn its reward.</summary>
    public float RewardedSeconds = 10f;

    /// <summary>The reward a rewarded house advertisement grants.</summary>
    public AdReward Reward = new("unlock", 1);
}

/// <summary>
/// The local advertisement provider: no network, no tracking. Every load for a configured unit succeeds on the
/// next frame with a house advertisement of the game itself, shown full screen over everything with a countdown
/// and a close button. An interstitial can be closed once its countdown ends; a rewarded one can be closed at any
/// time but grants its reward only when its countdown has run out. The countdown runs in real time, so a paused
/// game does not hold it up.
/// </summary>
public sealed class HouseAdProvider : IAdvertisementProvider
{
    private HouseAdCreative _creative = new();

    /// <summary>What the advertisement shows; read each time one is shown (from <see cref="CreativeSource"/> when set).</summary>
    public HouseAdCreative Creative
    {
        get => CreativeSource?.Invoke() ?? _creative;
        set => _creative = value ?? new HouseAdCreative();
    }

    /// <summary>Makes the creative afresh for each show, so its texts follow the language chosen meanwhile.</summary>
    public Func<HouseAdCreative>? CreativeSource { get; set; }

    public void Initialize(Action onComplete) => NextFrame(onComplete);

    public void Load(AdvertisementKind kind, string unitId, Action<Advertisement?, AdError?> onLoaded)
    {
        if (string.IsNullOrWhiteSpace(unitId))
        {
            NextFrame(() => onLoaded(null, new AdError("No advertisement unit identifier is configured.")));
            return;
        }
        NextFrame(() => onLoaded(new HouseAdvertisement(this, kind, unitId), null));
    }

    // A load "arrives" a frame later, as an answer from a network would; a reset world drops it.
    private static void NextFrame(Action call)
        => GameTask.NextFrame().ContinueWith(static (t, s) => { if (t.IsCompletedSuccessfully) ((Action)s!)(); }, call,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private sealed class HouseAdvertisement(HouseAdProvider provider, AdvertisementKind kind, string unitId) : Advertisement(kind, unitId)
    {
        private HouseAdScreen? _screen;

        protected override void ShowCore(Action<AdReward>? onReward)
        {
            var creative = provider.Creative;
            _screen = HouseAdScreen.Open(creative, Kind == AdvertisementKind.Rewarded,
                () => GrantReward(onReward, creative.Reward),
                () => { _screen = null; RaiseClosed(); });
        }

        protected override void DestroyCore()
        {
            _screen?.Dismiss();
            _screen = null;
        }
    }
}
