using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// Owns the Jitter world: creates it with the first collider or rigid body, keeps colliders and bodies in step with
/// their transforms, runs the deterministic world step inside each fixed step and hands contacts to
/// <see cref="Contacts"/>. Dropped on <see cref="FrameLoop.Resetting"/>.
/// </summary>
internal static class PhysicsWorld
{
    private static World? _world;
    private static readonly List<PhysicsBody> _bodies = new();
    /// <summary>Beside each body of <see cref="_bodies"/>, what the step does with it before and after (with static geometry, nothing).</summary>
    private static StepRole[] _roles = new StepRole[1024];

    private enum StepRole : byte
    {
        /// <summary>Static geometry (moved, if at all, by its transform between steps): its velocity is always zero.</summary>
        None,
        /// <summary>A motor's capsule: only its velocity before the step is noted.</summary>
        Velocity,
        /// <summary>A rigid body: driven or pushed before the step, its transform written after.</summary>
        Body,
    }
    private static readonly Dictionary<ulong, Collider> _byShapeId = new();
    private static readonly List<Collider> _rebuild = new();
    private static readonly List<Collider> _scratchColliders = new();
    private static readonly Action _stepHook = Step;
    private static readonly Action _contactsHook = Contacts.Run;
    private static long _syncStamp = -1;

    /// <summary>World steps per fixed step (0.02 s is above the 1/60 s the solver is documented for).</summary>
    internal const int SubSteps = 2;

    static PhysicsWorld()
    {
        FrameLoop.Resetting += Reset;
        SceneObject.LayerChanged += OnLayerChanged;
    }

    internal static bool HasWorld => _world != null;

    /// <summary>
    /// Goes up whenever what the contact bookkeeping sorts colliders by may have changed: a body or shape added or
    /// removed, a layer, trigger or exclusion switch, a motion type, a static collider's first move, the collision matrix.
    /// </summary>
    internal static int IndexVersion { get; private set; }

    private static void Reindex() => IndexVersion++;

    internal static IReadOnlyList<PhysicsBody> Bodies => _bodies;

    internal static World World
    {
        get
        {
            if (_world != null) return _world;
            var filter = new LayerFilter();
            _world = new World { SolveMode = SolveMode.Deterministic, BroadPhaseFilter = filter, Gravity = Physics.gravity };
            _world.DynamicTree.Filter = filter.KeepPair;
            FrameLoop.AddHook(FramePhase.FixedPhysics, _stepHook, FrameHookOrder.PhysicsStep);
            FrameLoop.AddHook(FramePhase.FixedContacts, _contactsHook, FrameHookOrder.Contacts);
            return _world;
        }
    }

    internal static Collider? ColliderOf(ulong shapeId) => _byShapeId.GetValueOrDefault(shapeId);

    private static void Reset()
    {
        foreach (var pb in _bodies)
        {
            foreach (var c in pb.Colliders) { c._body = null; c._shapes.Clear(); }
            if (pb.RigidBody != null) pb.RigidBody._body = null;
        }
        _bodies.Clear();
        _byShapeId.Clear();
        _rebuild.Clear();
        _world?.Dispose();
        _world = null;
        _syncStamp = -1;
        Reindex();
        Contacts.Reset();
        Physics.ResetSettings();
    }

    // ---- colliders and bodies ----

    internal static void Add(Collider c)
    {
        if (c._body != null) return;
        var rb = FindRigidBody(c);
        if (rb != null && c.StaticOnly)
        {
            Log.Warning($"MeshCollider '{c.name}' is under rigid body '{rb.name}'; triangle meshes are static only, it is left out of the world.");
            return;
        }
        c._layer = c.gameObject.layer;
        var pb = rb != null ? EnsureBody(rb) : NewStaticBody(c);
        AttachShapes(c, pb);
        if (rb != null) ApplyMass(rb);
    }

