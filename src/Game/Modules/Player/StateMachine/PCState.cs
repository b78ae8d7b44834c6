using System.Numerics;
using Engine.Characters;
using Engine.Physics;

namespace Brenvik.Player.StateMachine;

/// <summary>
/// Base of every player state: a plain object owned by the controller. The controller forwards its frame,
/// physics-step and after-frame calls and every kinematic motor callback to the current state; each state
/// overrides what it needs and resets its own fields on entry, since states persist between visits.
/// </summary>
public abstract class PCState
{
    /// <summary>The machine this state belongs to.</summary>
    public PCStateMachine StateMachine;
    /// <summary>The controller this state drives.</summary>
    public BVKCharacterController Player;
    /// <summary>The name announced when this state is entered ("IDLE", "DEFAULT", ...).</summary>
    public string m_stateName;

    protected PCState(PCStateMachine stateMachine, BVKCharacterController player, string stateName)
    {
        StateMachine = stateMachine;
        Player = player;
        m_stateName = stateName;
    }

    public virtual void EnterState() { }
    public virtual void ExitState() { }
    /// <summary>Once per frame.</summary>
    public virtual void UpdateState() { }
    /// <summary>Once per physics step.</summary>
    public virtual void PhysicsUpdateState() { }
    /// <summary>After all frame updates.</summary>
    public virtual void LateUpdateState() { }

    // The kinematic motor's callbacks, one to one (the motor calls the controller, the controller the current state).
    public virtual void AfterCharacterUpdate(float deltaTime) { }
    public virtual void BeforeCharacterUpdate(float deltaTime) { }

    /// <summary>Whether the motor collides with <paramref name="coll"/>; each state gives its own rule.</summary>
    public abstract bool IsColliderValidForCollisions(Collider coll);

    public virtual void OnDiscreteCollisionDetected(Collider hitCollider) { }
    public virtual void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }
    public virtual void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }
    public virtual void PostGroundingUpdate(float deltaTime) { }
    public virtual void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint,
        Vector3 atCharacterPosition, Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport) { }
    /// <summary>Leaves the rotation as it is unless a state turns the character.</summary>
    public virtual void UpdateRotation(ref Quaternion currentRotation, float deltaTime) { }
    /// <summary>Leaves the velocity as it is unless a state moves the character.</summary>
    public virtual void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime) { }

    /// <summary>A ragdoll body hit the character with this force.</summary>
    public virtual void OnHitByRagdoll(Vector3 force) { }

    /// <summary>The character was hit (reaction number, direction to the hit, fling force and chain).</summary>
    public virtual void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling) { }
}
