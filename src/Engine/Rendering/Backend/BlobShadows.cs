using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering.Backend;

/// <summary>
/// Blob shadows: characters past the skinned shadow distance stay out of the shadow map and instead darken a
/// soft round patch of ground under their feet, drawn with the see-through batch (lit, so fog still covers it).
/// </summary>
internal sealed partial class RaylibRenderer
{
    /// <summary>Radius of a blob for a character of scale 1, metres.</summary>
    private const float BlobRadius = 0.5f;
    /// <summary>How dark a blob's centre is at full shadow strength.</summary>
    private const float BlobDarkness = 0.7f;
    /// <summary>Lift off the ground, metres, so the blob does not fight with it for depth.</summary>
    private const float BlobLift = 0.02f;

    private Rendering.Mesh _blobMesh = null!;
    private Rendering.Texture2D _blobTexture = null!;
    private Rendering.Material _blobMaterial = null!;
    private Matrix4x4[] _blobs = new Matrix4x4[16];
    private int _blobCount;

    /// <summary>Blobs drawn in the last frame (for tests and benchmarks).</summary>
    public int BlobCount { get; private set; }

    private void InitBlobs()
    {
        // a unit quad on the ground, front face up (clockwise seen from above)
        _blobMesh = new Rendering.Mesh("Blob shadow")
        {
            vertices = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) },
        };
        _blobMesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        _blobMesh.RecalculateBounds();
        const int size = 64;
        _blobTexture = new Rendering.Texture2D(size, size) { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                // a dark core, then a smooth fade to nothing at the rim
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float f = Math.Clamp((1f - r) / 0.6f, 0f, 1f);
                float a = f * f * (3f - 2f * f);
                _blobTexture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
            }
        _blobTexture.Apply();
        _blobMaterial = new Rendering.Material("Blob shadow") { color = new Mathematics.Color(0f, 0f, 0f, BlobDarkness), mainTexture = _blobTexture, renderQueue = 3000 };
    }

    private void AddBlob(SkinnedMeshRenderer r)
    {
        var t = r.transform;
        var s = t.lossyScale;
        float d = BlobRadius * 2f * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        var p = t.position;
        if (_blobCount == _blobs.Length) Array.Resize(ref _blobs, _blobCount * 2);
        _blobs[_blobCount++] = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(p.X, p.Y + BlobLift, p.Z);
    }

    /// <summary>Hands this frame's blobs to the see-through batch.</summary>
    private void QueueBlobs()
    {
        BlobCount = _blobCount;
        if (_blobCount == 0) return;
        var sun = RenderWorld.Sun;
        var c = _blobMaterial.color;
        float a = BlobDarkness * Math.Clamp(sun?.shadowStrength ?? 1f, 0f, 1f);
        if (c.a != a) _blobMaterial.color = new Mathematics.Color(0f, 0f, 0f, MathF.Max(0.01f, a));
        for (int i = 0; i < _blobCount; i++) DrawMesh(_blobMesh, 0, _blobMaterial, _blobs[i]);
        _blobCount = 0;
    }

    private void DisposeBlobs()
    {
        Core.EngineObject.DestroyImmediate(_blobMesh);
        Core.EngineObject.DestroyImmediate(_blobTexture);
    }
}
