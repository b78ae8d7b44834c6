/*
 * Checks what a hit does to an NPC, from the blow to the state it ends in. Tests with a player run
 * through a CombatPlay or CityPlay object and advance frames on it; the others load the city with
 * the private GameContent helper, tick through FrameTest and name a FakeTarget or another NPC as
 * the attacker. Some blows come from real attacks, others from a direct RecieveHit call. The
 * outcome is read from the NPC's state objects, its AggroMotor and the animator, the last through
 * NPCBumpReactionTests.Plays.
 */
using System.Numerics;
using Brenvik.Content.City;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using Game.Tests.Modules.Player.StateMachine.States;
using TestKit;

namespace Game.Tests.Modules.NPCs.StateMachine.States;

/// <summary>Hits on NPCs: the player's punches, the reactions they play, fleeing, bystanders stepping in, NPCs on each other, the dodged attack.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCHitPlayTests : FrameTest
{
    private static readonly Vector3 Yard = new(140f, CityScene.KerbHeight, 20f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayersPunch_TurnsTheNPC_AndPlaysAFrontOrABackReaction(bool facingThePlayer)
    {
        using var play = new CombatPlay();
        var at = play.Position + new Vector3(0f, 0f, 1.1f);
        // The player stands at the lower z, so facing -z shows it the NPC's front and facing +z
        // its back.
        var npc = NPCTestKit.Spawn(at, facingThePlayer ? -Vector3.UnitZ : Vector3.UnitZ, aggression: 1f);
        play.Tick(2);
        play.PressLight();
        // facing the player the NPC may already have turned on it, so the punch is seen by the reaction it plays
        play.TickUntil(() => npc.StateMachine.CurrentState == npc.AggroState && npc.AggroState.State == AggroSubstate.Reacting, FramesIn(1.5f), "the punch to land");
        // The wait above ends as soon as the reaction is seen, so twelve more frames let the turn
        // and the animator fade progress before both are read.
        play.Tick(12);
        bool back = NPCBumpReactionTests.Plays(npc, "HitReact_Back_Left", 0) || NPCBumpReactionTests.Plays(npc, "HitReact_Back_Right", 0);
        bool front = NPCBumpReactionTests.Plays(npc, "HitReact_Front_Left", 0) || NPCBumpReactionTests.Plays(npc, "HitReact_Front_Right", 0);
        Assert.True(facingThePlayer ? front : back, facingThePlayer ? "a front reaction" : "a back reaction");
        // a hit from the front turns the NPC to the attacker, one from behind turns its back to it
        var toPlayer = Vector3.Normalize((play.Position - npc.Position()) with { Y = 0f });
        // The dot product is 1 when the NPC looks straight at the player and -1 when its back is
        // square to it; a limit of 0.8 allows about 37 degrees off either way.
        float d = Vector3.Dot(npc.Transform.forward, toPlayer);
        Assert.True(facingThePlayer ? d > 0.8f : d < -0.8f, $"facing {npc.Transform.forward}, the player along {toPlayer}");
        Assert.Same(play.Player, npc.AggroMotor.Target);
    }

    [Fact]
    public void StaggeringBackIntoAWall_PlaysTheWallReaction()
    {
        GameContent();
        // in the alley, the NPC's back 0.4 m from the north wall
        var wallFace = CityCover.AlleyCentre.Z + CityCover.AlleyWidth * 0.5f;
        var npc = NPCTestKit.Spawn(CityCover.AlleyCentre with { Z = wallFace - 0.4f }, -Vector3.UnitZ, aggression: 0f);
        Tick(2);
        // The blow pushes toward +z while the NPC faces -z, so it staggers backward over the 0.4 m
        // to the wall; the fake attacker stands 1 m in front of it.
        npc.RecieveHit(2, Vector3.UnitZ, 0f, 2, false, new FakeTarget(npc.Position() - Vector3.UnitZ));
        Tick(3);
        Assert.True(npc.AggroState.hasHitWall, "the stagger met the wall");
        Assert.True(NPCBumpReactionTests.Plays(npc, "HitReact_Wall_Back", 0));
    }

    [Fact]
    public void APunchedNPCWhoseRollFails_RunsAwayAtAFleeingSpeed()
    {
        GameContent();
        var npc = NPCTestKit.Spawn(Yard, Vector3.UnitZ, aggression: 0f);
        Tick(2);
        npc.RecieveHit(0, -Vector3.UnitZ, 0f, 2, false, new FakeTarget(Yard + Vector3.UnitZ));
        // Fleeing is already chosen inside the hit call, while the reaction has yet to play out.
        // The speed is therefore read only after DefaultState is current again.
        Assert.Equal(NPCDefaultSubState.Flee, npc.DefaultState.State);
        TickUntil(() => npc.StateMachine.CurrentState == npc.DefaultState, FramesIn(3f), "the reaction to end");
        Assert.InRange(npc.NavMotor.Speed, 5f, 9f);
    }

    [Fact]
    public void ABystanderWhoHearsACivilianHit_StepsIn()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard - new Vector3(0f, 0f, 1.2f), Vector3.UnitZ);
        var victim = NPCTestKit.Spawn(Yard, Vector3.UnitZ, aggression: 0f);
        // 3 m off, looking away from the player so that only the hit can set it off
        var bystander = NPCTestKit.Spawn(Yard + new Vector3(3f, 0f, 0f), Vector3.UnitZ, aggression: 1f, look: 1);
        bystander.ThreatDetector.Amebo = 0f;
        run.Tick(5);
        // Five frames without a target show that the player's presence alone does not provoke the
        // bystander, so the target found below comes from the hit on the victim.
        Assert.False(EngineObject.Exists(bystander.AggroMotor.Target));
        victim.RecieveHit(0, Vector3.UnitZ, 0f, 2, false, run.Player);
        run.Tick(2);
        Assert.Same(run.Player, bystander.AggroMotor.Target);
        Assert.Same(bystander.AggroState, bystander.StateMachine.CurrentState);
    }

    [Fact]
    public void AnNPCSetOnAnother_HitsIt_AndItsHeavyAttackFlingsIt()
    {
        GameContent();
        var victim = NPCTestKit.Spawn(Yard, Vector3.UnitZ, aggression: 0f);
        var attacker = NPCTestKit.Spawn(Yard + new Vector3(0f, 0f, 4f), -Vector3.UnitZ, aggression: 1f, look: 1);
        // a chase takes the next attack in turn: the heavy one comes after a jab and its follow-up
        attacker.AggroMotor.allBotAttacks = [NPCTuning.Jab, NPCTuning.Jab, NPCTuning.Heavy];
        // One time stamp per entry of allBotAttacks: three attacks here, one in the dodge test.
        // Change both arrays together.
        attacker.AggroMotor.attacksTimeStamp = new float[3];
        Tick(2);
        attacker.AggroMotor.GoAggroOn(victim);
        attacker.StateMachine.ChangeState(attacker.AggroState);
        // Reacting is a passing substate and is over by the time the victim ragdolls, so the
        // polled condition latches it: once a frame has seen it, the flag stays true until the
        // assert after the wait.
        bool reacted = false;
        TickUntil(() =>
        {
            reacted |= victim.StateMachine.CurrentState == victim.AggroState && victim.AggroState.State == AggroSubstate.Reacting;
            return victim.StateMachine.CurrentState == victim.RagdollState;
        }, FramesIn(30f), "the heavy attack to fling the other NPC",
            story: () => $"attacker {attacker.AggroState.State}, victim {victim.StateMachine.CurrentState}, reacted {reacted}");
        Assert.True(reacted, "a hit reaction before the fling");
        // The attacker must still be listed on the victim after the fling has taken it out of its
        // aggro state.
        Assert.Contains(attacker.AggroMotor, victim.GetAttackers());
    }

    [Fact]
    public void ADodgedAttack_EndsInTheDodgeReaction_AStun_AndARepositioning()
    {
        using var run = CityPlay.OnCourse(Vector3.Zero);
        run.PlaceAt(Yard, Vector3.UnitZ);
        var npc = NPCTestKit.Spawn(Yard + new Vector3(0f, 0f, 4f), -Vector3.UnitZ, aggression: 0f);
        // no follow-ups, so the dodge decides the end of the attack
        npc.AggroMotor.allBotAttacks = [NPCTuning.Hook];
        npc.AggroMotor.attacksTimeStamp = new float[1];
        run.Tick(2);
        npc.AggroMotor.GoAggroOn(run.Player);
        npc.StateMachine.ChangeState(npc.AggroState);
        run.TickUntil(() => npc.AggroState.State == AggroSubstate.Attacking, FramesIn(15f), "an attack");
        // the player dodges inside the window
        run.Player.Invincible = true;
        // No dodge input is pressed: the player's Invincible flag and this one on the attacker are
        // set by hand once the attack has begun, and the stun has to follow within two seconds.
        npc.WasMyAttackDodged = true;
        run.TickUntil(() => npc.AggroState.State == AggroSubstate.Stunned, FramesIn(2f), "the stun");
        run.Tick(3);
        Assert.True(NPCBumpReactionTests.Plays(npc, "DodgeReact", 0));
        run.Player.Invincible = false;
        // Either substate proves that the stun ended, so the test does not depend on which of the
        // two comes first.
        run.TickUntil(() => npc.AggroState.State is AggroSubstate.Repositioning or AggroSubstate.Reacting, FramesIn(3f), "the stun to end");
    }

    private static void GameContent()
    {
        // Inside this class the bare name GameContent means this method, so the type needs its
        // full namespace.
        Brenvik.Content.GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }
}
