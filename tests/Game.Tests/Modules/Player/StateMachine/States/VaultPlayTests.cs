/*
 * Plays the player through the parkour course and checks two ways over the low crate: a vault that
 * ends on the ground beyond it, and a charged jump that turns the vault into a launch. The tests
 * set held input on the run, wait for a named state within a frame limit, then compare
 * CoursePosition with the crate's front edge.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Vaults on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class VaultPlayTests : FrameTest
{
    [Fact]
    public void SprintIntoTheLowCrate_VaultsIt_AndLandsBeyond()
    {
        using var run = CityPlay.OnCourse(new Vector3(0f, C.RunUpHeight, 0f));
        run.HoldParkourRun();
        run.TickUntilState(PCStateNames.Vaulting, FramesIn(3f), "a vault", i => { i.VaultRequested = true; return i; });
        run.TickUntil(() => run.State != PCStateNames.Vaulting, FramesIn(3f), "the vault to end");

        run.Held = default;
        run.Wait(1f);
        // The crate's far side is taken as 1.0 behind its front in Z, and the landing must clear
        // that by another 0.3.
        float farEdge = C.VaultFrontZ + 1.0f;
        Assert.True(run.CoursePosition.Z > farEdge + 0.3f, "did not land beyond the crate: " + run.Story);
        Assert.True(MathF.Abs(run.CoursePosition.Y) < 0.1f, "not back on the ground: " + run.Story);
        Assert.Contains(run.State, new[] { PCStateNames.Default, PCStateNames.Idle });
        Assert.Contains(2, run.Tutorial);
    }

    [Fact]
    public void SprintAtTheLowCrate_ChargingAJump_LaunchesOffItIntoTheAir()
    {
        using var run = CityPlay.OnCourse(new Vector3(0f, C.RunUpHeight, -1.5f));
        run.HoldParkourRun();
        run.TickUntil(() => run.Player.movementMagnitude > 7.5f, FramesIn(3f), "full speed");
        run.Held.JumpButtonBeingHeld = true;
        // The press is sent just while jumpTime is 0 and stops once the charge counts, whereas the
        // held flag stays on.
        run.TickUntilState(PCStateNames.Vaulting, FramesIn(2f), "a launch", i => { i.JumpButtonPressed = run.Player.jumpTime == 0f; return i; });
        // Has to be read while the state is still Vaulting, since both kinds of vault share that
        // state name.
        Assert.True(run.Player.VaultState.isVaultLaunch, "an ordinary vault, not a launch: " + run.Story);
        run.TickUntilState(PCStateNames.InAir, FramesIn(1f), "the launch to throw the player into the air");
        run.Held = default;
        run.TickUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, FramesIn(3f), "the landing");
        Assert.True(run.CoursePosition.Z > C.VaultFrontZ + 1f, "did not land beyond the crate: " + run.Story);
    }
}
