/*
 * Exercises three kinds of widget on small fixtures built in code instead of a loaded scene.
 * Animator and Bar assemble their objects while inactive and switch them on last, because enabling
 * is what starts the tween or the tab bar with the values just set. Tests then count frames, at 60
 * to the second, to stop inside a motion or after its end. The constructor supplies what they
 * share: the registered interface content, the UI manager and one canvas.
 */
using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Localization;
using Engine.Tweening;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Game.Tests.Modules.UI.Scripts;

/// <summary>The tween animator, the tab bar and the themed button's highlight, on small fixtures.</summary>
[Collection(GameCollection.Name)]
public sealed class TweenAndTabTests : FrameTest
{
    private readonly Canvas _canvas;

    public TweenAndTabTests()
    {
        App.SetScreenSize(1280, 720);
        InterfaceContent.Register();
        // The manager must exist before a bar is enabled, since the bar shows up as its
        // CurrentUICategory.
        UIManagerObject.Create();
        _canvas = ShellWidgets.Canvas("Canvas", 0);
        Tick();
    }

    /// <summary>
    /// Builds an animator that plays as soon as it is returned. The setup runs while the object is
    /// inactive, and GetAllComponents comes after it and before the enabling, so the play finds
    /// both values and components in place. Without a rect the object stands outside the canvas and
    /// moves as a plain transform.
    /// </summary>
    private CustomTweenAnimator Animator(Action<CustomTweenAnimator> setup, bool withRect = true)
    {
        var go = new SceneObject("Animated");
        if (withRect) { go.transform.SetParent(_canvas.transform, false); go.AddComponent<RectTransform>(); }
        go.SetActive(false);
        var a = go.AddComponent<CustomTweenAnimator>();
        setup(a);
        a.GetAllComponents();
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void Defaults_ScaleTheObjectToZero_WhenEnabled()
    {
        // The empty setup leaves the fields at their defaults, and two frames are enough for the
        // default motion to reach its end.
        var a = Animator(_ => { }, withRect: false);
        Tick(2);
        Assert.Equal(Vector3.Zero, a.transform.localScale);
    }

    [Fact]
    public void FadeIn_KeepsTheCurrentAlphaAsItsEnd()
    {
        var go = new SceneObject("Faded");
        go.transform.SetParent(_canvas.transform, false);
        go.AddComponent<RectTransform>();
        // The group has to exist with its alpha at 1 before the animator is enabled, because that
        // alpha is what the fade must take as its end. Animator offers no place for this, so the
        // object is built here.
        go.AddComponent<CanvasGroup>().alpha = 1f;
        go.SetActive(false);
        var a = go.AddComponent<CustomTweenAnimator>();
        a.AnimationType = CustomTweenAnimator.MOTION_TYPE._fadeCanvasGroup;
        a.DontOverrideEndProperty = true;
        a.startValue = 0f;
        a._time = 0.5f;
        a.GetAllComponents();
        go.SetActive(true);
        Tick();
        Assert.True(go.GetComponent<CanvasGroup>()!.alpha < 0.2f);
        // The fade lasts 0.5 s, or 30 frames, so 40 more are past its end. The end value must then
        // read 1, taken from the group and not set by the test.
        Tick(40);
        Assert.Equal(1f, go.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(1f, a.endValue);
    }

    [Fact]
    public void SecondPlay_StopsTheFirst_AndAUiMoveKeepsAnchoredCoordinates()
    {
        var a = Animator(x =>
        {
            x.AnimationType = CustomTweenAnimator.MOTION_TYPE._move;
            x.start_vector = new Vector3(0, 0, 0);
            x.end_vector = new Vector3(100, 0, 0);
            x._time = 1f;
        });
        int completions = 0;
        a.OnCompletion.AddListener(() => completions++);
        // Half of the first play's 60 frames. Had it gone on beside the second, it would have
        // ended within the next 70 frames and raised the count to 2.
        Tick(30);
        a.end_vector = new Vector3(-50, 20, 0);
        a.PlayAnimation();
        Tick(70);
        var r = a.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-50, 20), r.anchoredPosition);
        Assert.Equal(1, completions);            // only the second play ran to its end
    }

