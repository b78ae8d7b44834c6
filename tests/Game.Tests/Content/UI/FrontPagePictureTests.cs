using Engine.Mathematics;
using Engine.Rendering;
using static Game.Tests.WindowPictures;

namespace Game.Tests.Content.UI;

/// <summary>
/// The front page's periphery as the window draws it: the news card and the social panel, the touch-layout
/// editor with a control picked, and the house advertisement before the city.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FrontPagePictureTests : FrameTest
{
    private readonly string _dir;

    public FrontPagePictureTests() => _dir = Owned(new TempFolder("brenvik-frontpage-")).Path;

    private Texture2D Shoot(string name, int frames, params string[] args)
        => WindowPictures.Shoot(_dir, Path.Combine(_dir, name + ".png"), frames, args, (1280, 720), "brenvik-frontpage-" + name + ".png");

    private static bool Sky(Color c) => c.b > 0.85f && c.g > 0.65f && c.r < 0.7f;
    private static bool Blue(Color c) => c.b > 0.45f && c.b > c.g + 0.1f && c.g > c.r;
    private static bool Orange(Color c) => c.r > 0.85f && c.g > 0.4f && c.g < 0.75f && c.b < 0.5f;

    [WindowFact]
    public void FrontPage_ShowsTheNewsCardTopRight_AndTheSocialPanelBottomLeft()
    {
        var img = Shoot("news", 40);
        // 1280x720 shows the layout at 0.72: the card's thumbnail, its title, the dots; the social panel's colour and icons.
        int thumbnail = Count(img, 752, 40, 922, 100, Sky);
        Assert.True(thumbnail > 3000, $"the thumbnail shows {thumbnail} sky pixels");
        int title = Count(img, 955, 40, 1210, 70, NearWhite);
        Assert.True(title > 300, $"the news title shows {title} white pixels");
        int dots = Count(img, 800, 166, 910, 182, NearWhite);
        Assert.True(dots > 60, $"the timer dots show {dots} white pixels");
        int social = Count(img, 75, 622, 570, 698, Blue);
        Assert.True(social > 12000, $"the social panel shows {social} pixels of its entry's blue");
        int icons = Count(img, 85, 625, 290, 695, NearWhite);
        Assert.True(icons > 800, $"the social icons show {icons} white pixels");
    }

    [WindowFact]
    public void TouchLayoutCard_KeepsItsTitleInsideTheFrame_InEnglishAndSpanish_AtEveryInterfaceScale()
    {
        foreach (var (language, code) in new[] { ("en", 0), ("es", 1) })
            for (int step = 0; step <= 3; step++)
            {
                Directory.CreateDirectory(_dir);
                File.WriteAllText(Path.Combine(_dir, "settings.json"),
                    "{\"UISCALE\": {\"int\": " + step + "}, \"SELECTEDLANGUAGE\": {\"int\": " + code + "}}");
                var img = Shoot($"touch-card-{language}-{step}", 40);
                // The canvas is h units high (h = 1000, 1280, 1440, 1800) shown at 720 / h, centred. The card's
                // right edge is 496 units right of the middle, its frame's inner edge 486; the title ends by 476.
                // The rows are the title's, at rest or raised, above the rounding of the card's lower corner.
                float s = 720f / new[] { 1000f, 1280f, 1440f, 1800f }[step];
                int x0 = (int)MathF.Ceiling(640 + 478 * s), x1 = (int)(640 + 485 * s);
                int y0 = (int)(360 + 200 * s), y1 = (int)(360 + 300 * s);
                int white = Count(img, x0, y0, x1, y1, NearWhite);
                Assert.True(white <= (x1 - x0) * (y1 - y0) / 50, $"{language}, step {step}: {white} white pixels between the title and the frame");
                // The title is there, left of that strip.
                int title = Count(img, (int)(640 + 286 * s), y0, x0, y1, NearWhite);
                Assert.True(title > 250 * s * s, $"{language}, step {step}: the title shows {title} white pixels");
            }
    }

    [WindowFact]
    public void TouchLayoutEditor_ShowsTheControlsAndTheToolbar_WithThePickedButtonOutlined()
    {
        var img = Shoot("touch-layout", 40, "--scene", "FrontPage_TouchLayout");
        int outline = Count(img, 1062, 502, 1224, 664, Amber);
        Assert.True(outline > 400, $"the outline round Jump shows {outline} amber pixels");
        int stick = Count(img, 95, 410, 305, 625, NearWhite);
        Assert.True(stick > 1500, $"the stick shows {stick} white pixels");
        int save = Count(img, 650, 192, 810, 238, Amber);
        Assert.True(save > 3000, $"the save button shows {save} amber pixels");
        int sliders = Count(img, 585, 78, 900, 160, NearWhite);
        Assert.True(sliders > 1500, $"the sliders show {sliders} white pixels");
    }

    [WindowFact]
    public void Play_BringsUpTheHouseAdvertisement_WithItsBadgeAndCountdown()
    {
        var img = Shoot("advertisement", 90, "--scene", "FrontPage_Advertisement");
        int poster = Count(img, 300, 60, 900, 140, Orange);
        Assert.True(poster > 15000, $"the poster shows {poster} orange pixels");
        int badge = Count(img, 30, 26, 224, 58, Amber);
        Assert.True(badge > 3000, $"the advertisement badge shows {badge} amber pixels");
        int countdown = Count(img, 980, 34, 1085, 60, NearWhite);
        Assert.True(countdown > 150, $"the countdown shows {countdown} white pixels");
        int headline = Count(img, 70, 580, 300, 625, NearWhite);
        Assert.True(headline > 1500, $"the headline shows {headline} white pixels");
    }
}
