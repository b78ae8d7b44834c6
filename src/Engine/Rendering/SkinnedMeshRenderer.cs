using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms by its weights, from the mesh's
/// bind poses, skinned on the GPU. Blend-shape weights (0 to 100 per shape) are applied on the CPU to this
/// renderer's own copy of the vertices, only while some weight is not zero. Bones are transforms anywhere in
/// the scene, in the mesh's bone order. The palette is recomputed once per drawn frame; nothing allocates in a
/// steady frame.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;
    private Transform?[] _bones = Array.Empty<Transform?>();
    private Matrix4x4[] _palette = Array.Empty<Matrix4x4>();
    private Matrix4x4[] _worldPalette = Array.Empty<Matrix4x4>();
    private float[] _weights = Array.Empty<float>();
    private bool _weightsDirty;
    private Mesh? _blended;
    private Vector3[] _deltaScratch = Array.Empty<Vector3>();
    private Vector3[] _normalScratch = Array.Empty<Vector3>();
    private int _paletteFrame = -1;

    /// <summary>The mesh drawn (shared; blend shapes never change it).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            int n = value?.blendShapeCount ?? 0;
            _weights = new float[n];
            _blended = null;
            _weightsDirty = false;
        }
    }

    /// <summary>The bone transforms, one per bind pose of the mesh (a copy; assign to replace).</summary>
    public Transform?[] bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? Array.Empty<Transform?>()).Clone();
            _palette = new Matrix4x4[_bones.Length];
            _worldPalette = new Matrix4x4[_bones.Length];
            _paletteFrame = -1;
        }
    }

    /// <summary>The bone that carries the bounds (hips) when the renderer has no bones to pad.</summary>
    public Transform? rootBone { get; set; }

    /// <summary>
    /// Box in the object frame used only while the renderer has no bones (set from the mesh when empty). With
    /// bones, the bounds follow the pose.
    /// </summary>
    public Bounds localBounds { get; set; }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a blend shape's weight (0 to 100). Out-of-range indices are ignored.</summary>
    public void SetBlendShapeWeight(int index, float value)
    {
        if ((uint)index >= (uint)_weights.Length) return;
        if (!float.IsFinite(value)) value = 0f;
        if (_weights[index] == value) return;
        _weights[index] = value;
        _weightsDirty = true;
    }

    /// <summary>
    /// World box around the posed mesh: every bone's position padded by the reach of the vertices it moves
    /// (their farthest distance from it in the bind pose, blend shapes included). A vertex is a weighted mean of
    /// points inside those spheres, so the box holds the drawn mesh whatever the pose.
    /// </summary>
    public override Bounds bounds
    {
        get
        {
            if (_mesh == null) return new Bounds(transform.position, default);
            if (_bones.Length == 0) return RigidBounds();
            var reach = BoneReach.Of(_mesh);
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            bool any = false, loose = false;
            int n = Math.Min(reach.Length, _bones.Length);
            for (int i = 0; i < reach.Length; i++)
            {
                float r = reach[i];
                if (r < 0f) continue;
                var b = i < n ? _bones[i] : null;
                if (b == null) { loose = true; continue; }
                var s = b.lossyScale;
                float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                var pad = new Vector3(r * k + BoundsMargin);
                var p = b.position;
                lo = Vector3.Min(lo, p - pad);
                hi = Vector3.Max(hi, p + pad);
                any = true;
            }
            if (!any) return RigidBounds();
            var box = Bounds.FromMinMax(lo, hi);
            // vertices of a missing bone stay where the bind pose has them
            if (loose) box.Encapsulate(_mesh.bounds.Transformed(transform.localToWorldMatrix));
            return box;
        }
    }

    /// <summary>Metres added around each bone's reach (rounding, small blend-shape overshoots).</summary>
    private const float BoundsMargin = 0.02f;

    private Bounds RigidBounds()
    {
        var b = localBounds;
        if (b.extents == Vector3.Zero && _mesh != null) b = _mesh.bounds;
        if (rootBone == null) return b.Transformed(transform.localToWorldMatrix);
        return new Bounds(rootBone.position, b.size * transform.lossyScale + new Vector3(1f, 1f, 1f));
    }

    /// <summary>The mesh as it is drawn before skinning: the shared mesh, or its blended copy.</summary>
    private Mesh? DrawnMesh()
    {
        if (_mesh == null) return null;
        if (!_weightsDirty) return _blended ?? _mesh;
        _weightsDirty = false;
        bool any = false;
        foreach (var w in _weights) if (w != 0f) { any = true; break; }
        if (!any) { _blended = null; return _mesh; }
        if (_blended == null)
        {
            _blended = _mesh.Clone(_mesh.name + " (blended)");
            _blended.MarkDynamic();
        }
        ApplyBlendShapes(_mesh, _weights, _blended.VerticesWritable, _blended.NormalsWritable);
        _blended.MarkModified();
        return _blended;
    }

    private void ApplyBlendShapes(Mesh src, float[] weights, Span<Vector3> outVerts, Span<Vector3> outNormals)
    {
        int n = src.vertexCount;
        if (_deltaScratch.Length != n) { _deltaScratch = new Vector3[n]; _normalScratch = new Vector3[n]; }
        src.Vertices.CopyTo(outVerts);
        bool normals = src.Normals.Length == n && outNormals.Length == n;
        if (normals) src.Normals.CopyTo(outNormals);
        for (int s = 0; s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0f) continue;
            int last = src.GetBlendShapeFrameCount(s) - 1;
            if (last < 0) continue;
            float f = w / MathF.Max(1e-3f, src.GetBlendShapeFrameWeight(s, last));
            src.GetBlendShapeFrameVertices(s, last, _deltaScratch, _normalScratch);
            for (int i = 0; i < n; i++) outVerts[i] += _deltaScratch[i] * f;
            if (normals) for (int i = 0; i < n; i++) outNormals[i] += _normalScratch[i] * f;
        }
        if (normals) for (int i = 0; i < n; i++) outNormals[i] = VectorMath.Normalized(outNormals[i]);
    }

    /// <summary>Bind-pose vertex of bone i → this renderer's object frame, for every bone.</summary>
    private ReadOnlySpan<Matrix4x4> Palette()
    {
        if (_paletteFrame == Time.frameCount && Time.frameCount != 0) return _palette;
        _paletteFrame = Time.frameCount;
        var localToWorld = transform.localToWorldMatrix;
        Matrix4x4.Invert(localToWorld, out var worldToLocal);
        var bind = _mesh!.BindPoses;
        for (int i = 0; i < _palette.Length; i++)
        {
            var b = _bones[i];
            if (b == null || i >= bind.Length)
            {
                _palette[i] = Matrix4x4.Identity;
                _worldPalette[i] = localToWorld;
                continue;
            }
            // the same products, in the same order, as ComputePalette
            var world = bind[i] * b.localToWorldMatrix;
            _worldPalette[i] = world;
            _palette[i] = world * worldToLocal;
        }
        return _palette;
    }

    /// <summary>
    /// Bind-pose vertex of bone i → world, for every bone, worked out with <see cref="Palette"/> (the object-frame
    /// palette times this renderer's localToWorld): what a backend that draws many characters at once reads.
    /// </summary>
    internal ReadOnlySpan<Matrix4x4> WorldPalette()
    {
        if (_bones.Length == 0 || _mesh == null) return ReadOnlySpan<Matrix4x4>.Empty;
        Palette();
        return _worldPalette;
    }

    /// <summary>True when <paramref name="palette"/> is this renderer's own object-frame palette of this frame.</summary>
    internal bool IsOwnPalette(ReadOnlySpan<Matrix4x4> palette)
        => palette.Length == _palette.Length && palette.Length > 0
           && System.Runtime.CompilerServices.Unsafe.AreSame(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(palette), ref _palette[0]);

    /// <summary>
    /// palette[i] = bindPose[i] × bone[i].localToWorld × worldToLocal (row vectors). A missing bone or bind pose
    /// leaves its vertices where the bind pose has them.
    /// </summary>
    public static void ComputePalette(ReadOnlySpan<Transform?> bones, ReadOnlySpan<Matrix4x4> bindPoses, in Matrix4x4 worldToLocal, Span<Matrix4x4> palette)
    {
        for (int i = 0; i < palette.Length; i++)
        {
            var b = i < bones.Length ? bones[i] : null;
            palette[i] = b == null || i >= bindPoses.Length ? Matrix4x4.Identity : bindPoses[i] * b.localToWorldMatrix * worldToLocal;
        }
    }

    protected internal override void Render(IDrawContext context)
    {
        var mesh = DrawnMesh();
        if (mesh == null || mesh.IsDestroyed || mesh.vertexCount == 0) return;
        if (context.Pass == RenderPass.Shadow && !castShadows) return;
        var palette = _bones.Length > 0 ? Palette() : ReadOnlySpan<Matrix4x4>.Empty;
        var world = transform.localToWorldMatrix;
        if (palette.Length > 0) context.DrawSkinnedRenderer(this, mesh, world, palette);
        else
        {
            int n = mesh.subMeshCount;
            for (int i = 0; i < n; i++)
            {
                var mat = MaterialFor(i);
                if (mat == null || mat.IsDestroyed) continue;
                context.DrawMesh(mesh, i, mat, world);
            }
        }
        isVisible = true;
    }

    /// <summary>
    /// Writes the current skinned pose (with blend shapes) into <paramref name="result"/>, in this renderer's
    /// object frame: positions, normals, UVs, colours and the sub-mesh triangles, no bones.
    /// </summary>
    public void BakeMesh(Mesh result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var src = _mesh;
        if (src == null) { result.Clear(); return; }
        int n = src.vertexCount;
        var verts = new Vector3[n];
        var norms = new Vector3[n];
        ApplyBlendShapes(src, _weights, verts, norms);
        if (_bones.Length > 0)
        {
            _paletteFrame = -1;
            var pal = Palette();
            var bw = src.boneWeights;
            for (int i = 0; i < n && i < bw.Length; i++)
            {
                var w = bw[i];
                var m = Scaled(pal, w.boneIndex0, w.weight0) + Scaled(pal, w.boneIndex1, w.weight1) + Scaled(pal, w.boneIndex2, w.weight2) + Scaled(pal, w.boneIndex3, w.weight3);
                verts[i] = Vector3.Transform(verts[i], m);
                norms[i] = VectorMath.Normalized(Vector3.TransformNormal(norms[i], m));
            }
        }
        result.Clear();
        result.vertices = verts;
        result.normals = norms;
        result.uv = src.UVs.ToArray();
        result.colors = src.Colors.ToArray();
        result.subMeshCount = src.subMeshCount;
        for (int s = 0; s < src.subMeshCount; s++) result.SetTriangles(src.GetTriangles(s), s);
        result.RecalculateBounds();
    }

    /// <summary>
    /// Folds bones that appear more than once (the same transform with the same bind pose) into one entry, and
    /// points the shared mesh's weights at it; unused trailing entries go. Returns the bone count afterwards.
    /// The shared mesh is changed in place: call it on a mesh this renderer owns (a merged mesh).
    /// </summary>
    public int MergeDuplicateBones()
    {
        var mesh = _mesh;
        if (mesh == null) return _bones.Length;
        var poses = mesh.BindPoses;
        int n = Math.Min(_bones.Length, poses.Length);
        var remap = new int[_bones.Length];
        var keptBones = new List<Transform?>(n);
        var keptPoses = new List<Matrix4x4>(n);
        for (int i = 0; i < _bones.Length; i++)
        {
            int found = -1;
            if (i < n && _bones[i] != null)
                for (int k = 0; k < keptBones.Count; k++)
                    if (ReferenceEquals(keptBones[k], _bones[i]) && keptPoses[k] == poses[i]) { found = k; break; }
            if (found < 0)
            {
                found = keptBones.Count;
                keptBones.Add(_bones[i]);
                keptPoses.Add(i < poses.Length ? poses[i] : Matrix4x4.Identity);
            }
            remap[i] = found;
        }
        if (keptBones.Count == _bones.Length) return _bones.Length;
        var w = mesh.boneWeights;
        for (int v = 0; v < w.Length; v++)
        {
            ref var x = ref w[v];
            x.boneIndex0 = Remap(remap, x.boneIndex0);
            x.boneIndex1 = Remap(remap, x.boneIndex1);
            x.boneIndex2 = Remap(remap, x.boneIndex2);
            x.boneIndex3 = Remap(remap, x.boneIndex3);
        }
        mesh.boneWeights = w;
        mesh.bindposes = keptPoses.ToArray();
        bones = keptBones.ToArray();
        return keptBones.Count;
    }

    private static int Remap(int[] remap, int bone) => (uint)bone < (uint)remap.Length ? remap[bone] : 0;

    private static Matrix4x4 Scaled(ReadOnlySpan<Matrix4x4> pal, int bone, float w)
        => w == 0f || (uint)bone >= (uint)pal.Length ? default : pal[bone] * w;
}

