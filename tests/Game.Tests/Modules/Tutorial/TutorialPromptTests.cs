/*
 * Checks how a TutorialPrompt turns an action's bindings into sprite tags and keeps a shown label
 * up to date. The first tests call FormatPrompt on a bare prompt built by Prompt, after setting
 * the static currentScheme and, where needed, adding a pad. The later ones go through Shown, which
 * wires a scheme user, localized strings and a label, calls ShowTutorial and ticks before anything
 * is read. They then raise device, scheme or language changes and compare the label text. Scheme,
 * devices, input asset and locale are global state, so the order of set-up inside a test matters.
 */
using Brenvik.Content.UI;
using Brenvik.Core.Global.Input;
using Brenvik.Tutorial;
using Engine.Core;
using Engine.Input;
using Engine.Localization;
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Modules.Tutorial;

/// <summary>A tutorial step's instruction: the binding sprites per device, and what follows scheme and language changes.</summary>
[Collection(GameCollection.Name)]
public sealed class TutorialPromptTests : EnglishInterfaceTest
{
    private static string Tag(string name) => $"<sprite name=\"{name}\">";

    /// <summary>
    /// Builds a step that has an action but no label and is never shown, which is enough for
    /// FormatPrompt. The action comes from the shared asset under the OnFoot map, so "Jump" is
    /// looked up as "OnFoot/Jump".
    /// </summary>
    private static TutorialPrompt Prompt(string action, string scheme)
    {
        var p = new SceneObject("Step").AddComponent<TutorialPrompt>();
        p.Action = InputManager.GetAsset().FindAction("OnFoot/" + action);
        // The scheme is static: the latest call decides it for each prompt formatted afterwards,
        // not just for the one returned here.
        TutorialPrompt.currentScheme = scheme;
        return p;
    }

    /// <summary>
    /// One button gives a different sprite per device: Jump on a pad is ps_cross or xbox_a
    /// depending on the product and layout, and touch_buttonsouth under Touch. The Touch row has a
    /// pad connected as well, so it also shows that the scheme, not the mere presence of a pad,
    /// picks the touch sprites.
    /// </summary>
    [Theory]
    [InlineData("Jump", "KBnM", null, null, "keyboard_space")]
    [InlineData("Jump", "Gamepad", "Wireless Controller", "DualSenseGamepad", "ps_cross")]
    [InlineData("Jump", "Gamepad", "Xbox Controller", "XInputController", "xbox_a")]
    [InlineData("Jump", "Touch", "", "Gamepad", "touch_buttonsouth")]
    [InlineData("Dodge", "Gamepad", "Wireless Controller", "DualSenseGamepad", "ps_circle")]
    [InlineData("Grapple", "Gamepad", "Xbox Controller", "XInputController", "xbox_y")]
    [InlineData("Trick Mode", "Gamepad", "Xbox Controller", "XInputController", "xbox_leftshoulder")]
    [InlineData("Mark Point", "Gamepad", "Wireless Controller", "DualSenseGamepad", "ps_dpad_down")]
    [InlineData("Sprint", "KBnM", null, null, "keyboard_shift")]
    [InlineData("Walk", "KBnM", null, null, "keyboard_alt")]
    [InlineData("Dodge", "KBnM", null, null, "keyboard_ctrl")]
    [InlineData("Light Attack", "KBnM", null, null, "mouse_leftbutton")]
    public void APlaceholder_BecomesTheSpriteOfTheDevicesBinding(string action, string scheme, string? product, string? layout, string sprite)
    {
        // Only null means no pad. The empty product of the Touch row still adds one, and it has to
        // exist before the prompt is formatted.
        if (product != null) ScriptedInput.AddGamepad(product, layout);
        var p = Prompt(action, scheme);
        Assert.Equal($"Press {Tag(sprite)} to jump", p.FormatPrompt("Press {A} to jump", "{A}"));
    }

    [Fact]
    public void Composites_JoinTheirParts_TwoPartsWithAPlus()
    {
        // Trick Mode on the keyboard is a composite of two mouse buttons, which are joined with "
        // + " because they are held together.
        var trick = Prompt("Trick Mode", "KBnM");
        Assert.Equal($"{Tag("mouse_leftbutton")} + {Tag("mouse_rightbutton")}", trick.FormatPrompt("{A}", "{A}"));
        // Movement has four parts, so they are joined by spaces alone, in the order W, S, A, D,
        // and the words around the placeholder stay in place.
        var move = Prompt("Movement", "KBnM");
        Assert.Equal($"Use {Tag("keyboard_w")} {Tag("keyboard_s")} {Tag("keyboard_a")} {Tag("keyboard_d")} now", move.FormatPrompt("Use {A} now", "{A}"));
    }

