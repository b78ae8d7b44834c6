using System.Numerics;
using Engine.Async;
using Engine.Core;
using Engine.Jobs;
using Engine.Rendering;
using Transform = Engine.Core.Transform;

namespace Brenvik.CustomizationSystem;

// The mesh operations under the bake and the dynamic pieces: blend shapes baked into mesh copies on the thread
// pool, meshes merged into one skinned mesh, and rigs bound to the body's bones.
public sealed partial class CustomizationManager
{
    /// <summary>Vertices per work item of the blend-shape job.</summary>
    public const int BlendShapeBatch = 64;

    /// <summary>
    /// A copy of <paramref name="sourceMesh"/> with <paramref name="smr"/>'s current blend-shape weights baked
    /// into its positions and normals on the thread pool; with <paramref name="preserveUnselectedShapes"/> the
    /// last three shapes stay live, last first. The shapes' deltas are taken from the mesh on the main thread
    /// (not copied), packed on the job workers (<see cref="PackedBlendShapes"/>), then applied in one parallel pass over blocks of 64
    /// vertices, each block taking every shape in shape order while it is in the cache. The source and the
    /// renderer are not changed. Call it on the main thread.
    /// </summary>
    public static async Task<Mesh> BakeCoreAsync(Mesh sourceMesh, SkinnedMeshRenderer smr, bool preserveUnselectedShapes, CancellationToken ct)
    {
        var shapes = ReadShapes(sourceMesh, smr, preserveUnselectedShapes, out int k);
        int n = sourceMesh.vertexCount;
        var positions = new NativeArray<Vector3>(sourceMesh.Vertices, Allocator.TempJob);
        var normals = new NativeArray<Vector3>(NormalsOf(sourceMesh), Allocator.TempJob);
        try
        {
            await GameTask.SwitchToMainThread();
            await GameTask.RunOnThreadPool(() => ApplyShapes(shapes, positions, normals, n, parallel: true, ct), ct);
            ct.ThrowIfCancellationRequested();
            return Finish(sourceMesh, positions.ToArray(), normals.ToArray(), preserveUnselectedShapes, k);
        }
        finally
        {
            positions.Dispose();
            normals.Dispose();
        }
    }

    /// <summary>The same bake on the calling thread, one block after another (the reference for the worker bake).</summary>
    public static Mesh BakeCoreOnThisThread(Mesh sourceMesh, SkinnedMeshRenderer smr, bool preserveUnselectedShapes)
    {
        var shapes = ReadShapes(sourceMesh, smr, preserveUnselectedShapes, out int k);
        int n = sourceMesh.vertexCount;
        var positions = new NativeArray<Vector3>(sourceMesh.Vertices, Allocator.Temp);
        var normals = new NativeArray<Vector3>(NormalsOf(sourceMesh), Allocator.Temp);
        try
        {
            ApplyShapes(shapes, positions, normals, n, parallel: false, CancellationToken.None);
            return Finish(sourceMesh, positions.ToArray(), normals.ToArray(), preserveUnselectedShapes, k);
        }
        finally
        {
            positions.Dispose();
            normals.Dispose();
        }
    }

    private static Vector3[] NormalsOf(Mesh m) => m.Normals.Length == m.vertexCount ? m.Normals.ToArray() : new Vector3[m.vertexCount];

    /// <summary>
    /// The shapes to bake in shape order: each one's factor (renderer weight over its last frame's weight) and
    /// that frame's deltas, read where the mesh holds them (a frame not sized to the mesh is copied into arrays
    /// that are, zeros past its end).
    /// </summary>
    internal static List<(float Factor, ReadOnlyMemory<Vector3> Deltas, ReadOnlyMemory<Vector3> NormalDeltas)> ReadShapes(Mesh source, SkinnedMeshRenderer smr, bool preserve, out int k)
    {
        int n = source.vertexCount;
        k = Math.Max(0, source.blendShapeCount - (preserve ? 3 : 0));
        var list = new List<(float, ReadOnlyMemory<Vector3>, ReadOnlyMemory<Vector3>)>(k);
        for (int i = 0; i < k; i++)
        {
            float w = smr.GetBlendShapeWeight(i);
            int f = source.GetBlendShapeFrameCount(i);
            if (f == 0) continue;
            float lastWeight = source.GetBlendShapeFrameWeight(i, f - 1);
            var dv = source.GetBlendShapeFrameDeltas(i, f - 1, out var dn);
            if (dv.Length != n || !dn.IsEmpty && dn.Length != n)
            {
                var cv = new Vector3[n];
                var cn = new Vector3[n];
                source.GetBlendShapeFrameVertices(i, f - 1, cv, cn);
                (dv, dn) = (cv, cn);
            }
            list.Add((lastWeight == 0f ? 0f : w / lastWeight, dv, dn));
        }
        return list;
    }

