using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Game.Tests.Modules.NPCs.StateMachine.States;
using TestKit;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.NPCs;

/// <summary>
/// The real player walking, running, sprinting, sliding and vaulting into real NPCs: the NPC feels the speed the
/// player had as it met the NPC's capsule, so each gait ends as a player expects.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class NPCPlayerKnockPlayTests : FrameTest
{
    /// <summary>Open yard ground east of the course, clear of the start group.</summary>
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);

    public enum Gait { Walk, Run, Sprint }

    private static string StateOf(NPCController npc) => npc.StateMachine.CurrentState.m_stateName;

    // The player comes along +z; the NPC's forward decides where it is met. A sprint reaches 8.5 m/s after about 8 m.
    [Theory]
    [InlineData(Gait.Walk, 0.3f, -1f, 3f, "REACTION", "Bump_FR", 1)]    // its front right at a walk: upper body, it walks on
    [InlineData(Gait.Run, 1f, 0f, 8f, "REACTION", "Bump_B", 0)]         // its side at a run: full body
    [InlineData(Gait.Sprint, 0f, -1f, 14f, "RAGDOLL", null, 0)]         // head-on at a sprint: knocked over
    [InlineData(Gait.Sprint, 0.3f, 1f, 14f, "RAGDOLL", null, 0)]        // from behind at a sprint: knocked over too
    [InlineData(Gait.Run, 0f, 1f, 8f, "DEFAULT", null, 0)]              // from behind at a run: nothing
    public void ThePlayerMovingIntoAnNPC_EndsAsItsSpeedAndSideSay(Gait gait, float fx, float fz, float runUp, string state, string? clip, int layer)
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard - new Vector3(0f, 0f, runUp), Vector3.UnitZ);
        var npc = NPCTestKit.Spawn(Yard, Vector3.Normalize(new Vector3(fx, 0f, fz)), aggression: 0f);
        run.Tick(2);
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.Held.WalkBeingHeld = gait == Gait.Walk;
        run.Held.SprintBeingHeld = gait == Gait.Sprint;
        run.TickUntil(() => npc.bumpCount > 0 || StateOf(npc) != "DEFAULT", FramesIn(runUp / 1.5f + 2f), "the player to meet the NPC");
        run.Tick(3);
        Assert.True(state == StateOf(npc), $"the NPC is in {StateOf(npc)}, not {state}; player: {run.Story}");
        if (clip != null) Assert.True(NPCBumpReactionTests.Plays(npc, clip, layer), $"{clip} on layer {layer}");
        if (state == "REACTION")
            Assert.Equal(layer == 1 ? ReactionType.Blended : ReactionType.RootMotion, npc.ReactionState.State);
    }

    [Fact]
    public void AHeadOnSlide_SweepsTheNPCOffItsFeet_AndItGetsUpThroughItsClipToTurnOnThePlayer()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard - new Vector3(0f, 0f, 12f), Vector3.UnitZ);
        var npc = NPCTestKit.Spawn(Yard, -Vector3.UnitZ, aggression: 1f);
        run.Tick(2);
        run.HoldParkourRun();
        run.TickUntil(() => run.Position.Z > Yard.Z - 2f, FramesIn(4f), "the run-up");
        run.Held.SlideCrouchBeingHeld = true;
        run.TickUntil(() => StateOf(npc) == "RAGDOLL", FramesIn(2f), "the slide to sweep the NPC");
        Assert.Equal(PCStateNames.Sliding, run.State);
        run.Held = default;
        var pelvis = npc.Ragdoller.mainRb!;
        float lowest = float.MaxValue;
        bool gotUpThroughClip = false;
        run.TickUntil(() =>
        {
            lowest = MathF.Min(lowest, pelvis.position.Y - Yard.Y);
            gotUpThroughClip |= NPCBumpReactionTests.Plays(npc, "GetUp_Back", 0) || NPCBumpReactionTests.Plays(npc, "GetUp_Front", 0);
            return StateOf(npc) != "RAGDOLL";
        }, FramesIn(12f), "the NPC to get up");
        Assert.True(lowest < 0.4f, $"the pelvis came down only to {lowest:0.00} m");
        Assert.True(gotUpThroughClip, "the NPC got up without its get-up clip");
        Assert.Same(run.Player, npc.AggroMotor.Target);
    }

    [Fact]
    public void SprintingIntoASitter_KnocksItOffTheBench()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        var all = new List<Brenvik.NPCs.Scripts.NPCInteractPoint>();
        SceneObject.FindObjectsOfType(all);
        var bench = all.Single(x => x.gameObject.name == "Bench South");
        bench.InteractionChance = 1f;
        bench.MinInteractionDuration = bench.MaxInteractionDuration = 30f;
        var centre = bench.transform.position with { Y = bench.NavTarget!.position.Y };
        var sitter = NPCTestKit.Spawn(centre - Vector3.UnitZ * 4f, Vector3.UnitZ, aggression: 0f);
        sitter.ThreatDetector.Amebo = 0f;
        run.Tick(2);
        sitter.NavMotor.SetDestination(centre + Vector3.UnitZ * 4f);
        run.TickUntil(() => ReferenceEquals(sitter.StateMachine.CurrentState, sitter.InteractionState)
            && sitter.InteractionState.State == NPCInteractionSubState.Interacting, FramesIn(10f), "the passer-by to sit down");
        run.Wait(1.5f);
        // the sitter looks along the seat's forward: the player sprints at it from 14 m out in front
        var seat = bench.SyncJoint!;
        var toward = -(seat.forward with { Y = 0f });
        toward = Vector3.Normalize(toward);
        run.PlaceAt(sitter.Transform.position - toward * 14f, toward);
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.Held.SprintBeingHeld = true;
        run.TickUntil(() => StateOf(sitter) == "RAGDOLL", FramesIn(4f), $"the sprint to knock the sitter over (it is in {StateOf(sitter)})");
    }

    [Fact]
    public void VaultingOntoAnNPCAtTheCratesLanding_KnocksItOver()
    {
        using var run = CityPlay.OnCourse(new Vector3(0f, C.RunUpHeight, 0f));
        // the low crate is 1 m deep; its landing is 0.85 m past the far edge; the NPC stands there looking away
        var npc = NPCTestKit.Spawn(CityPlay.Course(0f, 0f, C.VaultFrontZ + 1f + 0.85f), Vector3.UnitZ, aggression: 0f);
        run.Tick(2);
        run.HoldParkourRun();
        run.TickUntilState(PCStateNames.Vaulting, FramesIn(3f), "a vault", i => { i.VaultRequested = true; return i; });
        run.TickUntil(() => StateOf(npc) == "RAGDOLL", FramesIn(3f), "the vault to knock the NPC over");
        Assert.Contains(PCStateNames.Vaulting, run.States);
    }
}
