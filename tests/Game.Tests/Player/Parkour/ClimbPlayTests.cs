/*
 * Plays mantles and wall runs on the parkour course by feeding input to a CourseRun and watching
 * the states the player enters. Held is the input that stays on from tick to tick, while a
 * function such as Press alters it for a tick or a wait. Each test runs up to an obstacle,
 * triggers the move, waits for the state to change and then checks where the player ended up. The
 * run's Story is added to failure messages so a missed step can be traced.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Player.Parkour;

/// <summary>Mantles and wall runs on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class ClimbPlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the loop is reset both before and after every
    /// one.
    /// </summary>
    public ClimbPlayTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

    /// <summary>
    /// The payload is a struct, so this changes a copy and has to return it; Held itself is
    /// untouched.
    /// </summary>
    private static readonly Func<Brenvik.Core.Global.PlayerInputPayload, Brenvik.Core.Global.PlayerInputPayload> Press = i => { i.JumpButtonPressed = true; i.JumpButtonBeingHeld = true; return i; };

    [Fact]
    public void JumpAtTheHighLedge_MantlesOntoIt()
    {
        // The last height belongs to the ledge at x = 4 * 5 = 20; the lane and the height index
        // must be changed together.
        float height = C.MantleHeights[^1];
        using var run = new CourseRun(new Vector3(4 * 5f, 0f, C.MantleFrontZ - 3f));
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        Assert.True(run.RunUntil(() => run.Position.Z > C.MantleFrontZ - 1.3f, 3f), "never reached the ledge: " + run.Story);
        // jump, then press and hold jump again in the air to grab the ledge
        run.Tick(Press);
        run.Held.JumpButtonBeingHeld = true;
        run.Tick(2);
        // The three ticks without jump separate the two presses, so the second counts as a new
        // press in the air.
        run.Held.JumpButtonBeingHeld = false;
        run.Tick(3);
        run.Tick(Press);
        run.Held.JumpButtonBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Mantling, 1.5f), "no mantle: " + run.Story);
        // Clears the input so that nothing steers the climb; the player must finish it unaided.
        run.Held = default;
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Mantling, 3f), "the climb never ended: " + run.Story);
        run.Wait(0.5f);
        Assert.True(MathF.Abs(run.Position.Y - height) < 0.1f, "not standing on the ledge: " + run.Story);
        Assert.True(run.Position.Z > C.MantleFrontZ, "not on the ledge: " + run.Story);
    }

    [Fact]
    public void ChargedJumpAtTheLowLedge_ClimbsItOnce_AndTheNextClimbIsMirrored()
    {
        using var run = new CourseRun(new Vector3(0f, 0f, C.MantleFrontZ - 2f));
        // Read before the climb because each climb is expected to flip it; only the change is
        // checked, not a fixed value.
        bool mirroredBefore = run.Player.MantleState.mirroranimFlag;
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        Assert.True(run.RunUntil(() => run.Position.Z > C.MantleFrontZ - 1f, 2f), "never reached the ledge: " + run.Story);
        run.Held.JumpButtonBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Mantling, 0.5f, Press), "no mantle: " + run.Story);
        Assert.True(run.Player.MantleState.isManualClimb);
        run.Held = default;
        // Marks the end of the state log so far, so that only states entered after the mantle
        // began are examined below.
        int at = run.States.Count;
        run.Wait(1.5f);
        var after = run.States.Skip(at).ToList();
        Assert.True(after.Count >= 1 && after[0] == PCStateNames.Default, "the climb did not end in DEFAULT: " + run.Story);
        // Exactly one DEFAULT means the player did not leave it and come back, as a second climb
        // or a fall would cause.
        Assert.Equal(1, after.Count(s => s == PCStateNames.Default));
        Assert.True(MathF.Abs(run.Position.Y - C.MantleHeights[0]) < 0.1f, "not on the ledge: " + run.Story);
        Assert.NotEqual(mirroredBefore, run.Player.MantleState.mirroranimFlag);
    }

    [Fact]
    public void PullingBackDuringAClimb_LetsGoOfTheLedge()
    {
        using var run = new CourseRun(new Vector3(2 * 5f, 0f, C.MantleFrontZ - 2f));
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        Assert.True(run.RunUntil(() => run.Position.Z > C.MantleFrontZ - 1f, 2f), "never reached the ledge: " + run.Story);
        run.Held.JumpButtonBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Mantling, 0.5f, Press), "no mantle: " + run.Story);
        // Lets the climb get under way first, so the pull back interrupts it rather than
        // preventing it.
        run.Wait(0.1f);
        run.Held = default;
        run.Held.MovementInputDirection = new Vector2(0f, -1f);
        Assert.True(run.RunUntilState(PCStateNames.InAir, 0.5f), "did not let go: " + run.Story);
        run.Held = default;
        Assert.True(run.RunUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, 3f), "never landed: " + run.Story);
        // Height near 0 is the ground; having finished the climb would leave the player at the
        // ledge's height.
        Assert.True(MathF.Abs(run.Position.Y) < 0.1f, "ended up on the ledge anyway: " + run.Story);
    }

    [Fact]
    public void RunAlongTheLongWall_WithJumpHeld_WallRuns_AndAJumpOffLandsAwayFromIt()
    {
        // east of the free-standing wall, running along +z with the wall on the left
        float wallFace = -8f + 0.15f;
        // The wall face is at x = -7.85, so the player starts at x = -7.3, close enough to catch
        // the wall while running past it.
        using var run = new CourseRun(new Vector3(wallFace + 0.55f, 0f, -3f));
        run.HoldParkourRun();
        run.Wait(1f);
        run.Tick(Press);
        run.Held.JumpButtonBeingHeld = false;
        // a dodge pressed on the way up: a landing roll if the player came down, not on the wall
        run.Tick(i => { i.DodgeRequested = true; return i; });
        Assert.True(run.RunUntilState(PCStateNames.WallRunning, 1.5f, Press), "no wall run: " + run.Story);
        Assert.False(run.Player.DefaultState.isRolling, "the wall run started as a landing roll");
        // Jump has to stay held for the wall run to last; letting go is what triggers the jump off
        // further down.
        run.Held.JumpButtonBeingHeld = true;
        float startZ = run.Position.Z;
        run.Wait(0.5f);
        Assert.Equal(PCStateNames.WallRunning, run.State);
        // Progress is measured from where the wall run was first seen, so the run-up does not
        // count towards the 2 units.
        Assert.True(run.Position.Z > startZ + 2f, "did not run along the wall: " + run.Story);
        Assert.True(run.Position.Y > 0.3f, "not up on the wall: " + run.Story);

        run.Held.JumpButtonBeingHeld = false;   // release: the wall jump
        run.Tick();
        Assert.Contains(10, run.Tutorial);
        run.Held = default;
        Assert.True(run.RunUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, 3f), "never landed: " + run.Story);
        // The limit is x = -6.35, almost one unit further out than the starting x of -7.3, so
        // merely dropping down beside the wall would fail.
        Assert.True(run.Position.X > wallFace + 1.5f, "did not jump away from the wall: " + run.Story);
        Assert.True(MathF.Abs(run.Position.Y) < 0.1f, "not on the ground: " + run.Story);
    }

    [Fact]
    public void WallRunTimeLimit_WithNoArcTime_DropsIntoTheAirAndFallsToTheGround()
    {
        float wallFace = -8f + 0.15f;
        using var run = new CourseRun(new Vector3(wallFace + 0.55f, 0f, -3f));
        var d = run.Player.Data;
        // The data object is edited in place, so the four values are kept here and put back in the
        // finally block even when an assertion throws.
        var (duration, arcDuration, arc, arcSpeed) = (d.wallRunDuration, d.wallRunArcDuration, d.WallRunArc, d.wallRunArcSpeed);
        try
        {
            d.wallRunDuration = 0.4f;
            // A zero arc time is the edge case: dividing by it would give a position that is not
            // finite, which the IsFinite check would catch.
            d.wallRunArcDuration = 0f;
            d.wallRunArcSpeed = 2f;
            d.WallRunArc = new Engine.Mathematics.AnimationCurve(new Engine.Mathematics.Keyframe(0f, 1f), new Engine.Mathematics.Keyframe(1f, -1f));
            run.HoldParkourRun();
            run.Wait(1f);
            run.Tick(Press);
            run.Held.JumpButtonBeingHeld = false;
            run.Tick();
            Assert.True(run.RunUntilState(PCStateNames.WallRunning, 1.5f, Press), "no wall run: " + run.Story);
            run.Held.JumpButtonBeingHeld = true;
            // Jump is still held, so the run cannot end through a release; the 0.4 s limit has to
            // end it within the second allowed.
            Assert.True(run.RunUntil(() => run.State != PCStateNames.WallRunning, 1f), "the time limit never ended the run: " + run.Story);
            Assert.True(run.State == PCStateNames.InAir, "not falling after the run: " + run.Story);
            Assert.Same(run.Player.DefaultState, run.Player.InAirState.ExitTo);
            // Running out of time also takes away the right to wall run, so the held jump cannot
            // put the player straight back on the wall.
            Assert.False(run.Player.CanWallRun);
            Assert.True(float.IsFinite(run.Position.Y), "the arc broke the position: " + run.Story);
            run.Held = default;
            Assert.True(run.RunUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, 3f), "never landed: " + run.Story);
        }
        finally
        {
            (d.wallRunDuration, d.wallRunArcDuration, d.WallRunArc, d.wallRunArcSpeed) = (duration, arcDuration, arc, arcSpeed);
        }
    }
}
