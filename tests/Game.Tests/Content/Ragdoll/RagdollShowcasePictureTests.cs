using Brenvik.Content.Ragdoll;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Content.Ragdoll;

/// <summary>A figure thrown as a ragdoll on the city's plaza, pictured by the game in a window before and after.</summary>
[Collection(GameCollection.Name)]
public sealed class RagdollShowcasePictureTests : FrameTest
{
    private readonly string _dir;

    public RagdollShowcasePictureTests() => _dir = Owned(new TempFolder("brenvik-ragdoll-")).Path;

    /// <summary>The box around the body's orange pixels, and how many there are.</summary>
    private (int left, int top, int right, int bottom, int count) Body(int frames)
    {
        var img = WindowPictures.Shoot(_dir, Path.Combine(_dir, $"ragdoll-{frames}.png"), frames, new[] { "--scene", RagdollShowcase.Name });
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (int y = 0; y < img!.height; y++)
            for (int x = 0; x < img.width; x++)
            {
                var c = img.GetPixel(x, y);
                if (c.r < 0.35f || c.r < 1.6f * c.g || c.b > 0.4f * c.g + 0.05f) continue;
                count++;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return (left, top, right, bottom, count);
    }

    [WindowFact]
    public void ThrownFigure_StandsBefore_AndLiesOnTheGroundAfter()
    {
        var before = Body(10);
        var after = Body(240);
        Assert.True(before.count > 500, $"no standing figure in the first picture ({before.count} body pixels)");
        Assert.True(after.count > 300, $"no body in the second picture ({after.count} body pixels)");
        int standing = before.bottom - before.top, lying = after.bottom - after.top;
        Assert.True(standing > 120, $"the figure stands only {standing} px tall");
        Assert.True(lying < standing * 0.4f, $"the body is {lying} px tall after the throw, against {standing} px standing");
        // On the ground: its lowest point is about where the feet stood (the ground line), not above it.
        Assert.InRange(after.bottom, before.bottom - 40, before.bottom + 40);
        Assert.True(after.right > before.right, "thrown to the right");
    }
}
