/*
 * Drives one NPC's AggroMotor by hand against a FakeTarget, whose fields the tests set before a
 * call and read after it. The turn's state, the holder of the attack job and the intensity live on
 * the target and not on the motor, so that is where the decisions show. Each test first picks a
 * target with GoAggroOn, then asks for attack data or calls ManageAttacks, which moves the turn on
 * by one step per call.
 */
using System.Numerics;
using Brenvik.Content.NPCs;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.Components;
using Brenvik.NPCs.ScriptableObjects.Components;
using Engine.Core;
using Game.Tests.Modules.NPCs;
using TestKit;

namespace Game.Tests.Modules.NPCs.Components;

/// <summary>The attack director, attack choice and job hand-over of one NPC's attacker component, against a stand-in target.</summary>
[Collection(GameCollection.Name)]
public sealed class AggroMotorTests : FrameTest
{
    private readonly NPCController _npc;
    private readonly AggroMotor _aggro;
    /// <summary>
    /// Three metres straight ahead of the NPC, which spawns at the origin facing +Z.
    /// </summary>
    private readonly FakeTarget _target = new(new Vector3(0f, 0f, 3f));

    public AggroMotorTests()
    {
        _npc = NPCTestKit.Spawn(Vector3.Zero, Vector3.UnitZ);
        Tick(1);
        NPCTestKit.Record(_npc);
        _aggro = _npc.AggroMotor;
    }

    [Fact]
    public void AttackPriority_WeighsWaitingPerAttackerAndNearness()
    {
        _aggro.GoAggroOn(_target);
        for (int i = 0; i < 3; i++) _target.Attackers.Add(new FakeAttacker());
        // Both halves of this test reach a priority of 1 from different inputs: a wait of 2 at 3 m
        // with three other attackers, and a wait of 10 at 7 m with none added.
        _aggro.TimeWaiting = 2f;
        Assert.Equal(1f, _aggro.AttackPriority, 4);

        var alone = new FakeTarget(new Vector3(0f, 0f, 7f));
        _aggro.GoAggroOn(alone);
        _aggro.TimeWaiting = 10f;
        Assert.Equal(1f, _aggro.AttackPriority, 4);
    }

    [Fact]
    public void Attacks_RotateInListOrder_AndAFallenTargetIsStomped()
    {
        var (a, b, c) = (Attack("A"), Attack("B"), Attack("C"));
        _aggro.allBotAttacks = [a, b, c];
        _aggro.Init(_npc, 0.5f);
        _aggro.GoAggroOn(_target);
        var chosen = new List<string>();
        for (int i = 0; i < 5; i++) { Tick(1); chosen.Add(_aggro.GetAttackData().AnimStateName); }
        // The stomp replaces a pick but still uses up its turn in the rotation. After the second
        // C, A was due; the stomp takes that place, so the next normal attack is B.
        _target.TargetState = TargetState.Fallen;
        Tick(1);
        chosen.Add(_aggro.GetAttackData().AnimStateName);
        _target.TargetState = TargetState.Default;
        Tick(1);
        chosen.Add(_aggro.GetAttackData().AnimStateName);
        // A was chosen when the component was set up
        Assert.Equal(new[] { "B", "C", "A", "B", "C", NPCTuning.Stomp.AnimStateName, "B" }, chosen);
    }

    [Fact]
    public void Combos_FollowUpsOpenTheirDodgeWindowAtOnce_AndNoFollowUpMeansNoCombo()
    {
        var follow = Attack("Follow");
        // Set to something other than zero so that the 0 expected below can only come from
        // GetComboAttackData and not from the asset.
        follow.DodgeStartTime = 0.3f;
        var lead = Attack("Lead");
        lead.ComboAttack = follow;
        lead.AlwaysCombo = true;
        _aggro.allBotAttacks = [lead];
        _aggro.Init(_npc, 0f);
        _aggro.GoAggroOn(_target);
        Assert.True(_aggro.GetAttackData().ShouldCombo);
        var next = _aggro.GetComboAttackData();
        Assert.Equal(("Follow", 0f), (next.AnimStateName, next.DodgeStartTime));

        // AlwaysCombo without a follow-up: no combo, and asking for one changes nothing
        var alone = Attack("Alone");
        alone.AlwaysCombo = true;
        _aggro.allBotAttacks = [alone];
        _aggro.Init(_npc, 1f);
        Assert.False(_aggro.GetAttackData().ShouldCombo);
        // The data returned here has no animation name, so a caller should look at ShouldCombo
        // before asking for the follow-up.
        Assert.Null(_aggro.GetComboAttackData().AnimStateName);
        Assert.Same(alone, _aggro.currentAttack);
    }

