/*
 * Provides hand-written doubles for the two sides of an attack, so that an attacker can be tested
 * without a real player or a second NPC. FakeTarget stores what the attack logic writes, and
 * records hits and state changes for assertions. FakeAttacker can fill the target's attacker list
 * or hold its job, with values a test chooses. Neither makes decisions or changes over time.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Core;

namespace Game.Tests.Modules.NPCs;

/// <summary>A target standing still at a point, keeping the director's bookkeeping as plain fields.</summary>
internal sealed class FakeTarget : ITarget
{
    /// <summary>
    /// A field and not a property, because tests move the target by writing to At.Y directly, which
    /// C# does not allow through a property returning a struct.
    /// </summary>
    public Vector3 At;
    public readonly List<IBotAttacker> Attackers = new();
    public readonly List<AttackersState> Changes = new();
    public int Hits;

    public FakeTarget(Vector3 at) => At = at;

    public FactionSO? Faction => null;
    public TargetState TargetState { get; set; }
    public Vector3 Position() => At;
    public Vector3 Velocity() => Vector3.Zero;
    public void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling, ITarget Attacker) => Hits++;
    public float Radius() => 0.35f;
    public List<IBotAttacker> GetAttackers() => Attackers;
    /// <summary>
    /// Registering twice keeps a single entry, so an attacker is never counted double; removing one
    /// that is not in the list does nothing.
    /// </summary>
    public void RegisterAttacker(IBotAttacker attacker) { if (!Attackers.Contains(attacker)) Attackers.Add(attacker); }
    public void UnregisterAttacker(IBotAttacker attacker) => Attackers.Remove(attacker);
    public IBotAttacker? CurrentAttacker { get; set; }
    public bool IsUnderAttack { get; set; }
    public float IdleGracePeriod { get; set; }
    public float Intensity { get; set; }
    public float NextSpecialCost { get; set; } = 10f;
    public AttackersState AttackersState { get; set; }
    /// <summary>
    /// Only changes made through this method are logged. A test can therefore assign AttackersState
    /// directly to set up a turn without adding an entry to Changes.
    /// </summary>
    public void ChangeAttackerState(AttackersState newState) { Changes.Add(newState); AttackersState = newState; }
    public int CurrentAttackersCount { get; set; }
    public bool Invincible { get; set; }
    public bool HasAnAttackBeenStarted { get; set; }
    public void NotifyAttack(float dodgeWindow, IAttacker attacker) { }
    /// <summary>
    /// Returns null in spite of its non-nullable type, so this double does not suit code that reads
    /// the guest transform.
    /// </summary>
    public Transform GuestTransform() => null!;
}

/// <summary>An attacker that only holds what the target writes on it and says whether it is clear.</summary>
internal sealed class FakeAttacker : IBotAttacker
{
    public Vector3 At;
    public bool Clear = true;
    public float Priority;
    public int JobsGiven, TargetGone;

    public float TimeWaiting { get; set; }
    public float AttackPriority => Priority;
    public float TimeSpentChasingTarget { get; set; }
    public int ProximityPriority { get; set; }
    public bool IsActive { get; set; } = true;
    public float DistanceToMaintainFromTarget { get; set; }
    public bool ClearToAttack() => Clear;
    public void StealAttackJob() { }
    /// <summary>
    /// Counts the call and nothing more: the attacker does not start an attack or make itself the
    /// target's CurrentAttacker.
    /// </summary>
    public void GiveAttackJob() => JobsGiven++;
    public float PersonalSpace() => 2f;
    public void OnTargetDestroyed() => TargetGone++;
    public Vector3 Reservation() => At;
    public Vector3 Position() => At;
}
