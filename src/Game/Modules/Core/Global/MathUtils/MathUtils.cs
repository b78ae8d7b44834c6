using System.Numerics;
using Engine.Mathematics;

namespace Brenvik.Core.Global;

/// <summary>Angle and direction helpers of the player code.</summary>
public static class MathUtils
{
    /// <summary>
    /// Whether the two directions, flattened to the ground plane and normalised, have a dot product of at least
    /// <paramref name="threshold"/>. A zero or vertical direction flattens to zero, so its dot product is 0.
    /// </summary>
    public static bool IsDirectionFacingTarget(Vector3 inputDirection, Vector3 targetDirection, float threshold)
        => Vector3.Dot(VectorMath.Normalized(Flat(inputDirection)), VectorMath.Normalized(Flat(targetDirection))) >= threshold;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Brings an angle (degrees) back by one turn when it lies beyond -360 or 360 (once only, so inputs beyond
    /// ±720 stay outside), then clamps it to [<paramref name="lfMin"/>, <paramref name="lfMax"/>].
    /// </summary>
    public static float ClampAngle(float lfAngle, float lfMin, float lfMax)
    {
        if (lfAngle < -360f) lfAngle += 360f;
        if (lfAngle > 360f) lfAngle -= 360f;
        if (lfAngle < lfMin) return lfMin;
        if (lfAngle > lfMax) return lfMax;
        return lfAngle;
    }
}