    internal static void Remove(Collider c)
    {
        var pb = c._body;
        if (pb == null) return;
        DetachShapes(c);
        if (pb.StaticOwner == c) RemoveBody(pb);
        else if (pb.RigidBody != null) ApplyMass(pb.RigidBody);
    }

    internal static void Rebuild(Collider c)
    {
        Remove(c);
        if (c.isActiveAndEnabled && !c.IsPendingDestroy) Add(c);
    }

    /// <summary>The motor moves its own capsule: give it a kinematic body the transform sync leaves alone.</summary>
    internal static void SetMotorDriven(Collider c, bool driven)
    {
        if (c._motorDriven == driven) return;
        c._motorDriven = driven;
        if (c._body != null) Rebuild(c);
    }

    internal static void AddRigidBody(RigidBody rb)
    {
        EnsureBody(rb);
        // Colliders already in the world under this body (enabled before it) move onto it.
        rb.gameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders.ToArray())
            if (c._body != null && c._body != rb._body && FindRigidBody(c) == rb) Rebuild(c);
    }

    internal static void RemoveRigidBody(RigidBody rb)
    {
        var pb = rb._body;
        if (pb == null) return;
        rb._velocity = pb.Body.Velocity;
        rb._angularVelocity = pb.Body.AngularVelocity;
        var cols = pb.Colliders.ToArray();
        foreach (var c in cols) DetachShapes(c);
        RemoveBody(pb);
        rb._body = null;
        foreach (var c in cols)
            if (c.isActiveAndEnabled && !c.IsPendingDestroy && !c.gameObject.IsPendingDestroy) Add(c);
    }

    private static RigidBody? FindRigidBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody>();
            if (rb != null && rb.enabled && !rb.IsPendingDestroy && !t.gameObject.IsPendingDestroy && t.gameObject.activeInHierarchy) return rb;
        }
        return null;
    }

    private static PhysicsBody EnsureBody(RigidBody rb)
    {
        if (rb._body != null) return rb._body;
        var b = World.CreateRigidBody();
        var t = rb.transform;
        b.Position = t.position;
        b.Orientation = t.rotation;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.useGravity;
        // No linear drag, so forces and impulses give exactly the velocities the game computes with.
        b.Damping = (0f, b.Damping.Item2);
        b.Velocity = rb._velocity;
        b.AngularVelocity = rb._angularVelocity;
        var pb = new PhysicsBody(b, rb, null) { SyncedVersion = t.Version };
        rb._body = pb;
        AddBody(pb);
        return pb;
    }

    private static PhysicsBody NewStaticBody(Collider c)
    {
        var b = World.CreateRigidBody();
        var t = c.transform;
        b.MotionType = c._motorDriven ? MotionType.Kinematic : MotionType.Static;
        b.Position = t.position;
        b.Orientation = t.rotation;
        var pb = new PhysicsBody(b, null, c) { SyncedVersion = t.Version, SyncedScale = t.lossyScale };
        AddBody(pb);
        return pb;
    }

    private static void AddBody(PhysicsBody pb)
    {
        Reindex();
        pb.Index = _bodies.Count;
        _bodies.Add(pb);
        if (_roles.Length < _bodies.Count) Array.Resize(ref _roles, _roles.Length * 2);
        _roles[pb.Index] = pb.RigidBody != null ? StepRole.Body
            : pb.Body.MotionType != MotionType.Static ? StepRole.Velocity : StepRole.None;
    }

    private static void RemoveBody(PhysicsBody pb)
    {
        Reindex();
        _world?.Remove(pb.Body);
        int i = pb.Index;
        if (i >= 0 && i < _bodies.Count && _bodies[i] == pb)
        {
            var last = _bodies[^1];
            _bodies[i] = last;
            _roles[i] = _roles[last.Index];
            last.Index = i;
            _bodies.RemoveAt(_bodies.Count - 1);
        }
        pb.Index = -1;
    }

    private static void AttachShapes(Collider c, PhysicsBody pb)
    {
        var t = c.transform;
        var scale = Vector3.Abs(t.lossyScale);
        var raw = new List<RigidBodyShape>(1);
        c.CreateShapes(scale, raw, out var localOffset);
        Vector3 offset;
        Quaternion rel;
        if (pb.RigidBody == null) { offset = localOffset; rel = Quaternion.Identity; }
        else
        {
            var bt = pb.RigidBody.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            rel = Quaternion.Normalize(inv * t.rotation);
            offset = Vector3.Transform(t.position - bt.position, inv) + Vector3.Transform(localOffset, rel);
        }
        bool wrap = offset.LengthSquared() > 1e-12f || MathF.Abs(MathF.Abs(rel.W) - 1f) > 1e-6f;
        c._shapes.Clear();
        foreach (var s in raw)
            c._shapes.Add(wrap ? new ColliderOffsetShape(c, s, offset, rel) : s);
        if (c._shapes.Count > 0) pb.Body.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in c._shapes) _byShapeId[s.ShapeId] = c;
        pb.Colliders.Add(c);
        c._body = pb;
        Reindex();
    }

    private static void DetachShapes(Collider c)
    {
        var pb = c._body;
        if (pb == null) return;
        foreach (var s in c._shapes) _byShapeId.Remove(s.ShapeId);
        if (pb.StaticOwner != c && c._shapes.Count > 0 && _world != null)
            pb.Body.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        c._shapes.Clear();
        pb.Colliders.Remove(c);
        c._body = null;
        Reindex();
    }

    internal static void ApplyMass(RigidBody rb)
    {
        var pb = rb._body;
        if (pb == null || pb.Body.Shapes.Count == 0) return;
        pb.Body.SetMassInertia(rb.mass);
        pb.Body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Reindex();
    }

    internal static void ApplyMotionType(RigidBody rb)
    {
        var pb = rb._body;
        if (pb == null) return;
        Reindex();
        if (rb.isKinematic)
        {
            pb.Body.MotionType = MotionType.Kinematic;
            pb.Body.Velocity = JVector.Zero;
            pb.Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            ApplyMass(rb);
            pb.Body.MotionType = MotionType.Dynamic;
            pb.Body.SetActivationState(true);
        }
        pb.SyncedVersion = rb.transform.Version;
    }

    // ---- filters ----

    /// <summary>
    /// After a trigger or layer switch: drop the body's contacts so the new rule holds from the next step, and let
    /// the tree pair the collider's shapes anew (pairs the old rule kept out were never made).
    /// </summary>
    internal static void OnFilterChanged(Collider c)
    {
        var pb = c._body;
        if (pb == null || _world == null) return;
        Reindex();
        foreach (var arb in pb.Body.Contacts.ToArray()) _world.Remove(arb);
        RepairShapes(c);
        pb.Body.SetActivationState(true);
    }

    /// <summary>Takes the collider's shapes out of the tree and puts them back, so the tree looks for their pairs again.</summary>
    private static void RepairShapes(Collider c)
    {
        var tree = _world!.DynamicTree;
        foreach (var s in c._shapes)
        {
            bool active = tree.IsActive(s);
            tree.RemoveProxy(s);
            tree.AddProxy(s, active);
        }
    }

    /// <summary>
    /// After the collision matrix or an ignore pair changed: drop every contact the filter now refuses; when the
    /// change lets pairs meet that were kept apart, the tree looks for every pair again.
    /// </summary>
    internal static void RefilterAll(bool allowsMore = false)
    {
        if (_world == null) return;
        Reindex();
        var filter = (LayerFilter)_world.BroadPhaseFilter!;
        if (allowsMore) _world.DynamicTree.Filter = filter.KeepPair; // setting the filter rebuilds the tree's pairs
        var drop = _drop;
        foreach (var pb in _bodies)
        {
            if (pb.Body.MotionType == MotionType.Static) continue;
            foreach (var arb in pb.Body.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                var a = ColliderOf(cd.Key.Key1);
                var b = ColliderOf(cd.Key.Key2);
                if (a == null || b == null || !filter.Allows(a, b)) drop.Add(arb);
            }
        }
        foreach (var arb in drop) _world.Remove(arb);
        drop.Clear();
    }

    private static readonly List<Arbiter> _drop = new();

    /// <summary>Ends the contacts between two colliders (a pair just set apart), from the next step.</summary>
    internal static void DropContacts(Collider a, Collider b)
    {
        if (_world == null || a._body == null || b._body == null) return;
        foreach (var arb in a._body.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            var x = ColliderOf(cd.Key.Key1);
            var y = ColliderOf(cd.Key.Key2);
            if ((x == a && y == b) || (x == b && y == a)) _drop.Add(arb);
        }
        foreach (var arb in _drop) _world.Remove(arb);
        _drop.Clear();
    }

    private static void OnLayerChanged(SceneObject o)
    {
        foreach (var comp in o.Components)
        {
            if (comp is not Collider c || c._body == null) continue;
            c._layer = o.layer;
            OnFilterChanged(c);
        }
    }

    private sealed class LayerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Whether the tree keeps a pair of overlapping shapes for the solver: never two shapes of one body, a
        /// trigger (triggers are found by overlap queries), layers that do not collide or an ignored pair. What a
        /// later switch of trigger, layer or ignore rule lets meet is paired again then (<see cref="OnFilterChanged"/>,
        /// <see cref="RefilterAll"/>). Whether a side moves is left to <see cref="Filter"/>, step by step.
        /// </summary>
        public bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (!World.DefaultDynamicTreeFilter(a, b)) return false;
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            return Allows(sa.Owner, sb.Owner);
        }

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            // Neither side simulated: the solver has nothing to do (kinematic pairs are found by overlap instead).
            if (sa is RigidBodyShape ra && sb is RigidBodyShape rb
                && ra.RigidBody.MotionType != MotionType.Dynamic && rb.RigidBody.MotionType != MotionType.Dynamic) return false;
            return Allows(sa.Owner, sb.Owner);
        }

        public bool Allows(Collider a, Collider b)
            => !a.isTrigger && !b.isTrigger && a.LayersAllow(b) && !Physics.IsPairIgnored(a, b);
    }

    // ---- stepping ----

    /// <summary>Brings static colliders to their transforms; queries call this once per frame and per step.</summary>
    internal static void SyncIfStale()
    {
        long stamp = Time.frameCount * 100_003L + Time.fixedStepCount;
        if (stamp == _syncStamp) return;
        _syncStamp = stamp;
        SyncStatics();
    }

    internal static void SyncStatics()
    {
        if (_world == null) return;
        var roles = _roles;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (roles[i] != StepRole.None) continue;
            var pb = _bodies[i];
            var c = pb.StaticOwner;
            if (c == null || c._motorDriven) continue;
            var t = c.transform;
            if (t.Version == pb.SyncedVersion) continue;
            if (t.lossyScale != pb.SyncedScale) { _rebuild.Add(c); continue; }
            pb.SyncedVersion = t.Version;
            // A parent written with the same pose bumps the version too: only a real move counts.
            if (!PoseDiffers(pb.Body, t.position, t.rotation)) continue;
            Place(pb.Body, t.position, t.rotation);
            if (!pb.Moved) Reindex();
            pb.Moved = true;
        }
        if (_rebuild.Count == 0) return;
        foreach (var c in _rebuild) Rebuild(c);
        _rebuild.Clear();
    }

    /// <summary>
    /// Moves a body to a pose outside the step, as setting the engine's position and then its orientation would (the
    /// body woken for the next step, its tree box refreshed), but refreshing the box once instead of for each.
    /// </summary>
    internal static void Place(JBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Position = position;
        body.Orientation = rotation;
    }

    /// <summary>
    /// Moving a body outside a step leaves its tree box stale; queries need it fresh. A shape still inside the box the
    /// tree keeps for it (a parked body placed where it was) keeps its place in the tree; the tree searches by
    /// those boxes and tests each shape's own, so queries find it all the same.
    /// </summary>
    internal static void RefreshBounds(JBody body)
    {
        var tree = World.DynamicTree;
        foreach (var s in body.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            int node = ((IDynamicTreeProxy)s).NodePtr;
            if (node >= 0 && node < tree.Nodes.Length && tree.Nodes[node].Proxy == s
                && tree.Nodes[node].ExpandedBox.Contains(s.WorldBoundingBox)) continue;
            tree.Update(s);
        }
    }

    private static void Step()
    {
        if (_world == null) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        _world.Gravity = Physics.gravity;
        SyncStatics();
        PreStepBodies(dt);
        float h = dt / SubSteps;
        for (int i = 0; i < SubSteps; i++) _world.Step(h, multiThread: false);
        PostStepBodies();
        _syncStamp = Time.frameCount * 100_003L + Time.fixedStepCount;
    }

    private static void PreStepBodies(float dt)
    {
        var roles = _roles;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (roles[i] == StepRole.None) continue;
            var pb = _bodies[i];
            var b = pb.Body;
            pb.PreStepVelocity = b.Velocity;
            var rb = pb.RigidBody;
            if (rb == null) continue;
            var t = rb.transform;
            bool moved = t.Version != pb.SyncedVersion;
            // a sleeping kinematic body nobody moved stays as it is (a parked ragdoll's bodies)
            if (rb.isKinematic && !moved && !b.IsActive && rb._moveTarget == null && rb._rotateTarget == null) continue;
            if (rb.isKinematic)
            {
                Vector3 pos = rb._moveTarget ?? (moved ? t.position : (Vector3)b.Position);
                Quaternion rot = rb._rotateTarget ?? (moved ? t.rotation : (Quaternion)b.Orientation);
                rb._moveTarget = null;
                rb._rotateTarget = null;
                b.Velocity = (pos - (Vector3)b.Position) / dt;
                b.AngularVelocity = AngularVelocity(b.Orientation, rot, dt);
                pb.PreStepVelocity = b.Velocity;
            }
            else
            {
                if (moved)
                {
                    // Moved by code (a teleport), unless only an ancestor was written with the same pose.
                    if (PoseDiffers(b, t.position, t.rotation))
                    {
                        b.Position = t.position;
                        b.Orientation = t.rotation;
                    }
                    pb.SyncedVersion = t.Version;
                }
                if (rb._hasPendingForce)
                {
                    JVector j = rb._pendingForce * dt;
                    if (j.LengthSquared() > 0f) b.ApplyImpulse(j, true);
                    foreach (var (f, p) in rb._pointForces)
                    {
                        JVector jf = f * dt, jp = p;
                        b.ApplyImpulse(jf, jp, true);
                    }
                    rb._pendingForce = Vector3.Zero;
                    rb._pointForces.Clear();
                    rb._hasPendingForce = false;
                }
            }
        }
    }

    private static void PostStepBodies()
    {
        var roles = _roles;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (roles[i] != StepRole.Body) continue;
            var pb = _bodies[i];
            var rb = pb.RigidBody;
            if (rb == null) continue;
            var t = rb.transform;
            bool active = pb.Body.IsActive;
            // a sleeping kinematic body whose transform nobody wrote is where its transform is already
            if (active || (rb.isKinematic && t.Version != pb.SyncedVersion)) t.SetPositionAndRotation(pb.Body.Position, pb.Body.Orientation);
            pb.SyncedVersion = t.Version;
        }
    }

    internal static bool PoseDiffers(JBody b, Vector3 position, Quaternion rotation)
    {
        if (Vector3.DistanceSquared(b.Position, position) > 1e-10f) return true;
        return MathF.Abs(Quaternion.Dot(b.Orientation, rotation)) < 1f - 1e-7f;
    }

    internal static JVector AngularVelocity(JQuaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - w * w));
        if (angle < 1e-6f || s < 1e-6f) return JVector.Zero;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return axis * (angle / dt);
    }
}