    [Fact]
    public void Rotation_TakesTheShortWayRound()
    {
        var a = Animator(x =>
        {
            x.AnimationType = CustomTweenAnimator.MOTION_TYPE._rotate;
            x.start_vector = new Vector3(0, 0, 350);
            x.end_vector = new Vector3(0, 0, 10);
            x._time = 1f;
        }, withRect: false);
        // From 350 to 10 degrees is 20 the short way, so half way lies at 0, which may read as
        // just under 360 or just over 0. Going the long way, the rotation would be near 180.
        Tick(31);
        float z = a.transform.eulerAngles.Z;
        Assert.True(z > 355f || z < 5f, $"half way the rotation is at {z} degrees, not through 180");
    }

    [Fact]
    public void DelayedPlay_HoldsTheStartValue_ThenMoves()
    {
        var a = Animator(x =>
        {
            x.AnimationType = CustomTweenAnimator.MOTION_TYPE._scale;
            x.start_vector = new Vector3(2f);
            x.end_vector = Vector3.One;
            x._delay = 1f;
            x._time = 0.5f;
        }, withRect: false);
        // 50 frames are about 0.83 s, inside the 1 s delay, so the object must already hold the
        // start scale. After 110 frames, 1.83 s, both the delay and the 0.5 s motion are over.
        Tick(50);
        Assert.Equal(new Vector3(2f), a.transform.localScale);
        Tick(60);
        Assert.Equal(Vector3.One, a.transform.localScale);
    }

    /// <summary>
    /// Builds a bar with the given number of tabs, 160 units apart. The root stays inactive until
    /// CategoryButtons is assigned, so the bar never starts with tabs missing. The tabs' Index is
    /// left for the bar to assign, which a test relies on.
    /// </summary>
    private UICategory Bar(int tabs, bool sub = false)
    {
        var root = UIBuilder.Rect("Bar", _canvas.transform, new Vector2(800, 80));
        root.gameObject.SetActive(false);
        var bar = root.gameObject.AddComponent<UICategory>();
        bar.themeDataSoData = InterfaceContent.Theme;
        bar.IsSubCategory = sub;
        var list = new List<UICategoryButton>();
        for (int i = 0; i < tabs; i++)
        {
            var img = UIBuilder.Image("Tab " + i, root.transform, new Vector2(150, 60), new Vector2(-300 + i * 160, 0));
            var sel = UIBuilder.Image("img_Selected", img.transform, new Vector2(150, 60));
            var t = img.gameObject.AddComponent<UICategoryButton>();
            t.ParentCategory = bar;
            t.themeDataSoData = InterfaceContent.Theme;
            t.img_Frame = img;
            t.img_Selected = sel;
            t.Txt_Label = UIBuilder.Text("Txt_Label", img.transform, "Tab", 24, new Vector2(150, 60));
            t.CanvasGroup = img.gameObject.AddComponent<CanvasGroup>();
            var action = img.gameObject.AddComponent<Button>();
            action.interactable = false;
            t.Button = action;
            // Called by hand once the tab's references are set, so it works on the finished tab.
            t.OnValidate();
            list.Add(t);
        }
        bar.CategoryButtons = list.ToArray();
        root.gameObject.SetActive(true);
        return bar;
    }

