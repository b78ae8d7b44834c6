using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using static Game.Tests.WindowPictures;

namespace Game.Tests.Content.UI;

/// <summary>
/// The menus as the game draws them in a window: the front page with a highlighted card, the pause panel over
/// the city and the colour wheel, each checked for its widgets where the layout puts them.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ShellPictureTests : FrameTest
{
    private readonly string _dir;

    public ShellPictureTests() => _dir = Owned(new TempFolder("brenvik-shell-")).Path;

    // Each picture is kept in the temp folder for a look when a check fails.
    private Texture2D Shoot(string name, int frames, params string[] args)
        => WindowPictures.Shoot(_dir, Path.Combine(_dir, name + ".png"), frames, args, (1280, 720), "brenvik-shell-" + name + ".png");

    [WindowFact]
    public void FrontPage_ShowsTheTitleAndFiveCards_TheOneUnderThePointerHighlighted()
    {
        // The display's pointer rests in the middle of the screen, over the third card (Controls).
        var img = Shoot("front-page", 40);
        // 1280x720 shows the 1920x1000 layout at 0.72: the cards' centres at x 199, 456, 676, 897, 1117, y 410.
        int title = Count(img, 70, 55, 420, 120, NearWhite);
        Assert.True(title > 4000, $"the title shows {title} white pixels");
        foreach (var cx in new[] { 199, 456, 897, 1117 })
        {
            int frameTop = Count(img, cx - 60, 210, cx + 60, 224, NearWhite);
            Assert.True(frameTop > 150, $"the card at x {cx} shows {frameTop} white pixels along its top edge");
            int label = Count(img, cx - 95, 550, cx + 95, 590, NearWhite);
            Assert.True(label > 250, $"the card at x {cx} shows {label} white pixels of its title");
        }
        int highlighted = Count(img, 600, 195, 750, 225, Amber);
        Assert.True(highlighted > 400, $"the highlighted card's frame and glow show {highlighted} amber pixels");
        int description = Count(img, 580, 570, 780, 595, Amber);
        Assert.True(description > 60, $"the highlighted card's description shows {description} amber pixels");
        int prompt = Count(img, 1080, 655, 1200, 690, NearWhite);
        Assert.True(prompt > 150, $"the select prompt shows {prompt} white pixels");
    }

    private string EscapeTrace()
    {
        Directory.CreateDirectory(_dir);
        string trace = Path.Combine(_dir, "escape.trace");
        using var rec = new InputEventTrace();
        rec.Enable();
        Tick(5);
        ScriptedInput.Press(Key.Escape);
        Tick();
        ScriptedInput.Release(Key.Escape);
        Tick();
        rec.Disable();
        Assert.True(rec.WriteTo(trace));
        return trace;
    }

    [WindowFact]
    public void PausePanel_OverTheCity_ShowsItsTitleAndButtons()
    {
        var img = Shoot("pause", 50, "--scene", "City", "--trace", EscapeTrace());
        // The panel box (640 x 780 layout units) sits in the middle: dark, with the amber Resume button at y 252.
        int box = Count(img, 440, 100, 840, 620, Dark);
        Assert.True(box > 60000, $"the panel covers {box} dark pixels");
        int resume = Count(img, 490, 225, 790, 280, Amber);
        Assert.True(resume > 12000, $"the resume button shows {resume} amber pixels");
        int title = Count(img, 520, 118, 760, 170, NearWhite);
        Assert.True(title > 1500, $"the title shows {title} white pixels");
        int labels = Count(img, 540, 310, 740, 540, NearWhite);
        Assert.True(labels > 1800, $"the other three buttons show {labels} white pixels of their icons and labels");
        // Round it the city still shows, dimmed: the street below is darker than the sky above.
        static float Luma(Color c) => 0.3f * c.r + 0.6f * c.g + 0.1f * c.b;
        float sky = 0, street = 0;
        for (int x = 20; x < 300; x += 10) { sky += Luma(img.GetPixel(x, 30)) + Luma(img.GetPixel(1260 - x, 30)); street += Luma(img.GetPixel(x, 690)); }
        Assert.True(MathF.Abs(sky / 2f - street) > 0.02f * 28f, $"sky {sky / 56f:0.000}, street {street / 28f:0.000}: no city behind the panel");
    }

    [WindowFact]
    public void ColourWheel_ShowsItsHuesRoundTheCentre()
    {
        var img = Shoot("wheel", 40, "--scene", "Interface Gallery");
        // The wheel's centre at (1014, 328), radius 144: red to the right, yellow-green above, cyan to the left,
        // violet below (hue counter-clockwise from +x), white in the middle.
        Color At(int x, int y)
        {
            float r = 0, g = 0, b = 0;
            for (int dy = -2; dy <= 2; dy++) for (int dx = -2; dx <= 2; dx++) { var c = img.GetPixel(x + dx, y + dy); r += c.r; g += c.g; b += c.b; }
            return new Color(r / 25, g / 25, b / 25);
        }
        float Hue(Color c) { Color.RGBToHSV(c, out float h, out _, out _); return h * 360f; }
        static float Gap(float a, float b) { float d = MathF.Abs(a - b) % 360f; return MathF.Min(d, 360f - d); }
        Assert.True(Gap(Hue(At(1014 + 110, 328)), 0f) < 20f, $"right of the centre: {At(1124, 328)}");
        Assert.True(Gap(Hue(At(1014, 328 - 110)), 90f) < 20f, $"above the centre: {At(1014, 218)}");
        Assert.True(Gap(Hue(At(1014 - 110, 328)), 180f) < 20f, $"left of the centre: {At(904, 328)}");
        Assert.True(Gap(Hue(At(1014, 328 + 110)), 270f) < 20f, $"below the centre: {At(1014, 438)}");
        Assert.True(NearWhite(At(1014, 328)), $"the centre: {At(1014, 328)}");
        // The value widgets to its left: the slider's knob and the toggle's knob.
        int knobs = Count(img, 400, 200, 760, 320, NearWhite);
        Assert.True(knobs > 1500, $"{knobs} white pixels of the slider and the switch");
    }
}
