using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Brenvik.Player.States;

/// <summary>
/// "INAIR": airborne after a jump or a step off an edge. Air control under gravity and drag, the fall
/// animation, jumps within the grace time, the landing-roll window and the landing into "DEFAULT".
/// The airborne moves (tricks, air takedowns, wall runs, mantles, forced slides and crash ragdolls) hook in here.
/// </summary>
public class PCInAirState : PCState
{
    public Vector3 _currentVelocity;
    public AirSubStates State;
    public float fallForce;
    public float fallTime;
    public float slideTime;
    public bool hasPlayedFallAnim;
    public bool DontAutoAnimTransitionToFall;
    public bool ShouldCheckForMantle;
    public bool ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation;
    public float prevYPos, timeSinceLastCheck;
    public int stuckCounter;
    /// <summary>Written by the states that switch here; every landing goes to "DEFAULT".</summary>
    public PCState? ExitTo;

    public PCInAirState(PCStateMachine stateMachine, BVKCharacterController player, string stateName) : base(stateMachine, player, stateName) { }

    public override void EnterState()
    {
        Player.jumpTime = 0f;
        hasPlayedFallAnim = false;
        fallTime = 0f;
        slideTime = 0f;
        Player.IdleState.movementInputTimer = 2f;
        Player.PlayerAudioEventChannel?.OnStartFall?.Invoke(Player.Motor.gameObject);
    }

    public override void UpdateState()
    {
        var p = Player;
        var d = p.Data;
        float dt = Time.deltaTime;
        float k = Math.Clamp(d.Sprint_Walk_Speed * dt, 0f, 1f);
        if (p.IsSprinting())
        {
            p._currentMovementSharpness += (d.SprintMovementSharpness - p._currentMovementSharpness) * k;
            p._currentMovementSpeed += (d.SprintSpeed - p._currentMovementSpeed) * k;
            p._currentOrientationSpeed += (d.SprintOrientationSharpness - p._currentOrientationSpeed) * k;
        }
        else
        {
            p._currentMovementSharpness += (d.StableMovementSharpness - p._currentMovementSharpness) * k;
            p._currentMovementSpeed += (d.BaseMoveSpeed - p._currentMovementSpeed) * Math.Clamp(d.MinAirSpeed * dt, 0f, 1f);
            p._currentOrientationSpeed += (d.OrientationSharpness - p._currentOrientationSpeed) * k;
        }

        if (p.Motor.BaseVelocity.Y <= 0f)
        {
            timeSinceLastCheck += dt;
            if (timeSinceLastCheck >= 0.05f)
            {
                timeSinceLastCheck = 0f;
                float y = p.Motor.transform.position.Y;
                if (MathF.Abs(y - prevYPos) < 0.03f && fallTime > 0.2f)
                {
                    stuckCounter++;
                    if (stuckCounter >= 4)
                    {
                        stuckCounter = 0;
                        prevYPos = y;
                        StateMachine.ChangeState(p.RagdollState);
                        return;
                    }
                }
                else stuckCounter = 0;
                prevYPos = y;
            }
        }
        fallTime += dt;

        var anim = p.Animator;
        if (!hasPlayedFallAnim && fallTime > 0.1f && (p.Motor.BaseVelocity.Y < 0f || ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation))
        {
            if (!DontAutoAnimTransitionToFall && anim != null)
            {
                anim.CrossFade("Face_Air", 0.2f, 2);
                anim.CrossFade(anim.Air, 0.3f, 0);
            }
            hasPlayedFallAnim = true;
        }

        if (p.Input.DodgeRequested)
        {
            p.shouldLandRoll = true;
            p.timeSinceLastDodgeInput = 0.4f - dt;
        }
        else if (p.timeSinceLastDodgeInput <= 0f) p.shouldLandRoll = false;
        else p.timeSinceLastDodgeInput -= dt;

        if (p.Motor.GroundingStatus.IsStableOnGround)
        {
            if (fallTime > 0.2f || p.shouldLandRoll)
            {
                if (fallTime > 1f || p.shouldLandRoll)
                    p.CameraController?.CameraShake(new Vector3(0f, -0.1f, -0.1f), Math.Clamp(p.movementMagnitude / d.SprintSpeed, 0.2f, 1f), 0.3f);
                if (anim != null)
                {
                    anim.AnimatorBoolUpdate(anim.L0_IsFree, false);
                    anim.CrossFade(anim.Landing, 0.15f, 0);
                }
                if (!p.shouldLandRoll) p.PlayerAudioEventChannel?.OnLand?.Invoke(p.Motor.gameObject, 0);
            }
            else if (!DontAutoAnimTransitionToFall && anim != null) anim.CrossFade(anim.Locomotion, 0.3f, 0);
            StateMachine.ChangeState(p.DefaultState);
            return;
        }
        if (anim != null && anim.AnimatorBool(anim.L0_IsFree)) anim.AnimatorFloatUpdate(anim.yMovement, p.Motor.BaseVelocity.Y, false);
    }

