using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Engine.Effects;

/// <summary>How a layer of a visual effect lets out its particles.</summary>
public enum EffectLayerKind
{
    /// <summary>One big soft flash at the centre.</summary>
    Flash,
    /// <summary>Particles evenly round a circle across the effect's forward, moving outward: a shock ring.</summary>
    Ring,
    /// <summary>A burst into the half-space ahead of the effect.</summary>
    Burst,
}

/// <summary>One layer of a visual effect: when it goes off, how many, how they move and look over their life.</summary>
public sealed class EffectLayer
{
    public EffectLayerKind kind = EffectLayerKind.Burst;
    public ParticleShape shape = ParticleShape.Billboard;
    public int count = 10;
    /// <summary>Seconds after play.</summary>
    public float delay;
    public Vector2 lifetime = new(0.5f, 0.5f);
    public Vector2 speed = new(3f, 3f);
    /// <summary>Ring radius at the start, metres.</summary>
    public float radius;
    public float startSize = 0.1f, endSize = 0.1f;
    public Color startColor = Color.white, endColor = new(1f, 1f, 1f, 0f);
    public float gravity;
    public float drag;
    /// <summary>Boxes: length per metre per second of speed.</summary>
    public float stretch = 0.04f;
}

/// <summary>A visual effect described as layers that go off on a timeline from play.</summary>
public sealed class VisualEffectAsset : DataAsset
{
    public readonly List<EffectLayer> layers = new();
}

