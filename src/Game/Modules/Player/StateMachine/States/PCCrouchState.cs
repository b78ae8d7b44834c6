using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"CROUCHING": crouching and sneaking. The crouch itself is still to come; for now the state hands back at once.</summary>
public class PCCrouchState : PCPendingState
{
    public float _slideCoolDown = -1f;
    public PCCrouchState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

}
