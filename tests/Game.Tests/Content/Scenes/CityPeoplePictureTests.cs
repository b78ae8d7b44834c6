/*
 * Checks that three people are visible in the city's opening view and have left their places five
 * seconds later. FindThreeAhead first loads the scene in this process to work out each person's
 * screen position and top colour. The game is then run twice to take screenshots at different
 * frames, and Count looks for those colours at the same positions in both pictures. Hue supplies
 * the colour distance that Count relies on.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Engine.Core;
using Engine.Rendering;
using TestKit;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Scenes;

/// <summary>The people in the first view of the city, from the game's own screenshots.</summary>
[Collection(GameCollection.Name)]
public sealed class CityPeoplePictureTests : FrameTest
{
    /// <summary>
    /// The random suffix keeps each test instance in its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brenvik-people-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void TheStartView_ShowsThreePeopleAheadToldApartByColour_WhoHaveMovedFiveSecondsLater()
    {
        var ahead = FindThreeAhead();
        string first = Path.Combine(_dir, "start.png"), later = Path.Combine(_dir, "later.png");
        var r1 = WindowFactAttribute.RunGame(Path.Combine(_dir, "1"), TimeSpan.FromMinutes(3), "--scene", CityScene.Name, "--frames", "3", "--screenshot", first);
        // 300 frames after the first shot, which is five seconds at 60 frames per second.
        var r2 = WindowFactAttribute.RunGame(Path.Combine(_dir, "2"), TimeSpan.FromMinutes(3), "--scene", CityScene.Name, "--frames", "303", "--screenshot", later);
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.Output + r2.Output);
        var a = ImageFile.Read(first)!;
        var b = ImageFile.Read(later)!;
        try
        {
            for (int i = 0; i < ahead.Count; i++)
            {
                var (px, top, others) = ahead[i];
                int mine = Count(a, px, top, others);
                Assert.True(mine >= 12, $"person {i}: only {mine} pixels of its top ({top}) round {px} in the first picture");
                int after = Count(b, px, top, others);
                // Integer division sets the limit: with 12 pixels at first, at most 3 may remain.
                Assert.True(after < mine / 3, $"person {i}: still {after} of {mine} top pixels round {px} five seconds later");
            }
        }
        catch
        {
            // The pictures are copied out because Dispose deletes their folder even when the test
            // fails.
            File.Copy(first, Path.Combine(Path.GetTempPath(), "city-people-start-failed.png"), true);
            File.Copy(later, Path.Combine(Path.GetTempPath(), "city-people-later-failed.png"), true);
            throw;
        }
    }

    /// <summary>Pixels within 20 px of <paramref name="at"/> whose hue is nearer this top colour than the others'.</summary>
    private static int Count(Texture2D img, (int x, int y) at, Color top, Color[] others)
    {
        int n = 0;
        // The window is 41 by 41 pixels, and the parts beyond the picture's edge are skipped.
        for (int y = at.y - 20; y <= at.y + 20; y++)
            for (int x = at.x - 20; x <= at.x + 20; x++)
            {
                if (x < 0 || y < 0 || x >= img.width || y >= img.height) continue;
                var c = img.GetPixel(x, y);
                float d = Hue(c, top);
                if (d > 0.05f) continue;
                bool nearest = true;
                // A tie counts against the pixel, so a colour equally near two tops is credited to
                // neither.
                foreach (var o in others) if (Hue(c, o) <= d) nearest = false;
                if (nearest) n++;
            }
        return n;
    }

    /// <summary>Distance between two colours' chromaticities (light and shade change brightness, not this); saturated pixels only.</summary>
    private static float Hue(Color c, Color reference)
    {
        float s = c.r + c.g + c.b, t = reference.r + reference.g + reference.b;
        // Dark or greyish pixels have no dependable hue; the maximum value puts them beyond the
        // threshold in Count.
        if (s < 0.15f || MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b)) < 0.12f) return float.MaxValue;
        // Dividing by the sum removes brightness: (0.6, 0.3, 0.1) and its shade (0.3, 0.15, 0.05)
        // both become (0.6, 0.3, 0.1), at distance 0.
        return MathF.Abs(c.r / s - reference.r / t) + MathF.Abs(c.g / s - reference.g / t) + MathF.Abs(c.b / s - reference.b / t);
    }

    /// <summary>The first three people of the start group, built here without a window: where their chests show and the colour of their tops.</summary>
    private static List<((int x, int y) px, Color top, Color[] others)> FindThreeAhead()
    {
        GameContent.Register();
        // The positions are used as pixels in the screenshots, so this size has to match theirs.
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(CityScene.Name);
        Tick(1);
        var npcs = new List<NPCController>();
        SceneObject.FindObjectsOfType(npcs);
        var cam = Camera.main!;
        // Who is picked depends on the order in which FindObjectsOfType lists them.
        var three = npcs.Take(3).ToList();
        // The top's colour is read from one texel of the second material's texture, so reordering
        // materials or repainting that texel changes what is searched for.
        var tops = three.Select(n => n.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMaterials[1]!.mainTexture!.GetPixel(1, 0)).ToArray();
        var result = new List<((int, int), Color, Color[])>();
        for (int i = 0; i < 3; i++)
        {
            var s = cam.WorldToScreenPoint(three[i].transform.position + new Vector3(0f, 1.25f, 0f));
            // The person must be in front of the camera and about 20 px inside the edges, which
            // leaves room for the window in Count.
            Assert.True(s.Z > 0f && s.X > 20f && s.X < 1260f && s.Y > 20f && s.Y < 700f, $"person {i} is out of the start view at {s}");
            // Screen y runs upwards and picture rows run downwards, so a y of 700 becomes row 20.
            result.Add((((int)s.X, 720 - (int)s.Y), tops[i], tops.Where((_, k) => k != i).ToArray()));
        }
        FrameLoop.ResetAll();
        return result;
    }
}
