using Brenvik.Core.Shared;
using Brenvik.NPCs.StateMachine;

namespace Brenvik.NPCs.States;

/// <summary>"RAGDOLL": the NPC lies as a ragdoll with its agent stopped; getting up and dying are still to come.</summary>
public sealed class NPCRagdollState : NPCState
{
    public float ragdollTime;
    public bool isDead;
    public bool hasSetUpDeath;

    public NPCRagdollState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState()
    {
        Npc.Ragdoller.Interuptable = false;
        Npc.Ragdoller.StartRagdoll(default);
        Npc.NavMotor.SetCanMove(false);
        Npc.NavMotor.SetAgentUpdatePosition(false);
        ragdollTime = 0f;
        Npc.TargetState = TargetState.Fallen;
        Npc.CharacterEventBus.InvokeFallDown(Npc);
    }

    public override void ExitState()
    {
        Npc.SequenceState.State = SequenceVictimState.None;
        Npc.Ragdoller.Interuptable = true;
        Npc.NavMotor.SetCanMove(true);
        Npc.NavMotor.SetAgentUpdatePosition(true);
        Npc.TargetState = TargetState.Default;
    }
}
