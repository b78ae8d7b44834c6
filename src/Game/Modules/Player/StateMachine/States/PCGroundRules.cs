using System.Numerics;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Brenvik.Player.States;

/// <summary>
/// The rules the grounded states share: the speed blend, the stop-in-action rule, the ground move, the velocity
/// add and jump at the end of a velocity step, target clearing and the collider filter.
/// </summary>
public static class PCGroundRules
{
    private static float Blend(float a, float b, float rate) => a + (b - a) * Math.Clamp(rate * Time.deltaTime, 0f, 1f);

    /// <summary>Moves speed, sharpness and turn rate toward sprint, walk or run values; then the locomotion parameters and the camera distance.</summary>
    public static void SpeedBlend(BVKCharacterController p)
    {
        var d = p.Data;
        bool stable = p.Motor.GroundingStatus.IsStableOnGround;
        float groundRate = stable ? d.MinAirSpeed : d.Sprint_Walk_Speed;
        if (p.IsSprinting() && !p.Input.WalkBeingHeld)
        {
            p._currentMovementSharpness = Blend(p._currentMovementSharpness, d.SprintMovementSharpness, d.Sprint_Walk_Speed);
            p._currentMovementSpeed = Blend(p._currentMovementSpeed, d.SprintSpeed, d.Sprint_Walk_Speed);
            p._currentOrientationSpeed = Blend(p._currentOrientationSpeed, d.SprintOrientationSharpness, d.Sprint_Walk_Speed);
        }
        else if (p.Input.WalkBeingHeld)
        {
            p._currentMovementSharpness = Blend(p._currentMovementSharpness, d.StableMovementSharpness, d.Sprint_Walk_Speed);
            p._currentMovementSpeed = Blend(p._currentMovementSpeed, d.WalkSpeed, groundRate);
            p._currentOrientationSpeed = Blend(p._currentOrientationSpeed, 3f, d.Sprint_Walk_Speed);
        }
        else
        {
            p._currentMovementSharpness = Blend(p._currentMovementSharpness, d.StableMovementSharpness, d.Sprint_Walk_Speed);
            p._currentMovementSpeed = Blend(p._currentMovementSpeed, d.BaseMoveSpeed, groundRate);
            p._currentOrientationSpeed = Blend(p._currentOrientationSpeed, d.OrientationSharpness, d.Sprint_Walk_Speed);
        }
        p.DefaultAnimation();
        // With targets around, the fight's camera distance stays.
        if (!AreTargetsAvailable(p)) p.HandleCameraDistance();
    }

    public static bool NoMoveInput(BVKCharacterController p) => p._moveInputVector.LengthSquared() < 1e-10f;

    public static bool InputAgainstVelocity(BVKCharacterController p)
    {
        var v = VectorMath.Normalized(p.Motor.BaseVelocity);
        return Vector3.Dot(p._moveInputVector, v) < -0.5f;
    }

    /// <summary>While an action plays on stable ground with the stick released or reversed, its speed parameter eases to 0.</summary>
    public static void StopInAction(BVKCharacterController p)
    {
        if (p.Motor.GroundingStatus.IsStableOnGround && (InputAgainstVelocity(p) || NoMoveInput(p)) && !p.AnimatorFree && !p.DefaultState.isRolling)
            p.Animator?.AnimatorFloatUpdate(p.Animator.yMovement, 0f, false);
    }

    public static void GroundMove(BVKCharacterController p, ref Vector3 velocity, Vector3 input, float speed, float sharpness, float deltaTime)
    {
        var motor = p.Motor;
        var normal = motor.GroundingStatus.GroundNormal;
        velocity = motor.GetDirectionTangentToSurface(velocity, normal) * velocity.Length();
        var right = Vector3.Cross(input, motor.CharacterUp);
        var reoriented = VectorMath.Normalized(Vector3.Cross(normal, right)) * input.Length();
        var target = reoriented * speed;
        velocity += (target - velocity) * Math.Clamp(1f - MathF.Exp(-sharpness * deltaTime), 0f, 1f);
    }

    public static void AirMove(BVKCharacterController p, ref Vector3 velocity, float deltaTime)
    {
        var d = p.Data;
        var motor = p.Motor;
        var up = motor.CharacterUp;
        if (p._moveInputVector.LengthSquared() > 0f)
        {
            var added = p._moveInputVector * d.AirAccelerationSpeed * deltaTime;
            var planar = velocity - up * Vector3.Dot(velocity, up);
            if (planar.Length() < d.MaxAirMoveSpeed)
            {
                var capped = planar + added;
                if (capped.Length() > d.MaxAirMoveSpeed) capped = Vector3.Normalize(capped) * d.MaxAirMoveSpeed;
                added = capped - planar;
            }
            else if (Vector3.Dot(planar, added) > 0f)
            {
                var n = VectorMath.Normalized(planar);
                added -= n * Vector3.Dot(added, n);
            }
            if (motor.GroundingStatus.FoundAnyGround && Vector3.Dot(velocity + added, added) > 0f)
            {
                var obstruction = VectorMath.Normalized(Vector3.Cross(Vector3.Cross(up, motor.GroundingStatus.GroundNormal), up));
                added -= obstruction * Vector3.Dot(added, obstruction);
            }
            velocity += added;
        }
        velocity += d.Gravity * deltaTime;
        velocity *= 1f / (1f + d.Drag * deltaTime);
    }

    /// <summary>End of every grounded velocity step: the queued velocity add, then the charged jump.</summary>
    public static void VelocityAddAndJump(BVKCharacterController p, ref Vector3 velocity, float deltaTime)
    {
        PCParkourRules.ConsumeVelocityAdd(p, ref velocity);
        p.TryChargedJump(ref velocity, deltaTime);
    }

    public static bool AreTargetsAvailable(BVKCharacterController p) => p.CombatTargetMotor != null && p.CombatTargetMotor.AreTargetsAvailable();

    /// <summary>The targets of the last fight are forgotten after 3 s without fighting.</summary>
    public static void TargetClearing(BVKCharacterController p, float deltaTime)
    {
        p.timePastWithoutFighting += deltaTime;
        if (p.timePastWithoutFighting > 3f && AreTargetsAvailable(p)) p.CombatTargetMotor!.ClearTargets();
    }

    public static bool ColliderFilter(BVKCharacterController p, Collider coll) => PCParkourRules.NotIgnored(p, coll);
}
