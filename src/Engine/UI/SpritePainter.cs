/*
 * Paints shapes and text by looping over the pixels that Bounds leaves inside the texture, working
 * out how much of each one is covered, and blending the colour with BlendPixel. Circles, rings and
 * rounded rectangles get that coverage from a signed distance, polygons from counted samples, and
 * text from the font atlas's alpha. Later calls paint over earlier ones. Nothing here calls Apply
 * on the texture, so the caller does that after painting if the texture may already have been
 * uploaded.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Paints interface art into a <see cref="SpriteTexture"/>: anti-aliased circles, rings, rounded rectangles,
/// polygons and text in a font. Coordinates are texture pixels, y down from the top-left corner. For generating
/// icons and frames at load time, not per frame.
/// </summary>
public static class SpritePainter
{
    /// <summary>
    /// Replaces pixels instead of blending, so a transparent colour erases; blended, it would
    /// change nothing.
    /// </summary>
    public static void Clear(SpriteTexture t, Color c)
    {
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++) t.SetPixel(x, y, c);
    }

    /// <summary>
    /// Takes a distance in pixels, negative inside the shape, and gives a ramp one pixel wide: 0.5
    /// on the edge, 1 from half a pixel inside, 0 from half a pixel outside.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    public static void FillCircle(SpriteTexture t, Vector2 centre, float radius, Color c)
    {
        // The extra pixel on each side keeps edge pixels whose centres lie just outside the radius
        // but still get partial coverage.
        Bounds(t, centre.X - radius - 1, centre.Y - radius - 1, centre.X + radius + 1, centre.Y + radius + 1, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - radius;
                t.BlendPixel(x, y, c, Coverage(d));
            }
    }

    /// <summary>A ring between two radii; with <paramref name="arcDegrees"/> below 360 only an arc centred on the top.</summary>
    public static void Ring(SpriteTexture t, Vector2 centre, float outer, float inner, Color c, float arcDegrees = 360f)
    {
        Bounds(t, centre.X - outer - 1, centre.Y - outer - 1, centre.X + outer + 1, centre.Y + outer + 1, out int x0, out int y0, out int x1, out int y1);
        float halfArc = arcDegrees * 0.5f * MathF.PI / 180f;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                float r = p.Length();
                // The larger distance wins, so the result is negative only between the radii. With
                // outer 10 and inner 8, r = 9 gives -1 (full) and r = 8 gives 0 (half).
                float d = MathF.Max(r - outer, inner - r);
                float cov = Coverage(d);
                // A full ring skips the arc test, which would halve the coverage straight below
                // the centre, where the angle equals halfArc.
                if (arcDegrees < 360f)
                {
                    // Angle away from straight up, 0 at the top and pi at the bottom; p.Y is
                    // negated because y points down, and the absolute value treats left and right
                    // alike.
                    float a = MathF.Abs(MathF.Atan2(p.X, -p.Y));
                    // Multiplying the angle left by r turns it into pixels along the arc, so the
                    // arc's ends fade over about one pixel too.
                    cov *= Math.Clamp((halfArc - a) * r + 0.5f, 0f, 1f);
                }
                t.BlendPixel(x, y, c, cov);
            }
    }

    public static void FillRoundedRect(SpriteTexture t, Rect r, float radius, Color c)
    {
        Bounds(t, r.xMin - 1, r.yMin - 1, r.xMax + 1, r.yMax + 1, out int x0, out int y0, out int x1, out int y1);
        // Keeps half from going negative: a 20x10 rectangle with radius 8 is drawn with radius 5,
        // and half becomes (5, 0).
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
        var half = r.size * 0.5f - new Vector2(radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Folds the pixel into one quadrant and measures from the centre of that corner's
                // circle.
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - r.center) - half;
                // The first term is the distance outside the inner box, the second the negative
                // depth inside it. For 20x10 with radius 2, half is (8, 3); the middle of the
                // right edge gives p = (2, -3) and d = 0.
                float d = Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0f) - radius;
                t.BlendPixel(x, y, c, Coverage(d));
            }
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide, inside its edge.</summary>
    public static void StrokeRoundedRect(SpriteTexture t, Rect r, float radius, float thickness, Color c)
    {
        Bounds(t, r.xMin - 1, r.yMin - 1, r.xMax + 1, r.yMax + 1, out int x0, out int y0, out int x1, out int y1);
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
        var half = r.size * 0.5f - new Vector2(radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - r.center) - half;
                float d = Vector2.Max(p, Vector2.Zero).Length() + MathF.Min(MathF.Max(p.X, p.Y), 0f) - radius;
                // The second value turns positive deeper than the thickness, leaving only a band
                // inside the edge. With thickness 2, d = -1 gives full coverage and d = -3 gives
                // none.
                t.BlendPixel(x, y, c, Coverage(MathF.Max(d, -d - thickness)));
            }
    }

    /// <summary>A filled convex or concave polygon, sampled 4x4 per pixel for smooth edges.</summary>
    public static void FillPolygon(SpriteTexture t, ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        Bounds(t, minX, minY, maxX, maxY, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Contains(points, new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) inside++;
                t.BlendPixel(x, y, c, inside / 16f);
            }
    }

    /// <summary>
    /// Even-odd test: each edge crossed to the right of the point flips the result. The last point
    /// joins the first, so callers need not repeat it.
    /// </summary>
    private static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Edges with both ends on the same side of p.Y, horizontal ones included, stop here,
            // so the division below never has a zero divisor.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Writes text centred on a point at a pixel size, from the font's glyph bitmaps (the built-in fallback font has
    /// none and draws nothing). Returns the width drawn.
    /// </summary>
    public static float DrawText(SpriteTexture t, FontAsset font, string text, Vector2 centre, float size, Color c)
    {
        var atlas = font.atlas;
        if (atlas == null || text.Length == 0) return 0f;
        float scale = size / font.baseSize;
        // This measured width centres the text and is the return value, even when glyphs are cut
        // off at the texture's edge.
        float width = font.MeasureWidth(text, size);
        float penX = centre.X - width * 0.5f;
        float top = centre.Y - size * 0.5f - size * 0.06f;
        foreach (char ch in text)
        {
            var g = font.GetGlyph(ch);
            var ar = g.atlasRect;
            float gx = penX + g.offsetX * scale, gy = top + g.offsetY * scale;
            float gw = ar.width * scale, gh = ar.height * scale;
            Bounds(t, gx, gy, gx + gw, gy + gh, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float u = (x + 0.5f - gx) / scale, v = (y + 0.5f - gy) / scale;
                    // SampleAlpha has pixel centres at whole coordinates, hence the half-pixel
                    // shift: at scale 1 with a whole gx, the first pixel reads exactly ar.x,
                    // without blur.
                    float a = SampleAlpha(atlas, ar.x + u - 0.5f, ar.y + v - 0.5f, ar);
                    t.BlendPixel(x, y, c, a);
                }
            penX += g.advance * scale;
        }
        return width;
    }

    private static float SampleAlpha(SpriteTexture atlas, float x, float y, Rect clip)
    {
        // Floor, unlike a plain cast, keeps the fraction in 0..1 below zero: -0.3 gives -1 and
        // 0.7.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Pixels outside the glyph's rectangle count as transparent, so neighbouring glyphs in the
        // atlas do not bleed in.
        float A(int px, int py) => px < clip.xMin || py < clip.yMin || px >= clip.xMax || py >= clip.yMax ? 0f : atlas.pixels[(py * atlas.width + px) * 4 + 3] / 255f;
        float top = A(ix, iy) * (1 - fx) + A(ix + 1, iy) * fx;
        float bottom = A(ix, iy + 1) * (1 - fx) + A(ix + 1, iy + 1) * fx;
        return top * (1 - fy) + bottom * fy;
    }

    /// <summary>
    /// Gives inclusive pixel limits, rounded outwards and cut to the texture. A shape wholly
    /// outside ends up with an upper limit below the lower one, so the caller's loops do not run.
    /// </summary>
    private static void Bounds(SpriteTexture t, float ax, float ay, float bx, float by, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(ax));
        y0 = Math.Max(0, (int)MathF.Floor(ay));
        x1 = Math.Min(t.width - 1, (int)MathF.Ceiling(bx));
        y1 = Math.Min(t.height - 1, (int)MathF.Ceiling(by));
    }
}
