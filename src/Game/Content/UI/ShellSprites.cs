/*
 * Paints the menu art in code the first time each picture is asked for, then serves it from a
 * cache. The properties, Icon and CardPicture all go through Make, which hands a new texture to a
 * paint callback and wraps the result as a sprite with its nine-slice border. The icon painters,
 * such as Gear and Pad, draw on a 64 px texture, which lets BigIcon run them again on a scratch
 * texture and enlarge the result onto a card. Texture coordinates start at the top left with y
 * running down. The cache is the only shared state, a plain dictionary without locking.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// The generated art of the menus: rounded nine-sliced frames, glows and shadows in white (tinted by their
/// images), the front-page card pictures, the menu icons and the colour wheel.
/// </summary>
public static class ShellSprites
{
    /// <summary>
    /// The name alone is the key, so two different pictures must never share one: the second would
    /// get the first one's sprite. That is why icons and cards carry the prefixes "icon" and
    /// "card".
    /// </summary>
    private static readonly Dictionary<string, Sprite> s_Cache = new();

    /// <summary>
    /// On a cache hit the size, painter and border are ignored, so paint runs once per name. The
    /// sprite is stored only at the end; if paint throws, nothing is cached and the next request
    /// tries again. Leaving out the border gives zero, for pictures that aren't nine-sliced.
    /// </summary>
    private static Sprite Make(string name, int w, int h, Action<SpriteTexture> paint, Vector4 border = default)
    {
        if (s_Cache.TryGetValue(name, out var s)) return s;
        var t = new SpriteTexture(name, w, h);
        paint(t);
        t.Apply();
        s = Sprite.Create(name, t, border);
        s_Cache[name] = s;
        return s;
    }

    private static Color White(float a = 1f) => new(1, 1, 1, a);

    /// <summary>A filled rounded rectangle, radius 24, nine-sliced.</summary>
    public static Sprite Rounded => Make("rounded", 96, 96, t => SpritePainter.FillRoundedRect(t, new Rect(0, 0, 96, 96), 24, White()), new Vector4(32));

    /// <summary>A small filled rounded rectangle, radius 12.</summary>
    public static Sprite RoundedSmall => Make("rounded small", 48, 48, t => SpritePainter.FillRoundedRect(t, new Rect(0, 0, 48, 48), 12, White()), new Vector4(16));

    /// <summary>A fully round pill (radius 32), nine-sliced: stretch it along x.</summary>
    public static Sprite Pill => Make("pill", 64, 64, t => SpritePainter.FillRoundedRect(t, new Rect(0, 0, 64, 64), 32, White()), new Vector4(31));

    /// <summary>A round-ended bar for heights of 12 and more.</summary>
    public static Sprite PillSmall => Make("pill small", 12, 12, t => SpritePainter.FillRoundedRect(t, new Rect(0, 0, 12, 12), 6, White()), new Vector4(5.5f));

    /// <summary>A round-ended bar for heights of 32 and more.</summary>
    public static Sprite PillMedium => Make("pill medium", 32, 32, t => SpritePainter.FillRoundedRect(t, new Rect(0, 0, 32, 32), 16, White()), new Vector4(15.5f));

    /// <summary>The outline of a rounded rectangle, 4 px.</summary>
    public static Sprite Outline => Make("outline", 96, 96, t => SpritePainter.StrokeRoundedRect(t, new Rect(0, 0, 96, 96), 24, 4, White()), new Vector4(32));

    /// <summary>A soft glow just outside a rounded rectangle (the selection frame).</summary>
    public static Sprite Glow => Make("glow", 128, 128, t =>
    {
        // Each stroke sits 1 px further in with a radius 1 px smaller, which keeps the corners
        // concentric. Alpha climbs from 0.04 at the outer edge to 0.69 at i = 13.
        for (int i = 0; i < 14; i++)
            SpritePainter.StrokeRoundedRect(t, new Rect(i, i, 128 - 2 * i, 128 - 2 * i), 38 - i, 1.5f, White(0.04f + i * 0.05f));
        // The solid frame continues the series at inset 14: side 128 - 2 * 14 = 100, radius 38 -
        // 14 = 24, the same radius as Rounded and Outline.
        SpritePainter.StrokeRoundedRect(t, new Rect(14, 14, 100, 100), 24, 4, White());
    }, new Vector4(48));

    /// <summary>A soft drop shadow of a rounded rectangle.</summary>
    public static Sprite Shadow => Make("shadow", 128, 128, t =>
    {
        // The fills are nested, so the softness comes from overlap: along a side the outermost
        // pixel is covered by one layer, and those 19 px or more in by all 20.
        for (int i = 0; i < 20; i++)
            SpritePainter.FillRoundedRect(t, new Rect(i, i, 128 - 2 * i, 128 - 2 * i), 44 - i, White(0.05f));
    }, new Vector4(48));

    /// <summary>Transparent at the top to opaque at the bottom (darkens the lower part of a card).</summary>
    public static Sprite Gradient => Make("gradient", 8, 128, t =>
    {
        for (int y = 0; y < 128; y++)
        {
            // Dividing by 127 makes the first row exactly 0 and the last exactly 1. The power
            // keeps the upper half clearer than a straight ramp: row 64 gets about 0.33 instead of
            // 0.5.
            float a = MathF.Pow(y / 127f, 1.6f);
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, White(a));
        }
    });

    /// <summary>A ring of radius 30 in a 64 px square.</summary>
    public static Sprite Ring => Make("ring", 64, 64, t => SpritePainter.Ring(t, new Vector2(32), 30, 26, White()));

    /// <summary>
    /// Icon also falls back to this disc for a name it doesn't know.
    /// </summary>
    public static Sprite Disc => Make("disc", 64, 64, t => SpritePainter.FillCircle(t, new Vector2(32), 30, White()));

    /// <summary>The hue and saturation wheel: hue 0 on +x, growing counter-clockwise; white at the centre.</summary>
    public static Sprite ColorWheel => Make("colour wheel", 256, 256, t =>
    {
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                // Texture rows run down; the wheel's y runs up.
                float px = x + 0.5f - 128f, py = 128f - (y + 0.5f);
                // Distance from the wheel's centre, measured at the pixel's middle; the half-pixel
                // offsets keep the wheel symmetric in its 256 px square.
                float r = MathF.Sqrt(px * px + py * py);
                if (r > 127.5f) continue;
                // Atan2 gives -pi to pi, so the quotient lies between -0.5 and 0.5; adding 1 and
                // taking the remainder wraps it into 0 to 1. Straight down is -0.25, which becomes
                // 0.75.
                float hue = (MathF.Atan2(py, px) / (2f * MathF.PI) + 1f) % 1f;
                // Full saturation is reached at radius 126, just inside the rim, so the softened
                // edge pixels have the pure hue.
                var c = Color.HSVToRGB(hue, Math.Clamp(r / 126f, 0f, 1f), 1f);
                // The last argument is edge coverage: 1 up to radius 126.5, 0.5 at 127 and 0 at
                // 127.5, which smooths the rim.
                t.BlendPixel(x, y, c.WithAlpha(1f), Math.Clamp(127.5f - r, 0f, 1f));
            }
    });

    // ---- Icons (64 px, white) ----

    public static Sprite Icon(string name) => name switch
    {
        "play" => Make("icon play", 64, 64, t => { Span<Vector2> p = stackalloc Vector2[] { new(18, 10), new(54, 32), new(18, 54) }; SpritePainter.FillPolygon(t, p, White()); }),
        "settings" => Make("icon settings", 64, 64, Gear),
        "controls" => Make("icon controls", 64, 64, Pad),
        "touch" => Make("icon touch", 64, 64, Phone),
        "quit" => Make("icon quit", 64, 64, Power),
        "pause" => Make("icon pause", 64, 64, t =>
        {
            // The bars cover x 16 to 27 and 37 to 48, mirrored about the centre at 32.
            SpritePainter.FillRoundedRect(t, new Rect(16, 12, 11, 40), 4, White());
            SpritePainter.FillRoundedRect(t, new Rect(37, 12, 11, 40), 4, White());
        }),
        "next" => Make("icon next", 64, 64, t => { Span<Vector2> p = stackalloc Vector2[] { new(24, 10), new(18, 16), new(34, 32), new(18, 48), new(24, 54), new(46, 32) }; SpritePainter.FillPolygon(t, p, White()); }),
        "down" => Make("icon down", 64, 64, t => { Span<Vector2> p = stackalloc Vector2[] { new(10, 22), new(16, 16), new(32, 32), new(48, 16), new(54, 22), new(32, 46) }; SpritePainter.FillPolygon(t, p, White()); }),
        "back" => Make("icon back", 64, 64, t => { Span<Vector2> p = stackalloc Vector2[] { new(40, 10), new(46, 16), new(30, 32), new(46, 48), new(40, 54), new(18, 32) }; SpritePainter.FillPolygon(t, p, White()); }),
        "home" => Make("icon home", 64, 64, t =>
        {
            Span<Vector2> roof = stackalloc Vector2[] { new(32, 8), new(58, 32), new(6, 32) };
            SpritePainter.FillPolygon(t, roof, White());
            // The walls start at y 30, 2 px above the roof's base, so no seam shows between them.
            SpritePainter.FillRoundedRect(t, new Rect(14, 30, 36, 26), 3, White());
            SpritePainter.FillRoundedRect(t, new Rect(27, 40, 10, 16), 2, new Color(0, 0, 0, 0));
        }),
        "coin" => Make("icon coin", 64, 64, t =>
        {
            SpritePainter.FillCircle(t, new Vector2(32), 29, White());
            // The ring and the bar have a colour of their own to stand out from the white face; an
            // image's tint applies on top of it.
            SpritePainter.Ring(t, new Vector2(32), 22, 18, new Color(0.7f, 0.5f, 0.1f, 0.9f));
            SpritePainter.FillRoundedRect(t, new Rect(29, 20, 6, 24), 2, new Color(0.7f, 0.5f, 0.1f, 0.9f));
        }),
        _ => Disc,
    };

    private static void Gear(SpriteTexture t)
    {
        var c = new Vector2(32);
        // Allocated once outside the loop and refilled for each tooth, because stackalloc memory
        // is released only when the method returns.
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The direction turned by 90 degrees, used to give the tooth its width.
            var side = new Vector2(-dir.Y, dir.X);
            // A tapered tooth from radius 18 to 29, 12 px wide at the root and 9 at the tip. For i
            // = 0 the corners are (50, 26), (61, 27.5), (61, 36.5) and (50, 38).
            tooth[0] = c + dir * 18 - side * 6; tooth[1] = c + dir * 29 - side * 4.5f; tooth[2] = c + dir * 29 + side * 4.5f; tooth[3] = c + dir * 18 + side * 6;
            SpritePainter.FillPolygon(t, tooth, White());
        }
        // Covers radius 10 to 22, so it overlaps the tooth roots at 18 and joins them, while the
        // middle stays open.
        SpritePainter.Ring(t, c, 22, 10, White());
    }

    private static void Pad(SpriteTexture t)
    {
        SpritePainter.FillRoundedRect(t, new Rect(4, 18, 56, 30), 14, White());
        SpritePainter.FillCircle(t, new Vector2(14, 48), 10, White());
        SpritePainter.FillCircle(t, new Vector2(50, 48), 10, White());
        var hole = new Color(0, 0, 0, 0);
        // the cross and two buttons are cut out as a darker shade
        var cut = new Color(0.1f, 0.12f, 0.16f, 1f);
        // The two bars of the cross share the centre (19, 31). The dark shade matters on the cards
        // too: BigIcon reads the red channel and paints these parts fainter.
        SpritePainter.FillRoundedRect(t, new Rect(12, 29, 14, 4), 1, cut);
        SpritePainter.FillRoundedRect(t, new Rect(17, 24, 4, 14), 1, cut);
        SpritePainter.FillCircle(t, new Vector2(44, 28), 3.2f, cut);
        SpritePainter.FillCircle(t, new Vector2(51, 34), 3.2f, cut);
        _ = hole;
    }

    private static void Phone(SpriteTexture t)
    {
        SpritePainter.StrokeRoundedRect(t, new Rect(6, 14, 52, 36), 8, 4, White());
        SpritePainter.FillCircle(t, new Vector2(20, 36), 6, White());
        SpritePainter.FillCircle(t, new Vector2(45, 32), 4, White());
        SpritePainter.FillCircle(t, new Vector2(50, 40), 4, White());
    }

    private static void Power(SpriteTexture t)
    {
        SpritePainter.Ring(t, new Vector2(32, 34), 24, 18, White(), 290f);
        // Ring's arc is centred on the top; turn it so the gap is at the top by painting the arc then cutting.
        SpritePainter.FillRoundedRect(t, new Rect(28, 4, 8, 30), 4, White());
    }

    // ---- Card pictures (256 x 320) ----

    /// <summary>The picture of a front-page card.</summary>
    public static Sprite CardPicture(string name) => name switch
    {
        "play" => Make("card play", 256, 320, t => { Sky(t, new Color(1f, 0.62f, 0.3f), new Color(0.35f, 0.16f, 0.42f)); Skyline(t, 11); Runner(t); }),
        "settings" => Make("card settings", 256, 320, t => { Sky(t, new Color(0.2f, 0.5f, 0.85f), new Color(0.06f, 0.1f, 0.25f)); BigIcon(t, Gear, 0.22f); }),
        "controls" => Make("card controls", 256, 320, t => { Sky(t, new Color(0.15f, 0.75f, 0.7f), new Color(0.04f, 0.2f, 0.25f)); BigIcon(t, Pad, 0.22f); }),
        "touch" => Make("card touch", 256, 320, t => { Sky(t, new Color(0.65f, 0.45f, 0.95f), new Color(0.15f, 0.08f, 0.3f)); BigIcon(t, Phone, 0.22f); }),
        "quit" => Make("card quit", 256, 320, t => { Sky(t, new Color(0.9f, 0.35f, 0.35f), new Color(0.25f, 0.06f, 0.1f)); BigIcon(t, Power, 0.22f); }),
        _ => Make("card blank", 8, 8, t => SpritePainter.Clear(t, White())),
    };

    /// <summary>A wide skyline for the front page's backdrop.</summary>
    public static Sprite Backdrop => Make("backdrop", 512, 256, t =>
    {
        Sky(t, new Color(0.16f, 0.2f, 0.32f), new Color(0.05f, 0.06f, 0.09f));
        // The fixed seed gives the same skyline on every run. Towers and windows draw from one
        // sequence, so adding, removing or reordering a Range call changes everything after it.
        var rng = new RandomSequence(7);
        // Starts left of the texture so the edge isn't bare; towers may also run past the right
        // side, so the painter has to clip. A step can be shorter or longer than the tower, giving
        // overlaps and gaps.
        for (float x = -10; x < 512; x += rng.Range(18f, 40f))
        {
            float w = rng.Range(24f, 60f), h = rng.Range(50f, 180f);
            SpritePainter.FillRoundedRect(t, new Rect(x, 256 - h, w, h), 2, new Color(0.09f, 0.11f, 0.16f, 1f));
            // Window rows start 10 px below the roof and repeat every 14 px, columns every 12 px,
            // and about three in ten are lit. A 24 px tower has room for one column, a 60 px one
            // for four.
            for (float wy = 256 - h + 10; wy < 250; wy += 14)
                for (float wx = x + 6; wx < x + w - 8; wx += 12)
                    if (rng.Range(0f, 1f) < 0.3f) SpritePainter.FillRoundedRect(t, new Rect(wx, wy, 5, 7), 1, new Color(1f, 0.8f, 0.45f, 0.55f));
        }
    });

    /// <summary>
    /// Overwrites every pixel with an opaque colour, so it must run before anything else is
    /// painted. The texture needs at least two rows, as the blend divides by height - 1.
    /// </summary>
    private static void Sky(SpriteTexture t, Color top, Color bottom)
    {
        for (int y = 0; y < t.height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(t.height - 1));
            for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c.WithAlpha(1f));
        }
    }

    private static void Skyline(SpriteTexture t, int seed)
    {
        // One sequence runs through both layers, so a change to the back towers also moves the
        // front ones.
        var rng = new RandomSequence(seed);
        // a low sun behind the towers
        SpritePainter.FillCircle(t, new Vector2(170, 150), 46, new Color(1f, 0.85f, 0.55f, 0.9f));
        // Layer 0 is the back row and is painted first, so the darker front row covers it.
        for (int layer = 0; layer < 2; layer++)
        {
            var col = layer == 0 ? new Color(0.45f, 0.2f, 0.4f, 1f) : new Color(0.16f, 0.07f, 0.2f, 1f);
            for (float x = -6; x < 256; x += rng.Range(22f, 40f))
            {
                // The factor keeps the back row visible above the front one: its heights run from
                // 84 to 204 px, the front's from 63 to 153.
                float w = rng.Range(26f, 48f), h = rng.Range(70f, 170f) * (layer == 0 ? 1.2f : 0.9f);
                SpritePainter.FillRoundedRect(t, new Rect(x, 320 - h, w, h), 1, col);
                if (layer == 1)
                    for (float wy = 320 - h + 12; wy < 312; wy += 16)
                        for (float wx = x + 6; wx < x + w - 8; wx += 11)
                            if (rng.Range(0f, 1f) < 0.35f) SpritePainter.FillRoundedRect(t, new Rect(wx, wy, 5, 7), 1, new Color(1f, 0.78f, 0.4f, 0.8f));
            }
        }
    }

    // A figure mid-leap between two rooftops.
    private static void Runner(SpriteTexture t)
    {
        // Head, body and limbs share one opaque ink and overlap slightly, so the joints don't
        // show. The coordinates are fixed for a 256 x 320 card.
        var ink = new Color(0.08f, 0.03f, 0.1f, 1f);
        SpritePainter.FillCircle(t, new Vector2(128, 96), 9, ink);
        Span<Vector2> body = stackalloc Vector2[] { new(122, 106), new(136, 104), new(132, 140), new(120, 138) };
        SpritePainter.FillPolygon(t, body, ink);
        Span<Vector2> legA = stackalloc Vector2[] { new(122, 136), new(130, 138), new(108, 166), new(100, 160) };
        SpritePainter.FillPolygon(t, legA, ink);
        Span<Vector2> legB = stackalloc Vector2[] { new(126, 136), new(134, 134), new(158, 150), new(154, 158) };
        SpritePainter.FillPolygon(t, legB, ink);
        Span<Vector2> armA = stackalloc Vector2[] { new(124, 110), new(130, 112), new(104, 122), new(100, 116) };
        SpritePainter.FillPolygon(t, armA, ink);
        Span<Vector2> armB = stackalloc Vector2[] { new(130, 108), new(136, 110), new(156, 92), new(152, 88) };
        SpritePainter.FillPolygon(t, armB, ink);
    }

    // A large faint icon in the middle of a card picture.
    private static void BigIcon(SpriteTexture t, Action<SpriteTexture> icon, float alpha)
    {
        // A working copy that is only read back pixel by pixel, so it is neither applied nor
        // cached.
        var small = new SpriteTexture("icon scratch", 64, 64);
        icon(small);
        const float scale = 3.2f;
        // The enlarged icon is 204.8 px wide. On a 256 x 320 card that gives ox = 25.6 and oy =
        // 48.4, a little above the vertical centre at 57.6.
        float ox = (t.width - 64 * scale) * 0.5f, oy = (t.height - 64 * scale) * 0.42f;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                // Maps each card pixel back to the icon, so enlarging leaves no holes: x = 128
                // gives u = 32, the icon's middle.
                float u = (x - ox) / scale, v = (y - oy) / scale;
                // Negative values must be rejected before the cast below, which would truncate
                // -0.5 to 0 and smear the first row and column outwards.
                if (u < 0 || v < 0 || u >= 63 || v >= 63) continue;
                var c = small.GetPixel((int)u, (int)v);
                // The icon's alpha serves as coverage and its red channel as brightness: with
                // alpha 0.22, white is painted at 0.22 and Pad's dark shade, red 0.1, at about
                // 0.14.
                if (c.a > 0f) t.BlendPixel(x, y, White(alpha * (0.6f + 0.4f * c.r)), c.a);
            }
    }
}
