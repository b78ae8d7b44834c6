/*
 * Exercises the input router from device to payload: scripted keys, mouse, pad, virtual pad and
 * touch events go in, and the snapshots pushed to the receivers come out. A test builds a
 * RouterFixture, changes a device, ticks frames, then reads the last snapshot or the pushes of one
 * frame. A press lasts across ticks until the test releases it. The OnFootRows table checks single
 * payload fields; the separate facts check timing, the clearing of requests, the look device,
 * switching input off and on, and reuse of the shared action map.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Input;

[Collection(GameCollection.Name)]
public sealed class RouterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every table row also starts from a reset loop;
    /// Dispose resets again afterwards.
    /// </summary>
    public RouterTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

    /// <summary>
    /// Looked up anew on each use: the first use adds a pad if there is none and later ones find
    /// it, so a row's release acts on the pad its press used.
    /// </summary>
    private static Gamepad Pad => InputDevices.Gamepads.Count > 0 ? InputDevices.Gamepads[0] : ScriptedInput.AddGamepad("Test Controller");

    // How each row drives the devices: a press held for a while, then released, so taps, holds and releases all happen.
    public sealed record Row(string Name, Action Press, Action Release, float HoldSeconds, Func<PlayerInputPayload, bool> Shows)
    {
        /// <summary>
        /// Keeps the case label down to the row's name; the record's generated text would list the
        /// delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Row Key_(string name, Key k, float hold, Func<PlayerInputPayload, bool> shows)
        => new(name, () => ScriptedInput.Press(k), () => ScriptedInput.Release(k), hold, shows);

    /// <summary>
    /// Pad is read inside the lambdas, so a gamepad is added only when the row runs, not while the
    /// table is being built.
    /// </summary>
    private static Row Btn(string name, GamepadButton b, float hold, Func<PlayerInputPayload, bool> shows)
        => new(name, () => ScriptedInput.Press(Pad, b), () => ScriptedInput.Release(Pad, b), hold, shows);

    /// <summary>
    /// At 60 Hz these are 3, 30 and 6 frames. Where tap and hold on one control mean different
    /// actions, the length decides: F for 3 frames interacts, F for 30 frames grapples.
    /// </summary>
    private const float Tap = 0.05f, Hold = 0.5f, Held = 0.1f;

    /// <summary>
    /// A control may appear in several rows because one press can set several fields: Space serves
    /// jump, vault and trick A, and each row looks only at its own field. Trick Mode on the mouse
    /// needs both buttons down together. The mouse look row has nothing to release, since a
    /// movement counts for one frame only.
    /// </summary>
    public static TheoryData<Row> OnFootRows() => new()
    {
        // Keyboard and mouse
        Key_("KBnM Movement", Key.W, Held, p => p.MovementInputDirection == new Vector2(0, 1)),
        new("KBnM Look", () => ScriptedInput.MoveMouse(new Vector2(5, 2)), () => { }, 0f, p => p.LookInputDirection == new Vector2(5, 2) && p.CurrentDevice == 0),
        Key_("KBnM Jump", Key.Space, Held, p => p.JumpButtonPressed && p.JumpButtonBeingHeld),
        Key_("KBnM Sprint", Key.LeftShift, Held, p => p.SprintBeingHeld),
        Key_("KBnM Walk", Key.LeftAlt, Held, p => p.WalkBeingHeld),
        Key_("KBnM Vault", Key.Space, Tap, p => p.VaultRequested),
        Key_("KBnM Slide/Crouch", Key.C, Held, p => p.SlideCrouchRequested && p.SlideCrouchBeingHeld),
        new("KBnM Light Attack", () => ScriptedInput.Press(MouseButton.Left), () => ScriptedInput.Release(MouseButton.Left), Tap, p => p.LightAttackRequested),
        new("KBnM Heavy Attack", () => ScriptedInput.Press(MouseButton.Left), () => ScriptedInput.Release(MouseButton.Left), Hold, p => p.HeavyAttackRequested),
        Key_("KBnM Dodge", Key.LeftCtrl, Held, p => p.DodgeRequested),
        new("KBnM Focus", () => ScriptedInput.Press(MouseButton.Right), () => ScriptedInput.Release(MouseButton.Right), Held, p => p.FocusBeingHeld),
        Key_("KBnM Grapple", Key.F, Hold, p => p.GrappleRequested),
        Key_("KBnM Interact", Key.F, Tap, p => p.InteractRequested),
        new("KBnM Trick Mode", () => { ScriptedInput.Press(MouseButton.Left); ScriptedInput.Press(MouseButton.Right); },
            () => { ScriptedInput.Release(MouseButton.Left); ScriptedInput.Release(MouseButton.Right); }, Held, p => p.TrickModeBeingHeld),
        Key_("KBnM Trick Y", Key.LeftAlt, Held, p => p.Y_TrickBeingHeld),
        Key_("KBnM Trick B", Key.LeftCtrl, Held, p => p.B_TrickBeingHeld),
        Key_("KBnM Trick A", Key.Space, Held, p => p.A_TrickBeingHeld),
        Key_("KBnM Trick X", Key.LeftShift, Held, p => p.X_TrickBeingHeld),
        Key_("KBnM Mark Point", Key.T, Hold, p => p.SetMarker),
        Key_("KBnM GoTo Point", Key.T, Tap, p => p.GotoMarker),
        Key_("KBnM Ragdoll", Key.Q, Held, p => p.Bail),
        // Gamepad
        new("Pad Movement", () => ScriptedInput.SetStick(Pad, GamepadStick.Left, new Vector2(1, 0)), () => ScriptedInput.SetStick(Pad, GamepadStick.Left, Vector2.Zero), Held, p => p.MovementInputDirection.X > 0.99f),
        new("Pad Look", () => ScriptedInput.SetStick(Pad, GamepadStick.Right, new Vector2(0, 1)), () => ScriptedInput.SetStick(Pad, GamepadStick.Right, Vector2.Zero), Held, p => p.LookInputDirection.Y > 0.99f && p.CurrentDevice == 1),
        Btn("Pad Jump", GamepadButton.South, Held, p => p.JumpButtonPressed && p.JumpButtonBeingHeld),
        new("Pad Sprint", () => ScriptedInput.SetTrigger(Pad, GamepadAxis.RightTrigger, 1f), () => ScriptedInput.SetTrigger(Pad, GamepadAxis.RightTrigger, 0f), Held, p => p.SprintBeingHeld),
        Btn("Pad Vault", GamepadButton.South, Tap, p => p.VaultRequested),
        Btn("Pad Slide/Crouch", GamepadButton.LeftStickPress, Held, p => p.SlideCrouchRequested),
        Btn("Pad Light Attack", GamepadButton.West, Tap, p => p.LightAttackRequested),
        Btn("Pad Heavy Attack", GamepadButton.West, Hold, p => p.HeavyAttackRequested),
        Btn("Pad Dodge", GamepadButton.East, Held, p => p.DodgeRequested),
        new("Pad Focus", () => ScriptedInput.SetTrigger(Pad, GamepadAxis.LeftTrigger, 1f), () => ScriptedInput.SetTrigger(Pad, GamepadAxis.LeftTrigger, 0f), Held, p => p.FocusBeingHeld),
        Btn("Pad Grapple", GamepadButton.North, Hold, p => p.GrappleRequested),
        Btn("Pad Interact", GamepadButton.North, Tap, p => p.InteractRequested),
        Btn("Pad Trick Mode", GamepadButton.LeftShoulder, Held, p => p.TrickModeBeingHeld),
        Btn("Pad Trick Y", GamepadButton.North, Held, p => p.Y_TrickBeingHeld),
        Btn("Pad Trick B", GamepadButton.East, Held, p => p.B_TrickBeingHeld),
        Btn("Pad Trick A", GamepadButton.South, Held, p => p.A_TrickBeingHeld),
        Btn("Pad Trick X", GamepadButton.West, Held, p => p.X_TrickBeingHeld),
        Btn("Pad Mark Point", GamepadButton.DpadDown, Hold, p => p.SetMarker),
        Btn("Pad GoTo Point", GamepadButton.DpadDown, Tap, p => p.GotoMarker),
        Btn("Pad Ragdoll", GamepadButton.DpadUp, Held, p => p.Bail),
        // On-screen buttons feed the virtual gamepad, which reaches the same actions.
        new("Screen Jump button", () => InputDevices.SetVirtualButton(GamepadButton.South, 1f), () => InputDevices.SetVirtualButton(GamepadButton.South, 0f), Held, p => p.JumpButtonPressed),
        new("Screen Attack button", () => InputDevices.SetVirtualButton(GamepadButton.West, 1f), () => InputDevices.SetVirtualButton(GamepadButton.West, 0f), Tap, p => p.LightAttackRequested),
    };

    [Theory]
    [MemberData(nameof(OnFootRows))]
    public void EachOnFootAction_SetsItsPayloadField(Row row)
    {
        var f = new RouterFixture();
        // One frame passes with nothing pressed, so the press falls in a later frame than the
        // router's creation.
        RouterFixture.Tick();
        row.Press();
        // At least one frame runs even for a hold of 0, as in the mouse look row, so the input is
        // processed before the release.
        RouterFixture.Wait(MathF.Max(row.HoldSeconds, 1f / 60f));
        row.Release();
        // Some requests, such as the dodge, are raised only by the release, so frames must follow
        // it.
        RouterFixture.Tick(3);
        // Searches the whole history, because a request is cleared soon after it is pushed and the
        // last snapshot would no longer show it.
        Assert.Contains(f.Character.Pushes, p => row.Shows(p.payload));
    }

    /// <summary>
    /// The rows bracket the two thresholds: sprint is off at 0.5 and on at 1.0, focus is off at 1.0
    /// and on at 2.0. The direction is passed on unchanged in each case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false)]
    [InlineData(1.0f, true, false)]
    [InlineData(2.0f, true, true)]
    public void TouchJoystick_SetsSprintAndFocusByDistance(float distance, bool sprint, bool focus)
    {
        var f = new RouterFixture();
        f.Touch.RaiseJoystickMove(new Vector2(0, 1), distance);
        RouterFixture.Tick();
        Assert.Equal((new Vector2(0, 1), sprint, focus), (f.Character.Last.MovementInputDirection, f.Character.Last.SprintBeingHeld, f.Character.Last.FocusBeingHeld));
    }

    [Fact]
    public void TouchLookAndTrickToggle_ReachThePayload()
    {
        var f = new RouterFixture();
        f.Touch.RaiseTouchDelta(new Vector2(3, -1));
        f.TrickToggle.Click();
        RouterFixture.Tick();
        // The first push to the camera must already carry the swipe, unscaled.
        Assert.Equal(new Vector2(3, -1), f.Camera.Pushes[0].payload.LookInputDirection);
        // Device 2 stands for touch; the mouse is 0 and a pad is 1.
        Assert.Equal(2, f.Character.Last.CurrentDevice);
        Assert.True(f.Character.Last.TrickModeBeingHeld);
    }

    [Fact]
    public void LightAttackTap_OnePushWithTheRequest_ThenOneWithoutAtTheEndOfTheFrame()
    {
        var f = new RouterFixture();
        ScriptedInput.Press(MouseButton.Left);
        // Three frames are 0.05 s, short enough for a tap. The request comes with the release, so
        // the release frame is the one inspected below.
        RouterFixture.Tick(3);
        ScriptedInput.Release(MouseButton.Left);
        RouterFixture.Tick();
        // After a tick, Time.frameCount still holds the number of the frame just run, so this
        // picks out that frame's pushes.
        var frame = f.Character.InFrame(Time.frameCount).ToList();
        Assert.Equal(new[] { true, false }, frame.Select(p => p.LightAttackRequested));
        RouterFixture.Tick();
        Assert.False(f.Character.Last.LightAttackRequested);
    }

    [Fact]
    public void SpacePress_DrivesJumpAndTrickAInOnePush_AndTheRequestIsClearedOnce()
    {
        var f = new RouterFixture();
        ScriptedInput.Press(Key.Space);
        RouterFixture.Tick();
        var frame = f.Character.InFrame(Time.frameCount).ToList();
        // One push for both actions and one for the clear; a push for each action would make
        // three.
        Assert.Equal(2, frame.Count);
        Assert.True(frame[0].JumpButtonPressed && frame[0].A_TrickBeingHeld);
        Assert.False(frame[1].JumpButtonPressed);
        // The clear drops only the request: the held flag stays until the key comes up.
        Assert.True(frame[1].JumpButtonBeingHeld);
    }

    [Fact]
    public void Dodge_HeldThenRequestedOnRelease_ThenCleared()
    {
        var f = new RouterFixture();
        ScriptedInput.Press(Key.LeftCtrl);
        RouterFixture.Tick();
        Assert.True(f.Character.Last.DodgeBeingHeld);
        Assert.False(f.Character.Last.DodgeRequested);
        ScriptedInput.Release(Key.LeftCtrl);
        RouterFixture.Tick();
        var frame = f.Character.InFrame(Time.frameCount).ToList();
        // The pairs are (held, requested). The release ends the hold and raises the request in the
        // same push, and the second push of that frame takes the request back.
        Assert.Equal(new[] { (false, true), (false, false) }, frame.Select(p => (p.DodgeBeingHeld, p.DodgeRequested)));
    }

    [Fact]
    public void JumpRelease_ClearsBothFlags()
    {
        var f = new RouterFixture();
        ScriptedInput.Press(Key.Space);
        RouterFixture.Tick();
        ScriptedInput.Release(Key.Space);
        RouterFixture.Tick();
        Assert.False(f.Character.Last.JumpButtonPressed);
        Assert.False(f.Character.Last.JumpButtonBeingHeld);
    }

    [Fact]
    public void LookDevice_MouseZero_PadOne_TouchTwo_AndAContinuingLookKeepsIt()
    {
        var f = new RouterFixture();
        var pad = ScriptedInput.AddGamepad("Test Controller");
        ScriptedInput.MoveMouse(new Vector2(4, 0)); RouterFixture.Tick();
        Assert.Equal(0, f.Camera.Last.CurrentDevice);
        // A frame without mouse movement ends the mouse look, so the stick below starts a look of
        // its own.
        RouterFixture.Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(0.8f, 0)); RouterFixture.Tick();
        ScriptedInput.MoveMouse(new Vector2(4, 0)); RouterFixture.Tick();   // the stick still drives the look
        Assert.Equal(1, f.Camera.Last.CurrentDevice);
        // Centring the stick ends its look; until then another device would not change
        // CurrentDevice, as the mouse movement above shows.
        ScriptedInput.SetStick(pad, GamepadStick.Right, Vector2.Zero); RouterFixture.Tick();
        f.Touch.RaiseTouchDelta(new Vector2(1, 1)); RouterFixture.Tick();
        Assert.Equal(2, f.Camera.Last.CurrentDevice);
    }

    [Fact]
    public void LookThatStops_SendsAZeroLook_ForMouseAndForARestingFinger()
    {
        var f = new RouterFixture();
        ScriptedInput.MoveMouse(new Vector2(6, 1)); RouterFixture.Tick();
        // No movement in this frame: the router must push a zero look itself, or the camera would
        // go on turning by the last delta.
        RouterFixture.Tick();
        Assert.Equal(Vector2.Zero, f.Camera.Last.LookInputDirection);
        f.Touch.RaiseTouchDelta(new Vector2(2, 2)); RouterFixture.Tick();
        Assert.Equal(new Vector2(2, 2), f.Camera.Last.LookInputDirection);
        RouterFixture.Tick();
        Assert.Equal(Vector2.Zero, f.Camera.Last.LookInputDirection);
        // The character's snapshot is zeroed along with the camera's.
        Assert.Equal(Vector2.Zero, f.Character.Last.LookInputDirection);
    }

    [Fact]
    public void DisablingInput_ZeroesAndReleasesEverything_AndInputReturns200msAfterEnabling()
    {
        var f = new RouterFixture();
        ScriptedInput.Press(Key.W); ScriptedInput.Press(Key.LeftShift); ScriptedInput.Press(MouseButton.Right);
        ScriptedInput.MoveMouse(new Vector2(3, 3));
        RouterFixture.Tick();
        Assert.True(f.Character.Last.SprintBeingHeld && f.Character.Last.FocusBeingHeld);

        // No tick follows before the checks, so the zeroed snapshots must be pushed within this
        // call.
        f.Router.DisablePlayerInputs();
        Assert.Equal(Vector2.Zero, f.Character.Last.MovementInputDirection);
        Assert.Equal(Vector2.Zero, f.Camera.Last.LookInputDirection);
        Assert.False(f.Character.Last.SprintBeingHeld || f.Character.Last.FocusBeingHeld);
        Assert.False(f.Router.isInputsEnabled);
        Assert.False(f.Touch.canToggleOnScreenControls);

        // Let go while input is off, so that nothing is still held when listening resumes.
        ScriptedInput.Release(Key.W); ScriptedInput.Release(Key.LeftShift); ScriptedInput.Release(MouseButton.Right);
        RouterFixture.Tick();
        f.Router.EnablePlayerInputs();
        // The flag turns true at once, although the router hears the devices again only after the
        // delay.
        Assert.True(f.Router.isInputsEnabled);
        Assert.True(f.Touch.canToggleOnScreenControls);
        ScriptedInput.Press(Key.Space); RouterFixture.Tick();
        // With the press this makes 7 frames, about 0.12 s after enabling and still inside the 200
        // ms.
        ScriptedInput.Release(Key.Space); RouterFixture.Wait(0.1f);
        // Covers every push since the start of the test, which works because Space was not touched
        // before.
        Assert.DoesNotContain(f.Character.Pushes, p => p.payload.JumpButtonPressed);
        // Nine more frames bring the total to 16, about 0.27 s, which is past the delay.
        RouterFixture.Wait(0.15f);
        ScriptedInput.Press(Key.Space); RouterFixture.Tick();
        Assert.True(f.Character.Last.JumpButtonBeingHeld);
    }

    [Fact]
    public void RouterDisabledWhileWaitingToListenAgain_StaysSilent_AndNeverListensTwice()
    {
        var f = new RouterFixture();
        f.Router.DisablePlayerInputs();
        f.Router.EnablePlayerInputs();
        // Disabled with the delayed subscription still pending; that subscription must not take
        // effect on a disabled router.
        f.Router.enabled = false;
        // 18 frames, longer than the 200 ms delay, so a pending subscription would have come
        // through by now.
        RouterFixture.Wait(0.3f);
        int before = f.Character.Pushes.Count;
        ScriptedInput.Press(Key.Q); RouterFixture.Tick();
        Assert.Equal(before, f.Character.Pushes.Count);
        // Released so that the next press of Q is a fresh one.
        ScriptedInput.Release(Key.Q); RouterFixture.Tick();

        f.Router.enabled = true;
        f.Router.EnablePlayerInputs(); // already listening: the later re-subscription must not add a second listener
        RouterFixture.Wait(0.3f);
        // Only pushes from here on are counted, whatever the switching above has pushed.
        int start = f.Character.Pushes.Count;
        ScriptedInput.Press(Key.Q); RouterFixture.Tick();
        // A second listener would handle the same press again and raise the count.
        Assert.Equal(2, f.Character.Pushes.Count - start); // the bail, then its clear
    }

    [Fact]
    public void RouterCreatesTheSharedMap_OnlyWhenMissing()
    {
        var existing = new InputMap();
        // Must be set before the fixture is built, since the router looks for a shared map when it
        // is created.
        InputManager.InputActions = existing;
        _ = new RouterFixture();
        Assert.Same(existing, InputManager.InputActions);
        Assert.True(existing.OnFoot.enabled);
        // The router turns on only the on-foot actions of the map it finds.
        Assert.False(existing.UI.enabled);
    }

    /// <summary>
    /// A receiver that switches the router off in reaction to a request. The request arrives in
    /// RecieveInput and is acted on in the Update of the same frame, before the router's clearing
    /// push; DisablePlayerInputs then pushes again at once, and that push must not carry the
    /// request a second time.
    /// </summary>
    private sealed class Interactor : Component, IRecieveInput
    {
        public Brenvik.Core.Global.Player? Router;
        public PlayerInputPayload Last;
        public int Interacts;

        public void RecieveInput(PlayerInputPayload PlayerInput)
        {
            Last = PlayerInput;
            if (PlayerInput.InteractRequested) Interacts++; // acts on every push that carries the request
        }

        protected override void Update()
        {
            // An interaction starts and holds the player: input goes off at once, in the same frame.
            if (Last.InteractRequested) Router!.DisablePlayerInputs();
        }
    }

    [Fact]
    public void RequestActsOnce_EvenWhenThePayloadIsPushedAgainInItsFrame()
    {
        var f = new RouterFixture();
        var receiver = new SceneObject("Character").AddComponent<Interactor>();
        receiver.Router = f.Router;
        f.Router.PlayerCharacter = receiver;
        // Held for two frames, about 0.03 s, so F counts as a tap and interacts rather than
        // grapples.
        ScriptedInput.Press(Key.F); RouterFixture.Tick(2);
        ScriptedInput.Release(Key.F); RouterFixture.Tick(2);
        // A value of 2 would mean that the push made by DisablePlayerInputs repeated the request.
        Assert.Equal(1, receiver.Interacts);
        // Shows that Update did see the request; without this the count of 1 would prove little.
        Assert.False(f.Router.isInputsEnabled);
        Assert.False(receiver.Last.InteractRequested);
    }
}
