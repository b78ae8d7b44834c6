/*
 * Sends the player over the parkour course into slides and checks how each one ends: crouched
 * under a low roof or against a wall, upright on the flat. Most runs follow one order: hold the
 * parkour run, hold crouch near the obstacle until Sliding begins, then release crouch so that the
 * slide ends by itself. The steep slope test gives no input, because the ground alone must force
 * the slide.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Slides and crouching on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class SlidePlayTests : FrameTest
{
    [Fact]
    public void SlideUnderTheLowRoof_EndsCrouched_AndStaysCrouchedUnderIt()
    {
        // Starting 9 before the tunnel and crouching 1.5 before it leaves 7.5 of run-up to gain
        // speed for the slide.
        using var run = CityPlay.OnCourse(new Vector3(C.SlideTunnelX, 0f, C.SlideTunnelFrontZ - 9f));
        // The slope limit is kept for comparison, so a slide that changed it and did not put it
        // back would show.
        float slopeBefore = run.Player.Motor.MaxStableSlopeAngle;
        run.HoldParkourRun();
        run.TickUntil(() => run.CoursePosition.Z > C.SlideTunnelFrontZ - 1.5f, FramesIn(3f), "the low roof");
        run.Held.SlideCrouchBeingHeld = true;
        run.TickUntilState(PCStateNames.Sliding, FramesIn(0.5f), "a slide");
        // still sprinting with the stick pushed, the slide runs on into the tunnel and slows there
        run.Held.SlideCrouchBeingHeld = false;
        run.TickUntilState(PCStateNames.Crouching, FramesIn(3f), "the slide to end crouched");
        float z = run.CoursePosition.Z;
        Assert.InRange(z, C.SlideTunnelFrontZ, C.SlideTunnelFrontZ + C.SlideTunnelLength);
        Assert.Equal(slopeBefore, run.Player.Motor.MaxStableSlopeAngle);
        Assert.Contains(3, run.Tutorial);

        // standing up under the roof is refused, the player stays on the crouch capsule
        run.Tick(i => { i.SlideCrouchRequested = true; return i; });
        run.Wait(0.3f);
        Assert.Equal(PCStateNames.Crouching, run.State);
        // The state name alone would not prove this: the capsule itself must still be lower than
        // the standing one, or it would reach into the roof.
        Assert.True(run.Player.Motor.CapsuleHeight < run.Player.NormalCapsulehieght, "the capsule stood up: " + run.Story);
    }

    [Fact]
    public void SlideDownTheRamp_KeepsItsSpeed_AndEndsOnTheFlat()
    {
        // near the top of the 25 degree slope, facing down it
        float along = 7f, a = 25f * MathF.PI / 180f;
        // A distance along the slope is turned into height and depth. With 7 at 25 degrees that is
        // about 2.96 up, plus 0.05 of clearance, and 6.34 beyond the foot.
        var start = new Vector3(6f, along * MathF.Sin(a) + 0.05f, C.SlopeStartZ + along * MathF.Cos(a));
        using var run = CityPlay.OnCourse(start, 180f);
        float slopeBefore = run.Player.Motor.MaxStableSlopeAngle;
        run.HoldParkourRun();
        run.Wait(0.4f);
        run.Held.SlideCrouchBeingHeld = true;
        run.TickUntilState(PCStateNames.Sliding, FramesIn(1f), "a slide");
        run.Held.SlideCrouchBeingHeld = false;
        run.Wait(0.2f);
        // The speed is sampled 0.2 s into the slide, leaving out the entry, and serves as the base
        // for the check at the foot of the slope.
        float early = run.Player.movementMagnitude;
        run.TickUntil(() => run.CoursePosition.Z < C.SlopeStartZ + 0.5f, FramesIn(3f), "the foot of the slope");
        Assert.Equal(PCStateNames.Sliding, run.State);
        Assert.True(run.Player.movementMagnitude >= early - 0.5f, $"lost speed on the slope: {early} -> {run.Player.movementMagnitude}; " + run.Story);

        // Clearing the held input stops the run, so the slide dies out on the flat and the player
        // ends up standing.
        run.Held = default;
        run.TickUntil(() => run.State != PCStateNames.Sliding, FramesIn(3f), "the slide to end");
        Assert.Contains(run.State, new[] { PCStateNames.Default, PCStateNames.Idle });
        Assert.Contains(3, run.Tutorial);
        Assert.Equal(slopeBefore, run.Player.Motor.MaxStableSlopeAngle);
    }

    [Fact]
    public void LandingOnTheSteepSlope_ForcesASlideDownIt()
    {
        // above the 55 degree slope, too steep to stand on
        float along = 3f, a = 55f * MathF.PI / 180f;
        // With 3 along a 55 degree slope, the surface is about 2.46 high and 1.72 beyond the foot;
        // the extra 1.5 makes the player drop onto it.
        using var run = CityPlay.OnCourse(new Vector3(12f, along * MathF.Sin(a) + 1.5f, C.SlopeStartZ + along * MathF.Cos(a)));
        run.TickUntilState(PCStateNames.Sliding, FramesIn(3f), "a forced slide");
        Assert.True(run.Player.SlidingState.forcedSlide);
        run.TickUntil(() => run.State != PCStateNames.Sliding, FramesIn(4f), "the slide to end");
        // The flag must clear with the slide, or a later ordinary slide would still count as
        // forced.
        Assert.False(run.Player.SlidingState.forcedSlide);
        Assert.True(run.CoursePosition.Z < C.SlopeStartZ + 0.5f, "did not slide down to the foot: " + run.Story);
    }

    [Fact]
    public void SlideIntoTheWall_StopsCrouched()
    {
        // east of the long wall, running west at it
        using var run = CityPlay.OnCourse(new Vector3(-1f, 0f, 6f), -90f);
        run.HoldParkourRun();
        run.TickUntil(() => run.CoursePosition.X < -4.5f, FramesIn(3f), "the wall");
        run.Held.SlideCrouchBeingHeld = true;
        run.TickUntilState(PCStateNames.Sliding, FramesIn(0.5f), "a slide");
        run.Held.SlideCrouchBeingHeld = false;
        run.TickUntil(() => run.State != PCStateNames.Sliding, FramesIn(2f), "the slide to end");
        Assert.Equal(PCStateNames.Crouching, run.State);
        // Together the two bounds put the stop between -7.85 and -6.5: up against the wall,
        // neither through it nor well short.
        Assert.True(run.CoursePosition.X > -8f + 0.15f, "went through the wall: " + run.Story);
        Assert.True(run.CoursePosition.X < -6.5f, "stopped short of the wall: " + run.Story);
    }
}
