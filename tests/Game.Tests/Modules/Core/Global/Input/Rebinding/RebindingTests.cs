/*
 * Runs the rows of the controls menu against the shared input asset. Starting a rebind on a row
 * disables its action and waits for a control; an accepted one becomes an override path on the
 * binding, and the row redraws its icons. RebindActionUI.ongoingRebind is static and is null when
 * no rebind is pending, which is how tests tell an accepted choice from a refused one. Stored
 * overrides are loaded as the menu comes up and written back at shutdown, so the order of building
 * the menu and touching the store matters.
 */
using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Modules.Core.Global.Input.Rebinding;

[Collection(GameCollection.Name)]
public sealed class RebindingTests : EnglishInterfaceTest
{

    public RebindingTests()
    {
        App.SetScreenSize(1280, 720);
    }

    /// <summary>
    /// Builds the menu, enables the shared asset and lets two frames pass so that the rows are
    /// drawn. Since the actions start out enabled, one found disabled later was switched off by a
    /// rebind. After FrameLoop.ResetAll it has to be called again, because the asset it enabled is
    /// gone.
    /// </summary>
    private static ControlsMenuContent.ControlsMenu Menu()
    {
        var m = ControlsMenuContent.Build(panelActive: true);
        InputManager.GetAsset().Enable();
        Tick(2);
        return m;
    }

    /// <summary>
    /// Runs a frame after each half, so that the press and the release are seen as two separate
    /// changes.
    /// </summary>
    private static void Tap(Key k) { ScriptedInput.Press(k); Tick(); ScriptedInput.Release(k); Tick(); }

    /// <summary>
    /// Looks the action up on each call, so after a reset it returns the one from the fresh asset
    /// and not a stale object.
    /// </summary>
    private static InputAction Action(string name) => InputManager.GetAsset().FindAction("OnFoot/" + name)!;

    /// <summary>
    /// A row can hold more icon slots than its binding needs, so inactive ones are skipped. The
    /// order of the slots is kept, and tests rely on it for composites.
    /// </summary>
    private static List<string> Shown(RebindActionUI row)
        => row.RebindIcons.Where(i => i.gameObject.activeSelf).Select(i => i.sprite!.name).ToList();

    /// <summary>
    /// "&lt;Keyboard&gt;/Left Shift" loses its angle brackets and its space, each slash becomes an
    /// underscore and the rest is lower-cased, giving "keyboard_leftshift". A path without a
    /// device, such as "2DVector", is just lower-cased.
    /// </summary>
    [Theory]
    [InlineData("<Keyboard>/Left Shift", "keyboard_leftshift")]
    [InlineData("<Gamepad>/buttonSouth", "gamepad_buttonsouth")]
    [InlineData("<Gamepad>/dpad/down", "gamepad_dpad_down")]
    [InlineData("2DVector", "2dvector")]
    public void SanitizePath_LowerCasesAndFlattens(string path, string expected)
        => Assert.Equal(expected, RebindActionUI.SanitizePath(path));

    [Theory]
    [InlineData("Jump", "KBnM", "key space")]
    [InlineData("Jump", "Gamepad", "xbox buttonSouth")]
    [InlineData("Movement", "KBnM", "key w,key s,key a,key d")]
    [InlineData("Trick Mode", "KBnM", "mouse leftbutton,mouse rightbutton")]
    [InlineData("Focus", "KBnM", "mouse rightbutton")]
    public void Rows_ShowTheIconsOfTheirBindings(string action, string scheme, string icons)
    {
        var menu = Menu();
        var row = menu.Cell(action, scheme)!;
        Assert.Equal(icons.Split(','), Shown(row));
        // A binding made of two parts shows a plus sign between its two icons, so the text has to
        // be visible too.
        if (action == "Trick Mode")
        {
            Assert.Equal("+", row.m_BindingText!.text);
            Assert.True(row.m_BindingText.gameObject.activeSelf);
        }
        if (action == "Jump" && scheme == "KBnM") Assert.Equal("<sprite name=\"keyboard_space\">", row.m_BindingText!.text);
    }

    [Fact]
    public void InteractionLabel_FollowsTheLanguage()
    {
        var menu = Menu();
        var row = menu.Cell("Light Attack", "KBnM")!;
        Assert.Equal("Tap", row.RebindingInteraction!.text);
        // Changed while the menu is open. Nothing here rebuilds it, so the rows must redraw their
        // labels by themselves.
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        Tick();
        Assert.Equal("Pulsar", row.RebindingInteraction.text);
        Assert.Equal("Mantener", menu.Cell("Heavy Attack", "KBnM")!.RebindingInteraction!.text);
    }

