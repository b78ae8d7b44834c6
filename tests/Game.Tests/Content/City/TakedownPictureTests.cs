/*
 * Runs the game twice as a separate process, once per takedown scene, and judges each run by a
 * report line in its output and by its screenshot. Film does one run and returns both; the test
 * then checks the reported positions against the picture's bounds, counts player-coloured pixels
 * and compares the two camera sides.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Brenvik.Content.City;
using Engine.Rendering;

namespace Game.Tests.Content.City;

/// <summary>
/// The cinematic shots of a wall takedown and of a mirrored one, played by the game in a window and stopped partway:
/// the (magenta) player and its victim are both in the picture, the camera looks at them, and the mirrored
/// takedown is filmed from the other side of the pair.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class TakedownPictureTests : FrameTest
{
    private readonly string _dir;

    public TakedownPictureTests() => _dir = Owned(new TempFolder("brenvik-takedown-")).Path;

    /// <summary>
    /// Must match the game's report line word for word. Screen x and y are whole numbers, while z
    /// and toward may have decimals; a reworded line makes Film fail as if the shot had never
    /// stopped.
    /// </summary>
    [GeneratedRegex(@"Takedown showcase: (?<type>\w+) (?<dir>-?1), player \((?<px>-?\d+),(?<py>-?\d+),(?<pz>-?[\d.]+)\), guest \((?<gx>-?\d+),(?<gy>-?\d+),(?<gz>-?[\d.]+)\), side (?<side>-?\d), toward (?<toward>-?[\d.]+)")]
    private static partial Regex Report();

    /// <summary>
    /// Green is limited relative to red: (0.8, 0.2, 0.7) passes because 0.2 is below 0.36, while
    /// white fails.
    /// </summary>
    private static bool IsPlayer(Engine.Mathematics.Color c) => c.r > 0.45f && c.b > 0.35f && c.g < 0.45f * c.r;

    private (Match report, Texture2D picture) Film(string scene)
    {
        string shot = Path.Combine(_dir, scene + ".png");
        var run = WindowFactAttribute.RunGame(Path.Combine(_dir, scene), TimeSpan.FromMinutes(3), "--scene", scene, "--frames", "200", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var m = Report().Match(run.Output);
        // A clean exit is not enough, since the game can use up its 200 frames without reporting.
        Assert.True(m.Success, "the shot never reached its stop: " + run.Output);
        var img = ImageFile.Read(shot);
        Assert.NotNull(img);
        return (m, img!);
    }

    [WindowFact]
    public void TheWallAndTheMirroredWallShots_ShowBothCharacters_FromOppositeSides()
    {
        // Both films are made outside the try, so the catch can rely on both pictures existing.
        var (wall, wallPicture) = Film(TakedownShowcase.WallName);
        var (mirrored, mirroredPicture) = Film(TakedownShowcase.MirroredName);
        try
        {
            Assert.Equal(("Wall", "1"), (wall.Groups["type"].Value, wall.Groups["dir"].Value));
            Assert.Equal(("Wall", "-1"), (mirrored.Groups["type"].Value, mirrored.Groups["dir"].Value));
            foreach (var (m, img, name) in new[] { (wall, wallPicture, "wall"), (mirrored, mirroredPicture, "mirrored wall") })
            {
                // Parsed with the invariant culture, so a decimal point reads the same on a
                // machine that writes commas.
                float F(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                Assert.True(F("toward") > 0.8f, $"{name}: the camera looks away from the pair: {m.Value}");
                foreach (var who in new[] { "p", "g" })
                {
                    // The z test is needed besides the bounds: a point behind the camera can still
                    // project inside the picture.
                    Assert.True(F(who + "z") > 0f && F(who + "x") >= 0f && F(who + "x") < img.width && F(who + "y") >= 0f && F(who + "y") < img.height,
                        $"{name}: {(who == "p" ? "the player" : "the victim")} is out of the picture: {m.Value}");
                }
                int player = 0;
                // Samples every second pixel both ways, a quarter of the picture, so 500 samples
                // stand for roughly 2000 pixels.
                for (int y = 0; y < img.height; y += 2)
                    for (int x = 0; x < img.width; x += 2)
                        if (IsPlayer(img.GetPixel(x, y))) player++;
                Assert.True(player > 500, $"{name}: only {player} samples of the player in the picture");
            }
            Assert.NotEqual(wall.Groups["side"].Value, mirrored.Groups["side"].Value);
        }
        catch
        {
            // Copied out of the test's temporary folder for inspection, overwriting those of an
            // earlier failure; the rethrow keeps the failure itself.
            File.Copy(Path.Combine(_dir, TakedownShowcase.WallName + ".png"), Path.Combine(Path.GetTempPath(), "takedown-wall-failed.png"), true);
            File.Copy(Path.Combine(_dir, TakedownShowcase.MirroredName + ".png"), Path.Combine(Path.GetTempPath(), "takedown-mirrored-failed.png"), true);
            throw;
        }
    }
}
