using Brenvik.Content.Scenes;
using Brenvik.VisualEffects;
using Engine.Rendering;
using Engine.Storage;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.Scenes;

/// <summary>The effects showcase in a window: the light hit's sparks on the left, the heavy hit's ring and sparks on the right.</summary>
[Collection(GameCollection.Name)]
public sealed class EffectsPictureTests : FrameTest
{
    // spark and ring colours: bright, warm, well apart from the sky, the yard and the posts
    private static bool Fiery(Color c) => c.r > 0.8f && c.r - c.b > 0.3f && c.g > 0.35f;

    private static (int left, int right) FieryPixels(Texture2D img)
    {
        int left = 0, right = 0;
        for (int y = 0; y < img.height; y += 2)
            for (int x = 0; x < img.width; x += 2)
                if (Fiery(img.GetPixel(x, y))) { if (x < img.width / 2) left++; else right++; }
        return (left, right);
    }

    private Texture2D Shot(int quality)
    {
        using var data = new TempDataDir();
        PlayerPrefs.SetInt(VisualEffectsManager.QualityKey, quality);
        PlayerPrefs.Save();
        return WindowPictures.Shoot(data.Path, Path.Combine(data.Path, "effects.png"), 90, new[] { "--scene", EffectsShowcase.Name },
            keepAs: $"effects-quality-{quality}.png");
    }

    [WindowFact]
    public void HitEffects_AreInThePicture_AndTheRicherKindOnlyWithHighQuality()
    {
        var (lowLeft, lowRight) = FieryPixels(Shot(0));
        var (highLeft, highRight) = FieryPixels(Shot(1));
        Assert.True(lowLeft > 30, $"no sparks of the light hit at quality 0 ({lowLeft} fiery pixels)");
        Assert.True(highLeft > 30, $"no sparks of the light hit at quality 1 ({highLeft} fiery pixels)");
        Assert.True(highRight > 100, $"no heavy-hit effect at quality 1 ({highRight} fiery pixels)");
        Assert.True(lowRight < 5, $"the heavy-hit effect shows at quality 0 ({lowRight} fiery pixels)");
    }
}
