using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Game.Tests.Content.City;

/// <summary>
/// The two customization screens drawn in a window over the booth's view: the character stands clear of the panel
/// on the right, the shop's money sits at the top right, its colour wheels at the top left, and the face view fills
/// the left of the screen with the face.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CustomizationPictureTests : FrameTest
{
    private readonly string _dir;

    public CustomizationPictureTests() => _dir = Owned(new TempFolder("brenvik-customize-")).Path;

    private Texture2D Shot(string scene)
        => WindowPictures.Shoot(_dir, Path.Combine(_dir, scene + ".png"), 240, new[] { "--scene", scene, "--size", "1280x720" });

    /// <summary>The share of pixels in a box (fractions of the picture, top-left origin) that pass a test.</summary>
    private static float Share(Texture2D img, float x0, float y0, float x1, float y1, Func<float, float, float, bool> hsv)
    {
        int n = 0, hits = 0;
        for (int y = (int)(y0 * img.height); y < (int)(y1 * img.height); y++)
            for (int x = (int)(x0 * img.width); x < (int)(x1 * img.width); x++)
            {
                Color.RGBToHSV(img.GetPixel(x, y), out float h, out float s, out float v);
                n++;
                if (hsv(h * 360f, s, v)) hits++;
            }
        return n == 0 ? 0f : hits / (float)n;
    }

    private static bool Dark(float h, float s, float v) => v < 0.22f;
    private static bool Accent(float h, float s, float v) => h is > 35f and < 55f && s > 0.6f && v > 0.8f;
    private static bool SleeveBlue(float h, float s, float v) => h is > 200f and < 225f && s > 0.35f && v is > 0.2f and < 0.85f;
    private static bool Skin(float h, float s, float v) => h is > 15f and < 45f && s is > 0.2f and < 0.7f && v > 0.25f;

    [WindowFact]
    public void TheShop_ShowsTheCharacterLeftOfItsPanel_WithTheMoneyAtTheTopRight_AndTheWheelsAtTheTopLeft()
    {
        var img = Shot("Customize_Shop");
        Assert.True(Share(img, 0.55f, 0.3f, 0.95f, 0.9f, Dark) > 0.5f, "the panel is not on the right");
        Assert.True(Share(img, 0.82f, 0.03f, 0.97f, 0.1f, Accent) > 0.3f, "no money display at the top right");
        float wheels = Share(img, 0.03f, 0.16f, 0.26f, 0.33f, (h, s, v) => s > 0.5f && v > 0.5f);
        Assert.True(wheels > 0.15f, $"no colour wheel at the top left ({wheels:0.00})");
        // the tee's blue sleeves: the character stands in the left half, clear of the panel
        Assert.True(Share(img, 0.2f, 0.25f, 0.45f, 0.6f, SleeveBlue) > 0.01f, "the character is not framed left of the panel");
        Assert.True(Share(img, 0.6f, 0.25f, 0.95f, 0.6f, SleeveBlue) < 0.002f, "the character is behind the panel");
    }

    [WindowFact]
    public void TheBodyEditor_InTheFaceView_FillsTheLeftWithTheFace_BesideItsSliders()
    {
        var img = Shot("Customize_Face");
        Assert.True(Share(img, 0.55f, 0.3f, 0.95f, 0.85f, Dark) > 0.4f, "the sliders' panel is not on the right");
        float face = Share(img, 0.15f, 0.2f, 0.45f, 0.6f, Skin);
        Assert.True(face > 0.25f, $"the face does not fill the left of the screen ({face:0.00})");
        Assert.True(Share(img, 0.65f, 0.87f, 0.9f, 0.93f, Accent) > 0.3f, "no finish button under the sliders");
    }
}
