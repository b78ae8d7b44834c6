using Engine.Core;
using Engine.Effects;

namespace Brenvik.VisualEffects;

/// <summary>
/// One effect, on a template and on every pooled instance of it: a visual effect (the switchable richer kind)
/// or a particle system. It plays, and is done <see cref="lifeTime"/> seconds after play (or after its stop);
/// a pending finish is cancelled by a new play and when it goes back to its pool, so it is never finished twice.
/// </summary>
public sealed class VFXEmitter : Component
{
    public enum EffectType
    {
        None = 0,
        VFX = 1,
        Particle = 2,
    }

    public VisualEffect? vfxPlayer;
    public ParticleSystem? particlePlayer;
    public float lifeTime = 1f;
    public Action<VFXEmitter>? _onFinishedPlaying;
    public EffectType effectType;
    /// <summary>What the effects service builds an instance of this template from.</summary>
    public Template? Source;

    private float _finishIn = -1f;
    private bool _finishAtNextFrame;

    /// <summary>True while a finish is pending.</summary>
    public bool HasPendingFinish => _finishIn >= 0f || _finishAtNextFrame;

    public void Init()
    {
        effectType = vfxPlayer != null ? EffectType.VFX : particlePlayer != null ? EffectType.Particle : EffectType.None;
    }

    public void Play(bool hasToLoop, Transform? parent)
    {
        if (parent != null) transform.SetParent(parent, true);
        CancelPendingFinish();
        switch (effectType)
        {
            case EffectType.Particle:
                particlePlayer!.Clear(true);
                particlePlayer.Play(true);
                break;
            case EffectType.VFX:
                vfxPlayer!.Reinit();
                vfxPlayer.Play();
                break;
            default:
                // nothing to play: done at once, so the instance goes straight back to its pool
                _onFinishedPlaying?.Invoke(this);
                return;
        }
        if (!hasToLoop) FinishedPlaying(lifeTime);
    }

    public void Stop()
    {
        switch (effectType)
        {
            case EffectType.Particle:
                particlePlayer!.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
                break;
            case EffectType.VFX:
                vfxPlayer!.Stop();
                break;
            default:
                return;
        }
        FinishedPlaying(lifeTime);
    }

    public void SetFinishedCallback(Action<VFXEmitter> callback) => _onFinishedPlaying = callback;

    /// <summary>Switches the visual effect on or off; particle systems are never switched.</summary>
    public void RefreshQuality(bool isHighQuality)
    {
        if (vfxPlayer != null) vfxPlayer.enabled = isHighQuality;
    }

    /// <summary>Done after <paramref name="wait"/> seconds of game time.</summary>
    public void FinishedPlaying(float wait)
    {
        _finishAtNextFrame = false;
        _finishIn = MathF.Max(0f, wait);
    }

    /// <summary>Done after the end of this frame.</summary>
    public void ReturnToPool()
    {
        _finishIn = -1f;
        _finishAtNextFrame = true;
    }

    public void PreWarm() => ReturnToPool();

    public void CancelPendingFinish()
    {
        _finishIn = -1f;
        _finishAtNextFrame = false;
    }

    protected override void Update()
    {
        if (_finishAtNextFrame)
        {
            _finishAtNextFrame = false;
            _onFinishedPlaying?.Invoke(this);
            return;
        }
        if (_finishIn < 0f) return;
        _finishIn -= Time.deltaTime;
        if (_finishIn > 0f) return;
        _finishIn = -1f;
        _onFinishedPlaying?.Invoke(this);
    }

    protected override void OnDisable() => CancelPendingFinish();
}