/// <summary>
/// The richer effect kind: a timeline of layered events (flashes, rings, bursts, each with its own timing,
/// motion, drag and colour ramps) rather than one emitter. <see cref="Reinit"/> clears it and rewinds its
/// timeline, <see cref="Play"/> sets the layers off, <see cref="Stop"/> lets out no more. While disabled it is
/// neither simulated nor drawn. A steady frame allocates nothing.
/// </summary>
public sealed class VisualEffect : Component
{
    public VisualEffectAsset? visualEffectAsset;
    public int seed;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
        public short Layer;
    }

    private sealed class Buffer : IParticleSource
    {
        public readonly VisualEffect Owner;
        public Particle[] Items = new Particle[64];
        public ParticleDraw[] Draws = new ParticleDraw[64];
        public int Count;

        public Buffer(VisualEffect owner, ParticleShape shape) { Owner = owner; Shape = shape; }

        public ParticleShape Shape { get; }
        public bool ParticlesVisible => Owner.isActiveAndEnabled;
        public ReadOnlySpan<ParticleDraw> Particles => Draws.AsSpan(0, Count);

        public void Ensure(int more)
        {
            if (Count + more <= Items.Length) return;
            int size = Math.Max(Count + more, Items.Length * 2);
            Array.Resize(ref Items, size);
            Array.Resize(ref Draws, size);
        }
    }

    private Buffer? _soft, _hard;
    private float _time;
    private bool _playing;
    private ulong _fired;                // one bit per layer already gone off this play
    private readonly RandomSequence _rng = new(1);

    private static readonly List<VisualEffect> _live = new();
    private static readonly Action _step = StepAll;
    private static bool _hooked;

    static VisualEffect() => FrameLoop.Resetting += _live.Clear;

    /// <summary>Particles alive now.</summary>
    public int aliveParticleCount => (_soft?.Count ?? 0) + (_hard?.Count ?? 0);
    /// <summary>True from play until every layer has gone off.</summary>
    public bool isPlaying => _playing;

    protected override void Awake()
    {
        _soft = new Buffer(this, ParticleShape.Billboard);
        _hard = new Buffer(this, ParticleShape.Box);
        _rng.Reset(seed != 0 ? seed : GetHashCode());
    }

    protected override void OnEnable()
    {
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddHook(FramePhase.AfterLateUpdate, _step, FrameHookOrder.Effects);
        }
        if (!_live.Contains(this)) _live.Add(this);
        ParticleRendering.Register(_soft!);
        ParticleRendering.Register(_hard!);
    }

    protected override void OnDisable()
    {
        _live.Remove(this);
        ParticleRendering.Unregister(_soft!);
        ParticleRendering.Unregister(_hard!);
    }

    /// <summary>Clears every particle and rewinds the timeline.</summary>
    public void Reinit()
    {
        if (_soft != null) _soft.Count = 0;
        if (_hard != null) _hard.Count = 0;
        _time = 0f;
        _fired = 0;
        _playing = false;
    }

    /// <summary>Sets the layers off from the start of the timeline.</summary>
    public void Play()
    {
        _time = 0f;
        _fired = 0;
        _playing = true;
    }

    /// <summary>No further layer goes off; the particles out already live on.</summary>
    public void Stop() => _playing = false;

    private static void StepAll()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _live.Count; i++) if (!_live[i].IsDestroyed) _live[i].Step(dt);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame loop does this each frame).</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        var asset = visualEffectAsset;
        if (_playing && asset != null)
        {
            _time += dt;
            int n = Math.Min(asset.layers.Count, 64);
            bool pending = false;
            for (int i = 0; i < n; i++)
            {
                if ((_fired & (1UL << i)) != 0) continue;
                if (asset.layers[i].delay <= _time) { Fire(asset.layers[i], i); _fired |= 1UL << i; }
                else pending = true;
            }
            if (!pending) _playing = false;
        }
        if (asset != null)
        {
            Simulate(_soft!, asset, dt);
            Simulate(_hard!, asset, dt);
        }
    }

    private void Fire(EffectLayer layer, int index)
    {
        var buffer = layer.shape == ParticleShape.Billboard ? _soft! : _hard!;
        int count = layer.kind == EffectLayerKind.Flash ? 1 : Math.Max(0, layer.count);
        buffer.Ensure(count);
        var t = transform;
        var origin = t.position;
        var fwd = t.forward;
        var right = t.right;
        var up = t.up;
        for (int k = 0; k < count; k++)
        {
            Vector3 dir, start = origin;
            switch (layer.kind)
            {
                case EffectLayerKind.Flash:
                    dir = Vector3.Zero;
                    break;
                case EffectLayerKind.Ring:
                {
                    float a = (k + _rng.Range(0f, 0.3f)) / count * MathF.PI * 2f;
                    dir = right * MathF.Cos(a) + up * MathF.Sin(a);
                    start = origin + dir * layer.radius;
                    break;
                }
                default:
                {
                    // anywhere in the half-space ahead, more of them near the forward
                    var v = new Vector3(_rng.Range(-1f, 1f), _rng.Range(-1f, 1f), _rng.Range(0.2f, 1f));
                    v = Vector3.Normalize(v);
                    dir = right * v.X + up * v.Y + fwd * v.Z;
                    break;
                }
            }
            ref var p = ref buffer.Items[buffer.Count++];
            p.Position = start;
            p.Velocity = dir * _rng.Range(layer.speed.X, layer.speed.Y);
            p.Age = 0f;
            p.Life = MathF.Max(0.01f, _rng.Range(layer.lifetime.X, layer.lifetime.Y));
            p.Layer = (short)index;
        }
    }

    private static void Simulate(Buffer b, VisualEffectAsset asset, float dt)
    {
        int w = 0;
        for (int i = 0; i < b.Count; i++)
        {
            var p = b.Items[i];
            p.Age += dt;
            if (p.Age >= p.Life || p.Layer >= asset.layers.Count) continue;
            var layer = asset.layers[p.Layer];
            float keep = layer.drag > 0f ? MathF.Max(0f, 1f - layer.drag * dt) : 1f;
            p.Velocity = (p.Velocity + new Vector3(0f, -9.81f * layer.gravity * dt, 0f)) * keep;
            p.Position += p.Velocity * dt;
            b.Items[w] = p;
            float t = p.Age / p.Life;
            ref var d = ref b.Draws[w];
            d.position = p.Position;
            d.size = layer.startSize + (layer.endSize - layer.startSize) * t;
            d.color = Color.Lerp(layer.startColor, layer.endColor, t);
            d.axis = p.Velocity;
            d.length = d.size + p.Velocity.Length() * layer.stretch;
            d.rotation = 0f;
            w++;
        }
        b.Count = w;
    }
}
