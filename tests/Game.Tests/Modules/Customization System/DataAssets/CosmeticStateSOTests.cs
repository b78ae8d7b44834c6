/*
 * Tests the unlocked and owned flags of a cosmetic's state asset and their exchange with the game
 * data, which is keyed by CosmeticId. State() builds an asset with given flags, and no frame loop
 * is involved.
 */
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.SaveSystem;
using Engine.Core;

namespace Game.Tests.Modules.CustomizationSystem.DataAssets;

public sealed class CosmeticStateSOTests
{
    private static CosmeticStateSO State(string id, bool unlocked = false, bool owned = false)
    {
        var s = DataAsset.CreateInstance<CosmeticStateSO>(id + "_State");
        s.CosmeticId = id;
        s.cosmeticSavedData = new CosmeticSavedData { IsUnlocked = unlocked, IsOwned = owned };
        return s;
    }

    [Fact]
    public void PurchaseAndUnlock_OnlyEverSetFlags()
    {
        // Starts out owned and calls Unlock twice, so a method that toggled its flag would fail.
        var s = State("Head_Cap", owned: true);
        s.Purchase();
        s.Unlock();
        s.Unlock();
        Assert.True(s.IsOwned);
        Assert.True(s.IsUnlocked);
    }

    [Fact]
    public void AStateMissingFromTheSave_KeepsItsOwnFlags_AndIsAddedByTheNextSave()
    {
        var data = new GameData();
        data.CosmeticItemsState.Add("Top_Tee", new CosmeticSavedData { IsOwned = true });
        var tee = State("Top_Tee");
        var cap = State("Head_Cap", unlocked: true);

        tee.LoadData(data);
        // The save has no entry for the cap, so loading must leave its unlocked flag alone instead
        // of resetting it.
        cap.LoadData(data);
        Assert.True(tee.IsOwned);
        Assert.True(cap.IsUnlocked);

        tee.Purchase();
        tee.SaveData(data);
        cap.SaveData(data);
        // The existing entry is updated in place and the missing one is added after it, hence this
        // order.
        Assert.Equal(new[] { "Top_Tee", "Head_Cap" }, data.CosmeticItemsState.Keys);
        Assert.True(data.CosmeticItemsState["Head_Cap"].IsUnlocked);
    }
}
