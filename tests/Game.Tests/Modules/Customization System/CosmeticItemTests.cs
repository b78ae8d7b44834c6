/*
 * Tests how a cosmetic item switches its cloth components from two inputs, the cloth setting in
 * the player preferences and the body values passed to the jiggle check. Body() builds an item
 * with two jiggle cloths and a separate cloth piece. A test writes the setting first and then
 * calls the item directly, or raises SettingsEvents.Reload to make it read the setting again.
 */
using Brenvik.Core.Shared;
using Brenvik.CustomizationSystem;
using Engine.Cloth;
using Engine.Core;
using Engine.Storage;
using Game.Tests.Modules.SaveSytem;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class CosmeticItemTests : FrameTest
{
    public CosmeticItemTests() => Owned(new SaveTestFolder());

    public override void Dispose()
    {
        // The preference outlives a single test, and the case with nothing stored needs it to be
        // absent, so it is removed after each one.
        PlayerPrefs.DeleteKey(CosmeticItem.ClothSettingKey);
        base.Dispose();
    }

    private static CosmeticItem Body()
    {
        var o = new SceneObject("body");
        var item = o.AddComponent<CosmeticItem>();
        item.JigglePhysics_Ass = o.AddComponent<Cloth>();
        item.JigglePhysics_Breasts = o.AddComponent<Cloth>();
        item.ClothPhysics = o.CreateChild("cloth").AddComponent<Cloth>();
        return item;
    }

    /// <summary>
    /// With cloth on, a value of 10 leaves the jiggle off and 10.5 turns it on, and the two parts
    /// are judged separately. A missing setting (null) counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, 10f, 10.5f, false, true)]
    [InlineData(1, 10.5f, 10f, true, false)]
    [InlineData(2, 50f, 50f, false, false)] // anything but 1 is off
    [InlineData(0, 50f, 50f, false, false)]
    public void Jiggle_FollowsTheBodyValues_OnlyWithClothOn(int? stored, float breast, float ass, bool breastsJiggle, bool assJiggles)
    {
        if (stored is { } v) PlayerPrefs.SetInt(CosmeticItem.ClothSettingKey, v);
        var item = Body();
        item.ValidateJigglePhyiscs(breast, ass);
        Assert.Equal(breastsJiggle, item.JigglePhysics_Breasts!.enabled);
        Assert.Equal(assJiggles, item.JigglePhysics_Ass!.enabled);
    }

    [Fact]
    public void TurningClothOffAndOn_RestoresTheJigglesAndTheCloth()
    {
        var item = Body();
        // The values 40 and 5 allow only the first jiggle. Switching cloth back on must bring back
        // that same choice, so the item has to remember it while everything is disabled.
        item.ValidateJigglePhyiscs(40f, 5f);
        PlayerPrefs.SetInt(CosmeticItem.ClothSettingKey, 0);
        SettingsEvents.Reload();
        Assert.False(item.JigglePhysics_Breasts!.enabled || item.JigglePhysics_Ass!.enabled || item.ClothPhysics!.enabled);
        PlayerPrefs.SetInt(CosmeticItem.ClothSettingKey, 1);
        SettingsEvents.Reload();
        Assert.True(item.JigglePhysics_Breasts.enabled);
        Assert.False(item.JigglePhysics_Ass!.enabled);
        Assert.True(item.ClothPhysics!.enabled);
    }

    [Fact]
    public void SettingUpColliders_FindsTheRigsActiveColliders_OrSwitchesTheClothOffWhenClothIsOff()
    {
        var root = new SceneObject("root");
        root.CreateChild("spine").AddComponent<ClothCapsuleCollider>();
        // The disabled sphere must be left out, which makes the expected count 1 although the rig
        // has two colliders.
        root.CreateChild("arm").AddComponent<ClothSphereCollider>().enabled = false;
        var piece = root.CreateChild("piece");
        var item = piece.AddComponent<CosmeticItem>();
        item.ClothPhysics = piece.AddComponent<Cloth>();
        item.SetUpColliders();
        Assert.Equal(1, item.ClothPhysics.ColliderCount);

        PlayerPrefs.SetInt(CosmeticItem.ClothSettingKey, 0);
        // The list is emptied first, so a count of 0 afterwards shows that no search was made with
        // cloth off, although the capsule is still active.
        item.ClothPhysics.colliders = Array.Empty<ClothCollider>();
        item.SetUpColliders();
        Assert.False(item.ClothPhysics.enabled);
        Assert.Equal(0, item.ClothPhysics.ColliderCount);
    }

    [Fact]
    public void JiggleChecks_SkipAMissingComponent()
    {
        // This item has no cloth components at all: the checks must still run through, and the
        // flags hold true even though there is nothing to switch.
        var item = new SceneObject("piece").AddComponent<CosmeticItem>();
        item.ValidateJigglePhyiscs(50f, 50f);
        item.LoadSettingsFromPlayerPrefs();
        Assert.True(item.CanJiggleAss && item.CanJiggleBoobs);
        Assert.False(item.GetClothSimTransform(out var t));
        Assert.Null(t);
    }
}
