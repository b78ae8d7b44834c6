/*
 * Selects roaming or fleeing: ragdoll recovery sets it, and Flee cuts point visits short.
 */
namespace Brenvik.NPCs.States;

public enum NPCDefaultSubState
{
    Roam = 0,
    Flee = 1,
}
