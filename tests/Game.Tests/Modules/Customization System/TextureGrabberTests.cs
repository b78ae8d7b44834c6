/*
 * Checks that the grabber loads textures by name, puts them on the renderer's own material copy,
 * and lets both go when it is disabled. One entry's material is worn by the renderer and the
 * other's is not, so both ways of choosing the target are covered.
 */
using Brenvik.Content.Cosmetics;
using Brenvik.CustomizationSystem;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class TextureGrabberTests : FrameTest
{
    [Fact]
    public void SavedTextures_GoToTheRenderersCopies_AndComeBackWhenDisabled()
    {
        using var f = new LookFixture(start: false);
        var authored = new Material("Skin A");
        var unused = new Material("Skin B");
        var o = new SceneObject("grabbed");
        var smr = o.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMaterials = new Material?[] { authored };
        // Reading the material property gives the renderer its own instance, which is why the
        // entry keyed by the authored material must move off that key.
        var copy = smr.material!; // "Skin A (Instance)"
        var grabber = o.AddComponent<TextureGrabber>();
        grabber.body = smr;
        grabber.TargetMaterials.Add(authored, new TexturePair("T_Head_Beanie_RHM", "T_Head_Beanie_Col"));
        grabber.TargetMaterials.Add(unused, new TexturePair("T_Top_Tank_RHM", "nothing by this name"));
        // The textures arrive over several frames.
        Tick(20);

        Assert.False(grabber.TargetMaterials.ContainsKey(authored));
        Assert.Equal("T_Head_Beanie_Col", copy.GetTexture("_Texture")?.name);
        Assert.Equal("T_Head_Beanie_RHM", copy.GetTexture("_R_H_M")?.name);
        Assert.True(copy.GetTexture("_R_H_M")!.isLinear);
        // No renderer wears this material, so it is written directly. The name that fails to load
        // leaves just its own slot empty.
        Assert.Equal("T_Top_Tank_RHM", unused.GetTexture("_R_H_M")?.name);
        Assert.Null(unused.GetTexture("_Texture"));
        Assert.Contains("[Error] Texture nothing by this name failed to load.", Log.Recent());

        o.SetActive(false);
        Assert.False(f.Database.textureCache.ContainsKey("T_Head_Beanie_Col"));
        // The copy belongs to this renderer and goes with it; the authored material is shared and
        // must survive.
        Assert.True(copy.IsDestroyed);
        Assert.False(authored.IsDestroyed);
    }
}
