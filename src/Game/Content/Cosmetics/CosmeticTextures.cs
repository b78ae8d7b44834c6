using Brenvik.CustomizationSystem.DataAssets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// The generated textures of the cosmetics: shop icons, item colour and data maps, and the splat masks painted
/// into the face (512 x 512 in the body's UV space, the head island in the lower-left quarter).
/// </summary>
internal static class CosmeticTextures
{
    public const int SplatSize = 512;
    private const int IconSize = 64;
    private const int MapSize = 64;

    /// <summary>
    /// The icon of a cosmetic: a rounded tile with the item's shape in its colour, outlined so dark items stay
    /// readable. A splat's icon is a face with the splat's region painted on it.
    /// </summary>
    public static Sprite Icon(string name, IconShape shape, Color colour, TextureSplatType? splat = null, bool alternate = false)
    {
        var t = new SpriteTexture(name + "_Icon", IconSize, IconSize);
        var top = new Color(0.42f, 0.45f, 0.52f, 1f);
        var bottom = new Color(0.24f, 0.26f, 0.31f, 1f);
        var outline = new Color(0.93f, 0.94f, 0.96f, 1f);
        var skin = new Color(0.93f, 0.76f, 0.62f, 1f);
        const float px = 2f / IconSize;
        for (int y = 0; y < IconSize; y++)
        {
            for (int x = 0; x < IconSize; x++)
            {
                float u = (x + 0.5f) / IconSize * 2f - 1f, v = 1f - (y + 0.5f) / IconSize * 2f; // -1..1, v up
                float corner = MathF.Max(MathF.Abs(u), MathF.Abs(v));
                if (corner > 0.94f) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                Color c = Color.Lerp(bottom, top, 0.5f + 0.5f * v);
                if (corner > 0.9f) c = Color.Lerp(c, colour, 0.5f);
                bool inside = Inside(shape, u, v);
                if (inside)
                {
                    bool edge = !Inside(shape, u + 2 * px, v) || !Inside(shape, u - 2 * px, v) || !Inside(shape, u, v + 2 * px) || !Inside(shape, u, v - 2 * px);
                    if (splat is { } type)
                    {
                        c = skin;
                        // the face's UV island [0, 0.5]² drawn over the oval's bounding box
                        var (cu, cv, ru, rv) = Region(type, alternate);
                        float fu = (u / 0.55f + 1f) * 0.25f, fv = (v / 0.65f + 1f) * 0.25f;
                        float du = (fu - cu) / MathF.Max(ru, 0.035f), dv = (fv - cv) / MathF.Max(rv, 0.03f);
                        if (du * du + dv * dv < 1f) c = colour.WithAlpha(1f);
                    }
                    else c = Shade(colour, v);
                    if (edge) c = Color.Lerp(c, outline, 0.55f);
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return Sprite.Create(t.name, t);
    }

    private static Color Shade(Color c, float v) => Color.Lerp(c * 0.75f, c, 0.5f + 0.5f * v).WithAlpha(1f);

    private static bool Inside(IconShape shape, float u, float v) => shape switch
    {
        IconShape.Shirt => (MathF.Abs(u) < 0.35f && v < 0.45f && v > -0.6f) || (v > 0.15f && v < 0.45f && MathF.Abs(u) < 0.62f),
        IconShape.Jacket => ((MathF.Abs(u) < 0.38f && v < 0.5f && v > -0.6f) || (v > 0.1f && v < 0.5f && MathF.Abs(u) < 0.66f)) && MathF.Abs(u) > 0.04f,
        IconShape.Trousers => v < 0.5f && v > -0.65f && MathF.Abs(u) < 0.38f && !(MathF.Abs(u) < 0.06f && v < 0.1f),
        IconShape.Glove => (u * u + (v + 0.15f) * (v + 0.15f) < 0.18f) || (v > 0f && v < 0.55f && MathF.Abs(u - MathF.Round(u / 0.2f) * 0.2f) < 0.06f && MathF.Abs(u) < 0.35f),
        IconShape.Shoe => v < -0.05f && v > -0.45f && u > -0.55f && u < 0.6f && !(u < -0.05f && v > -0.15f),
        IconShape.Ring => MathF.Abs(MathF.Sqrt(u * u + v * v) - 0.42f) < 0.12f,
        IconShape.Dot => u * u + v * v < 0.3f,
        IconShape.Bar => MathF.Abs(v) < 0.16f && MathF.Abs(u) < 0.6f,
        IconShape.Face => u * u / 0.3f + v * v / 0.42f < 1f,
        _ => MathF.Abs(u) < 0.5f && MathF.Abs(v) < 0.5f,
    };

    /// <summary>
    /// An item's colour map (sRGB, with mips): a light base with four grey bands, the masks of its four colour
    /// channels, which the slot shader tints.
    /// </summary>
    public static Texture2D ColourMap(string key, int seed)
    {
        var t = new Texture2D(MapSize, MapSize, mipChain: true) { name = key };
        var rng = new System.Random(seed);
        float stripe = 6 + rng.Next(10);
        for (int y = 0; y < MapSize; y++)
        {
            for (int x = 0; x < MapSize; x++)
            {
                int band = (int)(y / (MapSize / 4f)); // channel 0..3 from the top
                float grey = 1f - band * 0.22f;
                float weave = 0.96f + 0.04f * MathF.Sin((x + y) / stripe * MathF.PI);
                t.SetPixel(x, y, new Color(grey * weave, grey * weave, grey * weave, 1f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>An item's data map (linear): R roughness, G height, B the index of the colour channel mask (0..3 as quarters).</summary>
    public static Texture2D DataMap(string key, float roughness)
    {
        var t = new Texture2D(MapSize, MapSize, mipChain: false, linear: true) { name = key };
        for (int y = 0; y < MapSize; y++)
        {
            int band = (int)(y / (MapSize / 4f));
            for (int x = 0; x < MapSize; x++)
                t.SetPixel(x, y, new Color(roughness, 0.5f, band / 3f, 1f));
        }
        t.Apply();
        return t;
    }

    /// <summary>The face regions (centre u, v and radii in UV units) of each splat type, inside the head island [0, 0.5]².</summary>
    public static (float u, float v, float ru, float rv) Region(TextureSplatType type, bool alternate) => (type, alternate) switch
    {
        (TextureSplatType.Hair, false) => (0.25f, 0.44f, 0.22f, 0.06f),
        (TextureSplatType.Hair, true) => (0.25f, 0.42f, 0.2f, 0.09f),
        (TextureSplatType.EyeBrow, false) => (0.25f, 0.33f, 0.1f, 0.012f),
        (TextureSplatType.EyeBrow, true) => (0.25f, 0.33f, 0.11f, 0.022f),
        (TextureSplatType.FacialHair, false) => (0.25f, 0.1f, 0.14f, 0.07f),
        (TextureSplatType.FacialHair, true) => (0.25f, 0.16f, 0.08f, 0.015f),
        (TextureSplatType.Eyes, false) => (0.25f, 0.29f, 0.1f, 0.012f),
        (TextureSplatType.Eyes, true) => (0.25f, 0.28f, 0.11f, 0.024f),
        (TextureSplatType.ForeHead_Right, _) => (0.34f, 0.38f, alternate ? 0.03f : 0.045f, alternate ? 0.03f : 0.02f),
        (TextureSplatType.ForeHead_Left, _) => (0.16f, 0.38f, alternate ? 0.03f : 0.045f, alternate ? 0.03f : 0.02f),
        (TextureSplatType.ForeHead_Center, _) => (0.25f, 0.39f, alternate ? 0.02f : 0.05f, alternate ? 0.02f : 0.015f),
        (TextureSplatType.Cheeks_Right, _) => (0.36f, 0.2f, alternate ? 0.05f : 0.035f, alternate ? 0.035f : 0.025f),
        (TextureSplatType.Cheeks_Left, _) => (0.14f, 0.2f, alternate ? 0.05f : 0.035f, alternate ? 0.035f : 0.025f),
        (TextureSplatType.Nose, _) => (0.25f, 0.23f, alternate ? 0.05f : 0.03f, alternate ? 0.02f : 0.03f),
        _ => (0.25f, 0.25f, 0.05f, 0.05f),
    };

    /// <summary>
    /// A splat mask texture: up to four splat types, one per channel R, G, B, A, each a soft ellipse over its
    /// face region. Row 0 is the top of the image, so v runs upward from the last row.
    /// </summary>
    public static Texture2D SplatMask(string key, bool alternate, params TextureSplatType[] channels)
    {
        var t = new Texture2D(SplatSize, SplatSize, mipChain: false, linear: true) { name = key };
        var regions = new (float u, float v, float ru, float rv)[channels.Length];
        for (int i = 0; i < channels.Length; i++) regions[i] = Region(channels[i], alternate);
        var px = t.Pixels;
        Span<byte> m = stackalloc byte[4];
        for (int y = 0; y < SplatSize; y++)
        {
            float v = 1f - (y + 0.5f) / SplatSize;
            if (v > 0.5f) continue; // only the head island carries splats
            for (int x = 0; x < SplatSize / 2; x++)
            {
                float u = (x + 0.5f) / SplatSize;
                m.Clear();
                for (int i = 0; i < regions.Length; i++)
                {
                    var (cu, cv, ru, rv) = regions[i];
                    float du = (u - cu) / ru, dv = (v - cv) / rv;
                    float d = du * du + dv * dv;
                    if (d < 1f) m[i] = (byte)MathF.Round(255f * Mathf.Clamp01((1f - d) * 2.5f));
                }
                px[y * SplatSize + x] = new Color32(m[0], m[1], m[2], m[3]);
            }
        }
        t.Apply();
        return t;
    }
}

/// <summary>What a shop icon shows.</summary>
internal enum IconShape { Shirt, Jacket, Trousers, Glove, Shoe, Ring, Dot, Bar, Face, Square }
