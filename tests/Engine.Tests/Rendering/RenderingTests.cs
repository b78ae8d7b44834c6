/*
 * Checks the geometry the renderer depends on: matrix conversion to raylib, camera projection,
 * view volumes, triangle winding and transformed boxes. The engine is left-handed with y up and
 * clockwise front faces, and most expected values follow from that. Camera cases go through
 * MakeCamera and rely on the 1280 x 720 screen set in the constructor. Further cases cover mesh
 * validation, the copy made when a renderer's own material is read, and which renderers
 * RenderWorld counts.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

[Collection(EngineCollection.Name)]
public sealed class RenderingTests : FrameTest
{
    public RenderingTests()
    {
        // The projection cases have this size written into their numbers: a centre of 640, 360 and
        // an aspect of 1280 / 720.
        App.SetScreenSize(1280, 720);
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), Vector3.Zero, Vector3.One, new Vector3(0.5f, 0, 0) },
        { new Vector3(-4, 0, 10), new Vector3(0, 90, 0), new Vector3(2, 1, 3), new Vector3(0, 0, 0.5f) },
        { Vector3.Zero, new Vector3(30, 45, 10), new Vector3(1, 4, 1), new Vector3(0.3f, -0.5f, 0.2f) },
    };

    /// <summary>
    /// Two routes must meet: transforming in the engine and then converting the point, or
    /// converting the matrix and then multiplying in raylib's order. The poses include uneven scale
    /// and turns about several axes, so a wrong transpose or mirror shows up.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void RaylibModelMatrix_PutsPointsAtTheMirroredWorldPosition(Vector3 position, Vector3 euler, Vector3 scale, Vector3 local)
    {
        var o = new SceneObject("p");
        o.transform.position = position;
        o.transform.eulerAngles = euler;
        o.transform.localScale = scale;
        var world = o.transform.TransformPoint(local);

        // raylib multiplies column vectors: M * v, with the translation in the fourth column
        var m = RaylibConvert.ToRaylibModel(o.transform.localToWorldMatrix);
        var v = new Vector4(local, 1f);
        var rl = new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14,
            m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24,
            m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34);
        Assert.True(Vector3.Distance(RaylibConvert.ToRaylib(world), rl) < 1e-4f, $"{rl} vs {world}");
        Assert.Equal(0f, m.M41);   // nothing in the projective row
        // This comparison is exact, without a tolerance, so the conversion there and back may not
        // lose any precision.
        Assert.Equal(world, RaylibConvert.FromRaylib(RaylibConvert.ToRaylib(world)));
    }

    /// <summary>
    /// The position must be set before LookAt, because the direction is taken from where the object
    /// stands.
    /// </summary>
    private static Camera MakeCamera(Vector3 at, Vector3 lookAt)
    {
        var o = new SceneObject("cam");
        o.transform.position = at;
        o.transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0, 0)]     // straight ahead: the centre
    [InlineData(2f, 0f, 10f, 1, 0)]     // +x is to the right
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 3f, 10f, 0, 1)]     // up is up: y counts from the bottom
    [InlineData(0f, -3f, 10f, 0, -1)]
    public void WorldToScreenPoint_LeftHanded_BottomLeftOrigin(float x, float y, float z, int right, int up)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // The third component is the depth in world units along the view, not a normalised value.
        Assert.Equal(z, s.Z, 3);
        // Offsets under half a pixel count as centred. Beyond that only the side matters, so the
        // sign is compared with 1 or -1.
        Assert.Equal(right, Math.Abs(s.X - 640f) < 0.5f ? 0 : Math.Sign(s.X - 640f));
        Assert.Equal(up, Math.Abs(s.Y - 360f) < 0.5f ? 0 : Math.Sign(s.Y - 360f));
    }

    [Fact]
    public void WorldToScreenPoint_EdgeOfTheFieldOfView_IsTheEdgeOfTheScreen()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // At depth 10 the half height is 10 * tan(30°), about 5.77, and the half width is that
        // times 1280 / 720, about 10.26. These points must land on y = 720 and x = 1280.
        float top = 10f * MathF.Tan(30f * MathF.PI / 180f);   // 60 degree vertical field of view
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 1);
        Assert.Equal(1280f, cam.WorldToScreenPoint(new Vector3(top * 1280f / 720f, 0, 10)).X, 1);
    }

    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(640f, 360f)]
    [InlineData(1200f, 650f)]
    public void ScreenPointToRay_HitsWhatProjectsThere(float px, float py)
    {
        var cam = MakeCamera(new Vector3(3, 5, -7), new Vector3(0, 0, 10));
        var ray = cam.ScreenPointToRay(new Vector3(px, py, 0));
        // Every point on the ray projects to the same pixel, so the distance of 20 is arbitrary as
        // long as it lies ahead of the camera.
        var p = ray.GetPoint(20f);
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }

    [Fact]
    public void FrustumTest_KeepsWhatIsAheadAndDropsWhatIsBehind()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        // At depth 10 the view reaches only about 10.26 to the side, so a unit box at x = 100 is
        // well outside.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(100, 0, 10), Vector3.One)));
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0, 0, 0.05f), Vector3.One)));   // straddling the near plane
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(40f, 0f, 0f, true)]      // inside the 100 m square across the view
    [InlineData(0f, 0f, 140f, true)]     // far along the view, inside its depth
    [InlineData(60f, 0f, 0f, false)]
    [InlineData(0f, 0f, 200f, false)]
    [InlineData(0f, 70f, -50f, false)]
    public void OrthographicVolume_HoldsTheBoxItLooksThrough(float x, float y, float z, bool inside)
    {
        // looking along +z, 100 x 100 m across, 150 m deep each way
        var v = ViewFrustum.Orthographic(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 50f, 50f, 150f);
        // The box is 2 wide, so it reaches 1 past its centre: at x = 60 it starts at 59, beyond
        // the half width of 50, and at z = 200 it starts at 199, beyond 150.
        Assert.Equal(inside, v.MayContain(new Bounds(new Vector3(x, y, z), new Vector3(2f))));
    }

    [Fact]
    public void BuiltBox_WindsEveryFaceClockwiseFromOutside()
    {
        var mesh = Primitives.Cube;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.GetTriangleSpan(0);
        Assert.Equal(36, t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges points out of a clockwise face in left-handed
            // space. The triangle's centre serves as the outward direction, which holds only
            // because the cube is centred on the origin.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i]]) > 0.999f, $"triangle {i / 3} normal disagrees");
        }
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), mesh.bounds);
    }

    [Fact]
    public void Mesh_RejectsBadTriangles_AndKeepsSubMeshes()
    {
        var m = new Mesh("m") { vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.One } };
        // Two indices do not make a triangle, and index 9 lies past the four vertices. Both calls
        // must throw and leave no submesh behind, as the count of 2 below confirms.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 9 }, 0));
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        m.SetTriangles(new[] { 1, 3, 2 }, 1);
        Assert.Equal(2, m.subMeshCount);
        // The triangles property joins the submeshes in index order.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, m.triangles);
        m.RecalculateNormals();
        // Vertex 0 belongs to the first triangle only. Its edges are +y and then +x, whose cross
        // product is (0, 0, -1).
        Assert.True(m.Normals[0].Z < -0.99f, "a clockwise triangle seen from -z faces -z");
    }

    [Fact]
    public void RendererMaterial_IsAnOwnCopy_SharedMaterialIsNot()
    {
        var shared = new Material("Brick") { color = Color.red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy and makes it the shared material too,
        // so b and the brick itself stay red.
        a.material!.color = Color.blue;
        Assert.Equal("Brick (Instance)", a.material.name);
        Assert.True(shared.color == Color.red);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.True(a.material.GetColor("_Color") == Color.blue);
        Assert.Equal(0f, a.material.GetFloat("_Missing"));
    }

    [Fact]
    public void Renderers_AreDrawnWhileEnabledAndActive()
    {
        var o = new SceneObject("r");
        var r = o.AddComponent<MeshRenderer>();
        // These counts are absolute, so the render world must hold no renderers when the test
        // begins.
        Assert.Equal(1, RenderWorld.RendererCount);
        r.enabled = false;
        Assert.Equal(0, RenderWorld.RendererCount);
        r.enabled = true;
        o.SetActive(false);
        Assert.Equal(0, RenderWorld.RendererCount);
        o.SetActive(true);
        EngineObject.Destroy(o);
        // Destroy takes effect during the tick, not at the call, so the count is read only
        // afterwards.
        Tick();
        Assert.Equal(0, RenderWorld.RendererCount);
    }

    [Fact]
    public void BoundsTransformed_HoldsTheRotatedBox()
    {
        // Row vectors apply the factors from left to right: the box is stretched to 2 along x, the
        // quarter turn carries that side to z, and the move comes last. The size is therefore (1,
        // 1, 2) around (10, 0, 0).
        var m = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = new Bounds(Vector3.Zero, Vector3.One).Transformed(m);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), b.size) < 1e-4f);
    }
}
