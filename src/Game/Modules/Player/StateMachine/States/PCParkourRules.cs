using System.Numerics;
using Brenvik.Core.Game;
using Engine.Characters;
using Engine.Mathematics;
using Engine.Physics;

namespace Brenvik.Player.States;

/// <summary>The animator parameters these states drive.</summary>
internal enum AnimParam { Movement, Direction, YMovement, Blend1, L0IsFree, L1IsFree, Ragdolled }

/// <summary>
/// The small rules the airborne and low-profile states share: capsule sizes, the standing test, the ground move,
/// the collider filters and the angle tests of the collision ragdolls.
/// </summary>

internal static class PCParkourRules
{
    /// <summary>The characters' layer (the player and the NPCs).</summary>
    public const int CharacterLayer = 3;

    public static void SetNormalCapsule(BVKCharacterController c)
        => c.Motor.SetCapsuleDimensions(c.NormaalCapsuleRadius, c.NormalCapsulehieght, c.NormalCapsulehieght * 0.5f);

    /// <summary>The crouch capsule, its centre at <paramref name="centreFactor"/> × its height.</summary>
    public static void SetCrouchCapsule(BVKCharacterController c, float centreFactor = 0.5f)
        => c.Motor.SetCapsuleDimensions(c.Data.Slide_Crouch_raius, c.Data.Slide_Crouch_Height, c.Data.Slide_Crouch_Height * centreFactor);

    /// <summary>
    /// Puts the normal capsule on and counts what it overlaps where the character stands (triggers ignored);
    /// true when something is in the way. The caller puts its own capsule back when it stays low.
    /// </summary>
    public static bool NoRoomToStand(BVKCharacterController c)
    {
        SetNormalCapsule(c);
        return CapsuleOverlaps(c);
    }

    public static bool CapsuleOverlaps(BVKCharacterController c)
    {
        var m = c.Motor;
        return m.CharacterOverlap(m.TransientPosition, m.TransientRotation, c._probedColliders, m.CollidableLayers,
            QueryTriggerInteraction.Ignore) > 0;
    }

    /// <summary>The grounded move: the velocity turned along the ground, blended toward the input at speed s.</summary>
    public static void GroundMove(BVKCharacterController c, ref Vector3 velocity, float speed, float sharpness, float deltaTime)
    {
        var m = c.Motor;
        var normal = m.GroundingStatus.GroundNormal;
        velocity = m.GetDirectionTangentToSurface(velocity, normal) * velocity.Length();
        var target = InputOnPlane(c, normal) * speed;
        velocity += (target - velocity) * Mathf.Clamp01(1f - MathF.Exp(-sharpness * deltaTime));
    }

    /// <summary>The move input turned into the plane with this normal, its length kept.</summary>
    public static Vector3 InputOnPlane(BVKCharacterController c, Vector3 normal)
    {
        var input = c._moveInputVector;
        var right = Vector3.Cross(input, c.Motor.CharacterUp);
        return VectorMath.Normalized(Vector3.Cross(normal, right)) * input.Length();
    }

    /// <summary>Adds the controller's pending velocity once.</summary>
    public static void ConsumeVelocityAdd(BVKCharacterController c, ref Vector3 velocity)
    {
        if (c._internalVelocityAdd.LengthSquared() > 0f)
        {
            velocity += c._internalVelocityAdd;
            c._internalVelocityAdd = Vector3.Zero;
        }
    }

    /// <summary>The common filter: everything collides unless the controller ignores it.</summary>
    public static bool NotIgnored(BVKCharacterController c, Collider coll)
        => c.IgnoredColliders.Count == 0 || !c.IgnoredColliders.Contains(coll);

    /// <summary>True when the collider's rigid body is lighter than the character (pushed aside, never a crash).</summary>
    public static bool IsLighterBody(BVKCharacterController c, Collider coll)
    {
        var rb = coll.attachedRigidbody;
        return rb != null && rb.mass < c.Motor.SimulatedCharacterMass;
    }

    /// <summary>Angle in degrees between two vectors; 0 when either has no length.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return 0f;
        float d = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(d) * (180f / MathF.PI);
    }

    /// <summary>Angle in degrees, in the horizontal plane, between the character's forward and the way to a point.</summary>
    public static float HorizontalAngleTo(KinematicCharacterMotor m, Vector3 point)
    {
        var to = point - m.TransientPosition;
        to.Y = 0f;
        var fwd = m.CharacterForward;
        fwd.Y = 0f;
        return Angle(to, fwd);
    }

    /// <summary>
    /// The air-collision ragdoll test: a wall (normal more than 70° from up) met straight ahead while faster than
    /// the tuning's minimum, not a lighter body.
    /// </summary>
    public static bool IsAirCrash(BVKCharacterController c, Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint)
    {
        var d = c.Data;
        if (c.movementMagnitude <= d.MinMovementForAirCollisionRagdoll) return false;
        if (Angle(hitNormal, c.Motor.CharacterUp) <= 70f) return false;
        if (HorizontalAngleTo(c.Motor, hitPoint) > d.MinAngleForAirCollisionRagdoll) return false;
        return !IsLighterBody(c, hitCollider);
    }

    public static float PlanarSpeed(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Spherical interpolation between two directions by t, normalised.</summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t) => VectorMath.Normalized(VectorMath.Slerp(from, to, t));

    /// <summary>A rotation looking along <paramref name="forward"/> with <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => QuaternionMath.LookRotation(forward, up);

    /// <summary>Turns the character toward the level part of <paramref name="velocity"/> at the air turning rate.</summary>
    public static void TurnAlongVelocity(BVKCharacterController c, Vector3 velocity, ref Quaternion rotation, float deltaTime)
    {
        var planar = new Vector3(velocity.X, 0f, velocity.Z);
        if (planar.LengthSquared() < 1e-10f) return;
        var m = c.Motor;
        var forward = Slerp(m.CharacterForward, planar, 1f - MathF.Exp(-c.Data.AirOrientationSharpness * deltaTime));
        rotation = LookRotation(forward, m.CharacterUp);
    }

    public static void CrossFade(BVKCharacterController c, string? state, float time, int layer)
    {
        if (c.Animator != null && !string.IsNullOrEmpty(state)) c.Animator.CrossFade(state, time, layer);
    }

    public static void SetFloat(BVKCharacterController c, AnimParam parameter, float value, bool instantly)
    {
        var a = c.Animator;
        if (a != null) a.AnimatorFloatUpdate(Hash(a, parameter), value, instantly);
    }

    public static void SetBool(BVKCharacterController c, AnimParam parameter, bool value)
    {
        var a = c.Animator;
        if (a != null) a.AnimatorBoolUpdate(Hash(a, parameter), value);
    }

    /// <summary>The animator bool; false without an animator.</summary>
    public static bool GetBool(BVKCharacterController c, AnimParam parameter)
    {
        var a = c.Animator;
        return a != null && a.AnimatorBool(Hash(a, parameter));
    }

    private static int Hash(AnimatorUpdater a, AnimParam parameter) => parameter switch
    {
        AnimParam.Movement => a.movement,
        AnimParam.Direction => a.direction,
        AnimParam.YMovement => a.yMovement,
        AnimParam.Blend1 => a.blend_1,
        AnimParam.L0IsFree => a.L0_IsFree,
        AnimParam.L1IsFree => a.L1_IsFree,
        _ => a.ragdolled,
    };

    public static void Tutorial(BVKCharacterController c, int value) => c.tutorialEventChannel?.RaiseEvent(value);
}
