/*
 * Adds engine helpers to Vector3, Vector2 and Quaternion through C# extension blocks. A block that
 * names only a type adds static members, called on the type; a block that also names a receiver
 * adds members called on a value. Most forward to VectorMath or QuaternionMath, so behaviour
 * changes belong there; the lengths, axis directions and Rotate use System.Numerics directly. No
 * state is kept here. A member the type itself already has wins over an extension with a matching
 * signature, so new helpers need names or parameters that do not collide.
 */
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>
/// The engine's vector and rotation helpers on the System.Numerics types themselves, so game code can write
/// <c>Vector3.SignedAngle(a, b, Vector3.UnitY)</c>, <c>Quaternion.LookRotation(dir)</c> or <c>v.normalized</c>.
/// </summary>
public static class NumericsExtensions
{
    extension(Vector3)
    {
        public static float Angle(Vector3 from, Vector3 to) => VectorMath.Angle(from, to);
        public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) => VectorMath.SignedAngle(from, to, axis);
        public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => VectorMath.ProjectOnPlane(vector, planeNormal);
        public static Vector3 Project(Vector3 vector, Vector3 onNormal) => VectorMath.Project(vector, onNormal);
        public static Vector3 ClampMagnitude(Vector3 vector, float maxLength) => VectorMath.ClampMagnitude(vector, maxLength);
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta) => VectorMath.MoveTowards(current, target, maxDistanceDelta);
        // The turn limit is in radians, while RotateTowards on Quaternion takes degrees; mixing
        // them up is wrong by a factor of about 57.
        public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
            => VectorMath.RotateTowards(current, target, maxRadiansDelta, maxMagnitudeDelta);
        // currentVelocity carries the motion from one call to the next, so the caller keeps one
        // variable per smoothed value and passes the same one each time.
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed = float.PositiveInfinity)
            => VectorMath.SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed);
        public static Vector3 SlerpDirection(Vector3 a, Vector3 b, float t) => VectorMath.Slerp(a, b, t);
        /// <summary>Clamped lerp (System.Numerics' own Lerp is unclamped).</summary>
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => VectorMath.Lerp(a, b, t);
        // Forward is +Z with X right and Y up. System.Numerics helpers such as
        // Matrix4x4.CreateLookAt treat -Z as the viewing direction, so combining the two needs a
        // conversion.
        public static Vector3 Forward => Vector3.UnitZ;
        public static Vector3 Back => -Vector3.UnitZ;
        public static Vector3 Right => Vector3.UnitX;
        public static Vector3 Left => -Vector3.UnitX;
        public static Vector3 Up => Vector3.UnitY;
        public static Vector3 Down => -Vector3.UnitY;
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        // Avoids the square root; compare it with a squared limit, such as 25 for a distance of 5.
        public float sqrMagnitude => v.LengthSquared();
        /// <summary>Unit vector, or zero for a (nearly) zero vector.</summary>
        public Vector3 normalized => VectorMath.Normalized(v);
    }

    extension(Vector2)
    {
        public static float Angle(Vector2 from, Vector2 to) => VectorMath.Angle(from, to);
        // Takes no axis, unlike the Vector3 version, because a turn within the plane can only go
        // one of two ways.
        public static float SignedAngle(Vector2 from, Vector2 to) => VectorMath.SignedAngle(from, to);
        public static Vector2 ClampMagnitude(Vector2 vector, float maxLength) => VectorMath.ClampMagnitude(vector, maxLength);
        public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta) => VectorMath.MoveTowards(current, target, maxDistanceDelta);
        public static Vector2 LerpClamped(Vector2 a, Vector2 b, float t) => VectorMath.Lerp(a, b, t);
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        public Vector2 normalized => VectorMath.Normalized(v);
    }

    extension(Quaternion)
    {
        public static Quaternion LookRotation(Vector3 forward) => QuaternionMath.LookRotation(forward);
        public static Quaternion LookRotation(Vector3 forward, Vector3 up) => QuaternionMath.LookRotation(forward, up);
        public static Quaternion Euler(float x, float y, float z) => QuaternionMath.Euler(x, y, z);
        public static Quaternion Euler(Vector3 degrees) => QuaternionMath.Euler(degrees);
        // Degrees come first and the axis second, the reverse of Quaternion.CreateFromAxisAngle,
        // which takes the axis first and the angle in radians.
        public static Quaternion AngleAxis(float degrees, Vector3 axis) => QuaternionMath.AngleAxis(degrees, axis);
        public static Quaternion FromToRotation(Vector3 from, Vector3 to) => QuaternionMath.FromToRotation(from, to);
        public static float Angle(Quaternion a, Quaternion b) => QuaternionMath.Angle(a, b);
        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta) => QuaternionMath.RotateTowards(from, to, maxDegreesDelta);
        // Quaternion already has a static Slerp with these parameters, which would be chosen over
        // an extension of that name; the separate name is what reaches QuaternionMath.
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => QuaternionMath.Slerp(a, b, t);
    }

    /// <summary>
    /// These are computed from q on each call and never change it.
    /// </summary>
    extension(Quaternion q)
    {
        /// <summary>Euler degrees (z, x, y order), each in [0, 360).</summary>
        public Vector3 eulerAngles => QuaternionMath.ToEuler(q);
        /// <summary>q applied to a vector (the engine's rotation * vector).</summary>
        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);
    }
}
