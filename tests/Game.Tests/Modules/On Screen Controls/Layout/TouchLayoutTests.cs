/*
 * Builds on-screen controls by hand, or opens the front page's touch layout editor, and checks
 * what is shown against what PlayerPrefs stores. The hand-built tests write a stored record first,
 * then create a control and tick, so that the control picks the record up. The editor tests go
 * through OpenEditor, find controls by their asset name and work them with scripted mouse input,
 * slider values or direct handler calls. PlayerPrefs is static state shared by the tests, so it is
 * forgotten before and after each one.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.Content.UI;
using Brenvik.OnScreenControls;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using LayoutElement = Brenvik.OnScreenControls.LayoutElement;

namespace Game.Tests.Modules.OnScreenControls.Layout;

/// <summary>The touch-layout editor and the stored layouts the city's on-screen controls show.</summary>
[Collection(GameCollection.Name)]
public sealed class TouchLayoutTests : FrameTest
{
    /// <summary>
    /// The temporary data folder is set up before PlayerPrefs is forgotten, so later reads start
    /// from that folder and not from values an earlier test left in memory. The screen size is
    /// fixed because clicks and drags work in screen positions.
    /// </summary>
    public TouchLayoutTests()
    {
        Owned(new TempDataDir());
        PlayerPrefs.Forget();
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        InterfaceContent.Register();
    }

    /// <summary>
    /// Forgetting comes last, after the base class has torn down what the test owned, so values
    /// written up to then do not stay in memory for the next test.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Forget();
    }

    private static Canvas Canvas() => ShellWidgets.Canvas("Test Canvas", 0);

    // A control made as a scene would: its rectangle and look first, then its layout element.
    private static LayoutElement Control(Transform parent, string asset, Vector2 size, Vector2 pos, bool scale = false, Vector2? pivot = null)
    {
        // The object stays inactive while its components are added and their fields filled, and is
        // switched on at the end. Activated earlier, the layout element could start without its
        // data asset or targets.
        var rect = UIBuilder.Rect(asset, parent, size, pos, pivot: pivot);
        var go = rect.gameObject;
        go.SetActive(false);
        go.AddComponent<Image>();
        var e = go.AddComponent<LayoutElement>();
        e.DataSO = DataAsset.CreateInstance<LayoutElementSO>(asset);
        e.Target = rect;
        e.Opacitytarget = go.AddComponent<CanvasGroup>();
        if (scale) e.OptionalSizetarget = UIBuilder.Rect("Base", rect.transform, new Vector2(100, 100));
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// NaN stands for a missing key: it equals none of the expected numbers, so an absent value
    /// fails the assertion where a default of 0 might pass for a stored one.
    /// </summary>
    private static float Stored(string asset, string suffix) => PlayerPrefs.GetFloat(asset + suffix, float.NaN);

    [Fact]
    public void FirstStart_StoresTheAuthoredLayoutUnderSixKeys_AWideSquareShowsAtTheMaximum()
    {
        var wide = Control(Canvas().transform, "Layout_Wide", new Vector2(800, 800), new Vector2(30, 40));
        Tick();
        foreach (var suffix in new[] { "_Size", "_Opacity", "_Width", "_Height", "_Pos_x", "_Pos_y" })
            Assert.True(PlayerPrefs.HasKey("Layout_Wide" + suffix), $"stored {suffix}");
        // The record keeps the authored width of 800, while the size fraction is capped at 1,
        // which shows as 700. Stored and shown widths therefore differ on purpose here.
        Assert.Equal(1f, Stored("Layout_Wide", "_Size"));
        Assert.Equal(800f, Stored("Layout_Wide", "_Width"));
        Assert.Equal(new Vector2(700, 700), wide.Target!.sizeDelta);
        Assert.Equal(new Vector2(30, 40), wide.Target.anchoredPosition);
    }

    /// <summary>
    /// A square runs from 25 to 700, so 0.5 gives 25 + 0.5 * 675 = 362.5, and 7 is clamped to 1,
    /// giving 700. In scale mode 0.5 gives 1.8, and -1 is clamped to 0, giving 0.6.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 362.5f)]
    [InlineData(true, 0.5f, 1.8f)]
    [InlineData(false, 7f, 700f)]       // out of range: clamped
    [InlineData(true, -1f, 0.6f)]
    public void AStoredSize_ShowsAsASquareOrAScale(bool scale, float stored, float shown)
    {
        var so = DataAsset.CreateInstance<LayoutElementSO>("Layout_Stored");
        so.Data = new LayoutElementData { Size = stored, Opacity = 0.4f, Width = 300, Height = 300, AnchorPosition_X = 10, AnchorPosition_Y = 20 };
        // Saved before the control exists, so the control finds a record on its start and does not
        // store its authored layout instead.
        so.SaveData();
        var e = Control(Canvas().transform, "Layout_Stored", new Vector2(300, 300), Vector2.Zero, scale);
        Tick();
        Assert.Equal(shown, scale ? e.OptionalSizetarget!.localScale.X : e.Target!.sizeDelta.X, 3);
        Assert.Equal(0.4f, e.Opacitytarget!.alpha, 3);
    }

    [Fact]
    public void AScaleModeControlWiderThanAuthored_KeepsItsLeftEdge()
    {
        var so = DataAsset.CreateInstance<LayoutElementSO>("Layout_Zone");
        so.Data = new LayoutElementData { Size = 0.5f, Opacity = 1, Width = 700, Height = -200, AnchorPosition_X = 999, AnchorPosition_Y = 999 };
        so.SaveData();
        var e = Control(Canvas().transform, "Layout_Zone", new Vector2(600, -200), new Vector2(50, -100), scale: true, pivot: new Vector2(0.5f, 0.5f));
        Tick();
        Assert.Equal(new Vector2(700, -200), e.Target!.sizeDelta);
        // The stored width is 100 more than the authored 600. With the pivot in the middle, the
        // left edge was at 50 - 300 = -250; moving the pivot to 100 keeps it at 100 - 350 = -250.
        Assert.Equal(new Vector2(50 + 100 * 0.5f, -100), e.Target.anchoredPosition);   // the stored position is not used
    }

    [Fact]
    public void AStoredRecordMissingKeys_KeepsTheControlsOwnValues_AndSaysSo()
    {
        var warnings = new List<string>();
        void Record(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        // Two of the six keys are present, and one of them holds NaN. The size is usable and shows
        // as 362.5, while position and opacity must fall back to the control's own values.
        PlayerPrefs.SetFloat("Layout_Partial_Size", 0.5f);
        PlayerPrefs.SetFloat("Layout_Partial_Pos_x", float.NaN);
        Log.Logged += Record;
        LayoutElement e;
        try
        {
            e = Control(Canvas().transform, "Layout_Partial", new Vector2(200, 200), new Vector2(-150, 120));
            Tick();
        }
        finally { Log.Logged -= Record; }
        // Log.Logged outlives the test, so the handler is taken off in the finally block even if
        // building the control throws; left on, it would go on collecting later tests' warnings.
        Assert.Equal(new Vector2(362.5f, 362.5f), e.Target!.sizeDelta);
        Assert.Equal(new Vector2(-150, 120), e.Target.anchoredPosition);
        Assert.Equal(1f, e.Opacitytarget!.alpha);
        Assert.Contains(warnings, w => w.Contains("Layout_Partial_Pos_x", StringComparison.Ordinal) && w.Contains("not a number", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Layout_Partial_Opacity", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens the editor as a player would, through the front page's button, and gives it three
    /// frames before handing it over. Callers rely on its controls being laid out and registered by
    /// then.
    /// </summary>
    private static TouchLayoutContent.Editor OpenEditor()
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        var page = FrontPageScene.Last!;
        page.touchLayout.Button!.onClick.Invoke();
        Tick(3);
        return page.touchLayoutEditor;
    }

    private static LayoutElement Element(TouchLayoutContent.Editor ed, string control)
        => ed.elements.Single(e => e.DataSO!.name == "Layout_" + control);

    private static Vector2 Centre(RectTransform r) => r.GetScreenRect().center;

    /// <summary>
    /// A frame passes after the move, the press and the release, so the UI sees the three as
    /// separate events; a press and release within one frame might not count as a click.
    /// </summary>
    private static void Click(Vector2 at)
    {
        ScriptedInput.SetMousePosition(at);
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
    }

    /// <summary>
    /// Travels in ten equal steps with a frame for each, so the control gets a run of drag events
    /// and not a single jump. The last step lands exactly on the end point before the button is
    /// released.
    /// </summary>
    private static void Drag(Vector2 from, Vector2 to)
    {
        ScriptedInput.SetMousePosition(from);
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        for (int i = 1; i <= 10; i++) { ScriptedInput.SetMousePosition(Vector2.Lerp(from, to, i / 10f)); Tick(); }
        ScriptedInput.Release(MouseButton.Left);
        Tick();
    }

    [Fact]
    public void PickingAControl_SetsTheSlidersFromIt_ThroughTheirListenersASmallOneGrowsToTheMinimum()
    {
        var ed = OpenEditor();
        Assert.Equal(ed.elements.Count, ed.manager.layoutElements.Count);
        var jump = Element(ed, "Jump");
        jump.Target!.sizeDelta = new Vector2(362.5f, 362.5f);
        Click(Centre(jump.Target));
        Assert.Same(jump, ed.manager.currentTargetElement);
        // The slider works in percent of the 25 to 700 range: (362.5 - 25) / 675 is one half,
        // hence 50.
        Assert.Equal(50f, ed.manager.sizeSlider!.Slider!.value, 2);

        var bail = Element(ed, "Bail");
        bail.Target!.sizeDelta = new Vector2(20, 20);
        bail.Opacitytarget!.alpha = 0.3f;
        Click(Centre(bail.Target));
        // A side of 20 lies below the range, so the slider stops at 0. Setting it runs its
        // listener, which writes the size for 0 back to the control, and that makes it 25.
        Assert.Equal(0f, ed.manager.sizeSlider.Slider.value);
        Assert.Equal(new Vector2(25, 25), bail.Target.sizeDelta);
        Assert.Equal(30f, ed.manager.opacitySlider!.Slider!.value, 2);   // read from the canvas group

        ed.manager.ModifyOpacity(50f);
        Assert.Equal(0.5f, bail.Opacitytarget.alpha, 3);
        var image = bail.Target.GetComponent<Image>()!;
        // Assigned without a canvas group, the control takes its opacity through the image's
        // colour, so the same call now changes the colour's alpha.
        ed.manager.AssignTarget(bail.Target, image, null, false);
        ed.manager.ModifyOpacity(50f);
        Assert.Equal(0.5f, image.color.a, 3);
    }

    [Fact]
    public void TheStickZone_ResizesWithinItsBounds_AndALockedMoverSlidesOnlySideways()
    {
        var ed = OpenEditor();
        var zone = ed.controls.joystickZone;
        var resizer = zone.GetComponent<LayoutResizer>()!;
        var start = Centre(zone);
        // The pointer events are made by hand and passed to the resizer directly, so the 5000-unit
        // drags can go far beyond the screen and reach both limits.
        PointerEventData At(Vector2 p) => new(EventSystem.current!) { position = p };
        resizer.OnPointerDown(At(start));
        resizer.OnDrag(At(start + new Vector2(5000, 5000)));
        Assert.Equal(new Vector2(1000, 0), zone.sizeDelta);
        // A second press starts a new drag from the same point; the zone is at its largest now,
        // and the opposite pull takes it down to 500 by -700.
        resizer.OnPointerDown(At(start));
        resizer.OnDrag(At(start - new Vector2(5000, 5000)));
        Assert.Equal(new Vector2(500, -700), zone.sizeDelta);

        var attack = Element(ed, "Attack").Target!;
        var mover = attack.GetComponent<LayoutElementMover>()!;
        mover.lockY = true;
        // The locked height is set to where the control already stands. The drag then goes 90 up
        // as well as 120 left, and the height must not change.
        mover.y = attack.anchoredPosition.Y;
        var before = attack.anchoredPosition;
        Drag(Centre(attack), Centre(attack) + new Vector2(-120, 90));
        Assert.True(attack.anchoredPosition.X < before.X - 100, $"moved across to {attack.anchoredPosition}");
        Assert.Equal(before.Y, attack.anchoredPosition.Y, 3);
    }

    [Fact]
    public void ResetAll_StoresEveryAuthoredLayoutAtOnce_TheSlidersKeepTheirValues_AndALostControlIsSkipped()
    {
        var ed = OpenEditor();
        var jump = Element(ed, "Jump");
        Click(Centre(jump.Target!));
        // Moves the slider away from the authored size first, so that resetting the control while
        // leaving the slider alone can be told apart from resetting both.
        ed.manager.sizeSlider!.SetValue(90f);
        float slider = ed.manager.sizeSlider.Slider!.value;
        var dodge = Element(ed, "Dodge");
        dodge.Target!.anchoredPosition += new Vector2(-300, 0);
        ed.manager.SaveLayout();
        Assert.Equal(dodge.Target.anchoredPosition.X, PlayerPrefs.GetFloat("Layout_Dodge_Pos_x"));

        EngineObject.Destroy(Element(ed, "Crouch").gameObject);
        Tick();
        ed.manager.SaveLayout();                          // a control gone meanwhile is passed over
        ed.resetAll.Button!.onClick.Invoke();
        // No save follows the reset click, so finding the authored position in PlayerPrefs shows
        // that the reset stores by itself, replacing the moved position saved above.
        Assert.Equal(dodge.resetPos.X, PlayerPrefs.GetFloat("Layout_Dodge_Pos_x"));
        Assert.Equal(jump.resetSize, jump.Target!.sizeDelta.X);
        Assert.Equal(slider, ed.manager.sizeSlider.Slider.value);
    }

    [Fact]
    public void LeavingTheEditorWithoutSaving_ShowsTheStoredLayoutNextTime()
    {
        var ed = OpenEditor();
        var dodge = Element(ed, "Dodge");
        var stored = dodge.Target!.anchoredPosition;
        dodge.Target.anchoredPosition += new Vector2(-300, 40);
        ed.back.Button!.onClick.Invoke();
        Tick(2);
        Assert.False(ed.panel.gameObject.activeSelf);
        // The control is put back when the editor closes, not merely when it is next opened, and
        // the stored position was never touched by the move.
        Assert.Equal(stored, dodge.Target.anchoredPosition);
        Assert.Equal(stored.X, PlayerPrefs.GetFloat("Layout_Dodge_Pos_x"));
    }

    [Fact]
    public void ControlMovedResizedAndFaded_Saved_StandsThereInTheCityAfterARestart()
    {
        var ed = OpenEditor();
        var jump = Element(ed, "Jump");
        var authored = jump.Target!.anchoredPosition;
        Click(Centre(jump.Target));
        ed.manager.sizeSlider!.SetValue(20f);
        ed.manager.opacitySlider!.SetValue(45f);
        Drag(Centre(jump.Target), Centre(jump.Target) + new Vector2(-200, 150));
        var placed = jump.Target.anchoredPosition;
        // Guards the comparisons below: had the drag missed the control, the city's button could
        // still match an unmoved position.
        Assert.True((placed - authored).Length() > 150, $"the drag moved Jump from {authored} to {placed}");
        ed.save.Button!.onClick.Invoke();
        Assert.True(File.Exists(PlayerPrefs.FilePath), "saving writes the settings file");

        // A new run reads the file back; the city's button shows the saved layout, and clicks pick nothing there.
        FrameLoop.ResetAll();
        PlayerPrefs.Forget();
        SceneManager.LoadSceneNow(CityScene.Name);
        Tick(2);
        var all = new List<LayoutElement>();
        SceneObject.FindObjectsOfType(all, includeInactive: true);
        var cityJump = all.Single(e => e.DataSO!.name == "Layout_Jump");
        Assert.Equal(placed.X, cityJump.Target!.anchoredPosition.X, 2);
        Assert.Equal(placed.Y, cityJump.Target.anchoredPosition.Y, 2);
        // The slider's 20 is stored as 0.2, so the side is 25 + 0.2 * 675 = 160.
        Assert.Equal(LayoutElement.Lerp(25, 700, 0.2f), cityJump.Target.sizeDelta.X, 2);
        Assert.Equal(0.45f, cityJump.Opacitytarget!.alpha, 2);
        Assert.False(EngineObject.Exists(OnScreenLayoutManager.Instance));
    }
}
