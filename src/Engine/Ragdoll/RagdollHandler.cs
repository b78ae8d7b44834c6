using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Ragdoll;

/// <summary>
/// What owners call on a ragdoll: the blend between animation (0) and physics (1), the muscle power (0..1), the
/// animating mode, pushes on all bones or one chain, torques, teleporting with a warp refresh, velocities and the
/// extra features. Every change takes effect at the next physics step (the blend and the pose after the next
/// animator pass).
/// </summary>
public sealed class RagdollHandler
{
    private readonly RagdollAnimator _owner;
    private float _blend;
    private float _musclePower = 1f;
    private AnimatingMode _mode = AnimatingMode.Standing;

    internal RagdollHandler(RagdollAnimator owner) => _owner = owner;

    /// <summary>0 shows the animation only, 1 the simulated body only.</summary>
    public float RagdollBlend
    {
        get => _blend;
        set => _blend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>How hard the muscles pull toward the animated pose, 0 (limp) to 1.</summary>
    public float MusclePower
    {
        get => _musclePower;
        set => _musclePower = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public AnimatingMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            _owner.OnModeChanged(value);
        }
    }

    internal void SetBlendRaw(float value) => RagdollBlend = value;
    internal void SetModeRaw(AnimatingMode value) => _mode = value;

    /// <summary>The character animator this ragdoll drives.</summary>
    public Engine.Animation.Animator? Animator => _owner.animator;

    /// <summary>The pelvis body, whose position and speed tell where the ragdoll is.</summary>
    public RigidBody? RootBody => _owner.RootBody;

    /// <summary>
    /// Pushes every bone for <paramref name="duration"/> seconds: a <see cref="ForceMode.Force"/> push is a force of
    /// <paramref name="force"/> newtons on each bone while it lasts; an <see cref="ForceMode.Impulse"/> gives each
    /// bone <paramref name="force"/> newton-seconds in total, spread over the duration. Each bone takes it through
    /// its own mass, so light bones fly faster; <see cref="MeanMass"/> times a velocity moves the bones' centre by
    /// that velocity.
    /// </summary>
    public void AddImpact(Vector3 force, ForceMode mode, float duration) => _owner.AddPush(false, BoneChain.All, force, mode, duration);

    /// <summary>As <see cref="AddImpact(Vector3, ForceMode, float)"/>, on the bones of one chain only.</summary>
    public void AddImpact(Vector3 force, ForceMode mode, float duration, BoneChain chain) => _owner.AddPush(false, chain, force, mode, duration);

    /// <summary>
    /// Turns every bone for <paramref name="duration"/> seconds about the axes of <paramref name="relativeTo"/> (world
    /// axes when null): the rotation's Euler angles (degrees, per axis) scaled by <paramref name="power"/> per axis
    /// give an angular acceleration in radians per second squared (continuous) or a change of spin (impulse), the
    /// same for every bone whatever its mass.
    /// </summary>
    public void AddPhysicalTorque(Vector3 eulerDegrees, float duration, Transform? relativeTo, Vector3 power, ForceMode mode)
    {
        var local = eulerDegrees * (MathF.PI / 180f) * power;
        var world = relativeTo != null ? Vector3.Transform(local, relativeTo.rotation) : local;
        _owner.AddPush(true, BoneChain.All, world, mode, duration);
    }

    /// <summary>The mean mass of a chain's bones, kilograms (0 before the ragdoll is built).</summary>
    public float MeanMass(BoneChain chain = BoneChain.All) => _owner.MeanMass(chain);

    /// <summary>Moves the whole ragdoll, in its animated pose, to a root pose; for <paramref name="refreshFrames"/> frames it keeps following that pose before it simulates again.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, int refreshFrames = 2) => _owner.Teleport(position, rotation, refreshFrames);

    /// <summary>Sets the velocity of every body (m/s).</summary>
    public void SetVelocity(Vector3 velocity) => _owner.SetVelocity(velocity);

    /// <summary>The mean velocity of a chain's bodies (m/s).</summary>
    public Vector3 GetAverageVelocity(BoneChain chain) => _owner.AverageVelocity(chain);

    public int FeatureCount => _owner.ExtraFeatures.Count;

    /// <summary>Switches the extra feature at a list position; a position outside the list is ignored with a warning.</summary>
    public void SetFeatureEnabled(int index, bool enabled)
    {
        if ((uint)index >= (uint)_owner.ExtraFeatures.Count)
        {
            Log.Warning($"Ragdoll '{_owner.name}': no extra feature at position {index}.");
            return;
        }
        _owner.ExtraFeatures[index].Enabled = enabled;
    }

    public bool IsFeatureEnabled(int index) => (uint)index < (uint)_owner.ExtraFeatures.Count && _owner.ExtraFeatures[index].Enabled;
}