    /// <summary>Packs the shapes and applies them all in one pass over the vertex blocks (on the workers, or here one block after another).</summary>
    internal static void ApplyShapes(List<(float Factor, ReadOnlyMemory<Vector3> Deltas, ReadOnlyMemory<Vector3> NormalDeltas)> shapes, NativeArray<Vector3> positions, NativeArray<Vector3> normals,
        int n, bool parallel, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var packed = PackedBlendShapes.Pack(shapes, n, parallel);
        ct.ThrowIfCancellationRequested();
        var job = new ApplyBlendShapeBlocksJob { Shapes = packed, Vertices = positions, Normals = normals };
        if (parallel) job.Schedule(packed.Blocks, 1).Complete();
        else job.Run(packed.Blocks);
        ct.ThrowIfCancellationRequested();
    }

    private static Mesh Finish(Mesh source, Vector3[] positions, Vector3[] normals, bool preserve, int k)
    {
        var result = source.Clone();
        result.vertices = positions;
        result.normals = normals;
        result.RecalculateTangents();
        result.bindposes = source.bindposes;
        result.boneWeights = source.boneWeights;
        result.RecalculateBounds();
        result.ClearBlendShapes();
        if (!preserve) return result;
        int n = source.vertexCount;
        for (int s = source.blendShapeCount - 1; s >= k; s--)
        {
            for (int f = 0; f < source.GetBlendShapeFrameCount(s); f++)
            {
                var dv = new Vector3[n];
                var dn = new Vector3[n];
                var dt = new Vector3[n];
                source.GetBlendShapeFrameVertices(s, f, dv, dn, dt);
                result.AddBlendShapeFrame(source.GetBlendShapeName(s), source.GetBlendShapeFrameWeight(s, f), dv, dn, dt);
            }
        }
        return result;
    }

    /// <summary>
    /// Merges <paramref name="meshes"/> (the target's own mesh first) into one new mesh on <paramref name="targetSMR"/>:
    /// one sub-mesh per sub-mesh of the list, the target mesh's bind poses, its last three blend shapes, and every
    /// texture-coordinate channel any mesh has (zeros where a mesh lacks it). Vertex colours are not carried over.
    /// </summary>
    public static void CombineMeshesToSkinnedMeshRenderer(SkinnedMeshRenderer targetSMR, List<Mesh> meshes)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tans = new List<Vector4>();
        var weights = new List<BoneWeight>();
        var subs = new List<int[]>();
        int o = 0;
        foreach (var m in meshes)
        {
            int n = m.vertexCount;
            verts.AddRange(m.Vertices.ToArray());
            var mn = m.Normals;
            for (int i = 0; i < n; i++) norms.Add(i < mn.Length ? mn[i] : Vector3.UnitY);
            var mt = m.Tangents;
            for (int i = 0; i < n; i++) tans.Add(i < mt.Length ? mt[i] : new Vector4(1f, 0f, 0f, 1f));
            var mw = m.BoneWeights;
            for (int i = 0; i < n; i++) weights.Add(i < mw.Length ? mw[i] : new BoneWeight { weight0 = 1f });
            for (int s = 0; s < m.subMeshCount; s++)
            {
                var t = m.GetTriangles(s);
                for (int i = 0; i < t.Length; i++) t[i] += o;
                subs.Add(t);
            }
            o += n;
        }
        var merged = new Mesh($"Baked: {meshes.Count} meshes")
        {
            vertices = verts.ToArray(),
            normals = norms.ToArray(),
            tangents = tans.ToArray(),
            boneWeights = weights.ToArray(),
        };
        var target = targetSMR.sharedMesh;
        if (target != null) merged.bindposes = target.bindposes;
        merged.subMeshCount = Math.Max(1, subs.Count);
        for (int s = 0; s < subs.Count; s++) merged.SetTriangles(subs[s], s);

