/*
 * Keeps the list of NPCs attacking this one, spaces them around it and hands out their attack
 * jobs. Registering or unregistering an attacker recalculates the standing distance of the whole
 * list, while ChangeAttackerState picks who strikes from that same list, so an attacker must be
 * registered before it can get a job here. Hits, bumps and attack warnings go to the current
 * state, which decides the reaction. Hits and takedowns also end in an aggression roll that either
 * sets AggroMotor on the attacker or marks DEFAULT to flee.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.States;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs;

/// <summary>
/// The NPC as others reach it: INPC, ITarget (with the attack director's bookkeeping for the NPCs attacking this
/// one), IAttacker and ISequenceGuest.
/// </summary>
public sealed partial class NPCController : INPC, ITarget, IAttacker, ISequenceGuest
{
    private readonly List<IBotAttacker> _attackers = new();
    /// <summary>
    /// Scratch lists, refilled on each use so that ranking and job selection reorder a copy and
    /// leave the registration order of _attackers intact.
    /// </summary>
    private readonly List<IBotAttacker> _sorted = new();
    private readonly List<IBotAttacker> _clear = new();
    /// <summary>
    /// One counter per entry of distanceLimits, which has six rings; a seventh ring there needs a
    /// seventh slot here, or the ring loop can index past the end.
    /// </summary>
    private readonly int[] _ringCounts = new int[6];

    // ---- INPC ----

    public ITarget Attacker => this;
    /// <summary>Copy of the agent's avoidance priority taken when created; compared on NPC-to-NPC contacts.</summary>
    public int AgentPriority { get; set; }
    public void OnBump(Vector3 bumpDirection, float impactForce) => StateMachine.CurrentState.OnBump(bumpDirection, impactForce);

    // ---- ITarget ----

    public FactionSO? Faction => ThreatDetector.Faction != null ? ThreatDetector.Faction.FactionData : null;
    /// <summary>
    /// Default from OnEnable and Null from OnDestroy; disabling the NPC leaves the value as it was.
    /// </summary>
    public TargetState TargetState { get; set; }
    public Vector3 Position() => Transform.position;
    /// <summary>
    /// In RAGDOLL the ragdoll's bodies give the speed, since the agent's velocity does not describe
    /// a thrown body.
    /// </summary>
    public Vector3 Velocity() => ReferenceEquals(StateMachine.CurrentState, RagdollState) ? Ragdoller.GetRagdollVelocity() : NavMotor.Velocity;
    public float Radius() => MovementPill.radius;
    public Transform GuestTransform() => Transform;

    /// <summary>
    /// ChangeAttackerState overwrites this when it gives a job and does not clear it on Idle, so it
    /// can still name an attacker whose turn has passed.
    /// </summary>
    public IBotAttacker? CurrentAttacker { get; set; }
    public bool IsUnderAttack { get; set; }
    /// <summary>Seconds before attackers may start again; counted down each frame, drawn anew on every hit.</summary>
    public float IdleGracePeriod { get; set; }
    public float Intensity { get; set; }
    public float NextSpecialCost { get; set; }
    public AttackersState AttackersState { get; set; }
    public int CurrentAttackersCount { get; set; }
    public bool Invincible { get; set; }
    public bool HasAnAttackBeenStarted { get; set; }
    /// <summary>The registered attackers (the live list).</summary>
    public List<IBotAttacker> Attackers => _attackers;

    public List<IBotAttacker> GetAttackers() => _attackers;

    /// <summary>
    /// A second registration of the same attacker is ignored. A newcomer with a high priority can
    /// push others outward, hence the recalculation for all.
    /// </summary>
    public void RegisterAttacker(IBotAttacker attacker)
    {
        if (_attackers.Contains(attacker)) return;
        _attackers.Add(attacker);
        CalculateDistancePriority();
    }

    public void UnregisterAttacker(IBotAttacker attacker)
    {
        if (!_attackers.Remove(attacker)) return;
        CalculateDistancePriority();
    }

    /// <summary>Gives every attacker its ring: by proximity priority, highest first (ties keep registration order), into the first ring with room.</summary>
    public void CalculateDistancePriority()
    {
        _sorted.Clear();
        _sorted.AddRange(_attackers);
        // stable insertion sort, highest ProximityPriority first
        for (int i = 1; i < _sorted.Count; i++)
        {
            var a = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].ProximityPriority < a.ProximityPriority) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = a;
        }
        Array.Clear(_ringCounts);
        foreach (var a in _sorted)
        {
            // The first three attackers get 3 m, the next four 6 m, and the eighth finds both full
            // and gets 7.5 m. The last ring's capacity is int.MaxValue, so nobody is left without
            // a distance.
            for (int r = 0; r < distanceLimits.Count; r++)
            {
                if (_ringCounts[r] >= distanceLimits[r].capacity) continue;
                _ringCounts[r]++;
                a.DistanceToMaintainFromTarget = distanceLimits[r].radius;
                break;
            }
        }
    }

    public void ChangeAttackerState(AttackersState newState)
    {
        // Tests the state being left, so it must run before the assignment below; Awake supplies
        // the first cost of 10.
        if (AttackersState is AttackersState.Sequencial or AttackersState.Simultaneous) NextSpecialCost = Random.Range(7, 10);
        AttackersState = newState;
        switch (newState)
        {
            case AttackersState.Simultaneous:
                CurrentAttackersCount = 0;
                _clear.Clear();
                // Jobs are given from this copy, so an attacker that registers or unregisters
                // while receiving one does not invalidate the loop.
                foreach (var a in _attackers) if (a.IsActive && a.ClearToAttack()) _clear.Add(a);
                SortByDistance(_clear);
                foreach (var a in _clear)
                {
                    if (!a.IsActive) continue;
                    a.GiveAttackJob();
                    CurrentAttacker = a;
                    // Stops at the two nearest; CurrentAttacker then holds the farther of them.
                    // With no clear attacker the count stays 0 and CurrentAttacker is unchanged.
                    if (++CurrentAttackersCount == 2) break;
                }
                break;
            case AttackersState.SingleAttacker:
                IBotAttacker? best = null;
                float bestPriority = 0f;
                foreach (var a in _attackers)
                {
                    if (!a.IsActive || !a.ClearToAttack()) continue;
                    float p = a.AttackPriority;
                    // The null test lets the first candidate win even at zero or negative
                    // priority; on a tie the earlier registration stays. The job is given after
                    // the loop, once _attackers is no longer being enumerated.
                    if (best == null || p > bestPriority) { best = a; bestPriority = p; }
                }
                if (best != null)
                {
                    best.GiveAttackJob();
                    CurrentAttacker = best;
                }
                break;
            case AttackersState.Idle:
                CurrentAttackersCount = 0;
                break;
        }
    }

    /// <summary>
    /// Nearest first by insertion sort; squared distances give the same order without a square
    /// root.
    /// </summary>
    private void SortByDistance(List<IBotAttacker> list)
    {
        var me = Transform.position;
        for (int i = 1; i < list.Count; i++)
        {
            var a = list[i];
            float d = Vector3.DistanceSquared(a.Position(), me);
            int j = i - 1;
            while (j >= 0 && Vector3.DistanceSquared(list[j].Position(), me) > d) { list[j + 1] = list[j]; j--; }
            list[j + 1] = a;
        }
    }

    public void NotifyAttack(float dodgeWindow, IAttacker attacker) => StateMachine.CurrentState.NotifyAttack(dodgeWindow, attacker);

    /// <summary>A hit: draws the grace period, lets the state react, tells the bus, then turns on the attacker or flees.</summary>
    public void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling, ITarget Attacker)
    {
        IdleGracePeriod = Random.Range(Data.MinGracePeriod, Data.MaxGracePeriod);
        // The state reacts before the roll in TurnOnOrFlee, so the roll acts on whatever state the
        // hit has led to.
        StateMachine.CurrentState.RecieveHit(reaction, directionToHit, flingForce, targetBodyPart, TriggerFling);
        CharacterEventBus.InvokeOnGetHit(Faction, Attacker);
        TurnOnOrFlee(Attacker);
    }

    // ---- IAttacker ----

    public Vector3 Forward() => Transform.forward;
    public bool WasMyAttackDodged { get; set; }
    public bool CanBeDodged { get; set; }

    // ---- ISequenceGuest ----

    public SequenceVictimState State => SequenceState.State;

    public void TriggerRagdoll() => StateMachine.ChangeState(RagdollState);

    public void NotifySequenceStart(SequenceType sequence, Vector3 hostPositionOffset, Vector3 hostRotationoffset, ITarget attacker)
    {
        SequenceState.SequenceType = sequence;
        SequenceState.State = SequenceVictimState.Waiting;
        syncJoint.localPosition = hostPositionOffset;
        syncJoint.localRotation = Engine.Mathematics.QuaternionMath.Euler(hostRotationoffset);
        TurnOnOrFlee(attacker);
        // Comes last so that SequenceState is entered with its type, Waiting and the joint offset
        // already set, and so that the roll above cannot displace it.
        StateMachine.ChangeState(SequenceState);
    }

    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay)
        => SequenceState.NotifySequenceAnimation(stateName, crossFadeDuration, directionToHit, ragdollBlendDuration, ragdolBlendDelay);

    /// <summary>
    /// Passes true as the last argument, where DefaultAnimate passes false for its damped values.
    /// </summary>
    public void SetAnimatorSpeed(float speed) => Animator.AnimatorFloatUpdate(Animator.blend_1, speed, true);

    public Transform SyncJoint() => syncJoint;

    public void AnimatorMirrorAnimation(bool value) => Animator.AnimatorBoolUpdate(Animator.mirror, value);

    /// <summary>The aggression roll after a hit or a takedown: turn on <paramref name="attacker"/>, or flee the next time DEFAULT is entered.</summary>
    public void TurnOnOrFlee(ITarget attacker)
    {
        // A failed roll does not change the current state or drop an existing target; it just sets
        // the sub-state.
        if (ThreatDetector.ShouldGoAggro()) AggroMotor.GoAggroOn(attacker);
        else DefaultState.State = NPCDefaultSubState.Flee;
    }
}
