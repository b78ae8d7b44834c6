/*
 * Runs the game in a window on a showcase scene, reads back the screenshot it saves, and judges
 * the interface by counting pixels of expected colours inside fixed boxes. Shoot makes the picture
 * and rejects a failed run or a wrong size, Count does the tally, and each test holds its tallies
 * against minimums. The boxes fit only a 1280x720 picture with this layout, so moving or resizing
 * a panel means measuring them again.
 */
using Brenvik.Content.Tutorial;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Game.Tests.Content.Tutorial;

/// <summary>The tutorial's panel and the challenge result as the game draws them over the city in a window.</summary>
[Collection(GameCollection.Name)]
public sealed class CoursePictureTests : FrameTest
{
    private readonly string _dir;

    public CoursePictureTests() => _dir = Owned(new TempFolder("brenvik-courses-")).Path;

    private Texture2D Shoot(string name, string scene, int frames)
    {
        string shot = Path.Combine(_dir, name + ".png");
        var run = WindowFactAttribute.RunGame(_dir, TimeSpan.FromMinutes(3), "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        // Checked before the file is read, so a failed run reports the game's own output rather
        // than a missing picture.
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var img = ImageFile.Read(shot);
        Assert.NotNull(img);
        Assert.Equal((1280, 720), (img!.width, img.height));
        return img;
    }

    /// <summary>
    /// The right and bottom edges are left out: the clip's box, 234 to 441 by 124 to 242, covers
    /// 207 x 118 = 24426 pixels.
    /// </summary>
    private static int Count(Texture2D img, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void TheVaultStep_ShowsItsClipKeyAndCounter_OverTheCity()
    {
        var img = Shoot("tutorial", CourseShowcases.TutorialName, 90);
        // 1920x1080 at 2/3: the panel spans (215, 108)-(1065, 258), its clip at the left, the counter at the right.
        int sky = Count(img, 234, 124, 441, 242, c => c.b > 0.75f && c.r < 0.75f && c.b > c.r + 0.1f);
        int counter = Count(img, 935, 160, 1020, 210, c => c.r > 0.85f && c.g > 0.6f && c.b < 0.4f);
        // The Space key cap in the instruction: a light rim round a dark cap.
        int rim = Count(img, 728, 170, 782, 198, c => c.r > 0.8f && c.g > 0.8f && c.b > 0.8f);
        // Same box as the rim, 54 x 28 = 1512 pixels; no pixel can pass both colour tests.
        int cap = Count(img, 728, 170, 782, 198, c => c.r < 0.2f && c.g < 0.2f && c.b < 0.22f);
        Assert.True(sky > 4000, $"the clip shows {sky} pixels of its sky");
        Assert.True(counter > 300, $"the counter shows {counter} gold pixels");
        Assert.True(rim > 60 && cap > 600, $"the key cap shows {rim} rim and {cap} cap pixels");
    }

    [WindowFact]
    public void TheResultPanel_ShowsTheRankAndBestRankMedals()
    {
        var img = Shoot("result", CourseShowcases.ResultName, 40);
        // Gold needs strong red and little blue, the other medal strong blue and less red, so
        // neither can be counted as the other.
        int gold = Count(img, 505, 380, 590, 465, c => c.r > 0.9f && c.g > 0.75f && c.b < 0.3f);
        int blue = Count(img, 700, 385, 765, 450, c => c.b > 0.9f && c.g > 0.7f && c.r < 0.65f);
        int title = Count(img, 500, 180, 780, 220, c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        Assert.True(gold > 2500, $"the rank's gold medal shows {gold} pixels");
        Assert.True(blue > 1200, $"the best rank's blue medal shows {blue} pixels");
        Assert.True(title > 800, $"the title shows {title} white pixels");
    }
}
