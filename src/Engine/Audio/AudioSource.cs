using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Audio;

/// <summary>How a 3D source gets quieter with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the min distance, then inverse distance, reaching silence at the max distance.</summary>
    Logarithmic,
    /// <summary>Full volume at the min distance, falling in a straight line to silence at the max distance.</summary>
    Linear,
    /// <summary>The custom curve, sampled at distance / max distance (0 to 1); silent past the max distance.</summary>
    Custom,
}

/// <summary>
/// Plays a clip into the mix, in 2D (panned) or 3D (heard from the listener), through a mixer group.
/// Playback advances with real time, not the game's time scale. Disabling the source (or its object) stops it.
/// All members are for the main thread.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f, _pan, _spatialBlend, _reverbZoneMix = 1f, _doppler = 1f, _spread;
    private float _minDistance = 1f, _maxDistance = 500f;
    private int _priority = 128;

    // voice state, read and written by the mixer on the main thread
    internal double _position;
    internal bool _playing, _paused, _registered, _virtual, _fresh;
    internal float _gainL, _gainR;
    internal Vector3 _lastPosition;

    /// <summary>Lowest and highest pitch a source plays at.</summary>
    public const float MinPitch = 0.05f, MaxPitch = 3f;

    /// <summary>The clip to play. Changing it stops the source and rewinds it.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool loop;
    public bool mute;
    public bool bypassEffects, bypassListenerEffects, bypassReverbZones;
    /// <summary>When set, <see cref="AudioListener.volume"/> does not scale this source.</summary>
    public bool ignoreListenerVolume;
    /// <summary>When set, <see cref="AudioListener.pause"/> does not hold this source.</summary>
    public bool ignoreListenerPause;
    /// <summary>The mixer group this source is heard through; none means straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;
    /// <summary>Gain over distance / max distance for <see cref="AudioRolloffMode.Custom"/>.</summary>
    public AnimationCurve? customRolloffCurve;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>0 to 1.</summary>
    public float volume { get => _volume; set => _volume = Finite(value, 0f, 1f, _volume); }
    /// <summary>Playback rate, <see cref="MinPitch"/> to <see cref="MaxPitch"/>.</summary>
    public float pitch { get => _pitch; set => _pitch = Finite(value, MinPitch, MaxPitch, _pitch); }
    /// <summary>-1 left to 1 right, for the 2D part of the sound.</summary>
    public float panStereo { get => _pan; set => _pan = Finite(value, -1f, 1f, _pan); }
    /// <summary>0 plays in 2D, 1 fully in 3D.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Finite(value, 0f, 1f, _spatialBlend); }
    /// <summary>Kept for the settings that carry it; the mix has no reverb zones.</summary>
    public float reverbZoneMix { get => _reverbZoneMix; set => _reverbZoneMix = Finite(value, 0f, 1.1f, _reverbZoneMix); }
    /// <summary>0 turns the Doppler shift off, 1 is natural, up to 5.</summary>
    public float dopplerLevel { get => _doppler; set => _doppler = Finite(value, 0f, 5f, _doppler); }
    /// <summary>Degrees, 0 to 360: 0 hears a 3D source from its direction, 360 from everywhere.</summary>
    public float spread { get => _spread; set => _spread = Finite(value, 0f, 360f, _spread); }
    /// <summary>Metres within which a 3D source is at full volume.</summary>
    public float minDistance { get => _minDistance; set => _minDistance = Finite(value, 0f, float.MaxValue, _minDistance); }
    /// <summary>Metres beyond which a 3D source is silent.</summary>
    public float maxDistance { get => _maxDistance; set => _maxDistance = Finite(value, 0.01f, float.MaxValue, _maxDistance); }
    /// <summary>0 most important to 256 least; when more voices play than the mixer mixes, the least important are left out first.</summary>
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>True from Play until the clip ends (never for a loop) or Stop; also while paused.</summary>
    public bool isPlaying => _playing && !_paused;

    /// <summary>True while the source plays but the voice limit leaves it out of the mix (it keeps its place in the clip).</summary>
    public bool isVirtual => _playing && _virtual;

    /// <summary>Seconds into the clip. Setting it seeks; the clip's length is accepted (a one-shot then ends at the next mix, a loop starts over).</summary>
    public float time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.frequency);
        set
        {
            if (_clip == null || !float.IsFinite(value)) return;
            _position = Math.Clamp(value, 0f, _clip.length) * (double)_clip.frequency;
        }
    }

    /// <summary>Frames into the clip.</summary>
    public int timeSamples
    {
        get => (int)_position;
        set { if (_clip != null) _position = Math.Clamp(value, 0, _clip.samples); }
    }

    /// <summary>Plays the clip: from the start when it was playing, else from where <see cref="time"/> was set while stopped.</summary>
    public void Play()
    {
        if (_clip == null || !isActiveAndEnabled) return;
        if (_playing) _position = 0;
        _playing = true;
        _paused = false;
        _fresh = true;
        _lastPosition = transform.position;
        AudioSystem.Register(this);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        AudioSystem.Unregister(this);
    }

    /// <summary>Holds playback where it is.</summary>
    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (_playing) _paused = false;
    }

    protected override void OnDisable() => Stop();

    private static float Finite(float v, float min, float max, float keep) => float.IsFinite(v) ? Math.Clamp(v, min, max) : keep;
}
