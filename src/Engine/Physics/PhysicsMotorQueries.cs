using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>What the character motor's own queries see: its layers, never triggers, never itself, and its accept rule.</summary>
internal readonly record struct MotorFilter(Collider? Self, int Mask, Func<Collider, bool>? Accept);

/// <summary>One overlap the motor must push itself out of: move the capsule along <see cref="Direction"/> by <see cref="Depth"/>.</summary>
internal readonly record struct Penetration(Collider Collider, Vector3 Direction, float Depth);

public static partial class Physics
{
    private static readonly DynamicTree.SweepCastFilterPost _sweepPostMotor = static r => Accepts(r.Entity);
    private static readonly DynamicTree.RayCastFilterPost _rayPostMotor = static r => r.Normal.LengthSquared() > 0.5f && Accepts(r.Entity);

    private static bool BeginMotor(in MotorFilter f)
    {
        if (!PhysicsWorld.HasWorld) return false;
        _qMask = f.Mask;
        _qTriggers = false;
        _qIgnore = f.Self;
        _qAccept = f.Accept;
        PhysicsWorld.SyncIfStale();
        return true;
    }

    private static void EndMotor()
    {
        _qIgnore = null;
        _qAccept = null;
    }

    /// <summary>
    /// A capsule sweep for the motor (unit direction). Unlike the public casts it reports a collider overlapped at
    /// the start, with <paramref name="startedInside"/> set, so the motor can push itself out.
    /// </summary>
    internal static bool MotorCapsuleSweep(in MotorFilter f, Vector3 p1, Vector3 p2, float radius, Vector3 dir, float dist,
        out RaycastHit hit, out bool startedInside)
    {
        hit = default;
        startedInside = false;
        if (!BeginMotor(f)) return false;
        try
        {
            if (!Sweep(p1, p2, radius, dir, dist, _sweepPostMotor, out var proxy, out var pointB, out var normal, out float lambda)
                || proxy is not IColliderShape cs) return false;
            hit.collider = cs.Owner;
            if (normal.LengthSquared() < 0.5f) { startedInside = true; return true; }
            hit.distance = lambda;
            hit.point = pointB;
            hit.normal = FaceAgainst(-normal, dir);
            return true;
        }
        finally { EndMotor(); }
    }

    internal static bool MotorRaycast(in MotorFilter f, Vector3 origin, Vector3 dir, float dist, out RaycastHit hit)
    {
        hit = default;
        if (!BeginMotor(f)) return false;
        try
        {
            JVector o = origin, d = dir;
            if (!PhysicsWorld.World.DynamicTree.RayCast(o, d, dist, _rayPre, _rayPostMotor, out var proxy, out var normal, out float lambda)
                || proxy is not IColliderShape cs) return false;
            hit.collider = cs.Owner;
            hit.distance = lambda;
            hit.point = o + d * lambda;
            hit.normal = FaceAgainst(normal, d);
            return true;
        }
        finally { EndMotor(); }
    }

    internal static int MotorOverlapCapsule(in MotorFilter f, bool hitTriggers, Vector3 p1, Vector3 p2, float radius, Collider[] results)
    {
        if (results.Length == 0 || !BeginMotor(f)) return 0;
        _qTriggers = hitTriggers;
        try { return OverlapCapsuleFiltered(p1, p2, radius, results); }
        finally { EndMotor(); }
    }

    /// <summary>Every shape the capsule overlaps, with the push that gets it out, into <paramref name="results"/>.</summary>
    internal static int MotorPenetrations(in MotorFilter f, Vector3 p1, Vector3 p2, float radius, Penetration[] results)
    {
        if (!BeginMotor(f)) return 0;
        try
        {
            radius = MathF.Max(radius, 1e-4f);
            Vector3 axis = p2 - p1;
            float len = axis.Length();
            JVector centre = (p1 + p2) * 0.5f;
            var q = len < 1e-6f ? JQuaternion.Identity : (JQuaternion)RotationFromY(axis / len);
            var capsule = SupportPrimitives.CreateCapsule(radius, MathF.Max(len * 0.5f, 1e-5f));
            var box = new JBoundingBox(Vector3.Min(p1, p2) - new Vector3(radius), Vector3.Max(p1, p2) + new Vector3(radius));
            _candidates.Clear();
            PhysicsWorld.World.DynamicTree.Query(_candidates, box);
            int count = 0;
            foreach (var p in _candidates)
            {
                if (count == results.Length) break;
                if (p is not IColliderShape cs || !Passes(cs.Owner)) continue;
                var shape = (RigidBodyShape)p;
                var body = shape.RigidBody;
                JQuaternion bo = body.Orientation;
                JVector bp = body.Position;
                // The cheap test first: most candidates (the ground under the feet) only touch the box.
                if (!NarrowPhase.Overlap(capsule, shape, q, bo, centre, bp)) continue;
                if (!NarrowPhase.Collision(capsule, shape, q, bo, centre, bp, out _, out _, out var normal, out float pen) || pen <= 0f) continue;
                if (_qAccept != null && !_qAccept(cs.Owner)) continue;
                // The normal points from the capsule toward the obstacle: the way out is against it.
                Vector3 n = normal;
                float l = n.Length();
                if (l < 1e-6f) continue;
                results[count++] = new Penetration(cs.Owner, -n / l, pen);
            }
            _candidates.Clear();
            return count;
        }
        finally { EndMotor(); }
    }
}
