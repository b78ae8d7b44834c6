/*
 * Drives a UIManager on a small canvas through the things it keeps track of: open panels, whether
 * input is on, the control scheme, key prompts, canvases and option navigation. The constructor
 * registers the content before creating the manager, then ticks so that it has started. Panel
 * builds test panels whose back button closes them, and Cancel sends an Escape tap, so the effect
 * of going back shows in activeSelf and CurrentUIPanel. Device changes are made by pressing a
 * button on a scripted pad.
 */
using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.UI;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using static Brenvik.UI.UIThemeDataSO;

namespace Game.Tests.Modules.UI;

/// <summary>The interface manager's panel stack, input switch, scheme rule and scale, on a small scene.</summary>
[Collection(GameCollection.Name)]
public sealed class ManagerTests : FrameTest
{
    private readonly UIManager _m;
    private readonly Canvas _canvas;

    public ManagerTests()
    {
        App.SetScreenSize(1280, 720);
        InterfaceContent.Register();
        _m = UIManagerObject.Create();
        _canvas = ShellWidgets.Canvas("Canvas", 0);
        Tick(2);
    }

    /// <summary>
    /// Builds a panel under the test canvas; the caller opens it with SetActive. Without a back
    /// button it acts as a root panel, and the second tuple item is then null despite its type, so
    /// callers discard it.
    /// </summary>
    private (UIPanel panel, UIButton back) Panel(string name, bool withBack = true)
    {
        var (panel, box) = ShellWidgets.Panel(name, _canvas.transform, new Vector2(400, 300));
        UIButton? back = null;
        if (withBack)
        {
            // The click action closes the panel, which lets a test tell from activeSelf alone
            // whether Cancel reached the button.
            back = ShellWidgets.Button("Back", box.transform, "common.back", null, new Vector2(200, 60), Vector2.Zero, ColorTypes.Primary, () => panel.gameObject.SetActive(false));
            panel.BackButton = back;
            panel.DefaultSelectedUI = back.gameObject;
        }
        return (panel, back!);
    }

    private static void Cancel() { ScriptedInput.Press(Key.Escape); Tick(); ScriptedInput.Release(Key.Escape); Tick(); }

    [Fact]
    public void PanelsClosedInAnyOrder_LeaveTheManagerOnAPanelThatIsOpen()
    {
        var (a, _) = Panel("A", withBack: false);
        var (b, _) = Panel("B");
        var (c, _) = Panel("C");
        a.gameObject.SetActive(true);
        b.gameObject.SetActive(true);
        c.gameObject.SetActive(true);
        Assert.Same(c, _m.CurrentUIPanel);
        // Closing a panel that is not on top must not change the current one, but it has to be
        // forgotten. Otherwise closing C next would bring back B instead of A.
        b.gameObject.SetActive(false);           // the middle one first
        Assert.Same(c, _m.CurrentUIPanel);
        c.gameObject.SetActive(false);
        Assert.Same(a, _m.CurrentUIPanel);       // not B, which is closed
        a.gameObject.SetActive(false);
        Assert.Null(_m.CurrentUIPanel);
    }

    [Fact]
    public void Cancel_ClicksTheBackButton_ButNotWhileItIsHiddenOrSwitchedOff_NorOnARootPanel()
    {
        var (root, _) = Panel("Root", withBack: false);
        var (p, back) = Panel("Panel");
        root.gameObject.SetActive(true);
        // The root has no back button, so Cancel has nothing to click and the panel stays current.
        Cancel();
        Assert.Same(root, _m.CurrentUIPanel);
        p.gameObject.SetActive(true);
        // Each obstacle is tried alone: first the button is visible but not interactable, then
        // interactable but hidden. The last Cancel, with neither in the way, closes the panel and
        // so shows that the key press itself works.
        back.Button!.interactable = false;
        Cancel();
        Assert.True(p.gameObject.activeSelf, "a switched-off back button does not go back");
        back.Button.interactable = true;
        back.gameObject.SetActive(false);
        Cancel();
        Assert.True(p.gameObject.activeSelf, "a hidden back button does not go back");
        back.gameObject.SetActive(true);
        Cancel();
        Assert.False(p.gameObject.activeSelf);
        Assert.Same(root, _m.CurrentUIPanel);
    }

