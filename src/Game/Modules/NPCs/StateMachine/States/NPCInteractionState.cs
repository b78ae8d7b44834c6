using Brenvik.Core.Shared;
using Brenvik.NPCs.Scripts;
using Brenvik.NPCs.StateMachine;

namespace Brenvik.NPCs.States;

public enum InteractionType
{
    Default = 0,
    ObserveTarget = 1,
}

/// <summary>"INTERACTION": visiting an interaction point or watching a target; for now the NPC walks on at its next update.</summary>
public sealed class NPCInteractionState : NPCState
{
    /// <summary>Seconds a dead character is watched.</summary>
    public float WatchCorpseTime;
    /// <summary>Seconds a fight is watched.</summary>
    public float WatchFightTime;
    /// <summary>Set by the controller before the change: the point being visited.</summary>
    public NPCInteractPoint? Interaction;
    /// <summary>Set by the controller before the change: the character to watch.</summary>
    public ITarget? TargetToObserve;
    public InteractionType InteractionType;
    /// <summary>A watch request that arrived during a point visit.</summary>
    public InteractionType quedInteractiontypeChange;

    public NPCInteractionState(NPCStateMachine stateMachine, NPCController npc, string stateName, float watchCorpseTime, float watchFightTime)
        : base(stateMachine, npc, stateName)
    {
        WatchCorpseTime = watchCorpseTime;
        WatchFightTime = watchFightTime;
    }

    public override void ExitState()
    {
        if (Interaction != null) Interaction.IsOccupied = false;
        Interaction = null;
        InteractionType = InteractionType.Default;
        quedInteractiontypeChange = InteractionType.Default;
        TargetToObserve = null;
    }

    public override void UpdateState() => StateMachine.ChangeState(Npc.DefaultState);
}
