/*
 * Keeps one GPU copy of each engine mesh and texture that is asked for, and hands it to the
 * drawing code. Both Get methods look the source up by object identity, compare its version with
 * the one last uploaded, and free and rebuild the copy when they differ. Meshes pass through
 * Upload, which cuts every sub-mesh into parts small enough for 16-bit indices, and Build, which
 * fills and uploads one part. Entries stay in the dictionaries until CollectDestroyed finds their
 * source destroyed or Dispose empties everything.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering.Backend;

/// <summary>One uploaded piece of a sub-mesh (raylib meshes hold at most 65,535 vertices).</summary>
internal sealed class GpuMeshPart
{
    public RlMesh Mesh;
}

/// <summary>
/// SubMeshes is indexed by sub-mesh, then by part; a sub-mesh without a whole triangle has an empty
/// array, so loops over it simply draw nothing.
/// </summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// -1 marks "nothing uploaded": it differs from any source version of 0 or more, so the first
    /// Get uploads.
    /// </summary>
    public int Version = -1;
    public GpuMeshPart[][] SubMeshes = Array.Empty<GpuMeshPart[]>();
}

internal sealed class GpuTexture
{
    public int Version = -1;
    public RlTexture Texture;
}

/// <summary>Uploads engine meshes and textures on first use and again when they change. Window thread only.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Indices are written as ushort, so a full part uses local indices 0 to 65,534.
    /// </summary>
    private const int MaxVerticesPerPart = 65535;
    private readonly Dictionary<Rendering.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rendering.Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Rendering.Mesh> _deadMeshes = new();

    public GpuMesh Get(Rendering.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh();
            _meshes[mesh] = g;
        }
        if (g.Version != mesh.Version)
        {
            // Unload sets the version back to -1, and the new one is stored only after Upload
            // returns. If Upload throws, the next Get therefore tries again.
            Unload(g);
            Upload(mesh, g);
            g.Version = mesh.Version;
        }
        return g;
    }

    /// <summary>
    /// Returns a copy of the handle, not the texture itself. Ask again for each use: a changed
    /// version or CollectDestroyed frees the id that an older copy still holds.
    /// </summary>
    public RlTexture Get(Rendering.Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            g = new GpuTexture();
            _textures[tex] = g;
        }
        if (g.Version != tex.Version)
        {
            // A new entry has id 0, so there is nothing to free before its first upload.
            if (g.Texture.Id != 0) UnloadTexture(g.Texture);
            g.Texture = UploadTexture(tex);
            g.Version = tex.Version;
        }
        return g.Texture;
    }

    /// <summary>Frees what belongs to destroyed meshes and textures.</summary>
    public void CollectDestroyed()
    {
        _deadMeshes.Clear();
        foreach (var kv in _meshes) if (kv.Key.IsDestroyed) _deadMeshes.Add(kv.Key);
        foreach (var m in _deadMeshes) { Unload(_meshes[m]); _meshes.Remove(m); }
        List<Rendering.Texture2D>? deadTex = null;
        foreach (var kv in _textures) if (kv.Key.IsDestroyed) (deadTex ??= new()).Add(kv.Key);
        if (deadTex != null) foreach (var t in deadTex) { UnloadTexture(_textures[t].Texture); _textures.Remove(t); }
    }

    /// <summary>
    /// Renumbers each sub-mesh's vertices in order of first use, so a part holds only vertices its
    /// triangles need. Source indices 40, 41, 42, 42, 41, 43 give order = 40, 41, 42, 43 and tris =
    /// 0, 1, 2, 2, 1, 3.
    /// </summary>
    private static void Upload(Rendering.Mesh src, GpuMesh g)
    {
        var verts = src.Vertices;
        // Normals are taken from the mesh only when there is exactly one per vertex; otherwise, as
        // when there are none, they are computed.
        var normals = src.Normals.Length == verts.Length ? src.Normals.ToArray() : ComputeNormals(src);
        g.SubMeshes = new GpuMeshPart[src.subMeshCount][];
        var parts = new List<GpuMeshPart>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var tris = new List<int>();
        for (int s = 0; s < src.subMeshCount; s++)
        {
            parts.Clear();
            var t = src.GetTriangleSpan(s);
            map.Clear(); order.Clear(); tris.Clear();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // Tested before each triangle as if all three corners were new, so no triangle is
                // split between parts. At 65,532 vertices one more still fits; at 65,533 the part
                // is closed. Clearing the map makes later triangles copy shared vertices into the
                // new part.
                if (order.Count + 3 > MaxVerticesPerPart)
                {
                    parts.Add(Build(src, normals, order, tris));
                    map.Clear(); order.Clear(); tris.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = t[i + k];
                    if (!map.TryGetValue(v, out int local)) { local = order.Count; map[v] = local; order.Add(v); }
                    tris.Add(local);
                }
            }
            if (tris.Count > 0) parts.Add(Build(src, normals, order, tris));
            g.SubMeshes[s] = parts.ToArray();
        }
    }

    private static GpuMeshPart Build(Rendering.Mesh src, Vector3[] normals, List<int> order, List<int> tris)
    {
        var verts = src.Vertices;
        var uvs = src.UVs;
        var cols = src.Colors;
        var m = new RlMesh(order.Count, tris.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        var p = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var c = m.ColorsAs<Raylib_cs.Color>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < order.Count; i++)
        {
            int v = order[i];
            p[i] = verts[v];
            n[i] = normals[v];
            // UVs and colours may be shorter than the vertices: the missing ones become zero and
            // opaque white.
            uv[i] = v < uvs.Length ? uvs[v] : Vector2.Zero;
            c[i] = v < cols.Length ? RaylibConvert.ToRaylibColor(cols[v]) : new Raylib_cs.Color(255, 255, 255, 255);
        }
        // The engine's clockwise front faces look counter-clockwise to raylib only after this swap: the mirrored
        // world draws the same picture, so the winding on screen is unchanged by the mirror itself.
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            idx[i] = (ushort)tris[i];
            idx[i + 1] = (ushort)tris[i + 2];
            idx[i + 2] = (ushort)tris[i + 1];
        }
        UploadMesh(ref m, src.IsDynamic);
        return new GpuMeshPart { Mesh = m };
    }

    private static Vector3[] ComputeNormals(Rendering.Mesh src)
    {
        var v = src.Vertices;
        var n = new Vector3[v.Length];
        for (int s = 0; s < src.subMeshCount; s++)
        {
            var t = src.GetTriangleSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // The cross product is left unnormalised: its length is twice the triangle's area,
                // so larger triangles weigh more in a shared vertex's normal. Vertices at one
                // place but with different indices are not merged, which keeps hard edges hard.
                var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                n[t[i]] += f; n[t[i + 1]] += f; n[t[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = VectorMath.Normalized(n[i]);
        return n;
    }

    private static RlTexture UploadTexture(Rendering.Texture2D tex)
    {
        RlTexture t;
        fixed (Color32* px = tex.Pixels)
        {
            uint id = Rlgl.LoadTexture(px, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
            t = new RlTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // Must come before the filter is set: raylib chooses GL filters that read mipmaps from the
        // texture's level count, which this call updates.
        if (tex.mipChain) GenTextureMipmaps(ref t);
        // Trilinear without a mip chain falls through to bilinear, as there are no levels to
        // blend.
        SetTextureFilter(t, tex.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when tex.mipChain => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        SetTextureWrap(t, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return t;
    }

    /// <summary>
    /// Leaves the entry empty and at version -1, so a second call frees nothing twice.
    /// </summary>
    private static void Unload(GpuMesh g)
    {
        foreach (var s in g.SubMeshes)
            foreach (var p in s)
                UnloadMesh(p.Mesh);
        g.SubMeshes = Array.Empty<GpuMeshPart[]>();
        g.Version = -1;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Unload(g);
        _meshes.Clear();
        foreach (var t in _textures.Values) if (t.Texture.Id != 0) UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