    public override void ExitState()
    {
        var p = Player;
        var anim = p.Animator;
        if (anim != null)
        {
            anim.AnimatorFloatUpdate(anim.yMovement, Math.Clamp(p.movementMagnitude, 0f, p.Data.SprintSpeed), true);
            anim.AnimatorFloatUpdate(anim.blend_1, fallForce, true);
        }
        if (p.shouldLandRoll && p.movementMagnitude > 3f)
        {
            p.DefaultState.isRolling = true;
            if (anim != null)
            {
                anim.AnimatorFloatUpdate(anim.yMovement, p.shouldStumble ? 5f : 10f, true);
                anim.AnimatorFloatUpdate(anim.blend_1, p.shouldStumble ? -10f : -15f, true);
            }
        }
        anim?.CrossFade("Face_Land", 0.2f, 2);
        if (p.MantleMotor != null) p.MantleMotor.enabled = true;
        State = AirSubStates.Normal;
        DontAutoAnimTransitionToFall = false;
        ignoreYvelocityCheckBeforeAutoTransitionToFallAnimation = false;
        p.jumpTime = 0f;
    }

    public override void AfterCharacterUpdate(float deltaTime)
    {
        if (_currentVelocity.Y <= -40f) return;
        var p = Player;
        // A jump pressed in the air arms the ledge probe; the press is used up by it.
        if (p._jumpRequested)
        {
            ShouldCheckForMantle = true;
            p._jumpRequested = false;
        }
        if (p._shouldChargeJump && ShouldCheckForMantle && p.MantleMotor != null && p.MantleMotor.enabled)
        {
            var mantle = p.MantleMotor.TryMantle();
            if (mantle.IsValid)
            {
                p.MantleState.ExitTo = p.DefaultState;
                p.MantleState.MantleData = mantle;
                StateMachine.ChangeState(p.MantleState);
            }
        }
    }

    public override bool IsColliderValidForCollisions(Collider coll)
    {
        if (coll.gameObject.layer == 3 && DontAutoAnimTransitionToFall && fallTime < 0.3f) return false;
        return PCGroundRules.ColliderFilter(Player, coll);
    }

    public override void UpdateRotation(ref Quaternion currentRotation, float deltaTime)
    {
        var p = Player;
        var forward = p.Motor.CharacterForward;
        float f = 1f - MathF.Exp(-p.Data.AirOrientationSharpness * deltaTime);
        switch (State)
        {
            case AirSubStates.Restricted:
                if (fallTime > 0.55f && DontAutoAnimTransitionToFall) State = AirSubStates.Normal;
                break;
            case AirSubStates.SlopeJump:
            {
                var flat = BVKCharacterController.SafeNormal(new Vector3(_currentVelocity.X, 0f, _currentVelocity.Z));
                if (flat != Vector3.Zero)
                    currentRotation = Quaternion.LookRotation(BVKCharacterController.SafeNormal(Vector3.SlerpDirection(forward, flat, f)), p.Motor.CharacterUp);
                break;
            }
            default:
                if (p._lookInputVector != Vector3.Zero && !p.Input.TrickModeBeingHeld)
                {
                    var smoothed = BVKCharacterController.SafeNormal(Vector3.SlerpDirection(forward, p._lookInputVector, f));
                    if (smoothed != Vector3.Zero) currentRotation = Quaternion.LookRotation(smoothed, p.Motor.CharacterUp);
                }
                break;
        }
    }

    public override void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        var p = Player;
        var motor = p.Motor;
        if (!motor.GroundingStatus.FoundAnyGround) fallForce = MathF.Max(motor.BaseVelocity.Y, -10f);
        if (motor.GroundingStatus.IsStableOnGround)
        {
            slideTime = 0f;
            PCGroundRules.GroundMove(p, ref currentVelocity, p._moveInputVector, p._currentMovementSpeed, p._currentMovementSharpness, deltaTime);
        }
        PCGroundRules.AirMove(p, ref currentVelocity, deltaTime);
        if (p._internalVelocityAdd.LengthSquared() > 0f)
        {
            currentVelocity += p._internalVelocityAdd;
            p._internalVelocityAdd = Vector3.Zero;
        }
        _currentVelocity = currentVelocity;
        p._jumpedThisFrame = false;
        p._timeSinceJumpRequested += deltaTime;
        if (p._ChargedjumpRequested && p.CanJump())
        {
            var dir = p.CalculateJumpDirection();
            float charge = p.GetNormalizedJumpCharge();
            motor.ForceUnground(0.1f);
            p.ApplyJumpForce(ref currentVelocity, dir, charge);
            p.ResetJumpState();
        }
    }

    public override void OnHitByRagdoll(Vector3 force)
    {
        if (DontAutoAnimTransitionToFall && fallTime < 0.3f) return;
        StateMachine.ChangeState(Player.RagdollState);
        Player.Ragdoller?.AddForce(force, ForceMode.Force, 0.2f);
    }
}
