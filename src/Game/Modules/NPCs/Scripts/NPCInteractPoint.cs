using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.Scripts;

/// <summary>A trigger volume where a passing NPC may stop for an activity.</summary>
public sealed class NPCInteractPoint : Component
{
    /// <summary>Chance, 0 to 1, that a passing NPC stops here.</summary>
    public float InteractionChance;
    /// <summary>An NPC is using the point.</summary>
    public bool IsOccupied;

    /// <summary>Whether a passing NPC should stop here: the point is free and the chance roll succeeds.</summary>
    public bool ShouldIInteract() => !IsOccupied && Random.value <= InteractionChance;
}
