using System.Numerics;
using Brenvik.Audio.ScriptableObjects;
using Engine.Audio;
using Engine.Core;
using Engine.Tweening;

namespace Brenvik.Audio;

/// <summary>
/// One pooled sound: an object with an audio source that the sound service places, configures and plays.
/// A one-shot raises <see cref="OnFinishedPlaying"/> when its clip has had time to end; a loop plays until
/// <see cref="Stop"/>. A pending finish is cancelled by a stop and by going back to the pool, so an emitter is
/// never finished twice for one play.
/// </summary>
public sealed class SoundEmitter : Component
{
    public delegate void OnFinishedPlayingCallBack(SoundEmitter emitter);

    public AudioSource? _audioSource;
    /// <summary>Speed (units per second) that maps to full volume while <see cref="MapVelocityToVolume"/> is on.</summary>
    public float MappingSpeed = 10f;
    public OnFinishedPlayingCallBack? OnFinishedPlaying;
    public bool MapVelocityToVolume;
    public Vector3 _lastPosition;
    public TweenHandle VolumeTween;

    private float _finishIn = -1f;          // game seconds until the pending finish; negative: none pending
    private bool _returnAtNextFrame;
    private Action<float>? _setVolume;
    private Action? _fadeDone;

    /// <summary>True while a finish is pending (the clip-length wait or a pre-warm return).</summary>
    public bool HasPendingFinish => _finishIn >= 0f || _returnAtNextFrame;

    protected override void Awake()
    {
        _audioSource ??= GetComponent<AudioSource>();
        _setVolume = SetVolume;
        _fadeDone = FadeDone;
    }

    /// <summary>
    /// Plays the next clip of <paramref name="clip"/> with <paramref name="settings"/> at <paramref name="position"/>,
    /// attached to <paramref name="parent"/> when given. False (and nothing plays) when the resource has no clip.
    /// </summary>
    public bool PlayAudioClip(AudioResource clip, AudioConfigurationSO settings, bool hasToLoop, Vector3 position, Transform? parent)
    {
        var source = _audioSource;
        var next = clip.GetNextClip();
        if (source == null || next == null) return false;
        source.clip = next;
        float volume = settings.Volume, pitch = settings.Pitch;
        if (!settings.isVolumeOverriten) settings.Volume = clip.Volume;
        settings.Pitch = clip.Pitch;
        settings.ApplyTo(source);
        settings.Pitch = pitch;
        if (!settings.isVolumeOverriten) settings.Volume = volume;
        _lastPosition = position;
        if (parent != null) transform.SetParent(parent, true);
        source.loop = hasToLoop;
        source.Play();
        CancelPendingFinish();
        // The wait covers the clip as heard: a lower pitch plays it longer, a higher one shorter.
        if (!hasToLoop) _finishIn = next.length / MathF.Max(AudioSource.MinPitch, source.pitch);
        return true;
    }

    /// <summary>Stops the sound: at once, or fading to silence over <paramref name="fadeOutDuration"/> seconds; then finishes.</summary>
    public void Stop(bool fadeOut, float fadeOutDuration)
    {
        CancelPendingFinish();
        VolumeTween.Cancel();
        if (!fadeOut || _audioSource == null)
        {
            OnFinishedPlaying?.Invoke(this);
            return;
        }
        VolumeTween = Tween.Float(_audioSource.volume, 0f, MathF.Max(0f, fadeOutDuration), _setVolume!).OnComplete(_fadeDone!);
    }

    public void Pause() => _audioSource?.Pause();

    public void Resume() => _audioSource?.UnPause();

    public void SetVolume(float volume)
    {
        if (_audioSource != null) _audioSource.volume = volume;
    }

    /// <summary>Finishes after the end of the current frame (used when the service pre-creates emitters).</summary>
    public void PreWarm() => ReturnToPool();

    /// <summary>Finishes after <paramref name="wait"/> seconds of game time.</summary>
    public void FinishedPlaying(float wait)
    {
        CancelPendingFinish();
        _finishIn = MathF.Max(0f, wait);
    }

    /// <summary>Finishes after the end of the current frame.</summary>
    public void ReturnToPool()
    {
        CancelPendingFinish();
        _returnAtNextFrame = true;
    }

    /// <summary>Forgets a pending finish (the service calls it when the emitter goes back to its pool).</summary>
    public void CancelPendingFinish()
    {
        _finishIn = -1f;
        _returnAtNextFrame = false;
    }

    private void FadeDone() => OnFinishedPlaying?.Invoke(this);

    protected override void Update()
    {
        if (_returnAtNextFrame)
        {
            _returnAtNextFrame = false;
            OnFinishedPlaying?.Invoke(this);
            return;
        }
        if (_finishIn >= 0f)
        {
            _finishIn -= Time.deltaTime;
            if (_finishIn <= 0f)
            {
                _finishIn = -1f;
                OnFinishedPlaying?.Invoke(this);
                return;
            }
        }
        if (MapVelocityToVolume) MapVelocity();
    }

    private void MapVelocity()
    {
        float dt = Time.deltaTime;
        var pos = transform.position;
        // A frame without time has no speed: keep the volume as it is.
        if (dt <= 0f || _audioSource == null) { _lastPosition = pos; return; }
        float speed = Vector3.Distance(pos, _lastPosition) / dt / MathF.Max(MappingSpeed, 1e-3f);
        _lastPosition = pos;
        float target = Math.Clamp(speed, 0f, 1f);
        target *= target;
        target *= target;
        float v = _audioSource.volume;
        _audioSource.volume = v + (target - v) * Math.Clamp(5f * dt, 0f, 1f);
    }

    protected override void OnDisable()
    {
        VolumeTween.Cancel();
        CancelPendingFinish();
    }
}
