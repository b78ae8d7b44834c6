using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Characters;

/// <summary>
/// Moves a capsule through the world by sweeps, not by forces: each physics step (before the world step) it asks
/// its <see cref="CharacterController"/> for a rotation and a velocity, slides along what it meets, climbs steps up
/// to <see cref="MaxStepHeight"/>, stands on slopes up to <see cref="MaxStableSlopeAngle"/>, snaps to the ground
/// while walking and pushes itself out of overlaps. The transform is at the character's feet and shows the pose
/// interpolated between the last two steps; <see cref="TransientPosition"/> is the simulated one. Its capsule is a
/// kinematic body, so it pushes dynamic bodies and is seen by queries and triggers.
/// </summary>
public sealed class KinematicCharacterMotor : Component
{
    /// <summary>Gap kept to every surface, metres; hides the few millimetres of sweep tolerance.</summary>
    public const float SkinWidth = 0.02f;
    private const int MaxSlideIterations = 5;
    private const int MaxOverlapPasses = 4;

    /// <summary>The object asked for rotation and velocity each step and told of every hit.</summary>
    public ICharacterController? CharacterController;
    /// <summary>Steepest slope (degrees from up) the character can stand on.</summary>
    public float MaxStableSlopeAngle = 50f;
    /// <summary>Highest ledge (metres) climbed while walking on stable ground.</summary>
    public float MaxStepHeight = 0.35f;
    public bool StepHandling = true;
    /// <summary>How far down (metres) a grounded character reaches for ground each step, to stay on ramps and steps down.</summary>
    public float GroundSnapDistance = 0.4f;
    /// <summary>The character's mass in kilograms, as gameplay compares it with rigid bodies it meets.</summary>
    public float SimulatedCharacterMass = 70f;
    /// <summary>Layers the capsule collides with (pairs set apart by <see cref="Physics.Physics.IgnoreCollision"/> excepted).</summary>
    public int CollidableLayers = PhysicsApi.AllLayers;
    /// <summary>Layers that can be stood on.</summary>
    public int StableGroundLayers = PhysicsApi.AllLayers;

    /// <summary>This step's ground probe. Settable: a state may declare the character grounded.</summary>
    public CharacterGroundingReport GroundingStatus;
    /// <summary>The previous step's ground probe.</summary>
    public CharacterGroundingReport LastGroundingStatus;
    /// <summary>The character's own velocity in m/s (without that of a platform it rides).</summary>
    public Vector3 BaseVelocity;
    /// <summary>A rigid body the character rides: its motion is added before each step.</summary>
    public RigidBody? AttachedRigidbody;

    private float _mustUngroundTime;
    private readonly Func<Collider, bool> _accept;
    private readonly Penetration[] _penetrations = new Penetration[16];
    private readonly List<Collider> _discrete = new(4);
    private readonly MovementHit[] _hits = new MovementHit[MaxSlideIterations * 2];
    private int _hitCount;
    private Vector3 _stepBase;
    private readonly Vector3[] _planes = new Vector3[MaxSlideIterations];

    private struct MovementHit
    {
        public Collider Collider;
        public Vector3 Normal, Point;
        public HitStabilityReport Report;
    }

    public KinematicCharacterMotor()
    {
        _accept = c => !PhysicsApi.IsPairIgnored(Capsule, c)
            && (CharacterController == null || CharacterController.IsColliderValidForCollisions(c));
    }

    /// <summary>The capsule collider on this object (added if missing).</summary>
    public CapsuleCollider Capsule { get; private set; } = null!;
    public float CapsuleRadius => MathF.Max(Capsule.radius, 0.01f);
    /// <summary>Whole height, at least twice the radius.</summary>
    public float CapsuleHeight => MathF.Max(Capsule.height, 2f * CapsuleRadius);
    /// <summary>Height of the capsule's centre above the feet.</summary>
    public float CapsuleYOffset => Capsule.center.Y;

