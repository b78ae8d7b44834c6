using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Physics;

namespace Brenvik.Player.States;

/// <summary>
/// Base of the states whose moves are not in the game yet: entering one stops the character where it stands
/// and hands it back to "DEFAULT" (or "INAIR" off the ground) at the next frame, so no input can strand the
/// player in a move that does nothing.
/// </summary>
public abstract class PCPendingState : PCState
{
    protected PCPendingState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    public override void UpdateState()
    {
        if (Player.Motor.GroundingStatus.IsStableOnGround) StateMachine.ChangeState(Player.DefaultState);
        else StateMachine.ChangeState(Player.InAirState);
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        if (Player.Motor.GroundingStatus.IsStableOnGround)
            PCGroundRules.GroundMove(Player, ref currentVelocity, Vector3.Zero, 0f, Player._currentMovementSharpness, deltaTime);
        else currentVelocity += Player.Data.Gravity * deltaTime;
    }

    public override bool IsColliderValidForCollisions(Collider coll) => PCGroundRules.ColliderFilter(Player, coll);
}
