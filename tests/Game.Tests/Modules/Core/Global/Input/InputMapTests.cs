/*
 * Exercises InputMap on its own and the shared instance that InputManager hands out: map contents,
 * key and mouse handling, stored rebindings and control scheme changes. Tests about the map itself
 * build and dispose a private InputMap, while those about sharing and overrides go through
 * InputManager.GetAsset. Scripted input is acted on when a frame runs, so a press is followed by
 * Tick before its effect is asserted.
 */
using System.Numerics;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;
using Engine.Storage;

namespace Game.Tests.Modules.Core.Global.Input;

[Collection(GameCollection.Name)]
public sealed class InputMapTests : FrameTest
{
    public InputMapTests() => Owned(new TempDataDir());

    [Fact]
    public void Asset_HasTheTwoMapsWithTheirActionsAndBindings_AndTheThreeSchemes()
    {
        using var map = new InputMap();
        Assert.Equal(new[] { "OnFoot", "UI" }, map.asset.actionMaps.Select(m => m.name));
        // The counts are exact, so adding or removing an action or binding in the map means
        // updating them here.
        Assert.Equal(21, map.OnFoot.Get().actions.Count);
        Assert.Equal(47, map.OnFoot.Get().bindings.Count);
        Assert.Equal(12, map.UI.Get().actions.Count);
        Assert.Equal(new[] { "KBnM", "Gamepad", "Touch" }, map.controlSchemes.Select(s => s.name));
        Assert.False(map.OnFoot.enabled);
        // Stored overrides refer to a binding by its id, so two bindings sharing one would make an
        // override ambiguous.
        var ids = map.bindings.Select(b => b.id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Searches inside the groups string, so a binding that lists Touch among several groups is
        // caught too.
        Assert.DoesNotContain(map.bindings, b => map.OnFoot.Get().bindings.Contains(b) && b.groups.Contains("Touch", StringComparison.Ordinal));
    }

    [Fact]
    public void BindingIds_StayTheSameFromOneBuildToTheNext()
    {
        // Two separate instances must agree on their ids. If each instance made up new ones, an
        // override saved in one run would match nothing in the next.
        using var a = new InputMap();
        using var b = new InputMap();
        Assert.Equal(a.bindings.Select(x => x.id), b.bindings.Select(x => x.id));
        Assert.Equal(a.OnFoot.Jump.id, b.OnFoot.Jump.id);
    }

    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.NumpadEnter, true)]
    [InlineData(Key.Space, true)]
    [InlineData(Key.W, false)]
    [InlineData(Key.Escape, false)]
    public void Submit_TakesOnlyTheConfirmingKeys(Key key, bool submits)
    {
        using var map = new InputMap();
        // Counters rather than flags, so an action that fires twice for one press fails the test.
        // W leaves both at 0, while Escape leaves submitted at 0 and takes cancelled to 1.
        int submitted = 0, cancelled = 0;
        map.UI.Submit.performed += _ => submitted++;
        map.UI.Cancel.performed += _ => cancelled++;
        map.UI.Enable();
        ScriptedInput.Press(key);
        Tick();
        Assert.Equal(submits ? 1 : 0, submitted);
        Assert.Equal(key == Key.Escape ? 1 : 0, cancelled);
    }

    [Fact]
    public void GetAsset_CreatesOneSharedMap_TheRouterAndLaterCallsUseIt()
    {
        var asset = InputManager.GetAsset();
        Assert.Same(asset, InputManager.GetAsset());
        // Read after GetAsset, when the shared map exists. Building the router must keep this
        // instance, or rebindings made on one copy would not reach the actions played through the
        // other.
        var shared = InputManager.InputActions;
        _ = CityPlay.RouterAlone();
        Assert.Same(shared, InputManager.InputActions);
    }

    /// <summary>
    /// The last two names have no match: Jump belongs to OnFoot, not UI, and there is no map called
    /// Menus. Both give null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("UI/Submit", "Submit")]
    [InlineData("OnFoot/Light Attack", "Light Attack")]
    [InlineData("UI/Jump", null)]
    [InlineData("Menus/Submit", null)]
    public void ActionReference_ResolvesToTheSharedCopy(string name, string? expected)
    {
        using var stored = new InputMap();
        var reference = new InputActionReference(stored.asset, name);
        var action = InputManager.GetinputActionFromGeneratedAssetClass(reference);
        Assert.Equal(expected, action?.name);
        if (action != null)
        {
            // The reference was made from a private copy, yet the action must come from the shared
            // asset. Enabling or rebinding an action of the private copy would not touch the one
            // the game listens to.
            Assert.Same(InputManager.InputActions!.asset, action.actionMap.asset);
            Assert.NotSame(stored.asset, action.actionMap.asset);
        }
    }

    [Fact]
    public void SchemeAccessors_LookTheIndexUpOnce()
    {
        using var map = new InputMap();
        // The index starts at -1, meaning not looked up yet. The first read of TouchScheme finds
        // the name in the scheme list KBnM, Gamepad, Touch and keeps its position, 2.
        Assert.Equal(-1, map.m_TouchSchemeIndex);
        Assert.Equal("Touch", map.TouchScheme.name);
        Assert.Equal(2, map.m_TouchSchemeIndex);
        map.m_TouchSchemeIndex = 0; // a second read uses the cached index, not the name
        Assert.Equal("KBnM", map.TouchScheme.name);
        // The other schemes still resolve correctly, so the index altered above affects
        // TouchScheme alone.
        Assert.Equal("Gamepad", map.GamepadScheme.name);
        Assert.Equal("KBnM", map.KBnMScheme.name);
    }

    /// <summary>
    /// Records each callback as the action name and its phase, for example "Jump Started". The
    /// names are written out by hand instead of read from the context, so an entry shows which
    /// interface method was called, and a callback wired to the wrong method shows up in the list.
    /// </summary>
    private sealed class Callbacks : InputMap.IOnFootActions
    {
        public readonly List<string> Calls = new();
        private void Add(string a, CallbackContext c) => Calls.Add($"{a} {c.phase}");
        public void OnMovement(CallbackContext c) => Add("Movement", c);
        public void OnLook(CallbackContext c) => Add("Look", c);
        public void OnJump(CallbackContext c) => Add("Jump", c);
        public void OnSprint(CallbackContext c) => Add("Sprint", c);
        public void OnWalk(CallbackContext c) => Add("Walk", c);
        public void OnVault(CallbackContext c) => Add("Vault", c);
        public void OnSlideCrouch(CallbackContext c) => Add("Slide/Crouch", c);
        public void OnLightAttack(CallbackContext c) => Add("Light Attack", c);
        public void OnHeavyAttack(CallbackContext c) => Add("Heavy Attack", c);
        public void OnDodge(CallbackContext c) => Add("Dodge", c);
        public void OnFocus(CallbackContext c) => Add("Focus", c);
        public void OnGrapple(CallbackContext c) => Add("Grapple", c);
        public void OnInteract(CallbackContext c) => Add("Interact", c);
        public void OnTrickMode(CallbackContext c) => Add("Trick Mode", c);
        public void OnTrickY(CallbackContext c) => Add("Trick Y", c);
        public void OnTrickB(CallbackContext c) => Add("Trick B", c);
        public void OnTrickA(CallbackContext c) => Add("Trick A", c);
        public void OnTrickX(CallbackContext c) => Add("Trick X", c);
        public void OnMarkPoint(CallbackContext c) => Add("Mark Point", c);
        public void OnGoToPoint(CallbackContext c) => Add("GoTo Point", c);
        public void OnRagdoll(CallbackContext c) => Add("Ragdoll", c);
    }

    [Fact]
    public void CallbackInterface_HearsEveryPhase_UntilRemoved()
    {
        using var map = new InputMap();
        var cb = new Callbacks();
        map.OnFoot.AddCallbacks(cb);
        map.OnFoot.AddCallbacks(cb); // twice is once
        map.OnFoot.Enable();
        ScriptedInput.Press(Key.Q); Tick();
        map.OnFoot.RemoveCallbacks(cb);
        // The key goes up after the removal, so whatever phase the release raises must be missing
        // from the list. That the list holds one pair, not two, also shows that the second
        // AddCallbacks added nothing.
        ScriptedInput.Release(Key.Q); Tick();
        Assert.Equal(new[] { "Ragdoll Started", "Ragdoll Performed" }, cb.Calls);
    }

    /// <summary>
    /// Light and heavy attack share the left button, and the time it is held decides between them.
    /// The two durations lie on either side of that limit, and each row demands that the other
    /// action stays silent.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true, false)]
    [InlineData(0.5f, false, true)]
    public void LeftMouse_ShortPressIsLightAttack_LongPressIsHeavyAttack(float seconds, bool light, bool heavy)
    {
        using var map = new InputMap();
        bool l = false, h = false;
        map.OnFoot.LightAttack.performed += _ => l = true;
        map.OnFoot.HeavyAttack.performed += _ => h = true;
        map.OnFoot.Enable();
        ScriptedInput.Play(new InputScript().Hold(MouseButton.Left, 0f, seconds));
        // Enough frames for the longer script to play out, release at 0.5 seconds included.
        Tick(60);
        Assert.Equal((light, heavy), (l, h));
    }

    [Fact]
    public void OverridesStoredUnderRebindings_LoadBackAfterARestart()
    {
        const string key = "REBINDINGS";
        var map = InputManager.GetAsset();
        var jump = map.FindAction("OnFoot/Jump")!;
        // The index is used again on the fresh asset further down, which works because both are
        // built with their bindings in the same order.
        int kb = jump.GetBindingIndex(InputBinding.MaskByGroup("KBnM"));
        jump.ApplyBindingOverride(kb, "<Keyboard>/j");
        PlayerPrefs.SetString(key, map.SaveBindingOverridesAsJson());
        // Writes the store to disk. Without it the reset below would lose the string along with
        // the store's memory.
        PlayerPrefs.Save();

        FrameLoop.ResetAll(); // a restart: the shared map and the store's memory are gone
        var fresh = InputManager.GetAsset();
        Assert.True(fresh.LoadBindingOverridesFromJson(PlayerPrefs.GetString(key)));
        var freshJump = fresh.FindAction("OnFoot/Jump")!;
        Assert.Equal("<Keyboard>/j", freshJump.bindings[kb].effectivePath);
        freshJump.Enable();
        // Goes beyond comparing paths: the loaded override must really drive the action when J is
        // pressed.
        ScriptedInput.Press(Key.J); Tick();
        Assert.True(freshJump.IsPressed());
    }

    [Fact]
    public void MalformedRebindings_IsLoggedAndIgnored_TheDefaultsStay()
    {
        // The JSON breaks off in the middle of its first entry.
        PlayerPrefs.SetString("REBINDINGS", "{\"bindings\": [ {\"id\": ");
        var map = InputManager.GetAsset();
        Assert.False(map.LoadBindingOverridesFromJson(PlayerPrefs.GetString("REBINDINGS")));
        // A failed load must leave no binding half changed, so each one is checked, not just Jump.
        Assert.All(map.bindings, b => Assert.Null(b.overridePath));
        Assert.Contains(Log.Recent(), l => l.Contains("not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void ControlSchemeChanges_AreAnnouncedOncePerChange()
    {
        var user = new SceneObject("Player Input").AddComponent<ControlSchemeUser>();
        // Switched off while the asset is assigned, so that enabling it starts with the actions
        // already in place.
        user.enabled = false;
        user.actions = InputManager.GetAsset();
        user.enabled = true;
        var announced = new List<string>();
        user.controlsChanged += u => announced.Add(u.currentControlScheme);
        var pad = ScriptedInput.AddGamepad("Test Controller");
        // W announces nothing, since the keyboard scheme is already current. The pad's South
        // button brings Gamepad, the stick keeps it, Space brings KBnM and the finger brings
        // Touch. The virtual button set at 1.1 seconds counts as a gamepad, which gives the second
        // Gamepad entry.
        var script = new InputScript()
            .Hold(Key.W, 0f, 0.2f)
            .Hold(pad, GamepadButton.South, 0.3f, 0.4f)
            .Stick(pad, GamepadStick.Left, Vector2.One, 0.5f, 0.6f)
            .Hold(Key.Space, 0.7f, 0.8f)
            .At(0.9f, () => ScriptedInput.TouchDown(1, new Vector2(100, 100)))
            .At(1.0f, () => ScriptedInput.TouchUp(1))
            .At(1.1f, () => InputDevices.SetVirtualButton(GamepadButton.South, 1f));
        ScriptedInput.Play(script);
        // Must run past 1.1 seconds of script time, or the last change would be missing.
        Tick(80);
        Assert.Equal(new[] { "Gamepad", "KBnM", "Touch", "Gamepad" }, announced);
    }
}
