using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>Finds the ground under a point: a hit at most <paramref name="maxDistance"/> metres below <paramref name="origin"/>.</summary>
public delegate bool GroundProbe(Vector3 origin, float maxDistance, out Vector3 point, out Vector3 normal);

/// <summary>
/// Foot placement on uneven ground, after the animator has posed the legs: each foot is lifted or lowered to the
/// ground under it (the hips drop to let the lower foot reach) with a two-bone solve of thigh and shin.
/// The ground is probed again only when a foot has moved <see cref="stepLength"/> metres sideways since its last
/// probe, so a larger step length is cheaper and coarser. Without a <see cref="Probe"/> nothing moves. While the
/// game draws, a character out of the picture keeps its animated legs and is placed again once it is in view.
/// </summary>
public sealed class FootPlacementIK : Component
{
    private struct Leg
    {
        public Transform? upper, lower, foot;
        public Vector3 lastProbeAt;
        public bool hasProbe, grounded;
        public float groundOffset, targetOffset;
    }

    private Leg _left, _right;
    private Transform? _hips;
    private bool _resolved;
    private float _pelvisOffset;

    /// <summary>The ground test shared by every character (the physics layer sets it).</summary>
    public static GroundProbe? Probe { get; set; }

    public Animator? animator;
    /// <summary>Metres a foot moves sideways before its ground is probed again (0.2 fine, 0.7 coarse).</summary>
    public float stepLength = 0.2f;
    /// <summary>How far up (metres) the ground may rise under a foot before it is ignored.</summary>
    public float maxStepUp = 0.45f;
    /// <summary>How far down (metres) a foot may reach.</summary>
    public float maxStepDown = 0.45f;
    /// <summary>Speed of the hips and feet adjustments, 1/seconds.</summary>
    public float smoothing = 12f;
    /// <summary>0 keeps the animated legs, 1 places the feet fully.</summary>
    public float weight = 1f;

    protected override void OnEnable() => AnimationSystem.Register(this);

    protected override void OnDisable()
    {
        AnimationSystem.Unregister(this);
        _left.hasProbe = _right.hasProbe = false;
        _pelvisOffset = 0f;
    }

    private void Resolve()
    {
        _resolved = true;
        animator ??= GetComponent<Animator>();
        var av = animator?.avatar;
        if (animator == null || av == null) return;
        _left = LegOf(av, AvatarBodyPart.LeftLeg);
        _right = LegOf(av, AvatarBodyPart.RightLeg);
        for (int i = 0; i < av.BoneCount && _hips == null; i++)
            if (av.Bones[i].Part == AvatarBodyPart.Body) _hips = animator.GetBoneTransform(av.Bones[i].Name);
    }

    private Leg LegOf(Avatar av, AvatarBodyPart part)
    {
        var leg = new Leg();
        int found = 0;
        for (int i = 0; i < av.BoneCount && found < 3; i++)
        {
            if (av.Bones[i].Part != part) continue;
            var t = animator!.GetBoneTransform(av.Bones[i].Name);
            if (found == 0) leg.upper = t; else if (found == 1) leg.lower = t; else leg.foot = t;
            found++;
        }
        return leg;
    }

    internal void Solve()
    {
        if (!_resolved) Resolve();
        var probe = Probe;
        if (probe == null || _hips == null || weight <= 0f) return;
        if (animator != null && !animator.footIKAllowed)
        {
            // Airborne and acrobatic states keep their legs; the adjustments start again from level ground.
            Rest();
            return;
        }
        float rootY = transform.position.Y;
        float dt = Time.deltaTime;
        UpdateGround(ref _left, probe, rootY, dt);
        UpdateGround(ref _right, probe, rootY, dt);

        float want = MathF.Min(0f, MathF.Min(_left.groundOffset, _right.groundOffset)) * weight;
        _pelvisOffset += (want - _pelvisOffset) * Math.Clamp(smoothing * dt, 0f, 1f);
        if (MathF.Abs(_pelvisOffset) > 1e-4f) _hips.position += new Vector3(0f, _pelvisOffset, 0f);

        Place(ref _left);
        Place(ref _right);
    }

