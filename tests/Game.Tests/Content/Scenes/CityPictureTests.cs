using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.Scenes;

/// <summary>The city as the player first sees it, rendered by the game in a window and read back from its screenshot.</summary>
[Collection(GameCollection.Name)]
public sealed class CityPictureTests : FrameTest
{
    private readonly string _dir;

    public CityPictureTests() => _dir = Owned(new TempFolder("brenvik-city-")).Path;

    [WindowFact]
    public void CityScreenshot_ShowsSkyAboveGround_AndLitFacesBrighterThanShadowedOnes()
    {
        string shot = Path.Combine(_dir, "city.png");
        var run = WindowFactAttribute.RunGame(_dir, TimeSpan.FromMinutes(3), "--scene", "City", "--frames", "10", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var img = ImageFile.Read(shot);
        Assert.NotNull(img);
        Assert.Equal((1280, 720), (img!.width, img.height));

        try
        {
            // sky at the top (between the towers): blue over red along much of the top row
            int skyCount = 0, groundCount = 0, samples = 0;
            Color sky = default;
            for (int x = 8; x < img.width; x += 32, samples++)
            {
                var top = Average(img, x, 4, 3);
                if (top.b > top.r + 0.15f) { skyCount++; sky = top; }
                // ground at the bottom: grey street or pavement
                var bottom = Average(img, x, img.height - 5, 3);
                if (MathF.Abs(bottom.b - bottom.r) < 0.08f && bottom.b < 0.95f) groundCount++;
            }
            Assert.True(skyCount > samples / 4, $"only {skyCount} of {samples} samples along the top are sky");
            Assert.True(groundCount > samples * 3 / 4, $"only {groundCount} of {samples} samples along the bottom are ground");

            // the same building seen on a face the sun reaches and on one it does not
            var (lit, dark) = FindLitAndShadowedFaces();
            var litColor = Average(img, lit.x, lit.y, 6);
            var darkColor = Average(img, dark.x, dark.y, 6);
            Assert.True(Luma(litColor) > Luma(darkColor) * 1.2f,
                $"lit face at {lit} is {litColor}, shadowed face at {dark} is {darkColor}");
        }
        catch
        {
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "city-picture-failed.png"), true);
            throw;
        }
    }

    [WindowFact]
    public void InstancedAndPerObjectDrawing_GiveTheSamePicture()
    {
        // Guards the instance attribute's fixed location: when it overlaps the mesh attributes, meshes drawn
        // after an instanced draw lose their normals and colours, and the two pictures part ways.
        string a = Path.Combine(_dir, "instanced.png"), b = Path.Combine(_dir, "per-object.png");
        var r1 = WindowFactAttribute.RunGame(Path.Combine(_dir, "1"), TimeSpan.FromMinutes(3), "--scene", "City", "--frames", "6", "--screenshot", a);
        var r2 = WindowFactAttribute.RunGame(Path.Combine(_dir, "2"), TimeSpan.FromMinutes(3),
            new Dictionary<string, string> { ["BRENVIK_NO_INSTANCING"] = "1" }, "--scene", "City", "--frames", "6", "--screenshot", b);
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.Output + r2.Output);
        var ia = ImageFile.Read(a)!;
        var ib = ImageFile.Read(b)!;
        double sum = 0;
        int far = 0;
        var pa = ia.Pixels;
        var pb = ib.Pixels;
        for (int i = 0; i < pa.Length; i++)
        {
            int d = Math.Abs(pa[i].r - pb[i].r) + Math.Abs(pa[i].g - pb[i].g) + Math.Abs(pa[i].b - pb[i].b);
            sum += d;
            if (d > 30) far++;
        }
        double mean = sum / pa.Length / 3.0;
        Assert.True(mean < 1.0 && far < pa.Length / 200, $"pictures differ: mean {mean:0.00} per channel, {far} pixels far apart");
    }

    private static float Luma(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    private static Color Average(Texture2D img, int cx, int cy, int r)
    {
        Color sum = default;
        int n = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                sum += img.GetPixel(x, y);
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// Builds the same scene here (no window), and finds on one building a face point the camera sees that the
    /// sun lights (facing it, no box between it and the sun) and one on a face turned away from the sun.
    /// Returns picture pixels (origin top left).
    /// </summary>
    private static ((int x, int y) lit, (int x, int y) dark) FindLitAndShadowedFaces()
    {
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(CityScene.Name);
        var cam = Camera.main!;
        var sun = RenderWorld.Sun!;
        var toSun = -Vector3.Normalize(sun.transform.forward);
        var boxes = new List<MeshRenderer>();
        SceneObject.FindObjectsOfType(boxes);
        var camPos = cam.transform.position;

        foreach (var b in boxes)
        {
            var name = b.gameObject.name;
            // the building bodies only ("Building 3"), not their roofs and awnings
            if (!name.StartsWith("Building ", StringComparison.Ordinal) || name.Split(' ').Length != 2) continue;
            (int, int)? lit = null, dark = null;
            var t = b.transform;
            for (int axis = 0; axis < 3; axis += 2)
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var localN = Vector3.Zero;
                    localN[axis] = sign;
                    var n = Vector3.Normalize(t.TransformDirection(localN));
                    // a point on the face, 60 % of the way up, clear of the street-level awning
                    var local = localN * 0.5f + new Vector3(0f, 0.1f, 0f);
                    var p = t.TransformPoint(local);
                    if (!SeenFromCamera(cam, boxes, b, p, camPos)) continue;
                    // the upper middle of the picture, clear of the on-screen controls at the sides and bottom
                    var sp = cam.WorldToScreenPoint(p);
                    if (sp.Y < 360f || sp.X < 200f || sp.X > 1080f) continue;
                    float ndl = Vector3.Dot(n, toSun);
                    var s = cam.WorldToScreenPoint(p);
                    var px = ((int)s.X, 720 - (int)s.Y);
                    if (ndl > 0.3f && FirstHit(boxes, p + n * 0.05f, toSun, 500f, null).hit == null) lit ??= px;
                    else if (ndl < -0.1f) dark ??= px;
                }
            if (lit != null && dark != null) return (lit.Value, dark.Value);
        }
        throw new Xunit.Sdk.XunitException("no building shows the camera both a sunlit and a shadowed face");
    }

    private static bool SeenFromCamera(Camera cam, List<MeshRenderer> boxes, MeshRenderer target, Vector3 p, Vector3 camPos)
    {
        var s = cam.WorldToScreenPoint(p);
        if (s.Z <= 0f || s.X < 20f || s.X > 1260f || s.Y < 20f || s.Y > 700f) return false;
        var d = p - camPos;
        float dist = d.Length();
        var (hit, at) = FirstHit(boxes, camPos, d / dist, dist + 1f, null);
        return hit == target && MathF.Abs(at - dist) < 0.05f;
    }

    /// <summary>The nearest unit-cube renderer a ray meets, and at what distance.</summary>
    private static (MeshRenderer? hit, float distance) FirstHit(List<MeshRenderer> boxes, Vector3 origin, Vector3 dir, float max, MeshRenderer? ignore)
    {
        MeshRenderer? best = null;
        float bestT = max;
        foreach (var b in boxes)
        {
            if (b == ignore) continue;
            var inv = b.transform.worldToLocalMatrix;
            var o = Vector3.Transform(origin, inv);
            var d = Vector3.TransformNormal(dir, inv);
            float t0 = 0f, t1 = float.MaxValue;
            bool miss = false;
            for (int i = 0; i < 3 && !miss; i++)
            {
                if (MathF.Abs(d[i]) < 1e-9f) { if (o[i] < -0.5f || o[i] > 0.5f) miss = true; continue; }
                float a = (-0.5f - o[i]) / d[i], c = (0.5f - o[i]) / d[i];
                if (a > c) (a, c) = (c, a);
                t0 = MathF.Max(t0, a);
                t1 = MathF.Min(t1, c);
                if (t0 > t1) miss = true;
            }
            // t is in units of the world direction, since d is the world direction mapped into the box
            if (!miss && t0 < bestT) { bestT = t0; best = b; }
        }
        return (best, bestT);
    }
}
