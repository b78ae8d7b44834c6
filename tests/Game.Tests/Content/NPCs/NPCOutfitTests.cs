using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Character;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Rendering;
using Game.Tests.Modules.SaveSytem;
using TestKit;

namespace Game.Tests.Content.NPCs;

/// <summary>The city's people in their templates' baked outfits.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCOutfitTests : FrameTest
{
    public NPCOutfitTests()
    {
        Owned(new SaveTestFolder());
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }

    private static List<NPCOutfit> WaitUntilDressed()
    {
        var outfits = new List<NPCOutfit>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // the bakes run on the workers, on wall time: frames alone do not bound them on a loaded machine
        for (int i = 0; i < 600 || clock.Elapsed < TimeSpan.FromSeconds(60); i++)
        {
            Tick();
            outfits.Clear();
            SceneObject.FindObjectsOfType(outfits);
            if (outfits.Count > 0 && outfits.TrueForAll(o => o.Dressed)) return outfits;
            Thread.Sleep(i < 600 ? 0 : 1);
        }
        Assert.Fail($"{outfits.Count(o => o.Dressed)} of {outfits.Count} NPCs dressed after {clock.Elapsed.TotalSeconds:0} s. Log: {string.Join(" | ", Log.Recent().TakeLast(6))}");
        return outfits;
    }

    [Fact]
    public void EveryNPC_WearsItsTemplatesBakedOutfit_OnItsOwnRig_AndOneColourwayIsSharedMaterials()
    {
        var savedLook = GameChannels.Customization.CustomizedCosmeticValues.ToDictionary(e => e.Key, e => e.Value);
        // two more of the first template, in the same colourway as each other (colourways repeat every six)
        var a = NPCTemplates.Spawn(NPCTemplates.NPC_A, new Vector3(3f, 0f, 20f), Quaternion.Identity, lookIndex: 0);
        var b = NPCTemplates.Spawn(NPCTemplates.NPC_A, new Vector3(5f, 0f, 20f), Quaternion.Identity, lookIndex: NPCOutfits.Colourways);
        var outfits = WaitUntilDressed();
        Assert.True(outfits.Count >= 8, $"{outfits.Count} NPCs");

        int bare = CharacterBody.Mesh.vertexCount;
        var meshes = new Dictionary<string, Mesh>();
        foreach (var o in outfits)
        {
            var body = o.Body!;
            Assert.True(body.sharedMesh!.vertexCount > bare, $"{o.transform.root.gameObject.name} still wears the bare body");
            // one bake per template: every NPC of a template wears the very same mesh
            if (meshes.TryGetValue(o.Template, out var first)) Assert.Same(first, body.sharedMesh);
            else meshes[o.Template] = body.sharedMesh;
            // bound to its own bones, not to the hidden stand-in's
            foreach (var bone in body.bones)
                Assert.True(bone != null && ReferenceEquals(bone.root, o.transform.root), $"{o.transform.root.gameObject.name} has a bone off its own rig: {bone?.gameObject.name}");
        }
        Assert.Equal(2, meshes.Count);
        Assert.NotSame(meshes["NPC_A"], meshes["NPC_B"]);

        var ma = a.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterials;
        var mb = b.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterials;
        Assert.Equal(ma, mb); // same colourway, same material objects: drawn together
        var other = outfits.First(o => o.Template == "NPC_A" && o.Colourway % NPCOutfits.Colourways != 0).Body!.sharedMaterials;
        int slot = Array.FindIndex(ma, m => m != null && ReferenceEquals(m.shader, CosmeticShaders.Slot));
        Assert.True(slot >= 0, "no clothing material on the baked mesh");
        Assert.NotEqual(ma[slot]!.GetColor(CosmeticShaders.PrimaryColor), other[slot]!.GetColor(CosmeticShaders.PrimaryColor));

        // the stand-ins' bakes leave the player's saved look as it was
        Assert.Equal(savedLook, GameChannels.Customization.CustomizedCosmeticValues.ToDictionary(e => e.Key, e => e.Value));
    }
}
