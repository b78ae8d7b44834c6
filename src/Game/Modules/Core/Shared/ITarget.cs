using System.Numerics;
using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>
/// Anything that can be targeted and hit (the player, every NPC). Besides hit delivery it carries the attack
/// director's bookkeeping, which lives on the target and is advanced by the attackers registered on it.
/// </summary>
public interface ITarget
{
    /// <summary>The target's faction asset.</summary>
    FactionSO? Faction { get; }

    /// <summary>Current condition, written by the character's own states.</summary>
    TargetState TargetState { get; set; }

    /// <summary>World position of the character's root.</summary>
    Vector3 Position();

    /// <summary>Current velocity, metres per second.</summary>
    Vector3 Velocity();

    /// <summary>
    /// Delivers a hit. <paramref name="reaction"/> is a hit-reaction number (see
    /// <see cref="GameplayGlobal.ReactionToAnimStateName"/>); <paramref name="directionToHit"/> points from the
    /// attacker toward the target; with <paramref name="TriggerFling"/> the target is thrown into its ragdoll with
    /// <paramref name="flingForce"/> along the direction, on the ragdoll chain <paramref name="targetBodyPart"/>.
    /// </summary>
    void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling, ITarget Attacker);

    /// <summary>The character's capsule radius, metres.</summary>
    float Radius();

    /// <summary>The live list of registered attackers; callers read and iterate it, never modify it.</summary>
    List<IBotAttacker> GetAttackers();

    /// <summary>Adds an attacker if not already present and reassigns the standing distances of all attackers.</summary>
    void RegisterAttacker(IBotAttacker attacker);

    /// <summary>Removes an attacker if present, sets its standing distance to 0 and reassigns the others.</summary>
    void UnregisterAttacker(IBotAttacker attacker);

    /// <summary>The attacker that holds the attack job, or null.</summary>
    IBotAttacker? CurrentAttacker { get; set; }

    /// <summary>An attack on this target is in progress.</summary>
    bool IsUnderAttack { get; set; }

    /// <summary>Seconds; no new attack turn starts while it is above 0.</summary>
    float IdleGracePeriod { get; set; }

    /// <summary>Fight intensity accumulated by the attack turns.</summary>
    float Intensity { get; set; }

    /// <summary>Intensity needed before the next multi-attacker turn.</summary>
    float NextSpecialCost { get; set; }

    /// <summary>Current turn mode.</summary>
    AttackersState AttackersState { get; set; }

    /// <summary>Switches the turn mode and hands out attack jobs for it.</summary>
    void ChangeAttackerState(AttackersState newState);

    /// <summary>Number of attackers that hold a job in the simultaneous mode.</summary>
    int CurrentAttackersCount { get; set; }

    /// <summary>While true, hits are not delivered (callers test it before calling <see cref="RecieveHit"/>).</summary>
    bool Invincible { get; set; }

    /// <summary>An attacker has begun its attack in the current turn.</summary>
    bool HasAnAttackBeenStarted { get; set; }

    /// <summary>Warns the target that an attack lands in <paramref name="dodgeWindow"/> seconds, so it can dodge.</summary>
    void NotifyAttack(float dodgeWindow, IAttacker attacker);

    /// <summary>The character's root transform.</summary>
    Transform GuestTransform();
}
