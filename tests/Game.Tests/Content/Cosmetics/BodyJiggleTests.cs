using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.CustomizationSystem;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Game.Tests.Modules.CustomizationSystem;

namespace Game.Tests.Content.Cosmetics;

/// <summary>
/// The body's two jiggles on its soft bones and a jacket's hem, on a baked character: chest, seat and skirt sway as
/// the body speeds up and stops, stay within reach, and settle when it stands.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class BodyJiggleTests : FrameTest
{
    public override void Dispose()
    {
        PlayerPrefs.DeleteKey(CosmeticItem.ClothSettingKey);
        base.Dispose();
    }

    /// <summary>What a run-up and a hard stop do to one soft bone and to the skin it carries.</summary>
    private readonly record struct Sway(float BoneMost, float BoneAfter, float SkinMost);

    /// <summary>
    /// Sprints the character forward from standing (0 to 7 m/s in half a second), stops it dead and lets it
    /// stand for two seconds: how far the soft bone strayed from its rest place on its rig bone, and the farthest
    /// the vertex its shape moves most strayed from where it sits on that rig bone at rest.
    /// </summary>
    private static Sway RunAndStop(LookFixture f, string softBone)
    {
        var body = f.Manager.smr_TargetCharacter!;
        int index = HumanoidRig.Avatar.BoneCount + Array.FindIndex(BodyMesh.SoftBones, b => b.Name == softBone);
        var soft = BodyMesh.SoftBones[index - HumanoidRig.Avatar.BoneCount];
        var bone = body.bones[index]!;
        var parent = bone.parent!;
        var rest = soft.Rest - HumanoidRig.RestPosition(HumanoidRig.Bone(soft.Parent));
        var deltas = BodyMesh.Shared.BlendShapes[BodyMesh.Shared.BlendShapeIndex(soft.Shape)].DeltaPositions;
        int vertex = Enumerable.Range(0, deltas.Length).Where(i => MathF.Sign(BodyMesh.Shared.Positions[i].X) == MathF.Sign(soft.Side))
            .MaxBy(i => deltas[i].LengthSquared());
        var scratch = new Mesh("pose");
        Vector3 SkinOnParent()
        {
            body.BakeMesh(scratch);
            return parent.InverseTransformPoint(body.transform.TransformPoint(scratch.Vertices[vertex]));
        }
        float Off() => Vector3.Distance(bone.localPosition, rest);

        Wait(1f);
        var skinAtRest = SkinOnParent();
        float boneMost = 0f, skinMost = 0f, speed = 0f;
        for (int i = 0; i < 60; i++)
        {
            speed = i < 30 ? speed + 7f / 30f : 0f;
            f.Root.transform.position += new Vector3(0f, 0f, speed / 60f);
            Tick();
            boneMost = MathF.Max(boneMost, Off());
            skinMost = MathF.Max(skinMost, Vector3.Distance(SkinOnParent(), skinAtRest));
        }
        Wait(2f);
        return new Sway(boneMost, Off(), skinMost);
    }

    [Theory]
    [InlineData("LeftBreast")]
    [InlineData("RightButtock")]
    public void AJiggle_SwaysTheSkinAsTheBodyRunsAndStops_AndSettlesWhenItStandsStill(string softBone)
    {
        using var f = new LookFixture();
        f.Manager.SetBlendShapeValue("Breast Size", 60f);
        f.Manager.SetBlendShapeValue("Ass Size", 60f);
        var sway = RunAndStop(f, softBone);
        Assert.True(sway.BoneMost > 0.008f, $"the soft bone strayed only {sway.BoneMost * 1000f:0.0} mm");
        Assert.True(sway.BoneMost <= 0.0401f, $"the soft bone strayed {sway.BoneMost * 1000f:0.0} mm, past its reach");
        Assert.True(sway.SkinMost > 0.005f, $"the skin over it moved only {sway.SkinMost * 1000f:0.0} mm");
        Assert.True(sway.BoneAfter < 0.001f, $"still {sway.BoneAfter * 1000f:0.00} mm off rest after standing two seconds");
    }

    [Fact]
    public void AJacketsHem_SwingsOnTheRunAndTheStop_WithinItsHang_AndSettles()
    {
        using var f = new LookFixture(beforeStart: () => Brenvik.Content.Cosmetics.LookShowcase.Street(Brenvik.Content.Events.GameChannels.Customization));
        Assert.StartsWith("Baked: ", f.Manager.smr_TargetCharacter!.sharedMesh!.name);
        var cloths = new List<Engine.Cloth.Cloth>();
        SceneObject.FindObjectsOfType(cloths);
        var hem = Assert.Single(cloths, c => c.enabled && c.particles.Count == Brenvik.Content.Cosmetics.CosmeticTemplates.HemNames.Length);
        // every hem bone is one the baked mesh is skinned to
        Assert.All(hem.particles, p => Assert.Contains(p.Bone, f.Manager.smr_TargetCharacter.bones));
        float Off(Engine.Cloth.Cloth.Particle p) => Vector3.Distance(p.Bone.position, p.Anchor.TransformPoint(p.RestLocal));
        float Hang(Engine.Cloth.Cloth.Particle p) => Vector3.Distance(p.Bone.position, p.Anchor.position);
        var hangs = hem.particles.Select(p => Vector3.Distance(p.Anchor.TransformPoint(p.RestLocal), p.Anchor.position)).ToArray();

        Wait(1f);
        float most = 0f, stretch = 0f, speed = 0f;
        for (int i = 0; i < 60; i++)
        {
            speed = i < 30 ? speed + 7f / 30f : 0f;
            f.Root.transform.position += new Vector3(0f, 0f, speed / 60f);
            Tick();
            for (int k = 0; k < hem.particles.Count; k++)
            {
                most = MathF.Max(most, Off(hem.particles[k]));
                stretch = MathF.Max(stretch, MathF.Abs(Hang(hem.particles[k]) - hangs[k]));
            }
        }
        // it hangs from the hips at its length, give or take the colliders' push as it trails into the body
        Assert.True(stretch < 0.08f, $"a hem bone strayed {stretch * 1000f:0} mm from its hang");
        Assert.True(most > 0.03f, $"the hem swung only {most * 1000f:0} mm");
        Wait(3f);
        // standing, the hem hangs still where the hips hold it (gravity may leave it a little off its modelled place)
        Vector3 Sway(Engine.Cloth.Cloth.Particle p) => p.Bone.position - p.Anchor.TransformPoint(p.RestLocal);
        var before = hem.particles.Select(Sway).ToArray();
        Tick(10);
        for (int k = 0; k < hem.particles.Count; k++)
        {
            var p = hem.particles[k];
            Assert.True(Vector3.Distance(before[k], Sway(p)) < 0.002f, $"{p.Bone.gameObject.name} still sways {Vector3.Distance(before[k], Sway(p)) * 1000f:0.0} mm standing");
            Assert.True(Off(p) < 0.03f, $"{p.Bone.gameObject.name} hangs {Off(p) * 1000f:0} mm off its place standing");
        }
    }

    [Fact]
    public void AScarfsLooseEnd_SwingsOnTheRunAndTheStop_AndStillDoesAfterTheBake()
    {
        using var f = new LookFixture(beforeStart: () => Brenvik.Content.Cosmetics.LookShowcase.Wear(Brenvik.Content.Events.GameChannels.Customization,
            new Dictionary<string, string> { ["Top"] = "Top_Scarf", ["Bottom"] = "Bottom_Jeans" }, Array.Empty<(string, Engine.Mathematics.Color)>()));
        var body = f.Manager.smr_TargetCharacter!;
        Assert.StartsWith("Baked: ", body.sharedMesh!.name);
        var cloths = new List<Engine.Cloth.Cloth>();
        SceneObject.FindObjectsOfType(cloths);
        var scarf = Assert.Single(cloths, c => c.enabled && c.particles.Count == 1 && c.particles[0].Bone.gameObject.name == "Scarf End");
        var end = scarf.particles[0];
        Assert.Contains(end.Bone, body.bones);
        Assert.True(scarf.ColliderCount > 0, "the scarf's end goes through the chest");

        Wait(1f);
        float most = 0f, speed = 0f;
        for (int i = 0; i < 60; i++)
        {
            speed = i < 30 ? speed + 7f / 30f : 0f;
            f.Root.transform.position += new Vector3(0f, 0f, speed / 60f);
            Tick();
            most = MathF.Max(most, Vector3.Distance(end.Bone.position, end.Anchor.TransformPoint(end.RestLocal)));
        }
        Assert.True(most > 0.02f, $"the scarf's end swung only {most * 1000f:0} mm");
        Assert.True(most < 0.4f, $"the scarf's end flew {most * 1000f:0} mm off");
    }

    [Theory]
    [InlineData(0, 60f)]  // cloth simulation off
    [InlineData(1, 10f)]  // on, but a body value of 10 allows no jiggle
    public void WithoutJiggle_TheSoftBonesStayAtRest(int clothSetting, float bodyValue)
    {
        using var f = new LookFixture();
        PlayerPrefs.SetInt(CosmeticItem.ClothSettingKey, clothSetting);
        f.Manager.SetBlendShapeValue("Breast Size", bodyValue);
        f.Manager.SetBlendShapeValue("Ass Size", bodyValue);
        var sway = RunAndStop(f, "LeftBreast");
        Assert.True(sway.BoneMost < 1e-4f, $"the soft bone strayed {sway.BoneMost * 1000f:0.00} mm");
        Assert.True(sway.SkinMost < 0.001f, $"the skin moved {sway.SkinMost * 1000f:0.00} mm on its rig bone");
    }

    [Fact]
    public void TurningClothOffMidSway_PutsTheSoftBonesBackAtRest()
    {
        using var f = new LookFixture();
        f.Manager.SetBlendShapeValue("Breast Size", 60f);
        var bone = f.Manager.smr_TargetCharacter!.bones[HumanoidRig.Avatar.BoneCount]!;
        var rest = bone.localPosition;
        for (int i = 0; i < 20; i++)
        {
            f.Root.transform.position += new Vector3(0f, 0f, i * 0.01f);
            Tick();
        }
        Assert.True(Vector3.Distance(bone.localPosition, rest) > 0.003f, "no sway to interrupt");
        PlayerPrefs.SetInt(CosmeticItem.ClothSettingKey, 0);
        Brenvik.Core.Shared.SettingsEvents.Reload();
        Assert.True(Vector3.Distance(bone.localPosition, rest) < 1e-5f, "the bone was left where the sway had it");
    }
}
