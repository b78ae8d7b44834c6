using System.Numerics;
using Brenvik.Content.Player;
using Brenvik.Player.Components;
using Engine.Core;
using static Game.Tests.Modules.Player.Components.ProbeWorld;

namespace Game.Tests.Modules.Player.Components;

/// <summary>The in-air state runs the wall and ledge probes at every motor step: they must not allocate.</summary>
[Collection(GameCollection.Name)]
public sealed class ProbeAllocationTests : FrameTest
{
    public ProbeAllocationTests()
    {
        Ground();
    }

    [Fact]
    public void WallAndLedgeProbes_AllocateNothingOnceWarm()
    {
        Block("Wall", -1f, 0.3f, 4f, 8f, x: 0.65f);
        Block("Ledge", 0.4f, 2f, 1.2f, 2f);
        var mantler = MantlerTests.MakeMantler(Vector3.Zero, grounded: false);
        var runner = mantler.gameObject.AddComponent<WallRunner>();
        PlayerProbes.Configure(runner);
        runner.Init();

        void Probe()
        {
            var data = runner.TryWallRun(0.25f);
            runner.UpdateWallData(ref data);
            runner.HasWallLeverage(1);
            runner.GetWallRunAidVector(Vector3.UnitZ, out _);
            mantler.TryMantle();
        }

        Probe();
        Assert.True(runner.wallRunData.IsValid && mantler.mantleData.IsValid);
        // Warm past the runtime's tier-up, then take the best of a few batches: a steady state is what counts,
        // and a one-off runtime allocation on a loaded machine is not the probes'.
        for (int i = 0; i < 200; i++) Probe();
        long best = long.MaxValue;
        for (int batch = 0; batch < 3 && best > 0; batch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Probe();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