    /// <summary>Leaves the legs as animated; placing starts again from level ground.</summary>
    internal void Rest()
    {
        _left.groundOffset = _right.groundOffset = _pelvisOffset = 0f;
        _left.hasProbe = _right.hasProbe = false;
    }

    /// <summary>True when the character's animator is drawn, or there is nothing of it to draw.</summary>
    internal bool Seen()
    {
        if (!_resolved) Resolve();
        return animator == null || animator.AnyRendererVisible();
    }

    private void UpdateGround(ref Leg leg, GroundProbe probe, float rootY, float dt)
    {
        if (leg.foot == null) return;
        var f = leg.foot.position;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (!leg.hasProbe || Vector3.Distance(flat, leg.lastProbeAt) >= MathF.Max(0.01f, stepLength))
        {
            leg.hasProbe = true;
            leg.lastProbeAt = flat;
            var origin = new Vector3(f.X, rootY + maxStepUp, f.Z);
            leg.grounded = probe(origin, maxStepUp + maxStepDown, out var hit, out _);
            leg.targetOffset = leg.grounded ? Math.Clamp(hit.Y - rootY, -maxStepDown, maxStepUp) : 0f;
        }
        leg.groundOffset += (leg.targetOffset - leg.groundOffset) * Math.Clamp(smoothing * dt, 0f, 1f);
    }

    private void Place(ref Leg leg)
    {
        if (leg.upper == null || leg.lower == null || leg.foot == null) return;
        float lift = leg.groundOffset * weight - _pelvisOffset;
        if (MathF.Abs(lift) < 1e-4f) return;
        var footRot = leg.foot.rotation;
        var goal = leg.foot.position + new Vector3(0f, lift, 0f);
        SolveTwoBone(leg.upper, leg.lower, leg.foot, goal);
        leg.foot.rotation = footRot;
    }

    /// <summary>Bends a two-bone chain so its end reaches <paramref name="target"/> as near as the bones allow.</summary>
    public static void SolveTwoBone(Transform a, Transform b, Transform c, Vector3 target)
    {
        var pa = a.position; var pb = b.position; var pc = c.position;
        float lab = Vector3.Distance(pa, pb), lcb = Vector3.Distance(pb, pc);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        float lat = Math.Clamp(Vector3.Distance(pa, target), 1e-4f, lab + lcb - 1e-4f);

        var ac = Vector3.Normalize(pc - pa); var ab = Vector3.Normalize(pb - pa);
        var ba = Vector3.Normalize(pa - pb); var bc = Vector3.Normalize(pc - pb);
        var atv = target - pa;
        if (atv.LengthSquared() < 1e-10f) return;
        var at = Vector3.Normalize(atv);

        float acab0 = Acos(Vector3.Dot(ac, ab));
        float babc0 = Acos(Vector3.Dot(ba, bc));
        float acat0 = Acos(Vector3.Dot(ac, at));
        float acab1 = Acos((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat));
        float babc1 = Acos((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb));

        var axis0 = Vector3.Cross(ac, ab);
        if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Transform(Vector3.UnitX, a.rotation);
        axis0 = Vector3.Normalize(axis0);
        var axis1 = Vector3.Cross(ac, at);
        axis1 = axis1.LengthSquared() < 1e-10f ? axis0 : Vector3.Normalize(axis1);

        var ga = Quaternion.Inverse(a.rotation);
        var gb = Quaternion.Inverse(b.rotation);
        var r0 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis0, ga)), acab1 - acab0);
        var r1 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis0, gb)), babc1 - babc0);
        var r2 = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Transform(axis1, ga)), acat0);
        a.localRotation = a.localRotation * (r0 * r2);
        b.localRotation = b.localRotation * r1;
    }

    private static float Acos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));
}
