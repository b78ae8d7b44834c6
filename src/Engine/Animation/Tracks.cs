using System.Numerics;

namespace Engine.Animation;

/// <summary>How a track moves between its keys.</summary>
public enum TrackInterpolation
{
    /// <summary>Catmull-Rom through the keys: eases in and out of each key without overshooting much.</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>Locates the key segment holding a time; shared by the typed tracks. O(log n) in keys.</summary>
internal static class TrackMath
{
    /// <summary>Index i of the segment [t[i], t[i+1]] holding <paramref name="time"/> and the fraction within it.</summary>
    public static int Locate(float[] times, int count, float time, out float fraction)
    {
        if (count <= 1 || time <= times[0]) { fraction = 0f; return 0; }
        if (time >= times[count - 1]) { fraction = 1f; return Math.Max(0, count - 2); }
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        fraction = span > 0f ? (time - times[lo]) / span : 0f;
        return lo;
    }

    public static float CatmullRom(float p0, float p1, float p2, float p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The same curve on four components at once: each lane worked out exactly as the single one is.</summary>
    public static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public static void CheckTime(float time, int count, float[] times, string what)
    {
        if (!float.IsFinite(time)) throw new ArgumentException($"{what}: key time must be finite.", nameof(time));
        if (count > 0 && time <= times[count - 1])
            throw new ArgumentException($"{what}: keys must be added in increasing time ({time} after {times[count - 1]}).", nameof(time));
    }
}

/// <summary>A float over time (seconds), keyed in increasing time.</summary>
public sealed class FloatTrack
{
    private float[] _times = new float[4];
    private float[] _values = new float[4];

    public int KeyCount { get; private set; }
    public TrackInterpolation Interpolation { get; set; }

    public FloatTrack(TrackInterpolation interpolation = TrackInterpolation.Smooth) => Interpolation = interpolation;

    public FloatTrack Key(float time, float value)
    {
        TrackMath.CheckTime(time, KeyCount, _times, "float track");
        if (KeyCount == _times.Length) { Array.Resize(ref _times, KeyCount * 2); Array.Resize(ref _values, KeyCount * 2); }
        _times[KeyCount] = time;
        _values[KeyCount] = value;
        KeyCount++;
        return this;
    }

    public float Evaluate(float time)
    {
        if (KeyCount == 0) return 0f;
        int i = TrackMath.Locate(_times, KeyCount, time, out float f);
        if (KeyCount == 1) return _values[0];
        switch (Interpolation)
        {
            case TrackInterpolation.Constant: return f >= 1f ? _values[i + 1] : _values[i];
            case TrackInterpolation.Linear: return _values[i] + (_values[i + 1] - _values[i]) * f;
            default:
                float p0 = _values[Math.Max(0, i - 1)], p3 = _values[Math.Min(KeyCount - 1, i + 2)];
                return TrackMath.CatmullRom(p0, _values[i], _values[i + 1], p3, f);
        }
    }

    public float FirstValue => KeyCount == 0 ? 0f : _values[0];
    public float LastValue => KeyCount == 0 ? 0f : _values[KeyCount - 1];
}

/// <summary>A 3D vector over time (seconds): bone positions (metres) and root displacement.</summary>
public sealed class PositionTrack
{
    private float[] _times = new float[4];
    private Vector3[] _values = new Vector3[4];

    public int KeyCount { get; private set; }
    public TrackInterpolation Interpolation { get; set; }

    public PositionTrack(TrackInterpolation interpolation = TrackInterpolation.Smooth) => Interpolation = interpolation;

    public PositionTrack Key(float time, Vector3 value)
    {
        TrackMath.CheckTime(time, KeyCount, _times, "position track");
        if (KeyCount == _times.Length) { Array.Resize(ref _times, KeyCount * 2); Array.Resize(ref _values, KeyCount * 2); }
        _times[KeyCount] = time;
        _values[KeyCount] = value;
        KeyCount++;
        return this;
    }

