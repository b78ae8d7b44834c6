/*
 * Tests the theme's colour arithmetic and the show and hide motions of touch control marks,
 * without loading a scene. Mark builds a canvas with one hideable image that starts invisible, by
 * alpha or by scale. The motion tests then interrupt one motion with another after a counted
 * number of frames, and check both the visible value and whether the object is still active. The
 * toggle test builds its own widget, since it needs a glow image as well.
 */
using System.Numerics;
using Brenvik.OnScreenControls.TouchInput;
using Brenvik.UI;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Game.Tests.Modules.UI.Scripts;

[Collection(GameCollection.Name)]
public sealed class ThemeAndTouchWidgetTests : FrameTest
{
    [Theory]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(1, 0f, 1f, 1f)]
    [InlineData(3, 1f, 0f, 0f)]
    [InlineData(4, 0f, 0f, 0f)]
    [InlineData(5, 1f, 1f, 1f)]
    [InlineData(-1, 1f, 1f, 1f)]
    public void GetColor_GivesTheRoleOrOpaqueWhite(int role, float r, float g, float b)
    {
        // The cast from int to the enum is unchecked in C#, so a number such as -1 reaches
        // GetColor. The rows for 5 and -1 expect opaque white.
        var t = DataAsset.CreateInstance<UIThemeDataSO>();
        Assert.Equal(new Color(r, g, b, 1f), t.GetColor((UIThemeDataSO.ColorTypes)role));
    }

    [Fact]
    public void BlendAndInvert_FollowTheAccentShare()
    {
        var t = DataAsset.CreateInstance<UIThemeDataSO>();
        var blended = t.BlendColors(Color.white, Color.black);
        // The first colour weighs a tenth: 1 × 0.1 + 0 × 0.9 = 0.1. Alpha is not weighted this way
        // and stays 1.
        Assert.Equal(0.1f, blended.r, 5);
        Assert.Equal(0.1f, blended.b, 5);
        Assert.Equal(1f, blended.a);
        // Each colour channel becomes one minus itself, so 0.2 gives 0.8, while alpha is kept at
        // 0.5.
        var inv = t.Inverted(new Color(0.2f, 0.4f, 1f, 0.5f));
        Assert.Equal(0.8f, inv.r, 5);
        Assert.Equal(0.6f, inv.g, 5);
        Assert.Equal(0f, inv.b, 5);
        Assert.Equal(0.5f, inv.a, 5);
    }

    private static (HideableUI mark, Image icon) Mark(bool useAlpha)
    {
        var theme = DataAsset.CreateInstance<UIThemeDataSO>();
        var canvas = new SceneObject("C");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var img = UIBuilder.Image("Mark", canvas.transform, new Vector2(100, 100), color: new Color(1, 1, 1, 0));
        var h = img.gameObject.AddComponent<HideableUI>();
        h.UIThemeData = theme;
        h.ButtonIcon = img;
        h.UseAlpha = useAlpha;
        // In scale mode the hidden state is zero size, so the mark has to start there for a show
        // to grow it.
        if (!useAlpha) img.transform.localScale = Vector3.Zero;
        return (h, img);
    }

    [Fact]
    public void ShowThenHideWithinTheFade_FadesOutFromWhereItWasAndDeactivates()
    {
        var (h, img) = Mark(useAlpha: true);
        h.ShowToggle();
        Tick(9);                                  // 0.15 s of a 0.3 s fade in
        float mid = img.color.a;
        Assert.InRange(mid, 0.3f, 0.7f);
        h.HideToggle();
        Tick(1);
        // One frame into the hide, the alpha may only be at or below where the show left it. A
        // hide that started from full opacity would jump up here.
        Assert.True(img.color.a <= mid + 1e-4f);
        Assert.True(h.gameObject.activeSelf);
        Tick(25);
        Assert.Equal(0f, img.color.a, 3);
        Assert.False(h.gameObject.activeSelf);
        Assert.False(h.isShowing);
    }

    [Fact]
    public void HideThenShowBeforeTheEnd_StaysActiveAndGrowsBack()
    {
        var (h, _) = Mark(useAlpha: false);
        h.ShowToggle();
        Tick(20);
        h.HideToggle();
        Tick(3);
        h.ShowToggle();
        // Longer than the interrupted hide had left to run, so a deactivation still pending from
        // it would have switched the mark off by now.
        Tick(30);
        Assert.True(h.gameObject.activeSelf);
        Assert.Equal(1f, h.transform.localScale.X, 3);
    }

    [Fact]
    public void HiddenMarkHiddenAgain_RestartsItsHideAndIsDeactivatedAgain()
    {
        var (h, _) = Mark(useAlpha: true);
        h.HideToggle();
        Tick(30);
        Assert.False(h.gameObject.activeSelf);
        // Switched on by hand, without a show, so the mark is active while its last motion was a
        // hide. The second hide must still start a new motion, which the handle shows.
        h.gameObject.SetActive(true);
        h.HideToggle();
        Assert.True(h.handle.isActive);
        Tick(30);
        Assert.False(h.gameObject.activeSelf);
    }

    [Fact]
    public void ToggleShowAndHide_DoNotChangeItsOnState()
    {
        var theme = DataAsset.CreateInstance<UIThemeDataSO>();
        var canvas = new SceneObject("C");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var img = UIBuilder.Image("T", canvas.transform, new Vector2(100, 100));
        var glow = UIBuilder.Image("Glow", img.transform, new Vector2(100, 100), color: Color.clear);
        var t = img.gameObject.AddComponent<TouchControlToggle>();
        t.UIThemeData = theme;
        t.ButtonIcon = img;
        t.img_glow = glow;
        // The click turns the toggle on. The hide and show that follow must leave that state
        // alone, even though the object is deactivated in between.
        t.Click();
        t.HideToggle();
        Tick(20);
        Assert.True(t.isActivated);
        Assert.False(t.gameObject.activeSelf);
        t.ShowToggle();
        Tick(30);
        Assert.True(t.isActivated);
        Assert.True(t.isShowing);
        Assert.Equal(theme.AccentColor, glow.color);   // a show lights the glow whatever the state
    }
}
