using System.Numerics;
using Engine.Core;

namespace Engine.Cameras;

/// <summary>Starts camera shakes. Every enabled <see cref="ImpulseListener"/> feels them.</summary>
public sealed class ImpulseSource : Component
{
    /// <summary>Direction and size (metres at force 1) of an impulse generated without its own velocity.</summary>
    public Vector3 DefaultVelocity = new(0f, -1f, 0f);
    /// <summary>How long an impulse rings, seconds of game time.</summary>
    public float ImpulseDuration = 0.2f;

    /// <summary>A shake along <see cref="DefaultVelocity"/> scaled by <paramref name="force"/>.</summary>
    public void GenerateImpulseWithForce(float force) => CameraSystem.AddImpulse(DefaultVelocity * force, ImpulseDuration);

    /// <summary>A shake along <paramref name="velocity"/>.</summary>
    public void GenerateImpulseWithVelocity(Vector3 velocity) => CameraSystem.AddImpulse(velocity, ImpulseDuration);
}

/// <summary>On a virtual camera: lets impulses move it while enabled.</summary>
public sealed class ImpulseListener : Component
{
    /// <summary>Multiplies the felt displacement.</summary>
    public float Gain = 1f;
}
