using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.Scenes;

/// <summary>
/// The city with a standing crowd, drawn by the game in a window: the culled, batched picture with the kept
/// shadow map against the one drawn the plain way, and the blob shadows under far characters.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CrowdPictureTests : FrameTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brenvik-crowd-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Texture2D Shot(string name, string scene, Dictionary<string, string>? env = null)
    {
        string file = Path.Combine(_dir, name + ".png");
        var run = WindowFactAttribute.RunGame(Path.Combine(_dir, name), TimeSpan.FromMinutes(3), env,
            "--scene", scene, "--frames", "10", "--screenshot", file);
        Assert.True(run.ExitCode == 0, $"the {name} run exited with {run.ExitCode}: {run.Output}");
        return ImageFile.Read(file) ?? throw new Xunit.Sdk.XunitException($"no picture from the {name} run");
    }

    private void Keep(string name) => File.Copy(Path.Combine(_dir, name + ".png"), Path.Combine(Path.GetTempPath(), "crowd-" + name + "-failed.png"), true);

    /// <summary>The crowd as the game lays it out, seen from the start view (built here, no window).</summary>
    private static (Camera cam, List<SkinnedMeshRenderer> bodies) Layout(string scene)
    {
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(scene);
        Tick(10);
        var bodies = new List<SkinnedMeshRenderer>();
        SceneObject.FindObjectsOfType(bodies);
        bodies.RemoveAll(b => !b.transform.root.gameObject.name.StartsWith("Standing ", StringComparison.Ordinal));
        return (Camera.main!, bodies);
    }

    [WindowFact]
    public void CullingBatchingAndTheKeptShadowMap_LeaveTheCrowdPictureUnchanged()
    {
        // the layout covers what culling could get wrong: bodies in view, across the picture's edges and behind
        var (cam, bodies) = Layout(CrowdScene.Name);
        int inside = 0, across = 0, behind = 0;
        foreach (var b in bodies)
        {
            var box = b.bounds;
            int on = 0, off = 0;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) != 0 ? box.max.X : box.min.X, (c & 2) != 0 ? box.max.Y : box.min.Y, (c & 4) != 0 ? box.max.Z : box.min.Z);
                var s = cam.WorldToScreenPoint(corner);
                if (s.Z > 0f && s.X >= 0f && s.X < 1280f && s.Y >= 0f && s.Y < 720f) on++; else off++;
            }
            if (off == 0) inside++;
            else if (on > 0) across++;
            else behind++;
        }
        Assert.True(inside >= 5 && across >= 1 && behind >= 5, $"{inside} bodies in view, {across} across an edge, {behind} out of it");

        var plain = new Dictionary<string, string>
        {
            [RenderWorld.NoCullingVariable] = "1",
            ["BRENVIK_NO_INSTANCING"] = "1",
            [RenderSettings.NoShadowCacheVariable] = "1",
        };
        var fast = Shot("fast", CrowdScene.Name);
        var slow = Shot("plain", CrowdScene.Name, plain);
        var empty = Shot("city", CityScene.Name);
        try
        {
            var (mean, far) = Difference(fast, slow);
            // The two paths round differently, which moves shadow-edge texels on the bodies: a few hundred
            // pixels apart. One body dropped where it crosses the picture's edge is thousands.
            Assert.True(mean < 0.5 && far < 1500, $"pictures differ: mean {mean:0.00} per channel, {far} pixels far apart");
            // and the crowd is really in the picture
            var (_, changed) = Difference(fast, empty);
            Assert.True(changed > 3000, $"only {changed} pixels show the crowd");
        }
        catch
        {
            Keep("fast"); Keep("plain"); Keep("city");
            throw;
        }
    }

    [WindowFact]
    public void FarCharacters_DarkenTheGroundRoundTheirFeet()
    {
        // seen from high up, where a flat patch on the ground shows
        var (cam, bodies) = Layout(CrowdScene.Above);
        var camPos = cam.transform.position;
        var rings = new List<(Vector3 feet, List<(int x, int y)> ring)>();
        var seen = new List<string>();
        foreach (var b in bodies)
        {
            var feet = b.transform.position;
            seen.Add($"{Vector3.Distance(feet, camPos):0} m at {cam.WorldToScreenPoint(feet)}");
            if (!RenderWorld.CastsBlobShadow(b, camPos)) continue;
            var sf = cam.WorldToScreenPoint(feet);
            // clear of the on-screen controls and the picture's edges
            if (sf.Z <= 0f || sf.X < 200f || sf.X > 1080f || sf.Y < 360f || sf.Y > 700f) continue;
            var ring = new List<(int, int)>();
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var s = cam.WorldToScreenPoint(feet + new Vector3(MathF.Cos(a), 0.02f, MathF.Sin(a)) * 0.22f);
                ring.Add(((int)s.X, 719 - (int)s.Y));
            }
            rings.Add((feet, ring));
        }
        Assert.True(rings.Count >= 3, $"only {rings.Count} far characters stand in a clear part of the view: {string.Join("; ", seen)}");

        var crowd = Shot("crowd", CrowdScene.Above);
        var city = Shot("city", CrowdScene.AboveEmpty);
        try
        {
            int shown = 0;
            var report = new List<string>();
            foreach (var (feet, ring) in rings)
            {
                int darker = 0;
                foreach (var (x, y) in ring)
                    if (Luma(crowd.GetPixel(x, y)) < Luma(city.GetPixel(x, y)) * 0.93f) darker++;
                if (darker >= 2) shown++;
                report.Add($"{feet}: {darker}/8");
            }
            Assert.True(shown * 2 >= rings.Count, $"blobs under {shown} of {rings.Count} far characters: {string.Join(", ", report)}");
        }
        catch
        {
            Keep("crowd"); Keep("city");
            throw;
        }
    }

    private static (double mean, int far) Difference(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        var pa = a.Pixels;
        var pb = b.Pixels;
        double sum = 0;
        int far = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            int d = Math.Abs(pa[i].r - pb[i].r) + Math.Abs(pa[i].g - pb[i].g) + Math.Abs(pa[i].b - pb[i].b);
            sum += d;
            if (d > 30) far++;
        }
        return (sum / pa.Length / 3.0, far);
    }

    private static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;
}
