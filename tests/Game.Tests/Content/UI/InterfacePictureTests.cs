using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using static Game.Tests.WindowPictures;

namespace Game.Tests.Content.UI;

/// <summary>The interface as drawn by the game in a window: screenshots read back and checked for the widgets.</summary>
[Collection(GameCollection.Name)]
public sealed class InterfacePictureTests : FrameTest
{
    private readonly string _dir;

    public InterfacePictureTests() => _dir = Owned(new TempFolder("brenvik-ui-")).Path;

    private Texture2D Shoot(string name, params string[] args)
        => WindowPictures.Shoot(_dir, Path.Combine(_dir, name + ".png"), 10, args, (1280, 720));

    // A trace of one tap on the right half of the screen: the player is on the touch screen from then on.
    private string TapTrace()
    {
        Directory.CreateDirectory(_dir);
        string trace = Path.Combine(_dir, "tap.trace");
        using var rec = new Engine.Input.InputEventTrace();
        rec.Enable();
        Engine.Input.ScriptedInput.TouchDown(3, new System.Numerics.Vector2(900, 500));
        Tick();
        Engine.Input.ScriptedInput.TouchUp(3);
        Tick();
        rec.Disable();
        Assert.True(rec.WriteTo(trace));
        return trace;
    }

    [WindowFact]
    public void OnScreenControls_AreDrawnOverTheCity()
    {
        // The touch controls show to a player on the touch screen.
        var img = Shoot("controls-over-city", "--scene", "City", "--trace", TapTrace());
        // 1280x720 shows the 1920x1080 layout at 2/3: the stick's base centred at (187, 533) with a ring of radius ~97,
        // the jump button at (1153, 593), the dodge button at (1167, 447).
        int ring = 0;
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.PI / 18f;
            if (NearWhite(img.GetPixel((int)MathF.Round(186.7f + MathF.Cos(a) * 94.5f), (int)MathF.Round(533.3f + MathF.Sin(a) * 94.5f)))) ring++;
        }
        int knob = Count(img, 160, 505, 214, 560, NearWhite);
        int jump = Count(img, 1120, 560, 1186, 626, NearWhite);
        int dodge = Count(img, 1135, 415, 1200, 480, NearWhite);
        Assert.True(ring >= 30, $"{ring} of 36 points on the stick's ring are white");
        Assert.True(knob > 1500, $"the knob shows {knob} white pixels");
        Assert.True(jump > 350, $"the jump button shows {jump} white pixels");
        Assert.True(dodge > 300, $"the dodge button shows {dodge} white pixels");
        // The middle of the screen stays the city: no interface there.
        int middle = Count(img, 560, 300, 720, 420, NearWhite);
        Assert.True(middle < 2000, $"{middle} white pixels in the middle of the view");
    }

    [WindowFact]
    public void ControlsMenu_ShowsRowsWithKeyAndButtonIcons()
    {
        var img = Shoot("controls-menu", "--scene", "Controls");
        // The Move row's keyboard cell holds four key caps (white edges), the Jump row's gamepad cell the green A.
        int caps = Count(img, 530, 148, 810, 186, NearWhite);
        int greenA = Count(img, 860, 240, 930, 280, c => c.g > 0.6f && c.r < 0.6f && c.b < 0.5f);
        int panel = Count(img, 160, 620, 1100, 660, c => c.r < 0.15f && c.g < 0.15f && c.b < 0.2f);
        Assert.True(caps > 450, $"the Move row shows {caps} white pixels of key caps");
        Assert.True(greenA > 25, $"the Jump row shows {greenA} green pixels of the A button");
        Assert.True(panel > 20000, $"the panel background covers {panel} pixels");
    }

    [WindowFact]
    public void HeldStick_ShowsItsMarksAndArrow()
    {
        // A finger put down on the left half and pushed up past the sprint distance, recorded as an input trace
        // and replayed by the game in its window.
        Directory.CreateDirectory(_dir);
        string trace = Path.Combine(_dir, "stick.trace");
        using (var rec = new Engine.Input.InputEventTrace())
        {
            rec.Enable();
            var down = new System.Numerics.Vector2(300, 300);
            Engine.Input.ScriptedInput.TouchDown(5, down);
            Tick();
            Engine.Input.ScriptedInput.TouchMove(5, down + new System.Numerics.Vector2(0, 120));
            Tick(3);
            rec.Disable();
            Assert.True(rec.WriteTo(trace));
        }
        var img = Shoot("stick-held", "--scene", "City", "--trace", trace);
        // The base floats to the finger (300, 420 from the top): the sprint arc (the theme's secondary blue) rings
        // it and the knob sits pushed up toward its rim.
        int sprintArc = Count(img, 150, 270, 450, 570, c => c.b > 0.85f && c.r < 0.5f && c.g > 0.6f && c.g < 0.9f);
        int knobUp = Count(img, 275, 295, 325, 345, NearWhite);
        int knobHome = Count(img, 285, 405, 315, 435, NearWhite);
        Assert.True(sprintArc > 800, $"{sprintArc} pixels of the sprint arc around the stick");
        Assert.True(knobUp > 1200, $"the knob pushed up shows {knobUp} white pixels");
        Assert.True(knobHome < 300, $"{knobHome} white pixels where the knob rests when released");
    }
}
