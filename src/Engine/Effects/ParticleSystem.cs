using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Engine.Effects;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They stay where they were emitted, whatever the emitter does next.</summary>
    World,
    /// <summary>They move with the emitter.</summary>
    Local,
}

/// <summary>What stopping does to the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>A number of particles let out at once, <see cref="time"/> seconds after play.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// A particle system authored as data: how long it runs and whether it loops, its bursts and rate, each
/// particle's lifetime, speed and direction in a cone around the emitter's forward, gravity, size and colour
/// over life, drawn as billboards or small boxes, in world or local space. Play, stop and clear reach the
/// particle systems on its children too. Particles are simulated after LateUpdate in game time; a steady frame
/// allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component, IParticleSource
{
    /// <summary>Seconds one cycle lasts.</summary>
    public float duration = 1f;
    public bool loop;
    public float startDelay;
    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(5f, 5f);
    public Vector2 startSize = new(0.1f, 0.1f);
    public Vector2 startRotation;
    public Color startColor = Color.white;
    /// <summary>Multiplies the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    /// <summary>Share of its speed a particle loses each second.</summary>
    public float drag;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    public readonly List<ParticleBurst> bursts = new();
    /// <summary>Half-angle in degrees of the cone around the emitter's forward that particles leave along.</summary>
    public float coneAngle = 25f;
    /// <summary>Radius in metres of the disc they start from.</summary>
    public float shapeRadius;
    /// <summary>Size over normalised life (multiplies the start size); none keeps it.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Colour at the end of life; the colour runs from the start colour to this.</summary>
    public Color endColor = Color.white;
    /// <summary>Whether the colour changes over life toward <see cref="endColor"/>.</summary>
    public bool colorOverLifetime;
    /// <summary>Alpha over normalised life (multiplies the colour's alpha); none keeps it.</summary>
    public AnimationCurve? alphaOverLifetime;
    public ParticleShape renderMode = ParticleShape.Billboard;
    /// <summary>Boxes: length per metre per second of speed, so sparks streak.</summary>
    public float velocityStretch = 0.05f;
    public bool playOnAwake;
    /// <summary>Seed of the random draws; 0 picks one per system.</summary>
    public int seed;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size, Rotation;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    private ParticleDraw[] _draws = Array.Empty<ParticleDraw>();
    private int _count;
    private float _time, _emitCarry;
    private int _nextBurst;
    private bool _playing, _emitting;
    private readonly RandomSequence _rng = new(1);
    private Vector3 _lastEmitterPosition;
    private readonly List<ParticleSystem> _childScratch = new();

    private static readonly List<ParticleSystem> _live = new();
    private static readonly Action _step = StepAll;
    private static bool _hooked;

    static ParticleSystem() => FrameLoop.Resetting += _live.Clear;

    public int particleCount => _count;
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    public ParticleShape Shape => renderMode;
    public bool ParticlesVisible => isActiveAndEnabled;
    public ReadOnlySpan<ParticleDraw> Particles => _draws.AsSpan(0, _count);

    /// <summary>Systems simulated now, across the scene.</summary>
    public static int LiveSystemCount => _live.Count;

    protected override void Awake()
    {
        _rng.Reset(seed != 0 ? seed : GetHashCode());
        if (playOnAwake) Play(false);
    }

    protected override void OnEnable()
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddHook(FramePhase.AfterLateUpdate, _step, FrameHookOrder.Effects);
        }
        if (!_live.Contains(this)) _live.Add(this);
        ParticleRendering.Register(this);
    }

    protected override void OnDisable()
    {
        _live.Remove(this);
        ParticleRendering.Unregister(this);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 1, 100000);
        if (_particles.Length == cap) return;
        Array.Resize(ref _particles, cap);
        Array.Resize(ref _draws, cap);
        if (_count > cap) _count = cap;
    }

    /// <summary>Starts a cycle (from the start when stopped), on its children too when asked.</summary>
    public void Play(bool withChildren = true)
    {
        EnsureCapacity();
        if (!_playing)
        {
            _time = -MathF.Max(0f, startDelay);
            _nextBurst = 0;
            _emitCarry = 0f;
        }
        _playing = _emitting = true;
        _lastEmitterPosition = transform.position;
        if (withChildren) ForChildren(static c => c.Play(false));
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        _playing = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren)
        {
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) ForChildren(static c => c.Stop(false, ParticleSystemStopBehavior.StopEmittingAndClear));
            else ForChildren(static c => c.Stop(false));
        }
    }

    /// <summary>Removes every particle now.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(static c => c.Clear(false));
    }

    /// <summary>Lets out <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        var t = transform;
        var origin = t.position;
        var fwd = t.forward;
        var right = t.right;
        var up = t.up;
        float cone = Math.Clamp(coneAngle, 0f, 180f) * Mathf.Deg2Rad;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            // a direction inside the cone, spread evenly over its cap
            float cosA = 1f - _rng.Range(0f, 1f) * (1f - MathF.Cos(cone));
            float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
            float phi = _rng.Range(0f, MathF.PI * 2f);
            var dir = fwd * cosA + (right * MathF.Cos(phi) + up * MathF.Sin(phi)) * sinA;
            float r = shapeRadius * MathF.Sqrt(_rng.Range(0f, 1f));
            float phi2 = _rng.Range(0f, MathF.PI * 2f);
            var start = (right * MathF.Cos(phi2) + up * MathF.Sin(phi2)) * r;
            ref var p = ref _particles[_count++];
            p.Position = simulationSpace == ParticleSimulationSpace.World ? origin + start : start;
            p.Velocity = dir * _rng.Range(startSpeed.X, startSpeed.Y);
            p.Age = 0f;
            p.Life = MathF.Max(0.01f, _rng.Range(startLifetime.X, startLifetime.Y));
            p.Size = _rng.Range(startSize.X, startSize.Y);
            p.Rotation = _rng.Range(startRotation.X, startRotation.Y) * Mathf.Deg2Rad;
        }
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        _childScratch.Clear();
        gameObject.GetComponentsInChildren(_childScratch, true);
        foreach (var c in _childScratch) if (c != this) act(c);
        _childScratch.Clear();
    }

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _live.Count; i++)
        {
            var s = _live[i];
            if (s.IsDestroyed) continue;
            s.Step(dt);
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame loop does this each frame).</summary>
    public void Step(float dt)
    {
        if (dt < 0f || !float.IsFinite(dt)) dt = 0f;
        if (_emitting) Emission(dt);
        Simulate(dt);
    }

    private void Emission(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0f) return;
        for (; _nextBurst < bursts.Count; _nextBurst++)
        {
            var b = bursts[_nextBurst];
            if (b.time > _time) break;
            if (b.time >= before || before < 0f) Emit(b.count);
        }
        if (rateOverTime > 0f)
        {
            _emitCarry += rateOverTime * MathF.Min(dt, MathF.Max(0f, _time));
            int n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
        }
        if (_time >= duration)
        {
            if (loop) { _time -= duration; _nextBurst = 0; }
            else { _emitting = false; _playing = false; }
        }
    }

    private void Simulate(float dt)
    {
        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        Vector3 offset = simulationSpace == ParticleSimulationSpace.Local ? transform.position : Vector3.Zero;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            _particles[w] = p;
            float t = p.Age / p.Life;
            ref var d = ref _draws[w];
            d.position = p.Position + offset;
            d.size = p.Size * (sizeOverLifetime?.Evaluate(t) ?? 1f);
            var c = colorOverLifetime ? Color.Lerp(startColor, endColor, t) : startColor;
            if (alphaOverLifetime != null) c.a *= Math.Clamp(alphaOverLifetime.Evaluate(t), 0f, 1f);
            d.color = c;
            d.rotation = p.Rotation;
            d.axis = p.Velocity;
            d.length = d.size + p.Velocity.Length() * velocityStretch;
            w++;
        }
        _count = w;
        if (_playing == false && _emitting == false && _count == 0) _time = 0f;
    }
}
