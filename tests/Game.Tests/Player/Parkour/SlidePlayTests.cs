/*
 * Plays slides on flat ground, down two slopes and into a wall, and checks where they end and in
 * which state. A typical test gets the player running with HoldParkourRun, holds the crouch button
 * until Sliding is entered, then lets go so that the slide has to end by itself. The steep slope
 * test gives no input at all. Positions are course coordinates, so limits can be written straight
 * from the course constants.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Player.Parkour;

/// <summary>Slides and crouching on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class SlidePlayTests : IDisposable
{
    public SlidePlayTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

    [Fact]
    public void SlideUnderTheLowRoof_EndsCrouched_AndStaysCrouchedUnderIt()
    {
        using var run = new CourseRun(new Vector3(C.SlideTunnelX, 0f, C.SlideTunnelFrontZ - 9f));
        // Read before the slide, to show afterwards that the motor's slope limit is back at its
        // old value.
        float slopeBefore = run.Player.Motor.MaxStableSlopeAngle;
        run.HoldParkourRun();
        Assert.True(run.RunUntil(() => run.Position.Z > C.SlideTunnelFrontZ - 1.5f, 3f), "never reached the roof: " + run.Story);
        // Pressed within 1.5 m of the roof, so the slide starts outside and carries the player in.
        run.Held.SlideCrouchBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Sliding, 0.5f), "no slide: " + run.Story);
        // still sprinting with the stick pushed, the slide runs on into the tunnel and slows there
        run.Held.SlideCrouchBeingHeld = false;
        Assert.True(run.RunUntilState(PCStateNames.Crouching, 3f), "the slide did not end crouched: " + run.Story);
        float z = run.Position.Z;
        // The slide must end between the tunnel's two ends, or the refusal to stand up below would
        // not be tested under the roof.
        Assert.InRange(z, C.SlideTunnelFrontZ, C.SlideTunnelFrontZ + C.SlideTunnelLength);
        Assert.Equal(slopeBefore, run.Player.Motor.MaxStableSlopeAngle);
        Assert.Contains(3, run.Tutorial);

        // standing up under the roof is refused, the player stays on the crouch capsule
        run.Tick(i => { i.SlideCrouchRequested = true; return i; });
        run.Wait(0.3f);
        Assert.Equal(PCStateNames.Crouching, run.State);
        // The state name alone would not show a capsule grown into the roof, so its height is
        // compared as well.
        Assert.True(run.Player.Motor.CapsuleHeight < run.Player.NormalCapsulehieght, "the capsule stood up: " + run.Story);
    }

    [Fact]
    public void SlideDownTheRamp_KeepsItsSpeed_AndEndsOnTheFlat()
    {
        // near the top of the 25 degree slope, facing down it
        float along = 7f, a = 25f * MathF.PI / 180f;
        // Seven metres up the incline: 7·sin 25° is about 2.96 high and 7·cos 25° about 6.34
        // beyond the foot. The extra 0.05 keeps the feet just clear of the surface.
        var start = new Vector3(6f, along * MathF.Sin(a) + 0.05f, C.SlopeStartZ + along * MathF.Cos(a));
        using var run = new CourseRun(start, 180f);
        float slopeBefore = run.Player.Motor.MaxStableSlopeAngle;
        run.HoldParkourRun();
        run.Wait(0.4f);
        run.Held.SlideCrouchBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Sliding, 1f), "no slide: " + run.Story);
        run.Held.SlideCrouchBeingHeld = false;
        run.Wait(0.2f);
        // Taken 12 frames into the slide as the baseline; at the foot the speed may be at most 0.5
        // lower.
        float early = run.Player.movementMagnitude;
        Assert.True(run.RunUntil(() => run.Position.Z < C.SlopeStartZ + 0.5f, 3f), "never reached the bottom: " + run.Story);
        Assert.Equal(PCStateNames.Sliding, run.State);
        Assert.True(run.Player.movementMagnitude >= early - 0.5f, $"lost speed on the slope: {early} -> {run.Player.movementMagnitude}; " + run.Story);

        // Stick and sprint are dropped on the flat so the slide can run out. Here it must end
        // upright, not crouched as under the roof.
        run.Held = default;
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Sliding, 3f), "the slide never ended: " + run.Story);
        Assert.Contains(run.State, new[] { PCStateNames.Default, PCStateNames.Idle });
        Assert.Contains(3, run.Tutorial);
        Assert.Equal(slopeBefore, run.Player.Motor.MaxStableSlopeAngle);
    }

    [Fact]
    public void LandingOnTheSteepSlope_ForcesASlideDownIt()
    {
        // above the 55 degree slope, too steep to stand on
        float along = 3f, a = 55f * MathF.PI / 180f;
        // The surface is 3·sin 55°, about 2.46 high at this point, so the player starts 1.5 above
        // it and drops on. Nothing is held, so the slide cannot come from a button.
        using var run = new CourseRun(new Vector3(12f, along * MathF.Sin(a) + 1.5f, C.SlopeStartZ + along * MathF.Cos(a)));
        Assert.True(run.RunUntilState(PCStateNames.Sliding, 3f), "no forced slide: " + run.Story);
        Assert.True(run.Player.SlidingState.forcedSlide);
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Sliding, 4f), "the slide never ended: " + run.Story);
        // The flag must be cleared when the slide ends, or it would still mark a later one as
        // forced.
        Assert.False(run.Player.SlidingState.forcedSlide);
        Assert.True(run.Position.Z < C.SlopeStartZ + 0.5f, "did not slide down to the foot: " + run.Story);
    }

    [Fact]
    public void SlideIntoTheWall_StopsCrouched()
    {
        // east of the long wall, running west at it
        using var run = new CourseRun(new Vector3(-1f, 0f, 6f), -90f);
        run.HoldParkourRun();
        Assert.True(run.RunUntil(() => run.Position.X < -4.5f, 3f), "never got near the wall: " + run.Story);
        run.Held.SlideCrouchBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Sliding, 0.5f), "no slide: " + run.Story);
        run.Held.SlideCrouchBeingHeld = false;
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Sliding, 2f), "the slide never ended: " + run.Story);
        Assert.Equal(PCStateNames.Crouching, run.State);
        // Together with the next check this leaves x between -7.85 and -6.5: up against the wall
        // but not through it.
        Assert.True(run.Position.X > -8f + 0.15f, "went through the wall: " + run.Story);
        Assert.True(run.Position.X < -6.5f, "stopped short of the wall: " + run.Story);
    }
}