    public PositionTrack Key(float time, float x, float y, float z) => Key(time, new Vector3(x, y, z));

    public Vector3 Evaluate(float time)
    {
        if (KeyCount == 0) return Vector3.Zero;
        if (KeyCount == 1) return _values[0];
        int i = TrackMath.Locate(_times, KeyCount, time, out float f);
        switch (Interpolation)
        {
            case TrackInterpolation.Constant: return f >= 1f ? _values[i + 1] : _values[i];
            case TrackInterpolation.Linear: return Vector3.Lerp(_values[i], _values[i + 1], f);
            default:
                var v = TrackMath.CatmullRom(new Vector4(_values[Math.Max(0, i - 1)], 0f), new Vector4(_values[i], 0f),
                    new Vector4(_values[i + 1], 0f), new Vector4(_values[Math.Min(KeyCount - 1, i + 2)], 0f), f);
                return new Vector3(v.X, v.Y, v.Z);
        }
    }

    public Vector3 FirstValue => KeyCount == 0 ? Vector3.Zero : _values[0];
    public Vector3 LastValue => KeyCount == 0 ? Vector3.Zero : _values[KeyCount - 1];
}

/// <summary>
/// A rotation over time (seconds). Keys are given as Euler angles in degrees (z, x, y order, like transforms)
/// or as quaternions; neighbouring keys are kept on the same hemisphere so blends take the short way.
/// </summary>
public sealed class RotationTrack
{
    private float[] _times = new float[4];
    private Quaternion[] _values = new Quaternion[4];

    public int KeyCount { get; private set; }
    public TrackInterpolation Interpolation { get; set; }

    public RotationTrack(TrackInterpolation interpolation = TrackInterpolation.Smooth) => Interpolation = interpolation;

    public RotationTrack Key(float time, Quaternion value)
    {
        TrackMath.CheckTime(time, KeyCount, _times, "rotation track");
        if (KeyCount == _times.Length) { Array.Resize(ref _times, KeyCount * 2); Array.Resize(ref _values, KeyCount * 2); }
        value = Quaternion.Normalize(value);
        if (KeyCount > 0 && Quaternion.Dot(_values[KeyCount - 1], value) < 0f) value = Quaternion.Negate(value);
        _times[KeyCount] = time;
        _values[KeyCount] = value;
        KeyCount++;
        return this;
    }

    /// <summary>Adds a key from Euler angles in degrees (applied z, then x, then y).</summary>
    public RotationTrack Key(float time, float xDegrees, float yDegrees, float zDegrees) => Key(time, Euler(xDegrees, yDegrees, zDegrees));

    /// <summary>Euler angles in degrees to a rotation, z then x then y (the transforms' order).</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(yDegrees * r, xDegrees * r, zDegrees * r);
    }

    public Quaternion Evaluate(float time)
    {
        if (KeyCount == 0) return Quaternion.Identity;
        if (KeyCount == 1) return _values[0];
        int i = TrackMath.Locate(_times, KeyCount, time, out float f);
        switch (Interpolation)
        {
            case TrackInterpolation.Constant: return f >= 1f ? _values[i + 1] : _values[i];
            case TrackInterpolation.Linear: return Quaternion.Slerp(_values[i], _values[i + 1], f);
            default:
                var v = TrackMath.CatmullRom(_values[Math.Max(0, i - 1)].AsVector4(), _values[i].AsVector4(),
                    _values[i + 1].AsVector4(), _values[Math.Min(KeyCount - 1, i + 2)].AsVector4(), f);
                var q = new Quaternion(v.X, v.Y, v.Z, v.W);
                float len = q.Length();
                return len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : _values[i];
        }
    }

    public Quaternion FirstValue => KeyCount == 0 ? Quaternion.Identity : _values[0];
    public Quaternion LastValue => KeyCount == 0 ? Quaternion.Identity : _values[KeyCount - 1];
}
