using System.Numerics;
using Engine.Core;

namespace Brenvik.Audio.ScriptableObjects;

/// <summary>A sound request: what to play, how, where, attached to what, and who wants the emitter.</summary>
public delegate void AudioCueRequest(AudioResource audioCue, AudioConfigurationSO audioConfiguration, Vector3 positionInSpace,
    Transform? parent, Action<SoundEmitter>? onEmitterCreated);

/// <summary>A sound cue channel (effects, music or interface); the sound service listens on all three.</summary>
public sealed class AudioCueEventChannelSO : DataAsset
{
    public AudioCueRequest? OnAudioCueRequested;

    /// <summary>Passes the request to the listeners present now; nothing when there are none.</summary>
    public void RaiseEvent(AudioResource audioCue, AudioConfigurationSO audioConfiguration, Vector3 positionInSpace,
        Transform? parent, Action<SoundEmitter>? onEmitterCreated)
        => OnAudioCueRequested?.Invoke(audioCue, audioConfiguration, positionInSpace, parent, onEmitterCreated);
}
