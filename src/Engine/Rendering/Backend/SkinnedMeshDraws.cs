using System.Numerics;
using Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering.Backend;

/// <summary>
/// GPU skinning for the raylib renderer. A character is one draw: its sub-meshes are uploaded once more as one
/// merged mesh whose vertices know their material slot, and every character of the same mesh and textures is
/// drawn in one instanced call. Each instance's material slots (colour, specular, unlit, which texture) and bone
/// palette, already in the world (so no model matrix), sit in one row of a float texture that the vertex shader
/// reads, so the bone count is bounded only by the texture's width. A character whose object frame is stretched
/// unevenly needs a normal correction the merged draw leaves out, so it is drawn the per-sub-mesh way. The
/// per-sub-mesh path (bone matrices in a uniform array, one draw per sub-mesh) stays for meshes the merged path
/// cannot take and for comparing pictures with batching off.
/// Body vertex colours are data (body-part codes), so the skinned shaders do not tint by them.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>Bones the per-sub-mesh path may have (its shader's uniform palette size).</summary>
    public const int MaxSkinBones = 96;
    /// <summary>Material slots (sub-meshes) one merged draw takes.</summary>
    private const int MaxBatchSlots = 32;
    /// <summary>Different textures one merged draw samples (units 0 to 7; the shadow map and the palette sit above).</summary>
    private const int MaxBatchTextures = 8;
    /// <summary>Texels before the material slots in an instance row.</summary>
    private const int RowHeader = 0;
    private const int PaletteSlot = 11;
    private const int MaxVertices = 65535;
    private const int GlFloat = 0x1406;

    private sealed class SkinnedPart
    {
        public RlMesh Mesh;
        public int[] SourceIndex = Array.Empty<int>();
    }

    /// <summary>All sub-meshes in one mesh, with bone ids, weights and the slot per vertex in attributes 10 to 12.</summary>
    private sealed class MergedPart
    {
        public RlMesh Mesh;
        public int[] SourceIndex = Array.Empty<int>();
        public uint BoneVbo, WeightVbo, SlotVbo;
        public int Slots, Bones;
        /// <summary>The most bones any one vertex follows: each vertex's influences are packed to the front.</summary>
        public int Influences;
    }

    private sealed class SkinnedGpuMesh
    {
        public int Version = -1;
        public int VertexCount;
        public SkinnedPart?[] SubMeshes = Array.Empty<SkinnedPart?>();
        public MergedPart? Merged;
    }

    private readonly struct SkinBatchKey : IEquatable<SkinBatchKey>
    {
        public readonly SkinnedGpuMesh Mesh;
        public readonly ulong T01, T23, T45, T67;
        public SkinBatchKey(SkinnedGpuMesh mesh, uint[] t)
        {
            Mesh = mesh;
            T01 = t[0] | (ulong)t[1] << 32; T23 = t[2] | (ulong)t[3] << 32;
            T45 = t[4] | (ulong)t[5] << 32; T67 = t[6] | (ulong)t[7] << 32;
        }
        public bool Equals(SkinBatchKey o) => ReferenceEquals(Mesh, o.Mesh) && T01 == o.T01 && T23 == o.T23 && T45 == o.T45 && T67 == o.T67;
        public override bool Equals(object? obj) => obj is SkinBatchKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Mesh, T01, T23, T45, T67);
    }

    /// <summary>The characters of one merged mesh and texture set in this pass: their rows, packed.</summary>
    private sealed class SkinBatch
    {
        public MergedPart Part = null!;
        public readonly uint[] Textures = new uint[MaxBatchTextures];
        public int Width;
        public float[] Rows = new float[1024];
        public int Count;
        public bool Listed;
    }

    private readonly Dictionary<Rendering.Mesh, SkinnedGpuMesh> _skinned = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rendering.Mesh> _skinnedDead = new();
    private readonly Dictionary<SkinBatchKey, SkinBatch> _skinBatches = new();
    private readonly List<SkinBatch> _frameSkinBatches = new();
    private readonly List<SkinBatchKey> _skinBatchesDead = new();
    /// <summary>The lit skinned programs for one shadow filter: per sub-mesh and merged; made on first use.</summary>
    private struct SkinPrograms
    {
        public RlShader Lit, Batch;
        public RlMaterial LitMat;
        public LitLocs LitLocs, BatchLocs;
        public int Mvp, RowBase, Slots, Influences;
        public bool Loaded;
    }

    /// <summary>Indexed by the lit programs' variant (see <see cref="LitVariants"/>).</summary>
    private readonly SkinPrograms[] _skinPrograms = new SkinPrograms[LitVariants];
    private RlShader _depthSkinned, _depthSkinBatch;
    private RlMaterial _depthSkinnedMat;
    private int _depthMvp, _depthRowBase, _depthSlots, _depthInfluences;
    private uint _palette;
    private int _paletteWidth, _paletteHeight;
    private readonly uint[] _slotTextures = new uint[MaxBatchTextures];
    /// <summary>Per material slot of the character being queued, the texture unit its texture sits on.</summary>
    private readonly int[] _slotUnits = new int[MaxBatchSlots];

    /// <summary>Draws skinned characters one sub-mesh at a time (for tests comparing pictures); see <see cref="DisableInstancing"/>.</summary>
    private bool BatchSkinned => !DisableInstancing;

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
out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;" + SkinDecl + @"
void main() {
    mat4 skin = skinMatrix();
    vec4 local = skin * vec4(vertexPosition, 1.0);
    vec4 wp = matModel * local;
    fragPosition = wp.xyz; fragTexCoord = vertexTexCoord; fragColor = vec4(1.0);
    fragNormal = normalize(transpose(inverse(mat3(matModel))) * (mat3(skin) * vertexNormal));
    gl_Position = mvp * local;
}";

    private const string DepthSkinnedVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;" + SkinDecl + @"
