using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Pixel formats of render textures (8 bits per channel).</summary>
public enum RenderTextureFormat { BGRA32, ARGB32 }

/// <summary>Whether a render texture's pixels are colours (sRGB) or data (linear).</summary>
public enum RenderTextureReadWrite { Default, Linear, sRGB }

/// <summary>
/// A texture that blits and clears draw into. Its pixels live in memory (blits run on the CPU, so they work the
/// same headless and in the window) and are uploaded like any texture when something draws with it. Create it
/// (or take one from the temporary pool), bind <see cref="colorBuffer"/> or pass it to
/// <see cref="Material.SetTexture(string, RenderTexture?)"/>, release it when done.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private static readonly List<RenderTexture> _pool = new();
    private static readonly List<RenderTexture> _lent = new();
    private Texture2D? _buffer;

    static RenderTexture() => FrameLoop.Resetting += () =>
    {
        _pool.Clear();
        _lent.Clear();
        active = null;
    };

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.BGRA32,
        RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
        sRGB = readWrite != RenderTextureReadWrite.Linear;
        name = "RenderTexture";
    }

    public int width { get; }
    public int height { get; }
    /// <summary>Bits of depth buffer (0: none). Blits never use depth; it is kept for callers that ask.</summary>
    public int depth { get; }
    public RenderTextureFormat format { get; }
    /// <summary>False for a linear (data) texture.</summary>
    public bool sRGB { get; }
    public bool useMipMap { get; set; }
    public bool autoGenerateMips { get; set; } = true;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public int anisoLevel { get; set; }

    /// <summary>The target clears and blits without a target draw into; null for none.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>True between <see cref="Create"/> and <see cref="Release"/>.</summary>
    public bool IsCreated() => _buffer != null && !_buffer.IsDestroyed;

    /// <summary>Allocates the pixels (transparent black). Creating twice keeps the pixels.</summary>
    public bool Create()
    {
        if (IsCreated()) return true;
        _buffer = new Texture2D(width, height, useMipMap, linear: !sRGB)
        {
            name = name,
            filterMode = filterMode,
            wrapMode = wrapMode,
        };
        _buffer.Fill(Color.clear);
        _buffer.Apply();
        return true;
    }

    /// <summary>Frees the pixels; the texture can be created again.</summary>
    public void Release()
    {
        if (_buffer != null) DestroyImmediate(_buffer);
        _buffer = null;
        if (ReferenceEquals(active, this)) active = null;
    }

    /// <summary>The pixels as a texture that materials can sample (created on first use).</summary>
    public Texture2D colorBuffer
    {
        get
        {
            Create();
            return _buffer!;
        }
    }

    /// <summary>
    /// A render texture of this size and format from the pool (made when none is free). Give it back with
    /// <see cref="ReleaseTemporary"/>; its content is undefined when taken.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.BGRA32)
    {
        for (int i = 0; i < _pool.Count; i++)
        {
            var p = _pool[i];
            if (p.width != width || p.height != height || p.format != format || p.depth != depthBuffer || p.IsDestroyed) continue;
            _pool.RemoveAt(i);
            _lent.Add(p);
            return p;
        }
        var rt = new RenderTexture(width, height, depthBuffer, format) { name = $"Temporary {width}x{height}" };
        rt.Create();
        _lent.Add(rt);
        return rt;
    }

    /// <summary>Gives a temporary render texture back to the pool. Giving back one that is not lent is an error (logged).</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp == null) return;
        if (!_lent.Remove(temp))
        {
            Log.Error($"Render texture '{temp.name}' was given back to the temporary pool but was not taken from it.");
            return;
        }
        _pool.Add(temp);
    }

    /// <summary>Temporary textures lent out now (tests).</summary>
    public static int TemporaryInUse => _lent.Count;
}

/// <summary>Blits and copies between textures (on the CPU; see <see cref="RenderTexture"/>).</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, scaled to its size (nearest pixel); null clears it.</summary>
    public static void Blit(Texture2D? source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var target = dest.colorBuffer;
        if (source == null || source.IsDestroyed) target.Fill(Color.clear);
        else CopyScaled(source, target);
        target.Apply();
    }

    public static void Blit(RenderTexture source, RenderTexture dest) => Blit(source.colorBuffer, dest);

    /// <summary>Fills <paramref name="dest"/> through <paramref name="material"/>'s blit program (a plain copy without one).</summary>
    public static void Blit(Texture2D? source, RenderTexture dest, Material material)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ArgumentNullException.ThrowIfNull(material);
        var program = material.shader.Blit;
        if (program == null) { Blit(source, dest); return; }
        program(material, source is { IsDestroyed: false } ? source : null, dest);
        dest.colorBuffer.Apply();
    }

    public static void Blit(RenderTexture source, RenderTexture dest, Material material) => Blit(source.colorBuffer, dest, material);

    /// <summary>Copies a render texture's pixels into a texture of the same size (all mip levels: they follow the pixels).</summary>
    public static void CopyTexture(RenderTexture source, Texture2D dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        var from = source.colorBuffer;
        if (from.width != dest.width || from.height != dest.height)
            throw new ArgumentException($"Cannot copy {from.width}x{from.height} '{source.name}' into {dest.width}x{dest.height} '{dest.name}'.", nameof(dest));
        from.Pixels.CopyTo(dest.Pixels);
        dest.Apply();
    }

    private static void CopyScaled(Texture2D from, Texture2D to)
    {
        if (from.width == to.width && from.height == to.height) { from.Pixels.CopyTo(to.Pixels); return; }
        var src = from.Pixels;
        var dst = to.Pixels;
        for (int y = 0; y < to.height; y++)
        {
            int sy = y * from.height / to.height;
            for (int x = 0; x < to.width; x++) dst[y * to.width + x] = src[sy * from.width + x * from.width / to.width];
        }
    }
}

/// <summary>Immediate operations on the active render target.</summary>
public static class GL
{
    /// <summary>Clears <see cref="RenderTexture.active"/> to <paramref name="backgroundColor"/> (nothing without an active target).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var rt = RenderTexture.active;
        if (rt == null || !clearColor) return;
        rt.colorBuffer.Fill(backgroundColor);
        rt.colorBuffer.Apply();
    }
}
