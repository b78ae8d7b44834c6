using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;

namespace Brenvik.Player.States;

/// <summary>"VAULTING": vaulting an obstacle. The vault itself is still to come; for now the state hands back at once.</summary>
public class PCVaultState : PCPendingState
{
    public VaultData VaultData;
    public bool isVaultLaunch;
    public PCVaultState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    public override void ExitState() => isVaultLaunch = false;
}
