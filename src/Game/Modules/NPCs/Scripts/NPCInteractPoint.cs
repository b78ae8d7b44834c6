using Brenvik.NPCs.ScriptableObjects.Scripts;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.Scripts;

/// <summary>
/// A trigger volume where a passing NPC may stop for an activity: it walks to <see cref="NavTarget"/>, plays the
/// activity (on <see cref="SyncJoint"/> when there is one, else where its walk ended, moved by the animation) and
/// walks back onto <see cref="NavTarget"/> before it goes on.
/// </summary>
public sealed class NPCInteractPoint : Component
{
    /// <summary>Where the NPC walks to before the activity and returns to after it; on the navigation mesh.</summary>
    public Transform? NavTarget;
    /// <summary>Where the NPC stands and which way it faces during the activity; none lets the animation move it.</summary>
    public Transform? SyncJoint;
    public NPCInteractPointDataSO? Type;
    /// <summary>Chance, 0 to 1, that a passing NPC stops here.</summary>
    public float InteractionChance;
    /// <summary>Range of the stay, seconds.</summary>
    public float MinInteractionDuration, MaxInteractionDuration;
    /// <summary>An NPC is using the point.</summary>
    public bool IsOccupied;

    /// <summary>The stay drawn for the current visit, seconds.</summary>
    public float InteractionDuration { get; private set; }

    public string InteractionAnimaState_Enter => Type?.InteractionAnimaState_Enter ?? "";
    public string InteractionAnimaState_Exit => Type?.InteractionAnimaState_Exit ?? "";
    public float TimeToCompleteEnterState => Type?.TimeToCompleteEnterState ?? 0f;

    /// <summary>Whether a passing NPC should stop here: the point is free and the chance roll succeeds; a yes draws the stay.</summary>
    public bool ShouldIInteract()
    {
        if (IsOccupied) return false;
        if (Random.value > InteractionChance) return false;
        GenerateInteractionDuration();
        return true;
    }

    public void GenerateInteractionDuration() => InteractionDuration = Random.Range(MinInteractionDuration, MaxInteractionDuration);
}
