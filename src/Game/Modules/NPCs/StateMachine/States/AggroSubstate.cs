/*
 * Selects NPCAggroState's per-frame update and its entry and exit steps.
 */
namespace Brenvik.NPCs.States;

public enum AggroSubstate
{
    Idle = 0,
    Repositioning = 1,
    Attacking = 2,
    Following = 3,
    Reacting = 4,
    Chasing = 5,
    Dodging = 6,
    Stunned = 7,
}