void main() { gl_Position = mvp * (skinMatrix() * vec4(vertexPosition, 1.0)); }";

    // One row per instance: per slot its colour and (specular, unlit, texture, hidden), then three rows per bone
    // taking a bind-pose vertex into the (raylib) world. mvp is view * projection here.
    private const string SkinBatchVertex = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
layout(location = 10) in vec4 skinBones; layout(location = 11) in vec4 skinWeights; layout(location = 12) in float skinSlot;
uniform mat4 mvp;
uniform sampler2D palette; uniform int rowBase; uniform int slotCount; uniform int influences;
out vec3 fragPosition; out vec2 fragTexCoord; out vec4 fragColor; out vec3 fragNormal;
flat out vec4 fragParams;
vec4 px(int x, int row) { return texelFetch(palette, ivec2(x, row), 0); }
void main() {
    int row = rowBase + gl_InstanceID;
    int slot = int(skinSlot + 0.5);
    fragColor = px(slot * 2, row);
    fragParams = px(1 + slot * 2, row);
    int first = slotCount * 2;
    vec4 r0 = vec4(0.0), r1 = vec4(0.0), r2 = vec4(0.0);
    for (int k = 0; k < influences; k++) {
        float w = skinWeights[k];
        if (w == 0.0) continue;
        int t = first + int(skinBones[k] + 0.5) * 3;
        r0 += w * px(t, row); r1 += w * px(t + 1, row); r2 += w * px(t + 2, row);
    }
    vec4 p = vec4(vertexPosition, 1.0);
    vec4 wp = vec4(dot(r0, p), dot(r1, p), dot(r2, p), skinWeights.x + skinWeights.y + skinWeights.z + skinWeights.w);
    fragNormal = normalize(vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal)));
    fragPosition = wp.xyz; fragTexCoord = vertexTexCoord;
    gl_Position = fragParams.w > 0.5 ? vec4(2.0, 2.0, 2.0, 1.0) : mvp * wp;
}";

    // The shadow map's merged draw: only the position, and a hidden slot's vertices out of the picture. The software
    // rasteriser shades vertices on the drawing thread, so the texel reads of normals and materials the lit program
    // makes are left out here.
    private const string SkinBatchDepthVertex = @"#version 330
