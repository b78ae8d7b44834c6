/*
 * Drives MobileInputManager with fingers through TouchScene, which also collects what the manager
 * raises: look deltas, joystick moves and scheme announcements. A finger that lands outside the
 * interface can become the look touch and steer the camera, while one on the stick or a button
 * does not. Some effects come a frame after the lift that causes them, so the number of Tick calls
 * between steps is part of what is tested.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Modules.Core.Global.Input;

[Collection(GameCollection.Name)]
public sealed class MobileInputManagerTests : FrameTest
{
    /// <summary>
    /// The components differ, so swapped axes would show. A look delta is expected to equal the
    /// finger's movement unscaled.
    /// </summary>
    private static readonly Vector2 Step = new(30, 10);

    [Fact]
    public void StickFingerThenFreeFinger_TheFreeOneSteersTheCamera()
    {
        var s = new TouchScene();
        s.Down(0, TouchScene.Left);
        s.Down(1, TouchScene.FreeRight);
        s.Move(1, TouchScene.FreeRight + Step);
        // The stick finger moves by the same Step as the free one, so a second entry in Deltas
        // would mean that it steered as well.
        s.Move(0, TouchScene.Left + Step);
        Assert.Equal(new[] { Step }, s.Deltas);
        Assert.True(s.Manager.touches[0].T_ui);
        Assert.True(s.Manager.touches[1].IsCurrentLookInput);
    }

    [Fact]
    public void TwoFreeFingers_OnlyTheFirstSteersAndALaterFingerTakesOver()
    {
        var s = new TouchScene();
        var a = TouchScene.FreeRight;
        var b = a + new Vector2(-200, -50);
        s.Down(0, a);
        s.Down(1, b);
        s.Move(0, a + Step);
        s.Move(1, b + Step);
        Assert.Equal(new[] { Step }, s.Deltas);
        s.Up(0);                                   // the look touch lifts: one zero delta
        s.Move(1, b + Step * 2);                   // the second is never promoted
        Assert.Equal(new[] { Step, Vector2.Zero }, s.Deltas);
        // Finger 1 is still down at this point. The look role goes to a finger that lands while it
        // is vacant, not to one that was already waiting.
        s.Down(2, a);
        s.Move(2, a + Step);
        Assert.Equal(new[] { Step, Vector2.Zero, Step }, s.Deltas);
    }

    [Fact]
    public void Lifts_OutsideTheInterfaceRaiseAZeroDelta_TheStickLiftRaisesNothing()
    {
        var s = new TouchScene();
        s.Down(0, TouchScene.Left);
        s.Down(1, TouchScene.FreeRight);
        s.Down(2, TouchScene.FreeRight + new Vector2(-150, -30));
        s.Up(2);                                   // not the look touch, still outside the interface
        s.Up(0);                                   // the stick
        Tick(2);
        // Two fingers lift but a single zero arrives, from finger 2. Finger 1 rests on the screen
        // throughout and adds nothing, because a still finger raises no delta.
        Assert.Equal(new[] { Vector2.Zero }, s.Deltas);
        Assert.Equal(new[] { "Touch" }, s.Schemes);
    }

    [Fact]
    public void WithoutAnEventSystem_NoFingerSteers()
    {
        // The same press and move give one Step in the first test, so the missing event system is
        // what keeps the list empty here.
        var s = new TouchScene(eventSystem: false);
        s.Down(0, TouchScene.FreeRight);
        s.Move(0, TouchScene.FreeRight + Step);
        Assert.Empty(s.Deltas);
    }

    [Fact]
    public void NoGamepad_EveryLiftAnnouncesTouchOneFrameLaterAndTheControlsStay()
    {
        var s = new TouchScene();
        for (int i = 0; i < 3; i++)
        {
            // Uses ScriptedInput directly instead of the scene's helpers, so that the test decides
            // when each frame runs. In the second round, with i at 1, the count is still 1 after
            // the frame of the lift and becomes 2 one frame later.
            ScriptedInput.TouchDown(0, TouchScene.FreeRight);
            Tick();
            ScriptedInput.TouchUp(0);
            Tick();
            Assert.Equal(i, s.Schemes.Count);      // not yet: one frame later
            Tick();
            Assert.Equal(i + 1, s.Schemes.Count);
        }
        Assert.All(s.Schemes, x => Assert.Equal("Touch", x));
        Assert.True(s.Manager.OnScreenControls!.activeSelf);
    }

    [Fact]
    public void NamedGamepadInUse_HidesTheControls_ALiftShowsThemAndTheyStayWhileTouchIsUsed()
    {
        var s = new TouchScene();
        var pad = ScriptedInput.AddGamepad("Wireless Controller");
        ScriptedInput.Press(pad, GamepadButton.South);
        Tick();
        ScriptedInput.Release(pad, GamepadButton.South);
        Tick();
        Assert.False(s.Manager.OnScreenControls!.activeSelf);
        Assert.Equal(new[] { "Gamepad" }, s.Schemes);

        s.Down(0, TouchScene.FreeRight);
        s.Up(0);
        Tick();
        Assert.True(s.Manager.OnScreenControls.activeSelf);   // back, without an announcement
        Assert.Equal(new[] { "Gamepad" }, s.Schemes);

        // The previous lift brought the controls back without a word. This one finds them showing
        // and announces Touch instead.
        s.Down(0, TouchScene.FreeRight);
        s.Up(0);
        Tick();
        Assert.True(s.Manager.OnScreenControls.activeSelf);   // no flicker: the gamepad was not used since
        Assert.Equal(new[] { "Gamepad", "Touch" }, s.Schemes);

        // The pad is used again after touch, so the controls hide a second time and the scheme is
        // announced anew.
        ScriptedInput.Press(pad, GamepadButton.East);
        Tick();
        Assert.False(s.Manager.OnScreenControls.activeSelf);
        Assert.Equal(new[] { "Gamepad", "Touch", "Gamepad" }, s.Schemes);
    }

    [Fact]
    public void TogglingSwitchedOff_HidesTheControlsAFrameLaterAndLiftsDoNotBringThemBack()
    {
        var s = new TouchScene();
        s.FromRouter(() => s.Manager.SetOnScreenControlsToggling(false));
        // The call does not hide the controls at once; the change waits for the next frame.
        Assert.True(s.Manager.OnScreenControls!.activeSelf);
        Tick();
        Assert.False(s.Manager.OnScreenControls.activeSelf);
        s.Down(0, TouchScene.FreeRight);
        s.Up(0);
        Tick(2);
        Assert.False(s.Manager.OnScreenControls.activeSelf);
        // With toggling off a lift announces no scheme either, but the zero look delta is still
        // raised, so the camera stops as usual.
        Assert.Empty(s.Schemes);
        Assert.Equal(new[] { Vector2.Zero }, s.Deltas);
    }

    // Raw distance of the finger from where the stick was pressed -> walking, sprinting, focus marks shown.
    [Theory]
    [InlineData(0.1f, false, false, false)]
    [InlineData(0.5f, true, false, false)]
    [InlineData(1.0f, true, true, false)]
    [InlineData(1.6f, true, true, true)]
    public void StickFinger_ShowsTheMarksOfTheWalkSprintAndFocusDistances(float distance, bool walk, bool sprint, bool focus)
    {
        var s = new TouchScene();
        s.Down(0, TouchScene.Left);
        // The distance is a multiple of StickUnit, so the row with 1.6 moves the finger 1.6 units
        // straight up from where it was pressed.
        var to = TouchScene.Left + new Vector2(0, distance * s.StickUnit);
        s.Move(0, to);
        Tick(2);
        var m = s.Manager;
        Assert.True(m.JoystickInUse!.isShowing);
        Assert.Equal(walk, m.walking!.isShowing);
        Assert.Equal(sprint, m.Sprinting!.isShowing);
        Assert.Equal(focus, m.FocusToggle!.isShowing);
        var last = s.Moves[^1];
        // The reported distance is not capped, but the direction is. At 0.1 the direction's Y is
        // about 0.14 and at 0.5 about 0.71, while 1.0 and 1.6 both give 1. That is why the sprint
        // and focus marks need the distance and cannot be judged from the direction.
        Assert.Equal(distance, last.dist, 2);
        // The direction is the offset in half widths of the base: full deflection at its edge.
        Assert.Equal(MathF.Min(1f, distance * MathF.Sqrt(2f)), last.dir.Y, 2);
        Assert.Equal(0f, last.dir.X, 3);
    }

    [Fact]
    public void ReleasedStick_FocusHidesWithTheNextFingerFrame_TheOthersOnTheFirstFrameWithout()
    {
        var s = new TouchScene();
        // This finger stays down when the stick is released, so that frames with a finger go on.
        // Focus hides in the first of those, and the other marks wait until this finger lifts too.
        s.Down(1, TouchScene.FreeRight);
        s.Down(0, TouchScene.Left);
        s.Move(0, TouchScene.Left + new Vector2(0, 1.6f * s.StickUnit));
        Tick();
        var m = s.Manager;
        Assert.True(m.FocusToggle!.isShowing && m.Sprinting!.isShowing);
        s.Up(0);
        Tick();
        Assert.False(m.FocusToggle.isShowing);
        Assert.True(m.JoystickInUse!.isShowing && m.walking!.isShowing && m.Sprinting.isShowing);
        s.Up(1);
        Assert.False(m.JoystickInUse.isShowing || m.walking.isShowing || m.Sprinting.isShowing);
        // The marks already count as hidden, but their objects stay active for a while before they
        // are switched off.
        Tick(30);
        Assert.False(m.JoystickInUse.gameObject.activeSelf);
    }

    [Fact]
    public void JoystickMove_IsReportedEveryFingerFrameAndOnceMoreAsZeroWhenTheLastFingerLifts()
    {
        var s = new TouchScene();
        s.Down(0, TouchScene.FreeRight);
        Tick(3);
        int withFinger = s.Moves.Count;
        // A lower bound, since the Down helper may run frames of its own besides the three here.
        Assert.True(withFinger >= 4);
        // A finger that is not on the stick still causes reports, each with zero direction and
        // zero distance.
        Assert.All(s.Moves, mv => Assert.Equal((Vector2.Zero, 0f), mv));
        s.Down(1, TouchScene.Left);
        s.Move(1, TouchScene.Left + new Vector2(60, 0));
        Assert.True(s.Moves[^1].dir.X > 0.5f);
        s.Up(1);
        s.Up(0);
        // Taken after both lifts, so that the five idle frames can be shown to add no further
        // report.
        int afterLift = s.Moves.Count;
        Tick(5);
        Assert.Equal(afterLift, s.Moves.Count);
        Assert.Equal((Vector2.Zero, 0f), s.Moves[^1]);
    }

    [Fact]
    public void DirectionArrow_TurnsTowardTheStick()
    {
        var s = new TouchScene();
        s.Down(0, TouchScene.Left);
        s.Move(0, TouchScene.Left + new Vector2(80, 0));     // right: -90 degrees about z
        // The arrow turns over several frames, so it is given time to arrive. The angle is then
        // compared to the whole degree.
        Tick(60);
        var rt = s.Manager.DirectionHelper!;
        Assert.Equal(-90f, rt.localRotationZ, 0);
    }

    [Fact]
    public void ActionButton_PressesItsOnScreenGamepadControl()
    {
        var s = new TouchScene();
        var jump = s.Manager.OnScreenControls!.transform.Find("Jump")!.GetComponent<Engine.UI.RectTransform>()!;
        // Taken from the button's laid-out rectangle, so the test keeps working if the button is
        // moved.
        var at = jump.GetScreenRect().center;
        s.Down(0, at);
        Tick();
        Assert.True(InputDevices.VirtualGamepad.IsDown(GamepadButton.South));
        // A finger on a button neither steers while it is down nor raises the zero delta when it
        // lifts.
        Assert.Empty(s.Deltas);
        s.Up(0);
        Tick();
        Assert.False(InputDevices.VirtualGamepad.IsDown(GamepadButton.South));
        Assert.Empty(s.Deltas);
    }

    [Fact]
    public void TrickToggle_ReportsEachClickAndTwoQuickClicksEndOff()
    {
        var s = new TouchScene();
        var toggle = s.Manager.TrickToggle!;
        var states = new List<bool>();
        // Subscribed before the first click, so that both reports are caught in order.
        toggle.OnTrickButtonPressed += states.Add;
        var at = toggle.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().center;
        s.Down(0, at);
        s.Up(0);
        s.Down(0, at);
        s.Up(0);
        // The second click comes before the first one's colours have had time to settle. After
        // these frames the icon must show the primary colour and the glow must be fully
        // transparent, so the look of the on state may not win over the later off state.
        Tick(30);
        Assert.Equal(new[] { true, false }, states);
        Assert.False(toggle.isActivated);
        var theme = toggle.UIThemeData!;
        Assert.Equal(theme.PrimaryColor.r, toggle.ButtonIcon!.color.r, 3);
        Assert.Equal(theme.PrimaryColor.b, toggle.ButtonIcon.color.b, 3);
        Assert.Equal(0f, toggle.img_glow!.color.a, 3);
    }
}
