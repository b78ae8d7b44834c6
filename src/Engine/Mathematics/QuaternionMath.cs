using System.Numerics;
using Engine.Core;

namespace Engine.Mathematics;

/// <summary>
/// Rotation helpers in the engine's frame. Euler angles are degrees applied z, then x, then y, exactly as
/// <see cref="Transform.eulerAngles"/> reads and writes them.
/// </summary>
public static class QuaternionMath
{
    /// <summary>
    /// The rotation whose forward (+z) is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="up"/> as possible. A zero forward gives the identity rather than NaN.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => Transform.LookRotationSafe(forward, up);

    public static Quaternion LookRotation(Vector3 forward) => Transform.LookRotationSafe(forward, Vector3.UnitY);

    /// <summary>Euler degrees to rotation (z, then x, then y).</summary>
    public static Quaternion Euler(float x, float y, float z) => Transform.EulerToQuaternion(new Vector3(x, y, z));
    public static Quaternion Euler(Vector3 degrees) => Transform.EulerToQuaternion(degrees);

    /// <summary>Rotation to Euler degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q) => Transform.QuaternionToEuler(q);

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/> (identity for a zero axis).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to) => Transform.FromToRotation(from, to);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Norm(a), Norm(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(Norm(a), Norm(b), Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(Norm(a), Norm(b), t);

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(Norm(a), Norm(b), Mathf.Clamp01(t));

    /// <summary>Unit quaternion, or the identity for a degenerate one.</summary>
    public static Quaternion Norm(Quaternion q)
    {
        float l = q.LengthSquared();
        if (l < 1e-20f || !float.IsFinite(l)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    /// <summary>The forward (+z) direction of a rotation.</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>Rotates a vector (the engine's rotation * vector).</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
