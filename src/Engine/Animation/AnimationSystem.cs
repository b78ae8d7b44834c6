using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Evaluates every enabled animator once per frame in the animation phase (after Update and the tweens),
/// in the order they were enabled, then runs foot placement. The state machines advance first, animator after
/// animator; then the poses are worked out, on several threads when there are many; then, in the same order,
/// the bones are written and the behaviour updates, animation events and root motion run. Registers with the frame loop on first use.
/// While the frame is drawn, animators of characters far from the camera or not on screen are evaluated every
/// <see cref="reducedRateInterval"/> frames, their pose set between evaluations (unless nobody sees it: off screen
/// with no shadow of its pose); near, seen ones every frame.
/// Foot placement is left out for characters not on screen then. Runs that draw nothing (headless) evaluate every
/// animator every frame and place every character's feet.
/// </summary>
public static class AnimationSystem
{
    /// <summary>Frames between evaluations of a far or unseen character (1: every frame, no reduction).</summary>
    public static int reducedRateInterval { get; set; } = 3;
    /// <summary>Metres from the camera within which a character on screen is evaluated every frame.</summary>
    public static float fullRateDistance { get; set; } = 25f;

    /// <summary>
    /// Whether the animators' pose arithmetic is spread over worker threads (the result is the same to the bit
    /// either way; state machines, behaviours, events and root motion always run on the main thread, in order).
    /// </summary>
    public static bool parallel { get; set; } = true;

    /// <summary>
    /// Animators per helper thread: fewer poses than this stay on the main thread, and a crowd wakes only as many
    /// workers as it keeps busy (a worker spins a little after its last batch).
    /// </summary>
    private const int AnimatorsPerHelper = 16;

    private static readonly List<Animator?> _animators = new();
    private static readonly List<Animator> _work = new();
    private static readonly Engine.Jobs.FrameParallelFor _sampler = new(static i => _work[i].SampleFrame());

    /// <summary>The parallel-for the poses run on (tests make every pose run on a helper).</summary>
    internal static Engine.Jobs.FrameParallelFor sampler => _sampler;
    private static readonly List<FootPlacementIK?> _feet = new();
    private static readonly Action _evaluate = EvaluateAll;
    private static readonly Action _reset = Reset;
    private static bool _hooked;
    private static bool _dirty;

    /// <summary>Animators evaluated per frame.</summary>
    public static int Count => _animators.Count;

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        FrameLoop.AddHook(FramePhase.Animation, _evaluate, FrameHookOrder.Animators);
        FrameLoop.Resetting -= _reset;
        FrameLoop.Resetting += _reset;
    }

    internal static void Register(Animator a) { Hook(); if (!_animators.Contains(a)) _animators.Add(a); }
    internal static void Unregister(Animator a) { int i = _animators.IndexOf(a); if (i >= 0) { _animators[i] = null; _dirty = true; } }
    internal static void Register(FootPlacementIK f) { Hook(); if (!_feet.Contains(f)) _feet.Add(f); }
    internal static void Unregister(FootPlacementIK f) { int i = _feet.IndexOf(f); if (i >= 0) { _feet[i] = null; _dirty = true; } }

    private static void EvaluateAll()
    {
        float dt = Time.deltaTime;
        int interval = Math.Max(1, reducedRateInterval);
        var cam = interval > 1 && FrameLoop.RenderEnabled ? Rendering.Camera.main : null;
        bool reduce = cam != null && !cam.IsDestroyed;
        var eye = reduce ? cam!.transform.position : default;
        float near = fullRateDistance * fullRateDistance;

        // State machines first, one animator after another, with the behaviour calls their transitions make.
        _work.Clear();
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            try
            {
                bool seen = !reduce || a.AnyRendererVisible();
                bool reduced = reduce && (!seen || System.Numerics.Vector3.DistanceSquared(a.transform.position, eye) > near);
                a.BeginFrame(dt, reduced ? interval : 1, hidden: !seen && !a.AnyPoseShadow(eye));
                if (a.HasFrameWork) _work.Add(a);
            }
            catch (Exception e) { Log.Exception(e, $"animator '{a.name}'"); }
        }

        // Then the poses, which depend on nothing but each animator's own state: spread over the worker threads.
        if (parallel) _sampler.Run(_work.Count, AnimatorsPerHelper);
        else for (int i = 0; i < _work.Count; i++) _work[i].SampleFrame();

        // Then, in the same order, the bones written and the behaviour updates, events and root motion.
        for (int i = 0; i < _work.Count; i++)
        {
            var a = _work[i];
            if (!a.isActiveAndEnabled) { a.DropFrame(); continue; }
            try { a.FinishFrame(); }
            catch (Exception e) { Log.Exception(e, $"animator '{a.name}'"); }
        }
        _work.Clear();

        for (int i = 0; i < _feet.Count; i++)
        {
            var f = _feet[i];
            if (f == null || !f.isActiveAndEnabled) continue;
            try
            {
                // nobody sees an unseen character's feet: no ground probes, no leg solve
                if (reduce && !f.Seen()) f.Rest();
                else f.Solve();
            }
            catch (Exception e) { Log.Exception(e, $"foot placement '{f.name}'"); }
        }
        if (_dirty)
        {
            _animators.RemoveAll(static a => a == null);
            _feet.RemoveAll(static f => f == null);
            _dirty = false;
        }
    }

    private static void Reset()
    {
        _animators.Clear();
        _work.Clear();
        _feet.Clear();
        _dirty = false;
    }
}