/// <summary>
/// Per bone of a skinned mesh, the farthest any vertex it moves lies from it in the bind pose (blend-shape
/// deltas added at full weight), or -1 for a bone that moves no vertex. Worked out once per mesh version.
/// </summary>
internal static class BoneReach
{
    private sealed class Entry
    {
        public int Version = -1;
        public float[] Reach = Array.Empty<float>();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Entry> _cache = new();

    public static ReadOnlySpan<float> Of(Mesh mesh)
    {
        var e = _cache.GetOrCreateValue(mesh);
        if (e.Version == mesh.Version && e.Reach.Length == mesh.BindPoses.Length) return e.Reach;
        e.Reach = Compute(mesh);
        e.Version = mesh.Version;
        return e.Reach;
    }

    private static float[] Compute(Mesh mesh)
    {
        var bind = mesh.BindPoses;
        var reach = new float[bind.Length];
        Array.Fill(reach, -1f);
        var verts = mesh.Vertices;
        var weights = mesh.boneWeights;
        int n = verts.Length;
        var grow = new float[n];
        if (mesh.blendShapeCount > 0)
        {
            var d = new Vector3[n];
            for (int s = 0; s < mesh.blendShapeCount; s++)
                for (int f = 0; f < mesh.GetBlendShapeFrameCount(s); f++)
                {
                    mesh.GetBlendShapeFrameVertices(s, f, d);
                    float k = MathF.Max(1f, 100f / MathF.Max(1e-3f, mesh.GetBlendShapeFrameWeight(s, f)));
                    for (int i = 0; i < n; i++) grow[i] = MathF.Max(grow[i], d[i].Length() * k);
                }
        }
        for (int i = 0; i < n; i++)
        {
            var w = i < weights.Length ? weights[i] : new BoneWeight { weight0 = 1f };
            Reach(reach, bind, verts[i], grow[i], w.boneIndex0, w.weight0);
            Reach(reach, bind, verts[i], grow[i], w.boneIndex1, w.weight1);
            Reach(reach, bind, verts[i], grow[i], w.boneIndex2, w.weight2);
            Reach(reach, bind, verts[i], grow[i], w.boneIndex3, w.weight3);
        }
        return reach;
    }

    private static void Reach(float[] reach, ReadOnlySpan<Matrix4x4> bind, Vector3 v, float grow, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)bind.Length) return;
        float d = Vector3.Transform(v, bind[bone]).Length() + grow;
        if (d > reach[bone]) reach[bone] = d;
    }
}