in vec3 vertexPosition;
layout(location = 10) in vec4 skinBones; layout(location = 11) in vec4 skinWeights; layout(location = 12) in float skinSlot;
uniform mat4 mvp;
uniform sampler2D palette; uniform int rowBase; uniform int slotCount; uniform int influences;
vec4 px(int x, int row) { return texelFetch(palette, ivec2(x, row), 0); }
void main() {
    int row = rowBase + gl_InstanceID;
    float hidden = px(1 + int(skinSlot + 0.5) * 2, row).w;
    int first = slotCount * 2;
    vec4 r0 = vec4(0.0), r1 = vec4(0.0), r2 = vec4(0.0);
    for (int k = 0; k < influences; k++) {
        float w = skinWeights[k];
        if (w == 0.0) continue;
        int t = first + int(skinBones[k] + 0.5) * 3;
        r0 += w * px(t, row); r1 += w * px(t + 1, row); r2 += w * px(t + 2, row);
    }
    vec4 p = vec4(vertexPosition, 1.0);
    vec4 wp = vec4(dot(r0, p), dot(r1, p), dot(r2, p), skinWeights.x + skinWeights.y + skinWeights.z + skinWeights.w);
    gl_Position = hidden > 0.5 ? vec4(2.0, 2.0, 2.0, 1.0) : mvp * wp;
}";

    /// <summary>False draws the shadow map's characters with the lit program's vertex stage (benchmarks compare the two).</summary>
    internal static bool DepthOnlySkinning { get; set; } = true;
    private RlShader _depthSkinBatchFull;
    private int _depthFullMvp, _depthFullRowBase, _depthFullSlots, _depthFullInfluences;

    private void InitSkinned()
    {
        _depthSkinned = LoadShaderFromMemory(DepthSkinnedVertex, Shaders.DepthFragment);
        _depthSkinnedMat = MaterialWith(_depthSkinned);
        _depthSkinBatchFull = LoadShaderFromMemory(SkinBatchVertex, Shaders.DepthFragment);
        _depthFullMvp = GetShaderLocation(_depthSkinBatchFull, "mvp");
        _depthFullRowBase = GetShaderLocation(_depthSkinBatchFull, "rowBase");
        _depthFullSlots = GetShaderLocation(_depthSkinBatchFull, "slotCount");
        _depthFullInfluences = GetShaderLocation(_depthSkinBatchFull, "influences");
        int palFull = PaletteSlot;
        SetShaderValue(_depthSkinBatchFull, GetShaderLocation(_depthSkinBatchFull, "palette"), &palFull, ShaderUniformDataType.Int);
        _depthSkinBatch = LoadShaderFromMemory(SkinBatchDepthVertex, Shaders.DepthFragment);
        _depthMvp = GetShaderLocation(_depthSkinBatch, "mvp");
        _depthRowBase = GetShaderLocation(_depthSkinBatch, "rowBase");
        _depthSlots = GetShaderLocation(_depthSkinBatch, "slotCount");
        _depthInfluences = GetShaderLocation(_depthSkinBatch, "influences");
        int pal = PaletteSlot;
        SetShaderValue(_depthSkinBatch, GetShaderLocation(_depthSkinBatch, "palette"), &pal, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// The lit skinned programs for this frame's shadow filter and cascade count. As with the still meshes, each is
    /// its own program: a software rasteriser runs the code of every filter for every pixel, used or not.
    /// </summary>
    private ref SkinPrograms Skin()
    {
        ref var p = ref _skinPrograms[_variant];
        if (p.Loaded) return ref p;
        int taps = VariantTaps(_variant), cascades = VariantCascades(_variant);
        int slot = ShadowSlot, pal = PaletteSlot;
        p.Lit = LoadShaderFromMemory(LitSkinnedVertex, Shaders.LitFragmentFor(taps, cascades));
        p.LitLocs = Resolve(p.Lit);
        p.LitMat = MaterialWith(p.Lit);
        SetShaderValue(p.Lit, p.LitLocs.ShadowMap, &slot, ShaderUniformDataType.Int);

        p.Batch = LoadShaderFromMemory(SkinBatchVertex, Shaders.SkinBatchFragmentFor(taps, cascades));
        p.BatchLocs = Resolve(p.Batch);
        SetShaderValue(p.Batch, p.BatchLocs.ShadowMap, &slot, ShaderUniformDataType.Int);
        p.Mvp = GetShaderLocation(p.Batch, "mvp");
        p.RowBase = GetShaderLocation(p.Batch, "rowBase");
        p.Slots = GetShaderLocation(p.Batch, "slotCount");
        p.Influences = GetShaderLocation(p.Batch, "influences");
        SetShaderValue(p.Batch, GetShaderLocation(p.Batch, "palette"), &pal, ShaderUniformDataType.Int);
        for (int t = 0; t < MaxBatchTextures; t++)
        {
            int unit = t;
            SetShaderValue(p.Batch, GetShaderLocation(p.Batch, "texture" + t), &unit, ShaderUniformDataType.Int);
        }
        p.Loaded = true;
        return ref p;
    }

    private void SetSkinnedFrameUniforms(Camera cam, Light? sun)
    {
        ref var p = ref Skin();
        SetFrameUniforms(p.Lit, p.LitLocs, cam, sun);
        SetFrameUniforms(p.Batch, p.BatchLocs, cam, sun);
    }

    public void DrawSkinnedRenderer(SkinnedMeshRenderer renderer, Rendering.Mesh mesh, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> skinPalette)
    {
        if (Pass == RenderPass.Opaque && _sunCasts && _camera != null && RenderWorld.CastsBlobShadow(renderer, _camera.transform.position))
            AddBlob(renderer);
        var g = GetSkinned(mesh);
        if (g == null) return;
        if (!BatchSkinned || g.Merged == null || !AddToBatch(renderer, g, g.Merged, localToWorld, skinPalette))
        {
            for (int i = 0; i < mesh.subMeshCount; i++)
            {
                var mat = renderer.MaterialFor(i);
                if (mat == null || mat.IsDestroyed) continue;
                DrawSkinnedMesh(mesh, i, mat, localToWorld, skinPalette);
            }
        }
    }

    /// <summary>
    /// Queues one character for its merged draw; false when its materials need more textures than one draw samples
    /// or its object frame is not a rotation, mirror and even scale (its normals would need a correction).
    /// </summary>
    private bool AddToBatch(SkinnedMeshRenderer renderer, SkinnedGpuMesh gpu, MergedPart part, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> palette)
    {
        if (!IsEvenlyScaled(localToWorld)) return false;
        var tex = _slotTextures;
        Array.Clear(tex);
        int texCount = 0;
        bool shadow = Pass == RenderPass.Shadow;
        if (!shadow)
        {
            for (int s = 0; s < part.Slots; s++)
            {
                var mat = renderer.MaterialFor(s);
                if (mat == null || mat.IsDestroyed) continue;
                uint id = TextureId(mat);
                int k = Array.IndexOf(tex, id, 0, texCount);
                if (k < 0)
                {
                    if (texCount == MaxBatchTextures) return false;
                    k = texCount;
                    tex[texCount++] = id;
                }
                _slotUnits[s] = k;
            }
        }
        var key = new SkinBatchKey(gpu, tex);
        if (!_skinBatches.TryGetValue(key, out var b))
        {
            b = new SkinBatch { Part = part };
            Array.Copy(tex, b.Textures, MaxBatchTextures);
            _skinBatches[key] = b;
        }
        b.Part = part;
        b.Width = RowHeader + part.Slots * 2 + part.Bones * 3;
        if (!b.Listed) { b.Listed = true; _frameSkinBatches.Add(b); }
        int floats = b.Width * 4;
        if ((b.Count + 1) * floats > b.Rows.Length) Array.Resize(ref b.Rows, Math.Max(b.Rows.Length * 2, (b.Count + 1) * floats));
        var row = b.Rows.AsSpan(b.Count * floats, floats);
        b.Count++;

        for (int s = 0; s < part.Slots; s++)
        {
            var mat = renderer.MaterialFor(s);
            int at = RowHeader + s * 2;
            if (mat == null || mat.IsDestroyed) { Texel(row, at, 0, 0, 0, 0); Texel(row, at + 1, 0, 0, 0, 1f); continue; }
            if (shadow) { Texel(row, at, 1, 1, 1, 1); Texel(row, at + 1, 0, 0, 0, 0f); continue; }
            var c = mat.color;
            Texel(row, at, c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / 255f);
            float unlit = ReferenceEquals(mat.shader, Rendering.Shader.Unlit) ? 1f : 0f;
            Texel(row, at + 1, mat.GetFloat(ShaderProperties.Specular), unlit, _slotUnits[s], 0f);
        }
        // each bone's bind pose → raylib world: the renderer's world palette, or this palette taken into the world
        int first = RowHeader + part.Slots * 2;
        var world = renderer.IsOwnPalette(palette) ? renderer.WorldPalette() : ReadOnlySpan<Matrix4x4>.Empty;
        for (int i = 0; i < part.Bones; i++)
        {
            if (i < world.Length) MirroredRows3(row, first + i * 3, world[i]);
            else MirroredRows3(row, first + i * 3, i < palette.Length ? palette[i] * localToWorld : localToWorld);
        }
        return true;
    }

    /// <summary>True for a rotation, mirror and even scale (rows of equal length at right angles), with no shear.</summary>
    internal static bool IsEvenlyScaled(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        float tol = 1e-4f * MathF.Max(xx, MathF.Max(yy, zz));
        if (!(tol > 0f) || !float.IsFinite(tol)) return false;
        return MathF.Abs(xx - yy) <= tol && MathF.Abs(yy - zz) <= tol
            && MathF.Abs(Vector3.Dot(x, y)) <= tol && MathF.Abs(Vector3.Dot(y, z)) <= tol && MathF.Abs(Vector3.Dot(x, z)) <= tol;
    }

    /// <summary>
    /// The three rows of the column-vector form of an engine-world affine matrix (row vectors) followed by the
    /// mirror into raylib's world: its z column negated, without the product.
    /// </summary>
    private static void MirroredRows3(Span<float> row, int texel, in Matrix4x4 m)
    {
        Texel(row, texel, m.M11, m.M21, m.M31, m.M41);
        Texel(row, texel + 1, m.M12, m.M22, m.M32, m.M42);
        Texel(row, texel + 2, -m.M13, -m.M23, -m.M33, -m.M43);
    }

    private uint TextureId(Rendering.Material mat)
    {
        var t = mat.mainTexture;
        return t != null && !t.IsDestroyed ? _gpu.Get(t).Id : _white.Id;
    }

    private static void Texel(Span<float> row, int texel, float x, float y, float z, float w)
    {
        int i = texel * 4;
        row[i] = x; row[i + 1] = y; row[i + 2] = z; row[i + 3] = w;
    }

    /// <summary>Uploads this pass's instance rows and draws each merged batch in one instanced call.</summary>
    private void FlushSkinned()
    {
        if (_frameSkinBatches.Count == 0) return;
        int rows = 0, width = 0;
        foreach (var b in _frameSkinBatches) { rows += b.Count; width = Math.Max(width, b.Width); }
        EnsurePalette(width, rows);
        bool shadow = Pass == RenderPass.Shadow;
        int mvpAt = _depthMvp, rowBaseAt = _depthRowBase, slotsAt = _depthSlots, influencesAt = _depthInfluences;
        var shader = _depthSkinBatch;
        if (shadow && !DepthOnlySkinning)
            (shader, mvpAt, rowBaseAt, slotsAt, influencesAt) = (_depthSkinBatchFull, _depthFullMvp, _depthFullRowBase, _depthFullSlots, _depthFullInfluences);
        if (!shadow)
        {
            ref var lit = ref Skin();
            (shader, mvpAt, rowBaseAt, slotsAt, influencesAt) = (lit.Batch, lit.Mvp, lit.RowBase, lit.Slots, lit.Influences);
        }
        var vp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int rowBase = 0;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpAt, vp);
        Rlgl.ActiveTextureSlot(PaletteSlot);
        Rlgl.EnableTexture(_palette);
        foreach (var b in _frameSkinBatches)
        {
            fixed (float* p = b.Rows) Rlgl.UpdateTexture(_palette, 0, rowBase, b.Width, b.Count, PixelFormat.UncompressedR32G32B32A32, p);
            int slots = b.Part.Slots, influences = PackInfluences ? b.Part.Influences : 4;
            Rlgl.SetUniform(rowBaseAt, &rowBase, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(slotsAt, &slots, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(influencesAt, &influences, (int)ShaderUniformDataType.Int, 1);
            if (!shadow)
            {
                for (int t = 0; t < MaxBatchTextures; t++) BindSlot(t, b.Textures[t]);
            }
            Rlgl.EnableVertexArray(b.Part.Mesh.VaoId);
            if (!SkipMergedDraws) Rlgl.DrawVertexArrayElementsInstanced(0, b.Part.Mesh.TriangleCount * 3, null, b.Count);
            Rlgl.DisableVertexArray();
            rowBase += b.Count;
            b.Count = 0;
            b.Listed = false;
        }
        if (!shadow)
            for (int t = MaxBatchTextures - 1; t >= 0; t--) { Rlgl.ActiveTextureSlot(t); Rlgl.DisableTexture(); }
        Rlgl.ActiveTextureSlot(PaletteSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        _frameSkinBatches.Clear();
    }

    private void BindSlot(int unit, uint id)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id != 0 ? id : _white.Id);
    }

    private void EnsurePalette(int width, int rows)
    {
        if (_palette != 0 && width <= _paletteWidth && rows <= _paletteHeight) return;
        int w = Math.Max(width, _paletteWidth);
        int h = Math.Max(64, _paletteHeight);
        while (h < rows) h *= 2;
        if (_palette != 0) Rlgl.UnloadTexture(_palette);
        _palette = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR32G32B32A32, 1);
        _paletteWidth = w;
        _paletteHeight = h;
        if (_palette == 0) Log.Error($"The {w}x{h} bone palette texture could not be made; skinned characters will not draw.");
    }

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
        ref var lit = ref Skin();
        var mat = lit.LitMat;
        var tex = material.mainTexture;
        mat.Maps[0].Texture = tex != null && !tex.IsDestroyed ? _gpu.Get(tex) : _white;
        mat.Maps[0].Color = RaylibConvert.ToRaylibColor(material.color);
        Float(lit.Lit, lit.LitLocs.WorldUV, 0f);
        Float(lit.Lit, lit.LitLocs.Specular, material.GetFloat(ShaderProperties.Specular));
        int unlit = ReferenceEquals(material.shader, Rendering.Shader.Unlit) ? 1 : 0;
        SetShaderValue(lit.Lit, lit.LitLocs.Unlit, &unlit, ShaderUniformDataType.Int);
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
        var verts = src.Vertices;
        var normals = src.Normals;
        var uvs = src.UVs;
        var cols = src.Colors;
        var bw = src.boneWeights;
        int mergedVerts = 0, mergedIndices = 0;
        for (int s = 0; s < src.subMeshCount; s++)
        {
            var t = src.GetTriangleSpan(s);
            if (t.Length == 0) continue;
            var map = new Dictionary<int, int>();
            var order = new List<int>();
            foreach (int v in t) if (!map.ContainsKey(v)) { map[v] = order.Count; order.Add(v); }
            if (order.Count > MaxVertices)
            {
                Log.Warning($"Skinned mesh '{src.name}': sub-mesh {s} has {order.Count} vertices, more than one draw holds; skipped.");
                continue;
            }
            mergedVerts += order.Count;
            mergedIndices += t.Length;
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
        if (src.subMeshCount > MaxBatchSlots || mergedVerts > MaxVertices || mergedVerts == 0) return;
        g.Merged = UploadMerged(src, g, mergedVerts, mergedIndices);
    }

    /// <summary>The sub-meshes as one mesh: each vertex carries its sub-mesh's slot, its bone ids (as floats, so
    /// any number of bones) and its weights.</summary>
    private static MergedPart UploadMerged(Rendering.Mesh src, SkinnedGpuMesh g, int vertexCount, int indexCount)
    {
        int bones = src.bindposes.Length;
        var bw = src.boneWeights;
        var m = new RlMesh(vertexCount, indexCount / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        var p = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var c = m.ColorsAs<Raylib_cs.Color>();
        var idx = m.IndicesAs<ushort>();
        var ids = new float[vertexCount * 4];
        var weights = new float[vertexCount * 4];
        var slots = new float[vertexCount];
        var source = new int[vertexCount];
        int vo = 0, io = 0, most = 0;
        for (int s = 0; s < g.SubMeshes.Length; s++)
        {
            var part = g.SubMeshes[s];
            if (part == null) continue;
            var pm = part.Mesh;
            var pp = pm.VerticesAs<Vector3>();
            var pn = pm.NormalsAs<Vector3>();
            var puv = pm.TexCoordsAs<Vector2>();
            var pc = pm.ColorsAs<Raylib_cs.Color>();
            var pi = pm.IndicesAs<ushort>();
            for (int i = 0; i < pm.VertexCount; i++)
            {
                int v = part.SourceIndex[i];
                p[vo + i] = pp[i]; n[vo + i] = pn[i]; uv[vo + i] = puv[i]; c[vo + i] = pc[i];
                source[vo + i] = v;
                slots[vo + i] = s;
                var w = v < bw.Length ? bw[v] : new BoneWeight { weight0 = 1f };
                Weight(ids, weights, (vo + i) * 4 + 0, w.boneIndex0, w.weight0, bones);
                Weight(ids, weights, (vo + i) * 4 + 1, w.boneIndex1, w.weight1, bones);
                Weight(ids, weights, (vo + i) * 4 + 2, w.boneIndex2, w.weight2, bones);
                Weight(ids, weights, (vo + i) * 4 + 3, w.boneIndex3, w.weight3, bones);
                most = Math.Max(most, PackWeights(ids, weights, (vo + i) * 4));
            }
            for (int i = 0; i < pm.TriangleCount * 3; i++) idx[io + i] = (ushort)(pi[i] + vo);
            vo += pm.VertexCount;
            io += pm.TriangleCount * 3;
        }
        UploadMesh(ref m, src.IsDynamic);
        var merged = new MergedPart { Mesh = m, SourceIndex = source, Slots = src.subMeshCount, Bones = Math.Max(1, bones), Influences = most };
        Rlgl.EnableVertexArray(m.VaoId);
        merged.BoneVbo = Attribute(10, 4, ids);
        merged.WeightVbo = Attribute(11, 4, weights);
        merged.SlotVbo = Attribute(12, 1, slots);
        Rlgl.DisableVertexArray();
        return merged;
    }

    private static uint Attribute(uint location, int size, float[] data)
    {
        uint vbo;
        fixed (float* p = data) vbo = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(location, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    /// <summary>
    /// Moves a vertex's non-zero weights (and their bones) to the front of its four, in their order, the rest
    /// cleared to bone 0 at weight 0, so the shader loops only as far as the mesh's busiest vertex; the sum, term
    /// by term, is unchanged. Returns how many are not zero.
    /// </summary>
    internal static int PackWeights(float[] ids, float[] weights, int first)
    {
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            float w = weights[first + k];
            if (w == 0f) continue;
            ids[first + n] = ids[first + k];
            weights[first + n] = w;
            n++;
        }
        for (int k = n; k < 4; k++) { ids[first + k] = 0f; weights[first + k] = 0f; }
        return n;
    }

    /// <summary>
    /// True leaves the merged characters' draw calls out, all else done (benchmarks only: what the rasteriser's
    /// vertex work costs the drawing thread).
    /// </summary>
    internal static bool SkipMergedDraws { get; set; }

    /// <summary>False loops over all four influences of every vertex (benchmarks compare the two).</summary>
    internal static bool PackInfluences { get; set; } = true;

    private static void Weight(float[] ids, float[] weights, int slot, int bone, float weight, int bones)
    {
        bool ok = (uint)bone < (uint)bones && float.IsFinite(weight);
        ids[slot] = ok ? bone : 0;
        weights[slot] = ok ? weight : 0f;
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
            Rewrite(part.Mesh, part.SourceIndex, verts, normals);
        }
        if (g.Merged != null) Rewrite(g.Merged.Mesh, g.Merged.SourceIndex, verts, normals);
    }

    private static void Rewrite(RlMesh m, int[] sourceIndex, ReadOnlySpan<Vector3> verts, ReadOnlySpan<Vector3> normals)
    {
        var p = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        for (int i = 0; i < sourceIndex.Length; i++)
        {
            int v = sourceIndex[i];
            p[i] = verts[v];
            if (v < normals.Length) n[i] = normals[v];
        }
        UpdateMeshBuffer(m, 0, p, 0);
        UpdateMeshBuffer(m, 2, n, 0);
    }

    private static void UnloadSkinned(SkinnedGpuMesh g)
    {
        foreach (var p in g.SubMeshes) if (p != null) UnloadMesh(p.Mesh);
        g.SubMeshes = Array.Empty<SkinnedPart?>();
        if (g.Merged != null)
        {
            Rlgl.UnloadVertexBuffer(g.Merged.BoneVbo);
            Rlgl.UnloadVertexBuffer(g.Merged.WeightVbo);
            Rlgl.UnloadVertexBuffer(g.Merged.SlotVbo);
            UnloadMesh(g.Merged.Mesh);
            g.Merged = null;
        }
        g.Version = -1;
    }

    private void DisposeSkinned()
    {
        foreach (var g in _skinned.Values) UnloadSkinned(g);
        _skinned.Clear();
        _skinBatches.Clear();
        for (int i = 0; i < _skinPrograms.Length; i++)
        {
            if (!_skinPrograms[i].Loaded) continue;
            UnloadShader(_skinPrograms[i].Lit);
            UnloadShader(_skinPrograms[i].Batch);
            _skinPrograms[i] = default;
        }
        UnloadShader(_depthSkinned);
        UnloadShader(_depthSkinBatch);
        UnloadShader(_depthSkinBatchFull);
        if (_palette != 0) Rlgl.UnloadTexture(_palette);
        _palette = 0;
    }

    /// <summary>Frees the GPU copies of destroyed skinned meshes (called with the other collections).</summary>
    private void CollectDestroyedSkinned()
    {
        _skinnedDead.Clear();
        foreach (var kv in _skinned) if (kv.Key.IsDestroyed) _skinnedDead.Add(kv.Key);
        if (_skinnedDead.Count == 0) return;
        foreach (var m in _skinnedDead)
        {
            var g = _skinned[m];
            _skinBatchesDead.Clear();
            foreach (var kv in _skinBatches) if (ReferenceEquals(kv.Key.Mesh, g)) _skinBatchesDead.Add(kv.Key);
            foreach (var k in _skinBatchesDead) _skinBatches.Remove(k);
            UnloadSkinned(g);
            _skinned.Remove(m);
        }
    }
}
