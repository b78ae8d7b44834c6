/*
 * Loads the front page afresh for two languages and four interface scales, and measures the
 * laid-out glyphs of five cards against each card's frame. Glyph bounds start in the text's own
 * units; Ink gathers them and OnScreen turns them into screen pixels, where they can be compared
 * with the card's rectangle. The scale and the language are global settings, so they are set
 * before each load and cleared up after the test.
 */
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Localization;
using Engine.Mathematics;
using Engine.Storage;
using Engine.UI;
using TestKit;

namespace Game.Tests.Content.UI;

/// <summary>The front page's cards in each language and at each interface scale: every title and description stays inside its card.</summary>
[Collection(GameCollection.Name)]
public sealed class FrontPageCardsTests : FrameTest
{
    public FrontPageCardsTests()
    {
        Owned(new TempDataDir());
        PlayerPrefs.Forget();
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SettingsTestLocales.Ensure();
    }

    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Forget();
        // The selected locale is static and outlives the test, so English is put back for whatever
        // runs next.
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("en");
    }

    // A rectangle of a text's layout, in screen pixels.
    private static Rect OnScreen(Text t, Rect local)
    {
        var screen = t.rectTransform.GetScreenRect();
        var r = t.rectTransform.rect;
        // Pixels per layout unit on each axis: a text 200 units wide shown 144 pixels wide gives
        // 0.72, so a glyph 50 units from the left edge lands 36 pixels in.
        float sx = screen.width / r.width, sy = screen.height / r.height;
        return Rect.MinMaxRect(screen.xMin + (local.xMin - r.xMin) * sx, screen.yMin + (local.yMin - r.yMin) * sy,
            screen.xMin + (local.xMax - r.xMin) * sx, screen.yMin + (local.yMax - r.yMin) * sy);
    }

    private static Rect Ink(Text t)
    {
        var g = t.textInfo.glyphs;
        // A text without glyphs has no bounds, and Min and Max would throw on the empty list; this
        // fails with a clearer message.
        Assert.NotEmpty(g);
        // Horizontally the pen positions and the last advance count, so the spacing after a glyph
        // is included; vertically the glyph rectangles do.
        var local = Rect.MinMaxRect(g.Min(x => x.penX), g.Min(x => x.rect.yMin), g.Max(x => x.penX + x.advance), g.Max(x => x.rect.yMax));
        return OnScreen(t, local);
    }

    [Fact]
    public void CardTitlesAndDescriptions_StayInsideTheirCards_InEveryLanguageAndAtEveryScale()
    {
        foreach (var language in new[] { "en", "es" })
            for (int step = 0; step <= 3; step++)
            {
                // Scale and language go in before the load, so that the page is built and laid out
                // with them.
                PlayerPrefs.SetInt("UISCALE", step);
                LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale(language);
                SceneManager.LoadSceneNow(FrontPageScene.Name);
                var page = FrontPageScene.Last!;
                Tick(3);
                foreach (var card in new[] { page.play, page.settings, page.controls, page.touchLayout, page.quit })
                {
                    var box = card.GetComponent<RectTransform>()!.GetScreenRect();
                    // Inside the frame: 12 units in from the card's outline.
                    float unit = box.width / card.GetComponent<RectTransform>()!.rect.width;
                    // The margin scales with the card: at 0.72 pixels per unit, 12 units are 8.64
                    // pixels.
                    float inner = box.xMax - 12 * unit;
                    string where = $"{language}, scale step {step}, {card.name}";
                    var title = Assert.IsType<Text>(card.Txt_Label);
                    var ink = Ink(title);
                    Assert.True(ink.xMax <= inner, $"{where}: '{title.text}' reaches {ink.xMax:0.#} past the frame at {inner:0.#}");
                    // Fitting inside the frame is not enough: the automatic sizing must not have
                    // gone below the title's own minimum.
                    Assert.True(title.fittedFontSize >= title.fontSizeMin, $"{where}: '{title.text}' shrank to {title.fittedFontSize}");
                    var description = Assert.IsType<Text>(card.Txt_Description);
                    var lines = Ink(description);
                    var descBox = description.rectTransform.GetScreenRect();
                    // The width is held to the card's frame, the height to the description's own
                    // box with one unit to spare.
                    Assert.True(lines.xMax <= inner && lines.height <= descBox.height + unit,
                        $"{where}: '{description.text}' takes {lines.width:0.#} x {lines.height:0.#} of {descBox.width:0.#} x {descBox.height:0.#}");
                }
            }
    }
}
