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
            _paletteFrame = -1;
        }
    }

    /// <summary>The bone that carries the bounds (hips); only used for culling boxes.</summary>
    public Transform? rootBone { get; set; }

    /// <summary>Box around the bind pose in the object frame, grown for motion; set from the mesh when empty.</summary>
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

    public override Bounds bounds
    {
        get
        {
            var b = localBounds;
            if (b.extents == Vector3.Zero && _mesh != null) b = _mesh.bounds;
            var origin = rootBone != null ? rootBone.position : transform.position;
            return new Bounds(origin, b.size * transform.lossyScale + new Vector3(1f, 1f, 1f));
        }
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
        Matrix4x4.Invert(transform.localToWorldMatrix, out var worldToLocal);
        ComputePalette(_bones, _mesh!.BindPoses, worldToLocal, _palette);
        return _palette;
    }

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
        int n = mesh.subMeshCount;
        for (int i = 0; i < n; i++)
        {
            var mat = MaterialFor(i);
            if (mat == null || mat.IsDestroyed) continue;
            if (palette.Length > 0) context.DrawSkinnedMesh(mesh, i, mat, world, palette);
            else context.DrawMesh(mesh, i, mat, world);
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
