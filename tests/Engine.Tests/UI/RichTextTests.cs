/*
 * Checks how marked-up text becomes glyphs, inline sprites and lines. Label builds a text element
 * with the shipped font and a one-sprite atlas, and the tests read its textInfo, where glyphs keep
 * their own colour, size, font and line, and sprites sit in a separate list. Positions are in the
 * label's local space, with the origin at the centre of its rectangle. The font is loaded once and
 * shared by the tests, so a test that changes it must restore it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class RichTextTests : FrameTest
{
    /// <summary>
    /// Loaded on first use and then kept. A missing or unreadable font throws here, so layout
    /// numbers are not silently measured with another font.
    /// </summary>
    private static readonly Lazy<FontAsset> Font = new(() =>
        FontAsset.TryLoad(Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "DejaVuSans.ttf"), "Regular")
        ?? throw new InvalidOperationException("The shipped font did not load."));

    /// <summary>
    /// The 64x32 sprite is twice as wide as high, which makes its expected width easy to derive at
    /// a given text size.
    /// </summary>
    private static SpriteAtlas Atlas()
    {
        var atlas = DataAsset.CreateInstance<SpriteAtlas>("Icons");
        atlas.Add(Sprite.Create("keyboard_space", new SpriteTexture("space", 64, 32)));
        return atlas;
    }

    private static Text Label(string text, Vector2 size, float fontSize = 40f, TextAlignment align = TextAlignment.TopLeft)
    {
        var ui = new UITestScene();
        var t = UIBuilder.Text("T", ui.Root, "", fontSize, size, alignment: align);
        t.font = Font.Value;
        t.spriteAsset = Atlas();
        t.text = text;
        return t;
    }

    [Fact]
    public void SpriteTag_LaysOutInlineBetweenTheWordsAtTheTextSize()
    {
        var t = Label("Press <sprite name=\"keyboard_space\"> to jump", new Vector2(1000, 100));
        var info = t.textInfo;
        var s = Assert.Single(info.sprites);
        Assert.NotNull(s.sprite);
        Assert.Equal(80f, s.rect.width, 2);       // 64x32 at 40 px high
        Assert.Equal(40f, s.rect.height, 2);
        // The sprite adds no glyph, so the blanks before and after it stand next to each other at
        // indices 5 and 6. The sprite must fill the gap between them exactly.
        Assert.Equal("Press  to jump", new string(info.glyphs.Select(g => (char)g.codepoint).ToArray()));
        var spaceBefore = info.glyphs[5];
        Assert.Equal(spaceBefore.penX + spaceBefore.advance, s.rect.xMin, 2);
        Assert.Equal(s.rect.xMax, info.glyphs[6].penX, 2);
        Assert.Equal(1, info.lineCount);
        // On the same line as the letters: the sprite spans the letters' em box.
        var p = info.glyphs[0];
        Assert.InRange(p.rect.yMin, s.rect.yMin - 1, s.rect.yMax);
        Assert.InRange(p.rect.yMax, s.rect.yMin, s.rect.yMax + 1);
    }

    [Fact]
    public void UnknownSprite_LeavesItsTagVisible()
    {
        var t = Label("<sprite name=\"gamepad_buttonsouth\">", new Vector2(1000, 100), 20f);
        var info = t.textInfo;
        // A failed lookup still leaves one sprite entry, with a null sprite, while the tag's
        // characters are laid out as ordinary glyphs.
        Assert.Null(Assert.Single(info.sprites).sprite);
        Assert.Equal("<sprite name=\"gamepad_buttonsouth\">", new string(info.glyphs.Select(g => (char)g.codepoint).ToArray()));
    }

    /// <summary>
    /// The third column names one colour per glyph. Closing the inner red tag must return to blue,
    /// not to the default; the unclosed "&lt;b c" stays as text; and &lt;br&gt; gives no glyph.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>ab</color>c", "abc", "red red white")]
    [InlineData("<color=#00FF0080>a</color>", "a", "green50")]
    [InlineData("<color=blue>a<color=red>b</color>c</color>", "abc", "blue red blue")]
    [InlineData("a <b c", "a <b c", "white white white white white white")]
    [InlineData("x<br>y", "xy", "white white")]
    public void Tags_ColourTheirRunsAndUnknownTagsStayText(string text, string chars, string colours)
    {
        var t = Label(text, new Vector2(1000, 200));
        var info = t.textInfo;
        Assert.Equal(chars, new string(info.glyphs.Select(g => (char)g.codepoint).ToArray()));
        var names = info.glyphs.Select(g => Name(g.color));
        Assert.Equal(colours, string.Join(' ', names));
    }

    /// <summary>
    /// Hex 80 is 128, so its alpha is 128 / 255, about 0.502, and needs a tolerance. An unexpected
    /// colour is returned as its own text, so that a failing test shows it.
    /// </summary>
    private static string Name(Color c) => c == Color.white ? "white" : c == Color.red ? "red" : c == Color.blue ? "blue"
        : c.g == 1f && c.r == 0f && MathF.Abs(c.a - 128 / 255f) < 1e-3f ? "green50" : c.ToString();

    [Fact]
    public void SizeTag_ChangesTheSizeOfItsRunAndTheLineHeight()
    {
        var t = Label("a<size=80>B</size>c<size=50%>d</size>", new Vector2(1000, 200));
        var g = t.textInfo.glyphs;
        // The closing tag brings back the base size of 40, and 50% then gives 20.
        Assert.Equal(new[] { 40f, 80f, 40f, 20f }, g.Select(x => x.size));
        Assert.True(g[1].rect.height > g[0].rect.height * 1.5f);
        // All four glyphs share one line, and the largest of them, at 80, sets its height.
        Assert.Equal(80f * t.font.lineHeightScale, t.textInfo.height, 2);
    }

    [Fact]
    public void Wrapping_BreaksAtBlanksInsideTheWidth()
    {
        var t = Label("the quick brown fox jumps over the lazy dog", new Vector2(220, 400), 30f);
        var info = t.textInfo;
        Assert.True(info.lineCount >= 3);
        for (int l = 0; l < info.lineCount; l++)
        {
            var line = info.glyphs.Where(g => g.line == l).ToList();
            Assert.NotEqual(' ', (char)line[0].codepoint);
            // Blanks are left out because one at the end of a line may hang past the edge; the
            // visible glyphs may not.
            Assert.True(line.Where(g => g.codepoint != ' ').Max(g => g.penX + g.advance) <= t.rectTransform.rect.xMax + 0.01f);
        }
        Assert.Equal(info.height, t.preferredHeight, 2);
    }

    [Fact]
    public void CentredText_SitsInTheMiddleOfItsRectangle()
    {
        var t = Label("Jump", new Vector2(400, 100), 40f, TextAlignment.Center);
        var g = t.textInfo.glyphs;
        float left = g[0].penX, right = g[^1].penX + g[^1].advance;
        // The rectangle runs from -200 to 200, so centred text has its midpoint at 0.
        Assert.Equal(0f, (left + right) * 0.5f, 1);
        Assert.Equal(t.preferredWidth, right - left, 2);
    }

    [Fact]
    public void BoldTag_UsesTheBoldFace()
    {
        var regular = Font.Value;
        var bold = FontAsset.TryLoad(Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "DejaVuSans-Bold.ttf"), "Bold")!;
        // This changes the shared font, so the finally block has to clear it, or <b> in other
        // tests would depend on the order in which they run.
        regular.boldVariant = bold;
        try
        {
            var t = Label("a<b>a</b>", new Vector2(400, 100));
            Assert.Same(regular, t.textInfo.glyphs[0].font);
            Assert.Same(bold, t.textInfo.glyphs[1].font);
            Assert.True(t.textInfo.glyphs[1].advance > t.textInfo.glyphs[0].advance);
        }
        finally { regular.boldVariant = null; }
    }

    [Fact]
    public void Fonts_ThatCannotBeReadFallBackWithALogLine()
    {
        // Emptied first, so that the message found below was written by this test's load.
        Log.ClearRecent();
        var bogus = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(bogus, "hello");
        try
        {
            Assert.Null(FontAsset.TryLoad(bogus, "Bogus"));
            // Both candidates fail, one because it does not exist and one because it holds plain
            // text, so LoadFirst has to end at the built-in font instead of returning null.
            var f = FontAsset.LoadFirst("Regular", "/nonexistent/font.ttf", bogus);
            Assert.True(f.isFallback);
            Assert.Contains(Log.Recent(), l => l.Contains("using the built-in font", StringComparison.Ordinal));
            // The fallback still measures and lays out text.
            Assert.True(f.MeasureWidth("abc", 20) > 0);
        }
        finally { File.Delete(bogus); }
    }
}
