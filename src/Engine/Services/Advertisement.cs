using Engine.Async;

namespace Engine.Services;

/// <summary>The two kinds of full-screen advertisement a unit can serve.</summary>
public enum AdvertisementKind { Interstitial, Rewarded }

/// <summary>Why a load or a show failed, as the provider reports it.</summary>
public sealed class AdError(string message)
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>What an advertisement earned: <see cref="Value"/> in millionths of <see cref="CurrencyCode"/>.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>The reward a rewarded advertisement grants once it has been watched to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>
/// One loaded full-screen advertisement. It is shown at most once; afterwards (or once destroyed) it can no longer
/// be shown and the owner loads a new one. Its events are raised on the main loop when
/// <see cref="Advertisements.RaiseEventsOnMainThread"/> is set (the local provider always raises them there).
/// </summary>
public abstract class Advertisement
{
    private bool _shown;

    protected Advertisement(AdvertisementKind kind, string unitId)
    {
        Kind = kind;
        UnitId = unitId;
    }

    public AdvertisementKind Kind { get; }
    public string UnitId { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Revenue was recorded for this advertisement.</summary>
    public event Action<AdValue>? Paid;
    /// <summary>The full-screen content was closed (after a show).</summary>
    public event Action? Closed;
    /// <summary>The full-screen content could not be shown.</summary>
    public event Action<AdError>? FailedToShow;

    /// <summary>True while the advertisement is loaded, not yet shown and not destroyed.</summary>
    public bool CanShow() => !IsDestroyed && !_shown && CanShowCore();

    /// <summary>
    /// Shows the advertisement full screen. A rewarded one calls <paramref name="onReward"/> when the user has
    /// earned the reward, before <see cref="Closed"/>. When it cannot be shown, <see cref="FailedToShow"/> follows.
    /// </summary>
    public void Show(Action<AdReward>? onReward = null)
    {
        if (!CanShow())
        {
            RaiseFailedToShow(new AdError(IsDestroyed ? "The advertisement was destroyed." : "The advertisement is not ready to be shown."));
            return;
        }
        _shown = true;
        ShowCore(onReward);
    }

    /// <summary>Releases the advertisement; it raises no more events.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        DestroyCore();
        Paid = null;
        Closed = null;
        FailedToShow = null;
    }

    protected virtual bool CanShowCore() => true;
    protected abstract void ShowCore(Action<AdReward>? onReward);
    protected virtual void DestroyCore() { }

    protected void RaisePaid(AdValue value) => Advertisements.Dispatch(() => Paid?.Invoke(value));
    protected void RaiseClosed() => Advertisements.Dispatch(() => Closed?.Invoke());
    protected void RaiseFailedToShow(AdError error) => Advertisements.Dispatch(() => FailedToShow?.Invoke(error));

    /// <summary>Hands a reward to its callback on the main loop (when asked), for providers.</summary>
    protected static void GrantReward(Action<AdReward>? onReward, AdReward reward)
    {
        if (onReward != null) Advertisements.Dispatch(() => onReward(reward));
    }

    public override string ToString() => $"{Kind} advertisement '{UnitId}'";
}

/// <summary>
/// Where advertisements come from. The game talks to <see cref="Advertisements"/> only; a provider for a real
/// advertisement network can replace the local one without the game changing.
/// </summary>
public interface IAdvertisementProvider
{
    /// <summary>Starts the provider; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>
    /// Loads a fresh advertisement of <paramref name="kind"/> for the unit <paramref name="unitId"/>, then calls
    /// <paramref name="onLoaded"/> with the advertisement, or with null and the reason it could not be loaded.
    /// </summary>
    void Load(AdvertisementKind kind, string unitId, Action<Advertisement?, AdError?> onLoaded);
}

/// <summary>
/// The advertisement service: the provider behind it and the kit's operations the game uses. No network is
/// reached here: the default provider is <see cref="HouseAdProvider"/>, which serves the game's own house
/// advertisement.
/// </summary>
public static class Advertisements
{
    private static IAdvertisementProvider? _provider;

    static Advertisements() => Core.FrameLoop.Resetting += Reset;

    /// <summary>The provider loads go to; the local house provider unless replaced.</summary>
    public static IAdvertisementProvider Provider
    {
        get => _provider ??= new HouseAdProvider();
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The house provider when it is the one in use (to give it the game's creative), else null.</summary>
    public static HouseAdProvider? HouseProvider => Provider as HouseAdProvider;

    /// <summary>Raise advertisement events and callbacks on the main loop (set before initialising).</summary>
    public static bool RaiseEventsOnMainThread { get; set; }

    /// <summary>True once a provider reported its initialisation complete.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Initialises the provider; <paramref name="onComplete"/> runs when it is ready.</summary>
    public static void Initialize(Action? onComplete)
    {
        var provider = Provider;
        provider.Initialize(() => Dispatch(() =>
        {
            if (!ReferenceEquals(provider, _provider)) return;
            IsInitialized = true;
            onComplete?.Invoke();
        }));
    }

    /// <summary>Loads an advertisement for a unit; see <see cref="IAdvertisementProvider.Load"/>.</summary>
    public static void Load(AdvertisementKind kind, string unitId, Action<Advertisement?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Provider.Load(kind, unitId ?? "", (ad, error) => Dispatch(() => onLoaded(ad, ad == null ? error ?? new AdError("No advertisement was returned.") : null)));
    }

    /// <summary>Runs <paramref name="call"/> now, or on the main loop when events go there and this is another thread.</summary>
    internal static void Dispatch(Action call)
    {
        if (RaiseEventsOnMainThread && !MainLoop.IsMainThread) MainLoop.Context.Post(static s => ((Action)s!)(), call);
        else call();
    }

    private static void Reset()
    {
        _provider = null;
        RaiseEventsOnMainThread = false;
        IsInitialized = false;
    }
}
