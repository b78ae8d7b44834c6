using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A label that shrinks to fit its rectangle: on one line inside its width, or wrapped inside its height.</summary>
[Collection(EngineCollection.Name)]
public sealed class TextAutoSizeTests : FrameTest
{
    private static readonly Lazy<FontAsset> Font = new(() =>
        FontAsset.TryLoad(Path.Combine(AppContext.BaseDirectory, "Content", "Fonts", "DejaVuSans.ttf"), "Regular")
        ?? throw new InvalidOperationException("The shipped font did not load."));

    private static Text Label(string text, Vector2 size, bool wrap, float fontSize = 30f, float min = 12f)
    {
        var ui = new UITestScene();
        var t = UIBuilder.Text("T", ui.Root, "", fontSize, size);
        t.font = Font.Value;
        t.enableWordWrapping = wrap;
        t.enableAutoSizing = true;
        t.fontSizeMin = min;
        t.text = text;
        return t;
    }

    private static float Right(Text t) => t.textInfo.glyphs.Where(g => g.codepoint != ' ').Max(g => g.penX + g.advance);

    [Theory]
    // text, width, height, wrap: what fits stays at its size; what does not shrinks until it fits.
    [InlineData("Quit", 180f, 56f, false)]
    [InlineData("Touch layout and more", 180f, 56f, false)]
    [InlineData("Arrange the on-screen controls of the city, every one of them.", 240f, 56f, true)]
    [InlineData("Coloca los controles en pantalla.", 240f, 56f, true)]
    public void AutoSizedText_FitsItsRectangle_AtTheLargestSizeThatFits(string text, float width, float height, bool wrap)
    {
        var t = Label(text, new Vector2(width, height), wrap);
        var info = t.textInfo;
        var rect = t.rectTransform.rect;
        Assert.True(Right(t) <= rect.xMax + 0.01f, $"'{text}' reaches {Right(t)} past {rect.xMax}");
        if (wrap) Assert.True(info.height <= height + 0.01f, $"'{text}' is {info.height} high in {height}");
        else Assert.Equal(1, info.lineCount);
        Assert.All(info.glyphs, g => Assert.Equal(t.fittedFontSize, g.size));
        Assert.InRange(t.fittedFontSize, 12f, 30f);
        if (t.fittedFontSize < 30f)
        {
            // A point larger would not have fitted.
            var larger = Label(text, new Vector2(width, height), wrap, t.fittedFontSize + 1f);
            larger.enableAutoSizing = false;
            Assert.True(wrap ? larger.textInfo.height > height : larger.textInfo.width > width,
                $"'{text}' shrank to {t.fittedFontSize} though {t.fittedFontSize + 1f} fits");
        }
        // The preferred size is still the text's own, for layouts that size a box to it.
        t.enableAutoSizing = false;
        float own = t.preferredWidth;
        t.enableAutoSizing = true;
        Assert.Equal(own, t.preferredWidth, 2);
    }

    [Fact]
    public void AutoSizedText_StopsAtTheSmallestSize_AndGrowsBackWhenTheTextShortens()
    {
        var t = Label("A title far too long for so narrow a card", new Vector2(180, 56), false, 30f, 20f);
        Assert.Equal(20f, t.fittedFontSize);
        t.text = "Play";
        Assert.Equal(30f, t.fittedFontSize);
        Assert.All(t.textInfo.glyphs, g => Assert.Equal(30f, g.size));
        // A wider rectangle lets the long text grow again.
        t.text = "Touch layout and more";
        float narrow = t.fittedFontSize;
        t.rectTransform.sizeDelta = new Vector2(400, 56);
        Assert.True(t.fittedFontSize > narrow, $"{t.fittedFontSize} after widening, {narrow} before");
    }
}
