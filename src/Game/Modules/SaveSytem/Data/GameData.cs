using Brenvik.Core.Global.SerializableTypes;
using Engine.Mathematics;

namespace Brenvik.SaveSystem;

/// <summary>The content of the save file. The field order is the order of the file's members.</summary>
public class GameData
{
    /// <summary>Body and face values by name (blend-shape weights, "Height", "Iris Size", skin colour components).</summary>
    public SerializableDictionary<string, float> CustomizedCharacterValues;

    /// <summary>Slot name to cosmetic asset name, then "PremadeOutfit".</summary>
    public SerializableDictionary<string, string> CustomizedCosmeticValues;

    /// <summary>One entry per clothing and accessory slot: colour channel name to colour.</summary>
    public List<SerializableDictionary<string, Color>> CurrentOutfitColorData;

    /// <summary>The colour of each facial splat, in the outfit's splat order.</summary>
    public List<Color> CurrentTextureSplatColors;

    /// <summary>Cosmetic id to its saved flags.</summary>
    public SerializableDictionary<string, CosmeticSavedData> CosmeticItemsState;

    /// <summary>The money balance.</summary>
    public int PlayerMoney;

    public GameData()
    {
        CustomizedCharacterValues = new SerializableDictionary<string, float>();
        CustomizedCosmeticValues = new SerializableDictionary<string, string>();
        CurrentOutfitColorData = new List<SerializableDictionary<string, Color>>();
        CurrentTextureSplatColors = new List<Color>();
        CosmeticItemsState = new SerializableDictionary<string, CosmeticSavedData>();
        PlayerMoney = 0;
    }
}