    /// <summary>The simulated position of the feet (the transform shows an interpolated one).</summary>
    public Vector3 TransientPosition { get; private set; }
    public Quaternion TransientRotation { get; private set; } = Quaternion.Identity;
    public Vector3 InitialTickPosition { get; private set; }
    public Quaternion InitialTickRotation { get; private set; } = Quaternion.Identity;

    public Vector3 CharacterUp => Vector3.Transform(Vector3.UnitY, TransientRotation);
    public Vector3 CharacterForward => Vector3.Transform(Vector3.UnitZ, TransientRotation);
    public Vector3 CharacterRight => Vector3.Transform(Vector3.UnitX, TransientRotation);

    /// <summary>Velocity in m/s including a ridden platform's.</summary>
    public Vector3 Velocity => BaseVelocity + (EngineObject.Exists(AttachedRigidbody) ? AttachedRigidbody!.velocity : Vector3.Zero);

    /// <summary>True while forced ungrounding lasts.</summary>
    public bool MustUnground() => _mustUngroundTime > 0f;

    /// <summary>No ground probing or snapping for <paramref name="time"/> seconds, so a jump can leave the ground.</summary>
    public void ForceUnground(float time = 0.1f) => _mustUngroundTime = MathF.Max(time, 1e-4f);

    protected override void Awake()
    {
        Capsule = GetComponent<CapsuleCollider>() ?? gameObject.AddComponent<CapsuleCollider>();
        PhysicsWorld.SetMotorDriven(Capsule, true);
        TransientPosition = InitialTickPosition = transform.position;
        TransientRotation = InitialTickRotation = transform.rotation;
    }

    protected override void OnEnable()
    {
        TransientPosition = InitialTickPosition = transform.position;
        TransientRotation = InitialTickRotation = transform.rotation;
        TeleportBody();
        CharacterSystem.Register(this);
    }

    protected override void OnDisable()
    {
        CharacterSystem.Unregister(this);
        Capsule?._body?.Stop();
    }

    // ---- setters ----

    /// <summary>Puts the feet at <paramref name="position"/>; with <paramref name="bypassInterpolation"/> the transform jumps there now.</summary>
    public void SetPosition(Vector3 position, bool bypassInterpolation = true)
    {
        if (!IsFinite(position)) return;
        TransientPosition = position;
        if (bypassInterpolation)
        {
            InitialTickPosition = position;
            transform.position = position;
        }
        TeleportBody();
    }

    public void SetRotation(Quaternion rotation, bool bypassInterpolation = true)
    {
        rotation = SafeNormalize(rotation, TransientRotation);
        TransientRotation = rotation;
        if (bypassInterpolation)
        {
            InitialTickRotation = rotation;
            transform.rotation = rotation;
        }
        TeleportBody();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation, bool bypassInterpolation = true)
    {
        SetPosition(position, bypassInterpolation);
        SetRotation(rotation, bypassInterpolation);
    }

