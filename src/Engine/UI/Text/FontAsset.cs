using Engine.Core;
using Engine.Rendering.Backend;

namespace Engine.UI;

/// <summary>Metrics of one glyph at the font's base size, in pixels; the bitmap lives in the font's atlas.</summary>
public readonly record struct GlyphMetrics(int codepoint, float advance, float offsetX, float offsetY, Rect atlasRect);

/// <summary>
/// A TTF font rasterised once at a base size into an atlas texture (white, alpha = coverage), with its glyph
/// metrics. Loading needs no window, so text lays out the same headless and drawn. A font that cannot be read
/// falls back to fixed-width built-in metrics drawn with the renderer's built-in font, so text never fails.
/// </summary>
public sealed class FontAsset : DataAsset
{
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    private GlyphMetrics _missing;

    /// <summary>Size in pixels the glyphs were rasterised at.</summary>
    public int baseSize { get; private set; } = 48;
    /// <summary>The glyph bitmaps; null for the fallback font.</summary>
    public SpriteTexture? atlas { get; private set; }
    /// <summary>True for the built-in fallback (fixed-width metrics).</summary>
    public bool isFallback { get; private set; }
    /// <summary>The bold face rich text switches to inside &lt;b&gt;; null draws bold with this face.</summary>
    public FontAsset? boldVariant;
    /// <summary>Where the font was loaded from, for log lines.</summary>
    public string source { get; private set; } = "";
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineHeightScale = 1.2f;

    /// <summary>Latin-1, the euro sign, arrows, bullet and ellipsis: every glyph our locales use.</summary>
    public static int[] DefaultCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D });
        return list.ToArray();
    }

    private static FontAsset? s_Fallback;

    /// <summary>The built-in fixed-width font.</summary>
    public static FontAsset Fallback => s_Fallback ??= CreateFallback();

    private static FontAsset? s_Default;

    /// <summary>The font text uses when none is set (the game sets its regular font here); the fallback until then.</summary>
    public static FontAsset Default
    {
        get => s_Default ?? Fallback;
        set => s_Default = value;
    }

    private static FontAsset CreateFallback()
    {
        var f = new FontAsset { name = "Fallback", isFallback = true, baseSize = 20, source = "built-in" };
        // The renderer's built-in font draws about 0.6 of its size wide per character at size 20 with spacing 1.
        foreach (var c in DefaultCodepoints())
            f._glyphs[c] = new GlyphMetrics(c, c == ' ' ? 8f : 12f, 0f, 0f, default);
        f._missing = new GlyphMetrics('?', 12f, 0f, 0f, default);
        return f;
    }

    /// <summary>
    /// Loads the first readable TTF of <paramref name="paths"/>; when none can be read, logs it and returns the
    /// fallback font.
    /// </summary>
    public static FontAsset LoadFirst(string assetName, params string[] paths)
    {
        foreach (var p in paths)
        {
            if (string.IsNullOrEmpty(p) || !File.Exists(p)) continue;
            var f = TryLoad(p, assetName);
            if (f != null) return f;
        }
        Log.Warning($"Font '{assetName}': none of {string.Join(", ", paths)} could be read; using the built-in font.");
        return Fallback;
    }

    /// <summary>Loads a TTF file; null (with a log line) when it cannot be read or holds no glyphs.</summary>
    public static FontAsset? TryLoad(string path, string assetName, int baseSize = 48, int[]? codepoints = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font '{assetName}': cannot read '{path}': {e.Message}");
            return null;
        }
        var f = FromBytes(bytes, assetName, baseSize, codepoints);
        if (f == null) Log.Warning($"Font '{assetName}': '{path}' is not a usable TrueType font.");
        else f.source = path;
        return f;
    }

    /// <summary>Rasterises TTF bytes; null when they are not a font.</summary>
    public static FontAsset? FromBytes(byte[] ttf, string assetName, int baseSize = 48, int[]? codepoints = null)
    {
        // stb_truetype reads past a bad header, so check the magic first: TrueType 0x00010000, or 'true'/'OTTO'.
        if (ttf.Length < 12) return null;
        uint magic = (uint)(ttf[0] << 24 | ttf[1] << 16 | ttf[2] << 8 | ttf[3]);
        if (magic != 0x00010000 && magic != 0x74727565 && magic != 0x4F54544F) return null;
        codepoints ??= DefaultCodepoints();
        var glyphs = FontRasterizer.Rasterize(ttf, baseSize, codepoints);
        if (glyphs == null) return null;
        var f = new FontAsset { name = assetName, baseSize = baseSize, source = "memory" };
        f.Pack(glyphs);
        return f._glyphs.Count == 0 ? null : f;
    }

    private void Pack(RasterGlyph[] glyphs)
    {
        const int width = 1024, pad = 2;
        int count = glyphs.Length;
        // Shelf packing: rows of glyphs in codepoint order.
        int x = pad, y = pad, rowH = 0;
        var places = new (int x, int y)[count];
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Width, h = glyphs[i].Height;
            if (x + w + pad > width) { x = pad; y += rowH + pad; rowH = 0; }
            places[i] = (x, y);
            x += w + pad;
            rowH = Math.Max(rowH, h);
        }
        int height = 1;
        while (height < y + rowH + pad) height <<= 1;
        var tex = new SpriteTexture($"{name} atlas", width, height);
        var px = tex.pixels;
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var (gx, gy) = places[i];
            if (g.Coverage is { } src)
            {
                for (int yy = 0; yy < g.Height; yy++)
                    for (int xx = 0; xx < g.Width; xx++)
                    {
                        int o = ((gy + yy) * width + gx + xx) * 4;
                        px[o] = px[o + 1] = px[o + 2] = 255;
                        px[o + 3] = src[yy * g.Width + xx];
                    }
            }
            float adv = g.AdvanceX > 0 ? g.AdvanceX : g.Width;
            _glyphs[g.Codepoint] = new GlyphMetrics(g.Codepoint, adv, g.OffsetX, g.OffsetY, new Rect(gx, gy, g.Width, g.Height));
        }
        tex.Apply();
        atlas = tex;
        _missing = _glyphs.TryGetValue('?', out var q) ? q : new GlyphMetrics('?', baseSize * 0.5f, 0, 0, default);
    }

    /// <summary>The glyph for a codepoint, or the '?' glyph when the font lacks it.</summary>
    public GlyphMetrics GetGlyph(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : _missing;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance of a codepoint at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size) => GetGlyph(codepoint).advance * size / baseSize;

    /// <summary>Width of a plain string on one line at <paramref name="size"/> pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> s, float size)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            w += Advance(cp, size);
        }
        return w;
    }
}
