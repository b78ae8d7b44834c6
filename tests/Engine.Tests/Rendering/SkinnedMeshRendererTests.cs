/*
 * Checks skinning against positions worked out by hand, on a three-vertex rod with two bones.
 * Rod() builds the mesh, the bones and the renderer; a test then turns or moves the joint and
 * reads the result from BakeMesh or straight from ComputePalette. The owner stands away from the
 * world origin, yet the expected positions are in the owner's own frame, so a world offset leaking
 * into the result fails the tests.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class SkinnedMeshRendererTests : FrameTest
{
    /// <summary>A 2 m rod along y: bottom vertices on the root bone, the tip on a joint bone at y = 1.</summary>
    private static (SkinnedMeshRenderer smr, Transform joint, Transform owner) Rod()
    {
        // A bind pose takes a mesh-space point into its bone's space at rest. The joint rests at y
        // = 1, so its matrix moves points down by 1 and the tip (0, 2, 0) becomes (0, 1, 0) there.
        // The joint created below must rest at that same height, or the unbent rod would bake out
        // of shape.
        var mesh = new Mesh("Rod")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) },
            boneWeights = new[]
            {
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            },
            bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0) },
        };
        mesh.SetTriangles(new[] { 0, 1, 2 });
        mesh.AddBlendShapeFrame("Longer", 100f, new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0) });
        var owner = new SceneObject("Owner");
        owner.transform.position = new Vector3(5, 0, 0);
        var root = owner.CreateChild("Root");
        var joint = root.CreateChild("Joint", new Vector3(0, 1, 0));
        var smr = owner.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // The order must match both bindposes and the boneIndex values: 0 is the root, 1 the
        // joint.
        smr.bones = new[] { root.transform, joint.transform };
        return (smr, joint.transform, owner.transform);
    }

    [Theory]
    [InlineData(0f, 0f, 2f)]
    [InlineData(90f, -1f, 1f)]    // bent 90 degrees about z at the joint: the tip points to -x
    [InlineData(-90f, 1f, 1f)]
    public void Bake_TipFollowsItsBone_AndTheJointVertexStaysOnTheJoint(float bend, float tipX, float tipY)
    {
        var (smr, joint, _) = Rod();
        joint.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bend * MathF.PI / 180f);
        var baked = new Mesh("baked");
        smr.BakeMesh(baked);
        var v = baked.Vertices;
        Assert.True(Vector3.Distance(new Vector3(tipX, tipY, 0), v[2]) < 1e-4f, $"tip {v[2]}");
        Assert.Equal(0f, v[0].Length(), 4);
        // This vertex is weighted half to each bone but sits on the joint's pivot, so both bones
        // put it at (0, 1, 0) whatever the bend.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), v[1]) < 1e-4f, $"mid {v[1]}");
    }

    [Fact]
    public void BlendShapeWeights_AreAppliedBeforeSkinning_AndOutOfRangeIndicesIgnored()
    {
        var (smr, joint, _) = Rod();
        joint.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // Weight 50 of 100 raises the tip by 0.5 to y = 2.5, which is 1.5 above the joint; the 90
        // degree bend turns that into (-1.5, 1, 0). Skinning first would give (-1, 1.5, 0)
        // instead.
        smr.SetBlendShapeWeight(0, 50f);
        smr.SetBlendShapeWeight(7, 100f);
        Assert.Equal(50f, smr.GetBlendShapeWeight(0));
        Assert.Equal(0f, smr.GetBlendShapeWeight(7));
        var baked = new Mesh("baked");
        smr.BakeMesh(baked);
        // half a metre longer, bent with its bone
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 1f, 0), baked.Vertices[2]) < 1e-4f, $"tip {baked.Vertices[2]}");
    }

    [Fact]
    public void Palette_IsInTheRenderersOwnFrame_WhereverTheOwnerStands()
    {
        var (smr, joint, owner) = Rod();
        owner.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var palette = new Matrix4x4[2];
        // Taken after the owner has turned; it stays valid for the second palette because only the
        // joint moves in between.
        Matrix4x4.Invert(owner.localToWorldMatrix, out var inv);
        SkinnedMeshRenderer.ComputePalette(smr.bones, smr.sharedMesh!.bindposes, inv, palette);
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), Vector3.Transform(new Vector3(0, 2, 0), palette[1])) < 1e-4f);
        // The tip is 1 above the joint in bind space, so a joint raised to 1.5 carries it to 2.5.
        joint.localPosition = new Vector3(0, 1.5f, 0);
        SkinnedMeshRenderer.ComputePalette(smr.bones, smr.sharedMesh!.bindposes, inv, palette);
        Assert.True(Vector3.Distance(new Vector3(0, 2.5f, 0), Vector3.Transform(new Vector3(0, 2, 0), palette[1])) < 1e-4f);
    }
}
