using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>
/// A handle on a running tween. The default handle holds nothing; a handle goes inactive when its tween
/// completes or is cancelled, and then every call on it does nothing (so cancelling before reuse is always safe).
/// The Set/On methods return the handle for chaining.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    internal readonly TweenState? _state;
    private readonly int _id;

    internal TweenHandle(TweenState state, int id)
    {
        _state = state;
        _id = id;
    }

    /// <summary>True while the tween runs (also during its delay).</summary>
    public bool isActive => _state != null && _state.Alive && _state.Id == _id;

    private TweenState? Live => isActive ? _state : null;

    /// <summary>Stops the tween where it is: no more steps, no completion callback.</summary>
    public void Cancel()
    {
        var s = Live;
        if (s != null) Tween.Release(s);
    }

    /// <summary>Jumps to the end now: writes the end value and runs the completion callback.</summary>
    public void Complete()
    {
        var s = Live;
        if (s != null) Tween.Finish(s);
    }

    public TweenHandle SetEase(Ease ease)
    {
        var s = Live;
        if (s != null) s.Ease = ease;
        return this;
    }

    /// <summary>Sets the ease by its number (0..31; others give linear).</summary>
    public TweenHandle SetEase(int easeNumber) => SetEase(Easing.FromNumber(easeNumber));

    /// <summary>Eases with a custom curve over [0, 1].</summary>
    public TweenHandle SetEase(AnimationCurve curve)
    {
        var s = Live;
        if (s != null) { s.Ease = Ease.Custom; s.Curve = curve; }
        return this;
    }

    /// <summary>Waits this many seconds before the first step writes anything.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        var s = Live;
        if (s != null) s.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 loops until cancelled or completed).</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        var s = Live;
        if (s != null) { s.Loops = loops < 0 ? -1 : Math.Max(1, loops); s.LoopType = loopType; }
        return this;
    }

    /// <summary>Advance with real time instead of game time.</summary>
    public TweenHandle SetIgnoreTimeScale(bool ignore = true)
    {
        var s = Live;
        if (s != null) s.IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>
    /// Ties the tween to an object: once the object is destroyed the tween stops at its next step, without
    /// running its completion callback.
    /// </summary>
    public TweenHandle SetLink(Core.EngineObject owner)
    {
        var s = Live;
        if (s != null) s.Link = owner;
        return this;
    }

    /// <summary>Runs after every step, once the value has been written.</summary>
    public TweenHandle OnUpdate(Action callback)
    {
        var s = Live;
        if (s != null) s.OnUpdate += callback;
        return this;
    }

    /// <summary>Runs once when the tween completes (not when it is cancelled).</summary>
    public TweenHandle OnComplete(Action callback)
    {
        var s = Live;
        if (s != null) s.OnCompleteCallback += callback;
        return this;
    }

    /// <summary>A task that completes with the tween, or is cancelled with it. A handle already inactive gives a completed task.</summary>
    public Task ToTask()
    {
        var s = Live;
        if (s == null) return Task.CompletedTask;
        s.Completion ??= new TaskCompletionSource();
        return s.Completion.Task;
    }

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => ToTask().GetAwaiter();

    public bool Equals(TweenHandle other) => ReferenceEquals(_state, other._state) && _id == other._id;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_state, _id);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
