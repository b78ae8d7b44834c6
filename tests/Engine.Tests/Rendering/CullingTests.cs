/*
 * Checks which renderers reach a draw context, using small hand-made meshes and a Recorder that
 * notes names instead of drawing. Arm builds a skinned caster and Box a plain one; the tests place
 * them around a camera or a light box, run a RenderWorld pass and compare the names. The skinned
 * bounds test stands beside these because view culling can only be right if the bounds hold the
 * posed mesh. RenderWorld's state is static, so a switch changed by a test has to be put back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Which renderers each pass draws: pose-padded skinned bounds, view culling, and the shadow pass's caster sets.</summary>
[Collection(EngineCollection.Name)]
public sealed class CullingTests : FrameTest
{
    /// <summary>
    /// Fixes the aspect at 16:9, which the view edge worked out in the opaque test depends on.
    /// </summary>
    public CullingTests() => App.SetScreenSize(1280, 720);

    /// <summary>Counts who asked to draw in which pass.</summary>
    private sealed class Recorder : IDrawContext
    {
        public RenderPass Pass { get; set; } = RenderPass.Opaque;
        /// <summary>
        /// A set, so a renderer drawn more than once counts once, and the order of drawing is lost;
        /// tests sort the names before comparing. Plain meshes are noted by mesh name, skinned ones
        /// by object name, and the builders here give both the same name.
        /// </summary>
        public readonly HashSet<string> Drawn = new();
        public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld) => Drawn.Add(mesh.name);
        public void DrawSkinnedRenderer(SkinnedMeshRenderer renderer, Mesh mesh, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> skinPalette)
            => Drawn.Add(renderer.gameObject.name);
    }

    /// <summary>A two-bone arm: an upper part along +x from the shoulder, a forearm from the elbow at x = 1 to x = 2.</summary>
    private static (SkinnedMeshRenderer smr, Transform shoulder, Transform elbow) Arm(string name, Vector3 at)
    {
        // The six vertices run in pairs from shoulder to elbow to hand. The pair at the elbow is
        // shared between the bones, so bending it yields points that no single bone carries. The
        // second bind pose moves by -1 in x because the elbow sits at x = 1: a hand vertex at x =
        // 2 lies at 1 in the elbow's space.
        var mesh = new Mesh(name)
        {
            vertices = new[]
            {
                new Vector3(0, 0.1f, 0), new Vector3(0, -0.1f, 0), new Vector3(1, 0.1f, 0.1f),
                new Vector3(1, -0.1f, -0.1f), new Vector3(2, 0.1f, 0), new Vector3(2, -0.1f, 0),
            },
            boneWeights = new[]
            {
                new BoneWeight { boneIndex0 = 0, weight0 = 1 }, new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.3f, boneIndex1 = 1, weight1 = 0.7f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            },
            bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0) },
        };
        mesh.SetTriangles(new[] { 0, 2, 1, 2, 3, 1, 2, 4, 3, 4, 5, 3 });
        // Moves a single hand vertex 0.6 along x at full weight, so the arm reaches 2.6 instead of
        // 2; at weight 50 it reaches 2.3.
        mesh.AddBlendShapeFrame("Longer", 100f, new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(0.6f, 0, 0), Vector3.Zero });
        mesh.RecalculateBounds();
        var owner = new SceneObject(name);
        owner.transform.position = at;
        var shoulder = owner.CreateChild("Shoulder");
        // Must match the second bind pose, or the arm would be bent out of shape even at rest.
        var elbow = shoulder.CreateChild("Elbow", new Vector3(1, 0, 0));
        var smr = owner.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // The order follows the bone indices in the weights: 0 is the shoulder, 1 the elbow.
        smr.bones = new[] { shoulder.transform, elbow.transform };
        smr.sharedMaterial = new Material("m");
        return (smr, shoulder.transform, elbow.transform);
    }

    /// <summary>
    /// A scale of 0 stands for leaving the scale alone. The cases combine turning, bending, scaling
    /// and the blend shape, as each can push vertices outside the bounds of the rest mesh.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 100f)]
    [InlineData(-150f, 40f, 0f, 100f)]
    [InlineData(30f, -120f, 2f, 50f)]
    public void SkinnedBounds_HoldEveryVertexOfThePose(float shoulderYaw, float elbowBend, float scale, float blend)
    {
        var (smr, shoulder, elbow) = Arm("Arm", new Vector3(3, 1, -2));
        if (scale > 0f) smr.transform.localScale = new Vector3(scale);
        shoulder.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, shoulderYaw * MathF.PI / 180f);
        elbow.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, elbowBend * MathF.PI / 180f);
        smr.SetBlendShapeWeight(0, blend);
        var baked = new Mesh("baked");
        // Baking gives the vertices as posed and blended, a reference worked out apart from the
        // bounds under test.
        smr.BakeMesh(baked);
        // The size limit of 6 comes from the longest reach, 2.6 to either side or 5.2 in all, with
        // a little slack; it grows with the scale, to 12 at scale 2.
        var b = smr.bounds;
        var world = smr.transform.localToWorldMatrix;
        foreach (var v in baked.Vertices)
        {
            // Baked vertices are local to the renderer while its bounds are in world space, so its
            // matrix is applied first.
            var p = Vector3.Transform(v, world);
            Assert.True(b.Contains(p), $"{p} is outside {b.min}..{b.max}");
        }
        // and the box is not a loose guess: no wider than the arm's reach each way
        Assert.True(b.size.X < 6f * MathF.Max(1f, scale), $"box {b.size}");
    }

    private static Camera CameraAt(Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject("Camera");
        o.transform.position = at;
        o.transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void OpaquePass_DrawsSkinnedRenderersInViewOrAcrossItsEdge_AndSkipsThoseBehind()
    {
        var cam = CameraAt(Vector3.Zero, new Vector3(0, 0, 10));
        Arm("Ahead", new Vector3(0, 0, 10));
        Arm("Behind", new Vector3(0, 0, -10));
        Arm("Far left", new Vector3(-40, 0, 10));
        // the shoulder sits outside the left edge, the hand reaches into the view
        float edge = 10f * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) * cam.aspect;
        // The edge is half the view's width at a depth of 10. The shoulder lies 1.2 m outside it
        // and the 2 m arm ends 0.8 m inside, so culling by the object's position alone would lose
        // it.
        Arm("Across the edge", new Vector3(-edge - 1.2f, 0, 10));

        var rec = new Recorder();
        RenderWorld.RenderAll(rec, new ViewFrustum(cam));
        Assert.Equal(new[] { "Across the edge", "Ahead" }, rec.Drawn.Order().ToArray());

        // With culling off all four arms must be drawn, which shows that the two missing above
        // were culled and not just unable to draw. The finally restores the static switch even
        // when the assert fails.
        RenderWorld.CullingEnabled = false;
        try
        {
            rec.Drawn.Clear();
            RenderWorld.RenderAll(rec, new ViewFrustum(cam));
            Assert.Equal(4, rec.Drawn.Count);
        }
        finally { RenderWorld.CullingEnabled = true; }
    }

    [Fact]
    public void ShadowPass_LeavesOutCastersPastTheBlobDistance_AndThoseWhoseShadowCannotReachTheView()
    {
        // camera at the origin looking north (+z); the sun low in the south, its light travelling north and down
        var cam = CameraAt(new Vector3(0, 1.7f, 0), new Vector3(0, 1.7f, 10));
        // The light moves 2 m north for each metre down. An arm 3 m up at z = -2 throws its shadow
        // 6 m on, to about z = 4 on the ground, ahead of the camera.
        var light = Vector3.Normalize(new Vector3(0, -0.5f, 1f));
        var near = Arm("Near", new Vector3(2, 0, 8)).smr;
        // high up behind the camera: its shadow falls a long way ahead, into the view
        Arm("Behind, shadow ahead", new Vector3(0, 3f, -2f));
        // Almost on the ground, so its shadow stays near z = -30, behind the camera.
        Arm("Behind, shadow behind", new Vector3(0, 0, -30));
        var far = Arm("Past the blob distance", new Vector3(0, 0, RenderSettings.skinnedShadowDistance + 5f)).smr;

        // The cross product gives an up axis at right angles to both the light and the x axis, as
        // the box's axes require.
        var box = ViewFrustum.Orthographic(new Vector3(0, 0, 10), Vector3.UnitX, Vector3.Normalize(Vector3.Cross(light, Vector3.UnitX)), light, 100f, 100f, 150f);
        var view = new ShadowView { Frustum = new ViewFrustum(cam), CameraPosition = cam.transform.position, LightDirection = light, GroundHeight = 0f };
        var rec = new Recorder { Pass = RenderPass.Shadow };
        RenderWorld.RenderShadowCasters(rec, box, staticOnes: false, view);
        Assert.Equal(new[] { "Behind, shadow ahead", "Near" }, rec.Drawn.Order().ToArray());
        // The arm the shadow pass left out for its distance gets a blob instead, and the near one,
        // which casts a real shadow, gets none.
        Assert.True(RenderWorld.CastsBlobShadow(far, cam.transform.position));
        Assert.False(RenderWorld.CastsBlobShadow(near, cam.transform.position));
        // Turning shadows off rules out the blob too, even from a camera about 500 m away.
        near.castShadows = false;
        Assert.False(RenderWorld.CastsBlobShadow(near, new Vector3(500, 0, 0)));
    }

    private static MeshRenderer Box(string name, Vector3 at)
    {
        var mesh = new Mesh(name) { vertices = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 1, 0) } };
        mesh.SetTriangles(new[] { 0, 2, 1 });
        mesh.RecalculateBounds();
        var o = new SceneObject(name);
        o.transform.position = at;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("m");
        return r;
    }

    [Fact]
    public void StaticCasterSignature_ChangesOnlyWhenTheStillCastersChange_AndAMovedCasterRejoinsThemOnceStill()
    {
        // Looks straight down, with x to the right and +z up.
        var box = ViewFrustum.Orthographic(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY, 50f, 50f, 100f);
        var a = Box("A", new Vector3(1, 0, 1));
        Box("B", new Vector3(-3, 0, 4));
        var view = new ShadowView { Frustum = default, LightDirection = -Vector3.UnitY };
        // Ticks before reading, so each call is one more frame for the count of how long a caster
        // has been still.
        ulong Signature() { Tick(); return RenderWorld.StaticCasterSignature(box); }

        ulong s0 = Signature();
        Assert.Equal(s0, Signature());

        a.transform.position = new Vector3(2, 0, 1);
        ulong moving = Signature();
        Assert.NotEqual(s0, moving);
        var rec = new Recorder { Pass = RenderPass.Shadow };
        // A has just moved and is left out of the still set, so only B is drawn, although the
        // view's frustum was left at its default.
        RenderWorld.RenderShadowCasters(rec, box, staticOnes: true, view);
        Assert.Equal(new[] { "B" }, rec.Drawn.ToArray());

        // still again: it stays with the moving casters for a while, then joins the kept map once
        for (int i = 0; i < RenderWorld.StillFrames - 2; i++) Assert.Equal(moving, Signature());
        // The exact frame of the rejoining is not fixed: up to four more frames are allowed, and
        // the loop stops at the first change.
        ulong rejoined = moving;
        for (int i = 0; i < 4 && rejoined == moving; i++) rejoined = Signature();
        Assert.NotEqual(moving, rejoined);
        // A is back among the still casters but at x = 2 instead of 1, so the signature must
        // differ from the first one too; otherwise a kept map would show the shadow in its old
        // place.
        Assert.NotEqual(s0, rejoined);
        Assert.Equal(rejoined, Signature());

        // removing a caster changes it too
        a.enabled = false;
        // Signature ticks first, so the frame after A is disabled is the one compared.
        Assert.NotEqual(rejoined, Signature());
    }
}