    [Fact]
    public void RebindingJump_ToJ_TakesEffectAndShowsTheNewKey()
    {
        var menu = Menu();
        var row = menu.Cell("Jump", "KBnM")!;
        var events = new List<string>();
        row.m_RebindStartEvent.AddListener((_, _) => events.Add("start"));
        row.m_RebindStopEvent.AddListener((_, _) => events.Add("stop"));
        row.StartInteractiveRebind();
        // The action is off while the row listens, so the key being chosen does not also make it
        // fire.
        Assert.False(Action("Jump").enabled);
        Assert.Equal("Waiting for input", row.m_BindingText!.text);
        Assert.Contains("Press a key", menu.prompt.text, StringComparison.Ordinal);
        Tap(Key.J);
        Assert.Equal(new[] { "start", "stop" }, events);
        Assert.True(Action("Jump").enabled);
        Assert.Equal("<Keyboard>/j", Action("Jump").bindings.First(b => b.groups == "KBnM").overridePath);
        Assert.Equal(new[] { "key j" }, Shown(row));
        Assert.Equal("<sprite name=\"keyboard_j\">", row.m_BindingText.text);
        // A prompt with the binding's sprite tag draws the new key's icon from the shared atlas.
        var prompt = UIBuilder.Text("Prompt", menu.canvas.transform, "Jump: " + row.m_BindingText.text, 30, new Vector2(600, 60));
        Assert.Equal("keyboard_j", Assert.Single(prompt.textInfo.sprites).sprite!.name);

        // The first J was used up by the rebind. This second press shows that the new key now
        // triggers the enabled action.
        ScriptedInput.Press(Key.J);
        Tick();
        Assert.True(Action("Jump").WasPressedThisFrame());
        ScriptedInput.Release(Key.J);
        Tick();
    }

    [Fact]
    public void Duplicates_WithTheSameInteractionAreRefused_OthersAccepted()
    {
        var menu = Menu();
        var row = menu.Cell("Light Attack", "KBnM")!;
        // Reaches 2 after F: one start from the call below and one from the restart that follows
        // the refusal.
        int starts = 0;
        row.m_RebindStartEvent.AddListener((_, _) => starts++);
        row.StartInteractiveRebind();
        Tap(Key.F);                                   // Interact is "Tap" on F too: refused, the rebind restarts
        Assert.Equal(2, starts);
        Assert.NotNull(RebindActionUI.ongoingRebind);
        // A refused key must leave no override behind, not even while the rebind goes on.
        Assert.Null(Action("Light Attack").bindings.First(b => b.groups == "KBnM").overridePath);
        Tap(Key.Q);                                   // Ragdoll has no interaction: "Tap" and "None" differ
        Assert.Null(RebindActionUI.ongoingRebind);
        Assert.Equal("<Keyboard>/q", Action("Light Attack").bindings.First(b => b.groups == "KBnM").overridePath);
    }

    [Fact]
    public void ReChoosingTheOwnDefault_IsAccepted()
    {
        var menu = Menu();
        var row = menu.Cell("Jump", "KBnM")!;
        row.StartInteractiveRebind();
        Tap(Key.Space);                               // Trick A shares Space with no interaction, but it is Jump's own key
        // A refusal would have left a restarted rebind here, as in the test above.
        Assert.Null(RebindActionUI.ongoingRebind);
        Assert.True(Action("Jump").enabled);
    }

    [Fact]
    public void Escape_CancelsAndTheDisplayReturns()
    {
        var menu = Menu();
        var row = menu.Cell("Jump", "KBnM")!;
        int stops = 0;
        row.m_RebindStopEvent.AddListener((_, _) => stops++);
        row.StartInteractiveRebind();
        Assert.False(App.escapeQuits);                // Escape cancels here, it does not close the game
        Tap(Key.Escape);
        Assert.True(App.escapeQuits);
        // Cancelling raises the stop event just as completing does, so a listener can pair each
        // start with a stop here.
        Assert.Equal(1, stops);
        Assert.Equal("<sprite name=\"keyboard_space\">", row.m_BindingText!.text);
        Assert.True(Action("Jump").enabled);
        Assert.Null(RebindActionUI.ongoingRebind);
    }

