using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Up to four bones and their weights for one vertex.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// A mesh built in code: positions, normals, vertex colours, UVs and one triangle list per sub-mesh (each
/// sub-mesh drawn with its renderer's material of the same index). Front faces wind clockwise seen from
/// outside, in the engine's left-handed frame; <see cref="RecalculateNormals"/> follows that rule. Bone
/// weights, bind poses and blend shapes are kept for skinned renderers. Change the arrays through the
/// setters (or call <see cref="MarkModified"/>) so the renderer uploads the new data.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> _blendShapes = new();

    public Mesh(string name = "Mesh") => this.name = name;

    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it drew.</summary>
    public int Version { get; private set; }
    /// <summary>True when the mesh will be rewritten often (uploaded as a dynamic buffer).</summary>
    public bool IsDynamic { get; private set; }
    public void MarkDynamic() => IsDynamic = true;
    public void MarkModified() => Version++;

    public int vertexCount => _vertices.Length;
    public Bounds bounds { get; set; }

    /// <summary>A copy of the positions (local metres).</summary>
    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = Copy(value); Version++; } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = Copy(value); Version++; } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = Copy(value); Version++; } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = Copy(value); Version++; } }

    /// <summary>Read-only views for the renderer and bakers (no copy).</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UVs => _uv;
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Writable positions for in-place updates (call <see cref="MarkModified"/> afterwards).</summary>
    public Span<Vector3> VerticesWritable => _vertices;
    public Span<Vector3> NormalsWritable => _normals;

    public BoneWeight[] boneWeights { get; set; } = Array.Empty<BoneWeight>();
    /// <summary>Per bone, the inverse of its bind pose relative to the mesh (System.Numerics row-vector matrices).</summary>
    public Matrix4x4[] bindposes { get; set; } = Array.Empty<Matrix4x4>();

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Version++;
        }
    }

    /// <summary>Sets the triangle list (three vertex indices per triangle) of a sub-mesh, growing the count as needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': a triangle list needs three indices per triangle, got {triangles.Length}.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Mesh '{name}': index {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
        if (subMesh >= _subMeshes.Count) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])triangles.Clone();
        Version++;
    }

    public int[] triangles
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length;
            var all = new int[n];
            int o = 0;
            foreach (var s in _subMeshes) { s.CopyTo(all, o); o += s.Length; }
            return all;
        }
        set
        {
            subMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();
    public ReadOnlySpan<int> GetTriangleSpan(int subMesh) => _subMeshes[subMesh];

    /// <summary>Face-weighted vertex normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = _vertices[tris[i]]; var b = _vertices[tris[i + 1]]; var c = _vertices[tris[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = VectorMath.Normalized(n[i]);
        _normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Removes every vertex, triangle and blend shape.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _blendShapes.Clear();
        boneWeights = Array.Empty<BoneWeight>();
        Version++;
    }

    // ---- blend shapes ----

    private sealed class BlendShape
    {
        public required string Name;
        public readonly List<(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals)> Frames = new();
    }

    public int blendShapeCount => _blendShapes.Count;

    /// <summary>Adds a frame of a blend shape (creating the shape on its first frame). Weights go 0 to 100.</summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{name}': blend shape '{shapeName}' has {deltaVertices.Length} deltas for {_vertices.Length} vertices.", nameof(deltaVertices));
        var s = _blendShapes.Find(b => b.Name == shapeName);
        if (s == null) { s = new BlendShape { Name = shapeName }; _blendShapes.Add(s); }
        s.Frames.Add((frameWeight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone()));
        Version++;
    }

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The index of a blend shape by name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName) => _blendShapes.FindIndex(b => b.Name == shapeName);

    public int GetBlendShapeFrameCount(int shapeIndex) => _blendShapes[shapeIndex].Frames.Count;
    public float GetBlendShapeFrameWeight(int shapeIndex, int frame) => _blendShapes[shapeIndex].Frames[frame].weight;

    /// <summary>Copies a frame's vertex (and normal) deltas into caller buffers.</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frame, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        var f = _blendShapes[shapeIndex].Frames[frame];
        f.deltaVertices.CopyTo(deltaVertices, 0);
        if (deltaNormals != null)
        {
            if (f.deltaNormals != null) f.deltaNormals.CopyTo(deltaNormals, 0);
            else Array.Clear(deltaNormals);
        }
    }

    /// <summary>A deep copy (named after this one unless given a name).</summary>
    public Mesh Clone(string? newName = null)
    {
        var m = new Mesh(newName ?? name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            boneWeights = (BoneWeight[])boneWeights.Clone(),
            bindposes = (Matrix4x4[])bindposes.Clone(),
            bounds = bounds,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        foreach (var b in _blendShapes)
        {
            var c = new BlendShape { Name = b.Name };
            foreach (var f in b.Frames) c.Frames.Add((f.weight, (Vector3[])f.deltaVertices.Clone(), (Vector3[]?)f.deltaNormals?.Clone()));
            m._blendShapes.Add(c);
        }
        return m;
    }

    private static T[] Copy<T>(T[]? a) => a == null ? Array.Empty<T>() : (T[])a.Clone();
}
