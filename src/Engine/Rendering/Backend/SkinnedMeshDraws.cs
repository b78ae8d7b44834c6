using System.Numerics;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering.Backend;

/// <summary>
/// GPU skinning for the raylib renderer: skinned meshes are uploaded with four bone ids and weights per vertex,
/// and each draw writes the character's palette into the mesh's bone matrices, which raylib sends to the
/// "boneMatrices" uniform; one uploaded mesh serves every character. Skinned draws are immediate (not batched).
/// Body vertex colours are data (body-part codes), so the skinned shader does not tint by them.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Bones a skinned mesh may have (the shader's palette size).</summary>
    public const int MaxSkinBones = 96;

    private sealed class SkinnedPart
    {
        public RlMesh Mesh;
        public int[] SourceIndex = Array.Empty<int>();
    }

    private sealed class SkinnedGpuMesh
    {
        public int Version = -1;
        public int VertexCount;
        public SkinnedPart?[] SubMeshes = Array.Empty<SkinnedPart?>();
    }

    private readonly Dictionary<Rendering.Mesh, SkinnedGpuMesh> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rendering.Mesh> _skinnedDead = new();
    private RlShader _litSkinned, _depthSkinned;
    private RlMaterial _litSkinnedMat, _depthSkinnedMat;
    private LitLocs _locsSkinned;

    private const string SkinDecl = @"
in vec4 vertexBoneIds; in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[96];
mat4 skinMatrix() {
    return vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)] + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
         + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)] + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
}";

    private const string LitSkinnedVertex = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp; uniform mat4 matModel;
out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal; out vec4 fragLightPos;
uniform mat4 lightVP;" + SkinDecl + @"
void main() {
    mat4 skin = skinMatrix();
    vec4 local = skin * vec4(vertexPosition, 1.0);
    vec4 wp = matModel * local;
    fragPosition = wp.xyz; fragTexCoord = vertexTexCoord; fragColor = vec4(1.0);
    fragNormal = normalize(transpose(inverse(mat3(matModel))) * (mat3(skin) * vertexNormal));
    fragLightPos = lightVP * wp;
    gl_Position = mvp * local;
}";

    private const string DepthSkinnedVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;" + SkinDecl + @"
