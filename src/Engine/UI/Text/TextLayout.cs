using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A laid-out character: where it draws in the text's local rectangle (y up) and with what.</summary>
public struct TextGlyph
{
    public int codepoint;
    /// <summary>The glyph bitmap's rectangle in local units (empty for blanks).</summary>
    public Rect rect;
    /// <summary>Where the character's advance starts and how wide it is, for caret placement and hit tests.</summary>
    public float penX, advance;
    public Color color;
    public FontAsset font;
    public float size;
    public int line;
}

/// <summary>A laid-out inline sprite. <see cref="sprite"/> is null when the atlas has no such name: the tag then shows as text.</summary>
public struct TextSprite
{
    public string name;
    public Sprite? sprite;
    public Rect rect;
    public Color tint;
    public int line;
}

/// <summary>The result of laying out a text: glyphs, inline sprites, lines and the size they take.</summary>
public sealed class TextLayoutInfo
{
    public readonly List<TextGlyph> glyphs = new();
    public readonly List<TextSprite> sprites = new();
    public int lineCount;
    /// <summary>Width of the widest line and the height of all lines, in local units.</summary>
    public float width, height;

    internal void Clear()
    {
        glyphs.Clear();
        sprites.Clear();
        lineCount = 0;
        width = height = 0;
    }
}

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Lays rich-text elements into lines inside a rectangle: word wrap at blanks, alignment, mixed sizes.</summary>
public static class TextLayout
{
    private struct Placed
    {
        public int element;
        public float x, advance;
        public int line;
    }

    [ThreadStatic] private static List<Placed>? t_placed;
    [ThreadStatic] private static List<float>? t_lineWidths, t_lineHeights, t_lineMax;

