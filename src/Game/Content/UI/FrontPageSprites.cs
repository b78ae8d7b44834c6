/*
 * Paints the front page's pictures in code and keeps each finished sprite for later requests. The
 * poster property and the two numbered lookups all go through Make, which runs a painting callback
 * only when the name is not yet in the shared dictionary. The callbacks layer their shapes from
 * back to front, with Sky, Towers and Runner as shared parts of the scenes. Coordinates are pixels
 * with y growing downwards, so a larger y is lower in the picture.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Brenvik.Content.UI;

/// <summary>
/// Generated pictures of the front page's periphery: the house advertisement's poster, the news thumbnails and
/// the social icons. Each is painted once and kept. Rows run from the top of the picture down.
/// </summary>
public static class FrontPageSprites
{
    private static readonly Dictionary<string, Sprite> s_Cache = new();

    /// <summary>
    /// The name alone is the cache key: on a hit the size and the callback are ignored, so two
    /// different pictures must not share a name. A sprite is stored only after painting has
    /// finished, so a callback that throws leaves no entry and the next request paints again.
    /// Nothing here removes entries.
    /// </summary>
    private static Sprite Make(string name, int w, int h, Action<SpriteTexture> paint)
    {
        if (s_Cache.TryGetValue(name, out var s)) return s;
        var t = new SpriteTexture(name, w, h);
        paint(t);
        t.Apply();
        s = Sprite.Create(name, t);
        s_Cache[name] = s;
        return s;
    }

    /// <summary>The house advertisement's poster: a runner leaping between the city's rooftops at dusk.</summary>
    public static Sprite HousePoster => Make("house poster", 480, 270, t =>
    {
        // The sky must come first, because it overwrites every pixel. The sun follows, then the
        // paler far towers, then the darker and lower near ones, each covering what lies behind.
        Sky(t, new Color(1f, 0.6f, 0.32f), new Color(0.22f, 0.1f, 0.35f));
        SpritePainter.FillCircle(t, new Vector2(330, 150), 60, new Color(1f, 0.86f, 0.56f, 0.9f));
        Towers(t, 21, new Color(0.42f, 0.2f, 0.4f, 1f), 90, 200, false);
        Towers(t, 5, new Color(0.14f, 0.06f, 0.18f, 1f), 50, 140, true);
        // the two rooftops and the runner between them
        var ink = new Color(0.07f, 0.03f, 0.09f, 1f);
        SpritePainter.FillRoundedRect(t, new Rect(0, 200, 170, 70), 0, ink);
        SpritePainter.FillRoundedRect(t, new Rect(300, 190, 180, 80), 0, ink);
        // The gap between the roofs runs from x = 170 to 300. At scale 1.6 the figure spans about
        // 191 to 284, and its lowest point is 120 + 42 * 1.6 = 187.2, just above the higher roof
        // at 190.
        Runner(t, new Vector2(236, 120), 1.6f, ink);
    });

    /// <summary>The thumbnail of news entry <paramref name="n"/> (1 to 3): the yard's new lines, the plaza at night, the shop's new clothes.</summary>
    public static Sprite NewsThumbnail(int n) => n switch
    {
        1 => Make("news 1", 240, 160, t =>
        {
            Sky(t, new Color(0.35f, 0.75f, 1f), new Color(0.75f, 0.9f, 1f));
            Towers(t, 3, new Color(0.55f, 0.62f, 0.75f, 1f), 40, 110, false);
            var crate = new Color(0.62f, 0.42f, 0.22f, 1f);
            SpritePainter.FillRoundedRect(t, new Rect(0, 130, 240, 30), 0, new Color(0.3f, 0.32f, 0.36f, 1f));
            // Both boxes stand on the ground line at y = 130: 100 + 30 here and 70 + 60 for the
            // next. The runner is placed between them.
            SpritePainter.FillRoundedRect(t, new Rect(30, 100, 44, 30), 2, crate);
            SpritePainter.FillRoundedRect(t, new Rect(170, 70, 60, 60), 2, new Color(0.45f, 0.47f, 0.52f, 1f));
            Runner(t, new Vector2(118, 78), 0.8f, new Color(0.1f, 0.1f, 0.14f, 1f));
        }),
        2 => Make("news 2", 240, 160, t =>
        {
            Sky(t, new Color(0.05f, 0.07f, 0.18f), new Color(0.16f, 0.14f, 0.3f));
            // The fixed seed keeps the stars in the same places whenever the picture is painted.
            // Each star draws x, then y, then radius, so reordering the draws would change the
            // pattern.
            var rng = new RandomSequence(17);
            for (int i = 0; i < 40; i++) SpritePainter.FillCircle(t, new Vector2(rng.Range(0f, 240f), rng.Range(0f, 70f)), rng.Range(0.6f, 1.4f), new Color(1, 1, 1, 0.8f));
            Towers(t, 9, new Color(0.1f, 0.1f, 0.18f, 1f), 50, 100, true);
            SpritePainter.FillRoundedRect(t, new Rect(0, 128, 240, 32), 0, new Color(0.2f, 0.2f, 0.26f, 1f));
            foreach (var x in new[] { 50f, 190f })
            {
                SpritePainter.FillRoundedRect(t, new Rect(x - 2, 70, 4, 60), 1, new Color(0.08f, 0.08f, 0.1f, 1f));
                // A wide translucent disc makes the glow, and the small opaque one goes on top as
                // the lamp itself.
                SpritePainter.FillCircle(t, new Vector2(x, 68), 14, new Color(1f, 0.82f, 0.45f, 0.35f));
                SpritePainter.FillCircle(t, new Vector2(x, 68), 6, new Color(1f, 0.9f, 0.6f, 1f));
            }
            var people = new Color(0.04f, 0.04f, 0.07f, 1f);
            foreach (var x in new[] { 82f, 104f, 140f, 160f })
            {
                SpritePainter.FillCircle(t, new Vector2(x, 104), 5, people);
                SpritePainter.FillRoundedRect(t, new Rect(x - 6, 110, 12, 22), 3, people);
            }
        }),
        _ => Make("news 3", 240, 160, t =>
        {
            // This arm takes every n other than 1 and 2, so 0 or 4 also gives this picture and
            // does not throw.
            Sky(t, new Color(0.95f, 0.45f, 0.5f), new Color(0.55f, 0.2f, 0.45f));
            // a jacket on a hanger and a price tag
            var jacket = new Color(0.15f, 0.25f, 0.45f, 1f);
            SpritePainter.FillRoundedRect(t, new Rect(116, 22, 8, 16), 2, new Color(0.9f, 0.9f, 0.9f, 1f));
            // The points follow the outline in order, down one sleeve, along the hem and up the
            // other, so they cannot be shuffled. The shape mirrors about x = 120 (84 and 156, 64
            // and 176), which is also the centre of the hanger and of the front strip.
            Span<Vector2> body = stackalloc Vector2[] { new(84, 40), new(156, 40), new(176, 80), new(162, 86), new(156, 70), new(156, 140), new(84, 140), new(84, 70), new(78, 86), new(64, 80) };
            SpritePainter.FillPolygon(t, body, jacket);
            SpritePainter.FillRoundedRect(t, new Rect(118, 44, 4, 96), 1, new Color(0.85f, 0.75f, 0.3f, 1f));
            SpritePainter.FillRoundedRect(t, new Rect(176, 96, 46, 28), 6, new Color(1f, 0.85f, 0.3f, 1f));
            // The tag's hole is not cut out but painted in the sky's lower colour.
            SpritePainter.FillCircle(t, new Vector2(184, 110), 3, new Color(0.55f, 0.2f, 0.45f, 1f));
        }),
    };

    /// <summary>The glyph of social entry <paramref name="n"/> (1 to 3): the community, videos, photos. White on clear.</summary>
    public static Sprite SocialIcon(int n) => n switch
    {
        1 => Make("social 1", 64, 64, t =>
        {
            var w = new Color(1, 1, 1, 1);
            SpritePainter.FillRoundedRect(t, new Rect(6, 10, 36, 26), 8, w);
            Span<Vector2> tailA = stackalloc Vector2[] { new(12, 34), new(22, 34), new(10, 44) };
            SpritePainter.FillPolygon(t, tailA, w);
            // The second bubble and its tail share a lower alpha, which sets them apart from the
            // first in a one-colour icon.
            SpritePainter.FillRoundedRect(t, new Rect(24, 26, 34, 24), 8, w.WithAlpha(0.75f));
            Span<Vector2> tailB = stackalloc Vector2[] { new(44, 48), new(52, 48), new(54, 58) };
            SpritePainter.FillPolygon(t, tailB, w.WithAlpha(0.75f));
        }),
        2 => Make("social 2", 64, 64, t =>
        {
            SpritePainter.Ring(t, new Vector2(32, 32), 28, 23, new Color(1, 1, 1, 1));
            // The triangle looks off-centre by its edges, 25 and 46, but its corners average (25 +
            // 46 + 25) / 3 = 32, the ring's centre.
            Span<Vector2> play = stackalloc Vector2[] { new(25, 19), new(46, 32), new(25, 45) };
            SpritePainter.FillPolygon(t, play, new Color(1, 1, 1, 1));
        }),
        _ => Make("social 3", 64, 64, t =>
        {
            var w = new Color(1, 1, 1, 1);
            SpritePainter.FillRoundedRect(t, new Rect(22, 12, 20, 10), 3, w);
            SpritePainter.StrokeRoundedRect(t, new Rect(6, 18, 52, 36), 8, 5, w);
            // The lens is centred on the camera body, which spans 6 to 58 across and 18 to 54
            // down, giving (32, 36).
            SpritePainter.Ring(t, new Vector2(32, 36), 12, 7, w);
            SpritePainter.FillCircle(t, new Vector2(49, 26), 2.5f, w);
        }),
    };

    /// <summary>
    /// Dividing by height - 1 makes the first row exactly top and the last exactly bottom; in a
    /// 160-row picture row 80 gets 80 / 159, about 0.5. The cast avoids integer division, which
    /// would give 0 for every row but the last. The picture needs at least two rows.
    /// </summary>
    private static void Sky(SpriteTexture t, Color top, Color bottom)
    {
        for (int y = 0; y < t.height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(t.height - 1)).WithAlpha(1f);
            for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c);
        }
    }

    /// <summary>
    /// Draws a skyline standing on the bottom edge, repeatable for a given seed. It starts at x =
    /// -8 so that the left edge is not bare. Steps of 24 to 46 against widths of 26 to 54 let
    /// towers overlap or leave gaps of up to 20.
    /// </summary>
    private static void Towers(SpriteTexture t, int seed, Color colour, float minH, float maxH, bool lit)
    {
        var rng = new RandomSequence(seed);
        for (float x = -8; x < t.width; x += rng.Range(24f, 46f))
        {
            float w = rng.Range(26f, 54f), h = rng.Range(minH, maxH);
            SpritePainter.FillRoundedRect(t, new Rect(x, t.height - h, w, h), 1, colour);
            if (!lit) continue;
            // Roughly three in ten window places are lit. Each place draws from the same sequence
            // as the tower sizes, so changing lit or this grid also changes the towers that
            // follow.
            for (float wy = t.height - h + 10; wy < t.height - 6; wy += 14)
                for (float wx = x + 6; wx < x + w - 8; wx += 11)
                    if (rng.Range(0f, 1f) < 0.3f) SpritePainter.FillRoundedRect(t, new Rect(wx, wy, 5, 7), 1, new Color(1f, 0.78f, 0.4f, 0.8f));
        }
    }

    // A figure mid-leap, centred on its chest, scaled from a 60-pixel-tall drawing.
    private static void Runner(SpriteTexture t, Vector2 at, float scale, Color ink)
    {
        // Maps drawing units to pixels. With at = (236, 120) and scale 1.6, P(0, -28) is (236,
        // 75.2). Radii do not pass through here and must be multiplied by scale separately, as the
        // head's is.
        Vector2 P(float x, float y) => at + new Vector2(x, y) * scale;
        SpritePainter.FillCircle(t, P(0, -28), 9 * scale, ink);
        Span<Vector2> body = stackalloc Vector2[] { P(-6, -18), P(8, -20), P(4, 16), P(-8, 14) };
        SpritePainter.FillPolygon(t, body, ink);
        Span<Vector2> legA = stackalloc Vector2[] { P(-6, 12), P(2, 14), P(-20, 42), P(-28, 36) };
        SpritePainter.FillPolygon(t, legA, ink);
        Span<Vector2> legB = stackalloc Vector2[] { P(-2, 12), P(6, 10), P(30, 26), P(26, 34) };
        SpritePainter.FillPolygon(t, legB, ink);
        Span<Vector2> armA = stackalloc Vector2[] { P(-4, -14), P(2, -12), P(-24, -2), P(-28, -8) };
        SpritePainter.FillPolygon(t, armA, ink);
        Span<Vector2> armB = stackalloc Vector2[] { P(2, -16), P(8, -14), P(28, -32), P(24, -36) };
        SpritePainter.FillPolygon(t, armB, ink);
    }
}