    [Fact]
    public void TabBar_StepsWithItsInputs_AndStopsAtTheEnds()
    {
        var bar = Bar(3);
        var raised = new List<int>();
        // The copy in k is needed: the lambdas would otherwise share the loop variable and report
        // 3 for each tab.
        for (int i = 0; i < 3; i++) { int k = i; bar.CategoryButtons[i].Button!.onClick.AddListener(() => raised.Add(k)); }
        Tick();
        Assert.Same(bar, UIManager.Instance!.CurrentUICategory);
        bar.PreviousIndex();
        Assert.Equal(0, bar.selectedIndex);
        bar.NextIndex();
        bar.NextIndex();
        bar.NextIndex();                         // against the end: the last tab again
        Assert.Equal(2, bar.selectedIndex);
        // The last tab appears twice: a step against the end raises its click again instead of
        // wrapping to 0.
        Assert.Equal(new[] { 0, 1, 2, 2 }, raised);
        Assert.Equal(2, bar.CategoryButtons[2].Index);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOpenTab_IsMarkedInTheAccentColour_AndTheOthersRestInTheirOwn(bool sub)
    {
        var theme = InterfaceContent.Theme;
        var bar = Bar(3, sub);
        Tick();
        bar.CategoryButtons[2].Click();
        // Leaves time for the colour changes to end, since the final colours are compared.
        Wait(1f);
        var open = bar.CategoryButtons[2];
        AssertColour(theme.AccentColor, open.img_Selected!.color);
        // a main tab is filled, its label dark on the fill; a sub tab's strip and label take the accent
        AssertColour(sub ? theme.AccentColor : theme.BackgroundColor, open.Txt_Label!.color);
        foreach (var other in bar.CategoryButtons.Take(2))
        {
            Assert.Equal(0f, other.img_Selected!.color.a, 3);
            AssertColour(theme.PrimaryColor, other.Txt_Label!.color);
            // The pointer is not on this bar, so the closed tabs are not dimmed and keep full
            // opacity.
            Assert.Equal(1f, other.CanvasGroup!.alpha);
        }
    }

    private static void AssertColour(Engine.Mathematics.Color expected, Engine.Mathematics.Color actual)
    {
        // Takes the largest difference over the four channels, so one channel that is off fails
        // the check even when the rest match. The tolerance of 0.002 is about half a step of an
        // 8-bit colour.
        float d = MathF.Max(MathF.Max(MathF.Abs(expected.r - actual.r), MathF.Abs(expected.g - actual.g)), MathF.Max(MathF.Abs(expected.b - actual.b), MathF.Abs(expected.a - actual.a)));
        Assert.True(d < 0.002f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData("stepped away and back by the tab keys")]
    [InlineData("pointed off a tab and back, then clicked")]
    public void TheOpenTab_IsNotLeftDimmed_ByAFadeOutStillUnderWay(string how)
    {
        var bar = Bar(3);
        var tabs = bar.CategoryButtons;
        // Made without an event system, as the tests call the pointer handlers directly and no
        // raycast is involved.
        var pointer = new PointerEventData(null);
        Tick();
        bar.OnPointerEnter(pointer); // the pointer rests on the bar: the closed tabs dim
        Tick(30);
        if (how.StartsWith("stepped", StringComparison.Ordinal))
        {
            bar.NextIndex();
            // Too short for the fade out of the tab just left to finish. Reopening the tab must
            // stop that fade, or it would go on and leave the open tab dimmed.
            Tick(3);
            bar.PreviousIndex();
        }
        else
        {
            tabs[1].OnPointerEnter(pointer);
            Tick(20);
            tabs[1].OnPointerExit(pointer);
            // The same trap by pointer: leaving tab 1 starts its fade out, and the return and
            // click come three frames into it.
            Tick(3);
            tabs[1].OnPointerEnter(pointer);
            tabs[1].Click();
        }
        Wait(1.5f);
        // The open tab is 0 in the stepped case and 1 in the pointed one, so it is looked up
        // through the bar.
        Assert.Equal(1f, tabs[bar.selectedIndex].CanvasGroup!.alpha);
    }

    [Fact]
    public void EmptyTabBar_DoesNotThrow()
    {
        var bar = Bar(0);
        bar.NextIndex();
        bar.PreviousIndex();
        // Switching the bar off and on runs its enabling a second time, again with no tabs to
        // select.
        bar.gameObject.SetActive(false);
        bar.gameObject.SetActive(true);
        Assert.Equal(0, bar.selectedIndex);
    }

    [Fact]
    public void AHighlightEndedEarly_LeavesNoPulseOnTheTransparentFrame()
    {
        var b = ShellWidgets.Button("B", _canvas.transform, "common.back", null, new Vector2(200, 60), Vector2.Zero, ColorTypes.Primary, () => { });
        b.Highlight();
        Tick(3);
        b.Deselect();                            // before the highlight's shrink has ended
        // Long enough for the interrupted shrink to have ended, so a pulse started at its end
        // would be running when LoopMotion is checked.
        Tick(40);
        Assert.False(b.LoopMotion.isActive);
        Assert.Equal(0f, b.img_Selected!.color.a, 2);
    }

    [Fact]
    public void LanguageChange_KeepsTheDescriptionOnShow()
    {
        var go = new SceneObject("Description");
        go.SetActive(false);
        var area = go.AddComponent<UIDescriptionArea>();
        area.Data = InterfaceContent.Theme;
        area.Txt_title = UIBuilder.Text("Title", _canvas.transform, "", 30, new Vector2(400, 50));
        area.Txt_description = UIBuilder.Text("Text", _canvas.transform, "", 24, new Vector2(400, 50));
        // The default text differs from the one shown below. If the language change fell back to
        // the default, the Spanish title would not be the one for quitting.
        area.DefaultData = new UIDescriptionData { Title = new LocalizedString("UI", "front.play"), Description = new LocalizedString("UI", "front.play.text") };
        go.SetActive(true);
        var shown = new UIDescriptionData { Title = new LocalizedString("UI", "front.quit"), Description = new LocalizedString("UI", "front.quit.text") };
        area.DisplayDescription(shown);
        Tick(30);
        Assert.Equal("Quit", area.Txt_title.text);
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        Tick();
        Assert.Equal("Salir", area.Txt_title.text);
        Assert.Equal("Cierra el juego.", area.Txt_description.text);
    }

    [Fact]
    public void NavigationTool_LinksRowsToTheirHorizontallyNearestNeighbours()
    {
        var list = UIBuilder.Rect("List", _canvas.transform, new Vector2(600, 400));
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        var buttons = new Button[3, 2];
        for (int r = 0; r < 3; r++)
        {
            var row = UIBuilder.Rect("Row " + r, list.transform, new Vector2(600, 100), new Vector2(0, 120 - r * 120));
            // The middle row is shifted 40 to the right, so columns do not line up exactly. From
            // the button at -150, the ones below lie at -110 and 190, 40 and 340 away, and the
            // nearer one must be linked.
            for (int c = 0; c < 2; c++)
                buttons[r, c] = UIBuilder.Button($"B{r}{c}", row.transform, "", new Vector2(120, 60), new Vector2(-150 + c * 300 + (r == 1 ? 40 : 0), 0));
        }
        // The layout group places the rows only when the canvases update, so this has to run
        // before the navigation is worked out from positions.
        Canvas.ForceUpdateCanvases();
        list.gameObject.AddComponent<Brenvik.Tools.AutoUINavigation>().SetupNavigation();
        Assert.Null(buttons[0, 0].navigation.selectOnUp);
        Assert.Same(buttons[1, 0], buttons[0, 0].navigation.selectOnDown);
        Assert.Same(buttons[1, 1], buttons[0, 1].navigation.selectOnDown);
        Assert.Same(buttons[0, 1], buttons[1, 1].navigation.selectOnUp);
        Assert.Same(buttons[2, 1], buttons[1, 1].navigation.selectOnDown);
        Assert.Null(buttons[2, 0].navigation.selectOnDown);
        Assert.Same(buttons[0, 1], buttons[0, 0].navigation.selectOnRight);
        Assert.Null(buttons[0, 0].navigation.selectOnLeft);
        Assert.Equal(Navigation.Mode.Explicit, buttons[2, 1].navigation.mode);
    }
}
