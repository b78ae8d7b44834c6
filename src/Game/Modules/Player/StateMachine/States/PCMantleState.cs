using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"MANTLING": climbing onto a ledge. The climb itself is still to come; for now the state hands back at once.</summary>
public class PCMantleState : PCPendingState
{
    /// <summary>Where the climb ends up.</summary>
    public PCState? ExitTo;
    public MantleData MantleData;
    public PCMantleState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

}
