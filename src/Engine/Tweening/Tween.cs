using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Color = Engine.Mathematics.Color;

namespace Engine.Tweening;

/// <summary>How a tween with several loops goes round.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Loops alternate forward and backward.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// Tweens of floats, ints, vectors, rotations and colours, advanced after Update. A tween's first step (in the
/// frame it is made, or the next one when it is made outside a frame) writes its start value, unless it has a
/// delay; after that it advances with game time (or real time). A one-second tween made in Update of frame N
/// ends in frame N + 60 at 60 Hz; a zero-length one completes at its first step. A custom-curve ease ends at
/// the curve's own end value; every other ease ends exactly on the end value. The
/// returned <see cref="TweenHandle"/> cancels it, completes it now, or sets its ease, delay, loops and callbacks.
/// </summary>
public static class Tween
{
    private static readonly List<TweenState> _active = new();
    private static readonly Stack<TweenState> _free = new();
    private static readonly Action _advance = Advance;
    private static bool _hooked;

    static Tween() => FrameLoop.Resetting += CancelAll;

    /// <summary>Tweens running now.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active) if (t.Alive) n++;
            return n;
        }
    }

    public static TweenHandle Float(float from, float to, float duration, Action<float> onStep)
        => Start(TweenKind.Float, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, onStep);

    /// <summary>An int tween: each step writes the rounded value.</summary>
    public static TweenHandle Int(int from, int to, float duration, Action<int> onStep)
        => Start(TweenKind.Int, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, onStep);

    public static TweenHandle Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> onStep)
        => Start(TweenKind.Vector2, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, onStep);

    public static TweenHandle Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> onStep)
        => Start(TweenKind.Vector3, new Vector4(from, 0), new Vector4(to, 0), duration, onStep);

    /// <summary>A rotation tween along the shorter arc (overshooting eases go past the end and come back).</summary>
    public static TweenHandle Rotation(Quaternion from, Quaternion to, float duration, Action<Quaternion> onStep)
    {
        from = QuaternionMath.Norm(from);
        to = QuaternionMath.Norm(to);
        if (System.Numerics.Quaternion.Dot(from, to) < 0f) to = -to;
        return Start(TweenKind.Quaternion, new Vector4(from.X, from.Y, from.Z, from.W), new Vector4(to.X, to.Y, to.Z, to.W), duration, onStep);
    }

    public static TweenHandle Color(Color from, Color to, float duration, Action<Color> onStep)
        => Start(TweenKind.Color, from, to, duration, onStep);

    /// <summary>Waits <paramref name="duration"/> and completes (use OnComplete), writing nothing.</summary>
    public static TweenHandle Delay(float duration, Action? onComplete = null)
    {
        var h = Start(TweenKind.None, default, default, duration, null);
        if (onComplete != null) h.OnComplete(onComplete);
        return h;
    }

    /// <summary>
    /// Shakes a value around <paramref name="center"/>: each axis swings by up to <paramref name="strength"/>
    /// about <paramref name="vibrato"/> times a second, fading out over the duration when asked, and the last
    /// step writes <paramref name="center"/> exactly. <paramref name="seed"/> picks the pattern.
    /// </summary>
    public static TweenHandle Shake(Vector3 center, Vector3 strength, float duration, Action<Vector3> onStep,
        float vibrato = 10f, bool fadeOut = true, int seed = 0)
    {
        var h = Start(TweenKind.Shake, new Vector4(center, 0), new Vector4(strength, 0), duration, onStep);
        var s = h._state!;
        s.Vibrato = MathF.Max(0.1f, vibrato);
        s.FadeOut = fadeOut;
        // Without a seed of its own a shake draws one from the shared sequence, so seeded runs shake alike.
        var rng = new RandomSequence(seed == 0 ? Engine.Mathematics.Random.Range(1, int.MaxValue) : seed);
        s.Phase = new Vector3(rng.Range(0f, 6.2831f), rng.Range(0f, 6.2831f), rng.Range(0f, 6.2831f));
        return h;
    }

    /// <summary>Tweens a transform's world position from where it is now.</summary>
    public static TweenHandle Position(Transform target, Vector3 to, float duration)
        => Vector3(target.position, to, duration, v => target.position = v);

    public static TweenHandle LocalPosition(Transform target, Vector3 to, float duration)
        => Vector3(target.localPosition, to, duration, v => target.localPosition = v);

    public static TweenHandle LocalScale(Transform target, Vector3 to, float duration)
        => Vector3(target.localScale, to, duration, v => target.localScale = v);

    public static TweenHandle Rotation(Transform target, Quaternion to, float duration)
        => Rotation(target.rotation, to, duration, q => target.rotation = q);

    public static TweenHandle LocalRotation(Transform target, Quaternion to, float duration)
        => Rotation(target.localRotation, to, duration, q => target.localRotation = q);

    /// <summary>Shakes a transform's local position around where it is now, and puts it back at the end.</summary>
    public static TweenHandle ShakePosition(Transform target, float duration, Vector3 strength, float vibrato = 10f, bool fadeOut = true)
        => Shake(target.localPosition, strength, duration, v => target.localPosition = v, vibrato, fadeOut);

    /// <summary>Shakes a transform's local rotation by Euler degrees around where it is now.</summary>
    public static TweenHandle ShakeRotation(Transform target, float duration, Vector3 strengthDegrees, float vibrato = 10f, bool fadeOut = true)
    {
        var start = target.localRotation;
        return Shake(System.Numerics.Vector3.Zero, strengthDegrees, duration,
            e => target.localRotation = start * QuaternionMath.Euler(e), vibrato, fadeOut);
    }

    /// <summary>Cancels every tween (no callbacks).</summary>
    public static void CancelAll()
    {
        foreach (var t in _active) if (t.Alive) Release(t);
        _active.Clear();
    }

    private static TweenHandle Start(TweenKind kind, Vector4 from, Vector4 to, float duration, Delegate? onStep)
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddHook(FramePhase.AfterUpdate, _advance, FrameHookOrder.Tweens);
        }
        var s = _free.Count > 0 ? _free.Pop() : new TweenState();
        s.Init(kind, from, to, float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f, onStep);
        _active.Add(s);
        return new TweenHandle(s, s.Id);
    }

    private static void Advance()
    {
        // Tweens started by callbacks during this pass get their first step in this pass too (elapsed 0).
        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (!s.Alive) continue;
            // A tween tied to an object stops, without callbacks, once that object is destroyed.
            if (s.Link != null && s.Link.IsDestroyed) { Release(s); continue; }
            // The first step writes the start value: no time has passed for a tween since it was made.
            float dt = s.FirstStep ? 0f : s.IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            s.FirstStep = false;
            Step(s, dt);
        }
        int write = 0;
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Alive) _active[write++] = _active[i];
        _active.RemoveRange(write, _active.Count - write);
    }

    private static void Step(TweenState s, float dt)
    {
        s.Elapsed += dt;
        float run = s.Elapsed - s.Delay;
        if (run < 0f) return;
        if (s.Duration <= 0f || (s.Loops >= 0 && run >= s.Duration * Math.Max(1, s.Loops)))
        {
            Finish(s);
            return;
        }
        int cycle = (int)(run / s.Duration);
        float inCycle = (run - cycle * s.Duration) / s.Duration;
        Write(s, cycle, inCycle);
    }

    /// <summary>Writes the value of loop <paramref name="cycle"/> at progress <paramref name="t"/> of it.</summary>
    private static bool Write(TweenState s, int cycle, float t)
    {
        bool backward = s.LoopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (backward) t = 1f - t;
        float e = Easing.Evaluate(s.Ease, t, s.Curve);
        Vector4 from = s.From, to = s.To;
        if (s.LoopType == LoopType.Incremental && cycle > 0)
        {
            var change = to - from;
            from += change * cycle;
            to += change * cycle;
        }
        try
        {
            switch (s.Kind)
            {
                case TweenKind.Float: ((Action<float>)s.OnStep!)(from.X + (to.X - from.X) * e); break;
                case TweenKind.Int: ((Action<int>)s.OnStep!)((int)MathF.Round(from.X + (to.X - from.X) * e)); break;
                case TweenKind.Vector2:
                    var v2 = from + (to - from) * e;
                    ((Action<Vector2>)s.OnStep!)(new Vector2(v2.X, v2.Y));
                    break;
                case TweenKind.Vector3:
                    var v3 = from + (to - from) * e;
                    ((Action<Vector3>)s.OnStep!)(new Vector3(v3.X, v3.Y, v3.Z));
                    break;
                case TweenKind.Color: ((Action<Color>)s.OnStep!)(from + (to - from) * e); break;
                case TweenKind.Quaternion:
                    var q = System.Numerics.Quaternion.Slerp(new Quaternion(from.X, from.Y, from.Z, from.W), new Quaternion(to.X, to.Y, to.Z, to.W), e);
                    ((Action<Quaternion>)s.OnStep!)(QuaternionMath.Norm(q));
                    break;
                case TweenKind.Shake:
                    ((Action<Vector3>)s.OnStep!)(ShakeValue(s, t));
                    break;
            }
            s.OnUpdate?.Invoke();
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween step");
            Release(s);
            return false;
        }
    }

    private static Vector3 ShakeValue(TweenState s, float t)
    {
        var center = new Vector3(s.From.X, s.From.Y, s.From.Z);
        if (t >= 1f) return center;
        float fade = s.FadeOut ? 1f - Easing.Evaluate(Ease.InQuad, t) : 1f;
        float w = 2f * MathF.PI * s.Vibrato * t * s.Duration;
        var wave = new Vector3(MathF.Sin(w + s.Phase.X), MathF.Sin(w * 1.13f + s.Phase.Y), MathF.Sin(w * 0.87f + s.Phase.Z));
        return center + new Vector3(s.To.X, s.To.Y, s.To.Z) * wave * fade;
    }

    /// <summary>Writes the end value, runs the completion callback and frees the tween.</summary>
    internal static void Finish(TweenState s)
    {
        int loops = s.Loops < 0 ? 1 : Math.Max(1, s.Loops);
        int lastCycle = loops - 1;
        if (s.Kind == TweenKind.Shake) { if (!Write(s, 0, 1f)) return; }
        else if (s.Kind != TweenKind.None && !Write(s, lastCycle, 1f)) return;
        var done = s.OnCompleteCallback;
        var tcs = s.Completion;
        s.Completion = null;
        Release(s);
        try { done?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "tween completion callback"); }
        tcs?.TrySetResult();
    }

    internal static void Release(TweenState s)
    {
        if (!s.Alive) return;
        var tcs = s.Completion;
        s.Clear();
        _free.Push(s);
        tcs?.TrySetCanceled();
    }
}

