/*
 * Checks the data behind the merged draw of skinned characters. A small draw context captures the
 * object-space palette a renderer passes along, and the renderer's world palette is compared with
 * it bone by bone. Two table-driven theories then cover static helpers of RaylibRenderer:
 * IsEvenlyScaled decides which object frames may join the merged draw, and PackWeights moves the
 * used bone weights of one vertex to the front of its four slots.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

/// <summary>What the merged character draw reads: the world palette, the object frames it may take, the packed weights.</summary>
[Collection(EngineCollection.Name)]
public sealed class SkinnedBatchDataTests : FrameTest
{
    /// <summary>Keeps the palette a renderer hands over when asked to draw.</summary>
    private sealed class Catcher : IDrawContext
    {
        public RenderPass Pass => RenderPass.Opaque;
        public Matrix4x4[] Palette = Array.Empty<Matrix4x4>();
        public bool Own;
        public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld) { }
        public void DrawSkinnedRenderer(SkinnedMeshRenderer renderer, Mesh mesh, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> skinPalette)
        {
            // A span cannot be stored in a field, so the matrices are copied to outlive the call.
            Palette = skinPalette.ToArray();
            // Ownership has to be asked here, on the span as received. The copy holds equal
            // matrices but is refused, so the check goes by memory and not by content.
            Own = renderer.IsOwnPalette(skinPalette);
        }
    }

    [Fact]
    public void WorldPalette_IsTheObjectPaletteTakenIntoTheWorld_MissingBonesIncluded()
    {
        // Three bones with three different bind poses, so a palette entry that used the wrong pose
        // or bone would move the test points elsewhere.
        var mesh = new Mesh("Rod")
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) },
            boneWeights = new[]
            {
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 2, weight0 = 1 },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            },
            bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0), Matrix4x4.CreateTranslation(0, -0.5f, 0) },
        };
        mesh.SetTriangles(new[] { 0, 1, 2 });
        mesh.RecalculateBounds();
        var owner = new SceneObject("Owner");
        // The owner is moved, turned and scaled, since with an identity matrix the object and
        // world palettes would be equal and the comparison would prove nothing.
        owner.transform.position = new Vector3(5, 1, -2);
        owner.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        owner.transform.localScale = new Vector3(1.2f);
        var root = owner.CreateChild("Root");
        var joint = root.CreateChild("Joint", new Vector3(0, 1, 0));
        joint.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        var smr = owner.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        smr.sharedMaterial = new Material("m");
        smr.bones = new[] { root.transform, joint.transform, null };   // the third bone is missing
        Tick();

        var catcher = new Catcher();
        RenderWorld.Draw(catcher, smr);
        Assert.True(catcher.Own);
        Assert.False(smr.IsOwnPalette(catcher.Palette));   // a copy is not the renderer's own
        var world = smr.WorldPalette().ToArray();
        Assert.Equal(3, world.Length);
        var toWorld = owner.transform.localToWorldMatrix;
        // The origin shows errors in translation alone, while the second point also brings in
        // rotation and scale.
        foreach (var v in new[] { Vector3.Zero, new Vector3(0.3f, 2f, -0.1f) })
            for (int i = 0; i < 3; i++)
            {
                // Skin first, then the owner's matrix: that order defines the world palette, which
                // does both in one step. The loop includes index 2, so the missing bone must
                // follow the owner as well.
                var expected = Vector3.Transform(Vector3.Transform(v, catcher.Palette[i]), toWorld);
                var got = Vector3.Transform(v, world[i]);
                Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"bone {i}: {got} instead of {expected}");
            }
    }

    /// <summary>
    /// A frame passes when its axes are equally long, at right angles and not zero. Mirroring keeps
    /// all of that. The sheared case fails because its first two rows have a dot product of 0.3,
    /// and the tiny one shows that small scale alone is no reason to refuse.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Frames => new()
    {
        { "turned, scaled evenly and moved", Matrix4x4.CreateScale(1.3f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, -0.9f) * Matrix4x4.CreateTranslation(4, 5, 6), true },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationY(1f), true },
        { "tiny and even", Matrix4x4.CreateScale(1e-3f), true },
        { "stretched", Matrix4x4.CreateScale(1f, 1.2f, 1f) * Matrix4x4.CreateRotationY(0.5f), false },
        { "sheared", new Matrix4x4(1, 0, 0, 0, 0.3f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1), false },
        { "flattened", Matrix4x4.CreateScale(0f), false },
        { "not a number", Matrix4x4.CreateScale(float.NaN), false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void TheMergedDraw_TakesOnlyFramesThatKeepNormalsAtRightAngles(string what, Matrix4x4 frame, bool merged)
        => Assert.True(RaylibRenderer.IsEvenlyScaled(frame) == merged, what);

    /// <summary>
    /// In the first row bone 5 has weight 0 and drops out, so bones 7 and 9 move up one slot, and
    /// the freed last slot gets id 0 and weight 0. The count returned is 3. A vertex without any
    /// weight gives 0.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], int> Weights => new()
    {
        // ids, weights as authored; ids, weights as packed; how many are left
        { new float[] { 3, 5, 7, 9 }, new[] { 0.5f, 0f, 0.3f, 0.2f }, new float[] { 3, 7, 9, 0 }, new[] { 0.5f, 0.3f, 0.2f, 0f }, 3 },
        { new float[] { 2, 4, 6, 8 }, new[] { 0f, 0f, 0f, 1f }, new float[] { 8, 0, 0, 0 }, new[] { 1f, 0f, 0f, 0f }, 1 },
        { new float[] { 1, 2, 3, 4 }, new[] { 0.4f, 0.3f, 0.2f, 0.1f }, new float[] { 1, 2, 3, 4 }, new[] { 0.4f, 0.3f, 0.2f, 0.1f }, 4 },
        { new float[] { 0, 0, 0, 0 }, new[] { 0f, 0f, 0f, 0f }, new float[] { 0, 0, 0, 0 }, new[] { 0f, 0f, 0f, 0f }, 0 },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void PackedWeights_KeepTheirBonesAndOrder_WithTheZerosLast(float[] ids, float[] weights, float[] packedIds, float[] packedWeights, int left)
    {
        // the vertex sits second in the buffer, so its neighbours must stay as they are
        var allIds = new float[12];
        var allWeights = new float[12];
        // The filler values 11 and 0.25 appear in no test row, so any write outside the vertex's
        // own slots is noticed.
        Array.Fill(allIds, 11f);
        Array.Fill(allWeights, 0.25f);
        ids.CopyTo(allIds, 4);
        weights.CopyTo(allWeights, 4);
        // The last argument is the index of the vertex's first slot, not the vertex number: with
        // four slots each, the second vertex starts at 4. Packing happens in place in both arrays,
        // which must stay in step so that each weight keeps its bone.
        Assert.Equal(left, RaylibRenderer.PackWeights(allIds, allWeights, 4));
        Assert.Equal(packedIds, allIds[4..8]);
        Assert.Equal(packedWeights, allWeights[4..8]);
        // Slots 0 to 3 and 8 to 11 belong to the vertices on either side and must still hold the
        // filler.
        Assert.All(allIds[..4].Concat(allIds[8..]), id => Assert.Equal(11f, id));
        Assert.All(allWeights[..4].Concat(allWeights[8..]), w => Assert.Equal(0.25f, w));
    }
}