    [Fact]
    public void GamepadBinding_IgnoresKeysAndTakesAGamepadButton()
    {
        var menu = Menu();
        var pad = ScriptedInput.AddGamepad("Scripted Controller");
        var row = menu.Cell("Jump", "Gamepad")!;
        row.StartInteractiveRebind();
        Tap(Key.J);
        // The row belongs to the Gamepad scheme, so J is passed over and the rebind keeps waiting
        // instead of ending or failing.
        Assert.NotNull(RebindActionUI.ongoingRebind);
        ScriptedInput.Press(pad, GamepadButton.RightShoulder);
        Tick();
        ScriptedInput.Release(pad, GamepadButton.RightShoulder);
        Tick();
        Assert.Null(RebindActionUI.ongoingRebind);
        Assert.Equal(new[] { "xbox rightShoulder" }, Shown(row));
    }

    [Fact]
    public void FourPartComposite_AsksForEachDirectionInTurn()
    {
        var menu = Menu();
        var row = menu.Cell("Movement", "KBnM")!;
        var prompts = new List<string>();
        int stops = 0;
        // The prompt is read inside the start listener, so its text must already be set when the
        // event is raised.
        row.m_RebindStartEvent.AddListener((_, _) => prompts.Add(menu.prompt.text));
        row.m_RebindStopEvent.AddListener((_, _) => stops++);
        row.StartInteractiveRebind();
        // The keys follow the order in which the parts are asked for: up, down, left, right. Each
        // part raises its own start, but a single stop comes after the last.
        foreach (var k in new[] { Key.I, Key.K, Key.J, Key.L }) Tap(k);
        Assert.Equal(4, prompts.Count);
        Assert.Contains("'Up'", prompts[0], StringComparison.Ordinal);
        Assert.Contains("'Down'", prompts[1], StringComparison.Ordinal);
        Assert.Contains("'Left'", prompts[2], StringComparison.Ordinal);
        Assert.Contains("'Right'", prompts[3], StringComparison.Ordinal);
        Assert.Equal(1, stops);
        Assert.Equal(new[] { "key i", "key k", "key j", "key l" }, Shown(row));

        // Resetting the row clears the overrides of all four parts, not just one direction.
        menu.cells.Find(c => c == row)!.ResetToDefault();
        Assert.Equal(new[] { "key w", "key s", "key a", "key d" }, Shown(row));
    }

    [Fact]
    public void ClosingTheMenuMidRebind_GivesTheActionBack()
    {
        var menu = Menu();
        var row = menu.Cell("Jump", "KBnM")!;
        row.StartInteractiveRebind();
        Assert.False(Action("Jump").enabled);
        menu.panel.SetActive(false);
        // Checked without a Tick, so the clean-up has to happen as the panel is deactivated.
        // Otherwise Jump would stay disabled and the static rebind would outlive its menu.
        Assert.True(Action("Jump").enabled);
        Assert.Null(RebindActionUI.ongoingRebind);
    }

    [Fact]
    public void Overrides_AreStoredWhenTheStoreIsDisabledAndSurviveARestart()
    {
        var menu = Menu();
        // Nothing is stored before the shutdown, so the text found later must come from it.
        Assert.Equal("", PlayerPrefs.GetString("REBINDINGS", ""));
        menu.Cell("Jump", "KBnM")!.StartInteractiveRebind();
        Tap(Key.J);
        // Quitting puts the overrides into PlayerPrefs, and the Save that follows writes them to
        // disk. The order matters, since a Save made first would miss them.
        App.RaiseQuitting();                          // the game shuts down
        PlayerPrefs.Save();
        Assert.Equal(InputManager.GetAsset().SaveBindingOverridesAsJson(), PlayerPrefs.GetString("REBINDINGS", ""));

        // A new run: fresh shared asset and settings read back from disk.
        FrameLoop.ResetAll();
        // Drops the values held in memory, so the next read has to come from the file.
        PlayerPrefs.Forget();
        // The fresh asset has no override until the menu is built, which shows that loading them
        // is the menu's work.
        Assert.Null(Action("Jump").bindings.First(b => b.groups == "KBnM").overridePath);
        var again = Menu();
        Assert.Equal("<Keyboard>/j", Action("Jump").bindings.First(b => b.groups == "KBnM").overridePath);
        Assert.Equal(new[] { "key j" }, Shown(again.Cell("Jump", "KBnM")!));
    }

    [Fact]
    public void DamagedStoredOverrides_LeaveTheDefaultsWithALogLine()
    {
        // Stored before the menu is built, because that is when the text is read.
        PlayerPrefs.SetString("REBINDINGS", "{broken");
        Log.ClearRecent();
        Menu();
        Assert.Null(Action("Jump").bindings.First(b => b.groups == "KBnM").overridePath);
        Assert.Contains(Log.Recent(), l => l.Contains("not valid JSON", StringComparison.Ordinal));
    }
}
