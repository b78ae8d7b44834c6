using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"RAGDOLL": fallen as a ragdoll. The fall and get-up are still to come; for now the state hands back at once.</summary>
public class PCRagdollState : PCPendingState
{

    public PCRagdollState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

}
