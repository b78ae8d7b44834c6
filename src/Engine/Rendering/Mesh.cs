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
    private Vector4[] _tangents = Array.Empty<Vector4>();
    // Texture-coordinate channels 1 to 7 (channel 0 is _uv); null where a channel is not set.
    private readonly Vector2[]?[] _uvChannels = new Vector2[]?[MaxUVChannels];
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> _blendShapes = new();

    /// <summary>Texture-coordinate channels a mesh can carry (0 to 7).</summary>
    public const int MaxUVChannels = 8;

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
    /// <summary>Tangents (xyz, w the bitangent sign), one per vertex or none.</summary>
    public Vector4[] tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = Copy(value); Version++; } }

    /// <summary>The vertex colours as bytes (a copy).</summary>
    public Color32[] colors32
    {
        get
        {
            var c = new Color32[_colors.Length];
            for (int i = 0; i < c.Length; i++) c[i] = _colors[i];
            return c;
        }
        set
        {
            var c = new Color[value?.Length ?? 0];
            for (int i = 0; i < c.Length; i++) c[i] = value![i];
            _colors = c;
            Version++;
        }
    }

    /// <summary>True when the texture-coordinate channel (0 to 7) holds one entry per vertex.</summary>
    public bool HasUVs(int channel)
    {
        if (channel == 0) return _uv.Length > 0;
        return (uint)channel < MaxUVChannels && _uvChannels[channel] is { Length: > 0 };
    }

    /// <summary>Sets a texture-coordinate channel (0 to 7); null or empty clears it.</summary>
    public void SetUVs(int channel, Vector2[]? uvs)
    {
        if ((uint)channel >= MaxUVChannels) throw new ArgumentOutOfRangeException(nameof(channel), $"Mesh '{name}': UV channel {channel} is not 0 to 7.");
        if (channel == 0) _uv = Copy(uvs);
        else _uvChannels[channel] = uvs is { Length: > 0 } ? (Vector2[])uvs.Clone() : null;
        Version++;
    }

    /// <summary>A copy of a texture-coordinate channel, empty when it is not set.</summary>
    public Vector2[] GetUVs(int channel)
    {
        if (channel == 0) return (Vector2[])_uv.Clone();
        if ((uint)channel >= MaxUVChannels) return Array.Empty<Vector2>();
        return _uvChannels[channel] is { } a ? (Vector2[])a.Clone() : Array.Empty<Vector2>();
    }

    /// <summary>Read-only views for the renderer and bakers (no copy).</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UVs => _uv;
    public ReadOnlySpan<Color> Colors => _colors;
    public ReadOnlySpan<Vector4> Tangents => _tangents;

    /// <summary>Writable positions for in-place updates (call <see cref="MarkModified"/> afterwards).</summary>
    public Span<Vector3> VerticesWritable => _vertices;
    public Span<Vector3> NormalsWritable => _normals;

    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();

    /// <summary>Four bones per vertex (a copy; assign to replace).</summary>
    public BoneWeight[] boneWeights { get => (BoneWeight[])_boneWeights.Clone(); set { _boneWeights = Copy(value); Version++; } }
    public ReadOnlySpan<BoneWeight> BoneWeights => _boneWeights;
    /// <summary>Per bone, the inverse of its bind pose relative to the mesh (System.Numerics row-vector matrices).</summary>
    public Matrix4x4[] bindposes { get => (Matrix4x4[])_bindposes.Clone(); set { _bindposes = Copy(value); Version++; } }
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindposes;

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

    /// <summary>
    /// Tangents from the positions, normals and UV channel 0 (per triangle, summed per vertex); a vertex whose
    /// UVs give no direction gets one at right angles to its normal.
    /// </summary>
    public void RecalculateTangents()
    {
        int n = _vertices.Length;
        var tan = new Vector3[n];
        var bit = new Vector3[n];
        bool uvs = _uv.Length == n;
        if (uvs)
        {
            foreach (var tris in _subMeshes)
            {
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    var e1 = _vertices[b] - _vertices[a];
                    var e2 = _vertices[c] - _vertices[a];
                    var d1 = _uv[b] - _uv[a];
                    var d2 = _uv[c] - _uv[a];
                    float det = d1.X * d2.Y - d2.X * d1.Y;
                    if (MathF.Abs(det) < 1e-12f) continue;
                    float r = 1f / det;
                    var t = (e1 * d2.Y - e2 * d1.Y) * r;
                    var bt = (e2 * d1.X - e1 * d2.X) * r;
                    tan[a] += t; tan[b] += t; tan[c] += t;
                    bit[a] += bt; bit[b] += bt; bit[c] += bt;
                }
            }
        }
        var result = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var nrm = i < _normals.Length ? _normals[i] : Vector3.UnitY;
            var t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (t.LengthSquared() < 1e-12f)
            {
                t = Vector3.Cross(MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, nrm);
                if (t.LengthSquared() < 1e-12f) t = Vector3.UnitX;
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        _tangents = result;
        Version++;
    }

    /// <summary>Removes every vertex, triangle and blend shape.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _tangents = Array.Empty<Vector4>();
        Array.Clear(_uvChannels);
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _blendShapes.Clear();
        _boneWeights = Array.Empty<BoneWeight>();
        Version++;
    }

    // ---- blend shapes ----

    private sealed class BlendShape
    {
        public required string Name;
        public readonly List<(float weight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)> Frames = new();
    }

    public int blendShapeCount => _blendShapes.Count;

    /// <summary>Adds a frame of a blend shape (creating the shape on its first frame). Weights go 0 to 100.</summary>
    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        if (deltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{name}': blend shape '{shapeName}' has {deltaVertices.Length} deltas for {_vertices.Length} vertices.", nameof(deltaVertices));
        var s = _blendShapes.Find(b => b.Name == shapeName);
        if (s == null) { s = new BlendShape { Name = shapeName }; _blendShapes.Add(s); }
        s.Frames.Add((frameWeight, (Vector3[])deltaVertices.Clone(), (Vector3[]?)deltaNormals?.Clone(), (Vector3[]?)deltaTangents?.Clone()));
        Version++;
    }

    /// <summary>Removes every blend shape (vertices stay as they are).</summary>
    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        Version++;
    }

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The index of a blend shape by name, or -1.</summary>
    public int GetBlendShapeIndex(string shapeName) => _blendShapes.FindIndex(b => b.Name == shapeName);

    public int GetBlendShapeFrameCount(int shapeIndex) => _blendShapes[shapeIndex].Frames.Count;
    public float GetBlendShapeFrameWeight(int shapeIndex, int frame) => _blendShapes[shapeIndex].Frames[frame].weight;

    /// <summary>Copies a frame's vertex (and normal) deltas into caller buffers.</summary>
    public void GetBlendShapeFrameVertices(int shapeIndex, int frame, Vector3[] deltaVertices, Vector3[]? deltaNormals = null, Vector3[]? deltaTangents = null)
    {
        var f = _blendShapes[shapeIndex].Frames[frame];
        f.deltaVertices.CopyTo(deltaVertices, 0);
        if (deltaNormals != null)
        {
            if (f.deltaNormals != null) f.deltaNormals.CopyTo(deltaNormals, 0);
            else Array.Clear(deltaNormals);
        }
        if (deltaTangents != null)
        {
            if (f.deltaTangents != null) f.deltaTangents.CopyTo(deltaTangents, 0);
            else Array.Clear(deltaTangents);
        }
    }

    /// <summary>
    /// A frame's deltas as the mesh holds them, neither copied nor writable (a frame's arrays are never changed
    /// once added, so a worker may read them while the mesh is used elsewhere); the normal deltas are empty when
    /// the frame has none.
    /// </summary>
    public ReadOnlyMemory<Vector3> GetBlendShapeFrameDeltas(int shapeIndex, int frame, out ReadOnlyMemory<Vector3> deltaNormals)
    {
        var f = _blendShapes[shapeIndex].Frames[frame];
        deltaNormals = f.deltaNormals;
        return f.deltaVertices;
    }

    /// <summary>A copy (named after this one unless given a name): its arrays copied, its blend-shape frames shared, as they are never written once added.</summary>
    public Mesh Clone(string? newName = null)
    {
        var m = new Mesh(newName ?? name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[])_colors.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bindposes = (Matrix4x4[])_bindposes.Clone(),
            bounds = bounds,
        };
        for (int c = 1; c < MaxUVChannels; c++) m._uvChannels[c] = (Vector2[]?)_uvChannels[c]?.Clone();
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        // A frame's arrays are never written once added (frames are copied in and out), so the copy shares them.
        foreach (var b in _blendShapes)
        {
            var c = new BlendShape { Name = b.Name };
            c.Frames.AddRange(b.Frames);
            m._blendShapes.Add(c);
        }
        return m;
    }

    private static T[] Copy<T>(T[]? a) => a == null ? Array.Empty<T>() : (T[])a.Clone();
}
