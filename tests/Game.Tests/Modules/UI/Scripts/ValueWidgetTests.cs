/*
 * Works the slider, toggle, carousel and dropdown of the interface gallery, most of them once by
 * mouse and once by a scripted gamepad, and expects the same result from both. The constructor
 * loads the gallery, and each test starts from its initial values. The gamepad path has a fixed
 * order: UseGamepad adds the pad and switches the control scheme, Focus selects a row, and only
 * then do Press and Stick act on it. Sounds asked of the manager are recorded by name and counted.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Modules.UI.Scripts;

/// <summary>The value widgets of the interface gallery, each worked by pointer and by gamepad.</summary>
[Collection(GameCollection.Name)]
public sealed class ValueWidgetTests : FrameTest
{
    private readonly InterfaceGalleryScene.Gallery _g;
    private readonly List<string> _sounds = new();
    private Gamepad? _pad;

    public ValueWidgetTests()
    {
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SceneManager.LoadSceneNow(InterfaceGalleryScene.Name);
        _g = InterfaceGalleryScene.Last!;
        _g.manager.SoundRequested += _sounds.Add;
        Tick(3);
    }

    private int Count(string sound) => _sounds.Count(s => s == sound);

    private void UseGamepad()
    {
        _pad = ScriptedInput.AddGamepad("Scripted Controller");
        // A button is pressed because the manager's scheme follows use of the pad. The shoulder is
        // not used by the tests for anything else, and the assertion stops a test whose switch
        // failed.
        ScriptedInput.Press(_pad, GamepadButton.LeftShoulder);
        Tick();
        ScriptedInput.Release(_pad, GamepadButton.LeftShoulder);
        Tick(2);
        Assert.Equal("Gamepad", _g.manager.LastControlScheme);
    }

    private void Focus(Component row)
    {
        EventSystem.current!.SetSelectedGameObject(row.gameObject);
        Tick();
        // Checks that the manager has taken up the selected row, so that pad input has a widget to
        // go to.
        Assert.NotNull(_g.manager.CurrentSelectionHelper);
    }

    /// <summary>
    /// Needs UseGamepad first, as _pad is null until then.
    /// </summary>
    private void Press(GamepadButton b) { ScriptedInput.Press(_pad!, b); Tick(); ScriptedInput.Release(_pad!, b); Tick(); }

    /// <summary>
    /// Holds the stick for the given frames, then centres it and runs one more, so the next call
    /// counts as a new push.
    /// </summary>
    private void Stick(Vector2 v, int frames) { ScriptedInput.SetStick(_pad!, GamepadStick.Left, v); Tick(frames); ScriptedInput.SetStick(_pad!, GamepadStick.Left, Vector2.Zero); Tick(); }

    private static Vector2 Centre(Component c) => c.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center;

    private static void Click(Vector2 p)
    {
        ScriptedInput.SetMousePosition(p);
        Tick();
        ScriptedInput.Press(MouseButton.Left);
        Tick();
        ScriptedInput.Release(MouseButton.Left);
        Tick();
    }

    // Every tick of the slider sound comes at least 3 % of the maximum after the one before.
    private void AssertTicksAreSteps(List<float> ticks, float max)
    {
        // The loop below passes on an empty or single-entry list, so a minimum count is required
        // first. With a maximum of 100, neighbouring ticks must be 3 apart, less a little for
        // rounding.
        Assert.True(ticks.Count >= 5, $"{ticks.Count} ticks");
        for (int i = 1; i < ticks.Count; i++)
            Assert.True(MathF.Abs(ticks[i] - ticks[i - 1]) >= 0.03f * max - 1e-3f, $"ticks {ticks[i - 1]} and {ticks[i]} are closer than 3 %");
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("gamepad")]
    public void Slider_ClampsAtItsEnds_AndTicksEveryThreePercent(string device)
    {
        var s = _g.slider;
        var ticks = new List<float>();
        // Reads the value at the moment the sound is asked for, which gives the positions of the
        // ticks and not only their number.
        _g.manager.SoundRequested += n => { if (n == "Slider") ticks.Add(s.Slider!.value); };
        if (device == "pointer")
        {
            var r = s.Slider!.GetComponent<RectTransform>()!.GetScreenRect();
            var p = new Vector2(r.center.X, r.center.Y);
            ScriptedInput.SetMousePosition(p);
            Tick();
            ScriptedInput.Press(MouseButton.Left);
            // Drags 360 pixels right from the middle in small steps, so the ticks are heard one by
            // one and the pointer runs on to the end of the slider.
            for (int i = 0; i < 60; i++) { p.X += 6; ScriptedInput.SetMousePosition(p); Tick(); }
            ScriptedInput.Release(MouseButton.Left);
            Tick();
        }
        else
        {
            UseGamepad();
            Focus(s);
            Stick(new Vector2(1, 0), 90);        // full deflection sweeps the whole range in a second
        }
        Assert.Equal(100f, s.Slider!.value);
        Assert.Equal("100", s.Txt_Value!.text);
        AssertTicksAreSteps(ticks, 100f);
    }

    [Fact]
    public void Slider_LoadedValue_IsClampedBeforeListenersHearIt_AndTypedTextFallsBack()
    {
        var heard = new List<float>();
        _g.slider.Slider!.onValueChanged.AddListener(heard.Add);
        _g.slider.SetValue(250f);
        Assert.All(heard, v => Assert.Equal(100f, v));
        // Assert.All also passes on an empty list, so this makes sure a change was heard at all.
        Assert.NotEmpty(heard);
        // Text that is not a number sets the slider to 0, and the label follows.
        _g.slider.FinalizeChange("lots");
        Assert.Equal(0f, _g.slider.Slider.value);
        Assert.Equal("0", _g.slider.Txt_Value!.text);
        _g.slider.Slider.maxValue = 0f;          // no range: no division, still a tick per change
        _g.slider.OnValueChanged(0f);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("gamepad")]
    public void Toggle_FlipsWithAClickSound(string device)
    {
        var t = _g.toggle;
        Assert.True(t.toggle!.isOn);
        if (device == "pointer") Click(Centre(t.toggle));
        else { UseGamepad(); Focus(t); Press(GamepadButton.South); }
        Assert.False(t.toggle.isOn);
        Assert.Equal(1, Count("Click"));
        // The label and the knob's place are read after the switch has had time to move.
        Tick(30);
        Assert.Equal("Off", t.Txt_Label!.text);
        Assert.Equal(UIToggle.KnobOff, t.HandleImage!.rectTransform.anchoredPosition);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("gamepad")]
    public void Carousel_WrapsBothWays(string device)
    {
        var c = _g.carousel;
        var raised = new List<int>();
        c.OnValueChanged.AddListener(raised.Add);
        Action next, previous;
        if (device == "pointer")
        {
            var right = c.transform.Find("Next")!.GetComponent<Button>()!;
            var left = c.transform.Find("Previous")!.GetComponent<Button>()!;
            next = () => Click(Centre(right));
            previous = () => Click(Centre(left));
        }
        else
        {
            UseGamepad();
            Focus(c);
            // Two frames of a held stick must give exactly one step, or the list of raised indices
            // below would be longer.
            next = () => Stick(new Vector2(1, 0), 2);
            previous = () => Stick(new Vector2(-1, 0), 2);
        }
        Assert.Equal(2, c.currentIndex);
        next();
        next();
        Assert.Equal(0, c.currentIndex);         // past the last item to the first
        previous();
        Assert.Equal(3, c.currentIndex);         // before the first to the last
        // Starting from 2 among four items, two steps forward give 3 and 0, and one back gives 3.
        // The event is raised once for each step, wraps included.
        Assert.Equal(new[] { 3, 0, 3 }, raised);
        Tick(30);
        Assert.Equal("Ultra", c.Txt_Label!.text);
    }

    [Fact]
    public void Carousel_WithoutItems_OrAnIndexOutOfRange_DoesNotThrow()
    {
        var c = _g.carousel;
        c.SelectItem(17);
        // An index past the end is brought back to the last item, so 17 selects 3.
        Assert.Equal(3, c.currentIndex);
        c.Items = Array.Empty<CarouselItem>();
        c.SelectNextItem();
        c.SelectPreviousItem();
        c.SelectItem(-4);
        // Run with no items, so the indicators from the earlier four must be gone afterwards.
        c.SetUpIndicators();
        Assert.Empty(c.img_Items);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("gamepad")]
    public void Dropdown_OpensChoosesAndCloses(string device)
    {
        var d = _g.dropdown.DropDown!;
        if (device == "pointer") Click(Centre(d));
        else { UseGamepad(); Focus(_g.dropdown); Press(GamepadButton.South); Tick(); }
        Assert.True(d.IsExpanded);
        if (device == "pointer") Click(Centre(d.Items[1]));
        else { Stick(new Vector2(0, -1), 2); Press(GamepadButton.South); }
        Tick();
        Assert.False(d.IsExpanded);
        Assert.Equal(1, d.value);
        Assert.Equal("Español", d.captionText!.text);
    }
}
