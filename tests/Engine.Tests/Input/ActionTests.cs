/*
 * Feeds scripted keys, mouse buttons and sticks into an action asset parsed from JSON and checks
 * which callbacks fire, on which frame and with what value. A typical test builds its own asset,
 * subscribes, enables it, queues input through ScriptedInput and calls Tick, which is when the
 * input reaches the actions. The frame counter starts at zero, so the first Tick is frame 1 and
 * the expected logs can name frames. Other tests cover binding overrides, masks, JSON loading and
 * errors, lookup and display text.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.Tests.Input;

[Collection(EngineCollection.Name)]
public sealed class ActionTests : FrameTest
{
    /// <summary>
    /// Tests depend on the order and ids here. Jump has the space key at binding index 0 and the
    /// gamepad button at 1; Move has the stick at 0, the WASD composite at 1 and its four parts
    /// after that. Tap, Hold and the modifier of Combo share the left mouse button, and Move and
    /// Axis share A and D, so one press can drive several actions. Inserting a binding shifts the
    /// indices, and changing an id breaks the override and lookup tests.
    /// </summary>
    internal const string AssetJson = """
    {
      "name": "Test", "version": 1,
      "maps": [
        { "name": "Play", "id": "00000000-0000-0000-0000-000000000001",
          "actions": [
            { "name": "Move", "type": "Value", "id": "00000000-0000-0000-0000-000000000010", "expectedControlType": "Vector2", "processors": "StickDeadzone", "initialStateCheck": true },
            { "name": "Jump", "type": "Button", "id": "00000000-0000-0000-0000-000000000011" },
            { "name": "Tap", "type": "Button", "id": "00000000-0000-0000-0000-000000000012", "interactions": "Tap" },
            { "name": "Hold", "type": "Button", "id": "00000000-0000-0000-0000-000000000013", "interactions": "Hold" },
            { "name": "Axis", "type": "PassThrough", "id": "00000000-0000-0000-0000-000000000014", "expectedControlType": "Axis", "initialStateCheck": true },
            { "name": "Combo", "type": "Button", "id": "00000000-0000-0000-0000-000000000015" }
          ],
          "bindings": [
            { "id": "00000000-0000-0000-0000-000000000100", "path": "<Gamepad>/leftStick", "processors": "StickDeadzone", "groups": "Gamepad", "action": "Move" },
            { "id": "00000000-0000-0000-0000-000000000101", "name": "WASD", "path": "2DVector", "action": "Move", "isComposite": true },
            { "id": "00000000-0000-0000-0000-000000000102", "name": "up", "path": "<Keyboard>/w", "groups": "KBnM", "action": "Move", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000103", "name": "down", "path": "<Keyboard>/s", "groups": "KBnM", "action": "Move", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000104", "name": "left", "path": "<Keyboard>/a", "groups": "KBnM", "action": "Move", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000105", "name": "right", "path": "<Keyboard>/d", "groups": "KBnM", "action": "Move", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000110", "path": "<Keyboard>/space", "groups": "KBnM", "action": "Jump" },
            { "id": "00000000-0000-0000-0000-000000000111", "path": "<Gamepad>/buttonSouth", "groups": "Gamepad", "action": "Jump" },
            { "id": "00000000-0000-0000-0000-000000000120", "path": "<Mouse>/leftButton", "groups": "KBnM", "action": "Tap" },
            { "id": "00000000-0000-0000-0000-000000000130", "path": "<Mouse>/leftButton", "groups": "KBnM", "action": "Hold" },
            { "id": "00000000-0000-0000-0000-000000000140", "name": "AD", "path": "1DAxis", "action": "Axis", "isComposite": true },
            { "id": "00000000-0000-0000-0000-000000000141", "name": "negative", "path": "<Keyboard>/a", "groups": "KBnM", "action": "Axis", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000142", "name": "positive", "path": "<Keyboard>/d", "groups": "KBnM", "action": "Axis", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000150", "name": "LMB+RMB", "path": "OneModifier", "action": "Combo", "isComposite": true },
            { "id": "00000000-0000-0000-0000-000000000151", "name": "modifier", "path": "<Mouse>/leftButton", "groups": "KBnM", "action": "Combo", "isPartOfComposite": true },
            { "id": "00000000-0000-0000-0000-000000000152", "name": "binding", "path": "<Mouse>/rightButton", "groups": "KBnM", "action": "Combo", "isPartOfComposite": true }
          ]
        }
      ],
      "controlSchemes": [
        { "name": "KBnM", "bindingGroup": "KBnM", "devices": [ { "devicePath": "<Keyboard>" }, { "devicePath": "<Mouse>" } ] },
        { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ { "devicePath": "<Gamepad>" } ] }
      ]
    }
    """;

    /// <summary>
    /// A new parse for each call keeps overrides, masks and enabled state from leaking between
    /// tests, or between the two assets of one test.
    /// </summary>
    private static InputActionAsset NewAsset() => InputActionAsset.FromJson(AssetJson);

    /// <summary>
    /// The returned list is live: callbacks go on appending to it after this returns. Each entry
    /// carries the frame number, so a comparison checks timing as well as order. Subscribe before
    /// the input of interest, as earlier events are not replayed.
    /// </summary>
    private static List<string> Record(InputAction a)
    {
        var log = new List<string>();
        a.started += c => log.Add($"started@{Time.frameCount}");
        a.performed += c => log.Add($"performed@{Time.frameCount}");
        a.canceled += c => log.Add($"canceled@{Time.frameCount}");
        return log;
    }

    /// <summary>
    /// The press is seen on frame 1 and the release on frame 3. The Tick between them, with the key
    /// still down, must add nothing to the log.
    /// </summary>
    [Fact]
    public void Button_StartsAndPerformsOnPress_CancelsOnRelease()
    {
        var asset = NewAsset();
        var jump = asset.FindAction("Play/Jump")!;
        var log = Record(jump);
        asset.Enable();
        ScriptedInput.Press(Key.Space); Tick();
        Assert.True(jump.IsPressed());
        Assert.True(jump.WasPressedThisFrame());
        Tick();
        ScriptedInput.Release(Key.Space); Tick();
        Assert.True(jump.WasReleasedThisFrame());
        Assert.Equal(new[] { "started@1", "performed@1", "canceled@3" }, log);
    }

    /// <summary>
    /// W and D together give (1, 1), which is scaled to length 1, so each part is 1/√2 ≈ 0.7071. A
    /// and D cancel out to zero. The dead zone on the Move action leaves these values alone because
    /// their length is already 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Composite2D_ReadsKeysAsNormalisedVector(Key[] keys, float x, float y)
    {
        var asset = NewAsset();
        var move = asset.FindAction("Move")!;
        asset.Enable();
        foreach (var k in keys) ScriptedInput.Press(k);
        Tick();
        var v = move.ReadValue<Vector2>();
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
    }

    /// <summary>
    /// The middle row is what a zone from 0.125 to 0.925 gives when applied twice: (0.5 - 0.125) /
    /// 0.8 = 0.46875, then (0.46875 - 0.125) / 0.8 ≈ 0.42969. Dropping the processor from either
    /// the binding or the action in the JSON would change this result.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]        // inside the dead zone
    [InlineData(0.5f, 0.42969f)]  // rescaled twice: binding and action both carry the processor
    [InlineData(1f, 1f)]
    public void StickDeadzone_RescalesStickLength(float raw, float expected)
    {
        var asset = NewAsset();
        var move = asset.FindAction("Move")!;
        var pad = ScriptedInput.AddGamepad("Pad");
        asset.Enable();
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(raw, 0f));
        Tick();
        Assert.Equal(expected, move.ReadValue<Vector2>().X, 3);
    }

    /// <summary>
    /// Five ticks with input or none give just four events: the second Tick, with W still held,
    /// changes no value and so performs nothing. The device comes from the control that drove the
    /// change, so it switches from keyboard to gamepad when the stick takes over.
    /// </summary>
    [Fact]
    public void Value_PerformsOnEveryChange_CancelsWithZeroAtRest_AndReportsTheDevice()
    {
        var asset = NewAsset();
        var move = asset.FindAction("Move")!;
        var pad = ScriptedInput.AddGamepad("Pad");
        var values = new List<string>();
        move.performed += c => values.Add($"p {c.ReadValue<Vector2>().Y:0.00} {c.control!.device.layout}");
        move.canceled += c => values.Add($"c {c.ReadValue<Vector2>().Y:0.00}");
        asset.Enable();
        ScriptedInput.Press(Key.W); Tick();
        Tick();
        ScriptedInput.Release(Key.W); Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0, 1)); Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Left, Vector2.Zero); Tick();
        Assert.Equal(new[] { "p 1.00 Keyboard", "c 0.00", "p 1.00 Gamepad", "c 0.00" }, values);
    }

    /// <summary>
    /// The release is only seen on the Tick after the held frames, so the press lasts one frame
    /// more than the argument: 5 gives 6 frames, or 0.1 s at 60 frames a second, and 11 gives 12
    /// frames, or 0.2 s. Both actions watch the same button, and at most one of them may perform.
    /// </summary>
    [Theory]
    [InlineData(5, "Tap")]    // released after 0.1 s
    [InlineData(11, "Tap")]   // released 0.2 s after the press: still a tap
    [InlineData(17, "")]      // 0.3 s: too long for a tap, too short for a hold
    [InlineData(29, "Hold")]  // 0.5 s: a hold, performed when 0.4 s were reached
    public void TapAndHold_OnOneButton_TellPressesApartByDuration(int heldFrames, string expected)
    {
        var asset = NewAsset();
        var tap = asset.FindAction("Tap")!;
        var hold = asset.FindAction("Hold")!;
        var performed = new List<string>();
        int holdFrame = -1;
        tap.performed += _ => performed.Add("Tap");
        hold.performed += _ => { performed.Add("Hold"); holdFrame = Time.frameCount; };
        asset.Enable();
        Tick();
        ScriptedInput.Press(MouseButton.Left); Tick();
        int pressFrame = Time.frameCount;
        Tick(heldFrames);
        ScriptedInput.Release(MouseButton.Left); Tick(2);
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, performed);
        // 24 frames at 60 a second are 0.4 s: the hold fires while the button is still down, not
        // on release.
        if (expected == "Hold") Assert.Equal(pressFrame + 24, holdFrame);
    }

    /// <summary>
    /// D alone reads 1, D with A reads 0, A alone reads -1, and nothing held reads 0. A
    /// pass-through action reports the return to zero through performed as well, which is why 0
    /// appears twice. The last Tick changes nothing and must add no value.
    /// </summary>
    [Fact]
    public void Axis1D_PassThrough_PerformsEachChange()
    {
        var asset = NewAsset();
        var axis = asset.FindAction("Axis")!;
        var values = new List<float>();
        axis.performed += c => values.Add(c.ReadValue<float>());
        asset.Enable();
        ScriptedInput.Press(Key.D); Tick();
        ScriptedInput.Press(Key.A); Tick();
        ScriptedInput.Release(Key.D); Tick();
        ScriptedInput.Release(Key.A); Tick();
        Tick();
        Assert.Equal(new[] { 1f, 0f, -1f, 0f }, values);
    }

    /// <summary>
    /// Both buttons go down before the same Tick, so the modifier counts even when it arrives in
    /// the same frame as the button it guards. The counter also catches a combination that performs
    /// more than once.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void OneModifier_NeedsTheModifierHeld(bool modifier, bool button, bool performed)
    {
        var asset = NewAsset();
        var combo = asset.FindAction("Combo")!;
        int n = 0;
        combo.performed += _ => n++;
        asset.Enable();
        if (modifier) ScriptedInput.Press(MouseButton.Left);
        if (button) ScriptedInput.Press(MouseButton.Right);
        Tick();
        Assert.Equal(performed ? 1 : 0, n);
    }

    /// <summary>
    /// Both keys are already down on frame 1, before the asset is enabled. Move has
    /// initialStateCheck set in the JSON and so starts on frame 2, the first after enabling. Jump
    /// lacks it and must see the release on frame 3 before the press on frame 4 counts.
    /// </summary>
    [Fact]
    public void ButtonHeldWhenEnabled_CountsOnlyAfterARelease_ValueWithInitialCheckCountsAtOnce()
    {
        var asset = NewAsset();
        ScriptedInput.Press(Key.Space);
        ScriptedInput.Press(Key.W);
        Tick();
        var jump = Record(asset.FindAction("Jump")!);
        var move = Record(asset.FindAction("Move")!);
        asset.Enable();
        Tick();
        ScriptedInput.Release(Key.Space); Tick();
        ScriptedInput.Press(Key.Space); Tick();
        Assert.Equal(new[] { "started@4", "performed@4" }, jump);
        Assert.Equal(new[] { "started@2", "performed@2" }, move);
    }

    /// <summary>
    /// The cancel carries frame 1, the same as the press, because Disable raises it at once and
    /// does not wait for the next Tick. The release and the second press on frames 2 and 3 leave no
    /// entry.
    /// </summary>
    [Fact]
    public void DisablingDuringAPress_Cancels_AndNothingFiresWhileDisabled()
    {
        var asset = NewAsset();
        var jump = asset.FindAction("Jump")!;
        var log = Record(jump);
        asset.Enable();
        ScriptedInput.Press(Key.Space); Tick();
        jump.Disable();
        ScriptedInput.Release(Key.Space); Tick();
        ScriptedInput.Press(Key.Space); Tick();
        Assert.Equal(new[] { "started@1", "performed@1", "canceled@1" }, log);
        Assert.Equal(InputActionPhase.Disabled, jump.phase);
    }

    /// <summary>
    /// The mask is set before enabling. Space stays down throughout, so the press that finally
    /// registers can only come from the gamepad binding.
    /// </summary>
    [Fact]
    public void BindingMask_KeepsOnlyThatGroupsBindings()
    {
        var asset = NewAsset();
        var jump = asset.FindAction("Jump")!;
        var pad = ScriptedInput.AddGamepad("Pad");
        asset.bindingMask = InputBinding.MaskByGroup("Gamepad");
        asset.Enable();
        ScriptedInput.Press(Key.Space); Tick();
        Assert.False(jump.IsPressed());
        ScriptedInput.Press(pad, GamepadButton.South); Tick();
        Assert.True(jump.IsPressed());
    }

    /// <summary>
    /// Saved overrides carry over because both assets are parsed from the same JSON and so have the
    /// same binding ids. Loading changes effectivePath, which decides what the action listens to,
    /// and leaves path as authored.
    /// </summary>
    [Fact]
    public void Overrides_SaveAndLoadIntoAFreshAsset()
    {
        var asset = NewAsset();
        var jump = asset.FindAction("Jump")!;
        jump.ApplyBindingOverride(0, "<Keyboard>/j");
        string json = asset.SaveBindingOverridesAsJson();

        var fresh = NewAsset();
        Assert.True(fresh.LoadBindingOverridesFromJson(json));
        var freshJump = fresh.FindAction("Jump")!;
        Assert.Equal("<Keyboard>/j", freshJump.bindings[0].effectivePath);
        Assert.Equal("<Keyboard>/space", freshJump.bindings[0].path);
        fresh.Enable();
        ScriptedInput.Press(Key.J); Tick();
        Assert.True(freshJump.IsPressed());
        // J is released and Space pressed within one frame: if Space were still bound, the action
        // would read as pressed here.
        ScriptedInput.Release(Key.J);
        ScriptedInput.Press(Key.Space); Tick();
        Assert.False(freshJump.IsPressed());
    }

    /// <summary>
    /// The rows are text that does not parse, an array where an object is expected, and an object
    /// without a bindings list. An override is applied first to show that a failed load leaves
    /// existing ones in place and does not reset them to the authored path.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"other\": 1}")]
    public void MalformedOverrides_AreLogged_AndKeepTheBindings(string json)
    {
        var asset = NewAsset();
        asset.FindAction("Jump")!.ApplyBindingOverride(0, "<Keyboard>/j");
        Assert.False(asset.LoadBindingOverridesFromJson(json));
        Assert.Equal("<Keyboard>/j", asset.FindAction("Jump")!.bindings[0].effectivePath);
        Assert.Contains(Log.Recent(), l => l.Contains("Binding overrides", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three entries meet three fates: an id the asset lacks is passed over, a known id with a
    /// usable path is applied, and a known id whose path is not a control path keeps its authored
    /// one. The load still returns true, so that result does not mean that every entry was taken.
    /// </summary>
    [Fact]
    public void OverrideForUnknownBinding_IsSkipped_OthersApply()
    {
        var asset = NewAsset();
        const string json = """{"bindings":[{"id":"11111111-1111-1111-1111-111111111111","path":"<Keyboard>/x"},{"id":"00000000-0000-0000-0000-000000000110","path":"<Keyboard>/k"},{"id":"00000000-0000-0000-0000-000000000111","path":"rm -rf"}]}""";
        Assert.True(asset.LoadBindingOverridesFromJson(json));
        var jump = asset.FindAction("Jump")!;
        Assert.Equal("<Keyboard>/k", jump.bindings[0].effectivePath);
        Assert.Equal("<Gamepad>/buttonSouth", jump.bindings[1].effectivePath);
    }

    /// <summary>
    /// Each later row breaks one rule: an unsupported version, a map id that is not a GUID, an
    /// unknown action type, and a binding whose action the map does not define. The second column
    /// is text the message must contain, so rewording an error can fail this test.
    /// </summary>
    [Theory]
    [InlineData("", "missing")]
    [InlineData("{\"name\":\"A\",\"version\":2}", "version")]
    [InlineData("{\"name\":\"A\",\"version\":1,\"maps\":[{\"name\":\"M\",\"id\":\"x\"}]}", "not a GUID")]
    [InlineData("{\"name\":\"A\",\"version\":1,\"maps\":[{\"name\":\"M\",\"id\":\"00000000-0000-0000-0000-000000000001\",\"actions\":[{\"name\":\"J\",\"type\":\"Jumpy\",\"id\":\"00000000-0000-0000-0000-000000000002\"}]}]}", "type")]
    [InlineData("{\"name\":\"A\",\"version\":1,\"maps\":[{\"name\":\"M\",\"id\":\"00000000-0000-0000-0000-000000000001\",\"bindings\":[{\"id\":\"00000000-0000-0000-0000-000000000002\",\"action\":\"Nope\"}]}]}", "Nope")]
    public void MalformedAsset_ThrowsNamingTheProblem(string json, string mentions)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputActionAsset.FromJson(json.Length == 0 ? "{}" : json));
        Assert.Contains(mentions, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares two generated texts, not the authored JSON, whose layout and omitted fields need
    /// not survive. The scheme checks guard against a writer that loses data the same way both
    /// times.
    /// </summary>
    [Fact]
    public void AssetJson_RoundTrips()
    {
        var asset = NewAsset();
        var again = InputActionAsset.FromJson(asset.ToJson());
        Assert.Equal(asset.ToJson(), again.ToJson());
        Assert.Equal(2, again.controlSchemes.Count);
        Assert.Equal(1, again.FindControlSchemeIndex("Gamepad"));
    }

    /// <summary>
    /// All three forms of lookup must return the same instance, since callbacks and overrides are
    /// attached to it. An unknown name gives null unless throwIfNotFound is set.
    /// </summary>
    [Fact]
    public void FindAction_ByNameMapSlashNameOrId()
    {
        var asset = NewAsset();
        var jump = asset.FindAction("Jump")!;
        Assert.Same(jump, asset.FindAction("Play/Jump"));
        Assert.Same(jump, asset.FindAction("00000000-0000-0000-0000-000000000011"));
        Assert.Null(asset.FindAction("Play/Fly"));
        Assert.Throws<ArgumentException>(() => asset.FindAction("Fly", throwIfNotFound: true));
    }

    [Fact]
    public void DisplayString_GivesLayoutAndControlPath()
    {
        var asset = NewAsset();
        var jump = asset.FindAction("Jump")!;
        Assert.Equal("Space", jump.GetBindingDisplayString(0, out var layout, out var control));
        Assert.Equal(("Keyboard", "space"), (layout, control));
        // Index 1 is the composite itself: its text joins the parts in their JSON order, up, down,
        // left, right. No single control stands behind it, so the layout comes back null.
        var move = asset.FindAction("Move")!;
        Assert.Equal("W/S/A/D", move.GetBindingDisplayString(1, out layout, out control));
        Assert.Null(layout);
    }

    /// <summary>
    /// The sender in the announcement is the action itself, and the asset need not be enabled for
    /// it. The event is static, so the handler is removed even when an assertion fails; otherwise
    /// it would go on receiving changes made by later tests.
    /// </summary>
    [Fact]
    public void OverrideChange_IsAnnouncedAsBoundControlsChanged()
    {
        var asset = NewAsset();
        var seen = new List<(object, InputActionChange)>();
        Action<object, InputActionChange> h = (o, c) => seen.Add((o, c));
        InputActions.onActionChange += h;
        try
        {
            var jump = asset.FindAction("Jump")!;
            jump.ApplyBindingOverride(0, "<Keyboard>/j");
            Assert.Contains((jump, InputActionChange.BoundControlsChanged), seen);
        }
        finally { InputActions.onActionChange -= h; }
    }
}
