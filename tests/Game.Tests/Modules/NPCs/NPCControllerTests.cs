/*
 * Exercises one NPC's controller mostly by calling it directly and reading back its state, without
 * a real player or a scripted walk. The constructor builds the city scene and spawns the NPC at x
 * 140, z 20 facing +z; xUnit makes a new instance per test case, so each starts from that same
 * setup. Fake attackers, targets and a fake player stand on the other side of the calls and record
 * what they are told. Where a test needs to see what the controller passes on, it swaps the NPC's
 * current state for a recording one.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Engine.Core;
using Engine.Physics;
using TestKit;

namespace Game.Tests.Modules.NPCs;

/// <summary>The NPC controller's own rules: bump counting, contacts, rings, turn-taking, hits and lifecycle.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCControllerTests : FrameTest
{
    private readonly NPCController _npc;

    public NPCControllerTests()
    {
        // Content is registered before the scene loads, and two frames run after the spawn so the
        // tests begin with an NPC that has already been through the frame loop.
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        _npc = NPCTestKit.Spawn(new Vector3(140f, CityScene.KerbHeight, 20f), Vector3.UnitZ);
        Tick(2);
    }

    /// <summary>
    /// The values fit 5 × (1 − aggression), rounded to the nearest whole number with halves going
    /// to the even one: 0.5 gives 2.5 and so 2, 0.1 gives 4.5 and so 4, 0.3 gives 3.5 and so 4. An
    /// aggression of −1 would give 10 but must stay at 5, so the result is capped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.1f, 4)]
    [InlineData(0.3f, 4)]
    [InlineData(1f, 0)]
    [InlineData(0f, 5)]
    [InlineData(-1f, 5)]
    public void BumpThreshold_RoundsHalvesToEven(float aggression, int threshold)
    {
        _npc.ThreatDetector.Aggression = aggression;
        Assert.Equal(threshold, _npc.BumpThreshold());
    }

    [Fact]
    public void Rings_FillInOrder_And48thAndLaterKeep13Metres_RegisteringTwiceKeepsOneEntry()
    {
        var attackers = new List<FakeAttacker>();
        for (int i = 0; i < 50; i++)
        {
            var a = new FakeAttacker { At = new Vector3(i, 0f, 0f), Priority = i };
            attackers.Add(a);
            _npc.RegisterAttacker(a);
        }
        // A second registration must neither add an entry nor shift the others; the count below
        // stays 50.
        _npc.RegisterAttacker(attackers[0]);
        Assert.Equal(50, _npc.GetAttackers().Count);
        // The rings hold 3, 4, 5, 15 and 20 attackers, 47 in all, so index 47 is the first to get
        // 13 metres and the last three of the fifty share it.
        float[] expected = [.. Enumerable.Repeat(3f, 3), .. Enumerable.Repeat(6f, 4), .. Enumerable.Repeat(7.5f, 5),
            .. Enumerable.Repeat(9f, 15), .. Enumerable.Repeat(11f, 20), 13f, 13f, 13f];
        Assert.Equal(expected, attackers.Select(a => a.DistanceToMaintainFromTarget));

        // an absent attacker's removal changes nothing; a removal moves the next one in
        attackers[3].DistanceToMaintainFromTarget = 99f;
        _npc.UnregisterAttacker(new FakeAttacker());
        Assert.Equal(99f, attackers[3].DistanceToMaintainFromTarget);
        _npc.UnregisterAttacker(attackers[0]);
        Assert.Equal(3f, attackers[3].DistanceToMaintainFromTarget);
        // The removed attacker keeps the distance it last had; only those still registered are
        // given new ones.
        Assert.Equal(3f, attackers[0].DistanceToMaintainFromTarget);
    }

    [Fact]
    public void TurnTaking_SpecialModesRedrawTheirCost_AndSimultaneousWithOneClearAttackerGivesOneJob()
    {
        // The first change to Sequencial still reads a cost of 10. Changing to it again while
        // already in it leaves a drawn cost, which the two asserts after it pin to 7, 8 or 9.
        _npc.ChangeAttackerState(AttackersState.SingleAttacker);
        _npc.ChangeAttackerState(AttackersState.Sequencial);
        Assert.Equal(10f, _npc.NextSpecialCost);
        _npc.ChangeAttackerState(AttackersState.Sequencial);
        Assert.InRange(_npc.NextSpecialCost, 7f, 9f);
        Assert.Equal(MathF.Round(_npc.NextSpecialCost), _npc.NextSpecialCost);

        var clear = new FakeAttacker { At = new Vector3(140f, 0.15f, 23f) };
        // The blocked attacker stands 1 m away and the clear one 3 m, so a choice by distance
        // alone would take the wrong one. Simultaneous must hand out a single job here rather than
        // fill a second place with an attacker that has no clear way.
        var blocked = new FakeAttacker { At = new Vector3(140f, 0.15f, 21f), Clear = false };
        _npc.RegisterAttacker(clear);
        _npc.RegisterAttacker(blocked);
        _npc.ChangeAttackerState(AttackersState.Simultaneous);
        Assert.Equal(1, _npc.CurrentAttackersCount);
        Assert.Same(clear, _npc.CurrentAttacker);
        Assert.Equal((1, 0), (clear.JobsGiven, blocked.JobsGiven));
    }

    [Fact]
    public void Disabling_TellsTheAttackersButKeepsThem_AndEnablingStandsTheNPCBackUp()
    {
        var a = new FakeAttacker();
        _npc.RegisterAttacker(a);
        // Set to something other than Default so that the last assert can show that enabling
        // resets it.
        _npc.TargetState = TargetState.Fallen;
        _npc.enabled = false;
        Assert.Equal(1, a.TargetGone);
        Assert.Contains(a, _npc.GetAttackers());
        _npc.enabled = true;
        Assert.Equal(TargetState.Default, _npc.TargetState);
    }

    [Fact]
    public void AHitWhoseRollFails_MakesDefaultFlee_EvenFromAnotherState()
    {
        _npc.ThreatDetector.Aggression = 0f;
        // Leaves DEFAULT first, so the flee substate seen below must have been set from outside
        // that state.
        NPCTestKit.Record(_npc);
        _npc.RecieveHit(0, Vector3.UnitZ, 0f, 2, false, new FakeTarget(Vector3.Zero));
        Assert.Equal(NPCDefaultSubState.Flee, _npc.DefaultState.State);
        Assert.False(EngineObject.Exists(_npc.AggroMotor.Target));
    }

    [Fact]
    public void Contacts_BumpOnlyTheHigherNumber_AndDoNothingInRagdollOffTheCharacterLayerOrWithIgnoredColliders()
    {
        var other = NPCTestKit.Spawn(new Vector3(141f, CityScene.KerbHeight, 20f), Vector3.UnitZ, look: 1);
        Tick(2);
        var mine = NPCTestKit.Record(_npc);
        var theirs = NPCTestKit.Record(other);
        Collision Hit(Collider c) => new() { collider = c, thisCollider = _npc.MovementPill };

        // Equal priorities are the boundary case: neither NPC outranks the other, so nothing is
        // passed on.
        _npc.AgentPriority = other.AgentPriority = 40;
        _npc.OnCollisionEnter(Hit(other.MovementPill));
        Assert.Empty(theirs.Bumps);

        _npc.AgentPriority = 30;
        _npc.OnCollisionEnter(Hit(other.MovementPill));
        Assert.Single(theirs.Bumps);
        // The NPC that does the bumping counts the contact too, and the equal-priority contact
        // before it added nothing.
        Assert.Equal(1, _npc.bumpCount);
        // the direction points from the bumped NPC toward the one that bumps it
        Assert.True(theirs.Bumps[0].direction.X < -0.99f);

        // From here the priorities stay at 30 against 40, which would bump, so each contact is
        // stopped by just one condition. The ignore list is cleared and the layer put back before
        // the next condition is tried.
        _npc.IgnoredColliders.Add(other.MovementPill);
        _npc.OnCollisionEnter(Hit(other.MovementPill));
        _npc.IgnoredColliders.Clear();
        other.gameObject.layer = 0;
        _npc.OnCollisionEnter(Hit(other.MovementPill));
        other.gameObject.layer = NPCController.CharacterLayer;
        _npc.StateMachine.ChangeState(_npc.RagdollState);
        _npc.OnCollisionEnter(Hit(other.MovementPill));
        Assert.Single(theirs.Bumps);
        Assert.Empty(mine.Bumps);
    }

    [Fact]
    public void InAggro_OnlyASlideTackleOrAVaultActs_AWalkInIsNotCounted()
    {
        var player = new SceneObject("Fake Player") { layer = NPCController.CharacterLayer };
        // The collision carries only colliders, so the player component sits on the same object as
        // the capsule for the controller to find it from there.
        var pill = player.AddComponent<CapsuleCollider>();
        var fake = player.AddComponent<FakePlayer>();
        _npc.AggroMotor.GoAggroOn(new FakeTarget(new Vector3(140f, 0.15f, 25f)));
        _npc.StateMachine.ChangeState(_npc.AggroState);
        var hit = new Collision { collider = pill, thisCollider = _npc.MovementPill };

        _npc.OnCollisionEnter(hit);
        Assert.Equal(0, _npc.bumpCount);
        // Sliding stays false, so the vault is what makes this second, otherwise identical contact
        // count. Aggression 1 makes the NPC turn on the one who hit it.
        fake.Vaulting = true;
        _npc.ThreatDetector.Aggression = 1f;
        _npc.OnCollisionEnter(hit);
        Assert.Same(fake.Attacker, _npc.AggroMotor.Target);
    }

    /// <summary>A character on the character layer that the NPC takes for the player.</summary>
    private sealed class FakePlayer : Component, IPlayerCharacter
    {
        /// <summary>
        /// Switched by the test between two contacts; the other answers stay fixed, with a speed of
        /// 2 that matches the length of the velocity.
        /// </summary>
        public bool Vaulting;
        public Vector3 Position() => transform.position;
        public ITarget Attacker => _target;
        /// <summary>
        /// One instance per player, so the test can compare the NPC's new target by reference.
        /// </summary>
        private readonly FakeTarget _target = new(Vector3.Zero);
        public bool IsVaulting() => Vaulting;
        public float MovementMagnitude() => 2f;
        public Vector3 Velocity() => new(0f, 0f, 2f);
        public bool IsSliding() => false;
    }
}
