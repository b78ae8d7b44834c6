using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// An event keyed in a clip: at <see cref="time"/> (seconds) the animator calls the method
/// <see cref="functionName"/> on the components of its object, with <see cref="intParameter"/> when the
/// method takes an int.
/// </summary>
public readonly record struct AnimationEvent(float time, string functionName, int intParameter = 0);

/// <summary>A float track that writes a field of a component beside the animator (face values and the like).</summary>
public readonly record struct FieldCurve(string ComponentType, string Field, FloatTrack Track);

/// <summary>A bone (or child transform) track: local rotation and/or local position, by transform name.</summary>
public sealed class BoneCurve
{
    public BoneCurve(string target) => Target = target;
    /// <summary>Name of the transform animated: a bone name, or a child's name for legacy clips; "" = the object itself.</summary>
    public string Target { get; }
    public RotationTrack? Rotation { get; set; }
    public PositionTrack? Position { get; set; }
}

/// <summary>
/// A keyed motion: bone curves (local rotations, and positions where keyed), root motion, events and field
/// curves. Length in seconds. Root motion is the character's own displacement over the clip in its local
/// frame (x right, y up, z forward) and its turn about y in degrees; the animator hands the per-frame deltas
/// to the owner instead of moving the object.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly List<FieldCurve> _fields = new();

    /// <summary>Seconds; at least one frame.</summary>
    public float length { get; set; } = 1f;
    public bool isLooping { get; set; }
    /// <summary>Blended relative to the rest pose on additive layers.</summary>
    public bool isAdditive { get; set; }

    /// <summary>Root displacement from the clip's start (metres, character frame); key it zero at time 0.</summary>
    public PositionTrack? rootPosition { get; set; }
    /// <summary>Root turn about y from the clip's start, degrees (positive turns right, the left-handed way).</summary>
    public FloatTrack? rootYaw { get; set; }

    public bool hasRootMotion => rootPosition != null || rootYaw != null;

    public IReadOnlyList<BoneCurve> Curves => _curves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => _events;
    public IReadOnlyList<FieldCurve> FieldCurves => _fields;

    /// <summary>The curve of a target, created on first use.</summary>
    public BoneCurve Curve(string target)
    {
        foreach (var c in _curves) if (c.Target == target) return c;
        var n = new BoneCurve(target);
        _curves.Add(n);
        return n;
    }

    public RotationTrack Rotation(string target, TrackInterpolation interpolation = TrackInterpolation.Smooth)
        => Curve(target).Rotation ??= new RotationTrack(interpolation);

    public PositionTrack Position(string target, TrackInterpolation interpolation = TrackInterpolation.Smooth)
        => Curve(target).Position ??= new PositionTrack(interpolation);

    public void AddEvent(float time, string functionName, int intParameter = 0)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException($"Clip '{name}': an event needs a function name.", nameof(functionName));
        var e = new AnimationEvent(Math.Clamp(time, 0f, length), functionName, intParameter);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
    }

    /// <summary>Adds a track writing the float field <paramref name="field"/> of the component named <paramref name="componentType"/>.</summary>
    public FloatTrack FieldTrack(string componentType, string field, TrackInterpolation interpolation = TrackInterpolation.Smooth)
    {
        foreach (var f in _fields) if (f.ComponentType == componentType && f.Field == field) return f.Track;
        var t = new FloatTrack(interpolation);
        _fields.Add(new FieldCurve(componentType, field, t));
        return t;
    }

    /// <summary>Root displacement (character frame) and yaw (degrees) at a time inside the clip.</summary>
    public void SampleRoot(float time, out Vector3 position, out float yaw)
    {
        position = rootPosition?.Evaluate(time) ?? Vector3.Zero;
        yaw = rootYaw?.Evaluate(time) ?? 0f;
    }

    /// <summary>The root displacement and yaw over one whole pass.</summary>
    public void RootMotionPerCycle(out Vector3 position, out float yaw)
    {
        SampleRoot(length, out var p1, out var y1);
        SampleRoot(0f, out var p0, out var y0);
        var r0 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -y0 * MathF.PI / 180f);
        position = Vector3.Transform(p1 - p0, r0);
        yaw = y1 - y0;
    }

    internal override void CollectClips(List<AnimationClip> into) { if (!into.Contains(this)) into.Add(this); }
    internal override float AverageLength() => length;
}
