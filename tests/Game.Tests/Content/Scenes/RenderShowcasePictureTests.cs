using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.Scenes;

/// <summary>
/// The graphics settings seen in pictures: the render showcase drawn by the game in a window once per setting
/// (all runs at once, shared by the tests) and compared where the scene puts a shadow, a roof line against the
/// sky, the foot of a wall and a line of text. Pixel places come from the same scene built here without a window.
/// </summary>
public sealed class RenderShowcaseRuns : IDisposable
{
    // the preset rows as the pipeline variable spells them
    public const string High = "map=1024;distance=50;cascades=2;split2=0.1;soft=1;softq=0";
    public const string Medium = "map=512;distance=20;cascades=1;soft=0";
    public const string Low = "map=256;distance=0;cascades=1;soft=0";
    /// <summary>A single large map over a short distance: the shadow's true outline to measure the others by.</summary>
    public const string Reference = "map=4096;distance=8;cascades=1;soft=0";

    private static readonly (string name, string pipeline)[] Settings =
    {
        ("high", High), ("medium", Medium), ("low", Low), ("reference", Reference),
        ("bloom", Medium + ";bloom=1"), ("tonemap", Medium + ";tonemap=1"), ("ao", Medium + ";ao=1"),
        ("scale50", Low + ";scale=0.5"), ("unshadowed", "shadows=0"),
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brenvik-render-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Texture2D?> _shots = new();
    private readonly Dictionary<string, string> _outputs = new();
    private readonly Lazy<bool> _ran;

    public RenderShowcaseRuns() => _ran = new Lazy<bool>(RunAll);

    private bool RunAll()
    {
        var runs = Settings.Select(s => Task.Run(() =>
        {
            string shot = Path.Combine(_dir, s.name + ".png");
            var env = new Dictionary<string, string> { ["BRENVIK_PIPELINE"] = s.pipeline, ["LP_NUM_THREADS"] = "2" };
            var r = WindowFactAttribute.RunGame(Path.Combine(_dir, s.name), TimeSpan.FromMinutes(4), env,
                "--scene", RenderShowcase.Name, "--frames", "8", "--screenshot", shot);
            return (s.name, shot, r);
        })).ToArray();
        Task.WaitAll(runs);
        foreach (var t in runs)
        {
            var (name, shot, r) = t.Result;
            _outputs[name] = $"exit {r.ExitCode}: {r.Output}";
            _shots[name] = r.ExitCode == 0 ? ImageFile.Read(shot) : null;
        }
        return true;
    }

    /// <summary>The picture drawn with one of the settings (the game's output in the failure when there is none).</summary>
    public Texture2D Shot(string name)
    {
        _ = _ran.Value;
        var img = _shots[name];
        Assert.True(img != null, $"the {name} run drew no picture: {_outputs[name]}");
        return img!;
    }

    public string Output(string name)
    {
        _ = _ran.Value;
        return _outputs[name];
    }

    /// <summary>Keeps a failing test's pictures where they can be looked at.</summary>
    public void Keep(params string[] names)
    {
        foreach (var n in names)
        {
            string p = Path.Combine(_dir, n + ".png");
            if (File.Exists(p)) File.Copy(p, Path.Combine(Path.GetTempPath(), "render-showcase-" + n + "-failed.png"), true);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[Collection(GameCollection.Name)]
public sealed class RenderShowcasePictureTests : FrameTest, IClassFixture<RenderShowcaseRuns>
{
    private readonly RenderShowcaseRuns _runs;
    private readonly Camera _cam;
    private readonly Vector3 _light;

    public RenderShowcasePictureTests(RenderShowcaseRuns runs)
    {
        _runs = runs;
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(RenderShowcase.Name);
        _cam = Camera.main!;
        _light = Vector3.Normalize(RenderWorld.Sun!.transform.forward);
    }

    private (int x, int y) Pixel(Vector3 world)
    {
        var s = _cam.WorldToScreenPoint(world);
        return ((int)MathF.Round(s.X), 720 - (int)MathF.Round(s.Y));
    }

    /// <summary>Where a point's shadow falls on the ground.</summary>
    private Vector3 OnGround(Vector3 p) => p + _light * (p.Y / -_light.Y);

    private static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    private static float Luma(Texture2D img, (int x, int y) p, int r = 2)
    {
        float sum = 0f;
        int n = 0;
        for (int y = p.y - r; y <= p.y + r; y++)
            for (int x = p.x - r; x <= p.x + r; x++) { sum += Luma(img.GetPixel(x, y)); n++; }
        return sum / n;
    }

    /// <summary>The box of pixels round the post's shadow, on the ground in front of the camera.</summary>
    private (int x0, int y0, int x1, int y1) PostShadowBox()
    {
        var c = RenderShowcase.PostCenter;
        var h = RenderShowcase.PostSize * 0.5f;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            var (x, y) = Pixel(OnGround(corner));
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        // the part of the shadow nearest the camera (inside the nearest of High's cascades), inside the picture
        var f = _cam.transform.forward;
        var p = _cam.transform.position;
        var near = p + Vector3.Normalize(new Vector3(f.X, 0f, f.Z)) * 4.5f;
        near.Y = 0f;
        float along = Vector3.Dot(near - p, f);
        near += Vector3.Normalize(new Vector3(f.X, 0f, f.Z)) * (4.5f - along) / MathF.Max(0.2f, new Vector2(f.X, f.Z).Length());
        int nearRow = Pixel(near).y;
        return (Math.Max(0, x0 - 10), Math.Max(y0, nearRow), Math.Min(1279, x1 + 10), Math.Min(719, y1));
    }

    private static double MeanDifference(Texture2D a, Texture2D b, (int x0, int y0, int x1, int y1) box)
    {
        double sum = 0;
        int n = 0;
        for (int y = box.y0; y <= box.y1; y++)
            for (int x = box.x0; x <= box.x1; x++) { sum += MathF.Abs(Luma(a.GetPixel(x, y)) - Luma(b.GetPixel(x, y))); n++; }
        return sum / Math.Max(1, n);
    }

    [WindowFact]
    public void ShadowsAreSharperAtHigh_ThanAtMedium_AndLowHasNone()
    {
        var high = _runs.Shot("high");
        var medium = _runs.Shot("medium");
        var low = _runs.Shot("low");
        var reference = _runs.Shot("reference");
        var unshadowed = _runs.Shot("unshadowed");
        try
        {
            var box = PostShadowBox();
            // against the sun left out, the ground under the post is darker at High and Medium, and the same at Low
            double dLow = MeanDifference(low, unshadowed, box);
            Assert.True(MeanDifference(high, unshadowed, box) > 0.03, $"no shadow at High in {box}");
            Assert.True(MeanDifference(medium, unshadowed, box) > 0.03, $"no shadow at Medium in {box}");
            Assert.True(dLow < 0.005, $"Low differs by {dLow:0.0000} from no shadows in {box}");

            // the outline: a big map over a short distance draws it truly; High's near cascade comes closer to it
            double dHigh = MeanDifference(high, reference, box), dMedium = MeanDifference(medium, reference, box);
            Assert.True(dHigh < dMedium * 0.75, $"High is {dHigh:0.0000} off the true outline, Medium {dMedium:0.0000} (box {box})");
        }
        catch
        {
            _runs.Keep("high", "medium", "low", "reference", "unshadowed");
            throw;
        }
    }

    [WindowFact]
    public void TheFarBlocksShadow_ShowsOnlyWithMoreThanOneCascade()
    {
        var high = _runs.Shot("high");
        var medium = _runs.Shot("medium");
        try
        {
            // ground in the middle of the far block's shadow, past the twenty metres one cascade reaches
            var far = RenderShowcase.FarBlockCenter;
            var shadowed = Pixel(OnGround(new Vector3(far.X + 3f, far.Y, far.Z - RenderShowcase.FarBlockSize.Z * 0.5f)));
            float depth = Vector3.Dot(OnGround(new Vector3(far.X + 3f, far.Y, far.Z)) - _cam.transform.position, _cam.transform.forward);
            Assert.True(depth > 22f, $"the far shadow lies {depth} m ahead");
            float h = Luma(high, shadowed), m = Luma(medium, shadowed);
            Assert.True(h < m * 0.8f, $"at {shadowed}: High (2 cascades) {h}, Medium (1 cascade) {m}");
        }
        catch
        {
            _runs.Keep("high", "medium");
            throw;
        }
    }

    [WindowFact]
    public void Bloom_BrightensTheRoofLineAgainstTheSky()
    {
        var plain = _runs.Shot("medium");
        var bloom = _runs.Shot("bloom");
        try
        {
            var far = RenderShowcase.FarBlockCenter;
            var top = far + new Vector3(0f, RenderShowcase.FarBlockSize.Y * 0.5f, -RenderShowcase.FarBlockSize.Z * 0.5f);
            var edge = Pixel(top);
            var justBelow = (edge.x, edge.y + 3);
            var deepBelow = Pixel(new Vector3(far.X, far.Y - 1f, top.Z));
            float gain = Luma(bloom, justBelow, 1) - Luma(plain, justBelow, 1);
            float inside = Luma(bloom, deepBelow, 1) - Luma(plain, deepBelow, 1);
            Assert.True(gain > 0.04f, $"the roof line just below the sky at {justBelow} gains {gain}");
            Assert.True(gain > inside * 2f, $"the roof line gains {gain}, the middle of the block {inside}");
        }
        catch
        {
            _runs.Keep("medium", "bloom");
            throw;
        }
    }

    [WindowFact]
    public void ToneMapping_ChangesTheColours()
    {
        var plain = _runs.Shot("medium");
        var toned = _runs.Shot("tonemap");
        double sum = 0;
        var a = plain.Pixels;
        var b = toned.Pixels;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i].r - b[i].r) + Math.Abs(a[i].g - b[i].g) + Math.Abs(a[i].b - b[i].b);
        double mean = sum / a.Length / 3.0;
        if (mean <= 6.0) _runs.Keep("medium", "tonemap");
        Assert.True(mean > 6.0, $"tone mapping moved the colours by {mean:0.00} of 255 on average");
    }

    [WindowFact]
    public void AmbientOcclusion_DarkensTheFootOfTheWall_NotTheOpenGround()
    {
        var plain = _runs.Shot("medium");
        var ao = _runs.Shot("ao");
        try
        {
            var w = RenderShowcase.WallCenter;
            var foot = Pixel(new Vector3(w.X + 1f, 0.05f, w.Z - RenderShowcase.WallSize.Z * 0.5f - 0.12f));
            var open = Pixel(new Vector3(3f, 0f, 10f));
            float footRatio = Luma(ao, foot, 1) / Luma(plain, foot, 1);
            float openRatio = Luma(ao, open) / Luma(plain, open);
            Assert.True(footRatio < 0.9f, $"the wall's foot at {foot} keeps {footRatio:0.00} of its light");
            Assert.True(openRatio > 0.97f, $"the open ground at {open} keeps {openRatio:0.00} of its light");
        }
        catch
        {
            _runs.Keep("medium", "ao");
            throw;
        }
    }

    /// <summary>Sum of the differences between neighbouring pixels in a box: how much fine detail it holds.</summary>
    private static double Detail(Texture2D img, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                sum += MathF.Abs(Luma(img.GetPixel(x + 1, y)) - Luma(img.GetPixel(x, y))) + MathF.Abs(Luma(img.GetPixel(x, y + 1)) - Luma(img.GetPixel(x, y)));
        return sum;
    }

    [WindowFact]
    public void HalfRenderScale_DrawsAHalfSizeScene_Blurrier_WithTheTextAsSharp()
    {
        Assert.Contains("drawn at 640x360 and scaled to the 1280x720 window", _runs.Output("scale50"), StringComparison.Ordinal);
        var full = _runs.Shot("low");
        var half = _runs.Shot("scale50");
        try
        {
            // the brick wall's joints and the yard's tiles
            var w = RenderShowcase.WallCenter;
            var (wx0, wy0) = Pixel(w + new Vector3(-2f, 1f, -0.2f));
            var (wx1, wy1) = Pixel(w + new Vector3(2f, -1f, -0.2f));
            double sceneFull = Detail(full, wx0, wy0, wx1, wy1), sceneHalf = Detail(half, wx0, wy0, wx1, wy1);
            Assert.True(sceneHalf < sceneFull * 0.8, $"the wall holds {sceneHalf:0} of detail at half scale against {sceneFull:0}");

            // the caption across the top middle
            double textFull = Detail(full, 440, 30, 840, 95), textHalf = Detail(half, 440, 30, 840, 95);
            Assert.True(Math.Abs(textHalf - textFull) < textFull * 0.05, $"the caption holds {textHalf:0} at half scale against {textFull:0}");
        }
        catch
        {
            _runs.Keep("low", "scale50");
            throw;
        }
    }
}
