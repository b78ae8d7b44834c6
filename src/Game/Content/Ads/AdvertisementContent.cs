using Brenvik.Content.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Services;

namespace Brenvik.Content.Ads;

/// <summary>
/// The advertisement units and the house advertisement the local provider shows. The unit identifiers are the
/// deployment's configuration: a build for an advertisement network puts its own here. No real advertisement is
/// served by this build.
/// </summary>
public static class AdvertisementContent
{
    public const string InterstitialUnitId = "brenvik-house-interstitial";
    public const string RewardedUnitId = "brenvik-house-rewarded";

    /// <summary>The house advertisement, in the language selected now.</summary>
    public static HouseAdCreative Creative()
    {
        var theme = InterfaceContent.Theme;
        return new HouseAdCreative
        {
            Art = FrontPageSprites.HousePoster,
            Font = InterfaceContent.RegularFont,
            BoldFont = InterfaceContent.BoldFont,
            Headline = S("ads.headline"),
            Body = S("ads.body"),
            Badge = S("ads.badge"),
            Close = S("ads.close"),
            CloseCountdownFormat = S("ads.close_in"),
            RewardCountdownFormat = S("ads.reward_in"),
            RewardEarned = S("ads.reward_earned"),
            Background = theme.BackgroundColor,
            Text = theme.PrimaryColor,
            Accent = theme.AccentColor,
        };
    }

    private static string S(string key) => LocalizationSettings.GetLocalizedString(ShellWidgets.Table, key);

    /// <summary>Gives the local provider the game's house advertisement (nothing when another provider is in use).</summary>
    public static void UseHouseCreative()
    {
        if (Advertisements.HouseProvider is { } house) house.CreativeSource ??= Creative;
    }

    /// <summary>The scene's advertisement object: the initialiser and one interstitial kept loaded.</summary>
    public static (GoogleAdsInitializer initializer, InterstetialAd interstitial) Create(Transform? parent = null)
    {
        UseHouseCreative();
        var go = new SceneObject("Advertisements");
        if (parent != null) go.transform.SetParent(parent, false);
        var init = go.AddComponent<GoogleAdsInitializer>();
        var ad = go.AddComponent<InterstetialAd>();
        ad.intersetialAdId = InterstitialUnitId;
        return (init, ad);
    }

    /// <summary>A rewarded advertisement on <paramref name="go"/> for the rewarded unit (the shop's unlock offer).</summary>
    public static RewadedAd AddRewarded(SceneObject go)
    {
        UseHouseCreative();
        var ad = go.AddComponent<RewadedAd>();
        ad.rewardedAdId = RewardedUnitId;
        return ad;
    }
}
