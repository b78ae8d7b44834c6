using System.Numerics;
using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>The guest (victim) side of a synchronised sequence; the host drives it.</summary>
public interface ISequenceGuest
{
    /// <summary>The host only starts a sequence on a guest whose state is <see cref="SequenceVictimState.None"/>.</summary>
    SequenceVictimState State { get; }

    /// <summary>Puts the guest into its ragdoll state now.</summary>
    void TriggerRagdoll();

    /// <summary>Moves the guest's root to <paramref name="pos"/> over <paramref name="time"/> seconds with the ease numbered <paramref name="ease"/>, cancelling a previous move.</summary>
    void MoveTo(Vector3 pos, float time, int ease);

    /// <summary>
    /// A sequence starts: the guest records the kind, becomes <see cref="SequenceVictimState.Waiting"/>, places
    /// its sync joint at the local position and local Euler rotation (degrees) given, and enters its sequence state.
    /// </summary>
    void NotifySequenceStart(SequenceType sequence, Vector3 hostPositionOffset, Vector3 hostRotationoffset, ITarget attacker);

    /// <summary>Plays the guest's synced animation state; the state becomes <see cref="SequenceVictimState.PerformingAction"/>.</summary>
    void NotifySequenceAnimation(string stateName, float crossFadeDuration, Vector3 directionToHit, float ragdollBlendDuration, float ragdolBlendDelay);

    Vector3 Position();

    Vector3 Forward();

    /// <summary>The guest's capsule radius, metres.</summary>
    float Radius();

    /// <summary>Sets the guest's animator float that scales its synced animation.</summary>
    void SetAnimatorSpeed(float speed);

    /// <summary>Turns the guest over <paramref name="time"/> seconds so it faces along the reverse of <paramref name="victimStartRot"/>.</summary>
    void LookAt(Vector3 victimStartRot, float time, int inOutSine);

    /// <summary>The node the host aligns to.</summary>
    Transform SyncJoint();

    /// <summary>The guest's root transform.</summary>
    Transform GuestTransform();

    /// <summary>Sets the guest's animator mirror flag.</summary>
    void AnimatorMirrorAnimation(bool value);
}
