/*
 * Runs the player at the parkour course's ledges and walls and checks mantling, letting go, wall
 * running and wall jumping. Input comes in two forms: run.Held persists from tick to tick, while a
 * function such as Press changes the input of the ticks it is passed to. The tests wait for a
 * position or state, switch the input at that moment and then check where the player ended up in
 * course coordinates. Story is added to failure messages to show what led there.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Mantles and wall runs on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class ClimbPlayTests : FrameTest
{
    /// <summary>
    /// Sets the press and the held flag together, so the tick that starts a jump also counts as
    /// holding it.
    /// </summary>
    private static readonly Func<Brenvik.Core.Global.PlayerInputPayload, Brenvik.Core.Global.PlayerInputPayload> Press = i => { i.JumpButtonPressed = true; i.JumpButtonBeingHeld = true; return i; };

    [Fact]
    public void JumpAtTheHighLedge_MantlesOntoIt()
    {
        float height = C.MantleHeights[^1];
        using var run = CityPlay.OnCourse(new Vector3(4 * 5f, 0f, C.MantleFrontZ - 3f));
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        // From 3 m out the player runs up to 1.3 m before the ledge, so the jump starts with
        // forward speed.
        run.TickUntil(() => run.CoursePosition.Z > C.MantleFrontZ - 1.3f, FramesIn(3f), "the ledge");
        // jump, then press and hold jump again in the air to grab the ledge
        run.Tick(Press);
        // Jump stays held for two ticks, is released for three and pressed again in the air.
        // Without the gap there would be no second press to grab the ledge with.
        run.Held.JumpButtonBeingHeld = true;
        run.Tick(2);
        run.Held.JumpButtonBeingHeld = false;
        run.Tick(3);
        run.Tick(Press);
        run.Held.JumpButtonBeingHeld = true;
        run.TickUntilState(PCStateNames.Mantling, FramesIn(1.5f), "a mantle");
        // Clears movement and jump, so the climb has to finish without further input.
        run.Held = default;
        run.TickUntil(() => run.State != PCStateNames.Mantling, FramesIn(3f), "the climb to end");
        run.Wait(0.5f);
        // Height and depth are both checked: the right height alone could be a moment in the air
        // in front of the ledge.
        Assert.True(MathF.Abs(run.CoursePosition.Y - height) < 0.1f, "not standing on the ledge: " + run.Story);
        Assert.True(run.CoursePosition.Z > C.MantleFrontZ, "not on the ledge: " + run.Story);
    }

    [Fact]
    public void ChargedJumpAtTheLowLedge_ClimbsItOnce_AndTheNextClimbIsMirrored()
    {
        using var run = CityPlay.OnCourse(new Vector3(0f, 0f, C.MantleFrontZ - 2f));
        // Noted before the climb, because the flag's starting value does not matter, only that one
        // climb flips it.
        bool mirroredBefore = run.Player.MantleState.mirroranimFlag;
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.TickUntil(() => run.CoursePosition.Z > C.MantleFrontZ - 1f, FramesIn(2f), "the ledge");
        run.Held.JumpButtonBeingHeld = true;
        // Press is applied on the ticks of the wait, so the climb can start on whichever of them
        // first allows it.
        run.TickUntilState(PCStateNames.Mantling, FramesIn(0.5f), "a mantle", Press);
        Assert.True(run.Player.MantleState.isManualClimb);
        run.Held = default;
        // Marks the end of the history so far, MANTLING included, so the list below holds only
        // what came after the climb began.
        int at = run.States.Count;
        run.Wait(1.5f);
        var after = run.States.Skip(at).ToList();
        Assert.True(after.Count >= 1 && after[0] == PCStateNames.Default, "the climb did not end in DEFAULT: " + run.Story);
        // A second DEFAULT would mean the player left the state and came back, for example through
        // another climb.
        Assert.Equal(1, after.Count(s => s == PCStateNames.Default));
        Assert.True(MathF.Abs(run.CoursePosition.Y - C.MantleHeights[0]) < 0.1f, "not on the ledge: " + run.Story);
        Assert.NotEqual(mirroredBefore, run.Player.MantleState.mirroranimFlag);
    }

    [Fact]
    public void PullingBackDuringAClimb_LetsGoOfTheLedge()
    {
        using var run = CityPlay.OnCourse(new Vector3(2 * 5f, 0f, C.MantleFrontZ - 2f));
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.TickUntil(() => run.CoursePosition.Z > C.MantleFrontZ - 1f, FramesIn(2f), "the ledge");
        run.Held.JumpButtonBeingHeld = true;
        run.TickUntilState(PCStateNames.Mantling, FramesIn(0.5f), "a mantle", Press);
        // The climb gets 0.1 s to be under way, so the pull back interrupts it rather than
        // preventing it.
        run.Wait(0.1f);
        // Clearing first also drops the held jump, so pulling back is the only input left.
        run.Held = default;
        run.Held.MovementInputDirection = new Vector2(0f, -1f);
        run.TickUntilState(PCStateNames.InAir, FramesIn(0.5f), "letting go");
        run.Held = default;
        run.TickUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, FramesIn(3f), "the landing");
        Assert.True(MathF.Abs(run.CoursePosition.Y) < 0.1f, "ended up on the ledge anyway: " + run.Story);
    }

    [Fact]
    public void RunAlongTheLongWall_WithJumpHeld_WallRuns_AndAJumpOffLandsAwayFromIt()
    {
        // east of the free-standing wall, running along +z with the wall on the left
        float wallFace = -8f + 0.15f;
        // The wall's face is at x = -7.85, so the player starts at x = -7.3, 0.55 m to the east of
        // it.
        using var run = CityPlay.OnCourse(new Vector3(wallFace + 0.55f, 0f, -3f));
        run.HoldParkourRun();
        run.Wait(1f);
        run.Tick(Press);
        run.Held.JumpButtonBeingHeld = false;
        // a dodge pressed on the way up: a landing roll if the player came down, not on the wall
        run.Tick(i => { i.DodgeRequested = true; return i; });
        run.TickUntilState(PCStateNames.WallRunning, FramesIn(1.5f), "a wall run", Press);
        // The dodge pressed in the air must not carry over and turn the start of the wall run into
        // a roll.
        Assert.False(run.Player.DefaultState.isRolling, "the wall run started as a landing roll");
        run.Held.JumpButtonBeingHeld = true;
        float startZ = run.CoursePosition.Z;
        run.Wait(0.5f);
        Assert.Equal(PCStateNames.WallRunning, run.State);
        // More than 2 m in half a second means an average above 4 m/s along the wall, so merely
        // clinging to it fails.
        Assert.True(run.CoursePosition.Z > startZ + 2f, "did not run along the wall: " + run.Story);
        Assert.True(run.CoursePosition.Y > 0.3f, "not up on the wall: " + run.Story);

        run.Held.JumpButtonBeingHeld = false;   // release: the wall jump
        run.Tick();
        Assert.Contains(10, run.Tutorial);
        run.Held = default;
        run.TickUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, FramesIn(3f), "the landing");
        // The player started 0.55 m from the face, so landing over 1.5 m away takes a push off the
        // wall and not just a drop.
        Assert.True(run.CoursePosition.X > wallFace + 1.5f, "did not jump away from the wall: " + run.Story);
        Assert.True(MathF.Abs(run.CoursePosition.Y) < 0.1f, "not on the ground: " + run.Story);
    }

    [Fact]
    public void WallRunTimeLimit_WithNoArcTime_DropsIntoTheAirAndFallsToTheGround()
    {
        float wallFace = -8f + 0.15f;
        using var run = CityPlay.OnCourse(new Vector3(wallFace + 0.55f, 0f, -3f));
        var d = run.Player.Data;
        // Data is changed in place below, so the old values are kept here and put back in the
        // finally block, even when an assertion throws. Otherwise the short run would carry over
        // to later users of the same data.
        var (duration, arcDuration, arc, arcSpeed) = (d.wallRunDuration, d.wallRunArcDuration, d.WallRunArc, d.wallRunArcSpeed);
        try
        {
            d.wallRunDuration = 0.4f;
            // With no arc time, a progress value found by dividing by it would not be a finite
            // number, which the IsFinite check further down would catch.
            d.wallRunArcDuration = 0f;
            d.wallRunArcSpeed = 2f;
            d.WallRunArc = new Engine.Mathematics.AnimationCurve(new Engine.Mathematics.Keyframe(0f, 1f), new Engine.Mathematics.Keyframe(1f, -1f));
            run.HoldParkourRun();
            run.Wait(1f);
            run.Tick(Press);
            run.Held.JumpButtonBeingHeld = false;
            run.Tick();
            run.TickUntilState(PCStateNames.WallRunning, FramesIn(1.5f), "a wall run", Press);
            run.Held.JumpButtonBeingHeld = true;
            // Jump is still held, so the run ends through its 0.4 s limit and not through the wall
            // jump that a release triggers.
            run.TickUntil(() => run.State != PCStateNames.WallRunning, FramesIn(1f), "the time limit to end the run");
            Assert.True(run.State == PCStateNames.InAir, "not falling after the run: " + run.Story);
            Assert.Same(run.Player.DefaultState, run.Player.InAirState.ExitTo);
            // Wall running must be unavailable right after the time limit, so the player falls
            // instead of catching the same wall again.
            Assert.False(run.Player.CanWallRun);
            Assert.True(float.IsFinite(run.CoursePosition.Y), "the arc broke the position: " + run.Story);
            run.Held = default;
            run.TickUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, FramesIn(3f), "the landing");
        }
        finally
        {
            (d.wallRunDuration, d.wallRunArcDuration, d.WallRunArc, d.wallRunArcSpeed) = (duration, arcDuration, arc, arcSpeed);
        }
    }
}
