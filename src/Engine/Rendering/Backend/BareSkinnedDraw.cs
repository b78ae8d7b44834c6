/*
 * Copies an engine mesh once into raylib's native layout, then draws that one copy for many bodies
 * by changing only its bone matrices. The constructor merges the submeshes, fills the native
 * arrays, uploads them and builds the material. Draw then overwrites the shared matrix array
 * before each draw call, so bodies are drawn strictly one after another. Dispose ends the life of
 * the mesh and shader, after which Draw must not be called.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering.Backend;

/// <summary>
/// The floor of what a skinned character can cost here, for the benchmarks: the whole body as one raylib mesh,
/// skinned on the GPU by raylib's own bone uniforms, one plain draw per body with a minimal shader, no shadow,
/// no batching and nothing else in the frame. Window thread only.
/// </summary>
internal sealed unsafe class BareSkinnedDraw : IDisposable
{
    /// <summary>
    /// raylib finds these attributes and uniforms by name, so renaming one cuts it off from the
    /// mesh data. The array size, 96, must cover the bone count the constructor allows.
    /// </summary>
    private const string Vertex = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexBoneIds; in vec4 vertexBoneWeights;
uniform mat4 mvp; uniform mat4 boneMatrices[96];
out vec3 fragNormal;
void main() {
    mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)] + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
              + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)] + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
    fragNormal = mat3(skin) * vertexNormal;
    gl_Position = mvp * (skin * vec4(vertexPosition, 1.0));
}";

    /// <summary>
    /// Light depends only on the normal's y: 1.0 facing straight up, 0.4 sideways or downward.
    /// </summary>
    private const string Fragment = @"#version 330
in vec3 fragNormal; out vec4 finalColor;
void main() { finalColor = vec4(vec3(0.9, 0.7, 0.55) * (0.4 + 0.6 * max(normalize(fragNormal).y, 0.0)), 1.0); }";

    private RlMesh _mesh;
    private Raylib_cs.Shader _shader;
    private Raylib_cs.Material _material;

    public BareSkinnedDraw(Rendering.Mesh src)
    {
        int bones = Math.Min(src.bindposes.Length, RaylibRenderer.MaxSkinBones);
        var verts = src.Vertices;
        var normals = src.Normals;
        var bw = src.boneWeights;
        int tris = 0;
        // Integer division drops leftover indices, matching the copy loop below: 7 indices count
        // as 2 triangles and fill 6 slots.
        for (int s = 0; s < src.subMeshCount; s++) tris += src.GetTriangleSpan(s).Length / 3;
        var m = new RlMesh(verts.Length, tris);
        m.AllocVertices(); m.AllocNormals(); m.AllocIndices();
        m.BoneCount = bones;
        // Taken from raylib's allocator because UnloadMesh later frees these arrays with it.
        m.BoneIds = (byte*)MemAlloc((uint)(verts.Length * 4));
        m.BoneWeights = (float*)MemAlloc((uint)(verts.Length * 4 * sizeof(float)));
        m.BoneMatrices = (Matrix4x4*)MemAlloc((uint)(Math.Max(1, bones) * sizeof(Matrix4x4)));
        for (int i = 0; i < bones; i++) m.BoneMatrices[i] = Matrix4x4.Identity;
        var p = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        for (int i = 0; i < verts.Length; i++)
        {
            p[i] = verts[i];
            n[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
            // A vertex without weights follows bone 0 fully.
            var w = i < bw.Length ? bw[i] : new BoneWeight { weight0 = 1f };
            Bone(m, i * 4, w.boneIndex0, w.weight0, bones);
            Bone(m, i * 4 + 1, w.boneIndex1, w.weight1, bones);
            Bone(m, i * 4 + 2, w.boneIndex2, w.weight2, bones);
            Bone(m, i * 4 + 3, w.boneIndex3, w.weight3, bones);
        }
        var idx = m.IndicesAs<ushort>();
        int o = 0;
        for (int s = 0; s < src.subMeshCount; s++)
        {
            var t = src.GetTriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // Swapping the last two corners reverses the winding, so 0, 1, 2 becomes 0, 2, 1;
                // without it culling would keep the wrong side.
                idx[o++] = (ushort)t[i];
                idx[o++] = (ushort)t[i + 2];
                idx[o++] = (ushort)t[i + 1];
            }
        }
        UploadMesh(ref m, false);
        // Stored after the upload, which writes the GPU buffer ids into the struct.
        _mesh = m;
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>
    /// The struct is passed by value, but its pointers reach the same native arrays. The unsigned
    /// compare also rejects negative indices; a rejected influence becomes bone 0 with weight 0,
    /// and the other weights are not rescaled.
    /// </summary>
    private static void Bone(RlMesh m, int slot, int bone, float weight, int bones)
    {
        bool ok = (uint)bone < (uint)bones && float.IsFinite(weight);
        m.BoneIds[slot] = (byte)(ok ? bone : 0);
        m.BoneWeights[slot] = ok ? weight : 0f;
    }

    /// <summary>Draws one body per pose (engine world matrix and skin palette) from the main camera.</summary>
    public void Draw(Camera cam, IReadOnlyList<(Matrix4x4 World, Matrix4x4[] Palette)> bodies)
    {
        ClearBackground(new Raylib_cs.Color(180, 200, 220, 255));
        // Set before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        var t = cam.transform;
        BeginMode3D(new Camera3D(RaylibConvert.ToRaylib(t.position), RaylibConvert.ToRaylib(t.position + t.forward),
            RaylibConvert.ToRaylib(t.up), cam.fieldOfView, CameraProjection.Perspective));
        for (int b = 0; b < bodies.Count; b++)
        {
            var (world, palette) = bodies[b];
            int n = Math.Min(palette.Length, _mesh.BoneCount);
            // Transposed from the row-vector layout of System.Numerics to the column-vector one
            // the shader multiplies with. DrawMesh uploads the matrices during the call, so the
            // next body can reuse the array.
            for (int i = 0; i < n; i++) _mesh.BoneMatrices[i] = Matrix4x4.Transpose(palette[i]);
            Raylib.DrawMesh(_mesh, _material, RaylibConvert.ToRaylibModel(world));
        }
        EndMode3D();
    }

    public void Dispose()
    {
        UnloadMesh(_mesh);
        UnloadShader(_shader);
    }
}
