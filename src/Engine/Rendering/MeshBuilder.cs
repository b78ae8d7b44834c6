using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Builds meshes from faces. Faces are given as convex outlines in any winding together with the side they
/// face; the builder winds them clockwise from outside (the engine's front-face rule) and gives them flat normals.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<List<int>> _tris = new() { new List<int>() };

    /// <summary>The sub-mesh new faces go to (grows the sub-mesh count).</summary>
    public int SubMesh
    {
        get => _sub;
        set
        {
            _sub = Math.Max(0, value);
            while (_tris.Count <= _sub) _tris.Add(new List<int>());
        }
    }
    private int _sub;

    /// <summary>The vertex colour of new faces.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>
    /// Adds a flat convex face. <paramref name="outward"/> is the side it faces; <paramref name="uvs"/> (optional)
    /// gives one UV per corner.
    /// </summary>
    public void AddFace(ReadOnlySpan<Vector3> corners, Vector3 outward, ReadOnlySpan<Vector2> uvs = default)
    {
        if (corners.Length < 3) return;
        // Newell normal of the outline as given; flip the order when it faces the other way.
        var nrm = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % corners.Length];
            nrm += Vector3.Cross(a, b);
        }
        // Like Cross(b - a, c - a), the Newell sum points out of an outline that is clockwise seen from outside.
        bool reverse = Vector3.Dot(nrm, outward) < 0f;
        var n = VectorMath.Normalized(outward);
        int first = _v.Count;
        for (int i = 0; i < corners.Length; i++)
        {
            int k = reverse ? corners.Length - 1 - i : i;
            _v.Add(corners[k]);
            _n.Add(n);
            _uv.Add(uvs.Length == corners.Length ? uvs[k] : Vector2.Zero);
            _c.Add(Color);
        }
        var t = _tris[_sub];
        for (int i = 1; i + 1 < corners.Length; i++) { t.Add(first); t.Add(first + i); t.Add(first + i + 1); }
    }

    /// <summary>Adds an axis-aligned box (six faces, UVs 0 to 1 on each).</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector2> uv = stackalloc Vector2[] { new(0, 1), new(0, 0), new(1, 0), new(1, 1) };
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sgn = -1; sgn <= 1; sgn += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sgn;
                // two tangent axes: u across the face, v up it (y for the sides, z for top and bottom)
                int ua = axis == 0 ? 2 : 0;
                int va = axis == 1 ? 2 : 1;
                for (int i = 0; i < 4; i++)
                {
                    var p = Vector3.Zero;
                    p[axis] = sgn * h[axis];
                    float su = i is 2 or 3 ? 1f : -1f, sv = i is 1 or 2 ? 1f : -1f;
                    // mirror u on the negative faces so textures read the same way round from outside
                    p[ua] = su * h[ua] * (axis == 1 ? 1f : sgn * (axis == 0 ? -1f : 1f));
                    p[va] = sv * h[va];
                    q[i] = center + p;
                }
                AddFace(q, n, uv);
            }
        }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            colors = _c.ToArray(),
        };
        m.subMeshCount = _tris.Count;
        for (int i = 0; i < _tris.Count; i++) m.SetTriangles(_tris[i].ToArray(), i);
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>Shared primitive meshes, made once.</summary>
public static class Primitives
{
    private static Mesh? _cube;

    /// <summary>A 1 m cube centred on its origin; scale its transform to size it.</summary>
    public static Mesh Cube
    {
        get
        {
            if (_cube == null || _cube.IsDestroyed)
            {
                var b = new MeshBuilder();
                b.AddBox(Vector3.Zero, Vector3.One);
                _cube = b.ToMesh("Cube");
            }
            return _cube;
        }
    }

    /// <summary>A flat square on the xz plane facing up, <paramref name="size"/> metres across.</summary>
    public static Mesh Plane(float size, string name = "Plane")
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        b.AddFace(new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) }, Vector3.UnitY,
            new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) });
        return b.ToMesh(name);
    }
}
