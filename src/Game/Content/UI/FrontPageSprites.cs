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
        Sky(t, new Color(1f, 0.6f, 0.32f), new Color(0.22f, 0.1f, 0.35f));
        SpritePainter.FillCircle(t, new Vector2(330, 150), 60, new Color(1f, 0.86f, 0.56f, 0.9f));
        Towers(t, 21, new Color(0.42f, 0.2f, 0.4f, 1f), 90, 200, false);
        Towers(t, 5, new Color(0.14f, 0.06f, 0.18f, 1f), 50, 140, true);
        // the two rooftops and the runner between them
        var ink = new Color(0.07f, 0.03f, 0.09f, 1f);
        SpritePainter.FillRoundedRect(t, new Rect(0, 200, 170, 70), 0, ink);
        SpritePainter.FillRoundedRect(t, new Rect(300, 190, 180, 80), 0, ink);
        Runner(t, new Vector2(236, 120), 1.6f, ink);
    });

    private static void Sky(SpriteTexture t, Color top, Color bottom)
    {
        for (int y = 0; y < t.height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(t.height - 1)).WithAlpha(1f);
            for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c);
        }
    }

    private static void Towers(SpriteTexture t, int seed, Color colour, float minH, float maxH, bool lit)
    {
        var rng = new RandomSequence(seed);
        for (float x = -8; x < t.width; x += rng.Range(24f, 46f))
        {
            float w = rng.Range(26f, 54f), h = rng.Range(minH, maxH);
            SpritePainter.FillRoundedRect(t, new Rect(x, t.height - h, w, h), 1, colour);
            if (!lit) continue;
            for (float wy = t.height - h + 10; wy < t.height - 6; wy += 14)
                for (float wx = x + 6; wx < x + w - 8; wx += 11)
                    if (rng.Range(0f, 1f) < 0.3f) SpritePainter.FillRoundedRect(t, new Rect(wx, wy, 5, 7), 1, new Color(1f, 0.78f, 0.4f, 0.8f));
        }
    }

    // A figure mid-leap, centred on its chest, scaled from a 60-pixel-tall drawing.
    private static void Runner(SpriteTexture t, Vector2 at, float scale, Color ink)
    {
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
