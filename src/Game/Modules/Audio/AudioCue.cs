using System.Numerics;
using Brenvik.Audio.ScriptableObjects;
using Engine.Async;
using Engine.Core;

namespace Brenvik.Audio;

/// <summary>
/// A sound that an object can play: the sound asset, its playback settings and the channel it is asked for on.
/// One-call options (<see cref="WithFollow"/>, <see cref="WithOnCreated"/>) last until the next
/// <see cref="Play(Vector3)"/>; per-call overrides are written into the shared settings asset and taken back by
/// <see cref="ResetOverrides"/>, called in the same breath as the play.
/// </summary>
public sealed class AudioCue : Component
{
    public AudioResource? Clip;
    public AudioCueEventChannelSO? _audioCueEventChannel;
    public AudioConfigurationSO? _audioConfiguration;
    public Action<SoundEmitter>? _onEmitterCreated;
    public Transform? follow;
    public bool playOnStart;
    public bool waitForManagerInitialization;

    private bool _warned;

    protected override void Start()
    {
        if (!playOnStart) return;
        if (waitForManagerInitialization) PlayNextFrame().Forget("audio cue start");
        else Play();
    }

    private async Task PlayNextFrame()
    {
        await GameTask.NextFrame(destroyCancellationToken);
        Play();
    }

    /// <summary>Plays at the cue's own position, not attached, without the one-call options (which stay set).</summary>
    public void Play()
    {
        if (!Ready()) return;
        _audioCueEventChannel!.RaiseEvent(Clip!, _audioConfiguration!, transform.position, null, null);
    }

    /// <summary>Plays at <paramref name="at"/> with the one-call options, then clears them.</summary>
    public AudioCue Play(Vector3 at)
    {
        if (Ready()) _audioCueEventChannel!.RaiseEvent(Clip!, _audioConfiguration!, at, follow, _onEmitterCreated);
        follow = null;
        _onEmitterCreated = null;
        return this;
    }

    public AudioCue WithOnCreated(Action<SoundEmitter> onCreated)
    {
        _onEmitterCreated = onCreated;
        return this;
    }

    public AudioCue WithFollow(Transform target)
    {
        follow = target;
        return this;
    }

    public AudioCue WithLooping(bool loopingOverride)
    {
        if (_audioConfiguration == null) return this;
        _audioConfiguration.BeginOverride();
        _audioConfiguration.looping = loopingOverride;
        return this;
    }

    public AudioCue WithVolume(float volumeOverride)
    {
        if (_audioConfiguration == null) return this;
        _audioConfiguration.BeginOverride();
        _audioConfiguration.Volume = volumeOverride;
        _audioConfiguration.isVolumeOverriten = true;
        return this;
    }

    public AudioCue WithSpatialBlend(float spatialBlendOverride)
    {
        if (_audioConfiguration == null) return this;
        _audioConfiguration.BeginOverride();
        _audioConfiguration.SpatialBlend = spatialBlendOverride;
        return this;
    }

    public AudioCue WithSpread(int spreadOverride)
    {
        if (_audioConfiguration == null) return this;
        _audioConfiguration.BeginOverride();
        _audioConfiguration.Spread = spreadOverride;
        return this;
    }

    /// <summary>Puts the settings asset back as it was before this play's overrides.</summary>
    public void ResetOverrides() => _audioConfiguration?.RestoreOverrides();

    private bool Ready()
    {
        if (_audioCueEventChannel != null && Clip != null && _audioConfiguration != null) return true;
        if (!_warned)
        {
            _warned = true;
            string missing = _audioCueEventChannel == null ? "channel" : Clip == null ? "sound" : "playback settings";
            Log.Warning($"Audio cue on '{gameObject.name}' has no {missing}; it plays nothing.");
        }
        return false;
    }
}
