using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"SEQUENCE": a takedown, throw or launch shared with another character. Sequences are still to come; for now the state hands back at once.</summary>
public class PCSequenceState : PCPendingState
{
    public SequenceType SequenceType;
    public SequenceVictimState State;
    public PCSequenceState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    public override void ExitState() => State = SequenceVictimState.None;

    public void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay)
        => Player.Animator?.CrossFade(stateName, crossFadeDuration, 0);
}
