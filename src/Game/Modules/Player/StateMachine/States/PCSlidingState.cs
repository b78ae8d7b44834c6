using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"SLIDING": sliding on the ground. The slide itself is still to come; for now the state hands back at once.</summary>
public class PCSlidingState : PCPendingState
{
    public PCState? ExitTo;
    public bool forcedSlide;
    public PCSlidingState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

}
