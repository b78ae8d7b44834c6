using System.Numerics;
using Engine.Core;

namespace Engine.Cameras;

/// <summary>
/// The virtual-camera registry and the impulses in flight. Brains run after LateUpdate
/// (<see cref="FramePhase.AfterLateUpdate"/>), so everything the game moves in its late update is seen the same frame.
/// </summary>
public static class CameraSystem
{
    internal static readonly List<VirtualCamera> Live = new();
    internal static readonly List<CameraBrain> Brains = new();
    private static readonly List<Impulse> _impulses = new();
    private static int _activationCounter;
    private static bool _hooked;
    private static readonly Action _tick = Tick;

    static CameraSystem() => FrameLoop.Resetting += Reset;

    internal struct Impulse
    {
        public Vector3 Velocity;
        public float Start, Duration;
    }

    /// <summary>Impulses currently ringing (for tests and the debug overlay).</summary>
    public static int ActiveImpulseCount => _impulses.Count;

    internal static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        FrameLoop.AddHook(FramePhase.AfterLateUpdate, _tick, FrameHookOrder.CameraBrain);
    }

    internal static void Register(VirtualCamera cam)
    {
        Hook();
        if (!Live.Contains(cam)) Live.Add(cam);
        cam.ActivationOrder = ++_activationCounter;
    }

    internal static void Unregister(VirtualCamera cam) => Live.Remove(cam);

    internal static void AddBrain(CameraBrain brain)
    {
        Hook();
        if (!Brains.Contains(brain)) Brains.Add(brain);
    }

    internal static void RemoveBrain(CameraBrain brain) => Brains.Remove(brain);

    /// <summary>The live camera with the highest priority; among equals the one enabled last.</summary>
    public static VirtualCamera? HighestPriority()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (!c.isActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
                best = c;
        }
        return best;
    }

    internal static void AddImpulse(Vector3 velocity, float duration)
    {
        if (duration <= 0f || velocity.LengthSquared() <= 0f) return;
        _impulses.Add(new Impulse { Velocity = velocity, Start = Time.time, Duration = duration });
    }

    /// <summary>
    /// Sum of the impulse signals at this moment (metres of displacement). Each impulse is a short decaying
    /// shake along its velocity: it starts at full swing, alternates about 12 times a second and dies out
    /// over its duration.
    /// </summary>
    public static Vector3 ImpulseSignal()
    {
        Vector3 sum = Vector3.Zero;
        float now = Time.time;
        for (int i = _impulses.Count - 1; i >= 0; i--)
        {
            var imp = _impulses[i];
            float t = now - imp.Start;
            if (t >= imp.Duration || t < 0f) continue;
            float u = t / imp.Duration;
            float envelope = (1f - u) * (1f - u);
            sum += imp.Velocity * (envelope * MathF.Cos(t * 2f * MathF.PI * 12f));
        }
        return sum;
    }

    private static void Tick()
    {
        float now = Time.time;
        for (int i = _impulses.Count - 1; i >= 0; i--)
            if (now - _impulses[i].Start >= _impulses[i].Duration) _impulses.RemoveAt(i);
        for (int i = 0; i < Brains.Count; i++)
        {
            var b = Brains[i];
            if (b.isActiveAndEnabled) b.ManualUpdate(Time.deltaTime);
        }
    }

    private static void Reset()
    {
        Live.Clear();
        Brains.Clear();
        _impulses.Clear();
        _activationCounter = 0;
        _hooked = false;
    }
}
