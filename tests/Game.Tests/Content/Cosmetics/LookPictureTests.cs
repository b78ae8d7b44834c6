/*
 * Judges rendered looks by colour. Each test names a scene; Shot runs the game on it, has it save
 * a screenshot and reads that back, and Find then gathers the pixels of each garment's hue into a
 * Region. Worn, Above and SameColumn compare those regions by size, height and sideways position.
 * The hue bands and pixel counts are tied to the showcase colours and the picture size, so
 * changing either means measuring them again.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.Cosmetics;

/// <summary>
/// The two showcase looks rendered in a window from the front and the side: each piece's colour shows where
/// that piece is worn on the body (hat over the face, top on the chest, trousers below it, shoes at the feet),
/// all in one column with the body rather than floating beside it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LookPictureTests : FrameTest
{
    private readonly string _dir;

    public LookPictureTests() => _dir = Owned(new TempFolder("brenvik-look-")).Path;

    /// <summary>
    /// Edges are inclusive pixel positions, with rows counted downwards. When nothing matched,
    /// Count is 0, Left and Top are int.MaxValue, and Right, Bottom and both centres are -1.
    /// </summary>
    private readonly record struct Region(int Count, int Left, int Top, int Right, int Bottom, float CentreX, float CentreY);

    /// <summary>Where the pixels of a hue (degrees) with some saturation lie.</summary>
    private static Region Find(Texture2D img, float hue, float range, float minSaturation = 0.35f, float minValue = 0.12f)
    {
        int n = 0, l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        double sx = 0, sy = 0;
        for (int y = 0; y < img.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                Color.RGBToHSV(img.GetPixel(x, y), out float h, out float s, out float v);
                float d = MathF.Abs(h * 360f - hue);
                // Hue is a circle, so the shorter way round counts: 355 against 5 differs by 350,
                // which becomes 10.
                d = MathF.Min(d, 360f - d);
                // Greyish and very dark pixels are dropped because their hue is mostly noise and
                // could match any garment.
                if (d > range || s < minSaturation || v < minValue) continue;
                n++;
                sx += x;
                sy += y;
                l = Math.Min(l, x); r = Math.Max(r, x); t = Math.Min(t, y); b = Math.Max(b, y);
            }
        return new Region(n, l, t, r, b, n == 0 ? -1f : (float)(sx / n), n == 0 ? -1f : (float)(sy / n));
    }

    private Texture2D Shot(string scene)
    {
        string file = Path.Combine(_dir, scene + ".png");
        // The run gets 150 frames to load and settle the scene, and is given three minutes at
        // most.
        var run = WindowFactAttribute.RunGame(_dir, TimeSpan.FromMinutes(3), "--scene", scene, "--frames", "150", "--screenshot", file);
        Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.Output}");
        var img = ImageFile.Read(file);
        Assert.NotNull(img);
        return img!;
    }

    /// <summary>
    /// Has to be asked before Above or SameColumn: an empty region has its centre at -1, which
    /// would pass as being above everything.
    /// </summary>
    private static void Worn(Region piece, string what, int minPixels)
        => Assert.True(piece.Count >= minPixels, $"the {what} shows {piece.Count} pixels");

    /// <summary>
    /// A smaller row number is higher up. Centres are compared rather than edges, so garments may
    /// overlap, as a jacket does with what is under it.
    /// </summary>
    private static void Above(Region upper, Region lower, string what)
        => Assert.True(upper.CentreY < lower.CentreY, $"the {what} are in the wrong order ({upper.CentreY} vs {lower.CentreY})");

    private static void SameColumn(Region a, Region b, float width, string what)
        => Assert.True(MathF.Abs(a.CentreX - b.CentreX) < width, $"the {what} are not on one body ({a.CentreX} vs {b.CentreX})");

    [WindowFact]
    public void TheStreetLook_FromTheFront_CapOverJacketOverBoots_OnOneBody() => Street("Look_Street_Front");

    [WindowFact]
    public void TheStreetLook_FromTheSide_HasTheBackpackOnTheJacketsBack() => Street("Look_Street_Side");

    [WindowFact]
    public void TheRunnerLook_FromTheFront_BeanieOverTankOverShorts_OnOneBody() => Runner("Look_Runner_Front");

    [WindowFact]
    public void TheRunnerLook_FromTheSide_BeanieOverTankOverShorts_OnOneBody() => Runner("Look_Runner_Side");

    private void Street(string scene)
    {
        var img = Shot(scene);
        // This band crosses zero: it takes hues from 355 through 0 to 15. The boots' band begins
        // at 14, so the two nearly meet and neither has room to widen.
        var cap = Find(img, 5f, 10f, 0.5f);
        var jacket = Find(img, 82f, 12f, 0.3f, 0.12f);
        var boots = Find(img, 22f, 8f, 0.6f);
        Worn(cap, "cap", 300);
        Worn(jacket, "jacket", 8000);
        Worn(boots, "boots", 400);
        Above(cap, jacket, "cap and jacket");
        Above(jacket, boots, "jacket and boots");
        SameColumn(cap, jacket, 80f, "cap and jacket");
        SameColumn(jacket, boots, 80f, "jacket and boots");
        // the jacket hangs from the shoulders to the hips, not beside the body
        Assert.InRange(jacket.Bottom - jacket.Top, 150, 420);
        if (scene.EndsWith("Side", StringComparison.Ordinal))
        {
            // In the side view the back is towards the left of the picture. The pack's right edge
            // must lie between 20 pixels left of the jacket and the jacket's centre: with a jacket
            // starting at 300 and centred on 350, anywhere from 280 to 350 passes.
            var pack = Find(img, 168f, 10f, 0.5f);
            Worn(pack, "backpack", 800);
            Assert.True(pack.Right <= jacket.CentreX && pack.Right >= jacket.Left - 20, $"the backpack ({pack.Left}-{pack.Right}) is not on the jacket's back ({jacket.Left}-{jacket.Right})");
        }
    }

    private void Runner(string scene)
    {
        var img = Shot(scene);
        // The three bands, 271 to 295, 40 to 56 and 197 to 213 degrees, lie well apart, so no
        // pixel can count for two garments.
        var beanie = Find(img, 283f, 12f, 0.4f);
        var tank = Find(img, 48f, 8f, 0.6f, 0.3f);
        var shorts = Find(img, 205f, 8f, 0.6f);
        Worn(beanie, "beanie", 300);
        Worn(tank, "tank top", 3000);
        Worn(shorts, "shorts", 4000);
        Above(beanie, tank, "beanie and tank top");
        Above(tank, shorts, "tank top and shorts");
        SameColumn(beanie, tank, 80f, "beanie and tank top");
        SameColumn(tank, shorts, 80f, "tank top and shorts");
        // shorts end above the knees: well short of the feet
        Assert.True(shorts.Bottom < img.height - 150, $"the shorts reach row {shorts.Bottom}");
    }
}
