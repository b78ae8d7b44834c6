using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"INTERACTION": using an interactable. Interactions are still to come; for now the state hands back at once.</summary>
public class PCInteractionState : PCPendingState
{

    public PCInteractionState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    /// <summary>Stops listening for the end of a customization session.</summary>
    public void UnsubscribeFromSessionFinish(Brenvik.Core.Shared.CustomizationSystem.CustomizationSystemEventChannel channel) { }
}
