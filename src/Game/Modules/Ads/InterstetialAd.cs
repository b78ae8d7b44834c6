using Engine.Core;
using Engine.Services;

namespace Brenvik;

/// <summary>
/// Keeps one interstitial advertisement loaded and shows it on request. <see cref="OnAdComplete"/> says the
/// advertisement is over: closed, failed to show, or not there to show.
/// </summary>
public class InterstetialAd : Component
{
    /// <summary>The interstitial unit identifier (configuration, set by the scene).</summary>
    public string intersetialAdId = "";
    public bool loadOnStart = true;
    public Advertisement? intersetialAd;
    public readonly BoundEvent OnAdComplete = new();

    private int _load;
    // A show is under way: its close or failure completes it.
    private bool _showing;

    protected override void Start()
    {
        if (loadOnStart) LoadAd();
    }

    public void LoadAd()
    {
        DestroyCurrent();
        int load = ++_load;
        Advertisements.Load(AdvertisementKind.Interstitial, intersetialAdId, (ad, error) =>
        {
            if (load != _load || !Exists(this)) { ad?.Destroy(); return; }
            if (ad == null)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial Ad Failed to Load : {0}", error));
                // Only a show that is still waiting hears of it; nobody else is owed a completion.
                if (_showing) Complete();
                return;
            }
            intersetialAd = ad;
            ad.Paid += v => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", v.Value, v.CurrencyCode));
            ad.Closed += OnClosedOrFailed;
            ad.FailedToShow += _ => OnClosedOrFailed();
        });
    }

    private void OnClosedOrFailed()
    {
        if (!Exists(this)) return;
        LoadAd();
        Complete();
    }

    private void Complete()
    {
        _showing = false;
        OnAdComplete.Invoke();
    }

    public void ShowInterstetialAd()
    {
        if (intersetialAd != null && intersetialAd.CanShow())
        {
            _showing = true;
            intersetialAd.Show();
        }
        else OnAdComplete.Invoke();
    }

    private void DestroyCurrent()
    {
        if (intersetialAd == null) return;
        intersetialAd.Destroy();
        intersetialAd = null;
    }

    protected override void OnDestroy()
    {
        _load++;
        DestroyCurrent();
    }
}
