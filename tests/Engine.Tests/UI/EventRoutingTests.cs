/*
 * Checks which object receives a pointer, touch, navigation, submit or cancel event, and in what
 * order. Targets carry an EventRecorder that appends "name:Event" entries to one list per test
 * instance, so the order of entries across objects can be compared. A test lays out objects,
 * forces a canvas update so that hits use current rectangles, changes the fake input, and calls
 * Tick or a UITestScene helper to process it. Selection tests read the event system's current
 * object instead of the log.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class EventRoutingTests : FrameTest
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Shares _log with the recorder, so entries from several targets interleave in the order they
    /// happen. The default 200x100 size puts a target at the centre over x 540 to 740 and y 310 to
    /// 410; one shifted by 60 covers x 600 to 800.
    /// </summary>
    private Image Target(string name, Transform parent, Vector2 pos, Vector2? size = null)
    {
        var img = UIBuilder.Image(name, parent, size ?? new Vector2(200, 100), pos);
        img.gameObject.AddComponent<EventRecorder>().Log = _log;
        return img;
    }

    // A at the centre, B overlapping it on the right and drawn later; each scenario changes one thing.
    private UITestScene Build(string scenario)
    {
        var ui = new UITestScene();
        var a = Target("A", ui.Root, Vector2.Zero);
        switch (scenario)
        {
            case "overlap":
                Target("B", ui.Root, new Vector2(60, 0));
                break;
            case "group lets pointers through":
                // The group fills the canvas, so B keeps the same screen position as in "overlap".
                // At x 720 both A and B are hit by geometry, and only blocksRaycasts = false makes
                // the click fall through to A.
                var g = UIBuilder.Rect("Group", ui.Root, new Vector2(1280, 720));
                g.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                Target("B", g.transform, new Vector2(60, 0));
                break;
            case "child without handler":
                // The icon covers x 555 to 605 and has no recorder. A click at 580 hits it first
                // and has to climb to its parent A to find a handler.
                var icon = UIBuilder.Image("Icon", a.transform, new Vector2(50, 50), new Vector2(-60, 0));
                _ = icon;
                break;
            case "higher canvas":
                Target("B", ui.Root, new Vector2(60, 0));
                var top = new SceneObject("Top");
                top.AddComponent<RectTransform>();
                // Sorting order 5 puts this canvas above the root one. C is only 40x40 around
                // (700, 360), so a click at (720, 400) passes above its top edge at y 380 and
                // reaches B.
                top.AddComponent<Canvas>().sortingOrder = 5;
                Target("C", top.transform, new Vector2(60, 0), new Vector2(40, 40));
                break;
            case "masked":
                // The mask covers x 540 to 640, while B, placed 110 right of the mask's centre,
                // covers 600 to 800. B can therefore be hit only from 600 to 640: a click at 600
                // reaches it, and one at 720 falls on A although B's own rectangle contains the
                // point.
                var mask = UIBuilder.Rect("Mask", ui.Root, new Vector2(100, 100), new Vector2(-50, 0));
                mask.gameObject.AddComponent<RectMask2D>();
                Target("B", mask.transform, new Vector2(110, 0));
                break;
            case "label over button":
                // The label covers the whole of A without handling events itself, so the click
                // must still arrive at A.
                UIBuilder.Text("Label", a.transform, "Play", 30, new Vector2(200, 100));
                break;
            case "disabled object":
                Target("B", ui.Root, new Vector2(60, 0)).gameObject.SetActive(false);
                break;
        }
        // Lays everything out now, so that the first click or raycast does not depend on a frame
        // having run.
        Canvas.ForceUpdateCanvases();
        return ui;
    }

    /// <summary>
    /// Columns are scenario, click x, click y and the name that must get the click; an empty name
    /// means that nobody may get one.
    /// </summary>
    [Theory]
    [InlineData("overlap", 580f, 360f, "A")]
    [InlineData("overlap", 720f, 360f, "B")]
    [InlineData("group lets pointers through", 720f, 360f, "A")]
    [InlineData("child without handler", 580f, 360f, "A")]
    [InlineData("higher canvas", 700f, 360f, "C")]
    [InlineData("higher canvas", 720f, 400f, "B")]
    [InlineData("masked", 720f, 360f, "A")]
    [InlineData("masked", 600f, 360f, "B")]
    [InlineData("label over button", 640f, 360f, "A")]
    [InlineData("disabled object", 720f, 360f, "A")]
    [InlineData("overlap", 100f, 100f, "")]
    public void MouseClick_ReachesTheTopmostHandlerUnderThePointer(string scenario, float x, float y, string expected)
    {
        var ui = Build(scenario);
        ui.Click(new Vector2(x, y));
        var clicks = _log.Where(e => e.EndsWith(":Click", StringComparison.Ordinal)).ToList();
        // The whole list of clicks is compared, so a click that also reached an object underneath
        // would fail the test.
        if (expected.Length == 0) Assert.Empty(clicks);
        else Assert.Equal(new[] { $"{expected}:Click" }, clicks);
        // Enter and Exit are left out because they depend on how the pointer travels, while Down,
        // Up and Click must come in this order.
        if (expected.Length > 0)
            Assert.Equal(new[] { $"{expected}:Down", $"{expected}:Up", $"{expected}:Click" },
                _log.Where(e => e.StartsWith(expected + ":", StringComparison.Ordinal) && !e.EndsWith("Enter", StringComparison.Ordinal) && !e.EndsWith("Exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void RaycastAll_ListsEveryHitTopmostFirstIntoTheCallersList()
    {
        var ui = Build("overlap");
        // The list starts with three stale entries to prove that RaycastAll replaces the contents
        // instead of appending. The later miss at (5, 5) must likewise leave it empty.
        var results = new List<RaycastResult> { default, default, default };
        EventSystem.RaycastAll(new Vector2(680, 360), results);
        Assert.Equal(new[] { "B", "A" }, results.Select(r => r.gameObject!.name));
        EventSystem.RaycastAll(new Vector2(5, 5), results);
        Assert.Empty(results);
    }

    [Fact]
    public void Hover_ExitsTheOldTargetAndEntersTheNewOne()
    {
        var ui = Build("overlap");
        ui.Input.mousePosition = new Vector2(560, 360);
        Tick();
        // At x 740 the pointer is inside B, which is drawn on top, so A has to get its Exit before
        // B gets its Enter.
        ui.Input.mousePosition = new Vector2(740, 360);
        Tick();
        ui.Input.mousePosition = new Vector2(10, 10);
        Tick();
        Assert.Equal(new[] { "A:Enter", "A:Exit", "B:Enter", "B:Exit" }, _log);
    }

    [Fact]
    public void Drag_BeginsPastTheThresholdAndEndsOnRelease()
    {
        var ui = Build("overlap");
        ui.Input.mousePosition = new Vector2(560, 360);
        Tick();
        ui.Input.PressMouse();
        Tick();
        // Five pixels from the press point stays below the drag threshold, so no drag may start
        // yet.
        ui.Input.mousePosition = new Vector2(565, 360);
        Tick();
        Assert.DoesNotContain("A:BeginDrag", _log);
        // Now 30 pixels from the press and still left of B's edge at 600. This one frame gives
        // both BeginDrag and the first Drag.
        ui.Input.mousePosition = new Vector2(590, 360);
        Tick();
        ui.Input.ReleaseMouse();
        Tick();
        Assert.Equal(new[] { "A:BeginDrag", "A:Drag", "A:EndDrag" }, _log.Where(e => e.Contains("Drag", StringComparison.Ordinal)));
    }

    [Fact]
    public void Finger_PressesAndClicksWhatItTouchesAndLeavesOnLift()
    {
        var ui = Build("overlap");
        ui.Input.TouchDown(3, new Vector2(560, 360));
        Tick();
        ui.Input.TouchUp(3);
        Tick();
        // A lifted finger no longer hovers anywhere, so Exit follows the Click without any further
        // movement.
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Up", "A:Click", "A:Exit" }, _log);
    }

    [Fact]
    public void TwoFingers_AreTrackedApart()
    {
        var ui = Build("overlap");
        ui.Input.TouchDown(0, new Vector2(560, 360));
        // The point lies in both rectangles, and B wins as the later drawn one. Lifting finger 1
        // must then click B while finger 0 still holds A down.
        ui.Input.TouchDown(1, new Vector2(730, 360));
        Tick();
        ui.Input.TouchUp(1);
        Tick();
        Assert.Contains("B:Click", _log);
        Assert.DoesNotContain("A:Up", _log);
        ui.Input.TouchUp(0);
        Tick();
        Assert.Contains("A:Click", _log);
    }

    // Mid at the centre with Left, Right and Up around it.
    [Theory]
    [InlineData("automatic", 1f, 0f, "Right")]
    [InlineData("automatic", -1f, 0f, "Left")]
    [InlineData("automatic", 0f, 1f, "Up")]
    [InlineData("automatic", 0f, -1f, "Mid")]
    [InlineData("explicit right to left", 1f, 0f, "Left")]
    [InlineData("explicit right to left", 0f, 1f, "Mid")]
    [InlineData("right not interactable", 1f, 0f, "Mid")]
    [InlineData("right in a disabled group", 1f, 0f, "Mid")]
    [InlineData("vertical only", 1f, 0f, "Mid")]
    [InlineData("vertical only", 0f, 1f, "Up")]
    public void NavigationMove_SelectsTheNeighbourItsModeAllows(string mode, float x, float y, string expected)
    {
        var ui = new UITestScene();
        // Creates a button that logs to the shared list; without a parent it goes under the canvas
        // root.
        Button Make(string n, Vector2 p, Transform? parent = null)
        {
            var b = UIBuilder.Button(n, parent ?? ui.Root, n, new Vector2(120, 60), p);
            b.gameObject.AddComponent<EventRecorder>().Log = _log;
            return b;
        }
        var mid = Make("Mid", Vector2.Zero);
        var left = Make("Left", new Vector2(-200, 0));
        Transform? rightParent = null;
        if (mode == "right in a disabled group")
        {
            // The group has the canvas's size and centre, so Right keeps its usual place and only
            // the group's interactable flag takes it out of the search.
            var g = UIBuilder.Rect("Group", ui.Root, new Vector2(1280, 720));
            g.gameObject.AddComponent<CanvasGroup>().interactable = false;
            rightParent = g.transform;
        }
        var right = Make("Right", new Vector2(200, 0), rightParent);
        Make("Up", new Vector2(0, 150));
        // Explicit mode follows only the links that are set: right leads to Left, against the
        // geometry, and up has no link, so the selection stays on Mid.
        if (mode == "explicit right to left") mid.navigation = new Engine.UI.Navigation { mode = Engine.UI.Navigation.Mode.Explicit, selectOnRight = left };
        if (mode == "right not interactable") right.interactable = false;
        if (mode == "vertical only") mid.navigation = new Engine.UI.Navigation { mode = Engine.UI.Navigation.Mode.Vertical };
        Canvas.ForceUpdateCanvases();
        ui.EventSystem.SetSelectedGameObject(mid.gameObject);
        // A direction without an allowed neighbour must leave the selection alone, which is why
        // several cases expect Mid.
        ui.Move(new Vector2(x, y));
        Assert.Equal(expected, ui.EventSystem.currentSelectedGameObject?.name);
    }

    [Fact]
    public void SubmitAndCancel_GoToTheSelectedObject()
    {
        var ui = new UITestScene();
        var b = UIBuilder.Button("Play", ui.Root, "Play", new Vector2(200, 80));
        b.gameObject.AddComponent<EventRecorder>().Log = _log;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Canvas.ForceUpdateCanvases();
        // With nothing selected, a submit has no receiver, so no click may be counted.
        ui.Input.submitPressed = true;
        Tick();
        Assert.Equal(0, clicks);
        ui.EventSystem.SetSelectedGameObject(b.gameObject);
        ui.Input.submitPressed = true;
        Tick();
        // The final log holds a single Submit, so the submit flag set for the previous frame must
        // not carry over into this one.
        ui.Input.cancelPressed = true;
        Tick();
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Play:Select", "Play:Submit", "Play:Cancel" }, _log);
    }

    [Fact]
    public void HeldDirection_RepeatsAfterTheDelay()
    {
        var ui = new UITestScene();
        var buttons = new List<Button>();
        // The six buttons run downwards from y 200 in steps of 60, leaving enough neighbours below
        // that the end of the column cannot hide an extra repeat.
        for (int i = 0; i < 6; i++) buttons.Add(UIBuilder.Button($"B{i}", ui.Root, "", new Vector2(100, 40), new Vector2(0, 200 - i * 60)));
        Canvas.ForceUpdateCanvases();
        ui.EventSystem.SetSelectedGameObject(buttons[0].gameObject);
        ui.Input.move = new Vector2(0, -1);
        Tick(20);           // one move at once, the next only after 0.5 s
        Assert.Equal("B1", ui.EventSystem.currentSelectedGameObject?.name);
        // This makes 32 ticks in all. The selection must have moved exactly twice: once at the
        // start and once after the delay, with no second repeat yet.
        Tick(12);           // past the delay: the first repeat
        Assert.Equal("B2", ui.EventSystem.currentSelectedGameObject?.name);
    }

    [Fact]
    public void PressingABackground_DeselectsTheSelection()
    {
        var ui = new UITestScene();
        var b = UIBuilder.Button("B", ui.Root, "", new Vector2(100, 40));
        // The image covers x 90 to 390, well clear of the button, and is not selectable. Clicking
        // its centre at (240, 360) must clear the selection.
        UIBuilder.Image("Background", ui.Root, new Vector2(300, 300), new Vector2(-400, 0));
        Canvas.ForceUpdateCanvases();
        ui.EventSystem.SetSelectedGameObject(b.gameObject);
        ui.Click(new Vector2(240, 360));
        Assert.Null(ui.EventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void ColourTint_FadesTowardThePressedColour()
    {
        var ui = new UITestScene();
        var b = UIBuilder.Button("B", ui.Root, "", new Vector2(100, 40));
        var cb = ColorBlock.defaultColorBlock;
        cb.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        b.colors = cb;
        Canvas.ForceUpdateCanvases();
        ui.Input.mousePosition = new Vector2(640, 360);
        ui.Input.PressMouse();
        // Twelve frames give the fade time to finish, so the red channel must have arrived at the
        // pressed value of 0.5.
        Tick(12);
        Assert.Equal(0.5f, b.targetGraphic!.fadeColor.r, 3);
    }
}
