namespace Brenvik.NPCs.ScriptableObjects.Components;

/// <summary>Kind of an NPC attack; carried into the attack data, nothing branches on it.</summary>
public enum BotAttackType
{
    Melee = 0,
    Melee_to_Sequence = 2,
    Special = 3,
}
