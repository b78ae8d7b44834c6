using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

public static partial class Physics
{
    /// <summary>Longest distance a query looks (metres); also what "infinite" means.</summary>
    public const float MaxQueryDistance = 100_000f;

    // Rays are exact; sweeps come out of GJK with about 2 mm of noise, so "exactly at the maximum" needs slack.
    private const float RayTolerance = 1e-4f;
    private const float SweepTolerance = 2e-3f;

    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    private static int _qMask;
    private static bool _qTriggers;
    private static Collider? _qIgnore;
    private static Func<Collider, bool>? _qAccept;
    /// <summary>When set, overlaps test these colliders instead of searching the tree.</summary>
    private static OverlapCandidates?[]? _qAmong;
    private static RaycastHit[]? _qBuffer;
    private static int _qCount;
    private static JVector _qOrigin, _qDir;
    private static float _qMax;
    private static bool _qIsRay;
    private static readonly List<IDynamicTreeProxy> _candidates = new();

    private static readonly DynamicTree.RayCastFilterPre _rayPre = static p => p is IColliderShape s && Passes(s.Owner);
    private static readonly DynamicTree.SweepCastFilterPre _sweepPre = static p => p is IColliderShape s && Passes(s.Owner);
    private static readonly DynamicTree.RayCastFilterPost _rayPostSingle = static r => r.Normal.LengthSquared() > 0.5f && Accepts(r.Entity);
    private static readonly DynamicTree.SweepCastFilterPost _sweepPostSingle = static r => r.Normal.LengthSquared() > 0.5f && Accepts(r.Entity);
    private static readonly DynamicTree.RayCastFilterPost _rayPostAll = static r => { Record(r.Entity, r.Lambda, r.Normal, default); return false; };
    private static readonly DynamicTree.SweepCastFilterPost _sweepPostAll = static r => { Record(r.Entity, r.Lambda, -r.Normal, r.PointB); return false; };

    private static bool Passes(Collider c)
        => ((1 << c._layer) & _qMask) != 0 && (_qTriggers || !c.isTrigger) && c != _qIgnore;

    private static bool Accepts(IDynamicTreeProxy? p) => p is IColliderShape s && (_qAccept == null || _qAccept(s.Owner));

    private static void Record(IDynamicTreeProxy? proxy, float lambda, JVector normal, JVector pointB)
    {
        if (proxy is not IColliderShape cs) return;
        var owner = cs.Owner;
        if (lambda > _qMax + (_qIsRay ? RayTolerance : SweepTolerance) || !Accepts(proxy)) return;
        var hit = new RaycastHit { collider = owner };
        if (normal.LengthSquared() < 0.5f)
        {
            // Started overlapping: distance 0, no point, the normal faces back along the cast.
            hit.normal = -(Vector3)_qDir;
        }
        else
        {
            hit.distance = MathF.Min(lambda, _qMax);
            hit.point = _qIsRay ? (Vector3)(_qOrigin + _qDir * lambda) : pointB;
            hit.normal = FaceAgainst(normal, _qDir);
        }
        var buf = _qBuffer!;
        for (int i = 0; i < _qCount; i++)
        {
            if (buf[i].collider != owner) continue;
            if (hit.distance < buf[i].distance) buf[i] = hit;   // several triangles of one mesh: keep the nearest
            return;
        }
        if (_qCount < buf.Length) buf[_qCount++] = hit;
    }

    private static Vector3 FaceAgainst(JVector n, JVector dir)
    {
        Vector3 v = n;
        if (Vector3.Dot(v, dir) > 0f) v = -v;
        float l = v.Length();
        return l > 0f ? v / l : v;
    }

