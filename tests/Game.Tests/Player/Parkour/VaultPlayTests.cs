/*
 * Runs the player at the low crate and checks the two ways over it: an ordinary vault, and a
 * launch into the air when a jump is being charged. Both start on the raised run-up and hold the
 * parkour run. They differ in what is sent on the way: a vault request, or a held jump button.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Player.Parkour;

/// <summary>Vaults on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class VaultPlayTests : IDisposable
{
    public VaultPlayTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

    [Fact]
    public void SprintIntoTheLowCrate_VaultsIt_AndLandsBeyond()
    {
        using var run = new CourseRun(new Vector3(0f, C.RunUpHeight, 0f));
        run.HoldParkourRun();
        // The lambda runs for every frame of the wait, so the request is repeated until the vault
        // starts and its exact timing does not matter.
        bool vaulted = run.RunUntilState(PCStateNames.Vaulting, 3f, i => { i.VaultRequested = true; return i; });
        Assert.True(vaulted, "no vault: " + run.Story);
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Vaulting, 3f), "still vaulting: " + run.Story);

        run.Held = default;
        run.Wait(1f);
        float farEdge = C.VaultFrontZ + 1.0f;
        // The crate is taken as 1 m deep from its front; 0.3 more shows the player is clear of it.
        Assert.True(run.Position.Z > farEdge + 0.3f, "did not land beyond the crate: " + run.Story);
        Assert.True(MathF.Abs(run.Position.Y) < 0.1f, "not back on the ground: " + run.Story);
        Assert.Contains(run.State, new[] { PCStateNames.Default, PCStateNames.Idle });
        Assert.Contains(2, run.Tutorial);
    }

    [Fact]
    public void SprintAtTheLowCrate_ChargingAJump_LaunchesOffItIntoTheAir()
    {
        using var run = new CourseRun(new Vector3(0f, C.RunUpHeight, -1.5f));
        run.HoldParkourRun();
        Assert.True(run.RunUntil(() => run.Player.movementMagnitude > 7.5f, 3f), "never got up to speed: " + run.Story);
        run.Held.JumpButtonBeingHeld = true;
        // The press is sent only while jumpTime is 0. Once it moves, the held button alone keeps
        // the charge going.
        Assert.True(run.RunUntilState(PCStateNames.Vaulting, 2f, i => { i.JumpButtonPressed = run.Player.jumpTime == 0f; return i; }),
            "no launch: " + run.Story);
        Assert.True(run.Player.VaultState.isVaultLaunch, "an ordinary vault, not a launch: " + run.Story);
        Assert.True(run.RunUntilState(PCStateNames.InAir, 1f), "the launch did not throw the player into the air: " + run.Story);
        run.Held = default;
        Assert.True(run.RunUntil(() => run.State is PCStateNames.Default or PCStateNames.Idle, 3f), "never landed: " + run.Story);
        Assert.True(run.Position.Z > C.VaultFrontZ + 1f, "did not land beyond the crate: " + run.Story);
    }
}