    /// <summary>
    /// Lays out <paramref name="elements"/> in <paramref name="area"/> (local units). With <paramref name="wrap"/>
    /// lines break at blanks to fit the area's width (a word longer than a line breaks between characters).
    /// </summary>
    public static void Layout(List<RichTextElement> elements, FontAsset font, SpriteAtlas? atlas, Rect area, TextAlignment alignment,
        bool wrap, float lineSpacing, TextLayoutInfo output)
    {
        output.Clear();
        var placed = t_placed ??= new();
        var lineWidths = t_lineWidths ??= new();
        var lineHeights = t_lineHeights ??= new();
        var lineMax = t_lineMax ??= new();
        placed.Clear(); lineWidths.Clear(); lineHeights.Clear(); lineMax.Clear();

        float maxWidth = wrap ? MathF.Max(0f, area.width) : float.PositiveInfinity;
        int line = 0;
        float x = 0f;
        float lineMaxSize = 0f;
        int wordStart = -1;      // index in placed of the first element of the current word
        float wordStartX = 0f;

        void NewLine(float endX)
        {
            lineWidths.Add(endX);
            lineMax.Add(lineMaxSize);
            line++;
            lineMaxSize = 0f;
        }

        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.kind == RichTextElementKind.LineBreak)
            {
                if (lineMaxSize <= 0f) lineMaxSize = e.size;
                NewLine(x);
                x = 0f;
                wordStart = -1;
                continue;
            }
            float adv = Advance(e, font, atlas);
            bool blank = e.kind == RichTextElementKind.Character && (e.codepoint == ' ' || e.codepoint == '\t');
            if (blank)
            {
                wordStart = -1;
                // A blank that would start a wrapped line is dropped.
                if (wrap && x == 0f && line > 0 && placed.Count > 0 && placed[^1].line == line - 1) continue;
                placed.Add(new Placed { element = i, x = x, advance = adv, line = line });
                x += adv;
                lineMaxSize = MathF.Max(lineMaxSize, e.size);
                continue;
            }
            if (wordStart < 0) { wordStart = placed.Count; wordStartX = x; }
            if (x + adv > maxWidth && x > 0f)
            {
                bool wordIsWholeLine = wordStartX <= 0f;
                if (!wordIsWholeLine)
                {
                    // Move the current word to a new line.
                    float endX = TrimTrailingBlanks(placed, wordStart, wordStartX, elements);
                    NewLine(endX);
                    float shift = wordStartX;
                    for (int k = wordStart; k < placed.Count; k++)
                    {
                        var p = placed[k];
                        p.x -= shift;
                        p.line = line;
                        placed[k] = p;
                        lineMaxSize = MathF.Max(lineMaxSize, elements[p.element].size);
                    }
                    x -= shift;
                    wordStartX = 0f;
                }
                else
                {
                    // The word alone is wider than the line: break inside it.
                    NewLine(x);
                    x = 0f;
                    wordStart = placed.Count;
                    wordStartX = 0f;
                }
            }
            placed.Add(new Placed { element = i, x = x, advance = adv, line = line });
            x += adv;
            lineMaxSize = MathF.Max(lineMaxSize, e.size);
        }
        if (lineMaxSize <= 0f) lineMaxSize = elements.Count > 0 ? elements[^1].size : 0f;
        lineWidths.Add(x);
        lineMax.Add(lineMaxSize);
        int lineCount = line + 1;
        if (elements.Count == 0) { output.lineCount = 0; return; }

        float total = 0f, widest = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            float h = lineMax[l] * font.lineHeightScale + (l > 0 ? lineSpacing : 0f);
            lineHeights.Add(h);
            total += h;
            widest = MathF.Max(widest, lineWidths[l]);
        }
        output.lineCount = lineCount;
        output.width = widest;
        output.height = total;

        float vy = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0f,
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => 0.5f,
            _ => 1f,
        };
        float hx = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
            TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => 0.5f,
            _ => 1f,
        };
        float top = area.yMax - (area.height - total) * vy;

        // Line tops, then each element relative to its line's em box (bottom-aligned, so baselines line up).
        int pi = 0;
        float lineTop = top;
        for (int l = 0; l < lineCount; l++)
        {
            float lh = lineHeights[l];
            float m = lineMax[l];
            float gap = l > 0 ? lineSpacing : 0f;
            float emBottom = lineTop - gap - (lh - gap - m) * 0.5f - m;
            float offsetX = area.x + (area.width - lineWidths[l]) * hx;
            for (; pi < placed.Count && placed[pi].line == l; pi++)
            {
                var p = placed[pi];
                var e = elements[p.element];
                float px = offsetX + p.x;
                if (e.kind == RichTextElementKind.Sprite)
                {
                    Sprite? s = null;
                    atlas?.TryGetSprite(e.spriteName!, out s);
                    if (s != null)
                    {
                        output.sprites.Add(new TextSprite
                        {
                            name = e.spriteName!, sprite = s, rect = new Rect(px, emBottom, p.advance, e.size),
                            tint = e.tintSprite ? e.color : Color.white, line = l,
                        });
                    }
                    else
                    {
                        // Unknown sprite: the tag itself shows, so a missing icon is visible rather than silent.
                        output.sprites.Add(new TextSprite { name = e.spriteName!, sprite = null, rect = new Rect(px, emBottom, p.advance, e.size), tint = e.color, line = l });
                        AddLiteral(output, SpriteTagText(e.spriteName!), font, e, px, emBottom, l);
                    }
                    continue;
                }
                var f = e.bold && font.boldVariant != null ? font.boldVariant : font;
                var g = f.GetGlyph(e.codepoint);
                float sc = e.size / f.baseSize;
                float emTop = emBottom + e.size;
                var r = g.atlasRect.width > 0
                    ? new Rect(px + g.offsetX * sc, emTop - (g.offsetY + g.atlasRect.height) * sc, g.atlasRect.width * sc, g.atlasRect.height * sc)
                    : new Rect(px, emBottom, 0, 0);
                output.glyphs.Add(new TextGlyph { codepoint = e.codepoint, rect = r, penX = px, advance = p.advance, color = e.color, font = f, size = e.size, line = l });
            }
            lineTop -= lh;
        }
    }

    internal static string SpriteTagText(string name) => $"<sprite name=\"{name}\">";

    private static void AddLiteral(TextLayoutInfo output, string s, FontAsset font, RichTextElement e, float x, float emBottom, int line)
    {
        float sc = e.size / font.baseSize;
        foreach (char ch in s)
        {
            var g = font.GetGlyph(ch);
            float adv = g.advance * sc;
            var r = new Rect(x + g.offsetX * sc, emBottom + e.size - (g.offsetY + g.atlasRect.height) * sc, g.atlasRect.width * sc, g.atlasRect.height * sc);
            output.glyphs.Add(new TextGlyph { codepoint = ch, rect = r, penX = x, advance = adv, color = e.color, font = font, size = e.size, line = line });
            x += adv;
        }
    }

    private static float TrimTrailingBlanks(List<Placed> placed, int wordStart, float wordStartX, List<RichTextElement> elements)
    {
        float end = wordStartX;
        for (int k = wordStart - 1; k >= 0; k--)
        {
            var e = elements[placed[k].element];
            if (e.kind == RichTextElementKind.Character && (e.codepoint == ' ' || e.codepoint == '\t')) end = placed[k].x;
            else break;
        }
        return end;
    }

    /// <summary>How far an element advances the pen: glyph advance, or a sprite as wide as its aspect at the text size.</summary>
    public static float Advance(in RichTextElement e, FontAsset font, SpriteAtlas? atlas)
    {
        if (e.kind == RichTextElementKind.Sprite)
        {
            if (atlas != null && atlas.TryGetSprite(e.spriteName!, out var s) && s.size.Y > 0)
                return e.size * s.size.X / s.size.Y;
            return font.MeasureWidth(SpriteTagText(e.spriteName!), e.size);
        }
        var f = e.bold && font.boldVariant != null ? font.boldVariant : font;
        return f.Advance(e.codepoint, e.size);
    }
}
