/*
 * Checks the look manager while the character is being edited: putting on and taking off
 * cosmetics, body values, colours, and what it does when saved data or a bone is missing. Most
 * tests start from Editing, which undoes the start-up bake, since separate clothes and live body
 * values exist only on the unbaked character. Attaching is asynchronous and goes through
 * LookFixture.Until, while removals are plain calls, some followed by a few ticks. The saved look
 * lives in GameChannels.Customization and the cache in the fixture's database, so tests read or
 * change those directly.
 */
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class LookManagerTests : FrameTest
{
    private static T Item<T>(string name) where T : CosmeticSO => CosmeticCatalogue.Get<T>(name);

    /// <summary>A fixture whose start-up bake is done and whose saved look is back on the body, ready to edit.</summary>
    private static LookFixture Editing(Action? beforeStart = null)
    {
        var f = new LookFixture(beforeStart: beforeStart);
        LookFixture.Until(f.Manager.ResetCustomization());
        return f;
    }

    /// <summary>
    /// An id with no cache entry counts as zero users, so a released item reads the same whether or
    /// not its entry is still there.
    /// </summary>
    private static int Users(LookFixture f, string id) => f.Database.cosmeticCache.TryGetValue(id, out var e) ? e.refCount : 0;

    [Fact]
    public void RebuildingTheWorkingOutfit_PutsEveryWornAccessoryBackOn()
    {
        using var f = Editing();
        var m = f.Manager;
        foreach (var a in new[] { "Head_Cap", "Face_Glasses", "Neck_Chain", "Back_Pack" }) LookFixture.Until(m.AttachCosmetic(Item<AccessorySO>(a), false));
        // Attaching the outfit already in use rebuilds it from its own record, so an accessory
        // that was not recorded there would be lost.
        LookFixture.Until(m.AttachOutfit(m.CurrentOutfit!, false));
        // Both sides are sorted because the order of dictionary keys is not part of the check.
        Assert.Equal(new[] { AccessoryType.head, AccessoryType.Face, AccessoryType.Neck, AccessoryType.Back }.Order(), m.accessoryItems.Keys.Order());
        // A key alone is not enough: its value could be an object destroyed during the rebuild.
        Assert.All(m.accessoryItems, p => Assert.True(EngineObject.Exists(p.Value)));
    }

    [Fact]
    public void PicksAndRemovals_KeepTheCacheUsersBalanced()
    {
        using var f = Editing();
        var m = f.Manager;
        var cap = Item<AccessorySO>("Head_Cap");
        // The check is for a return to this count, so it holds whatever the starting look already
        // uses.
        int before = Users(f, "Head_Cap");
        LookFixture.Until(m.AttachCosmetic(cap, false));
        Assert.Equal(before + 1, Users(f, "Head_Cap"));
        m.RemoveCosmetic(cap);
        // The user count is read only after two frames, which leaves room for clean-up that is not
        // done within the call.
        Tick(2);
        Assert.Equal(before, Users(f, "Head_Cap"));
        // replacing a worn splat gives the old one's user back
        LookFixture.Until(m.AttachCosmetic(Item<TextureSplatSO>("EyeBrow_Thick"), false));
        Assert.Equal(0, Users(f, "EyeBrow_Thin"));
        Assert.Equal(1, Users(f, "EyeBrow_Thick"));
        // the masks a repaint takes are given back when it has painted
        Assert.DoesNotContain(f.Database.textureCache.Keys, k => k.StartsWith("T_Splat", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoveAllClothing_TakesEveryPieceOffAtOnce_AndLeavesAWornPremadeOutfitWorn()
    {
        using var f = Editing();
        var m = f.Manager;
        var street = Item<OutfitSO>("Outfit_Street");
        LookFixture.Until(m.AttachCosmetic(street, true));
        Assert.Same(street, m.PremadeOutfit);
        // Makes sure there is plenty to take off, so that the single entry left below means
        // something.
        Assert.True(m.AllCustomizables.Count > 5);
        m.RemoveAllClothing(false);
        Assert.Same(street, m.PremadeOutfit);
        Assert.Single(m.AllCustomizables);
        // The entry that stays is the body itself, which is listed among the customizables along
        // with the clothes.
        Assert.Same(m.smr_TargetCharacter, m.AllCustomizables[0].ClothItem);
        Assert.Empty(m.clothingItems);
        Assert.Empty(m.accessoryItems);
    }

    [Fact]
    public void ATopWithoutRoomForAnOverTop_TakesTheOverTopOff_AndATopWithRoomIsTheOneStrippedUnderIt()
    {
        using var f = Editing();
        var m = f.Manager;
        LookFixture.Until(m.AttachCosmetic(Item<ClothingSO>("OverTop_Jacket"), false));
        // With the jacket on, smr_top holds the top worn under it; it is null again once the
        // hoodie has pushed the jacket off.
        Assert.NotNull(m.smr_top);
        Assert.NotNull(m.CurrentOutfit!.OverTop);
        LookFixture.Until(m.AttachCosmetic(Item<ClothingSO>("Top_Hoodie"), false));
        Tick(2);
        Assert.Null(m.smr_top);
        Assert.Null(m.CurrentOutfit.OverTop);
        Assert.True(m.clothingItems[ClothingItemType.Top].Items.Count == 2, "the hoodie comes with its hood");
        // The hood belongs to the top's own pieces and must not be recorded as a head accessory.
        Assert.Null(m.CurrentOutfit.HeadAccessory);
    }

    [Fact]
    public void ADynamicOverTop_SharesTheBodysBones_PlusItsOwnHemBones()
    {
        using var f = Editing();
        var m = f.Manager;
        LookFixture.Until(m.AttachCosmetic(Item<ClothingSO>("OverTop_Jacket"), false));
        var jacket = m.clothingItems[ClothingItemType.Overtop].Items[0].ClothItem!;
        var body = m.smr_TargetCharacter!.bones;
        var bones = jacket.bones;
        // The jacket's bone list is the body's list in the same order with the hem bones added at
        // the end, so an index below body.Length means the same bone for both.
        Assert.Equal(body.Length + CosmeticTemplates.HemNames.Length, bones.Length);
        Assert.Equal(body, bones.Take(body.Length));
        Assert.Equal(CosmeticTemplates.HemNames, bones.Skip(body.Length).Select(b => b!.gameObject.name));
        Assert.Same(m.smr_TargetCharacter.rootBone, jacket.rootBone);
    }

    /// <summary>
    /// The scale is 0.85 + 0.3 * height / 100 with the height held to 0..100: 50 gives 1, 100 gives
    /// 1.15, and -10 and 150 give the same as 0 and 100.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f)]
    [InlineData(0f, 0.85f)]
    [InlineData(-10f, 0.85f)]
    [InlineData(100f, 1.1499999f)]
    [InlineData(150f, 1.1499999f)]
    public void Height_ScalesTheCharacter_AndIsReadBackClamped(float height, float scale)
    {
        using var f = Editing();
        f.Manager.SetHeight(height);
        Assert.Equal(scale, f.Model.transform.localScale.X, 5);
        f.Manager.SaveBodyCustomizationData();
        // The saved height is the clamped one, so 150 is stored as 100 and -10 as 0.
        Assert.Equal(Math.Clamp(height, 0f, 100f), GameChannels.Customization.CustomizedCharacterValues["Height"], 3);
    }

    /// <summary>
    /// The blend is 0.5 + (fat - muscle) / 200: 25 and 0 give 0.625, and equal values cancel out to
    /// 0.5 whether both are 0 or 100.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f)]
    [InlineData(0f, 100f, 0f)]
    [InlineData(25f, 0f, 0.625f)]
    [InlineData(50f, 50f, 0.5f)]
    [InlineData(100f, 100f, 0.5f)]
    [InlineData(0f, 0f, 0.5f)]
    public void TheNormalsBlend_LeansToFatOrMuscle(float fat, float muscle, float blend)
    {
        using var f = Editing();
        f.Manager.SetBodyNormalsBlendBasedonBlendshapes(fat, muscle);
        Assert.Equal(blend, f.Manager.smr_TargetCharacter!.sharedMaterials[1]!.GetFloat("_BodyNormalsBlend"), 4);
    }

    [Fact]
    public void ColoursAndIris_GoToTheSlotMaterials_AndTargetsOutsideTheScreensGiveNothing()
    {
        using var f = Editing();
        var m = f.Manager;
        // The iris scale runs in a straight line from 0.2 to 1, so 50 gives 0.2 + 0.8 * 0.5 = 0.6.
        foreach (var (value, scale) in new[] { (0f, 0.2f), (50f, 0.6f), (100f, 1f) })
        {
            m.SetIrisScale(value);
            Assert.Equal(scale, m.SharedEyeMat!.GetFloat("_IrisScale"), 4);
        }
        var red = new Color(1f, 0f, 0f);
        // Four colours are offered, but the target decides how many it takes; the jeans use the
        // first and report the others as fully transparent black.
        m.SetColors(new[] { red, Color.green, Color.blue, Color.white });
        m.UpdateClothingColorsRuntime(1); // jeans: primary only
        var jeans = m.GetColors(1)!;
        Assert.Equal(red, jeans[0]);
        Assert.Equal(new Color(0, 0, 0, 0), jeans[1]);
        // A target number out of range gives null, while a known target with nothing worn, such as
        // 12 below, gives an array of transparent black. Callers have to handle both.
        Assert.Null(m.GetColors(22));
        Assert.Null(m.GetColors(-1));
        Assert.Equal(m.GetColors(10), m.GetColors(11));
        Assert.Equal(new Color(0, 0, 0, 0), m.GetColors(12)![0]); // no facial hair worn
    }

    [Fact]
    public void ASavedLookWithoutBodyKeysOrSplatColours_LoadsWithDefaults_AndSaysSo()
    {
        // The callback runs after the save manager is created and before the character is built,
        // so the manager starts from the look as changed here.
        using var f = new LookFixture(beforeStart: () =>
        {
            var ch = GameChannels.Customization;
            ch.CustomizedCharacterValues.Remove("Iris Size");
            ch.CustomizedCharacterValues.Remove("SkinColor_G");
            ch.CustomizedCharacterValues["Height"] = 100f;
            ch.CurrentTextureSplatColors.Clear();
        });
        Assert.StartsWith("Baked: ", f.Manager.smr_TargetCharacter!.sharedMesh!.name);
        // The height of 100 is still applied, which shows that the missing keys do not stop the
        // remaining values from loading.
        Assert.Equal(1.1499999f, f.Model.transform.localScale.X, 5);
        var log = Log.Recent();
        Assert.Contains(log, l => l.Contains("no body value 'Iris Size'", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("no colour for splat 'EyeBrow_Thin'", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAccessoryForABoneTheCharacterLacks_IsPutOnTheCharacterItself()
    {
        using var f = Editing();
        var m = f.Manager;
        // Taking the head bone out of the list that is searched makes the lookup fail, although
        // the bone is still in the scene.
        m.baseBodyBones = m.baseBodyBones.Where(b => b.gameObject.name != "mixamorig:Head").ToArray();
        LookFixture.Until(m.AttachCosmetic(Item<AccessorySO>("Head_Beanie"), false));
        Assert.Same(m.transform, m.accessoryItems[AccessoryType.head].transform.parent);
        Assert.Contains(Log.Recent(), l => l.Contains("no bone for", StringComparison.Ordinal));
    }
}
