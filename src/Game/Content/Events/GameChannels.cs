using Brenvik.Content.Cosmetics;
using Brenvik.Core.Shared.CustomizationSystem;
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
    private static IntEventChannelSO? _customizationSessionStart;
    private static VoidEventChannelSO? _initializeCustomizationUI;
    private static VoidEventChannelSO? _customizationSessionFinish;
    private static CustomizationSystemEventChannel? _customization;

    static GameChannels() => FrameLoop.Resetting += Forget;

    /// <summary>The player's money.</summary>
    public static CurrencyEventChannelSO Money => _money ??= MakeMoney();

    /// <summary>Tutorial progress values raised by the player and the tutorial reporters.</summary>
    public static IntEventChannelSO TutorialProgress => _tutorialProgress ??= DataAsset.CreateInstance<IntEventChannelSO>("TutorialProgressChannel");

    /// <summary>The gameplay sounds and effects hooks.</summary>
    public static GameplaySoundsEventChannelSO GameplaySounds => _gameplaySounds ??= DataAsset.CreateInstance<GameplaySoundsEventChannelSO>("GameplaySoundsChannel");

    /// <summary>Raised with the booth's number when a customization session starts.</summary>
    public static IntEventChannelSO CustomizationSessionStart => _customizationSessionStart ??= DataAsset.CreateInstance<IntEventChannelSO>("CustomizationSessionStartChannel");

    /// <summary>Raised when the look manager has put the saved look on; the customization screens set themselves up.</summary>
    public static VoidEventChannelSO InitializeCustomizationUI => _initializeCustomizationUI ??= DataAsset.CreateInstance<VoidEventChannelSO>("CustomizationInitializeUIChannel");

    /// <summary>Raised whenever a bake of the player's look completes.</summary>
    public static VoidEventChannelSO CustomizationSessionFinish => _customizationSessionFinish ??= DataAsset.CreateInstance<VoidEventChannelSO>("CustomizationSessionFinishChannel");

    /// <summary>The customization channel, holding the new-game look until a save is loaded.</summary>
    public static CustomizationSystemEventChannel Customization => _customization ??= MakeCustomization();

    private static CustomizationSystemEventChannel MakeCustomization()
    {
        var channel = DataAsset.CreateInstance<CustomizationSystemEventChannel>("CustomizationSystemEventChannel");
        channel.OnStartCustomizationSession = CustomizationSessionStart;
        channel.OnInitializeUI = InitializeCustomizationUI;
        channel.OnFinishCustomizationSession = CustomizationSessionFinish;
        NewGameLook.Apply(channel);
        return channel;
    }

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
        _customizationSessionStart = null;
        _initializeCustomizationUI = null;
        _customizationSessionFinish = null;
        _customization = null;
    }
}
