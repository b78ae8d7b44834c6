/*
 * Keeps the standing player still, polls for actions and hands over to another state when one is
 * requested. On entry it compares lastMoveInput with the facing and may start a turn in place,
 * which UpdateRotation then carries out while the animator plays the matching clip. UpdateState
 * handles grapple, crouch, attack, dodge and interaction; LateUpdateState leaves for DefaultState
 * on movement input, and UpdateVelocity leaves for InAirState once the ground is no longer stable.
 * Airborne, mantle and interaction states raise movementInputTimer so that the next entry skips
 * the turn.
 */
using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Characters;
using Engine.Mathematics;
using Engine.Physics;

namespace Brenvik.Player.States;

/// <summary>"IDLE": standing, with a turn in place toward a quick new stick direction.</summary>
public class PCIdleState : PCState
{
    public Vector3 lastMoveInput;
    public bool TurnInPlace;
    public bool hasKilledMovement;
    /// <summary>Seconds the player has been out of IDLE.</summary>
    public float movementInputTimer = 12f;

    public PCIdleState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    private static float AngleOrZero(Vector3 a, Vector3 b) => a == Vector3.Zero || b == Vector3.Zero ? 0f : Vector3.Angle(a, b);

    public override void EnterState()
    {
        hasKilledMovement = false;
        // Only a return within 0.3 s may turn in place. TurnInPlace needs no reset here, since
        // ExitState has already cleared it.
        if (movementInputTimer > 0.3f) return;
        var target = VectorMath.Normalized(lastMoveInput);
        var forward = Player.Motor.CharacterForward;
        if (AngleOrZero(forward, target) > 45f)
        {
            TurnInPlace = true;
            TriggerTurnAnimation(target);
        }
        else TurnInPlace = false;
    }

    public void TriggerTurnAnimation(Vector3 target)
    {
        var forward = Player.Motor.CharacterForward;
        string state;
        // Beyond 110° the clip is a turn back, its side taken from the signed angle; below that
        // the cross product decides. Facing +Z with a target of +X gives Y = 1, so "Turn Right".
        if (AngleOrZero(forward, target) > 110f)
            state = Vector3.SignedAngle(forward, lastMoveInput, Vector3.UnitY) >= 0f ? "Turn Back Right" : "Turn Back Left";
        else
            state = Vector3.Cross(forward, target).Y < 0f ? "Turn Left" : "Turn Right";
        Player.Animator?.CrossFade(state, 0.2f, 0);
    }

    public override void ExitState()
    {
        TurnInPlace = false;
        movementInputTimer = 0f;
    }

    public override void UpdateState()
    {
        PCGroundRules.SpeedBlend(Player);
        PCGroundRules.StopInAction(Player);
        if (Player.TryGrapple()) return;
        var input = Player.Input;
        if (input.SlideCrouchRequested) StateMachine.ChangeState(Player.CrouchState);
        if (input.LightAttackRequested || input.HeavyAttackRequested)
        {
            // A heavy attack wins when both buttons are pressed in one frame.
            int n = input.HeavyAttackRequested ? 1 : 0;
            Player.CombatState.UpdateCombo(n, n != 0);
            Player.TryAttack(n);
        }
        if (Player.CombatState.WasDodgeTriggered())
        {
            Player.CombatState.State = CombatSubState.Dodging;
            StateMachine.ChangeState(Player.CombatState);
        }
        Player.TryInteract();
    }

    public override void LateUpdateState()
    {
        if (PCGroundRules.NoMoveInput(Player)) return;
        // Blends the unfinished turn clip into locomotion. This must come before the switch,
        // because ExitState clears TurnInPlace.
        if (TurnInPlace && Player.Animator != null) Player.Animator.CrossFade(Player.Animator.Locomotion, 0.2f, 0);
        StateMachine.ChangeState(Player.DefaultState);
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        if (!TurnInPlace) return;
        // Dropping Y keeps the character upright; a stick direction with no level part leaves the
        // rotation alone.
        var look = VectorMath.Normalized(new Vector3(lastMoveInput.X, 0f, lastMoveInput.Z));
        if (look == Vector3.Zero) return;
        var target = Quaternion.LookRotation(look, Vector3.UnitY);
        currentRotation = Quaternion.Angle(currentRotation, target) < 0.01f ? target
            : Quaternion.RotateTowards(currentRotation, target, Player.Data.TurnInPlaceSpeed * deltaTime);
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        // Speed carried in from the previous state is wiped once per visit, on the first velocity
        // step.
        if (!hasKilledMovement)
        {
            currentVelocity = Vector3.Zero;
            hasKilledMovement = true;
        }
        if (Player.Motor.GroundingStatus.IsStableOnGround)
        {
            if (PCGroundRules.NoMoveInput(Player) && !Player.AnimatorFree && !Player.DefaultState.isRolling) currentVelocity = Vector3.Zero;
            PCGroundRules.GroundMove(Player, ref currentVelocity, Player._moveInputVector, Player._currentMovementSpeed, Player._currentMovementSharpness, deltaTime);
        }
        else
        {
            Player.InAirState.ExitTo = this;
            StateMachine.ChangeState(Player.InAirState);
        }
        PCGroundRules.VelocityAddAndJump(Player, ref currentVelocity, deltaTime);
    }

    public override void BeforeCharacterUpdate(float deltaTime) => PCGroundRules.TargetClearing(Player, deltaTime);

    public override bool IsColliderValidForCollisions(Collider coll) => PCGroundRules.ColliderFilter(Player, coll);

    public override void OnHitByRagdoll(Vector3 force) => PCSharedReactions.HitByRagdoll(Player, force);

    public override void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling)
        => PCSharedReactions.HitReaction(Player, reaction, directionToHit);
}
