using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs.StateMachine;

namespace Brenvik.NPCs.States;

/// <summary>"SEQUENCE": the NPC as the victim of a takedown; the synced animations are still to come.</summary>
public sealed class NPCSequenceState : NPCState
{
    public SequenceVictimState State;
    public SequenceType SequenceType;

    public NPCSequenceState(NPCStateMachine stateMachine, NPCController npc, string stateName) : base(stateMachine, npc, stateName) { }

    public override void EnterState() => Npc.NavMotor.SetCanMove(false);

    public override void ExitState() => State = SequenceVictimState.None;

    /// <summary>The host's cue: play the victim's synced animation.</summary>
    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay)
    {
        State = SequenceVictimState.PerformingAction;
        Npc.Animator.CrossFade(stateName, crossFadeDuration, 0);
    }
}
