/*
 * Plays the parkour moves through scripted devices and checks which state the player reaches.
 * OnCourse starts the city and stands the player at a course position; a test then holds its keys,
 * triggers or stick, ticks frames and polls State for the move. The vault and wall run tests on
 * the keyboard also run without focus and expect the move not to happen. The touch test reads the
 * router's sprint and focus flags instead of a state.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Input;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.Player;

/// <summary>
/// The README's controls table, tried as a player would: keys, mouse buttons and a gamepad through the game's own
/// input router and map, on the parkour course. Vaults and wall runs need sprint and focus held with the stick
/// pushed; a mantle needs only a jump at the ledge.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ControlsTablePlayTests : FrameTest
{
    /// <summary>The city driven by devices, the player stood at course coordinates.</summary>
    private static CityPlay OnCourse(Vector3 coursePosition)
    {
        // The 20 frames pass before a test presses anything, so its input does not fall into the
        // frames right after the placement.
        var run = new CityPlay();
        run.PlaceOnCourse(coursePosition, 0f);
        run.Tick(20);
        return run;
    }

    /// <summary>
    /// The closing tick lets the game see the key up, so that the next tap counts as a new press
    /// and not as one long hold.
    /// </summary>
    private static void TapSpace(CityPlay run)
    {
        ScriptedInput.Press(Key.Space);
        run.Tick(2);
        ScriptedInput.Release(Key.Space);
        run.Tick();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // sprint without focus runs into the crate instead
    public void Vault_WithShiftAndTheRightMouseButtonHeld_RunningAtTheCrate_ThenASpaceTap(bool focus)
    {
        using var run = OnCourse(new Vector3(0f, C.RunUpHeight, 0f));
        ScriptedInput.Press(Key.W);
        ScriptedInput.Press(Key.LeftShift);
        if (focus) ScriptedInput.Press(MouseButton.Right);
        // Taps repeat because the run-up decides when the crate is in reach. A round is 3 frames
        // of tapping and up to 12 of watching, so at most 180 frames go by, and without focus the
        // whole span must pass with no vault. State is read before the tick, so the loop ends soon
        // after the vault shows.
        bool vaulted = false;
        for (int i = 0; i < 12 && !vaulted; i++)
        {
            TapSpace(run);
            for (int f = 0; f < 12 && !vaulted; f++) { vaulted = run.State == PCStateNames.Vaulting; run.Tick(); }
        }
        Assert.True(focus == vaulted, (focus ? "no vault: " : "vaulted without focus: ") + run.Story);
    }

    [Fact]
    public void Vault_OnAGamepad_TheTwoTriggersHeld_ThenTheBottomFaceButton()
    {
        using var run = OnCourse(new Vector3(0f, C.RunUpHeight, 0f));
        var pad = ScriptedInput.AddGamepad();
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0f, 1f));
        // Both triggers are pulled fully and stay held along with the stick, in place of Shift and
        // the right mouse button; only the face button is tapped.
        ScriptedInput.SetTrigger(pad, GamepadAxis.RightTrigger, 1f);
        ScriptedInput.SetTrigger(pad, GamepadAxis.LeftTrigger, 1f);
        bool vaulted = false;
        for (int i = 0; i < 12 && !vaulted; i++)
        {
            ScriptedInput.Press(pad, GamepadButton.South);
            run.Tick(2);
            ScriptedInput.Release(pad, GamepadButton.South);
            for (int f = 0; f < 12 && !vaulted; f++) { vaulted = run.State == PCStateNames.Vaulting; run.Tick(); }
        }
        Assert.True(vaulted, "no vault: " + run.Story);
    }

    [Fact]
    public void Mantle_WalkingAtALedge_HoldingSpace()
    {
        // The player starts 2 m before the ledge and presses Space once within 1 m of it. The key
        // stays down, and the mantle must begin within half a second.
        using var run = OnCourse(new Vector3(0f, 0f, C.MantleFrontZ - 2f));
        ScriptedInput.Press(Key.W);
        run.TickUntil(() => run.CoursePosition.Z > C.MantleFrontZ - 1f, FramesIn(2f), "the ledge");
        ScriptedInput.Press(Key.Space);
        run.TickUntilState(PCStateNames.Mantling, FramesIn(0.5f), "a mantle");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // without focus the jump along the wall only falls back down
    public void WallRun_SprintAndFocusHeld_AlongTheWall_JumpThenHoldSpace(bool focus)
    {
        // The face lies at x = -7.85 and the player starts at -7.3, 0.55 m off it.
        float wallFace = -8f + 0.15f;
        using var run = OnCourse(new Vector3(wallFace + 0.55f, 0f, -3f));
        ScriptedInput.Press(Key.W);
        ScriptedInput.Press(Key.LeftShift);
        if (focus) ScriptedInput.Press(MouseButton.Right);
        // One second of running builds up speed. The first press is the jump; the key must come up
        // again before the second press, which is held while the state is polled for 1.5 s.
        run.Wait(1f);
        ScriptedInput.Press(Key.Space);
        run.Tick();
        ScriptedInput.Release(Key.Space);
        run.Tick(3);
        ScriptedInput.Press(Key.Space);
        bool ran = false;
        for (int f = 0; f < FramesIn(1.5f) && !ran; f++) { ran = run.State == PCStateNames.WallRunning; run.Tick(); }
        Assert.True(focus == ran, (focus ? "no wall run: " : "wall-ran without focus: ") + run.Story);
    }

    [Fact]
    public void OnTouch_SprintIsTheStickPastItsRing_AndFocusAboutTwiceAsFar()
    {
        // The screen size is set before the city starts because the ring is measured in screen
        // units below.
        App.SetScreenSize(1280, 720);
        using var run = new CityPlay();
        var stick = run.Touch.MovementJoystick!;
        // Half the ring's width is its radius, so a reach of 1 is the ring's edge. The table
        // places the sprint threshold between 0.8 and 1.2 radii and the focus threshold between
        // 1.8 and 2.3.
        float ring = stick.background!.GetScreenRect().width * 0.5f;
        var start = new Vector2(250, 250);
        ScriptedInput.TouchDown(1, start);
        run.Tick(2);
        (float reach, bool sprint, bool focus)[] table = { (0.8f, false, false), (1.2f, true, false), (1.8f, true, false), (2.3f, true, true) };
        foreach (var (reach, sprint, focus) in table)
        {
            // The reach is taken from the first touch point and not from the last move, so the
            // rows do not add up.
            ScriptedInput.TouchMove(1, start + new Vector2(0, reach * ring));
            run.Tick(2);
            Assert.True(sprint == run.Router.Input.SprintBeingHeld, $"sprint at {reach} rings");
            Assert.True(focus == run.Router.Input.FocusBeingHeld, $"focus at {reach} rings");
        }
        ScriptedInput.TouchUp(1);
        run.Tick(2);
    }
}
