using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"TRICKING": an air trick. Tricks are still to come; for now the state hands back at once.</summary>
public class PCTrickState : PCPendingState
{

    public PCTrickState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

}
