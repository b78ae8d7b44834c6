using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Evaluates every enabled animator once per frame in the animation phase (after Update and the tweens),
/// in the order they were enabled, then runs foot placement. Registers with the frame loop on first use.
/// </summary>
public static class AnimationSystem
{
    private static readonly List<Animator?> _animators = new();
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
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Log.Exception(e, $"animator '{a.name}'"); }
        }
        for (int i = 0; i < _feet.Count; i++)
        {
            var f = _feet[i];
            if (f == null || !f.isActiveAndEnabled) continue;
            try { f.Solve(); }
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
        _feet.Clear();
        _dirty = false;
    }
}