    private static bool Begin(Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out JVector dir, out float dist)
    {
        dir = JVector.Zero;
        dist = 0f;
        if (!PhysicsWorld.HasWorld || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z)) return false;
        float len = direction.Length();
        if (len < 1e-6f) return false;
        dir = direction / len;
        dist = MathF.Min(maxDistance, MaxQueryDistance);
        SetFilter(layerMask, q);
        PhysicsWorld.SyncIfStale();
        return true;
    }

    private static void SetFilter(int layerMask, QueryTriggerInteraction q)
    {
        _qMask = layerMask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _qIgnore = null;
        _qAccept = null;
        _qAmong = null;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- rays ----

    /// <summary>True when a ray hits anything within <paramref name="maxDistance"/> metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit of a ray; a collider the ray starts inside is skipped. A miss leaves <paramref name="hitInfo"/> empty.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!IsFinite(origin) || !Begin(direction, maxDistance, layerMask, queryTriggerInteraction, out var dir, out float dist)) return false;
        JVector o = origin;
        if (!PhysicsWorld.World.DynamicTree.RayCast(o, dir, dist + RayTolerance, _rayPre, _rayPostSingle,
                out var proxy, out var normal, out float lambda) || proxy is not IColliderShape cs) return false;
        hitInfo.collider = cs.Owner;
        hitInfo.distance = MathF.Min(lambda, dist);
        hitInfo.point = o + dir * lambda;
        hitInfo.normal = FaceAgainst(normal, dir);
        return true;
    }

    /// <summary>Every collider a ray passes within <paramref name="maxDistance"/>, into <paramref name="results"/>; returns the count.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !IsFinite(origin) || !Begin(direction, maxDistance, layerMask, queryTriggerInteraction, out var dir, out float dist)) return 0;
        StartAll(results, origin, dir, dist, isRay: true);
        JVector o = origin;
        PhysicsWorld.World.DynamicTree.RayCast(o, dir, dist + RayTolerance, _rayPre, _rayPostAll, out _, out _, out _);
        return EndAll();
    }

    private static void StartAll(RaycastHit[] results, JVector origin, JVector dir, float dist, bool isRay)
    {
        _qBuffer = results;
        _qCount = 0;
        _qOrigin = origin;
        _qDir = dir;
        _qMax = dist;
        _qIsRay = isRay;
    }

    private static int EndAll()
    {
        int n = _qCount;
        _qBuffer = null;
        _qCount = 0;
        return n;
    }

    // ---- sphere and capsule casts ----

    /// <summary>The nearest hit of a sphere of <paramref name="radius"/> swept from <paramref name="origin"/>; overlaps at the start are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CapsuleCast(origin, origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider a swept sphere touches, into <paramref name="results"/> (overlaps at the start at distance 0); returns the count.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => CapsuleCastNonAlloc(origin, origin, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest hit of a capsule swept along <paramref name="direction"/>: <paramref name="point1"/> and
    /// <paramref name="point2"/> are the centres of its two end spheres. Overlaps at the start are skipped.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!ValidShape(point1, point2, radius) || !Begin(direction, maxDistance, layerMask, queryTriggerInteraction, out var dir, out float dist)) return false;
        return SweepSingle(point1, point2, radius, dir, dist, out hitInfo);
    }

    /// <summary>Every collider a swept capsule touches, into <paramref name="results"/> (overlaps at the start at distance 0); returns the count.</summary>
    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !ValidShape(point1, point2, radius)
            || !Begin(direction, maxDistance, layerMask, queryTriggerInteraction, out var dir, out float dist)) return 0;
        StartAll(results, point1, dir, dist, isRay: false);
        Sweep(point1, point2, radius, dir, dist + SweepTolerance, _sweepPostAll, out _, out _, out _, out _);
        return EndAll();
    }

    private static bool ValidShape(Vector3 p1, Vector3 p2, float radius)
        => IsFinite(p1) && IsFinite(p2) && float.IsFinite(radius) && radius >= 0f;

    private static bool SweepSingle(Vector3 p1, Vector3 p2, float radius, JVector dir, float dist, out RaycastHit hitInfo)
    {
        hitInfo = default;
        if (!Sweep(p1, p2, radius, dir, dist + SweepTolerance, _sweepPostSingle, out var proxy, out var pointB, out var normal, out float lambda)
            || proxy is not IColliderShape cs) return false;
        hitInfo.collider = cs.Owner;
        hitInfo.distance = MathF.Min(lambda, dist);
        hitInfo.point = pointB;
        hitInfo.normal = FaceAgainst(-normal, dir);
        return true;
    }

    private static bool Sweep(Vector3 p1, Vector3 p2, float radius, JVector dir, float maxLambda, DynamicTree.SweepCastFilterPost post,
        out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        var tree = PhysicsWorld.World.DynamicTree;
        Vector3 axis = p2 - p1;
        float len = axis.Length();
        JVector centre = (p1 + p2) * 0.5f;
        if (radius <= 0f && len < 1e-6f)
        {
            // A sphere of radius 0 is a ray.
            bool hit = tree.RayCast(centre, dir, maxLambda, _rayPre, post == _sweepPostAll ? _rayPostAllAsSweep : _rayPostSingle,
                out proxy, out normal, out lambda);
            pointB = centre + dir * lambda;
            normal = -normal;
            return hit;
        }
        if (len < 1e-6f)
            return tree.SweepCastSphere(radius, centre, dir, maxLambda, _sweepPre, post, out proxy, out _, out pointB, out normal, out lambda);
        var q = (JQuaternion)RotationFromY(axis / len);
        return tree.SweepCastCapsule(MathF.Max(radius, 1e-4f), len * 0.5f, q, centre, dir, maxLambda, _sweepPre, post,
            out proxy, out _, out pointB, out normal, out lambda);
    }

    private static readonly DynamicTree.RayCastFilterPost _rayPostAllAsSweep = static r =>
    {
        Record(r.Entity, r.Lambda, r.Normal, _qOrigin + _qDir * r.Lambda);
        return false;
    };

    /// <summary>The rotation that turns local +Y onto <paramref name="axis"/> (unit).</summary>
    internal static Quaternion RotationFromY(Vector3 axis)
    {
        float d = Vector3.Dot(Vector3.UnitY, axis);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var c = Vector3.Cross(Vector3.UnitY, axis);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    // ---- overlaps and checks ----

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/>; each appears once; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        return OverlapCapsuleImpl(position, position, radius, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders overlapping a capsule between the end-sphere centres <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        return OverlapCapsuleImpl(point0, point1, radius, results, layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders overlapping a box of <paramref name="halfExtents"/> (half sizes) at <paramref name="center"/>, turned by <paramref name="orientation"/>.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        return OverlapBoxImpl(center, halfExtents, orientation, results, layerMask, queryTriggerInteraction);
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsuleImpl(position, position, radius, null, layerMask, queryTriggerInteraction) > 0;

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapCapsuleImpl(start, end, radius, null, layerMask, queryTriggerInteraction) > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapBoxImpl(center, halfExtents, orientation, null, layerMask, queryTriggerInteraction) > 0;

    private static int OverlapCapsuleImpl(Vector3 p0, Vector3 p1, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction q)
    {
        if (!PhysicsWorld.HasWorld || !ValidShape(p0, p1, radius)) return 0;
        SetFilter(layerMask, q);
        PhysicsWorld.SyncIfStale();
        return OverlapCapsuleFiltered(p0, p1, radius, results);
    }

    /// <summary>Capsule overlap with the filter already set (the motor sets its own ignore and accept rules).</summary>
    private static int OverlapCapsuleFiltered(Vector3 p0, Vector3 p1, float radius, Collider[]? results)
    {
        radius = MathF.Max(radius, 1e-4f);
        Vector3 axis = p1 - p0;
        float len = axis.Length();
        JVector centre = (p0 + p1) * 0.5f;
        var box = new JBoundingBox(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
        _qSegment = true;
        _qSegA = p0;
        _qSegB = p1;
        _qSegRadius = radius;
        try
        {
            if (len < 1e-6f)
            {
                var sphere = SupportPrimitives.CreateSphere(radius);
                return OverlapImpl(sphere, JQuaternion.Identity, centre, box, results);
            }
            var capsule = SupportPrimitives.CreateCapsule(radius, len * 0.5f);
            return OverlapImpl(capsule, (JQuaternion)RotationFromY(axis / len), centre, box, results);
        }
        finally { _qSegment = false; }
    }

    // The capsule (or sphere) being tested in an overlap, as its segment and radius: against another capsule or
    // sphere the exact test is the distance between two segments, far cheaper than the general one.
    private static bool _qSegment;
    private static Vector3 _qSegA, _qSegB;
    private static float _qSegRadius;

    /// <summary>
    /// Whether the query's capsule overlaps <paramref name="shape"/> when that is a capsule or a sphere (possibly
    /// placed off its body's origin); null for other shapes, which take the general test.
    /// </summary>
    private static bool? SegmentOverlap(RigidBodyShape shape, in JQuaternion bodyRotation, in JVector bodyPosition)
    {
        Quaternion rot = bodyRotation;
        Vector3 centre = bodyPosition;
        RigidBodyShape inner = shape;
        if (shape is ColliderOffsetShape off)
        {
            inner = off.OriginalShape;
            centre += Vector3.Transform(off.Translation, rot);
            rot *= off.Rotation;
        }
        float r, half;
        switch (inner)
        {
            case SphereShape sp: r = sp.Radius; half = 0f; break;
            case CapsuleShape cap: r = cap.Radius; half = cap.Length * 0.5f; break;
            default: return null;
        }
        var h = Vector3.Transform(new Vector3(0f, half, 0f), rot);
        float reach = r + _qSegRadius;
        return SegmentDistanceSquared(_qSegA, _qSegB, centre - h, centre + h) <= reach * reach;
    }

    /// <summary>Squared distance between the segments p1-q1 and p2-q2.</summary>
    internal static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float Eps = 1e-12f;
        if (a <= Eps && e <= Eps) return Vector3.Dot(r, r);
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        var gap = p1 + d1 * s - (p2 + d2 * t);
        return Vector3.Dot(gap, gap);
    }

    private static int OverlapBoxImpl(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[]? results, int layerMask, QueryTriggerInteraction q)
    {
        if (!PhysicsWorld.HasWorld || !IsFinite(center) || !IsFinite(halfExtents)) return 0;
        SetFilter(layerMask, q);
        PhysicsWorld.SyncIfStale();
        return OverlapBoxFiltered(center, halfExtents, orientation, results);
    }

    private static int OverlapBoxFiltered(Vector3 center, Vector3 halfExtents, Quaternion orientation, Collider[]? results)
    {
        halfExtents = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var rot = Quaternion.Normalize(orientation);
        if (!float.IsFinite(rot.W)) rot = Quaternion.Identity;
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - ext, center + ext);
        var support = SupportPrimitives.CreateBox(halfExtents);
        return OverlapImpl(support, (JQuaternion)rot, (JVector)center, box, results);
    }

    private static int OverlapImpl<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box, Collider[]? results)
        where T : ISupportMappable
    {
        if (_qAmong != null) return OverlapAmong(support, orientation, position, box, results!);
        _candidates.Clear();
        PhysicsWorld.World.DynamicTree.Query(_candidates, box);
        int count = 0;
        foreach (var p in _candidates)
        {
            if (p is not IColliderShape cs || !Passes(cs.Owner)) continue;
            var owner = cs.Owner;
            // only a collider of several shapes (a mesh) can come up twice
            if (results != null && owner._shapes.Count > 1 && Found(results, owner, count)) continue;
            // the accept rule is a cheap test of the pair; the exact overlap is not
            if (_qAccept != null && !_qAccept(owner)) continue;
            var shape = (RigidBodyShape)p;
            var body = shape.RigidBody;
            JQuaternion bo = body.Orientation;
            JVector bp = body.Position;
            if (!NarrowPhase.Overlap(support, shape, orientation, bo, position, bp)) continue;
            if (results == null) { _candidates.Clear(); return 1; }
            results[count++] = owner;
            if (count == results.Length) break;
        }
        _candidates.Clear();
        return count;
    }

    private static bool Found(Collider[] results, Collider owner, int count)
    {
        for (int i = 0; i < count; i++)
            if (ReferenceEquals(results[i], owner)) return true;
        return false;
    }

    /// <summary>
    /// The overlap test against a short list of colliders instead of the tree: each collider's shapes are tested
    /// by their world boxes, then the accept rule, then exactly. Finds what the tree search finds among them.
    /// </summary>
    private static int OverlapAmong<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox box, Collider[] results)
        where T : ISupportMappable
    {
        var lists = _qAmong!;
        int count = 0;
        for (int l = 0; l < lists.Length && count < results.Length; l++)
        {
            var list = lists[l];
            if (list == null) continue;
            foreach (ref readonly var e in list.Entries())
            {
                ref readonly var eb = ref e.Box;
                if (eb.Min.X > box.Max.X || eb.Max.X < box.Min.X || eb.Min.Y > box.Max.Y || eb.Max.Y < box.Min.Y
                    || eb.Min.Z > box.Max.Z || eb.Max.Z < box.Min.Z) continue;
                var owner = e.Collider;
                if (!Passes(owner)) continue;
                bool accepted = false;
                bool hit = false;
                var shapes = owner._shapes;
                for (int k = 0; k < shapes.Count && !hit; k++)
                {
                    var shape = shapes[k];
                    if (shapes.Count > 1)
                    {
                        var wb = shape.WorldBoundingBox;
                        if (wb.Min.X > box.Max.X || wb.Max.X < box.Min.X || wb.Min.Y > box.Max.Y || wb.Max.Y < box.Min.Y
                            || wb.Min.Z > box.Max.Z || wb.Max.Z < box.Min.Z) continue;
                    }
                    if (!accepted)
                    {
                        if (_qAccept != null && !_qAccept(owner)) break;
                        accepted = true;
                    }
                    var body = shape.RigidBody;
                    JQuaternion bo = body.Orientation;
                    JVector bp = body.Position;
                    hit = (_qSegment ? SegmentOverlap(shape, bo, bp) : null) ?? NarrowPhase.Overlap(support, shape, orientation, bo, position, bp);
                }
                if (!hit) continue;
                results[count++] = owner;
                if (count == results.Length) break;
            }
        }
        return count;
    }
}

