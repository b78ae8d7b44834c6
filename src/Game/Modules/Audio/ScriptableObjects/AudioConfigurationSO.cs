using Engine.Audio;
using Engine.Core;

namespace Brenvik.Audio.ScriptableObjects;

/// <summary>
/// Playback settings shared by every cue that points at the asset. Per-call overrides (<see cref="AudioCue"/>'s
/// With... calls) are written into it and taken back by <see cref="AudioCue.ResetOverrides"/>, which restores
/// the values the asset held before the first override.
/// </summary>
public sealed class AudioConfigurationSO : DataAsset
{
    /// <summary>Priorities; lower is more important.</summary>
    public enum PriorityLevel
    {
        Highest = 0,
        High = 64,
        Standard = 128,
        Low = 194,
        VeryLow = 256,
    }

    public AudioMixerGroup? OutputAudioMixerGroup;
    public PriorityLevel _priorityLevel = PriorityLevel.Standard;
    public bool Mute;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool looping;
    public float PanStereo;
    public float ReverbZoneMix = 1f;
    public float SpatialBlend = 1f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public float MinDistance = 0.1f;
    public float MaxDistance = 50f;
    public int Spread;
    public float DopplerLevel = 1f;
    public bool BypassEffects;
    public bool BypassListenerEffects;
    public bool BypassReverbZones;
    public bool IgnoreListenerVolume;
    public bool IgnoreListenerPause;
    /// <summary>Set while a per-call volume override is in force.</summary>
    public bool isVolumeOverriten;

    // the authored values, kept while overrides are in force
    private bool _overridden, _savedLooping;
    private float _savedVolume, _savedSpatialBlend;
    private int _savedSpread;

    public int Priority
    {
        get => (int)_priorityLevel;
        set => _priorityLevel = (PriorityLevel)value;
    }

    /// <summary>Remembers the authored values before the first override of a play.</summary>
    internal void BeginOverride()
    {
        if (_overridden) return;
        _overridden = true;
        _savedLooping = looping;
        _savedVolume = Volume;
        _savedSpatialBlend = SpatialBlend;
        _savedSpread = Spread;
    }

    /// <summary>Puts back the values held before the overrides (none in force: the asset is left as it is).</summary>
    internal void RestoreOverrides()
    {
        isVolumeOverriten = false;
        if (!_overridden) return;
        _overridden = false;
        looping = _savedLooping;
        Volume = _savedVolume;
        SpatialBlend = _savedSpatialBlend;
        Spread = _savedSpread;
    }

    /// <summary>Copies the settings into <paramref name="audioSource"/>.</summary>
    public void ApplyTo(AudioSource audioSource)
    {
        audioSource.outputAudioMixerGroup = OutputAudioMixerGroup;
        audioSource.loop = looping;
        audioSource.mute = Mute;
        audioSource.bypassEffects = BypassEffects;
        audioSource.bypassListenerEffects = BypassListenerEffects;
        audioSource.bypassReverbZones = BypassReverbZones;
        audioSource.priority = Priority;
        audioSource.volume = Volume;
        audioSource.pitch = Pitch;
        audioSource.panStereo = PanStereo;
        audioSource.spatialBlend = SpatialBlend;
        audioSource.reverbZoneMix = ReverbZoneMix;
        audioSource.dopplerLevel = DopplerLevel;
        audioSource.spread = Spread;
        audioSource.rolloffMode = RolloffMode;
        audioSource.minDistance = MinDistance;
        audioSource.maxDistance = MaxDistance;
        audioSource.ignoreListenerVolume = IgnoreListenerVolume;
        audioSource.ignoreListenerPause = IgnoreListenerPause;
    }
}
