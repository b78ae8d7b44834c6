using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.NPCs;
using Engine.Core;
using Engine.Rendering;
using TestKit;

namespace Game.Tests.Content.NPCs;

/// <summary>
/// The plaza's people in the game's own screenshots, against the same view with nobody there: the sitter covers
/// the seat, the leaner the shop front, and the knocked-down NPC the street where it fell.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlazaPeoplePictureTests : FrameTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brenvik-plaza-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Shot(string name, string scene)
    {
        string file = Path.Combine(_dir, name + ".png");
        var run = WindowFactAttribute.RunGame(Path.Combine(_dir, name), TimeSpan.FromMinutes(3), "--scene", scene, "--frames", "240", "--seed", "3", "--screenshot", file);
        Assert.True(run.ExitCode == 0, run.Output);
        return file;
    }

    [WindowFact]
    public void TheSitterCoversTheSeat_TheLeanerTheShopFront_AndTheFallenTheGroundWhereItFell()
    {
        var places = Places();
        string people = Shot("people", PlazaPeopleShowcase.Name), empty = Shot("empty", PlazaPeopleShowcase.EmptyName);
        var a = ImageFile.Read(people)!;
        var b = ImageFile.Read(empty)!;
        try
        {
            foreach (var (what, at, r) in places)
            {
                float d = Difference(a, b, at, r);
                Assert.True(d > 0.08f, $"{what}: the picture round {at} hardly differs from the empty view ({d:0.000} per channel)");
            }
            // and nothing else changed: the sky over the far street
            Assert.True(Difference(a, b, (640, 150), 20) < 0.01f, "the view itself differs");
        }
        catch
        {
            File.Copy(people, Path.Combine(Path.GetTempPath(), "plaza-people-failed.png"), true);
            File.Copy(empty, Path.Combine(Path.GetTempPath(), "plaza-people-empty-failed.png"), true);
            throw;
        }
    }

    /// <summary>The seat under the sitter, the leaner's chest and the ground where the knocked-down NPC lies, on the screen (built here without a window).</summary>
    private static List<(string what, (int x, int y) at, int r)> Places()
    {
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(PlazaPeopleShowcase.Name);
        Tick(2);
        var cam = Camera.main!;
        var points = new List<Brenvik.NPCs.Scripts.NPCInteractPoint>();
        SceneObject.FindObjectsOfType(points);
        var lean = points.Single(p => p.gameObject.name == "Shop Front West").SyncJoint!.position;
        (int, int) Screen(Vector3 p)
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0f && s.X > 20f && s.X < 1260f && s.Y > 20f && s.Y < 700f, $"{p} is out of the view at {s}");
            return ((int)s.X, 720 - (int)s.Y);
        }
        var places = new List<(string, (int, int), int)>
        {
            ("the sitter on the seat", Screen(CityInteractionPoints.SouthSeat + new Vector3(0f, 0.25f, 0f)), 4),
            ("the leaner at the shop front", Screen(lean + new Vector3(0f, 1.2f, 0f)), 3),
            // it stood facing +x and folds forward where it stood: its body lies on the street just ahead of its feet
            ("the fallen on the ground", Screen(PlazaPeopleShowcase.DownAt + new Vector3(0.8f, 0.1f, 0f)), 12),
        };
        FrameLoop.ResetAll();
        return places;
    }

    /// <summary>Mean difference per channel (0 to 1) of the two pictures within <paramref name="r"/> px of <paramref name="at"/>.</summary>
    private static float Difference(Texture2D a, Texture2D b, (int x, int y) at, int r)
    {
        double sum = 0;
        int n = 0;
        for (int y = at.y - r; y <= at.y + r; y++)
            for (int x = at.x - r; x <= at.x + r; x++)
            {
                if (x < 0 || y < 0 || x >= a.width || y >= a.height) continue;
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                sum += (MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b)) / 3f;
                n++;
            }
        return n == 0 ? 0f : (float)(sum / n);
    }
}
