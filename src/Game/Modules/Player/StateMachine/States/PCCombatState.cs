using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"COMBAT": fighting. Combat is still to come; for now the state hands back at once and no dodge or attack starts.</summary>
public class PCCombatState : PCPendingState
{
    public int bufferedInput = -1, latestInput = -1;
    public CombatSubState SubState = CombatSubState.Roaming;
    /// <summary>Seconds left in which the recorded attack can be dodged.</summary>
    public float dodgeWindow;
    public PCCombatState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    public void UpdateCombo(int input, bool heavy) => latestInput = input;

    /// <summary>Whether a dodge should start now. No dodge exists yet.</summary>
    public bool WasDodgeTriggered() => false;

    public void NotifyAttack(float window, IAttacker attacker)
    {
        if (dodgeWindow > 0f && Player.AttackerToDodge != null) Player.SecondAttackerToDodge = attacker;
        else Player.AttackerToDodge = attacker;
        dodgeWindow = window;
    }
}