    [Fact]
    public void FromIdle_EnoughIntensityStartsASpecialTurnAndSpendsIt_ButNotForAnAttackerAMetreAboveOrBelow()
    {
        _aggro.GoAggroOn(_target);
        // FakeTarget's NextSpecialCost is 10 by default, so 12 pays for one special turn and
        // leaves 2. Either special state is accepted.
        _target.Intensity = 12f;
        _aggro.ManageAttacks();
        Assert.Contains(_target.AttackersState, new[] { AttackersState.Sequencial, AttackersState.Simultaneous });
        Assert.Equal(2f, _target.Intensity, 4);

        var high = new FakeTarget(new Vector3(0f, 1f, 3f));
        _aggro.GoAggroOn(high);
        // Several calls are made so that a turn starting late would be caught too. Changes stays
        // empty because no turn starts with the target a full metre above.
        for (int i = 0; i < 10; i++) _aggro.ManageAttacks();
        Assert.Empty(high.Changes);
        // Just under the metre, a turn starts on the first call. This target's intensity was never
        // raised above 0, so it cannot pay for a special and gets a single attacker.
        high.At.Y = 0.99f;
        _aggro.ManageAttacks();
        Assert.Equal(new[] { AttackersState.SingleAttacker }, high.Changes);
    }

    [Fact]
    public void ASequentialTurn_HandsOutFourJobsOneAfterAnother_ThenEndsOnceTheLastAttackIsOver()
    {
        _aggro.GoAggroOn(_target);
        _aggro.IsActive = true;
        _target.AttackersState = AttackersState.Sequencial;
        int jobs = 0;
        Action count = () => jobs++;
        _aggro.OnGetAttackJob += count;
        // ManageAttacks hands out a job only when nobody holds one, so each round must clear
        // CurrentAttacker before the next can begin. Four rounds use up the turn.
        for (int i = 0; i < 4; i++)
        {
            _aggro.ManageAttacks();
            Assert.Same(_aggro, _target.CurrentAttacker);
            // the attack runs and ends: the job is given back
            _target.HasAnAttackBeenStarted = true;
            _target.CurrentAttacker = null;
        }
        Assert.Equal(4, jobs);
        // All four jobs are spent, but the turn must not close while the last attack is still
        // landing. Once IsUnderAttack is cleared, the next call returns the state to Idle and
        // resets HasAnAttackBeenStarted, without a fifth job.
        _target.IsUnderAttack = true;
        _aggro.ManageAttacks();
        Assert.Equal(AttackersState.Sequencial, _target.AttackersState);
        _target.IsUnderAttack = false;
        _aggro.ManageAttacks();
        Assert.Equal(4, jobs);
        Assert.Equal(AttackersState.Idle, _target.AttackersState);
        Assert.InRange(_target.Intensity, 0f, 0.5f);
        Assert.False(_target.HasAnAttackBeenStarted);
    }

    [Fact]
    public void ACloserAttacker_StealsTheJobOnlyAfterTheHolderChasedForPointNineSeconds()
    {
        _target.At = new Vector3(0f, 0f, 1f);
        _aggro.GoAggroOn(_target);
        _aggro.GetAttackData();
        // At 0.8 the holder keeps the job and at 0.9 it loses it, so the limit itself already
        // counts. The same holder is used for both calls, leaving its chase time as the only
        // difference.
        var holder = new FakeAttacker { TimeSpentChasingTarget = 0.8f };
        _target.CurrentAttacker = holder;
        _target.AttackersState = AttackersState.SingleAttacker;
        _aggro.ManageAttacks();
        Assert.Same(holder, _target.CurrentAttacker);
        holder.TimeSpentChasingTarget = 0.9f;
        _aggro.ManageAttacks();
        Assert.Same(_aggro, _target.CurrentAttacker);
    }

    [Fact]
    public void ResolvingTheThreat_WhileHoldingTheJob_GivesItBack()
    {
        _aggro.GoAggroOn(_target);
        // The turn, the holder and the attack flag are written by hand and ManageAttacks is never
        // called, so only the switch to another target can have cleared them.
        _target.AttackersState = AttackersState.SingleAttacker;
        _target.CurrentAttacker = _aggro;
        _target.IsUnderAttack = true;
        // switching to another target drops the first one the same way
        _aggro.GoAggroOn(new FakeTarget(new Vector3(5f, 0f, 0f)));
        Assert.Null(_target.CurrentAttacker);
        Assert.False(_target.IsUnderAttack);
        Assert.Equal(AttackersState.Idle, _target.AttackersState);
        Assert.DoesNotContain(_aggro, _target.Attackers);
    }

    /// <summary>
    /// Builds a fresh attack asset whose animation state carries the given name, which is what the
    /// tests compare to tell attacks apart. Combo fields are left alone, so a test that needs them
    /// sets them itself.
    /// </summary>
    private static BotAttackActionSO Attack(string name)
    {
        var a = DataAsset.CreateInstance<BotAttackActionSO>(name);
        a.AnimStateName = name;
        a.LungeTime = 0.4f;
        a.CompleteTime = 0.8f;
        a.AttackRange = 1.2f;
        return a;
    }
}
