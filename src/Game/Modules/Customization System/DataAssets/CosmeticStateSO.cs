using Brenvik.SaveSystem;
using Engine.Core;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>Whether one cosmetic is unlocked and owned; saved under the cosmetic's id.</summary>
public sealed class CosmeticStateSO : DataAsset, IDataPersistence
{
    /// <summary>The asset name of the cosmetic this state belongs to.</summary>
    public string CosmeticId = "";
    /// <summary>The flags; the values the asset is made with are the state of a new game.</summary>
    public CosmeticSavedData cosmeticSavedData;

    public bool IsOwned => cosmeticSavedData.IsOwned;
    public bool IsUnlocked => cosmeticSavedData.IsUnlocked;

    /// <summary>Marks the item owned; the flag reaches the file with the next save.</summary>
    public void Purchase() => cosmeticSavedData.IsOwned = true;

    /// <summary>Marks the item unlocked; the flag reaches the file with the next save.</summary>
    public void Unlock() => cosmeticSavedData.IsUnlocked = true;

    /// <summary>Takes the saved flags when the save has an entry for this cosmetic; otherwise keeps the current ones.</summary>
    public void LoadData(GameData data)
    {
        if (data.CosmeticItemsState.TryGetValue(CosmeticId, out var saved)) cosmeticSavedData = saved;
    }

    public void SaveData(GameData data) => data.CosmeticItemsState[CosmeticId] = cosmeticSavedData;
}
