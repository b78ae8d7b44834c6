using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Cloth;

/// <summary>A collider that cloth particles are pushed out of (not part of the physics world).</summary>
public abstract class ClothCollider : Component
{
    /// <summary>Centre in the object's frame, metres.</summary>
    public Vector3 center;
    public float radius = 0.1f;

    /// <summary>Pushes <paramref name="point"/> (world) out of the collider, with <paramref name="margin"/> metres to spare.</summary>
    internal abstract Vector3 PushOut(Vector3 point, float margin);
}

/// <summary>A sphere for cloth to collide with.</summary>
public sealed class ClothSphereCollider : ClothCollider
{
    internal override Vector3 PushOut(Vector3 point, float margin)
    {
        var c = transform.TransformPoint(center);
        float r = radius * MaxScale(transform) + margin;
        var d = point - c;
        float len = d.Length();
        if (len >= r || len < 1e-6f) return point;
        return c + d * (r / len);
    }

    internal static float MaxScale(Transform t)
    {
        var s = t.lossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}

/// <summary>A capsule for cloth to collide with: <see cref="height"/> end to end along the object's <see cref="axis"/>.</summary>
public sealed class ClothCapsuleCollider : ClothCollider
{
    public float height = 0.4f;
    /// <summary>0 x, 1 y, 2 z (object frame).</summary>
    public int axis = 1;

    internal override Vector3 PushOut(Vector3 point, float margin)
    {
        var dir = axis switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float scale = ClothSphereCollider.MaxScale(transform);
        float r = radius * scale;
        float half = MathF.Max(0f, height * 0.5f * scale - r);
        var c = transform.TransformPoint(center);
        var a = transform.TransformDirection(dir);
        float t = Math.Clamp(Vector3.Dot(point - c, a), -half, half);
        var nearest = c + a * t;
        var d = point - nearest;
        float len = d.Length();
        float rr = r + margin;
        if (len >= rr || len < 1e-6f) return point;
        return nearest + d * (rr / len);
    }
}

/// <summary>
/// Position-based cloth for skinned pieces: each particle is a bone of the piece that hangs from an anchor
/// (the bone it is weighted from), kept at its rest distance (unless it does not <see cref="hangs"/>: a jiggle),
/// pulled back toward its animated rest place by its pin weight (1 follows the animation, 0 swings freely), under
/// <see cref="externalAcceleration"/>, pushed out of the colliders in <see cref="colliders"/> and held within
/// <see cref="maxOffset"/> of its rest place. It runs once per physics step after the physics world; a step costs a few vector
/// operations per particle and collider and allocates nothing.
/// </summary>
public sealed class Cloth : Component
{
    /// <summary>One simulated bone.</summary>
    public sealed class Particle
    {
        public required Transform Bone;
        public required Transform Anchor;
        /// <summary>The bone's rest place in the anchor's frame.</summary>
        public Vector3 RestLocal;
        /// <summary>0 free … 1 pinned to the animation.</summary>
        public float Pin;
        internal Vector3 Position, Previous, PreviousTarget;
        internal bool Started;
    }

    private static readonly List<Cloth> _active = new();
    private static readonly Action _stepAll = StepAll;
    private static bool _hooked;
    private readonly List<ClothCollider> _colliders = new();

    static Cloth() => FrameLoop.Resetting += _active.Clear;

    public readonly List<Particle> particles = new();
    /// <summary>Metres per second squared, world frame.</summary>
    public Vector3 externalAcceleration = new(0f, -9.81f, 0f);
    /// <summary>Share of the velocity lost per step, 0 to 1.</summary>
    public float damping = 0.08f;
    /// <summary>Distance kept from colliders, metres.</summary>
    public float collisionMargin = 0.02f;
    /// <summary>
    /// Whether <see cref="damping"/> works on a particle's motion against its animated rest place (a jiggle: it
    /// keeps up with a body running at any speed and sways only when the body speeds up, slows or turns) rather
    /// than on its motion through the world (cloth, which trails in the air).
    /// </summary>
    public bool dampRelativeToRest;
    /// <summary>
    /// The farthest a particle strays from its rest place, metres: past it (a character put somewhere else, a
    /// hard stop) it is held at that distance and its sway dropped.
    /// </summary>
    public float maxOffset = float.PositiveInfinity;
    /// <summary>Whether particles keep their rest distance from their anchors (cloth hangs; a jiggle springs every way).</summary>
    public bool hangs = true;

    /// <summary>The colliders the particles are pushed out of (a copy; assign to replace).</summary>
    public ClothCollider[] colliders
    {
        get => _colliders.ToArray();
        set
        {
            _colliders.Clear();
            if (value != null) foreach (var c in value) if (c != null) _colliders.Add(c);
        }
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>Adds a bone hanging from <paramref name="anchor"/>, resting where it is now.</summary>
    public Particle AddParticle(Transform bone, Transform anchor, float pin)
    {
        var p = new Particle { Bone = bone, Anchor = anchor, RestLocal = anchor.InverseTransformPoint(bone.position), Pin = Math.Clamp(pin, 0f, 1f) };
        particles.Add(p);
        return p;
    }

    protected override void OnEnable()
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddHook(FramePhase.FixedAfterPhysics, _stepAll, FrameHookOrder.Cloth);
        }
        foreach (var p in particles) p.Started = false;
        if (!_active.Contains(this)) _active.Add(this);
    }

    protected override void OnDisable()
    {
        _active.Remove(this);
        // back to the animated rest place, so a switched-off cloth hangs as authored
        foreach (var p in particles)
            if (Exists(p.Bone) && Exists(p.Anchor)) p.Bone.position = p.Anchor.TransformPoint(p.RestLocal);
    }

    /// <summary>Cloths stepping now (tests and benchmarks).</summary>
    public static int ActiveCount => _active.Count;

    private static void StepAll()
    {
        float dt = Time.fixedDeltaTime;
        for (int i = 0; i < _active.Count; i++) _active[i].Step(dt);
    }

    /// <summary>One step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (!Exists(p.Bone) || !Exists(p.Anchor)) continue;
            var anchor = p.Anchor.position;
            var target = p.Anchor.TransformPoint(p.RestLocal);
            if (!p.Started)
            {
                p.Position = p.Previous = p.PreviousTarget = target;
                p.Started = true;
            }
            float keep = 1f - Math.Clamp(damping, 0f, 1f);
            var velocity = p.Position - p.Previous;
            var carried = target - p.PreviousTarget;
            velocity = dampRelativeToRest ? carried + (velocity - carried) * keep : velocity * keep;
            var previous = p.Position;
            var x = p.Position + velocity + externalAcceleration * (dt * dt);
            x = Vector3.Lerp(x, target, p.Pin);
            // keep the rest distance from the anchor (an inextensible hang)
            if (hangs)
            {
                float rest = Vector3.Distance(anchor, target);
                var d = x - anchor;
                float len = d.Length();
                if (len > 1e-6f) x = anchor + d * (rest / len);
            }
            for (int c = 0; c < _colliders.Count; c++)
            {
                var col = _colliders[c];
                if (col != null && col.isActiveAndEnabled) x = col.PushOut(x, collisionMargin);
            }
            if (!float.IsFinite(x.X) || !float.IsFinite(x.Y) || !float.IsFinite(x.Z)) previous = x = target;
            var off = x - target;
            if (off.LengthSquared() > maxOffset * maxOffset)
            {
                x = target + off * (maxOffset / off.Length());
                previous = x - carried;
            }
            p.Previous = previous;
            p.PreviousTarget = target;
            p.Position = x;
            p.Bone.position = x;
        }
    }
}
