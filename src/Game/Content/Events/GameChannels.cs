using Brenvik.Events.DataAssets;
using Engine.Core;

namespace Brenvik.Content.Events;

/// <summary>
/// The shared channel assets of the game, one of each, made on first use and shared by reference by everything
/// that points at them. They keep their run-time values while loaded (a test's reset makes them anew).
/// </summary>
public static class GameChannels
{
    /// <summary>What a new game starts with on the money channel.</summary>
    public const int NewGameMoney = 1000;

    private static CurrencyEventChannelSO? _money;
    private static IntEventChannelSO? _tutorialProgress;
    private static GameplaySoundsEventChannelSO? _gameplaySounds;

    static GameChannels() => FrameLoop.Resetting += Forget;

    /// <summary>The player's money.</summary>
    public static CurrencyEventChannelSO Money => _money ??= MakeMoney();

    /// <summary>Tutorial progress values raised by the player and the tutorial reporters.</summary>
    public static IntEventChannelSO TutorialProgress => _tutorialProgress ??= DataAsset.CreateInstance<IntEventChannelSO>("TutorialProgressChannel");

    /// <summary>The gameplay sounds and effects hooks.</summary>
    public static GameplaySoundsEventChannelSO GameplaySounds => _gameplaySounds ??= DataAsset.CreateInstance<GameplaySoundsEventChannelSO>("GameplaySoundsChannel");

    private static CurrencyEventChannelSO MakeMoney()
    {
        var money = DataAsset.CreateInstance<CurrencyEventChannelSO>("PlayerMoneyChannel");
        money.Ammount = NewGameMoney;
        return money;
    }

    private static void Forget()
    {
        _money = null;
        _tutorialProgress = null;
        _gameplaySounds = null;
    }
}