void main() { gl_Position = mvp * (skinMatrix() * vec4(vertexPosition, 1.0)); }";

    private void InitSkinned()
    {
        _litSkinned = LoadShaderFromMemory(LitSkinnedVertex, Shaders.LitFragment);
        _depthSkinned = LoadShaderFromMemory(DepthSkinnedVertex, Shaders.DepthFragment);
        _locsSkinned = Resolve(_litSkinned);
        _litSkinnedMat = MaterialWith(_litSkinned);
        _depthSkinnedMat = MaterialWith(_depthSkinned);
        int slot = ShadowSlot;
        SetShaderValue(_litSkinned, _locsSkinned.ShadowMap, &slot, ShaderUniformDataType.Int);
    }

    private void SetSkinnedFrameUniforms(Camera cam, Light? sun) => SetFrameUniforms(_litSkinned, _locsSkinned, cam, sun);

    public void DrawSkinnedMesh(Rendering.Mesh mesh, int subMesh, Rendering.Material material, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> skinPalette)
    {
        var g = GetSkinned(mesh);
        if (g == null || (uint)subMesh >= (uint)g.SubMeshes.Length) return;
        var part = g.SubMeshes[subMesh];
        if (part == null) return;
        var m = part.Mesh;
        int n = Math.Min(Math.Min(skinPalette.Length, m.BoneCount), MaxSkinBones);
        // Palette rows (engine, row vectors) become raylib's column-vector bone matrices; the mirror lives in the model matrix.
        for (int i = 0; i < n; i++) m.BoneMatrices[i] = Matrix4x4.Transpose(skinPalette[i]);
        var model = RaylibConvert.ToRaylibModel(localToWorld);
        if (Pass == RenderPass.Shadow)
        {
            Raylib.DrawMesh(m, _depthSkinnedMat, model);
            return;
        }
        var mat = _litSkinnedMat;
        var tex = material.mainTexture;
        mat.Maps[0].Texture = tex != null && !tex.IsDestroyed ? _gpu.Get(tex) : _white;
        mat.Maps[0].Color = RaylibConvert.ToRaylibColor(material.color);
        Float(_litSkinned, _locsSkinned.WorldUV, 0f);
        Float(_litSkinned, _locsSkinned.Specular, material.GetFloat(ShaderProperties.Specular));
        int unlit = ReferenceEquals(material.shader, Rendering.Shader.Unlit) ? 1 : 0;
        SetShaderValue(_litSkinned, _locsSkinned.Unlit, &unlit, ShaderUniformDataType.Int);
        Raylib.DrawMesh(m, mat, model);
    }

    private SkinnedGpuMesh? GetSkinned(Rendering.Mesh mesh)
    {
        if (!_skinned.TryGetValue(mesh, out var g))
        {
            g = new SkinnedGpuMesh();
            _skinned[mesh] = g;
        }
        if (g.Version == mesh.Version) return g;
        // Blend shapes rewrite positions and normals only: update the buffers in place when the layout is unchanged.
        if (g.Version >= 0 && g.VertexCount == mesh.vertexCount && mesh.IsDynamic) UpdatePositions(mesh, g);
        else
        {
            UnloadSkinned(g);
            UploadSkinned(mesh, g);
        }
        g.Version = mesh.Version;
        return g;
    }

    private void UploadSkinned(Rendering.Mesh src, SkinnedGpuMesh g)
    {
        g.VertexCount = src.vertexCount;
        g.SubMeshes = new SkinnedPart?[src.subMeshCount];
        int bones = Math.Min(src.bindposes.Length, MaxSkinBones);
        if (src.bindposes.Length > MaxSkinBones)
            Log.Warning($"Skinned mesh '{src.name}' has {src.bindposes.Length} bones; only the first {MaxSkinBones} are drawn.");
        var verts = src.Vertices;
        var normals = src.Normals;
        var uvs = src.UVs;
        var cols = src.Colors;
        var bw = src.boneWeights;
        for (int s = 0; s < src.subMeshCount; s++)
        {
            var t = src.GetTriangleSpan(s);
            if (t.Length == 0) continue;
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            foreach (int v in t) if (!map.ContainsKey(v)) { map[v] = order.Count; order.Add(v); }
            if (order.Count > 65535)
            {
                Log.Warning($"Skinned mesh '{src.name}': sub-mesh {s} has {order.Count} vertices, more than one draw holds; skipped.");
                continue;
            }
            var m = new RlMesh(order.Count, t.Length / 3);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
            m.BoneCount = bones;
            m.BoneIds = (byte*)MemAlloc((uint)(order.Count * 4));
            m.BoneWeights = (float*)MemAlloc((uint)(order.Count * 4 * sizeof(float)));
            m.BoneMatrices = (Matrix4x4*)MemAlloc((uint)(Math.Max(1, bones) * sizeof(Matrix4x4)));
            for (int i = 0; i < bones; i++) m.BoneMatrices[i] = Matrix4x4.Identity;
            var p = m.VerticesAs<Vector3>();
            var n = m.NormalsAs<Vector3>();
            var uv = m.TexCoordsAs<Vector2>();
            var c = m.ColorsAs<Raylib_cs.Color>();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < order.Count; i++)
            {
                int v = order[i];
                p[i] = verts[v];
                n[i] = v < normals.Length ? normals[v] : Vector3.UnitY;
                uv[i] = v < uvs.Length ? uvs[v] : Vector2.Zero;
                c[i] = v < cols.Length ? RaylibConvert.ToRaylibColor(cols[v]) : new Raylib_cs.Color(255, 255, 255, 255);
                var w = v < bw.Length ? bw[v] : new BoneWeight { weight0 = 1f };
                WriteBone(m, i * 4 + 0, w.boneIndex0, w.weight0, bones);
                WriteBone(m, i * 4 + 1, w.boneIndex1, w.weight1, bones);
                WriteBone(m, i * 4 + 2, w.boneIndex2, w.weight2, bones);
                WriteBone(m, i * 4 + 3, w.boneIndex3, w.weight3, bones);
            }
            // Same winding rule as the static meshes: engine front faces are swapped for raylib.
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                idx[i] = (ushort)map[t[i]];
                idx[i + 1] = (ushort)map[t[i + 2]];
                idx[i + 2] = (ushort)map[t[i + 1]];
            }
            UploadMesh(ref m, src.IsDynamic);
            g.SubMeshes[s] = new SkinnedPart { Mesh = m, SourceIndex = order.ToArray() };
        }
    }

    private static void WriteBone(RlMesh m, int slot, int bone, float weight, int bones)
    {
        bool ok = (uint)bone < (uint)bones && float.IsFinite(weight);
        m.BoneIds[slot] = (byte)(ok ? bone : 0);
        m.BoneWeights[slot] = ok ? weight : 0f;
    }

    private void UpdatePositions(Rendering.Mesh src, SkinnedGpuMesh g)
    {
        var verts = src.Vertices;
        var normals = src.Normals;
        foreach (var part in g.SubMeshes)
        {
            if (part == null) continue;
            var m = part.Mesh;
            var p = m.VerticesAs<Vector3>();
            var n = m.NormalsAs<Vector3>();
            for (int i = 0; i < part.SourceIndex.Length; i++)
            {
                int v = part.SourceIndex[i];
                p[i] = verts[v];
                if (v < normals.Length) n[i] = normals[v];
            }
            UpdateMeshBuffer(m, 0, p, 0);
            UpdateMeshBuffer(m, 2, n, 0);
        }
    }

    private static void UnloadSkinned(SkinnedGpuMesh g)
    {
        foreach (var p in g.SubMeshes) if (p != null) UnloadMesh(p.Mesh);
        g.SubMeshes = Array.Empty<SkinnedPart?>();
        g.Version = -1;
    }

    private void DisposeSkinned()
    {
        foreach (var g in _skinned.Values) UnloadSkinned(g);
        _skinned.Clear();
        UnloadShader(_litSkinned);
        UnloadShader(_depthSkinned);
    }

    /// <summary>Frees the GPU copies of destroyed skinned meshes (called with the other collections).</summary>
    private void CollectDestroyedSkinned()
    {
        _skinnedDead.Clear();
        foreach (var kv in _skinned) if (kv.Key.IsDestroyed) _skinnedDead.Add(kv.Key);
        foreach (var m in _skinnedDead) { UnloadSkinned(_skinned[m]); _skinned.Remove(m); }
    }
}