    /// <summary>Resizes the capsule: radius, whole height (at least twice the radius) and the centre's height above the feet.</summary>
    public void SetCapsuleDimensions(float radius, float height, float yOffset)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(height) || !float.IsFinite(yOffset)) return;
        radius = MathF.Max(radius, 0.01f);
        Capsule.SetDimensions(radius, MathF.Max(height, 2f * radius), new Vector3(0f, yOffset, 0f));
        TeleportBody();
    }

    /// <summary><paramref name="direction"/> turned into the plane of <paramref name="surfaceNormal"/>, keeping its sideways sense; unit length.</summary>
    public Vector3 GetDirectionTangentToSurface(Vector3 direction, Vector3 surfaceNormal)
    {
        var right = Vector3.Cross(direction, CharacterUp);
        var t = Vector3.Cross(surfaceNormal, right);
        float l = t.Length();
        return l > 1e-6f ? t / l : Vector3.Zero;
    }

    /// <summary>
    /// Colliders the capsule would overlap at a pose (its own collider and those the controller rejects left out),
    /// on <paramref name="layers"/>, into <paramref name="overlappedColliders"/>; <paramref name="inflate"/> grows
    /// (or, negative, shrinks) the radius. Returns the count.
    /// </summary>
    public int CharacterOverlap(Vector3 position, Quaternion rotation, Collider[] overlappedColliders, int layers,
        QueryTriggerInteraction triggerInteraction, float inflate = 0f)
    {
        ArgumentNullException.ThrowIfNull(overlappedColliders);
        CapsuleEnds(position, rotation, out var p1, out var p2);
        bool triggers = triggerInteraction == QueryTriggerInteraction.Collide
            || (triggerInteraction == QueryTriggerInteraction.UseGlobal && PhysicsApi.queriesHitTriggers);
        return PhysicsApi.MotorOverlapCapsule(new MotorFilter(Capsule, layers, _accept), triggers, p1, p2,
            MathF.Max(CapsuleRadius + inflate, 0.005f), overlappedColliders);
    }

    public KinematicCharacterMotorState GetState() => new()
    {
        Position = TransientPosition,
        Rotation = TransientRotation,
        BaseVelocity = BaseVelocity,
        MustUngroundTime = _mustUngroundTime,
        GroundingStatus = GroundingStatus,
        AttachedRigidbody = AttachedRigidbody,
    };

    /// <summary>Restores a saved state (pose, velocity, grounding, ungrounding, platform).</summary>
    public void ApplyState(KinematicCharacterMotorState state, bool bypassInterpolation = true)
    {
        SetPositionAndRotation(state.Position, state.Rotation, bypassInterpolation);
        BaseVelocity = state.BaseVelocity;
        _mustUngroundTime = state.MustUngroundTime;
        GroundingStatus = state.GroundingStatus;
        AttachedRigidbody = state.AttachedRigidbody;
    }

    // ---- the step ----

    internal void Simulate(float dt)
    {
        var ctl = CharacterController;
        InitialTickPosition = TransientPosition;
        InitialTickRotation = TransientRotation;
        ctl?.BeforeCharacterUpdate(dt);

        if (EngineObject.Exists(AttachedRigidbody))
        {
            var v = BaseVelocity;
            var pos = TransientPosition;
            SlideMove(ref pos, AttachedRigidbody!.velocity * dt, false, ref v, record: false, out _);
            TransientPosition = pos;
        }

        bool unground = _mustUngroundTime > 0f;
        if (unground) _mustUngroundTime -= dt;
        LastGroundingStatus = GroundingStatus;
        ProbeGround(unground);
        ctl?.PostGroundingUpdate(dt);

        var rot = TransientRotation;
        ctl?.UpdateRotation(ref rot, dt);
        TransientRotation = SafeNormalize(rot, TransientRotation);

        var vel = BaseVelocity;
        ctl?.UpdateVelocity(ref vel, dt);
        BaseVelocity = IsFinite(vel) ? vel : Vector3.Zero;

        bool grounded = GroundingStatus.IsStableOnGround && !MustUnground() && !unground;
        Move(BaseVelocity * dt, grounded);
        ResolveOverlaps(report: true);
        DriveBody(dt);
        ctl?.AfterCharacterUpdate(dt);
    }

    internal void Interpolate(float alpha)
    {
        var pos = Vector3.Lerp(InitialTickPosition, TransientPosition, alpha);
        var rot = Quaternion.Slerp(InitialTickRotation, TransientRotation, alpha);
        var t = transform;
        // Writing an unchanged pose would still mark every child as moved.
        if (Vector3.DistanceSquared(t.position, pos) < 1e-12f && MathF.Abs(Quaternion.Dot(t.rotation, rot)) > 1f - 1e-9f) return;
        t.SetPositionAndRotation(pos, rot);
    }

    private void ProbeGround(bool unground)
    {
        GroundingStatus = default;
        if (unground) { GroundingStatus.SnappingPrevented = true; return; }
        var up = CharacterUp;
        float reach = LastGroundingStatus.IsStableOnGround ? MathF.Max(GroundSnapDistance, 0f) : 0f;
        float probe = reach + 2f * SkinWidth;
        var pos = TransientPosition;
        if (!Sweep(pos, -up, probe, out var hit, out bool inside)) return;
        if (inside)
        {
            ResolveOverlaps(report: true);
            pos = TransientPosition;
            if (!Sweep(pos, -up, probe, out hit, out inside) || inside) return;
        }
        var report = Evaluate(hit, pos, forGround: true, out var groundNormal);
        CharacterController?.ProcessHitStabilityReport(hit.collider!, hit.normal, hit.point, pos, TransientRotation, ref report);
        float gap = hit.distance - SkinWidth;
        if (report.IsStable)
        {
            TransientPosition = pos - up * gap;
            GroundingStatus.IsStableOnGround = true;
        }
        else if (gap > SkinWidth) return;   // a steep slope some way below is not ground yet
        GroundingStatus.FoundAnyGround = true;
        GroundingStatus.GroundNormal = groundNormal;
        GroundingStatus.GroundPoint = hit.point;
        GroundingStatus.GroundCollider = hit.collider;
        CharacterController?.OnGroundHit(hit.collider!, groundNormal, hit.point, ref report);
    }

    private void Move(Vector3 delta, bool grounded)
    {
        _hitCount = 0;
        if (delta.LengthSquared() < 1e-12f || !IsFinite(delta)) return;
        var start = TransientPosition;
        var pos = start;
        var vel = BaseVelocity;
        _stepBase = start;
        SlideMove(ref pos, delta, grounded, ref vel, record: true, out bool cutBySteep);
        if (grounded && StepHandling && cutBySteep && TryStep(start, delta, pos, out var stepped))
        {
            pos = stepped;
            vel = BaseVelocity;
            _hitCount = 0;   // the step was climbed: nothing blocked the character
        }
        TransientPosition = pos;
        BaseVelocity = vel;
        for (int i = 0; i < _hitCount; i++)
        {
            ref var h = ref _hits[i];
            if (EngineObject.Exists(h.Collider)) CharacterController?.OnMovementHit(h.Collider, h.Normal, h.Point, ref h.Report);
            h.Collider = null!;
        }
        _hitCount = 0;
    }

    /// <summary>Sweep-and-slide of <paramref name="delta"/>; true when stopped short by a surface it cannot stand on (while grounded).</summary>
    private void SlideMove(ref Vector3 pos, Vector3 delta, bool grounded, ref Vector3 vel, bool record, out bool cutBySteep)
    {
        cutBySteep = false;
        var up = CharacterUp;
        var original = delta;
        int planes = 0;
        for (int it = 0; it < MaxSlideIterations && delta.LengthSquared() > 1e-10f; it++)
        {
            float len = delta.Length();
            var dir = delta / len;
            if (!Sweep(pos, dir, len + SkinWidth, out var hit, out bool inside)) { pos += delta; break; }
            if (inside)
            {
                TransientPosition = pos;
                if (!ResolveOverlaps(report: record)) { pos += delta; break; }
                pos = TransientPosition;
                continue;
            }
            float travel = Math.Clamp(hit.distance - SkinWidth, 0f, len);
            pos += dir * travel;
            if (travel >= len - 1e-6f && hit.distance >= len + SkinWidth - 1e-6f) break;

            var report = Evaluate(hit, pos, forGround: false, out _);
            // While walking, an edge higher than a step is a wall even where its rounded contact looks walkable.
            if (grounded && report.IsStable && Vector3.Dot(hit.point - _stepBase, up) > MaxStepHeight + SkinWidth) report.IsStable = false;
            if (record) CharacterController?.ProcessHitStabilityReport(hit.collider!, hit.normal, hit.point, pos, TransientRotation, ref report);
            if (record && _hitCount < _hits.Length)
                _hits[_hitCount++] = new MovementHit { Collider = hit.collider!, Normal = hit.normal, Point = hit.point, Report = report };

            var n = hit.normal;
            if (grounded && !report.IsStable)
            {
                if (len - travel > 1e-3f) cutBySteep = true;
                var flat = n - up * Vector3.Dot(n, up);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            else if (!grounded && report.IsStable && Vector3.Dot(delta, up) < 0f && !MustUnground())
            {
                // Landing: the fall ends here; what is left of the move continues along the ground.
                GroundingStatus.FoundAnyGround = true;
                GroundingStatus.IsStableOnGround = true;
                GroundingStatus.GroundNormal = n;
                GroundingStatus.GroundPoint = hit.point;
                GroundingStatus.GroundCollider = hit.collider;
            }
            if (Vector3.Dot(vel, n) < 0f) vel -= n * Vector3.Dot(vel, n);
            var rest = dir * (len - travel);
            rest -= n * Vector3.Dot(rest, n);
            for (int i = 0; i < planes; i++)
            {
                if (Vector3.Dot(rest, _planes[i]) >= -1e-6f) continue;
                // Pushing back into an earlier plane: follow the crease of the two.
                var crease = Vector3.Cross(_planes[i], n);
                if (crease.LengthSquared() < 1e-8f) { rest = Vector3.Zero; break; }
                crease = Vector3.Normalize(crease);
                rest = crease * Vector3.Dot(rest, crease);
                vel = crease * Vector3.Dot(vel, crease);
            }
            if (planes < _planes.Length) _planes[planes++] = n;
            if (Vector3.Dot(rest, original) <= 0f) break;
            delta = rest;
        }
    }

    private bool TryStep(Vector3 start, Vector3 delta, Vector3 plainEnd, out Vector3 result)
    {
        result = plainEnd;
        var up = CharacterUp;
        var horizontal = delta - up * Vector3.Dot(delta, up);
        float hLen = horizontal.Length();
        if (hLen < 1e-4f || MaxStepHeight <= 0f) return false;
        var hDir = horizontal / hLen;

        float rise = MaxStepHeight;
        if (Sweep(start, up, MaxStepHeight + SkinWidth, out var ceiling, out bool inside))
        {
            if (inside) return false;
            rise = MathF.Max(ceiling.distance - SkinWidth, 0f);
        }
        var pos = start + up * rise;
        var v = BaseVelocity;
        SlideMove(ref pos, horizontal, true, ref v, record: false, out _);
        if (!Sweep(pos, -up, rise + GroundSnapDistance + SkinWidth, out var ground, out inside) || inside) return false;
        Evaluate(ground, pos, forGround: true, out var n);
        if (!IsStableNormal(n) || !OnStableLayer(ground.collider!)) return false;
        // Judge the step by the surface touched (a lip caught on the capsule's side is as high as the ledge).
        if (Vector3.Dot(ground.point - start, up) > MaxStepHeight + SkinWidth) return false;
        pos -= up * (ground.distance - SkinWidth);
        float climbed = Vector3.Dot(pos - start, up);
        if (climbed < -1e-3f || climbed > MaxStepHeight + 1e-3f) return false;
        if (Vector3.Dot(pos - start, hDir) <= Vector3.Dot(plainEnd - start, hDir) + 1e-3f) return false;
        result = pos;
        return true;
    }

    /// <summary>Pushes the capsule out of everything it overlaps; true if it moved.</summary>
    private bool ResolveOverlaps(bool report)
    {
        bool moved = false;
        _discrete.Clear();
        var filter = new MotorFilter(Capsule, CollidableLayers, _accept);
        for (int pass = 0; pass < MaxOverlapPasses; pass++)
        {
            CapsuleEnds(TransientPosition, TransientRotation, out var p1, out var p2);
            int n = PhysicsApi.MotorPenetrations(filter, p1, p2, CapsuleRadius, _penetrations);
            if (n == 0) break;
            var pos = TransientPosition;
            for (int i = 0; i < n; i++)
            {
                var p = _penetrations[i];
                pos += p.Direction * (p.Depth + SkinWidth);
                if (!_discrete.Contains(p.Collider)) _discrete.Add(p.Collider);
                _penetrations[i] = default;
            }
            TransientPosition = pos;
            moved = true;
        }
        if (report)
            foreach (var c in _discrete) CharacterController?.OnDiscreteCollisionDetected(c);
        _discrete.Clear();
        return moved;
    }

    private HitStabilityReport Evaluate(in RaycastHit hit, Vector3 at, bool forGround, out Vector3 groundNormal)
    {
        groundNormal = hit.normal;
        var report = new HitStabilityReport { IsStable = IsStableNormal(hit.normal) && OnStableLayer(hit.collider!) };
        if (report.IsStable || !forGround || !OnStableLayer(hit.collider!)) return report;
        // A sweep that catches a step's lip returns the slanted edge normal: look at the face beyond it.
        var up = CharacterUp;
        var axisPoint = at + up * Vector3.Dot(hit.point - at, up);
        var away = hit.point - axisPoint;
        if (away.LengthSquared() > 1e-8f) away = Vector3.Normalize(away) * 0.02f;
        var origin = hit.point + away + up * 0.05f;
        if (PhysicsApi.MotorRaycast(new MotorFilter(Capsule, CollidableLayers, _accept), origin, -up, 0.1f, out var face)
            && IsStableNormal(face.normal))
        {
            report.IsStable = true;
            report.OuterNormal = face.normal;
            groundNormal = face.normal;
        }
        return report;
    }

    private bool IsStableNormal(Vector3 n)
        => Vector3.Dot(n, CharacterUp) >= MathF.Cos(MaxStableSlopeAngle * (MathF.PI / 180f)) - 1e-4f;

    private bool OnStableLayer(Collider c) => (StableGroundLayers & (1 << c.gameObject.layer)) != 0;

    private bool Sweep(Vector3 feet, Vector3 dir, float dist, out RaycastHit hit, out bool inside)
    {
        CapsuleEnds(feet, TransientRotation, out var p1, out var p2);
        return PhysicsApi.MotorCapsuleSweep(new MotorFilter(Capsule, CollidableLayers, _accept), p1, p2, CapsuleRadius, dir, dist, out hit, out inside);
    }

    /// <summary>Centres of the capsule's two end spheres when the feet are at <paramref name="feet"/>.</summary>
    private void CapsuleEnds(Vector3 feet, Quaternion rotation, out Vector3 bottom, out Vector3 top)
    {
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float half = MathF.Max(CapsuleHeight * 0.5f - CapsuleRadius, 0f);
        var centre = feet + up * CapsuleYOffset;
        bottom = centre - up * half;
        top = centre + up * half;
    }

    /// <summary>
    /// Brings the capsule's body to the simulated pose over this step's physics step, so contacts are found where the
    /// sweeps left the character, moving at the character's own velocity: the body is set back along that velocity
    /// and carried forward by it. What the step moved besides (a push out of an overlap, a snap to the ground) is a
    /// jump of the body, never a speed that would strike what it touches. A kinematic rigid body on the motor's
    /// object takes the pose as its move target (left alone it would follow the transform, which shows the
    /// interpolated pose a step or two behind).
    /// </summary>
    private void DriveBody(float dt)
    {
        var pb = Capsule._body;
        if (pb == null) return;
        var v = Velocity;
        var from = TransientPosition - v * dt;
        pb.PlaceAtRest(IsFinite(from) ? from : TransientPosition, InitialTickRotation);
        var rb = pb.RigidBody;
        if (rb != null && rb.isKinematic && ReferenceEquals(rb.gameObject, gameObject))
        {
            rb.MovePosition(TransientPosition);
            rb.MoveRotation(TransientRotation);
            rb.WakeUp();
            return;
        }
        pb.DriveToward(TransientPosition, TransientRotation, dt);
    }

    private void TeleportBody() => Capsule?._body?.PlaceAtRest(TransientPosition, TransientRotation);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Quaternion SafeNormalize(Quaternion q, Quaternion fallback)
    {
        float l = q.Length();
        return float.IsFinite(l) && l > 1e-6f ? Quaternion.Normalize(q) : fallback;
    }
}
