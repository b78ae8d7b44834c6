using Brenvik.Audio;
using Engine.Core;

/// <summary>
/// Names the step and impact sounds of a piece of level geometry. Footsteps and ragdoll impacts find it on the
/// collider they touch or on one of that collider's parents.
/// </summary>
public sealed class SurfaceSound : Component
{
    public AudioCue? StepSound;
    public AudioCue? HitSound;
}
