using System.Numerics;
using Brenvik.Core.Game;
using Engine.Core;

namespace Brenvik.Content.Ragdoll;

/// <summary>Throws its figure as a ragdoll after a number of frames (frames, so pictures taken by frame count agree).</summary>
public sealed class RagdollShowcaseThrower : Component
{
    public Ragdoller? Driver;
    public Vector3 Velocity;
    public int DelayFrames = 30;
    private int _waited;
    private bool _thrown;

    protected override void Update()
    {
        if (_thrown || Driver == null) return;
        if (++_waited < DelayFrames) return;
        _thrown = true;
        Driver.ragdollAnimator?.animator?.CrossFadeInFixedTime("Fall Pose", 0.5f, 0);
        Driver.StartRagdoll(Velocity);
        Driver.Ragdoll?.SetVelocity(Velocity);
    }
}
