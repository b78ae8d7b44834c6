using System.Numerics;
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Events.DataAssets;
using Brenvik.SaveSystem;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Core.Shared.CustomizationSystem;

/// <summary>
/// Where the character editor, the player and the save system meet: the session events, the look manager the
/// screens work through, and the saved look (four collections), which it keeps as a save participant. After a
/// load it holds the very collections of the save manager's game data, not copies.
/// </summary>
public sealed class CustomizationSystemEventChannel : DataAsset, IDataPersistence
{
    /// <summary>Body values by key (0 to 100) and the skin colour components "SkinColor_R/G/B" (0 to 1).</summary>
    public SerializableDictionary<string, float> CustomizedCharacterValues = new();
    /// <summary>The outfit as <c>OutfitSO.ToDictionary</c> writes it, plus "PremadeOutfit".</summary>
    public SerializableDictionary<string, string> CustomizedCosmeticValues = new();
    public List<SerializableDictionary<string, Color>> CurrentOutfitColorData = new();
    public List<Color> CurrentTextureSplatColors = new();

    private ICustomizationManager? _customizationManager;

    /// <summary>The look manager; it stores itself here when it starts. Reads as null once that object is destroyed.</summary>
    public ICustomizationManager? CustomizationManager
    {
        get => EngineObject.Exists(_customizationManager) ? _customizationManager : null;
        set => _customizationManager = value;
    }

    public VoidEventChannelSO? OnInitializeUI;
    public VoidEventChannelSO? OnFinishCustomizationSession;
    public IntEventChannelSO? OnStartCustomizationSession;
    /// <summary>Set by the customization booth while a session runs.</summary>
    public Action? OnSwitchToFaceCam;
    public Action? OnSwitchToBodyCam;

    /// <summary>The view input of a session (drag or right stick).</summary>
    public event Action<Vector2>? OnCustomizaionViewInput;

    public void InvokeOnStartCosmeticCustomization(int channel)
    {
        if (OnStartCustomizationSession != null) OnStartCustomizationSession.RaiseEvent(channel);
        else Unset(nameof(OnStartCustomizationSession));
    }

    public void InvokeFinishCustomizationSession()
    {
        if (OnFinishCustomizationSession != null) OnFinishCustomizationSession.RaiseEvent();
        else Unset(nameof(OnFinishCustomizationSession));
    }

    public void InvokeOnInitializeUI()
    {
        if (OnInitializeUI != null) OnInitializeUI.RaiseEvent();
        else Unset(nameof(OnInitializeUI));
    }

    private void Unset(string field) => Log.Error($"Customization channel '{name}' has no {field} event asset set; nothing was raised.");

    /// <summary>Passes view input on to the session, if one listens.</summary>
    public void InvokeOnOnRotateCharacter(Vector2 input) => OnCustomizaionViewInput?.Invoke(input);

    /// <summary>Takes the four collections of <paramref name="data"/> themselves.</summary>
    public void LoadData(GameData data)
    {
        CustomizedCharacterValues = data.CustomizedCharacterValues;
        CustomizedCosmeticValues = data.CustomizedCosmeticValues;
        CurrentOutfitColorData = data.CurrentOutfitColorData;
        CurrentTextureSplatColors = data.CurrentTextureSplatColors;
    }

    /// <summary>Hands the channel's four collections themselves to <paramref name="data"/>.</summary>
    public void SaveData(GameData data)
    {
        data.CustomizedCharacterValues = CustomizedCharacterValues;
        data.CustomizedCosmeticValues = CustomizedCosmeticValues;
        data.CurrentOutfitColorData = CurrentOutfitColorData;
        data.CurrentTextureSplatColors = CurrentTextureSplatColors;
    }

    /// <summary>Takes the save manager's current collections back, by reference; nothing without a save manager.</summary>
    public void RevertToGameSave()
    {
        var manager = DataPersistenceManager.Instance;
        if (!EngineObject.Exists(manager) || manager!.gameData == null) return;
        LoadData(manager.gameData);
    }

    /// <summary>Starts a save of the game and returns at once; nothing without a save manager.</summary>
    public void RequestGameSave()
    {
        var manager = DataPersistenceManager.Instance;
        if (!EngineObject.Exists(manager)) return;
        manager!.SaveGame().Forget("Saving the game");
    }
}
