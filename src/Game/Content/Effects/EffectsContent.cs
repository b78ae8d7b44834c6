using System.Numerics;
using Brenvik.Events.DataAssets;
using Brenvik.VisualEffects;
using Brenvik.VisualEffects.Events;
using Engine.Core;
using Engine.Effects;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Effects;

/// <summary>
/// The effects a gameplay scene holds: the effect channel, the effects service and the listener that shows a
/// hit where an attack lands, and the two hit templates: a spray of sparks (a particle system) and a heavy hit
/// (a shock ring, a flash and thirty sparks, the switchable richer kind).
/// </summary>
public static class EffectsContent
{
    public const string ManagerName = "Visual Effects", TemplatesName = "Effect Templates";

    private static VFXEventChannelSO? _channel;

    static EffectsContent() => FrameLoop.Resetting += () => _channel = null;

    public static VFXEventChannelSO Channel => _channel ??= DataAsset.CreateInstance<VFXEventChannelSO>("VFXEventChannel");

    /// <summary>Sparks flying off a punch: twelve bright streaks for a third of a second.</summary>
    public static readonly Template Hit = new("VFX_Hit", root =>
    {
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.duration = 0.05f;
        sparks.bursts.Add(new ParticleBurst(0f, 12));
        sparks.startLifetime = new Vector2(0.18f, 0.3f);
        sparks.startSpeed = new Vector2(3f, 7f);
        sparks.startSize = new Vector2(0.025f, 0.04f);
        sparks.coneAngle = 55f;
        sparks.gravityModifier = 0.6f;
        sparks.drag = 2f;
        sparks.startColor = new Color(1f, 0.92f, 0.6f, 1f);
        sparks.colorOverLifetime = true;
        sparks.endColor = new Color(1f, 0.45f, 0.1f, 0f);
        sparks.renderMode = ParticleShape.Box;
        sparks.velocityStretch = 0.035f;
        sparks.maxParticles = 24;
        var puff = root.CreateChild("Puff").AddComponent<ParticleSystem>();
        puff.duration = 0.05f;
        puff.bursts.Add(new ParticleBurst(0f, 4));
        puff.startLifetime = new Vector2(0.15f, 0.22f);
        puff.startSpeed = new Vector2(0.3f, 0.8f);
        puff.startSize = new Vector2(0.25f, 0.35f);
        puff.coneAngle = 40f;
        puff.startColor = new Color(1f, 0.95f, 0.85f, 0.7f);
        puff.sizeOverLifetime = AnimationCurve.Linear(0f, 0.6f, 1f, 1.4f);
        puff.alphaOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        puff.maxParticles = 8;
        var e = root.AddComponent<VFXEmitter>();
        e.particlePlayer = sparks;
        e.lifeTime = 0.5f;
    });

    /// <summary>A heavy blow: a white flash, an orange shock ring spreading across the blow and thirty sparks.</summary>
    public static readonly Template HeavyHit = new("VFX_HeavyHit", root =>
    {
        var asset = DataAsset.CreateInstance<VisualEffectAsset>("HeavyHitEffect");
        asset.layers.Add(new EffectLayer
        {
            kind = EffectLayerKind.Flash, lifetime = new Vector2(0.12f, 0.12f), startSize = 0.5f, endSize = 1.1f,
            startColor = new Color(1f, 1f, 0.95f, 0.95f), endColor = new Color(1f, 0.8f, 0.5f, 0f),
        });
        asset.layers.Add(new EffectLayer
        {
            kind = EffectLayerKind.Ring, count = 36, radius = 0.15f, speed = new Vector2(3.2f, 3.6f), lifetime = new Vector2(0.35f, 0.4f),
            startSize = 0.16f, endSize = 0.06f, drag = 3f,
            startColor = new Color(1f, 0.75f, 0.35f, 0.9f), endColor = new Color(1f, 0.4f, 0.1f, 0f),
        });
        asset.layers.Add(new EffectLayer
        {
            kind = EffectLayerKind.Burst, shape = ParticleShape.Box, count = 30, speed = new Vector2(4f, 10f), lifetime = new Vector2(0.3f, 0.6f),
            startSize = 0.035f, endSize = 0.02f, gravity = 0.8f, drag = 1.5f, stretch = 0.03f,
            startColor = new Color(1f, 0.95f, 0.7f, 1f), endColor = new Color(1f, 0.35f, 0.05f, 0f),
        });
        asset.layers.Add(new EffectLayer
        {
            kind = EffectLayerKind.Burst, count = 6, delay = 0.03f, speed = new Vector2(0.3f, 0.8f), lifetime = new Vector2(0.4f, 0.6f),
            startSize = 0.3f, endSize = 0.7f, startColor = new Color(0.85f, 0.8f, 0.75f, 0.35f), endColor = new Color(0.7f, 0.7f, 0.7f, 0f),
        });
        var vfx = root.AddComponent<VisualEffect>();
        vfx.visualEffectAsset = asset;
        var e = root.AddComponent<VFXEmitter>();
        e.vfxPlayer = vfx;
        e.lifeTime = 1f;
    });

    /// <summary>The templates as the scene holds them: under one inactive object, so they never show themselves.</summary>
    public static (VFXEmitter hit, VFXEmitter heavyHit) CreateTemplates()
    {
        var holder = new SceneObject(TemplatesName);
        holder.SetActive(false);
        return (TemplateOf(Hit, holder.transform), TemplateOf(HeavyHit, holder.transform));
    }

    private static VFXEmitter TemplateOf(Template t, Transform holder)
    {
        var e = EngineObject.Instantiate(t, holder).GetComponent<VFXEmitter>()!;
        e.Source = t;
        e.Init();
        return e;
    }

    /// <summary>The effects service on <see cref="Channel"/> and the hit listener on <paramref name="gameplay"/>.</summary>
    public static VisualEffectsManager CreateService(GameplaySoundsEventChannelSO gameplay)
    {
        using var _ = Lifecycle.BeginConstruction();
        var (hit, heavy) = CreateTemplates();
        var o = new SceneObject(ManagerName);
        var manager = o.AddComponent<VisualEffectsManager>();
        manager.EventChannel = Channel;
        var listener = o.AddComponent<GameplayVFXEventListener>();
        listener.Channel = gameplay;
        listener.HitVFX = Cue(o, hit);
        listener.HeavyHitVFX = Cue(o, heavy);
        return manager;
    }

    private static VFXCue Cue(SceneObject host, VFXEmitter template)
    {
        var cue = host.AddComponent<VFXCue>();
        cue.effect = template;
        cue._vfxCueEventChannel = Channel;
        return cue;
    }
}