        if (target != null)
        {
            int total = merged.vertexCount, sn = target.vertexCount;
            int last = target.blendShapeCount - 1, first = Math.Max(0, target.blendShapeCount - 3);
            for (int s = last; s >= first; s--)
            {
                for (int f = 0; f < target.GetBlendShapeFrameCount(s); f++)
                {
                    var dv = new Vector3[sn];
                    var dn = new Vector3[sn];
                    var dt = new Vector3[sn];
                    target.GetBlendShapeFrameVertices(s, f, dv, dn, dt);
                    var fv = new Vector3[total];
                    var fn = new Vector3[total];
                    var ft = new Vector3[total];
                    Array.Copy(dv, fv, Math.Min(sn, total));
                    Array.Copy(dn, fn, Math.Min(sn, total));
                    Array.Copy(dt, ft, Math.Min(sn, total));
                    merged.AddBlendShapeFrame(target.GetBlendShapeName(s), target.GetBlendShapeFrameWeight(s, f), fv, fn, ft);
                }
            }
        }

        int channels = 0;
        foreach (var m in meshes)
            for (int c = Mesh.MaxUVChannels - 1; c >= 0; c--)
                if (m.HasUVs(c)) { channels = Math.Max(channels, c + 1); break; }
        for (int c = 0; c < channels; c++)
        {
            var uv = new Vector2[merged.vertexCount];
            int off = 0;
            foreach (var m in meshes)
            {
                if (m.HasUVs(c)) m.GetUVs(c).CopyTo(uv, off);
                off += m.vertexCount;
            }
            merged.SetUVs(c, uv);
        }
        merged.RecalculateBounds();
        targetSMR.sharedMesh = merged;
    }

    /// <summary>Appends the piece's bones and bind poses to the body's and moves the piece's weights past the body's bones.</summary>
    public static void CombineRig(SkinnedMeshRenderer body, SkinnedMeshRenderer target)
    {
        var bodyMesh = body.sharedMesh;
        var targetMesh = target.sharedMesh;
        if (bodyMesh == null || targetMesh == null) return;
        var bodyBones = body.bones;
        var targetBones = target.bones;
        var joinedBones = new Transform?[bodyBones.Length + targetBones.Length];
        bodyBones.CopyTo(joinedBones, 0);
        targetBones.CopyTo(joinedBones, bodyBones.Length);
        var bodyPoses = bodyMesh.bindposes;
        var targetPoses = targetMesh.bindposes;
        var joinedPoses = new Matrix4x4[bodyPoses.Length + targetPoses.Length];
        bodyPoses.CopyTo(joinedPoses, 0);
        targetPoses.CopyTo(joinedPoses, bodyPoses.Length);
        int add = bodyBones.Length;
        var w = targetMesh.boneWeights;
        for (int i = 0; i < w.Length; i++)
        {
            w[i].boneIndex0 += add;
            w[i].boneIndex1 += add;
            w[i].boneIndex2 += add;
            w[i].boneIndex3 += add;
        }
        targetMesh.boneWeights = w;
        body.bones = joinedBones;
        bodyMesh.bindposes = joinedPoses;
    }

    /// <summary>Binds a piece authored against the body's skeleton to the body's own bones (null entries take the body's).</summary>
    public void CombineRigWithSharedBones(SkinnedMeshRenderer body, SkinnedMeshRenderer target)
    {
        var mesh = target.sharedMesh;
        var bodyMesh = body.sharedMesh;
        if (mesh == null) return;
        var b = body.bones;
        var t = target.bones;
        var p = mesh.bindposes;
        var q = bodyMesh?.bindposes ?? Array.Empty<Matrix4x4>();
        var bones = new List<Transform?>();
        var poses = new List<Matrix4x4>();
        for (int j = 0; j < t.Length; j++)
        {
            if (t[j] == null && j < b.Length)
            {
                bones.Add(b[j]);
                poses.Add(j < q.Length ? q[j] : Matrix4x4.Identity);
            }
            else
            {
                bones.Add(t[j]);
                poses.Add(j < p.Length ? p[j] : Matrix4x4.Identity);
            }
        }
        for (int j = t.Length; j < p.Length; j++)
        {
            bones.Add(null);
            poses.Add(p[j]);
        }
        var w = mesh.boneWeights;
        int count = bones.Count;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i].boneIndex0 >= count) w[i].boneIndex0 = 0;
            if (w[i].boneIndex1 >= count) w[i].boneIndex1 = 0;
            if (w[i].boneIndex2 >= count) w[i].boneIndex2 = 0;
            if (w[i].boneIndex3 >= count) w[i].boneIndex3 = 0;
        }
        mesh.boneWeights = w;
        mesh.bindposes = poses.ToArray();
        target.bones = bones.ToArray();
        target.rootBone = body.rootBone;
    }
}
