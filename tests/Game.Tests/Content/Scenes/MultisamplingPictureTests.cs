using Brenvik.Content.Scenes;
using Engine.Rendering;

namespace Game.Tests.Content.Scenes;

/// <summary>
/// Multisampling where the scene is drawn at a lower render scale: the render showcase at scale 70 in a window
/// opened with and without it. The scaled scene's edges must come out smoothed, the rest of the picture as it was.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class MultisamplingPictureTests : FrameTest
{
    private const string Scaled = "map=256;distance=0;cascades=1;soft=0;scale=0.7";

    private (Texture2D shot, string log) Run(string dir, params string[] extra)
    {
        string name = extra.Length == 0 ? "plain" : "msaa", data = Path.Combine(dir, name);
        var env = new Dictionary<string, string> { ["BRENVIK_PIPELINE"] = Scaled, ["LP_NUM_THREADS"] = "2" };
        var shot = WindowPictures.Shoot(data, Path.Combine(dir, name + ".png"), 8, new[] { "--scene", RenderShowcase.Name }.Concat(extra).ToArray(), env: env);
        string logFile = Path.Combine(data, "game.log");
        return (shot, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    private static float Luma(Texture2D img, int x, int y)
    {
        var c = img.GetPixel(x, y);
        return (0.3f * c.r + 0.59f * c.g + 0.11f * c.b) * 255f;
    }

    [WindowFact]
    public void AtRenderScale70_EdgesAreSmoothed_AndNothingElseChanges()
    {
        var dir = Owned(new TempFolder());
        var plainRun = Task.Run(() => Run(dir.Path));
        var msaaRun = Task.Run(() => Run(dir.Path, "--msaa"));
        var (plain, _) = plainRun.Result;
        var (msaa, log) = msaaRun.Result;
        Assert.Contains("4x multisampled", log);

        int differing = 0, atEdges = 0;
        for (int y = 2; y < plain.height - 2; y++)
            for (int x = 2; x < plain.width - 2; x++)
            {
                float p = Luma(plain, x, y);
                if (MathF.Abs(p - Luma(msaa, x, y)) < 8f) continue;
                differing++;
                // an edge of the plain picture within two pixels: a strong step in brightness there
                float step = 0f;
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++) step = MathF.Max(step, MathF.Abs(Luma(plain, x + dx, y + dy) - p));
                if (step >= 24f) atEdges++;
            }
        if (differing < 1000 || atEdges < differing * 0.9f)
        {
            File.Copy(Path.Combine(dir.Path, "plain.png"), Path.Combine(Path.GetTempPath(), "msaa-scaled-plain-failed.png"), true);
            File.Copy(Path.Combine(dir.Path, "msaa.png"), Path.Combine(Path.GetTempPath(), "msaa-scaled-msaa-failed.png"), true);
        }
        Assert.True(differing >= 1000, $"only {differing} pixels changed with multisampling: the scaled scene is not multisampled");
        Assert.True(atEdges >= differing * 0.9f, $"{differing - atEdges} of {differing} changed pixels are away from any edge");
    }
}
