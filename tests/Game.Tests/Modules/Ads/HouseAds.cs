using Engine.Services;

namespace Game.Tests.Modules.Ads;

/// <summary>What a player does with the house advertisement: waits for its close button and presses it.</summary>
internal static class HouseAds
{
    /// <summary>Steps until a house advertisement shows and can be closed, then closes it.</summary>
    public static void CloseWhenAllowed(int maxFrames = 60 * 30)
    {
        FrameTest.TickUntil(() => HouseAdScreen.Current is { CanClose: true }, maxFrames, "a house advertisement that can be closed");
        HouseAdScreen.Current!.closeButton.onClick.Invoke();
    }
}
