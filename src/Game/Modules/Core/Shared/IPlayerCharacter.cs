using System.Numerics;

namespace Brenvik.Core.Shared;

/// <summary>The player as NPCs see it on contact.</summary>
public interface IPlayerCharacter
{
    Vector3 Position();

    /// <summary>The player as a target.</summary>
    ITarget Attacker { get; }

    /// <summary>The player is in the vault state.</summary>
    bool IsVaulting();

    /// <summary>The player's planar speed, metres per second.</summary>
    float MovementMagnitude();

    Vector3 Velocity();

    /// <summary>The player is in the sliding state.</summary>
    bool IsSliding();
}
