/*
 * Lets bots take turns attacking the player and lets takedown sequences drive the player as a
 * guest. Bots join one shared list, where each registration or removal hands out standing
 * distances again, and ChangeAttackerState picks from that list who attacks now. Hits arrive
 * through RecieveHit, which restarts the grace time that Update counts down, then passes the
 * reaction to the current state. Sequence calls go to SequenceState, whether or not it is running
 * yet. The state machine and states are null until the controller has initialised, so members that
 * use them must not be called earlier.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.StateMachine;
using Brenvik.Player.States;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Tweening;

namespace Brenvik.Player;

// The player as other characters see it: a target that attackers register on and schedule their turns with,
// an attacker that can be dodged, a guest of takedown sequences and the player character NPCs bump into.
public partial class BVKCharacterController : ITarget, IAttacker, ISequenceGuest, IPlayerCharacter
{
    public bool WasMyAttackDodged { get; set; }
    public bool CanBeDodged { get; set; }
    public IBotAttacker? CurrentAttacker { get; set; }
    public AttackersState AttackersState { get; set; } = AttackersState.Idle;
    public TargetState TargetState { get; set; } = TargetState.Default;
    /// <summary>Seconds attackers wait before the next attack; counted down each frame.</summary>
    public float IdleGracePeriod { get; set; }
    public int CurrentAttackersCount { get; set; }
    public float Intensity { get; set; }
    public float NextSpecialCost { get; set; }
    public bool Invincible { get; set; }
    public bool IsUnderAttack { get; set; }
    public bool HasAnAttackBeenStarted { get; set; }
    public List<IBotAttacker> Attackers = new();

    /// <summary>Standing rings handed to attackers: radius (metres) and how many may stand on it, walked in this order.</summary>
    public readonly List<KeyValuePair<float, int>> distanceLimits = new()
    {
        new(3f, 2), new(6f, 4), new(7.5f, 5), new(9f, 15), new(11f, 20), new(13f, int.MaxValue),
    };

    /// <summary>
    /// Places taken per ring during one pass, one slot for each entry of distanceLimits. Adding a
    /// ring there means enlarging this array too, because the loop stops at the shorter of the two.
    /// </summary>
    private readonly int[] _ringCounts = new int[6];
    private readonly List<IBotAttacker> _scratchAttackers = new();
    /// <summary>
    /// Compares b with a, so the highest ProximityPriority sorts first and gets the innermost free
    /// ring.
    /// </summary>
    private readonly Comparison<IBotAttacker> _byProximityPriority = (a, b) => b.ProximityPriority.CompareTo(a.ProximityPriority);
    private Comparison<IBotAttacker>? _byDistance;

    // ---- IPlayerCharacter ----
    public Vector3 Position() => Motor.transform.position;
    public ITarget Attacker => this;
    public bool IsVaulting() => StateMachine.CurrentState == VaultState;
    public float MovementMagnitude() => movementMagnitude;
    /// <summary>
    /// A call made through IPlayerCharacter lands in the explicit member below instead and gets the
    /// step velocity.
    /// </summary>
    public Vector3 Velocity() => Motor.BaseVelocity;
    /// <summary>
    /// What an NPC reads on contact: the velocity the player came in with. The contact is reported after the step in
    /// which the NPC's capsule stopped the player, and a head-on stop leaves no base velocity to tell a slide's way.
    /// </summary>
    Vector3 IPlayerCharacter.Velocity() => _stepVelocity;
    public bool IsSliding() => StateMachine.CurrentState == SlidingState;

    // ---- ITarget ----
    public FactionSO? Faction => _Faction != null ? _Faction.FactionData : null;
    public float Radius() => Motor.CapsuleRadius;
    /// <summary>
    /// Hands out the live list, not a copy; entries added directly to it get no ring until the next
    /// registration or removal.
    /// </summary>
    public List<IBotAttacker> GetAttackers() => Attackers;
    public Transform GuestTransform() => Motor.transform;

    public void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling, ITarget Attacker)
    {
        IdleGracePeriod = Data.IdleGracePeriodOnHit;
        // The state that was running handles the hit first; a fling switches to the ragdoll state
        // only afterwards.
        CurrentState.RecieveHit(reaction, directionToHit, flingForce, targetBodyPart, TriggerFling);
        // Subtracting the up axis tilts the shake downwards: a hit direction of (1, 0, 0) gives
        // (0.2, -0.2, 0).
        CameraController?.CameraShake((directionToHit - Vector3.UnitY) * 0.2f, TriggerFling ? 0.35f : 0.2f, 0.3f);
        CharacterEventBus?.InvokeOnGetHit(Faction, Attacker);
        if (TriggerFling)
        {
            Ragdoller?.AddForceAndTorqueToChain(directionToHit * flingForce, ForceMode.Force, 0.2f, targetBodyPart);
            StateMachine.ChangeState(RagdollState);
        }
    }

    public void RegisterAttacker(IBotAttacker attacker)
    {
        // A second entry for the same bot would take up two ring places.
        if (Attackers.Contains(attacker)) return;
        Attackers.Add(attacker);
        CalculateDistancePriority();
    }

    public void UnregisterAttacker(IBotAttacker attacker)
    {
        if (!Attackers.Remove(attacker)) return;
        // The pass below no longer reaches a removed bot, so its old ring distance has to be
        // cleared here.
        attacker.DistanceToMaintainFromTarget = 0f;
        CalculateDistancePriority();
    }

    /// <summary>
    /// Fills the rings from the inside out in priority order. With eight attackers, the first two
    /// get 3 m, the next four 6 m and the last two 7.5 m. The outermost ring has no practical
    /// limit, so everyone gets a distance.
    /// </summary>
    private void CalculateDistancePriority()
    {
        // List.Sort is not stable, so attackers of equal priority may trade rings between passes.
        Attackers.Sort(_byProximityPriority);
        Array.Clear(_ringCounts);
        foreach (var attacker in Attackers)
        {
            for (int r = 0; r < distanceLimits.Count && r < _ringCounts.Length; r++)
            {
                if (_ringCounts[r] >= distanceLimits[r].Value) continue;
                _ringCounts[r]++;
                attacker.DistanceToMaintainFromTarget = distanceLimits[r].Key;
                break;
            }
        }
    }

    public void ChangeAttackerState(AttackersState newState)
    {
        AttackersState = newState;
        switch (newState)
        {
            case AttackersState.Idle:
                NextSpecialCost = Engine.Mathematics.Random.Range(Data.MinSpecialCost, Data.MaxSpecialCost);
                CurrentAttackersCount = 0;
                break;
            case AttackersState.SingleAttacker:
            {
                // The strict comparison leaves a tie with whoever comes earlier in Attackers. If
                // nobody is active and clear to attack, no job is given and CurrentAttacker keeps
                // its previous value.
                IBotAttacker? best = null;
                foreach (var a in Attackers)
                    if (a.IsActive && a.ClearToAttack() && (best == null || a.AttackPriority > best.AttackPriority)) best = a;
                if (best != null)
                {
                    best.GiveAttackJob();
                    CurrentAttacker = best;
                }
                break;
            }
            case AttackersState.Simultaneous:
            {
                CurrentAttackersCount = 0;
                // Jobs are given while walking this separate list, so a bot that registers or
                // unregisters in response cannot break the enumeration.
                _scratchAttackers.Clear();
                foreach (var a in Attackers)
                    if (a.IsActive && a.ClearToAttack()) _scratchAttackers.Add(a);
                // Built on first use because it needs this instance's position, then kept so later
                // rounds allocate no new delegate.
                _byDistance ??= (a, b) =>
                {
                    var p = Position();
                    // Squared distances sort in the same order as real ones and save the square
                    // root.
                    return Vector3.DistanceSquared(a.Position(), p).CompareTo(Vector3.DistanceSquared(b.Position(), p));
                };
                StableSort.Sort(_scratchAttackers, _byDistance);
                foreach (var a in _scratchAttackers)
                {
                    // Checked again because a job given earlier in this loop may have changed this
                    // bot.
                    if (!a.IsActive) continue;
                    a.GiveAttackJob();
                    CurrentAttacker = a;
                    CurrentAttackersCount++;
                    // At most the two nearest attack: from bots at 5, 2 and 8 m, those at 2 and 5
                    // m get jobs, and CurrentAttacker ends as the one at 5 m.
                    if (CurrentAttackersCount >= 2) break;
                }
                // Drops the references so the scratch list does not keep departed bots alive.
                _scratchAttackers.Clear();
                break;
            }
        }
    }

    public void NotifyAttack(float dodgeWindow, IAttacker attacker) => CombatState.NotifyAttack(dodgeWindow, attacker);

    // ---- IAttacker ----
    public Vector3 Forward() => Motor.transform.forward;

    // ---- ISequenceGuest ----
    public SequenceVictimState State => SequenceState.State;

    public void TriggerRagdoll() => StateMachine.ChangeState(RagdollState);

    public void MoveTo(Vector3 pos, float time, int ease) => MoveTo(pos, time, Easing.FromNumber(ease), null);

    public void NotifySequenceStart(SequenceType sequence, Vector3 hostPositionOffset, Vector3 hostRotationoffset, ITarget attacker)
    {
        // Type and phase are set before the state change, so whatever the state reads on entry
        // belongs to this sequence and not to the last one.
        SequenceState.SequenceType = sequence;
        SequenceState.State = SequenceVictimState.Waiting;
        if (syncJoint != null)
        {
            syncJoint.localPosition = hostPositionOffset;
            syncJoint.localRotation = Quaternion.Euler(hostRotationoffset);
        }
        StateMachine.ChangeState(SequenceState);
    }

    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay)
        => SequenceState.NotifySequenceAnimation(stateName, crossFadeDuration, directionToHit, ragdollBlendDuration, ragdolBlendDelay);

    public void SetAnimatorSpeed(float speed)
    {
        if (Animator != null) Animator.AnimatorFloatUpdate(Animator.blend_1, speed, true);
    }

    /// <summary>
    /// The given direction is reversed: (0, 0, 1) makes the player look along (0, 0, -1).
    /// </summary>
    public void LookAt(Vector3 victimStartRot, float time, int inOutSine) => LookAt(-victimStartRot, time, Easing.FromNumber(inOutSine));

    /// <summary>
    /// Falls back to the character's own transform, so callers get a usable one even when no joint
    /// is set.
    /// </summary>
    public Transform SyncJoint() => syncJoint ?? transform;

    public void AnimatorMirrorAnimation(bool value)
    {
        if (Animator != null) Animator.AnimatorBoolUpdate(Animator.mirror, value);
    }
}
