using System.Numerics;

namespace Brenvik.Core.Shared;

/// <summary>An NPC attacker registered on a target and scheduled by that target.</summary>
public interface IBotAttacker
{
    /// <summary>Seconds the attacker has waited for a job.</summary>
    float TimeWaiting { get; set; }

    /// <summary>Priority for the next single attack job (higher wins).</summary>
    float AttackPriority { get; }

    /// <summary>Seconds spent chasing the target while holding a job.</summary>
    float TimeSpentChasingTarget { get; set; }

    /// <summary>Rank used to order attackers before standing distances are assigned (higher first).</summary>
    int ProximityPriority { get; set; }

    /// <summary>The attacker is taking part in the fight.</summary>
    bool IsActive { get; set; }

    /// <summary>Standing distance assigned by the target, metres; 0 when unregistered.</summary>
    float DistanceToMaintainFromTarget { get; set; }

    /// <summary>Nothing blocks the attacker's way to the target.</summary>
    bool ClearToAttack();

    /// <summary>Takes the attack job away from this attacker.</summary>
    void StealAttackJob();

    /// <summary>Hands this attacker the attack job; it starts its approach and attack.</summary>
    void GiveAttackJob();

    /// <summary>Radius kept free around the attacker's reserved standing point, metres.</summary>
    float PersonalSpace();

    /// <summary>The target is going away; the attacker drops it.</summary>
    void OnTargetDestroyed();

    /// <summary>The attacker's reserved standing point around the target.</summary>
    Vector3 Reservation();

    /// <summary>The attacker's position.</summary>
    Vector3 Position();
}
