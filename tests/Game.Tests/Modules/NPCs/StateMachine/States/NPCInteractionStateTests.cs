/*
 * Follows NPCs through a visit to an interaction point in a city emptied of its own people. Point
 * makes a named point certain to be taken and fixes the length of the stay, then Passer spawns an
 * NPC short of the trigger and sends it through, so that the walk itself starts the visit. From
 * there the tests wait on the NPC's InteractionState, from Interacting through Exiting to
 * DefaultState or a watch, and compare it with the point's IsOccupied. Point must run before
 * Passer, since the chance has to be set before the NPC reaches the trigger.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.Scripts;
using Brenvik.NPCs.StateMachine;
using Brenvik.NPCs.States;
using Engine.Core;
using Engine.Navigation;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>Passers-by at the city's interaction points: walking in, the activity on the point, stepping back onto the way, and watching.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCInteractionStateTests : FrameTest
{
    public NPCInteractionStateTests()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        // only the people a test stands up walk here
        var people = new List<INPC>();
        // The search is by interface, so each hit is cast to Component to reach its game object,
        // and the whole object is destroyed. The tick afterwards lets a frame pass before a test
        // spawns its own NPCs.
        SceneObject.FindObjectsOfType(people);
        foreach (var p in people) if (p is Component c) EngineObject.Destroy(c.gameObject);
        Tick();
    }

    private static NPCInteractPoint Point(string name)
    {
        var all = new List<NPCInteractPoint>();
        SceneObject.FindObjectsOfType(all);
        // Single throws when no point or more than one has the name, so a renamed point fails here
        // and not in a later timeout.
        var p = all.Single(x => x.gameObject.name == name);
        p.InteractionChance = 1f;
        // Equal limits leave no spread in the stay: it is 4 s for the tests that do not overwrite
        // it. The waits below are chosen to fit inside that time.
        p.MinInteractionDuration = p.MaxInteractionDuration = 4f;
        return p;
    }

    /// <summary>An NPC <paramref name="before"/> m short of the point's trigger along <paramref name="along"/>, sent walking through it.</summary>
    private static NPCController Passer(NPCInteractPoint point, Vector3 along, float before = 4f, int look = 0)
    {
        // The height comes from the navigation target instead of the trigger's centre, so the
        // spawn and the destination lie at walking level. With the default of 4 m before and 4 m
        // after, the path is 8 m long and crosses the trigger halfway.
        var centre = point.transform.position with { Y = point.NavTarget!.position.Y };
        var npc = NPCTestKit.Spawn(centre - along * before, along, aggression: 0f, look: look);
        npc.ThreatDetector.Amebo = 0f;
        Tick(2);
        npc.NavMotor.SetDestination(centre + along * 4f);
        return npc;
    }

    private static bool In(NPCController npc, NPCState s) => ReferenceEquals(npc.StateMachine.CurrentState, s);

    /// <summary>
    /// Height is left out, so a difference in y between the NPC's position and a navigation target
    /// does not count as distance.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void ASitter_SitsOnTheSeat_Stays_AndStepsBackOntoTheWayBeforeWalkingOn_WhileTheBenchRefusesAPasserBy()
    {
        var bench = Point("Bench South");
        var sitter = Passer(bench, Vector3.UnitZ);
        TickUntil(() => In(sitter, sitter.InteractionState), FramesIn(5f), "the passer-by to take the bench");
        // The bench counts as taken from the moment the NPC enters the state, while it is still
        // walking up; the wait for Interacting comes only after this.
        Assert.True(bench.IsOccupied);
        TickUntil(() => sitter.InteractionState.State == NPCInteractionSubState.Interacting, FramesIn(6f), "the sitter to reach the bench");
        // Gives the sitter time to settle on the joint. Together with the 2 s of the second
        // passer-by this makes about 3.5 s, still inside the 4 s stay, so the sitter must be there
        // after the loop.
        Wait(1.5f);
        var joint = bench.SyncJoint!;
        Assert.True(Vector3.Distance(sitter.Transform.position, joint.position) < 0.05f, $"sits {Vector3.Distance(sitter.Transform.position, joint.position):F3} m off the seat");
        Assert.True(Vector3.Dot(sitter.Transform.forward, joint.forward) > 0.99f, "faces along the seat");
        Assert.True(sitter.Animator.IsCurrentState("Bench_Sit_Loop", 0) || sitter.Animator.IsCurrentState("Bench_Sit_Enter", 0));

        // a second passer-by walks straight through the occupied point
        var passer = Passer(bench, -Vector3.UnitZ, look: 3);
        for (int i = 0; i < FramesIn(2f); i++) { Tick(); Assert.False(In(passer, passer.InteractionState), "an occupied bench takes nobody else"); }
        Assert.Same(sitter.InteractionState, sitter.StateMachine.CurrentState);

        // the stay is over: the exit plays, the NPC is stepped back onto the navigation target and only then walks on
        TickUntil(() => In(sitter, sitter.DefaultState), FramesIn(5f), "the sitter to walk on");
        // The wait stops on the first frame seen in DefaultState, so this position is the one at
        // the handover, before any walking could hide a wrong exit spot.
        Assert.True(Flat(sitter.Transform.position, bench.NavTarget!.position) < 0.05f, "back on the navigation target when it walks on");
        Assert.True(NavMesh.SamplePosition(sitter.Transform.position, out _, 0.4f));
        Assert.False(bench.IsOccupied);
        var before = sitter.Transform.position;
        sitter.NavMotor.SetDestination(before + new Vector3(0f, 0f, 3f));
        Wait(1f);
        Assert.True(Flat(sitter.Transform.position, before) > 0.5f, "walks on under its own agent");
    }

    [Fact]
    public void RootMotion_CarriesAWindowVisitorToTheGlassAndBack()
    {
        var window = Point("Shop Window");
        var visitor = Passer(window, -Vector3.UnitZ);
        TickUntil(() => visitor.InteractionState.State == NPCInteractionSubState.Interacting && In(visitor, visitor.InteractionState),
            FramesIn(8f), "the visitor to reach the window");
        var arrived = visitor.Transform.position;
        float nearest = float.MaxValue;
        TickUntil(() =>
        {
            // The visitor steps forward and back again, so the closest approach is recorded on
            // every poll; the positions at the start and the end would not show it. The glass lies
            // toward +x, hence a smaller difference is nearer.
            nearest = MathF.Min(nearest, CityInteractionPoints.ShopWindow.X - visitor.Transform.position.X);
            return In(visitor, visitor.DefaultState);
        }, FramesIn(10f), "the visitor to walk on");
        // The left side is the arrival x minus the x of the closest approach. Arriving 0.80 m from
        // the glass and getting to 0.45 m gives -0.35, which passes; a visitor that stays put
        // gives 0 and fails.
        Assert.True(arrived.X - (CityInteractionPoints.ShopWindow.X - nearest) < -0.3f, $"stepped up to the glass ({CityInteractionPoints.ShopWindow.X - arrived.X:F2} m -> {nearest:F2} m)");
        Assert.True(nearest > NPCTemplates.CapsuleRadius + 0.04f, "never into the glass");
        Assert.True(Flat(visitor.Transform.position, arrived) < 0.2f, "stepped back where it stood");
        Assert.True(NavMesh.SamplePosition(visitor.Transform.position, out _, 0.4f));
    }

    [Fact]
    public void AWatchRequestMidVisit_WaitsOutTheEnterTime_ThenTheNPCWatchesWithoutWalkingOff()
    {
        var wall = Point("Shop Front West");
        // Replaces the 4 s set by Point, so the stay cannot run out during the test and only the
        // watch request can end the visit.
        wall.MinInteractionDuration = wall.MaxInteractionDuration = 30f;
        var leaner = Passer(wall, Vector3.UnitZ);
        TickUntil(() => leaner.InteractionState.State == NPCInteractionSubState.Interacting, FramesIn(8f), "the leaner to reach the wall");
        var fight = NPCTestKit.Spawn(wall.NavTarget!.position + new Vector3(4f, 0f, 1f), Vector3.UnitZ, aggression: 0f, look: 2);
        fight.IsUnderAttack = true;
        Tick(12);
        leaner.OnObservationTriggered(fight);
        // Taken right after the request and expected to be under 1 s. The timer at the exit must
        // have reached EnterTime, which shows the request was held back and not acted on at once.
        float visit = leaner.InteractionState.timer;
        TickUntil(() => leaner.InteractionState.State == NPCInteractionSubState.Exiting, FramesIn(3f), "the exit");
        Assert.True(visit < 1f && leaner.InteractionState.timer >= CityInteractionPoints.EnterTime, "the activity runs its enter time first");

        TickUntil(() => leaner.InteractionState.InteractionType == InteractionType.ObserveTarget, FramesIn(4f), "the watch");
        // Watching is another InteractionType within the same state object, so the state stays
        // current while the point is already free for others.
        Assert.Same(leaner.InteractionState, leaner.StateMachine.CurrentState);
        Assert.False(wall.IsOccupied);
        var watchingFrom = leaner.Transform.position;
        Wait(2f);
        Assert.Same(leaner.InteractionState, leaner.StateMachine.CurrentState);
        Assert.True(Flat(leaner.Transform.position, watchingFrom) < 0.3f, "watches where it stepped back to");
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("disabled")]
    public void AnNPCRemovedMidVisit_FreesThePoint(string how)
    {
        var phone = Point("Phone Spot");
        var npc = Passer(phone, Vector3.UnitZ);
        TickUntil(() => npc.InteractionState.State == NPCInteractionSubState.Interacting, FramesIn(8f), "the phone call");
        Assert.True(phone.IsOccupied);
        if (how == "destroyed") EngineObject.Destroy(npc.gameObject);
        else npc.gameObject.SetActive(false);
        // A single frame has to be enough for the point to be freed, whichever way the NPC was
        // removed.
        Tick();
        Assert.False(phone.IsOccupied);
        if (how == "disabled")
        {
            npc.gameObject.SetActive(true);
            // The limit here is ten frames, not a time in seconds.
            TickUntil(() => In(npc, npc.DefaultState), 10, "the NPC back on its way when switched on again");
        }
    }

    [Fact]
    public void OnlyTheBodyEntersAPoint_NotThePerceptionAroundIt_AndAHitDuringTheActivityThrowsTheNPCOver()
    {
        var bench = Point("Bench North");
        // walking by 4 m off: the 8 m perception sweeps over the trigger, the body never touches it
        var npc = NPCTestKit.Spawn(bench.transform.position with { Y = CityScene.KerbHeight } + new Vector3(-4f, 0f, -6f), Vector3.UnitZ, aggression: 0f);
        Tick(2);
        npc.NavMotor.SetDestination(npc.Transform.position + new Vector3(0f, 0f, 12f));
        for (int i = 0; i < FramesIn(4f); i++) { Tick(); Assert.False(In(npc, npc.InteractionState)); }
        Assert.False(bench.IsOccupied);

        var sitter = Passer(bench, Vector3.UnitZ, look: 4);
        TickUntil(() => sitter.InteractionState.State == NPCInteractionSubState.Interacting, FramesIn(6f), "the sitter to sit");
        Wait(1f);
        sitter.RecieveHit(0, Vector3.UnitX, 0f, 2, false, npc);
        // Checked without a tick: the hit call itself must switch to ragdoll and release the
        // bench.
        Assert.Same(sitter.RagdollState, sitter.StateMachine.CurrentState);
        Assert.False(bench.IsOccupied);
    }
}
