using System.Numerics;

namespace Brenvik.Core.Shared;

/// <summary>The attacking side as the target sees it when warned through <see cref="ITarget.NotifyAttack"/>.</summary>
public interface IAttacker
{
    /// <summary>The attacker's facing direction.</summary>
    Vector3 Forward();

    /// <summary>Set by the target when it dodges this attack; the attacker plays its dodged reaction.</summary>
    bool WasMyAttackDodged { get; set; }

    /// <summary>The current attack may be dodged.</summary>
    bool CanBeDodged { get; set; }

    /// <summary>The same character as a target.</summary>
    ITarget Attacker { get; }

    /// <summary>The attacker's position.</summary>
    Vector3 Position();
}