    [Fact]
    public void InputSwitchedBackOn_IsAKeptHandle_CancelledBySwitchingOff_AndRunsAtTimeScaleZero()
    {
        _m.SetRecieveInput(false);
        Assert.True(_m.DisableInputs);
        Assert.False(_m.eventSystem!.enabled);
        // Switching on is delayed, while switching off takes effect at once. The six frames that
        // follow are too few for the delay to run out.
        _m.SetRecieveInput(true);
        Tick(6);
        _m.SetRecieveInput(false);               // within 0.3 s: the pending switch-on is dropped
        // Longer than the 25 frames that suffice for the switch-on further down, so a pending one
        // that had survived would have shown by now.
        Tick(30);
        Assert.True(_m.DisableInputs);

        Time.timeScale = 0f;
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        // The pad button serves only to change the device. The scheme is recorded as Gamepad at
        // once, but the cursor must stay visible until input is back on.
        ScriptedInput.Press(pad, GamepadButton.LeftShoulder);
        Tick();
        ScriptedInput.Release(pad, GamepadButton.LeftShoulder);
        Tick();
        Assert.Equal("Gamepad", _m.LastControlScheme);
        Assert.True(App.cursorVisible, "while input is off the change is only recorded");

        _m.SetRecieveInput(true);
        Tick(25);                              // 0.3 s of real time with the game stopped
        Assert.False(_m.DisableInputs);
        Assert.True(_m.eventSystem.enabled);
        Assert.False(App.cursorVisible, "the gamepad picked up while input was off is applied now");
        // The time scale is global, so it is put back to normal once the test is through.
        Time.timeScale = 1f;
    }

    [Fact]
    public void DestroyedPromptsAndCanvases_AreSkipped_AndAHiddenPromptStaysHidden()
    {
        // All three prompts share one icon set, so they differ only in their fate: kept,
        // destroyed, or hidden by the scene.
        var keys = ShellWidgets.Keys("enter", "buttonSouth");
        var kept = ShellWidgets.Hotkey("Kept", _canvas.transform, "prompt.select", Vector2.Zero, Vector2.Zero, keys);
        var gone = ShellWidgets.Hotkey("Gone", _canvas.transform, "prompt.select", Vector2.Zero, Vector2.Zero, keys);
        var hidden = ShellWidgets.Hotkey("Hidden", _canvas.transform, "prompt.select", Vector2.Zero, Vector2.Zero, keys);
        hidden.SetHiddenByScene(true);
        var extra = ShellWidgets.Canvas("Extra", 1);
        Tick();
        SceneObject.Destroy(gone.gameObject);
        SceneObject.Destroy(extra.gameObject);
        Tick();
        // The scheme change makes the manager go over its prompts, which must neither touch the
        // destroyed one nor reveal the hidden one. The pad's generic name gets the Xbox icon.
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        ScriptedInput.Press(pad, GamepadButton.LeftShoulder);
        Tick();
        ScriptedInput.Release(pad, GamepadButton.LeftShoulder);
        Tick();
        Assert.DoesNotContain(_m.Hotkeys, h => h.IsDestroyed);
        Assert.Same(keys.KeyIcon_Gamepad_xbox, kept.img_keyIcon!.sprite);
        Assert.False(hidden.gameObject.activeSelf);
        // Scale index 2 stands for a height of 1440, as in the table below. Applying it goes over
        // the canvases, one of which has been destroyed.
        _m.SetUIScale(2);
        Assert.Equal(new Vector2(1920, 1440), _canvas.GetComponent<CanvasScaler>()!.referenceResolution);
        Assert.DoesNotContain(_m.SceneCanvases, c => c.IsDestroyed);
    }

    /// <summary>
    /// Only the height varies; the width is 1920 throughout. The indices 4 and -1 both give 1080.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(2, 1440)]
    [InlineData(3, 1800)]
    [InlineData(4, 1080)]
    [InlineData(-1, 1080)]
    public void ScaleIndex_GivesTheReferenceHeight(int index, int height)
        => Assert.Equal((1920, height), UIManager.GetResolutionForIndex(index));

    [Fact]
    public void OptionGroups_ChainOverActiveInteractableItems_WithoutWrapping()
    {
        var items = new Selectable[4];
        for (int i = 0; i < 4; i++) items[i] = UIBuilder.Button("Option " + i, _canvas.transform, "", new Vector2(200, 50), new Vector2(0, 100 - i * 60));
        // With item 2 switched off, the links have to join 1 and 3 directly in both directions.
        // The outer ends stay null, so moving up from the first or down from the last item goes
        // nowhere.
        items[2].interactable = false;
        var helper = new SceneObject("Helper").AddComponent<UIControlSchemeHelper>();
        helper.DynamicNavigation.Add(new SelectableArrayWrapper { items = items });
        Tick();
        _m.RefreshOptionNavigation();
        Assert.Null(items[0].navigation.selectOnUp);
        Assert.Same(items[1], items[0].navigation.selectOnDown);
        Assert.Same(items[3], items[1].navigation.selectOnDown);
        Assert.Same(items[1], items[3].navigation.selectOnUp);
        Assert.Null(items[3].navigation.selectOnDown);
    }
}
