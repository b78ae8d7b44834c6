using System.Numerics;

namespace Brenvik.Core.Shared;

/// <summary>An NPC as the player (and other NPCs) see it.</summary>
public interface INPC
{
    /// <summary>The NPC as a target.</summary>
    ITarget Attacker { get; }

    /// <summary>Navigation priority compared when two NPCs touch: the lower value bumps the other.</summary>
    int AgentPriority { get; set; }

    /// <summary>The NPC was bumped: it reacts, stumbles or falls depending on the force.</summary>
    void OnBump(Vector3 bumpDirection, float impactForce);
}
