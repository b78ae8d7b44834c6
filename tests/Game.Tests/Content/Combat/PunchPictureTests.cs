using System.Globalization;
using System.Text.RegularExpressions;
using Brenvik.Content.Combat;
using Engine.Rendering;

namespace Game.Tests.Content.Combat;

/// <summary>
/// A punch played by the game in a window, pictured from the side at its impact: the (magenta) player's striking hand
/// is on the (cyan) partner's silhouette, and the two face each other.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class PunchPictureTests : FrameTest
{
    private readonly string _dir;

    public PunchPictureTests() => _dir = Owned(new TempFolder("brenvik-punch-")).Path;

    [GeneratedRegex(@"Combat showcase impact: .*attack (?<attack>\S+), hand \((?<hx>-?\d+),(?<hy>-?\d+)\), facing (?<facing>-?[\d.]+)")]
    private static partial Regex Report();

    private static bool IsPartner(Engine.Mathematics.Color c) => c.b > 0.35f && c.g > 0.3f && c.r < 0.5f * c.b;
    private static bool IsPlayer(Engine.Mathematics.Color c) => c.r > 0.45f && c.b > 0.35f && c.g < 0.45f * c.r;

    [WindowFact]
    public void AtThePunchesImpact_TheHandIsOnTheTargetsSilhouette_AndTheyFaceEachOther()
    {
        string shot = Path.Combine(_dir, "punch.png");
        var run = WindowFactAttribute.RunGame(_dir, TimeSpan.FromMinutes(3), "--scene", CombatShowcase.PunchName, "--frames", "200", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var m = Report().Match(run.Output);
        Assert.True(m.Success, "the punch never reached its impact: " + run.Output);
        var img = ImageFile.Read(shot);
        Assert.NotNull(img);
        try
        {
            Assert.Equal("Punch", m.Groups["attack"].Value);
            Assert.True(float.Parse(m.Groups["facing"].Value, CultureInfo.InvariantCulture) < -0.9f, "the two do not face each other: " + m.Value);
            int hx = int.Parse(m.Groups["hx"].Value, CultureInfo.InvariantCulture);
            int hy = img!.height - int.Parse(m.Groups["hy"].Value, CultureInfo.InvariantCulture);
            // the hand is on the partner's silhouette (the fist meets its chest), and the arm reaches it
            int Count(int radius, Func<Engine.Mathematics.Color, bool> test)
            {
                int n = 0;
                for (int y = hy - radius; y <= hy + radius; y++)
                    for (int x = hx - radius; x <= hx + radius; x++)
                        if (x >= 0 && y >= 0 && x < img.width && y < img.height && test(img.GetPixel(x, y))) n++;
                return n;
            }
            Assert.True(Count(8, IsPartner) > 10, $"the hand at ({hx},{hy}) is not on the partner");
            Assert.True(Count(50, IsPlayer) > 20, $"the player's arm does not reach ({hx},{hy})");
            // seen from the side, the two figures meet: their extents across the picture touch or overlap
            int pl = int.MaxValue, pr = -1, tl = int.MaxValue, tr = -1;
            for (int y = 0; y < img.height; y++)
                for (int x = 0; x < img.width; x++)
                {
                    var c = img.GetPixel(x, y);
                    if (IsPlayer(c)) { pl = Math.Min(pl, x); pr = Math.Max(pr, x); }
                    if (IsPartner(c)) { tl = Math.Min(tl, x); tr = Math.Max(tr, x); }
                }
            Assert.True(pr > 0 && tr > 0, "a figure is missing from the picture");
            Assert.True(pl <= tr + 4 && tl <= pr + 4, $"the figures do not meet: player {pl}-{pr}, partner {tl}-{tr}");
        }
        catch
        {
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "punch-failed.png"), true);
            throw;
        }
    }
}