    [Fact]
    public void NoGamepad_OrNoBindingOfTheScheme_LeavesThePlaceholder()
    {
        // No pad has been added yet, so the Gamepad scheme gives no sprite and the text comes back
        // with {A} still in it. The pad added next rules that cause out for Walk, leaving the
        // missing binding as the only reason.
        Assert.Equal("Press {A}", Prompt("Jump", "Gamepad").FormatPrompt("Press {A}", "{A}"));
        // Walk has no gamepad binding at all.
        ScriptedInput.AddGamepad("Xbox Controller", "XInputController");
        Assert.Equal("Press {A}", Prompt("Walk", "Gamepad").FormatPrompt("Press {A}", "{A}"));
    }

    [Fact]
    public void ABindingWithAnInteraction_IsSkippedForTheNextOneOfTheScheme()
    {
        // This action is made in code, so the order of its two bindings is known. Both belong to
        // KBnM; the H key comes first but carries a Hold interaction, so the sprite has to be that
        // of the J key.
        var action = new InputAction("Hop", InputActionType.Button);
        action.AddBinding("<Keyboard>/h", interactions: "Hold", groups: "KBnM");
        action.AddBinding("<Keyboard>/j", groups: "KBnM");
        var p = new SceneObject("Step").AddComponent<TutorialPrompt>();
        p.Action = action;
        TutorialPrompt.currentScheme = "KBnM";
        Assert.Equal(Tag("keyboard_j"), p.FormatPrompt("{A}", "{A}"));
    }

    /// <summary>
    /// What Shown hands back: the prompt under test, the label it writes and the scheme user it
    /// follows. The null! initialisers only quiet the compiler, as Shown sets each field when it
    /// creates the object.
    /// </summary>
    private sealed class Step
    {
        public TutorialPrompt prompt = null!;
        public Text label = null!;
        public ControlSchemeUser schemes = null!;
    }

    /// <summary>
    /// Wires a complete step and shows it. The key is a stem: "tutorial.walljump" becomes
    /// "tutorial.walljump.pc" for the standalone text and "tutorial.walljump.touch" for the mobile
    /// one. Without a modifier ModiferRef stays unset, which suits texts that have only one
    /// placeholder to fill.
    /// </summary>
    private static Step Shown(string action, string key, string? modifier = null)
    {
        var go = new SceneObject("Schemes");
        var schemes = go.AddComponent<ControlSchemeUser>();
        // The component is off while its actions and default scheme are assigned, so that
        // switching it on again starts it with both in place.
        schemes.enabled = false;
        schemes.actions = InputManager.GetAsset();
        schemes.defaultControlScheme = "KBnM";
        schemes.enabled = true;
        var canvas = UIBuilder.Canvas("C", new System.Numerics.Vector2(1920, 1080));
        var label = UIBuilder.Text("Prompt", canvas.transform, "", 30, new System.Numerics.Vector2(800, 100));
        var p = new SceneObject("Step").AddComponent<TutorialPrompt>();
        p.ActionRef = new InputActionReference(InputManager.GetAsset(), "OnFoot/" + action);
        if (modifier != null) p.ModiferRef = new InputActionReference(InputManager.GetAsset(), "OnFoot/" + modifier);
        p.StandAlonePrompt = new LocalizedString("Tutorial", key + ".pc");
        p.MobilePrompt = new LocalizedString("Tutorial", key + ".touch");
        p.PromptUI = label;
        p.PlayerInput = schemes;
        p.goalsNeeded = 3;
        p.channel = 10;
        p.ShowTutorial();
        // The label is read only after these frames, which give the shown step time to write its
        // text.
        Tick(2);
        return new Step { prompt = p, label = label, schemes = schemes };
    }

    [Fact]
    public void AShownStep_FollowsTheDevice_AndTheLanguage()
    {
        // Jump fills one placeholder and the modifier, Focus, the other, which is why the sentence
        // holds a mouse sprite as well as the space bar.
        var s = Shown("Jump", "tutorial.walljump", "Focus");
        Assert.Equal($"Sprint along a wall with {Tag("mouse_rightbutton")} held, keep {Tag("keyboard_space")} held to run on it and let go to jump off", s.label.text);

        var pad = ScriptedInput.AddGamepad("Xbox Controller", "XInputController");
        // Using the pad, not just connecting it, is what moves the scheme from KBnM to Gamepad.
        // Press and release each get a frame of their own so that both are seen.
        ScriptedInput.Press(pad, GamepadButton.South);
        Tick();
        ScriptedInput.Release(pad, GamepadButton.South);
        Tick();
        Assert.Equal("Gamepad", s.schemes.currentControlScheme);
        Assert.Contains(Tag("xbox_a"), s.label.text, StringComparison.Ordinal);

        // The on-screen controls take over: touch sprites and the touch wording.
        MobileInputManager.RaiseControlSchemeChanged("Touch");
        Assert.Equal($"Run along a wall with the stick pushed far out, keep {Tag("touch_buttonsouth")} held to run on it and let go to jump off", s.label.text);

        // The new text is expected without a tick in between, so the prompt has to rewrite its
        // label inside the locale change itself. The touch sprite must survive the change of
        // language.
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        Assert.Equal($"Corre junto a una pared con el stick muy desplazado, mantén {Tag("touch_buttonsouth")} para correr por ella y suéltalo para saltar", s.label.text);
    }

