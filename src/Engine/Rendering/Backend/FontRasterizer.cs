using Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>One glyph rasterised from a font: metrics in pixels and its coverage bitmap (rows from the top).</summary>
internal readonly record struct RasterGlyph(int Codepoint, int AdvanceX, int OffsetX, int OffsetY, int Width, int Height, byte[]? Coverage);

/// <summary>Rasterises TrueType fonts into glyph bitmaps; needs no window.</summary>
internal static unsafe class FontRasterizer
{
    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels, in their order, or null when
    /// the bytes are not a font. A glyph without a bitmap (a space) has no coverage.
    /// </summary>
    public static RasterGlyph[]? Rasterize(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* b = ttf)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(b, ttf.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var result = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < result.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                byte[]? coverage = null;
                if (img.Data != null && img.Width > 0 && img.Height > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                    coverage = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray();
                result[i] = new RasterGlyph(g.Value, g.AdvanceX, g.OffsetX, g.OffsetY, img.Width, img.Height, coverage);
            }
            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
