using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>A roamer in the city hearing someone go down beside it: it turns to watch, and walks on once the show is over.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCWatchPlayTests : FrameTest
{
    /// <summary>Open yard ground east of the course, clear of the start group.</summary>
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);

    private static bool In(NPCController npc, Brenvik.NPCs.StateMachine.NPCState s) => ReferenceEquals(npc.StateMachine.CurrentState, s);

    [Theory]
    [InlineData(-1f, "Turn Left")]
    [InlineData(1f, "Turn Right")]
    public void ARoamerBesideATackledNPC_TurnsToWatch_AndLeavesOnceTheVictimIsUpAndItsWatchTimeIsOver(float side, string turn)
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard - new Vector3(0f, 0f, 12f), Vector3.UnitZ);
        var victim = NPCTestKit.Spawn(Yard, -Vector3.UnitZ, aggression: 0f);
        // the roamer looks along +z, its right at +x; the victim stands 6 m to one side of it
        var roamer = NPCTestKit.Spawn(Yard - new Vector3(6f * side, 0f, 0f), Vector3.UnitZ, aggression: 0f);
        // it hears a fall up to 6 m plus its curiosity away: half a metre to spare
        roamer.ThreatDetector.Amebo = 0.5f;
        run.Tick(2);
        Assert.True(In(roamer, roamer.DefaultState) && roamer.DefaultState.State == NPCDefaultSubState.Roam);

        run.HoldParkourRun();
        run.TickUntil(() => run.Position.Z > Yard.Z - 2f, FramesIn(4f), "the run-up");
        run.Held.SlideCrouchBeingHeld = true;
        run.TickUntil(() => In(victim, victim.RagdollState), FramesIn(2f), "the slide to tackle the victim");
        run.Held = default;
        int fell = run.Frames;

        var watch = roamer.InteractionState;
        run.TickUntil(() => In(roamer, watch), FramesIn(1f), $"the roamer to start watching (it is in {roamer.StateMachine.CurrentState.m_stateName})");
        Assert.Equal(InteractionType.ObserveTarget, watch.InteractionType);
        Assert.Same(victim, watch.TargetToObserve);
        int watching = run.Frames;

        bool turned = false;
        int? up = null;
        run.TickUntil(() =>
        {
            turned |= NPCBumpReactionTests.Plays(roamer, turn, 0);
            if (up == null && !In(victim, victim.RagdollState)) up = run.Frames;
            if (up == null) Assert.True(In(roamer, watch), $"the roamer left while the victim was down, {(run.Frames - fell) / 60f:0.0} s after the fall");
            return !In(roamer, watch);
        }, FramesIn(20f), $"the roamer to walk on (the victim is in {victim.StateMachine.CurrentState.m_stateName})");

        Assert.True(turned, $"the roamer never played {turn}");
        Assert.Same(roamer.DefaultState, roamer.StateMachine.CurrentState);
        Assert.True(up != null, "the roamer left before the victim got up");
        Assert.Equal(TargetState.Default, victim.TargetState);
        float watched = (run.Frames - watching) / 60f;
        Assert.True(watched >= watch.WatchFightTime, $"watched {watched:0.00} s, less than its {watch.WatchFightTime:0.00} s");
        var toVictim = Vector3.Normalize((victim.Transform.position - roamer.Transform.position) with { Y = 0f });
        Assert.True(Vector3.Dot(roamer.Transform.forward, toVictim) > 0.8f, $"the roamer faces {roamer.Transform.forward}, the victim lies along {toVictim}");
    }
}
