/*
 * Paints white shapes into square textures in code and hands them out as sprites, so the touch
 * controls need no image files. Each property, and Icon for the button symbols, passes a name, a
 * size and a paint callback to Make, which runs the callback on the first request and afterwards
 * answers from a shared cache. Coordinates are texture pixels written for one fixed size, so a
 * size and its shapes must change together.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>The generated art of the on-screen controls: white shapes, tinted by their images.</summary>
public static class TouchControlSprites
{
    private static readonly Dictionary<string, Sprite> s_Cache = new();

    /// <summary>
    /// The name alone is the cache key: size and paint count only on the first call, so two
    /// pictures must not share a name. The sprite is stored last, so a paint that throws leaves no
    /// entry and the next request tries again.
    /// </summary>
    private static Sprite Make(string name, int size, Action<SpriteTexture> paint)
    {
        if (s_Cache.TryGetValue(name, out var s)) return s;
        var t = new SpriteTexture(name, size, size);
        paint(t);
        t.Apply();
        s = Sprite.Create(name, t);
        s_Cache[name] = s;
        return s;
    }

    private static Color White(float a = 1f) => new(1, 1, 1, a);
    /// <summary>
    /// The centre of a square texture: 256 gives (128, 128).
    /// </summary>
    private static Vector2 C(int size) => new(size * 0.5f, size * 0.5f);

    public static Sprite Disc => Make("disc", 128, t => SpritePainter.FillCircle(t, C(128), 62, White()));

    /// <summary>
    /// The rim covers the outer 6 pixels of the disc. The other 256-pixel sprites share this
    /// centre, so their radii compare directly with the 124 here.
    /// </summary>
    public static Sprite JoystickBackground => Make("joystick background", 256, t =>
    {
        SpritePainter.FillCircle(t, C(256), 124, White(0.18f));
        SpritePainter.Ring(t, C(256), 124, 118, White(0.9f));
    });

    public static Sprite Knob => Make("joystick knob", 128, t =>
    {
        SpritePainter.FillCircle(t, C(128), 60, White(0.85f));
        SpritePainter.Ring(t, C(128), 60, 54, White(1f));
    });

    /// <summary>A soft ring just outside the stick: shown while it is held.</summary>
    public static Sprite InUseGlow => Make("joystick in use", 256, t =>
    {
        // Ten one-pixel rings step inward and grow more opaque: radius 127 to 126 at alpha 0.08,
        // down to 118 to 117 at 0.53.
        for (int i = 0; i < 10; i++) SpritePainter.Ring(t, C(256), 127 - i, 126 - i, White(0.08f + i * 0.05f));
    });

    /// <summary>Marks at the rim: a thin inner ring past the walk distance, a thick arc past the sprint distance.</summary>
    public static Sprite WalkMark => Make("walk mark", 256, t => SpritePainter.Ring(t, C(256), 100, 94, White(0.9f)));

    public static Sprite SprintMark => Make("sprint mark", 256, t => SpritePainter.Ring(t, C(256), 127, 114, White(1f), 300f));

    public static Sprite DirectionArrow => Make("direction arrow", 256, t =>
    {
        // The tip lies 126 pixels from the centre, so turning the whole image about its centre
        // carries the arrow round the rim.
        Span<Vector2> tri = stackalloc Vector2[] { new(128, 2), new(108, 30), new(148, 30) };
        SpritePainter.FillPolygon(t, tri, White());
    });

    public static Sprite ButtonGlow => Make("button glow", 128, t =>
    {
        // Alpha climbs from 0.1 at radius 63 to 0.8 at radius 56, the outer radius of the button
        // base.
        for (int i = 0; i < 8; i++) SpritePainter.Ring(t, C(128), 63 - i, 62 - i, White(0.1f + i * 0.1f));
    });

    public static Sprite ButtonBase => Make("button base", 128, t =>
    {
        SpritePainter.FillCircle(t, C(128), 56, White(0.22f));
        SpritePainter.Ring(t, C(128), 56, 52, White(0.8f));
    });

    /// <summary>
    /// The prefix keeps icon names apart from the fixed sprites in the shared cache.
    /// </summary>
    public static Sprite Icon(string kind) => Make("icon " + kind, 96, t => PaintIcon(t, kind));

    /// <summary>
    /// Draws on a 96-pixel canvas centred on (48, 48). Kinds match by exact case; an unknown one
    /// paints nothing, and its unpainted sprite is still cached.
    /// </summary>
    private static void PaintIcon(SpriteTexture t, string kind)
    {
        var w = White();
        switch (kind)
        {
            case "jump":
            {
                Span<Vector2> p = stackalloc Vector2[] { new(48, 14), new(76, 46), new(58, 46), new(58, 80), new(38, 80), new(38, 46), new(20, 46) };
                SpritePainter.FillPolygon(t, p, w);
                break;
            }
            case "attack":
            {
                Span<Vector2> p = stackalloc Vector2[16];
                for (int i = 0; i < 16; i++)
                {
                    // Steps of 22.5 degrees alternate between radius 36 and 16, giving eight
                    // points: i = 0 is (48, 12), i = 4 is (84, 48).
                    float a = i * MathF.PI / 8f, r = i % 2 == 0 ? 36f : 16f;
                    p[i] = new Vector2(48 + MathF.Sin(a) * r, 48 - MathF.Cos(a) * r);
                }
                SpritePainter.FillPolygon(t, p, w);
                break;
            }
            case "dodge":
            {
                Span<Vector2> a = stackalloc Vector2[] { new(18, 20), new(34, 20), new(56, 48), new(34, 76), new(18, 76), new(40, 48) };
                SpritePainter.FillPolygon(t, a, w);
                // The same chevron moved 26 pixels along x.
                Span<Vector2> b = stackalloc Vector2[] { new(44, 20), new(60, 20), new(82, 48), new(60, 76), new(44, 76), new(66, 48) };
                SpritePainter.FillPolygon(t, b, w);
                break;
            }
            case "interact":
                SpritePainter.Ring(t, new Vector2(48, 48), 32, 24, w);
                SpritePainter.FillCircle(t, new Vector2(48, 48), 12, w);
                break;
            case "crouch":
            {
                Span<Vector2> p = stackalloc Vector2[] { new(38, 14), new(58, 14), new(58, 44), new(76, 44), new(48, 72), new(20, 44), new(38, 44) };
                SpritePainter.FillPolygon(t, p, w);
                SpritePainter.FillRoundedRect(t, new Rect(18, 76, 60, 8), 3, w);
                break;
            }
            case "marker":
            {
                SpritePainter.FillRoundedRect(t, new Rect(26, 14, 7, 70), 3, w);
                Span<Vector2> p = stackalloc Vector2[] { new(33, 16), new(76, 28), new(33, 48) };
                SpritePainter.FillPolygon(t, p, w);
                break;
            }
            case "bail":
            {
                // Two mirrored bars cross at the centre; both are opaque white, so the overlap
                // does not show.
                Span<Vector2> a = stackalloc Vector2[] { new(22, 30), new(30, 22), new(74, 66), new(66, 74) };
                SpritePainter.FillPolygon(t, a, w);
                Span<Vector2> b = stackalloc Vector2[] { new(66, 22), new(74, 30), new(30, 74), new(22, 66) };
                SpritePainter.FillPolygon(t, b, w);
                break;
            }
            case "trick":
            {
                Span<Vector2> p = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.PI / 5f, r = i % 2 == 0 ? 38f : 16f;
                    // Five points, 36 degrees between corners. The star reaches 38 pixels from its
                    // centre towards y = 12 but only about 31 the other way, so its centre sits at
                    // 50 instead of 48.
                    p[i] = new Vector2(48 + MathF.Sin(a) * r, 50 - MathF.Cos(a) * r);
                }
                SpritePainter.FillPolygon(t, p, w);
                break;
            }
            case "focus":
                SpritePainter.Ring(t, new Vector2(48, 48), 30, 25, w);
                // Each tick runs from 40 to 16 pixels from the centre, crossing the ring.
                SpritePainter.FillRoundedRect(t, new Rect(45, 8, 6, 24), 2, w);
                SpritePainter.FillRoundedRect(t, new Rect(45, 64, 6, 24), 2, w);
                SpritePainter.FillRoundedRect(t, new Rect(8, 45, 24, 6), 2, w);
                SpritePainter.FillRoundedRect(t, new Rect(64, 45, 24, 6), 2, w);
                break;
        }
    }
}
