/*
 * Tests how device input becomes the payloads that the router pushes to the character and to the
 * camera. Most tests build a lone router with CityPlay.RouterAlone, which records the pushes on
 * both sides, then script a device, run frames and inspect the record. A request flag lives for
 * one push and is cleared by another in the same frame, so tests look either at all pushes of a
 * frame or at the last one, which holds the settled state. The later tests cover switching input
 * off and on and a receiver that reacts to a request.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.Core.Global;

[Collection(GameCollection.Name)]
public sealed class RouterTests : FrameTest
{
    /// <summary>
    /// The first use adds a gamepad and later uses return that same one, so a press and its release
    /// reach one device. The rows read this inside their lambdas, so building the table adds no
    /// gamepad.
    /// </summary>
    private static Gamepad Pad => InputDevices.Gamepads.Count > 0 ? InputDevices.Gamepads[0] : ScriptedInput.AddGamepad("Test Controller");

    // How each row drives the devices: a press held for a while, then released, so taps, holds and releases all happen.
    public sealed record Row(string Name, Action Press, Action Release, float HoldSeconds, Func<PlayerInputPayload, bool> Shows)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list every member, delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Row Key_(string name, Key k, float hold, Func<PlayerInputPayload, bool> shows)
        => new(name, () => ScriptedInput.Press(k), () => ScriptedInput.Release(k), hold, shows);

    private static Row Btn(string name, GamepadButton b, float hold, Func<PlayerInputPayload, bool> shows)
        => new(name, () => ScriptedInput.Press(Pad, b), () => ScriptedInput.Release(Pad, b), hold, shows);

    /// <summary>
    /// Seconds a control stays down. One control can carry two actions told apart by time: F for
    /// 0.05 s interacts and for 0.5 s grapples, and T goes to the marker or sets it. Held suits
    /// actions that do not depend on a long hold.
    /// </summary>
    private const float Tap = 0.05f, Hold = 0.5f, Held = 0.1f;

    /// <summary>
    /// Several rows share one control on purpose, such as Space for jump, vault and trick A: each
    /// row checks just its own field, so the others may be set as well. A new row needs a hold time
    /// that fits its action and a condition that an idle payload does not meet.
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

    /// <summary>
    /// Runs one row on a fresh router: press, wait, release, then a few more frames for actions
    /// that fire on release.
    /// </summary>
    [Theory]
    [MemberData(nameof(OnFootRows))]
    public void EachOnFootAction_SetsItsPayloadField(Row row)
    {
        var f = CityPlay.RouterAlone();
        Tick();
        row.Press();
        // The mouse look row has a hold of 0, so the wait is raised to 1/60 s to let a frame see
        // the movement before the row ends.
        Wait(MathF.Max(row.HoldSeconds, 1f / 60f));
        row.Release();
        Tick(3);
        // All pushes are searched because a request is already cleared again in the last one.
        Assert.Contains(f.CharacterPushes.Pushes, p => row.Shows(p.payload));
    }

    /// <summary>
    /// The direction is passed on unchanged and the distance alone decides the flags: 0.5 sets
    /// none, 1.0 adds sprint, and 2.0 keeps sprint and adds focus.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, false)]
    [InlineData(1.0f, true, false)]
    [InlineData(2.0f, true, true)]
    public void TouchJoystick_SetsSprintAndFocusByDistance(float distance, bool sprint, bool focus)
    {
        var f = CityPlay.RouterAlone();
        f.Touch.RaiseJoystickMove(new Vector2(0, 1), distance);
        Tick();
        Assert.Equal((new Vector2(0, 1), sprint, focus), (f.CharacterPushes.Last.MovementInputDirection, f.CharacterPushes.Last.SprintBeingHeld, f.CharacterPushes.Last.FocusBeingHeld));
    }

    /// <summary>
    /// Raises the touch events directly on the controls, so no finger or screen position is
    /// involved.
    /// </summary>
    [Fact]
    public void TouchLookAndTrickToggle_ReachThePayload()
    {
        var f = CityPlay.RouterAlone();
        f.Touch.RaiseTouchDelta(new Vector2(3, -1));
        f.Touch.TrickToggle!.Click();
        Tick();
        // The first camera push is read, not the last, because a look that gets no new delta is
        // followed by a zero look.
        Assert.Equal(new Vector2(3, -1), f.CameraPushes.Pushes[0].payload.LookInputDirection);
        Assert.Equal(2, f.CharacterPushes.Last.CurrentDevice);
        Assert.True(f.CharacterPushes.Last.TrickModeBeingHeld);
    }

    /// <summary>
    /// The attack is requested on release of a short press, so the frame to examine is the one run
    /// after the button goes up.
    /// </summary>
    [Fact]
    public void LightAttackTap_OnePushWithTheRequest_ThenOneWithoutAtTheEndOfTheFrame()
    {
        var f = CityPlay.RouterAlone();
        ScriptedInput.Press(MouseButton.Left);
        Tick(3);
        ScriptedInput.Release(MouseButton.Left);
        Tick();
        // Both pushes belong to the frame just run: the first carries the request, the second
        // takes it back. A receiver that only looked at the last push would miss the attack.
        var frame = f.CharacterPushes.InFrame(Time.frameCount).ToList();
        Assert.Equal(new[] { true, false }, frame.Select(p => p.LightAttackRequested));
        Tick();
        Assert.False(f.CharacterPushes.Last.LightAttackRequested);
    }

    /// <summary>
    /// Space is bound to two actions. Both must be in the first push together, and the frame must
    /// hold two pushes in all, not a pair for each action.
    /// </summary>
    [Fact]
    public void SpacePress_DrivesJumpAndTrickAInOnePush_AndTheRequestIsClearedOnce()
    {
        var f = CityPlay.RouterAlone();
        ScriptedInput.Press(Key.Space);
        Tick();
        var frame = f.CharacterPushes.InFrame(Time.frameCount).ToList();
        Assert.Equal(2, frame.Count);
        Assert.True(frame[0].JumpButtonPressed && frame[0].A_TrickBeingHeld);
        Assert.False(frame[1].JumpButtonPressed);
        // Clearing removes the request alone; the held flag stays until the key goes up.
        Assert.True(frame[1].JumpButtonBeingHeld);
    }

    /// <summary>
    /// While the key is down only the held flag is set. On release one push drops the held flag and
    /// raises the request together, and the next one clears the request.
    /// </summary>
    [Fact]
    public void Dodge_HeldThenRequestedOnRelease_ThenCleared()
    {
        var f = CityPlay.RouterAlone();
        ScriptedInput.Press(Key.LeftCtrl);
        Tick();
        Assert.True(f.CharacterPushes.Last.DodgeBeingHeld);
        Assert.False(f.CharacterPushes.Last.DodgeRequested);
        ScriptedInput.Release(Key.LeftCtrl);
        Tick();
        var frame = f.CharacterPushes.InFrame(Time.frameCount).ToList();
        Assert.Equal(new[] { (false, true), (false, false) }, frame.Select(p => (p.DodgeBeingHeld, p.DodgeRequested)));
    }

    [Fact]
    public void JumpRelease_ClearsBothFlags()
    {
        var f = CityPlay.RouterAlone();
        ScriptedInput.Press(Key.Space);
        Tick();
        ScriptedInput.Release(Key.Space);
        Tick();
        Assert.False(f.CharacterPushes.Last.JumpButtonPressed);
        Assert.False(f.CharacterPushes.Last.JumpButtonBeingHeld);
    }

    /// <summary>
    /// The device number goes with the look: 0 for the mouse, 1 for the stick, 2 for touch. A look
    /// in progress keeps its number even when another device moves.
    /// </summary>
    [Fact]
    public void LookDevice_MouseZero_PadOne_TouchTwo_AndAContinuingLookKeepsIt()
    {
        var f = CityPlay.RouterAlone();
        var pad = ScriptedInput.AddGamepad("Test Controller");
        ScriptedInput.MoveMouse(new Vector2(4, 0)); Tick();
        Assert.Equal(0, f.CameraPushes.Last.CurrentDevice);
        // A frame without mouse movement ends the mouse look, so the stick can take over.
        Tick();
        ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(0.8f, 0)); Tick();
        ScriptedInput.MoveMouse(new Vector2(4, 0)); Tick();   // the stick still drives the look
        Assert.Equal(1, f.CameraPushes.Last.CurrentDevice);
        // Centring the stick ends its look; without this the touch delta would arrive during a
        // look still owned by the pad.
        ScriptedInput.SetStick(pad, GamepadStick.Right, Vector2.Zero); Tick();
        f.Touch.RaiseTouchDelta(new Vector2(1, 1)); Tick();
        Assert.Equal(2, f.CameraPushes.Last.CurrentDevice);
    }

    /// <summary>
    /// Neither a mouse at rest nor a finger at rest reports a stop, so the router itself has to
    /// send the zero. Otherwise the camera would go on turning by the last delta.
    /// </summary>
    [Fact]
    public void LookThatStops_SendsAZeroLook_ForMouseAndForARestingFinger()
    {
        var f = CityPlay.RouterAlone();
        ScriptedInput.MoveMouse(new Vector2(6, 1)); Tick();
        Tick();
        Assert.Equal(Vector2.Zero, f.CameraPushes.Last.LookInputDirection);
        f.Touch.RaiseTouchDelta(new Vector2(2, 2)); Tick();
        Assert.Equal(new Vector2(2, 2), f.CameraPushes.Last.LookInputDirection);
        Tick();
        Assert.Equal(Vector2.Zero, f.CameraPushes.Last.LookInputDirection);
        Assert.Equal(Vector2.Zero, f.CharacterPushes.Last.LookInputDirection);
    }

    /// <summary>
    /// Switching off takes effect within the call, so the checks after it run without a tick.
    /// Switching on sets the flags at once, but listening resumes only about 200 ms later.
    /// </summary>
    [Fact]
    public void DisablingInput_ZeroesAndReleasesEverything_AndInputReturns200msAfterEnabling()
    {
        var f = CityPlay.RouterAlone();
        ScriptedInput.Press(Key.W); ScriptedInput.Press(Key.LeftShift); ScriptedInput.Press(MouseButton.Right);
        ScriptedInput.MoveMouse(new Vector2(3, 3));
        Tick();
        Assert.True(f.CharacterPushes.Last.SprintBeingHeld && f.CharacterPushes.Last.FocusBeingHeld);

        f.Router.DisablePlayerInputs();
        Assert.Equal(Vector2.Zero, f.CharacterPushes.Last.MovementInputDirection);
        Assert.Equal(Vector2.Zero, f.CameraPushes.Last.LookInputDirection);
        Assert.False(f.CharacterPushes.Last.SprintBeingHeld || f.CharacterPushes.Last.FocusBeingHeld);
        Assert.False(f.Router.isInputsEnabled);
        Assert.False(f.Touch.canToggleOnScreenControls);

        // The keys go up while input is off, so nothing is still held when listening resumes.
        ScriptedInput.Release(Key.W); ScriptedInput.Release(Key.LeftShift); ScriptedInput.Release(MouseButton.Right);
        Tick();
        f.Router.EnablePlayerInputs();
        Assert.True(f.Router.isInputsEnabled);
        Assert.True(f.Touch.canToggleOnScreenControls);
        ScriptedInput.Press(Key.Space); Tick();
        // Together with the tick before it this is about 0.117 s after enabling, still inside the
        // 200 ms, so the whole Space press must go unseen.
        ScriptedInput.Release(Key.Space); Wait(0.1f);
        Assert.DoesNotContain(f.CharacterPushes.Pushes, p => p.payload.JumpButtonPressed);
        // Brings the time since enabling to about 0.267 s, past the delay, so the next press
        // counts.
        Wait(0.15f);
        ScriptedInput.Press(Key.Space); Tick();
        Assert.True(f.CharacterPushes.Last.JumpButtonBeingHeld);
    }

    /// <summary>
    /// Enabling starts a delayed subscription. The test disables the component during that delay,
    /// then enables it again with a second request to listen, and counts pushes to find leftover or
    /// doubled listeners.
    /// </summary>
    [Fact]
    public void RouterDisabledWhileWaitingToListenAgain_StaysSilent_AndNeverListensTwice()
    {
        var f = CityPlay.RouterAlone();
        f.Router.DisablePlayerInputs();
        f.Router.EnablePlayerInputs();
        f.Router.enabled = false;
        Wait(0.3f);
        int before = f.CharacterPushes.Pushes.Count;
        ScriptedInput.Press(Key.Q); Tick();
        // Well past the delay, the key adds no push, so the pending subscription did not survive
        // the disabling.
        Assert.Equal(before, f.CharacterPushes.Pushes.Count);
        ScriptedInput.Release(Key.Q); Tick();

        f.Router.enabled = true;
        f.Router.EnablePlayerInputs(); // already listening: the later re-subscription must not add a second listener
        Wait(0.3f);
        int start = f.CharacterPushes.Pushes.Count;
        ScriptedInput.Press(Key.Q); Tick();
        // Only the growth since start is counted. A second listener would handle the same press
        // again and push more than twice.
        Assert.Equal(2, f.CharacterPushes.Pushes.Count - start); // the bail, then its clear
    }

    /// <summary>
    /// The map is shared through InputManager, so a router must take over one that is already there
    /// and not replace it. It enables the on-foot actions and leaves the UI actions off.
    /// </summary>
    [Fact]
    public void RouterCreatesTheSharedMap_OnlyWhenMissing()
    {
        var existing = new InputMap();
        InputManager.InputActions = existing;
        _ = CityPlay.RouterAlone();
        Assert.Same(existing, InputManager.InputActions);
        Assert.True(existing.OnFoot.enabled);
        Assert.False(existing.UI.enabled);
    }

    /// <summary>
    /// Plays a character that switches input off in its own update as soon as it sees an interact
    /// request, while counting every push that carries one.
    /// </summary>
    private sealed class Interactor : Component, IRecieveInput
    {
        /// <summary>
        /// Must be set before a request arrives, since Update uses it without a null check.
        /// </summary>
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

    /// <summary>
    /// A tap of F gives a push with the request, and the receiver answers by disabling input, which
    /// pushes the payload again in that frame. The request has to be gone from this extra push, or
    /// the count would be 2.
    /// </summary>
    [Fact]
    public void RequestActsOnce_EvenWhenThePayloadIsPushedAgainInItsFrame()
    {
        var f = CityPlay.RouterAlone();
        var receiver = new SceneObject("Character").AddComponent<Interactor>();
        receiver.Router = f.Router;
        // Sends the character's pushes to the receiver instead of the recorder, which is why the
        // checks below read the receiver.
        f.Router.PlayerCharacter = receiver;
        ScriptedInput.Press(Key.F); Tick(2);
        ScriptedInput.Release(Key.F); Tick(2);
        Assert.Equal(1, receiver.Interacts);
        Assert.False(f.Router.isInputsEnabled);
        Assert.False(receiver.Last.InteractRequested);
    }
}
