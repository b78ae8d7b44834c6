/*
 * Drives transforms from keyframed clips, one clip per player, with a static system ticking the
 * enabled players once per animation phase. Starting a clip resolves its curves to transforms,
 * rewinds and poses the object at once. Each tick then moves the time on, fires the events passed
 * and writes the new pose, in that order. The resolved transforms run parallel to the clip's
 * curves, so they are valid only for the clip they were bound for.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

public enum LegacyWrapMode { Once, Loop, ClampForever }

/// <summary>
/// A plain clip player for an object without an animator (camera shots): plays one clip at a time on this
/// object and its children (curves name children by object name; "" is this object), with events.
/// Sampled in the animation phase; <see cref="time"/> in seconds.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _playing;
    private Transform?[] _targets = Array.Empty<Transform?>();
    /// <summary>
    /// Clip that _targets was resolved for. Replaying it skips the hierarchy search, so children
    /// added or renamed since are not picked up until another clip has been bound.
    /// </summary>
    private AnimationClip? _boundFor;
    private float _prevTime;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; }
    public LegacyWrapMode wrapMode { get; set; } = LegacyWrapMode.Once;
    public float speed { get; set; } = 1f;
    /// <summary>Seconds into the playing clip.</summary>
    public float time { get; set; }
    public bool isPlaying => _playing != null;

    public void AddClip(AnimationClip c, string clipName) => _clips[clipName] = c;
    public AnimationClip? GetClip(string clipName) => _clips.TryGetValue(clipName, out var c) ? c : null;

    protected override void OnEnable()
    {
        LegacyAnimationSystem.Register(this);
        if (playAutomatically && clip != null) Play();
    }

    /// <summary>
    /// Leaves the playing clip and time alone, so a later enable carries on from there unless
    /// playAutomatically restarts the default clip.
    /// </summary>
    protected override void OnDisable() => LegacyAnimationSystem.Unregister(this);

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clip != null && Start(clip);

    public bool Play(string clipName)
    {
        // Added clips win over the default one, which is matched by its own name; the assignment
        // in the condition fills c after the failed lookup.
        if (_clips.TryGetValue(clipName, out var c) || (clip != null && clip.name == clipName && (c = clip) != null)) return Start(c);
        Log.Warning($"Legacy animation on '{name}': no clip '{clipName}'.");
        return false;
    }

    public bool IsPlaying(string clipName) => _playing != null && _playing.name == clipName;

    public void Stop() => _playing = null;

    private bool Start(AnimationClip c)
    {
        _playing = c;
        time = 0f;
        _prevTime = -1f;
        if (_boundFor != c) BindTargets(c);
        Sample();
        return true;
    }

    private void BindTargets(AnimationClip c)
    {
        _boundFor = c;
        _targets = new Transform?[c.Curves.Count];
        for (int i = 0; i < _targets.Length; i++)
        {
            string n = c.Curves[i].Target;
            _targets[i] = n.Length == 0 ? transform : Find(transform, n);
        }
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling. With children A
    /// (holding a B) and B, looking for "B" returns the one inside A.
    /// </summary>
    private static Transform? Find(Transform root, string n)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var ch = root.GetChild(i);
            if (ch.name == n) return ch;
            var r = Find(ch, n);
            if (r != null) return r;
        }
        return null;
    }

    internal void Advance(float dt)
    {
        if (_playing == null) return;
        _prevTime = time;
        time += dt * speed;
        // The floor keeps the remainder below from dividing by zero on an empty clip.
        float len = MathF.Max(1e-4f, _playing.length);
        bool ended = false;
        if (time >= len)
        {
            // A wrap fires events in two spans. With length 2, time 1.9 and a step of 0.3, it
            // fires those after 1.9 up to 2, wraps to 0.2, then fires from -1 so that an event at
            // 0 counts too.
            if (wrapMode == LegacyWrapMode.Loop) { FireEvents(_prevTime, len, true); _prevTime = 0f; time %= len; FireEvents(-1f, time, false); Sample(); return; }
            // ClampForever stays playing, held at the end, and rewrites the last pose each tick.
            ended = wrapMode == LegacyWrapMode.Once;
            time = len;
        }
        FireEvents(_prevTime, time, false);
        Sample();
        // Cleared last, since firing events and sampling both read the playing clip.
        if (ended) _playing = null;
    }

    private void FireEvents(float from, float to, bool includeEnd)
    {
        var evs = _playing!.events;
        for (int i = 0; i < evs.Count; i++)
        {
            float t = evs[i].time;
            // The start is excluded and the end included, so an event exactly on a frame's time
            // fires in that frame and not again in the next.
            if (t > from && (t <= to || (includeEnd && t <= to + 1e-6f)))
                SendEvent(evs[i].functionName, evs[i].intParameter);
        }
    }

    /// <summary>
    /// Receivers by method name, searched at the first event of that name and kept, even when none
    /// was found; components added later are not seen.
    /// </summary>
    private readonly Dictionary<string, (Action? plain, Action<int>? withInt)[]> _receivers = new(StringComparer.Ordinal);

    private void SendEvent(string method, int arg)
    {
        if (!_receivers.TryGetValue(method, out var list))
        {
            var found = new List<(Action?, Action<int>?)>();
            foreach (var c in gameObject.Components)
            {
                if (c == this || c.IsDestroyed) continue;
                var r = EventBinder.Bind(c, method);
                if (r.plain != null || r.withInt != null) found.Add(r);
            }
            _receivers[method] = list = found.ToArray();
        }
        foreach (var (plain, withInt) in list)
        {
            // Caught per receiver, so one that throws does not keep the event from the rest.
            try { if (withInt != null) withInt(arg); else plain?.Invoke(); }
            catch (Exception e) { Log.Exception(e, $"animation event {method} on '{name}'"); }
        }
    }

    private void Sample()
    {
        var c = _playing;
        if (c == null) return;
        float t = Math.Clamp(time, 0f, c.length);
        for (int i = 0; i < _targets.Length; i++)
        {
            var tr = _targets[i];
            if (tr == null) continue;
            var curve = c.Curves[i];
            // A curve with only one of the two tracks leaves the other part of the transform
            // untouched.
            if (curve.Position != null && curve.Rotation != null) tr.SetLocalPositionAndRotation(curve.Position.Evaluate(t), curve.Rotation.Evaluate(t));
            else if (curve.Position != null) tr.localPosition = curve.Position.Evaluate(t);
            else if (curve.Rotation != null) tr.localRotation = curve.Rotation.Evaluate(t);
        }
    }
}

internal static class LegacyAnimationSystem
{
    private static readonly List<LegacyAnimation?> _players = new();
    private static readonly Action _tick = Tick;
    private static readonly Action _reset = () => _players.Clear();
    private static bool _hooked;

    internal static void Register(LegacyAnimation p)
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddHook(FramePhase.Animation, _tick, FrameHookOrder.LegacyClips);
            FrameLoop.Resetting += _reset;
        }
        if (!_players.Contains(p)) _players.Add(p);
    }

    /// <summary>
    /// Empties the slot instead of removing it, because an event may disable a player during the
    /// tick and a removal would shift the indices under that loop.
    /// </summary>
    internal static void Unregister(LegacyAnimation p) { int i = _players.IndexOf(p); if (i >= 0) _players[i] = null; }

    private static void Tick()
    {
        float dt = Time.deltaTime;
        // Count is read again on each pass, so a player registered by an event is advanced in the
        // same tick.
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p == null || !p.isActiveAndEnabled) continue;
            try { p.Advance(dt); }
            catch (Exception e) { Log.Exception(e, $"legacy animation '{p.name}'"); }
        }
        _players.RemoveAll(static p => p == null);
    }
}
