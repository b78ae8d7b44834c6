/*
 * Drives a character motor in tests by answering its callbacks and logging each one by name in
 * Calls, so a test can check which ran and in what order. Only UpdateVelocity and
 * IsColliderValidForCollisions steer the outcome; the other callbacks just record. A test sets
 * Motor before the first velocity update, because that step reads the motor's grounding state, and
 * may change Input, JumpSpeed and PassThrough between steps.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Characters;

/// <summary>
/// A plain walker for the motor tests: moves at <see cref="Input"/> along the ground when standing, falls with
/// gravity otherwise, jumps once when asked, and writes down every callback it gets.
/// </summary>
internal sealed class MotorTestController : Component, ICharacterController
{
    public KinematicCharacterMotor Motor = null!;
    public Vector3 Input;
    public float JumpSpeed;
    public Collider? PassThrough;
    public readonly List<string> Calls = new();
    public int GroundHits;
    public int AirborneSteps;

    public void UpdateRotation(ref Quaternion currentRotation, float deltaTime) => Calls.Add(nameof(UpdateRotation));

    public void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
    {
        Calls.Add(nameof(UpdateVelocity));
        // Stable ground is ignored while the motor must still leave it; otherwise the walking
        // branch would overwrite the upward speed of a jump just begun.
        if (Motor.GroundingStatus.IsStableOnGround && !Motor.MustUnground())
        {
            float speed = Input.Length();
            // Input is split into direction and speed, so a slope turns the movement without
            // changing the speed asked for: (3, 0, 4) gives speed 5 along (0.6, 0, 0.8). Zero
            // input takes the other branch, since dividing by zero would yield NaN.
            currentVelocity = speed > 0f ? Motor.GetDirectionTangentToSurface(Input / speed, Motor.GroundingStatus.GroundNormal) * speed : Vector3.Zero;
            if (JumpSpeed > 0f)
            {
                Motor.ForceUnground(0.1f);
                currentVelocity += Motor.CharacterUp * JumpSpeed;
                // Clearing the request limits it to one jump; a test sets JumpSpeed again for
                // another.
                JumpSpeed = 0f;
            }
        }
        else
        {
            // Y is kept so steering in the air does not cancel a fall or jump, and zero input
            // keeps the sideways momentum.
            if (Input != Vector3.Zero) currentVelocity = new Vector3(Input.X, currentVelocity.Y, Input.Z);
            currentVelocity += new Vector3(0f, -9.81f, 0f) * deltaTime;
            AirborneSteps++;
        }
    }

    public void BeforeCharacterUpdate(float deltaTime) => Calls.Add(nameof(BeforeCharacterUpdate));
    public void PostGroundingUpdate(float deltaTime) => Calls.Add(nameof(PostGroundingUpdate));
    public void AfterCharacterUpdate(float deltaTime) => Calls.Add(nameof(AfterCharacterUpdate));

    public bool IsColliderValidForCollisions(Collider coll)
    {
        Calls.Add(nameof(IsColliderValidForCollisions));
        return coll != PassThrough;
    }

    public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
    {
        Calls.Add(nameof(OnGroundHit));
        GroundHits++;
    }

    public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
        => Calls.Add(nameof(OnMovementHit));

    public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
        Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport) => Calls.Add(nameof(ProcessHitStabilityReport));

    public void OnDiscreteCollisionDetected(Collider hitCollider) => Calls.Add(nameof(OnDiscreteCollisionDetected));
}
