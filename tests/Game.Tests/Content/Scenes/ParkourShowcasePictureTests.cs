using System.Globalization;
using System.Text.RegularExpressions;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Content.Scenes;

/// <summary>
/// The vault and the wall run played by the game in a window and pictured from the side, with time stopped in the
/// middle of the move: the (magenta) character must be over the crate, and up on the wall.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class ParkourShowcasePictureTests : FrameTest
{
    private readonly string _dir;

    public ParkourShowcasePictureTests() => _dir = Owned(new TempFolder("brenvik-parkour-")).Path;

    [GeneratedRegex(@"Parkour showcase (?<what>[a-z-]+): .*screen feet \((?<fx>-?\d+),(?<fy>-?\d+)\), obstacle \((?<x0>-?\d+),(?<y0>-?\d+)\)-\((?<x1>-?\d+),(?<y1>-?\d+)\)")]
    private static partial Regex Report();

    private sealed record Shot(Texture2D Image, string What, (int x, int y) Feet, (int left, int top, int right, int bottom) Obstacle,
        (int left, int top, int right, int bottom, int count) Body);

    // Runs the scene, reads its report (screen points counted from the bottom) and finds the magenta body.
    private Shot Take(string scene, string file)
    {
        string shot = Path.Combine(_dir, file);
        var run = WindowFactAttribute.RunGame(_dir, TimeSpan.FromMinutes(3), "--scene", scene, "--frames", "260", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var m = Report().Match(run.Output);
        Assert.True(m.Success, "the move never reached its middle: " + run.Output);
        var img = ImageFile.Read(shot);
        Assert.NotNull(img);
        int I(string g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        int h = img!.height;
        var obstacle = (I("x0"), h - I("y1"), I("x1"), h - I("y0"));
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < img.width; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.r < 0.45f || c.b < 0.35f || c.g > 0.45f * c.r) continue;
                count++;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return new Shot(img, m.Groups["what"].Value, (I("fx"), h - I("fy")), obstacle, (left, top, right, bottom, count));
    }

    private void Keep(string file) => File.Copy(Path.Combine(_dir, file), Path.Combine(Path.GetTempPath(), "parkour-failed-" + file), true);

    [WindowFact]
    public void MidVault_TheCharacterIsAboveTheCrate()
    {
        var s = Take(ParkourShowcase.VaultName, "vault.png");
        try
        {
            Assert.Equal("mid-vault", s.What);
            Assert.True(s.Body.count > 800, $"no character in the picture ({s.Body.count} body pixels)");
            // its lowest point is above the crate's top face, and it is over the crate, not beside it
            Assert.True(s.Body.bottom < s.Obstacle.top, $"the body reaches down to row {s.Body.bottom}, the crate top starts at row {s.Obstacle.top}");
            Assert.InRange(s.Feet.x, s.Obstacle.left, s.Obstacle.right);
            Assert.True(s.Body.right > s.Obstacle.left && s.Body.left < s.Obstacle.right, "the body is beside the crate");
        }
        catch
        {
            Keep("vault.png");
            throw;
        }
    }

    [WindowFact]
    public void MidWallRun_TheCharacterIsUpOnTheWall()
    {
        var s = Take(ParkourShowcase.WallRunName, "wall.png");
        try
        {
            Assert.Equal("mid-wall-run", s.What);
            Assert.True(s.Body.count > 800, $"no character in the picture ({s.Body.count} body pixels)");
            // in front of the wall, its feet clear of the ground at the wall's foot
            Assert.True(s.Body.left >= s.Obstacle.left && s.Body.right <= s.Obstacle.right, $"the body ({s.Body.left}-{s.Body.right}) is not in front of the wall ({s.Obstacle.left}-{s.Obstacle.right})");
            Assert.True(s.Body.bottom < s.Obstacle.bottom - 15, $"the feet at row {s.Body.bottom} are not above the wall's foot at row {s.Obstacle.bottom}");
            Assert.InRange(s.Feet.x, s.Body.left, s.Body.right);
        }
        catch
        {
            Keep("wall.png");
            throw;
        }
    }
}