internal enum TweenKind { None, Float, Int, Vector2, Vector3, Quaternion, Color, Shake }

internal sealed class TweenState
{
    public int Id;
    public bool Alive;
    public TweenKind Kind;
    public Vector4 From, To;
    public float Duration, Delay, Elapsed;
    public bool FirstStep;
    public Ease Ease;
    public AnimationCurve? Curve;
    public int Loops = 1;
    public LoopType LoopType;
    public bool IgnoreTimeScale;
    public Delegate? OnStep;
    public EngineObject? Link;
    public Action? OnUpdate;
    public Action? OnCompleteCallback;
    public TaskCompletionSource? Completion;
    public float Vibrato;
    public bool FadeOut;
    public Vector3 Phase;

    public void Init(TweenKind kind, Vector4 from, Vector4 to, float duration, Delegate? onStep)
    {
        Id++;
        Alive = true;
        Kind = kind; From = from; To = to; Duration = duration; OnStep = onStep; FirstStep = true;
        Delay = 0f; Elapsed = 0f; Ease = Ease.Linear; Curve = null; Loops = 1; LoopType = LoopType.Restart;
        IgnoreTimeScale = false; OnUpdate = null; OnCompleteCallback = null; Completion = null; Link = null;
    }

    public void Clear()
    {
        Alive = false;
        Id++;
        OnStep = null; OnUpdate = null; OnCompleteCallback = null; Curve = null; Completion = null; Link = null;
    }
}
