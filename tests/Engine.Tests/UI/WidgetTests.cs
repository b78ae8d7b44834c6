/*
 * Drives sliders, dropdowns, toggles, input fields and scroll views, mostly through scripted
 * input, and checks the state and callbacks that result. A test typically builds a UITestScene,
 * adds a widget with UIBuilder, forces a layout or ticks once so that rectangles are current, then
 * feeds input and ticks again. Expected numbers follow from the 1280x720 screen at scale 1, with y
 * growing upwards and widgets placed by their offset from the centre.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the screen size
/// and frame stepping are static and shared.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WidgetTests : FrameTest
{
    // min, max, whole numbers, start, set -> value, changes raised
    [Theory]
    [InlineData(0f, 100f, false, 50f, 150f, 100f, 1)]
    [InlineData(0f, 100f, false, 50f, -5f, 0f, 1)]
    [InlineData(0f, 100f, false, 50f, 50f, 50f, 0)]
    [InlineData(0f, 100f, true, 50f, 49.6f, 50f, 0)]
    [InlineData(0f, 100f, true, 50f, 42.4f, 42f, 1)]
    [InlineData(0f, 1f, false, 1f, float.NaN, 0f, 1)]
    [InlineData(10f, 0f, false, 5f, 20f, 10f, 1)]
    public void Slider_ClampsAndRaisesItsChangeOnlyOnChange(float min, float max, bool whole, float start, float set, float expected, int changes)
    {
        var ui = new UITestScene();
        var s = UIBuilder.Slider("S", ui.Root, new Vector2(400, 30), min: min, max: max);
        s.wholeNumbers = whole;
        // The start value goes in silently and before the listener, so the count covers only the
        // assignments below. With whole numbers, 49.6 rounds to the starting 50 and raises
        // nothing, while 42.4 becomes 42 and raises once.
        s.SetValueWithoutNotify(start);
        var raised = new List<float>();
        s.onValueChanged.AddListener(raised.Add);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
        Assert.Equal(changes, raised.Count);
        // Repeating the raw input must stay silent too: 150 clamps to 100 again, which the slider
        // already holds.
        s.value = set;
        Assert.Equal(changes, raised.Count);
    }

    [Fact]
    public void Slider_FollowsTheDraggingPointerAndMovesItsFill()
    {
        var ui = new UITestScene();
        var s = UIBuilder.Slider("S", ui.Root, new Vector2(400, 30), min: 0, max: 10);
        s.wholeNumbers = true;
        Canvas.ForceUpdateCanvases();
        // The 400 wide slider is centred on x 640, so its left edge is 640 - 200 = 440; 120 / 400
        // of the range 0 to 10 gives 3.
        ui.Input.mousePosition = new Vector2(440 + 120, 360);   // 0.3 along
        Tick();
        ui.Input.PressMouse();
        Tick();
        Assert.Equal(3f, s.value);
        ui.Input.mousePosition = new Vector2(440 + 400, 360);
        Tick();
        ui.Input.ReleaseMouse();
        Tick();
        Assert.Equal(10f, s.value);
        Assert.Equal(1f, s.fillRect!.anchorMax.X, 4);
    }

    [Fact]
    public void Slider_NavigationLeftAndRightStepTheValue()
    {
        var ui = new UITestScene();
        var s = UIBuilder.Slider("S", ui.Root, new Vector2(400, 30), min: 0, max: 100, value: 50);
        s.wholeNumbers = true;
        Canvas.ForceUpdateCanvases();
        // Navigation goes to the selected object, so the slider has to be selected before the
        // moves. Each whole-number step is 1: 50 to 51, then back through 50 to 49.
        ui.EventSystem.SetSelectedGameObject(s.gameObject);
        ui.Move(new Vector2(1, 0));
        Assert.Equal(51f, s.value);
        ui.Move(new Vector2(-1, 0));
        ui.Move(new Vector2(-1, 0));
        Assert.Equal(49f, s.value);
    }

    [Fact]
    public void Dropdown_OpensFromItsTemplateAndClosesOnChoice()
    {
        var ui = new UITestScene();
        var d = UIBuilder.Dropdown("Language", ui.Root, new Vector2(300, 50), new Vector2(0, 200), new[] { "English", "Español", "Deutsch" });
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);
        Tick();
        Assert.Equal("English", d.captionText!.text);
        Assert.False(d.template!.gameObject.activeSelf);

        // The offset (0, 200) from the centre puts the caption at (640, 560).
        ui.Click(new Vector2(640, 560));
        Assert.True(d.IsExpanded);
        Assert.True(d.template.gameObject.activeInHierarchy);
        Assert.Equal(new[] { "English", "Español", "Deutsch" }, d.Items.Select(i => i.text!.text));
        Assert.True(d.Items[0].toggle!.isOn);
        // The list opens right below the caption, in front of everything.
        var first = d.Items[0].rectTransform.GetScreenRect();
        // The caption is 50 high, so its lower edge, where the first item must begin, is 25 below
        // its centre, at 535.
        Assert.Equal(560f - 25f, first.yMax, 1);
        Assert.Equal(d.Items[0].gameObject, ui.EventSystem.currentSelectedGameObject);

        // The position is read while the list is open, because closing it removes the items.
        var third = d.Items[2].rectTransform.GetScreenRect().center;
        ui.Click(third);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.value);
        Assert.Equal("Deutsch", d.captionText.text);
        Assert.Equal(new[] { 2 }, changes);
        Assert.False(d.template.gameObject.activeSelf);
        Assert.Equal(d.transform, d.template.transform.parent);
        // The item objects are given one more frame to go away before the content is checked for
        // being empty.
        Tick();
        Assert.Empty(d.content!.transform.Children);
    }

    [Fact]
    public void Dropdown_ClosesWithoutChangeWhenTheBlockerOrCancelIsPressed()
    {
        var ui = new UITestScene();
        var d = UIBuilder.Dropdown("D", ui.Root, new Vector2(300, 50), new Vector2(0, 200), new[] { "a", "b" });
        var changes = new List<int>();
        d.onValueChanged.AddListener(changes.Add);
        Tick();
        d.Show();
        // This point lies well outside the caption, which spans x 490 to 790 and y 535 to 585, so
        // the click has to close the list without choosing.
        ui.Click(new Vector2(100, 100));
        Assert.False(d.IsExpanded);
        d.Show();
        ui.Input.cancelPressed = true;
        Tick();
        Assert.False(d.IsExpanded);
        Assert.Empty(changes);
        Assert.Equal(0, d.value);
    }

    [Fact]
    public void ToggleGroup_KeepsOneOn()
    {
        var ui = new UITestScene();
        var g = UIBuilder.Rect("G", ui.Root, new Vector2(10, 10)).gameObject.AddComponent<ToggleGroup>();
        var a = UIBuilder.Toggle("A", ui.Root, "A", new Vector2(200, 40), new Vector2(0, 100), isOn: true);
        var b = UIBuilder.Toggle("B", ui.Root, "B", new Vector2(200, 40), new Vector2(0, 0));
        a.group = g;
        b.group = g;
        // Listening starts only after both toggles have joined the group, so the list holds just
        // what the clicks cause.
        var aChanges = new List<bool>();
        a.onValueChanged.AddListener(aChanges.Add);
        Canvas.ForceUpdateCanvases();
        // B spans x 540 to 740 around y 360, so this lands just inside its left edge. Switching B
        // on must switch A off, with a single notification.
        ui.Click(new Vector2(560, 360));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal(new[] { false }, aChanges);
        // Clicking the toggle that is already on must not leave the group with none on.
        ui.Click(new Vector2(560, 360));
        Assert.True(b.isOn);
    }

    [Fact]
    public void InputField_TypesBackspacesAndSubmits()
    {
        var ui = new UITestScene();
        var f = UIBuilder.InputField("Name", ui.Root, new Vector2(300, 50), Vector2.Zero, "Your name");
        f.characterLimit = 5;
        string? submitted = null;
        f.onSubmit.AddListener(s => submitted = s);
        Canvas.ForceUpdateCanvases();
        ui.Click(new Vector2(640, 360));
        Assert.True(f.isFocused);
        // All characters arrive in one frame and are handled in order: "Ann", backspace to "An",
        // then "Annab" reaches the limit of 5 and the remaining "el" is dropped.
        ui.Input.inputString = "Ann\bnabel";
        Tick();
        Assert.Equal("Annab", f.text);
        Assert.Equal("Annab", f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);
        ui.Input.inputString = "\n";
        Tick();
        Assert.Equal("Annab", submitted);
        Assert.False(f.isFocused);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b-c1", "abc1")]
    public void InputField_KeepsOnlyWhatItsContentTypeAllows(InputField.ContentType type, string typed, string expected)
    {
        var ui = new UITestScene();
        var f = UIBuilder.InputField("F", ui.Root, new Vector2(300, 50), Vector2.Zero);
        f.contentType = type;
        // Assigning the text filters it character by character, without focus or typing. In
        // "1.2.3x" the first point stays, the second point and the x go, and the digits close up
        // to "1.23".
        f.text = typed;
        Assert.Equal(expected, f.text);
    }

    [Fact]
    public void ScrollRect_ClampsTheContentAndReportsItsPosition()
    {
        var ui = new UITestScene();
        var view = UIBuilder.Image("View", ui.Root, new Vector2(200, 200));
        view.gameObject.AddComponent<RectMask2D>();
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        // Anchor and pivot both sit at the top edge, so Y is 0 with the content at its top and
        // grows as it scrolls, up to 600 - 200 = 400.
        var content = UIBuilder.Rect("Content", view.transform, new Vector2(200, 600), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        sr.content = content;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);

        ui.Input.mousePosition = new Vector2(640, 360);
        // Three units of wheel move the content by 90, or 30 each; the 100 units further down
        // would far exceed the range and must stop at 400.
        ui.Input.mouseScrollDelta = new Vector2(0, -3);
        Tick();
        Assert.Equal(90f, content.anchoredPosition.Y, 2);
        ui.Input.mouseScrollDelta = new Vector2(0, -100);
        Tick();
        Assert.Equal(400f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        // Position 1 is the top and 0 the bottom, so 0.5 gives half of 400. The content moves on
        // assignment, without a tick.
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void ScrollRect_DragsTheContentWithThePointer()
    {
        var ui = new UITestScene();
        var view = UIBuilder.Image("View", ui.Root, new Vector2(200, 200));
        var sr = view.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        var content = UIBuilder.Rect("Content", view.transform, new Vector2(200, 600), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        sr.content = content;
        Canvas.ForceUpdateCanvases();
        ui.Input.TouchDown(0, new Vector2(640, 300));
        Tick();
        // The step from 300 to 320 only starts the drag; the content then follows from 320 to 420,
        // which makes 100 rather than 120.
        foreach (var y in new[] { 320f, 360f, 420f })
        {
            ui.Input.TouchMove(0, new Vector2(640, y));
            Tick();
        }
        ui.Input.TouchUp(0);
        Tick();
        // The content follows the pointer from where the drag began (past the threshold).
        Assert.Equal(100f, content.anchoredPosition.Y, 1);
    }
}
