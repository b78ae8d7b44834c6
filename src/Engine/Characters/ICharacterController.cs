using System.Numerics;
using Engine.Physics;

namespace Engine.Characters;

/// <summary>
/// The object a <see cref="KinematicCharacterMotor"/> asks what to do. Each physics step the motor calls, in this
/// order: <see cref="BeforeCharacterUpdate"/>, its ground probe (<see cref="ProcessHitStabilityReport"/> and
/// <see cref="OnGroundHit"/> for the ground found), <see cref="PostGroundingUpdate"/>, <see cref="UpdateRotation"/>,
/// <see cref="UpdateVelocity"/>, the sweep-and-slide (<see cref="IsColliderValidForCollisions"/> for colliders in
/// the way, then <see cref="ProcessHitStabilityReport"/> and <see cref="OnMovementHit"/> for each one met),
/// <see cref="OnDiscreteCollisionDetected"/> for each overlap pushed out of, then <see cref="AfterCharacterUpdate"/>.
/// </summary>
public interface ICharacterController
{
    /// <summary>Set the rotation the character should have at the end of this step.</summary>
    void UpdateRotation(ref Quaternion currentRotation, float deltaTime);

    /// <summary>Set the velocity (m/s) the character should move with in this step. Gravity is the controller's job.</summary>
    void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime);

    void BeforeCharacterUpdate(float deltaTime);
    void PostGroundingUpdate(float deltaTime);
    void AfterCharacterUpdate(float deltaTime);

    /// <summary>False makes the motor pass through this collider. Called from inside the motor's sweeps: keep it a
    /// plain test (a list lookup), never a physics query.</summary>
    bool IsColliderValidForCollisions(Collider coll);

    void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport);
    void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport);

    /// <summary>Called before the motor acts on a hit's stability; may change <see cref="HitStabilityReport.IsStable"/>.</summary>
    void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
        Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport);

    /// <summary>The motor found itself overlapping <paramref name="hitCollider"/> and pushed itself out.</summary>
    void OnDiscreteCollisionDetected(Collider hitCollider);
}

/// <summary>How the motor judges one surface it touched.</summary>
public struct HitStabilityReport
{
    /// <summary>The surface can be stood on (slope within <see cref="KinematicCharacterMotor.MaxStableSlopeAngle"/>).</summary>
    public bool IsStable;
    /// <summary>The hit was the edge of a step the motor can climb.</summary>
    public bool ValidStepDetected;
    /// <summary>The normal of the face beyond an edge, when the hit was an edge and that face was found.</summary>
    public Vector3 OuterNormal;
}

/// <summary>What the ground probe found under the character this step.</summary>
public struct CharacterGroundingReport
{
    /// <summary>Any surface is under the feet (also a slope too steep to stand on).</summary>
    public bool FoundAnyGround;
    /// <summary>The feet are on ground the character can stand on.</summary>
    public bool IsStableOnGround;
    /// <summary>Snapping was prevented (forced ungrounding).</summary>
    public bool SnappingPrevented;
    public Vector3 GroundNormal;
    public Vector3 GroundPoint;
    public Collider? GroundCollider;
}

/// <summary>A saved motor state, for <see cref="KinematicCharacterMotor.ApplyState"/>.</summary>
public struct KinematicCharacterMotorState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 BaseVelocity;
    public float MustUngroundTime;
    public CharacterGroundingReport GroundingStatus;
    public RigidBody? AttachedRigidbody;
}