public static partial class Physics
{
    /// <summary>
    /// Colliders overlapping <paramref name="c"/>'s own shape (grown by <paramref name="inflate"/> metres), as
    /// simulated now, on <paramref name="layerMask"/>, triggers excluded, <paramref name="c"/> itself excluded.
    /// Triangle meshes have no inside and find nothing.
    /// </summary>
    internal static int OverlapWithCollider(Collider c, float inflate, int layerMask, Func<Collider, bool>? accept, Collider[] results)
        => OverlapWithCollider(c, inflate, layerMask, accept, null, results);

    /// <summary>
    /// <see cref="OverlapWithCollider(Collider, float, int, Func{Collider, bool}?, Collider[])"/> among the colliders
    /// of <paramref name="among"/> only (lists of colliders that may match, such as one layer's), when given, instead
    /// of every collider in the tree.
    /// </summary>
    internal static int OverlapWithCollider(Collider c, float inflate, int layerMask, Func<Collider, bool>? accept,
        OverlapCandidates?[]? among, Collider[] results)
    {
        if (c._body == null || c._shapes.Count == 0) return 0;
        var body = c._body.Body;
        // Colliders other than meshes (which return 0 here) have exactly one shape.
        var s = c._shapes[0];
        JVector pos = body.Position;
        JQuaternion rot = body.Orientation;
        RigidBodyShape inner = s;
        if (s is ColliderOffsetShape off)
        {
            inner = off.OriginalShape;
            pos = pos + JVector.Transform(off.Translation, rot);
            rot = rot * (JQuaternion)off.Rotation;
        }
        Vector3 p = pos;
        Quaternion q = rot;
        _qMask = layerMask;
        _qTriggers = false;
        _qIgnore = c;
        _qAccept = accept;
        _qAmong = among;
        PhysicsWorld.SyncIfStale();
        Vector3 half = Vector3.Transform(Vector3.UnitY, q) * ((inner as CapsuleShape)?.Length * 0.5f ?? 0f);
        int n = inner switch
        {
            SphereShape sp => OverlapCapsuleFiltered(p, p, sp.Radius + inflate, results),
            CapsuleShape cap => OverlapCapsuleFiltered(p - half, p + half, cap.Radius + inflate, results),
            BoxShape box => OverlapBoxFiltered(p, (Vector3)box.Size * 0.5f + new Vector3(inflate), q, results),
            _ => 0,
        };
        _qAccept = null;
        _qAmong = null;
        _qIgnore = null;
        return n;
    }
}