    [Fact]
    public void ARebindingShowsTheNewKey_AndTheModifierFillsB()
    {
        // The override replaces the path of Jump's binding at index 1, which the keyboard scheme
        // shows, and is applied before the step is built. Trick A still reads as the space bar
        // below, so only Jump is affected.
        InputManager.GetAsset().FindAction("OnFoot/Jump")!.ApplyBindingOverride(1, "<Keyboard>/g");
        // Both kinds of placeholder meet here: the main action expands to two joined mouse buttons
        // and the modifier, Trick A, to a single key.
        var s = Shown("Trick Mode", "tutorial.trick", "Trick A");
        Assert.Equal($"In the air, push a direction, hold {Tag("mouse_leftbutton")} + {Tag("mouse_rightbutton")} and press {Tag("keyboard_space")} to do a trick", s.label.text);
        var jump = Shown("Jump", "tutorial.walljump", "Focus");
        Assert.Contains(Tag("keyboard_g"), jump.label.text, StringComparison.Ordinal);
    }

    [Fact]
    public void AStepWhoseVideoCannotBePrepared_ShowsWithoutItWithinTwoSeconds()
    {
        // The step is shown from outside a frame: its wait for the video goes on in the game's frames, as in play,
        // not on the test runner's threads, where it would race the frames (and lose when the file read is slow).
        using var loop = new Game.Tests.Modules.CustomizationSystem.UI.MainLoopScope();
        // The counter is never handed to the prompt, yet it has to react when the step is shown.
        // Its listener counts how often that happens.
        var counter = new SceneObject("Counter").AddComponent<UITutorial>();
        counter.txt_Goals = UIBuilder.Text("Goals", UIBuilder.Canvas("C2", new System.Numerics.Vector2(1920, 1080)).transform, "", 30, new System.Numerics.Vector2(100, 50));
        int shown = 0;
        counter.OnShowTutorial.AddListener(() => shown++);
        var canvas = UIBuilder.Canvas("C", new System.Numerics.Vector2(1920, 1080));
        var image = UIBuilder.Image("Video", canvas.transform, new System.Numerics.Vector2(320, 180));
        var player = new SceneObject("Video Player").AddComponent<Engine.Services.VideoPlayer>();
        player.targetImage = image;
        var p = new SceneObject("Step").AddComponent<TutorialPrompt>();
        p.ActionRef = new InputActionReference(InputManager.GetAsset(), "OnFoot/Jump");
        p.StandAlonePrompt = new LocalizedString("Tutorial", "tutorial.walljump.pc");
        p.PromptUI = UIBuilder.Text("Prompt", canvas.transform, "", 30, new System.Numerics.Vector2(800, 100));
        p.TutorialPlayer = player;
        // No video can be prepared under this name, so the step has to give up waiting and show
        // its text alone.
        p.videoName = "NoSuchMove";
        p.goalsNeeded = 3;
        p.channel = 10;
        p.ShowTutorial();
        // Just over the two seconds the step may spend waiting for its video.
        Wait(2.05f);
        // Exactly one show event is expected, so giving up on the video must not announce the step
        // twice. "0/3" is no goals reached out of the goalsNeeded set above, and the picture is
        // hidden rather than left blank.
        Assert.Equal(1, shown);
        Assert.Equal("0/3", counter.txt_Goals.text);
        Assert.False(image.gameObject.activeSelf);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void HidingBeforeCompletion_KeepsTheStep_AndShowingTwiceListensOnce()
    {
        var s = Shown("Jump", "tutorial.walljump");
        // The step is already showing. A second subscription made here would outlive a single
        // unsubscribe and be caught by the last assertion.
        s.prompt.ShowTutorial();
        Tick(2);
        // Hiding takes the step away only once it is marked as completed. Before that the call
        // leaves the object active; the same call after MarkAsCompleted deactivates it.
        s.prompt.HideTutorial();
        Assert.True(s.prompt.gameObject.activeSelf);

        s.prompt.MarkAsCompleted();
        s.prompt.HideTutorial();
        Assert.False(s.prompt.gameObject.activeSelf);
        // Hidden, it no longer follows the device or the language.
        s.label.text = "left alone";
        // Either event would overwrite the marker text if a handler were still attached, so the
        // unchanged label shows that both the scheme and the language subscriptions are gone.
        MobileInputManager.RaiseControlSchemeChanged("Touch");
        LocalizationSettings.SelectedLocale = LocalizationSettings.GetLocale("es");
        Assert.Equal("left alone", s.label.text);
    }
}
