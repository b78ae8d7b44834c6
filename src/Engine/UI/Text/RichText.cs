/*
 * Turns a string with inline markup into a flat list of elements, each carrying its own resolved
 * colour, size and bold flag, so layout needs no tag state. Parse walks the string and offers each
 * '<' to TryTag, which either applies the tag or returns false without changing anything. The
 * current colour, size and bold depth are locals of Parse passed by reference, so nothing carries
 * over between calls and an unclosed tag runs to the end of the text. Text calls Parse with its
 * font size as the base, and TextLayout reads the resulting list.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>One element of parsed rich text: a character, an inline sprite or a line break.</summary>
public struct RichTextElement
{
    public RichTextElementKind kind;
    /// <summary>
    /// Set for characters only; sprites and line breaks leave it 0.
    /// </summary>
    public int codepoint;
    public Color color;
    /// <summary>
    /// In pixels, already resolved from percent or relative tags. On a line break it gives an
    /// otherwise empty line its height.
    /// </summary>
    public float size;
    public bool bold;
    /// <summary>Name in the sprite tag (sprites only).</summary>
    public string? spriteName;
    /// <summary>Whether the sprite takes the text colour (tint=1).</summary>
    public bool tintSprite;
}

public enum RichTextElementKind { Character, Sprite, LineBreak }

/// <summary>
/// Parses the tags our texts use: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt; (pixels,
/// N% or +N/-N), &lt;br&gt; and &lt;sprite name="..."&gt; with optional tint=1, each closed by &lt;/...&gt;.
/// Anything else between angle brackets is kept as text, so a stray "&lt;" shows as typed.
/// </summary>
public static class RichTextParser
{
    /// <summary>Appends the elements of <paramref name="text"/> to <paramref name="output"/> (not cleared).</summary>
    public static void Parse(string text, Color baseColor, float baseSize, bool baseBold, bool richText, List<RichTextElement> output)
    {
        // Each stack holds the values to return to: an opening tag pushes the current value before
        // replacing it, and the closing tag pops it.
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // A depth rather than a flag, so in "<b>a<b>b</b>c</b>" the c is still bold.
        int boldDepth = baseBold ? 1 : 0;
        Color color = baseColor;
        float size = baseSize;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (richText && ch == '<')
            {
                // The tag ends at the first '>', even one inside quotes. With no '>' left this is
                // -1 and the '<' is plain text.
                int close = text.IndexOf('>', i + 1);
                // After a rejected tag only the '<' is emitted and scanning goes on at the next
                // character, so in "a < <b>x" the first '<' shows and the <b> still applies.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), baseColor, baseSize, ref color, ref size, ref boldDepth, colors, sizes, output))
                {
                    i = close;
                    continue;
                }
            }
            // Dropped so that "\r\n" yields a single line break.
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                output.Add(new RichTextElement { kind = RichTextElementKind.LineBreak, color = color, size = size, bold = boldDepth > 0 });
                continue;
            }
            int cp = ch;
            // A surrogate pair becomes one element, and the extra i++ skips its second half. An
            // unpaired surrogate stays an element with its own value.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            output.Add(new RichTextElement { kind = RichTextElementKind.Character, codepoint = cp, color = color, size = size, bold = boldDepth > 0 });
        }
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Color baseColor, float baseSize, ref Color color, ref float size, ref int boldDepth,
        Stack<Color> colors, Stack<float> sizes, List<RichTextElement> output)
    {
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        // Stops at zero, so a stray </b> cannot cancel a later <b>.
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            output.Add(new RichTextElement { kind = RichTextElementKind.LineBreak, color = color, size = size, bold = boldDepth > 0 });
            return true;
        }
        // A closing tag without an opener falls back to the base value and is still consumed.
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { color = colors.Count > 0 ? colors.Pop() : baseColor; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { size = sizes.Count > 0 ? sizes.Pop() : baseSize; return true; }
        if (StartsWithName(tag, "color"))
        {
            // Checked before the push, so a bad value leaves the stack and the current colour
            // untouched.
            if (!TryParseColor(Value(tag, "color"), out var c)) return false;
            colors.Push(color);
            color = c;
            return true;
        }
        if (StartsWithName(tag, "size"))
        {
            if (!TryParseSize(Value(tag, "size"), size, baseSize, out var s)) return false;
            sizes.Push(size);
            size = s;
            return true;
        }
        if (StartsWithName(tag, "sprite"))
        {
            var n = Attribute(tag, "name");
            if (n.IsEmpty) return false;
            var tint = Attribute(tag, "tint");
            // The current colour is stored even without tint, because TextLayout draws the tag's
            // own text in it when the atlas lacks the sprite.
            output.Add(new RichTextElement
            {
                kind = RichTextElementKind.Sprite, spriteName = n.ToString(), color = color, size = size, bold = boldDepth > 0,
                tintSprite = tint.SequenceEqual("1"),
            });
            return true;
        }
        return false;
    }

    /// <summary>
    /// The name must end the tag or be followed by '=' or a space, so "sizes=3" is not taken for
    /// "size".
    /// </summary>
    private static bool StartsWithName(ReadOnlySpan<char> tag, string name)
        => tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) && (tag.Length == name.Length || tag[name.Length] is '=' or ' ');

    // The value right after "name=", unquoted.
    private static ReadOnlySpan<char> Value(ReadOnlySpan<char> tag, string name)
    {
        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return default;
        return Unquote(rest[1..].Trim());
    }

    /// <summary>
    /// A quoted value runs to the matching quote, or to the end if that is missing; an unquoted one
    /// stops at the first space.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 1 && v[0] is '"' or '\'')
        {
            char q = v[0];
            int end = v[1..].IndexOf(q);
            return end < 0 ? v[1..] : v.Slice(1, end);
        }
        int sp = v.IndexOf(' ');
        return sp < 0 ? v : v[..sp];
    }

    // An attribute anywhere in the tag: name="x", name='x' or name=x.
    private static ReadOnlySpan<char> Attribute(ReadOnlySpan<char> tag, string name)
    {
        // A match counts only at the start or after a space, and only when '=' follows; otherwise
        // the search goes on.
        for (int i = 0; i + name.Length < tag.Length; i++)
        {
            if ((i == 0 || tag[i - 1] == ' ') && tag[i..].StartsWith(name, StringComparison.OrdinalIgnoreCase))
            {
                var rest = tag[(i + name.Length)..].TrimStart();
                if (rest.Length > 0 && rest[0] == '=') return Unquote(rest[1..].TrimStart());
            }
        }
        return default;
    }

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length == 3)
            {
                // Each digit is doubled: "#F80" becomes FF8800.
                Span<char> full = stackalloc char[6] { hex[0], hex[0], hex[1], hex[1], hex[2], hex[2] };
                return TryHex(full, out c);
            }
            return (hex.Length == 6 || hex.Length == 8) && TryHex(hex, out c);
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = Color.yellow; return true;
            case "orange": c = new Color(1f, 0.5f, 0f); return true;
            case "purple": c = new Color(0.63f, 0.13f, 0.94f); return true;
            default: return false;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color c)
    {
        c = Color.white;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get an opaque alpha appended: FF8000 becomes FF8000FF, which then splits into
        // four bytes from the top down.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> v, float current, float baseSize, out float size)
    {
        size = current;
        if (v.IsEmpty) return false;
        bool percent = v.EndsWith("%");
        if (percent) v = v[..^1];
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        bool relative = v[0] is '+' or '-';
        // "NaN" and "Infinity" parse as floats, so they are rejected here before they can reach
        // layout.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
        // A percentage is taken of the base size, not the enclosing tag's; a signed number is
        // added to the current size, n keeping its sign. With base and current 36, "50%" gives 18,
        // "-10" gives 26 and "20" gives 20. When Text shrinks a label it parses again with a
        // smaller base, so percentages shrink along while plain numbers stay put.
        size = percent ? baseSize * n / 100f : relative ? current + n : n;
        // Keeps the size positive, so "-50" at 36 gives 1 rather than -14.
        size = MathF.Max(1f, size);
        return true;
    }
}
