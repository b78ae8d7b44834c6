using Brenvik.NPCs.StateMachine;

namespace Brenvik.NPCs.States;

public enum ReactionType
{
    RootMotion = 0,
    Blended = 1,
}

/// <summary>"REACTION": a short bump reaction. For now the NPC walks on and is back in "DEFAULT" at its next update.</summary>
public sealed class NPCReactionState : NPCState
{
    /// <summary>Set by DEFAULT before the change.</summary>
    public ReactionType State;
    /// <summary>Seconds since the last path request.</summary>
    public float timer;

    public NPCReactionState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState() => Npc.pathCalculationTimer = 0f;

    public override void UpdateState() => StateMachine.ChangeState(Npc.DefaultState);
}
