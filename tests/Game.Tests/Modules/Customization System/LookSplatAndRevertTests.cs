/*
 * Follows facial splats between the live render texture and its baked copy, and checks what a
 * revert restores. Painted measures how much of a texture is covered, which tells where the paint
 * is at each stage: in the copy after a bake, in the live texture after a reset. The revert test
 * changes a garment and a body value without baking, then shows that only the garment goes back.
 */
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class LookSplatAndRevertTests : FrameTest
{
    private static T Item<T>(string name) where T : CosmeticSO => CosmeticCatalogue.Get<T>(name);

    /// <summary>
    /// Counts every pixel that is not fully transparent, whatever its colour, so it tells empty
    /// from painted and thin brows from thick ones.
    /// </summary>
    private static int Painted(Texture2D t)
    {
        int n = 0;
        foreach (var p in t.Pixels) if (p.a > 0) n++;
        return n;
    }

    [Fact]
    public void Splats_ArePaintedIntoTheFaceTexture_ReplacedByType_AndBakedIntoItsCopy()
    {
        using var f = Owned(new LookFixture());
        var m = f.Manager;
        Assert.Equal("T_FacialSplat_Baked", m.faceTextureRef!.name);
        Assert.True(Painted(m.faceTextureRef) > 100, "the saved eyebrows are not in the baked face");
        Assert.Equal(0, Painted(m.splatRT!.colorBuffer)); // emptied by the bake

        LookFixture.Until(m.ResetCustomization());
        Assert.Null(m.faceTextureRef); // a rebuild lets the baked copy go; the body shows the live texture
        int brows = Painted(m.splatRT.colorBuffer);
        Assert.True(brows > 100);
        m.SplatColor = new Color(0.9f, 0.1f, 0.1f);
        LookFixture.Until(m.AttachCosmetic(Item<TextureSplatSO>("EyeBrow_Thick"), false));
        // One entry, not two: the thick brows share the thin ones' type and take their place.
        Assert.Equal(new[] { "EyeBrow_Thick" }, m.CurrentOutfit!.TextureSplats.Select(s => s.name));
        Assert.True(Painted(m.splatRT.colorBuffer) > brows, "thick brows cover more than thin ones");
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f), m.GetColors(14)![0]);

        // a beard paints its moustache with it, in its own colour; a splat of a new type is added
        m.SplatColor = new Color(0.2f, 0.1f, 0.05f);
        LookFixture.Until(m.AttachCosmetic(Item<TextureSplatSO>("Beard_Full"), false));
        Assert.Equal(new[] { "EyeBrow_Thick", "Beard_Full" }, m.CurrentOutfit.TextureSplats.Select(s => s.name));
        // Temporary render textures taken while painting must all have been given back.
        Assert.Equal(0, RenderTexture.TemporaryInUse);

        LookFixture.Until(m.BakeCustomization());
        Assert.Equal("EyeBrow_Thick,Beard_Full", GameChannels.Customization.CustomizedCosmeticValues["TextureSplats"]);
        // The body's material has to point at the very copy the bake made, so this checks identity
        // and not the name.
        Assert.Same(m.faceTextureRef, m.smr_TargetCharacter!.sharedMaterials[1]!.GetTexture("_Facial_Features"));
    }

    [Fact]
    public void Revert_BringsTheSavedOutfitBack_AndKeepsTheBodyValuesEditedInTheSession()
    {
        using var f = Owned(new LookFixture());
        var m = f.Manager;
        LookFixture.Until(m.ResetCustomization());
        LookFixture.Until(m.AttachCosmetic(Item<ClothingSO>("Top_Hoodie"), false));
        m.SetBlendShapeValue("Muscle", 90f);
        // Read before the revert, so that the wait below is for the bake the revert starts and not
        // for one already counted.
        int finishes = f.Finishes;
        m.RevertCustomization();
        f.WaitForBakes(finishes + 1);
        // The hoodie was attached but never baked, so the saved tee returns, while the muscle
        // value set in the same session stays at 90.
        Assert.Equal("Top_Tee", GameChannels.Customization.CustomizedCosmeticValues["Top"]);
        Assert.Equal(90f, GameChannels.Customization.CustomizedCharacterValues["Muscle"]);
        Assert.StartsWith("Baked: ", m.smr_TargetCharacter!.sharedMesh!.name);
        Assert.False(m.CurrentOutfit!.isLoading);
    }
}
