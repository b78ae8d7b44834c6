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
        bool vaulted = run.RunUntilState(PCStateNames.Vaulting, 3f, i => { i.VaultRequested = true; return i; });
        Assert.True(vaulted, "no vault: " + run.Story);
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Vaulting, 3f), "still vaulting: " + run.Story);

        run.Held = default;
        run.Wait(1f);
        float farEdge = C.VaultFrontZ + 1.0f;
        Assert.True(run.Position.Z > farEdge + 0.3f, "did not land beyond the crate: " + run.Story);
        Assert.True(MathF.Abs(run.Position.Y) < 0.1f, "not back on the ground: " + run.Story);
        Assert.Contains(run.State, new[] { PCStateNames.Default, PCStateNames.Idle });
        Assert.Contains(2, run.Tutorial);
    }
}
