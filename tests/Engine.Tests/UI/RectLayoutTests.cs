/*
 * Checks the arithmetic that turns anchors, pivots, scales and layout groups into rectangles,
 * mostly against numbers worked out by hand on a 1280x720 screen with y pointing up. A test builds
 * elements under a canvas, brings the layout up to date where groups or scalers take part, then
 * reads local or screen rectangles. Local sizes are in canvas units and screen rectangles in
 * pixels; the two differ by the canvas scale.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class RectLayoutTests : FrameTest
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, canvas scale -> screen rectangle (x0, y0, x1, y1).
    public static TheoryData<float[], float, float[]> Layouts => new()
    {
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 100, 50, 0, 0 }, 1f, new float[] { 590, 335, 690, 385 } },
        { new float[] { 0, 0, 0, 0, 0, 0, 100, 50, 10, 20 }, 1f, new float[] { 10, 20, 110, 70 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, -20, -20, 0, 0 }, 1f, new float[] { 10, 10, 1270, 710 } },
        { new float[] { 1, 1, 1, 1, 1, 1, 200, 100, -10, -10 }, 1f, new float[] { 1070, 610, 1270, 710 } },
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 100, 100, 0, 0 }, 2f, new float[] { 540, 260, 740, 460 } },
        { new float[] { 0, 1, 0, 1, 0, 1, 100, 40, 20, -20 }, 2f, new float[] { 40, 600, 240, 680 } },
    };

    /// <summary>
    /// At scale 2 the canvas is 640x360 units. In the last row, the top-left anchor with offset
    /// (20, -20) gives a left edge of 20 * 2 = 40 and a top of 720 - 40 = 680; 100x40 units become
    /// 200x80 pixels, hence (40, 600) to (240, 680). In the stretched row, sizeDelta -20 is added
    /// to the parent's size, giving 1260x700 and a margin of 10 on each side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Element_LandsOnScreenWhereItsAnchorsPivotAndSizeSay(float[] v, float scale, float[] expected)
    {
        var ui = new UITestScene(scale);
        var rt = UIBuilder.Rect("E", ui.Root, Vector2.Zero);
        // The array is read in pairs, in the order of the comment on Layouts: two anchors, pivot,
        // size, position.
        rt.Set(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        Canvas.ForceUpdateCanvases();
        var r = rt.GetScreenRect();
        Assert.Equal(expected[0], r.xMin, 3);
        Assert.Equal(expected[1], r.yMin, 3);
        Assert.Equal(expected[2], r.xMax, 3);
        Assert.Equal(expected[3], r.yMax, 3);
    }

    [Fact]
    public void StretchedChild_FollowsItsParentsResize()
    {
        var ui = new UITestScene();
        var parent = UIBuilder.Rect("P", ui.Root, new Vector2(200, 100));
        var child = UIBuilder.Stretched("C", parent.transform, 10, 10, 10, 10);
        parent.sizeDelta = new Vector2(400, 300);
        // Read without a forced canvas update, so the child's rectangle has to follow its parent
        // at once: 400 - 20 by 300 - 20.
        Assert.Equal(new Vector2(380, 280), child.rect.size);
        var r = child.GetScreenRect();
        // The parent is centred at (640, 360), so the edges lie half the child's size away from
        // it: 190 to the left and 140 up.
        Assert.Equal(640 - 190, r.xMin, 3);
        Assert.Equal(360 + 140, r.yMax, 3);
    }

    // rotation (degrees), local scale, screen point -> inside, local point
    [Theory]
    [InlineData(0f, 1f, 700f, 360f, true, 60f, 0f)]
    [InlineData(90f, 1f, 640f, 450f, true, 90f, 0f)]
    [InlineData(90f, 1f, 730f, 360f, false, 0f, -90f)]
    [InlineData(0f, 0.5f, 700f, 360f, false, 120f, 0f)]
    [InlineData(0f, 2f, 800f, 400f, true, 80f, 20f)]
    public void ScreenPoint_MapsIntoTheRotatedAndScaledRectangle(float rot, float scale, float sx, float sy, bool inside, float lx, float ly)
    {
        var ui = new UITestScene();
        var rt = UIBuilder.Rect("E", ui.Root, new Vector2(200, 100));
        rt.localRotationZ = rot;
        rt.localScale = new Vector3(scale, scale, 1);
        // The conversion succeeds for points outside the rectangle too; only
        // RectangleContainsScreenPoint tells inside from outside. With a turn of 90 degrees,
        // screen offset (90, 0) becomes local (0, -90), beyond the half height of 50. With scale
        // 0.5, an offset of 60 becomes 120, beyond the half width of 100.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 2);
        Assert.Equal(ly, local.Y, 2);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(sx, sy)));
    }

    [Fact]
    public void WorldCorners_AreInOrderBottomLeftTopLeftTopRightBottomRight()
    {
        var ui = new UITestScene();
        // Anchor and pivot at zero put the bottom-left corner on the origin, so the expected
        // corners are simply the size's components.
        var rt = UIBuilder.Rect("E", ui.Root, new Vector2(100, 50), anchor: Vector2.Zero, pivot: Vector2.Zero);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        Assert.Equal(new Vector3(0, 0, 0), c[0]);
        Assert.Equal(new Vector3(0, 50, 0), c[1]);
        Assert.Equal(new Vector3(100, 50, 0), c[2]);
        Assert.Equal(new Vector3(100, 0, 0), c[3]);
    }

    // screen, reference, match -> factor
    [Theory]
    [InlineData(1920, 1080, 1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 1920, 1080, 1f, 0.6667f)]
    [InlineData(2560, 1080, 1280, 1080, 0.5f, 1.4142f)]
    [InlineData(1280, 720, 1920, 1440, 1f, 0.5f)]
    [InlineData(1280, 720, 1920, 1440, 0f, 0.6667f)]
    public void Scaler_BlendsWidthAndHeightRatiosInLogSpace(int sw, int sh, float rw, float rh, float match, float expected)
    {
        var go = new SceneObject("C");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        var s = go.AddComponent<CanvasScaler>();
        s.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(rw, rh);
        s.matchWidthOrHeight = match;
        // The third row tells a logarithmic blend from a linear one: the ratios are 2560 / 1280 =
        // 2 and 1080 / 1080 = 1, and halfway in log space is the square root of 2, about 1.4142,
        // not 1.5. Match 0 takes the width ratio alone and match 1 the height ratio.
        Assert.Equal(expected, s.ComputeScaleFactor(new Vector2(sw, sh)), 3);
    }

    [Fact]
    public void ScaledCanvas_CoversTheScreenInReferenceUnits()
    {
        App.SetScreenSize(1280, 720);
        var c = UIBuilder.Canvas("HUD", new Vector2(1920, 1080));
        Canvas.ForceUpdateCanvases();
        // Screen and reference have the same shape, so both ratios are 2/3 and the result does not
        // depend on the match setting. The canvas is then 1080 units high and covers 1080 * 2/3 =
        // 720 pixels.
        Assert.Equal(1280f / 1920f, c.scaleFactor, 4);
        Assert.Equal(1080f, c.rectTransform.rect.height, 2);
        var full = c.rectTransform.GetScreenRect();
        Assert.Equal(0f, full.xMin, 2);
        Assert.Equal(720f, full.yMax, 2);
    }

    [Fact]
    public void VerticalGroup_StacksChildrenByPreferredHeightWithPaddingAndSpacing()
    {
        var ui = new UITestScene();
        var list = UIBuilder.Rect("List", ui.Root, new Vector2(300, 400));
        var g = list.gameObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 20, 0);
        g.spacing = 5;
        g.childForceExpandHeight = false;
        var heights = new[] { 40f, 60f, 30f };
        var items = new List<RectTransform>();
        foreach (var h in heights)
        {
            var rt = UIBuilder.Rect("Item", list.transform, new Vector2(10, 10));
            rt.gameObject.AddComponent<LayoutElement>().preferredHeight = h;
            items.Add(rt);
        }
        // The fitter replaces the list's starting height of 400 with the sum of padding, items and
        // gaps, 160.
        var fitter = list.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Canvas.ForceUpdateCanvases();

        // Taken after the update, because the fitter has changed the height and with it the top
        // edge.
        float top = list.GetScreenRect().yMax;
        Assert.Equal(20 + 40 + 5 + 60 + 5 + 30, list.rect.height, 2);
        float y = top - 20;
        for (int i = 0; i < items.Count; i++)
        {
            var r = items[i].GetScreenRect();
            Assert.Equal(y, r.yMax, 2);
            Assert.Equal(heights[i], r.height, 2);
            // The items were created 10 wide; the group stretches them to 300 minus 10 of padding
            // on either side.
            Assert.Equal(280f, r.width, 2);
            // Screen y grows upwards, so the next item's top is lower by this item's height and
            // the spacing.
            y -= heights[i] + 5;
        }
    }

    [Fact]
    public void HorizontalGroup_SharesSpareWidthByFlexibleSize()
    {
        var ui = new UITestScene();
        var row = UIBuilder.Rect("Row", ui.Root, new Vector2(400, 50));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        var a = UIBuilder.Rect("A", row.transform, Vector2.Zero);
        var ae = a.gameObject.AddComponent<LayoutElement>();
        ae.preferredWidth = 100;
        var b = UIBuilder.Rect("B", row.transform, Vector2.Zero);
        var be = b.gameObject.AddComponent<LayoutElement>();
        be.preferredWidth = 100;
        // The preferred widths use 200 of the 400, and B alone asks for a share of the rest, so it
        // grows from 100 to 300 while A stays at 100.
        be.flexibleWidth = 1;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(100f, a.rect.width, 2);
        Assert.Equal(300f, b.rect.width, 2);
        Assert.Equal(a.GetScreenRect().xMax, b.GetScreenRect().xMin, 2);
    }
}
