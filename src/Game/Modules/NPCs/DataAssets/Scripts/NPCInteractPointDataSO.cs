using Engine.Core;

namespace Brenvik.NPCs.ScriptableObjects.Scripts;

/// <summary>An activity an NPC plays at an interaction point: its enter and exit animator states (layer 0).</summary>
public class NPCInteractPointDataSO : DataAsset
{
    public string InteractionAnimaState_Enter = "";
    public string InteractionAnimaState_Exit = "";
    /// <summary>Seconds into the activity before the exit may start.</summary>
    public float TimeToCompleteEnterState;
}
