using Brenvik.Content.UI;
using Engine.Core;

namespace Brenvik.Content.Ads;

/// <summary>A scene's switcher with its interstitial and the loading overlay; the front page and the city each have one.</summary>
public static class SceneSwitchContent
{
    public static SceneSwitcher Create()
    {
        var (_, interstitial) = AdvertisementContent.Create();
        var switcher = interstitial.gameObject.AddComponent<SceneSwitcher>();
        switcher.interstetialAd = interstitial;
        switcher.fakeLoad = LoadingOverlayContent.Overlay;
        return switcher;
    }

    /// <summary>The city's switcher; the pause panel's way back to the front page goes through it.</summary>
    public static SceneSwitcher BuildInCity()
    {
        var switcher = Create();
        var pause = SceneObject.FindObjectOfType<PauseMenu>();
        if (pause != null) pause.switcher = switcher;
        return switcher;
    }
}
