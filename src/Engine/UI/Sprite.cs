using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Pixels for interface drawing, kept in memory as RGBA bytes (row 0 at the top) and uploaded to the GPU when first
/// drawn in a window. Interface art is generated in code into these.
/// </summary>
public sealed class SpriteTexture
{
    public SpriteTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA, 4 bytes per pixel, rows top to bottom.</summary>
    public byte[] pixels { get; }
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }
    /// <summary>Smooth (bilinear) sampling; false for crisp pixel art.</summary>
    public bool bilinear = true;

    /// <summary>Marks the pixels changed so the next draw uploads them again.</summary>
    public void Apply() => version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Blends a colour over a pixel by coverage (0..1), source-over.</summary>
    public void BlendPixel(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || coverage <= 0f) return;
        var d = GetPixel(x, y);
        float sa = Math.Clamp(c.a * coverage, 0f, 1f);
        float oa = sa + d.a * (1f - sa);
        if (oa <= 0f) { SetPixel(x, y, Color.clear); return; }
        var o = new Color((c.r * sa + d.r * d.a * (1f - sa)) / oa, (c.g * sa + d.g * d.a * (1f - sa)) / oa, (c.b * sa + d.b * d.a * (1f - sa)) / oa, oa);
        SetPixel(x, y, o);
    }
}

/// <summary>
/// A region of a <see cref="SpriteTexture"/> (pixel rectangle, y down from the texture's top) with an optional
/// nine-slice border (left, bottom, right, top, in pixels).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteTexture texture, Rect rect, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.border = border;
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(string name, SpriteTexture texture, Vector4 border = default)
        => new(name, texture, new Rect(0, 0, texture.width, texture.height), border);

    public string name { get; }
    public SpriteTexture texture { get; }
    public Rect rect { get; }
    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }
    public Vector2 size => rect.size;
    public override string ToString() => $"Sprite {name}";
}

/// <summary>
/// A named set of sprites: the sprite asset that rich text's &lt;sprite name="..."&gt; tags look up, and the
/// icon sets of the interface. Names match exactly (case-sensitive).
/// </summary>
public sealed class SpriteAtlas : Core.DataAsset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public int spriteCount => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.name] = sprite;

    public bool TryGetSprite(string spriteName, out Sprite sprite) => _sprites.TryGetValue(spriteName, out sprite!);

    public Sprite? GetSprite(string spriteName) => _sprites.TryGetValue(spriteName, out var s) ? s : null;

    public IEnumerable<string> Names => _sprites.Keys;
}
