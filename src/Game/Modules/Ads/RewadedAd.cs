using Engine.Core;
using Engine.Services;

namespace Brenvik;

/// <summary>
/// Keeps one rewarded advertisement loaded and shows it on request; <see cref="OnRewardRecived"/> is raised only
/// when the player has watched it to the end.
/// </summary>
public class RewadedAd : Component
{
    /// <summary>The rewarded unit identifier (configuration, set by the scene).</summary>
    public string rewardedAdId = "";
    public bool loadOnStart = true;
    public Advertisement? rewardedAd;
    public readonly BoundEvent OnRewardRecived = new();
    public readonly BoundEvent OnAdReady = new();
    public readonly BoundEvent OnFailedToLoad = new();

    private int _load;
    private readonly Action<AdReward> _onReward;

    public RewadedAd() => _onReward = _ => { if (Exists(this)) OnRewardRecived.Invoke(); };

    protected override void Start()
    {
        if (loadOnStart) LoadAd(false);
    }

    /// <summary>Loads a fresh advertisement; a failure raises <see cref="OnFailedToLoad"/> when asked to.</summary>
    public void LoadAd(bool invokeOnFailed)
    {
        DestroyCurrent();
        int load = ++_load;
        Advertisements.Load(AdvertisementKind.Rewarded, rewardedAdId, (ad, error) =>
        {
            if (load != _load || !Exists(this)) { ad?.Destroy(); return; }
            if (ad == null)
            {
                if (invokeOnFailed) OnFailedToLoad.Invoke();
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rewarded Ad Failed to Load : {0}", error));
                return;
            }
            rewardedAd = ad;
            ad.Paid += v => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Rewarded ad paid {0} {1}.", v.Value, v.CurrencyCode));
            ad.Closed += Reload;
            ad.FailedToShow += _ => Reload();
            OnAdReady.Invoke();
        });
    }

    /// <summary>Loads a fresh advertisement; a failure always raises <see cref="OnFailedToLoad"/>.</summary>
    public void LoadAd() => LoadAd(true);

    private void Reload()
    {
        if (Exists(this)) LoadAd(false);
    }

    /// <summary>Shows the loaded advertisement; with none ready, starts a load instead (try again on <see cref="OnAdReady"/>).</summary>
    public void ShowRewardedAds()
    {
        if (rewardedAd == null || !rewardedAd.CanShow())
        {
            LoadAd();
            return;
        }
        rewardedAd.Show(_onReward);
    }

    private void DestroyCurrent()
    {
        if (rewardedAd == null) return;
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    protected override void OnDestroy()
    {
        _load++;
        DestroyCurrent();
    }
}
