using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Cameras;

/// <summary>
/// Body of a <see cref="VirtualCamera"/>: stands behind its follow target along the target's rotation, off to a
/// shoulder, and pulls in when level geometry comes between the target and the camera, so the camera never ends
/// up inside a wall. The target's rotation is the look direction (pitch and yaw).
/// </summary>
public sealed class ThirdPersonFollow : Component
{
    /// <summary>From the target to the shoulder, in the target's frame (x is scaled by the side), metres.</summary>
    public Vector3 ShoulderOffset = new(0.5f, 0f, 0f);
    /// <summary>From the shoulder up to the hand the camera hangs from, metres.</summary>
    public float VerticalArmLength;
    /// <summary>0 puts the camera on the left shoulder, 0.5 straight behind, 1 on the right.</summary>
    public float CameraSide = 1f;
    /// <summary>Distance from the hand back to the camera, metres.</summary>
    public float CameraDistance = 2.5f;
    /// <summary>Radius of the sphere the camera keeps clear of obstacles, metres.</summary>
    public float CameraRadius = 0.2f;
    /// <summary>Layers that block the camera.</summary>
    public int CameraCollisionFilter = PhysicsApi.DefaultRaycastLayers;
    /// <summary>Seconds the followed point lags behind the target on each world axis (0: rigid).</summary>
    public Vector3 Damping = Vector3.Zero;
    /// <summary>Seconds to pull in when blocked (0: at once, which keeps the camera out of walls).</summary>
    public float DampingIntoCollision;
    /// <summary>Seconds to ease back out once the way is clear.</summary>
    public float DampingFromCollision = 0.5f;

    private Vector3 _dampedTarget;
    private bool _hasPrevious;
    private float _obstructedDistance = -1f;

    /// <summary>True when the last placement was pulled in by an obstacle.</summary>
    public bool IsObstructed { get; private set; }

    /// <summary>Forgets damping history: the next placement snaps.</summary>
    public void ResetDamping()
    {
        _hasPrevious = false;
        _obstructedDistance = -1f;
    }

    internal void Place(Transform follow, float deltaTime, out Vector3 position, out Quaternion rotation)
    {
        var target = follow.position;
        rotation = follow.rotation;
        if (!_hasPrevious || deltaTime < 0f) _dampedTarget = target;
        else _dampedTarget = new Vector3(
            Approach(_dampedTarget.X, target.X, Damping.X, deltaTime),
            Approach(_dampedTarget.Y, target.Y, Damping.Y, deltaTime),
            Approach(_dampedTarget.Z, target.Z, Damping.Z, deltaTime));
        var root = _dampedTarget;

        float side = Math.Clamp(CameraSide, 0f, 1f) * 2f - 1f;
        var shoulder = root + Vector3.Transform(new Vector3(ShoulderOffset.X * side, ShoulderOffset.Y, ShoulderOffset.Z), rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var hand = shoulder + up * VerticalArmLength;
        hand = Clear(root, hand, CameraRadius);

        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        float wanted = MathF.Max(0f, CameraDistance);
        float free = wanted;
        if (wanted > 0f && PhysicsApi.SphereCast(hand, CameraRadius, back, out var hit, wanted, CameraCollisionFilter, QueryTriggerInteraction.Ignore))
            free = MathF.Max(0f, hit.distance - 0.01f);

        float distance;
        if (free < wanted - 1e-4f)
        {
            IsObstructed = true;
            // pulling in: fast (or at once); never further out than the free distance
            distance = _obstructedDistance < 0f || !_hasPrevious || deltaTime < 0f ? free
                : MathF.Min(free, Approach(_obstructedDistance, free, DampingIntoCollision, deltaTime));
        }
        else
        {
            IsObstructed = false;
            distance = _obstructedDistance < 0f || !_hasPrevious || deltaTime < 0f ? wanted
                : MathF.Min(wanted, Approach(_obstructedDistance, wanted, DampingFromCollision, deltaTime));
        }
        _obstructedDistance = distance >= wanted - 1e-4f ? -1f : distance;
        _hasPrevious = true;
        position = hand + back * distance;
    }

    // Moves from a to b but stops short of anything on the way, keeping the sphere clear.
    private Vector3 Clear(Vector3 a, Vector3 b, float radius)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return b;
        d /= len;
        if (PhysicsApi.SphereCast(a, radius, d, out var hit, len, CameraCollisionFilter, QueryTriggerInteraction.Ignore))
            return a + d * MathF.Max(0f, hit.distance - 0.01f);
        return b;
    }

    private static float Approach(float from, float to, float seconds, float dt)
    {
        if (seconds <= 0f) return to;
        return from + (to - from) * (1f - MathF.Exp(-dt / seconds * 3f));
    }
}
