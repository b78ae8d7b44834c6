using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An RGBA colour of four bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>
/// A texture made in code: pixels kept in memory (row 0 at the top), uploaded to the graphics card when first
/// drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private readonly Color32[] _pixels;

    public Texture2D(int width, int height, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        this.mipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    /// <summary>A texture whose pixels are data (masks, roughness) rather than colours when <paramref name="linear"/>.</summary>
    public Texture2D(int width, int height, bool mipChain, bool linear) : this(width, height, mipChain) => isLinear = linear;

    public int width { get; }
    public int height { get; }
    public bool mipChain { get; }
    /// <summary>True for data textures: sampled as stored, with no colour-space conversion.</summary>
    public bool isLinear { get; }
    public int mipmapCount => mipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(width, height))) : 1;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = c;
    public void SetPixel32(int x, int y, Color32 c) => _pixels[Index(x, y)] = c;

    /// <summary>The pixels, row by row from the top; writes show after <see cref="Apply"/>.</summary>
    public Span<Color32> Pixels => _pixels;

    public void Fill(Color c)
    {
        Color32 v = c;
        Array.Fill(_pixels, v);
    }

    /// <summary>Sends the pixel changes to the graphics card at the next draw.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return y * width + x;
    }
}
