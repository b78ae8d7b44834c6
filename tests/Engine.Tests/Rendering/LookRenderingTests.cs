/*
 * Runs the rendering look features on plain engine objects and reads the results back. Pooled
 * render textures, clears, copies and blits are judged by object identity and pixel values. Meshes
 * are cloned, or have their duplicate bones merged, and then queried for what must survive. Cloth
 * is stepped by hand with a fixed time step, so its outcome depends on the step count rather than
 * on frames. The facts share no fields, but the pool and the recent log are static, which is why
 * the log is cleared before it is inspected.
 */
using System.Numerics;
using Engine.Cloth;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class LookRenderingTests : FrameTest
{
    [Fact]
    public void TemporaryRenderTextures_AreReused_AndAForeignReturnIsLogged()
    {
        var a = RenderTexture.GetTemporary(32, 32);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(32, 32);
        Assert.Same(a, b);
        // The 32 x 32 texture is still out here, and the size differs as well, so the pool has to
        // hand over another object.
        Assert.NotSame(b, RenderTexture.GetTemporary(16, 16));
        RenderTexture.ReleaseTemporary(b);
        Log.ClearRecent();
        // b already went back in the release above, so this second return counts as foreign. It is
        // logged rather than thrown, and clearing the log in between ties the message to this
        // call.
        RenderTexture.ReleaseTemporary(b);
        Assert.Contains(Log.Recent(), l => l.Contains("was not taken from it", StringComparison.Ordinal));
    }

    [Fact]
    public void BlitsClearsAndCopies_MoveThePixels()
    {
        var rt = new RenderTexture(8, 8, 0);
        rt.Create();
        RenderTexture.active = rt;
        GL.Clear(true, true, Color.red);
        RenderTexture.active = null;
        var copy = new Texture2D(8, 8);
        Graphics.CopyTexture(rt, copy);
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(3, 3));

        // The blit function works on the pixel arrays directly. Red is halved with integer
        // division, so the 255 cleared into rt arrives as 127.
        var half = Shader.RegisterBlit("Test/Halve", (m, src, dst) =>
        {
            var s = src!.Pixels;
            var d = dst.colorBuffer.Pixels;
            for (int i = 0; i < d.Length; i++) d[i] = new Color32((byte)(s[i].r / 2), s[i].g, s[i].b, s[i].a);
        });
        var other = new RenderTexture(8, 8, 0);
        Graphics.Blit(rt, other, new Material("halve", half));
        Assert.Equal(127, other.colorBuffer.GetPixel32(0, 0).r);
        // CopyTexture does not scale: 8 x 8 into 4 x 4 throws.
        Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(rt, new Texture2D(4, 4)));
    }

    [Fact]
    public void AMeshCopy_KeepsTangentsUvChannelsWeightsAndShapes()
    {
        var m = new Mesh("m") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ } };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetUVs(0, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY });
        m.SetUVs(3, new[] { Vector2.One, Vector2.One, Vector2.One });
        m.boneWeights = new[] { new BoneWeight { boneIndex0 = 2, weight0 = 1 }, default, default };
        m.AddBlendShapeFrame("s", 100f, new[] { Vector3.UnitY, Vector3.Zero, Vector3.Zero }, null, new[] { Vector3.UnitX, Vector3.Zero, Vector3.Zero });
        // Tangents follow the direction in which u grows, so positions, triangles and UV channel 0
        // must be set first. Here u grows along x, which gives a tangent X of 1.
        m.RecalculateTangents();
        var c = m.Clone();
        Assert.True(c.HasUVs(3) && !c.HasUVs(2));
        Assert.Equal(m.GetUVs(3), c.GetUVs(3));
        Assert.Equal(new Vector4(1, 0, 0, 1).X, c.Tangents[0].X, 4);
        Assert.Equal(2, c.BoneWeights[0].boneIndex0);
        var dt = new Vector3[3];
        c.GetBlendShapeFrameVertices(0, 0, new Vector3[3], new Vector3[3], dt);
        Assert.Equal(Vector3.UnitX, dt[0]);
        // Clearing the copy and then counting on both meshes shows that the shape list is not
        // shared between them.
        c.ClearBlendShapes();
        Assert.Equal(0, c.blendShapeCount);
        Assert.Equal(1, m.blendShapeCount);
    }

    [Fact]
    public void DuplicateBones_FoldIntoOne_AndTheWeightsFollow()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        var m = new Mesh("m") { vertices = new[] { Vector3.Zero, Vector3.One } };
        // Bones fold only when transform and bind pose both match. The pairs are (a, identity),
        // (b, 1), (a, identity) and (a, 2), so old index 2 becomes 0, and old index 3 closes up to
        // 2.
        m.bindposes = new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.Identity, Matrix4x4.CreateTranslation(2, 0, 0) };
        m.boneWeights = new[] { new BoneWeight { boneIndex0 = 2, weight0 = 1 }, new BoneWeight { boneIndex0 = 3, weight0 = 1 } };
        var smr = new SceneObject("r").AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = m;
        smr.bones = new Transform?[] { a, b, a, a };
        Assert.Equal(3, smr.MergeDuplicateBones());
        Assert.Equal(0, m.BoneWeights[0].boneIndex0); // a with the identity pose is bone 0
        Assert.Equal(2, m.BoneWeights[1].boneIndex0); // a with another pose stays its own entry
        Assert.Equal(3, m.BindPoses.Length);
    }

    [Fact]
    public void ClothParticles_HangAtTheirLength_SwingUnderGravity_AndStayOutOfColliders()
    {
        var anchor = new SceneObject("anchor").transform;
        var bone = new SceneObject("bone").transform;
        bone.position = new Vector3(0.5f, 0f, 0f);
        var cloth = new SceneObject("cloth").AddComponent<Engine.Cloth.Cloth>();
        // The bone starts level with the anchor and 0.5 away, and that starting distance is the
        // length the particle must keep. A hundred steps of 0.02 simulate two seconds of swinging.
        cloth.AddParticle(bone, anchor, 0f);
        for (int i = 0; i < 100; i++) cloth.Step(0.02f);
        Assert.Equal(0.5f, Vector3.Distance(anchor.position, bone.position), 3);
        Assert.True(bone.position.Y < -0.3f, $"the free end did not fall ({bone.position})");

        var ball = new SceneObject("ball");
        // The ball's centre lies 0.5 below the anchor, just where the particle would hang at rest,
        // so only a working collider can keep it 0.2 away.
        ball.transform.position = new Vector3(0f, -0.5f, 0f);
        var sphere = ball.AddComponent<ClothSphereCollider>();
        sphere.radius = 0.2f;
        cloth.colliders = new ClothCollider[] { sphere };
        for (int i = 0; i < 50; i++) cloth.Step(0.02f);
        Assert.True(Vector3.Distance(bone.position, ball.transform.position) >= 0.2f, $"the particle is inside the ball ({bone.position})");
    }
}
