using System.Globalization;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using static Game.Tests.WindowPictures;

namespace Game.Tests.Content.UI;

/// <summary>
/// The settings panel as the game draws it in a 1920 x 1080 window, opened from the front page by the keyboard,
/// at every interface scale: the whole box, its tabs and its buttons stay on the screen.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SettingsPictureTests : FrameTest
{
    private readonly string _dir;

    public SettingsPictureTests() => _dir = Owned(new TempFolder("brenvik-settings-")).Path;

    // Right far enough to reach the last card whatever the first press does, back left to the settings card, Enter.
    private string OpenSettingsTrace()
    {
        Directory.CreateDirectory(_dir);
        string trace = Path.Combine(_dir, "open-settings.trace");
        using var rec = new InputEventTrace();
        rec.Enable();
        Tick(5);
        var keys = Enumerable.Repeat(Key.RightArrow, 6).Concat(Enumerable.Repeat(Key.LeftArrow, 3)).Append(Key.Enter).Append(Key.E).Append(Key.E);
        foreach (var key in keys)
        {
            ScriptedInput.Press(key);
            Tick();
            ScriptedInput.Release(key);
            Tick(3);
        }
        rec.Disable();
        Assert.True(rec.WriteTo(trace));
        return trace;
    }

    private Texture2D Shoot(string name, int uiScale, string language, string trace)
    {
        string data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{\"UISCALE\": {\"int\": " + uiScale.ToString(CultureInfo.InvariantCulture) + "}, \"SELECTEDLANGUAGE\": {\"int\": " + language + "}}");
        return WindowPictures.Shoot(data, Path.Combine(_dir, name + ".png"), 70, new[] { "--trace", trace, "--size", "1920x1080" }, (1920, 1080),
            "brenvik-settings-" + name + ".png");
    }

    [WindowFact]
    public void SettingsPanel_FitsTheScreen_AtEveryInterfaceScale()
    {
        string trace = OpenSettingsTrace();
        for (int step = 0; step <= 3; step++)
        {
            var img = Shoot("scale-" + step, step, step % 2 == 0 ? "0" : "1", trace);
            // The canvas is 1920 x h units (h = 1000, 1280, 1440, 1800) shown at 1080 / h; the box is centred.
            float scale = 1080f / new[] { 1000f, 1280f, 1440f, 1800f }[step];
            float halfW = 700 * scale, halfH = 470 * scale;
            Assert.True(halfH < 540 && halfW < 960, $"step {step}: the box is {2 * halfW} x {2 * halfH} pixels");
            // The amber save button at (-400, -390) from the centre and the open tab, the third, at (0, 320).
            int saveX = (int)(960 - 400 * scale), saveY = (int)(540 + 390 * scale);
            int save = Count(img, saveX - (int)(130 * scale), saveY - (int)(25 * scale), saveX + (int)(130 * scale), saveY + (int)(25 * scale), Amber);
            Assert.True(save > 4000 * scale * scale, $"step {step}: the save button shows {save} amber pixels");
            int tabX = 960, tabY = (int)(540 - 320 * scale);
            int tab = Count(img, tabX - (int)(90 * scale), tabY - (int)(25 * scale), tabX + (int)(90 * scale), tabY + (int)(25 * scale), Amber);
            Assert.True(tab > 3000 * scale * scale, $"step {step}: the open tab shows {tab} amber pixels");
            // The tabs passed on the way are outlines again, their labels readable on the dark box.
            int passedX = (int)(960 - 2 * 206 * scale);
            int passed = Count(img, passedX - (int)(70 * scale), tabY - (int)(12 * scale), passedX + (int)(70 * scale), tabY + (int)(12 * scale), NearWhite);
            int area = (int)(140 * scale) * (int)(24 * scale);
            Assert.True(passed > 100 * scale * scale && passed < area / 2, $"step {step}: the first tab's label shows {passed} white pixels of {area}");
            // The rows' labels in white down the left of the page.
            int labels = Count(img, (int)(960 - 530 * scale), (int)(540 - 240 * scale), (int)(960 - 100 * scale), (int)(540 + 60 * scale), NearWhite);
            Assert.True(labels > 1500 * scale * scale, $"step {step}: the row labels show {labels} white pixels");
        }
    }
}
