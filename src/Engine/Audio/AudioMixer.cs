namespace Engine.Audio;

/// <summary>
/// A mixer: a tree of groups, each with a volume in decibels, some of them exposed under a parameter name.
/// A source that outputs to a group is scaled by the volumes of that group and every group above it.
/// At -80 dB or less a group is silent.
/// </summary>
public sealed class AudioMixer : Core.DataAsset
{
    /// <summary>Volumes at or below this many decibels are silence.</summary>
    public const float SilenceDb = -80f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>The groups, the root first.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>The root group (made with the first <see cref="AddGroup"/>).</summary>
    public AudioMixerGroup? master => _groups.Count > 0 ? _groups[0] : null;

    /// <summary>
    /// Adds a group under <paramref name="parent"/> (the root when null and the mixer has none yet), with its
    /// volume exposed as <paramref name="exposedVolumeParameter"/> when given.
    /// </summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null, string? exposedVolumeParameter = null)
    {
        if (parent == null && _groups.Count > 0) parent = _groups[0];
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(g);
        if (!string.IsNullOrEmpty(exposedVolumeParameter)) _exposed[exposedVolumeParameter] = g;
        return g;
    }

    /// <summary>The first group named <paramref name="groupName"/>, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (var g in _groups) if (g.name == groupName) return g;
        return null;
    }

    /// <summary>Sets an exposed parameter (decibels). False when the mixer has no such parameter or the value is not a number.</summary>
    public bool SetFloat(string parameterName, float valueDb)
    {
        if (!_exposed.TryGetValue(parameterName, out var g) || float.IsNaN(valueDb)) return false;
        g.volumeDb = valueDb;
        return true;
    }

    /// <summary>
    /// Sets how far an exposed group has faded in, 0 silent to 1 fully in: what is heard goes from silence to the
    /// parameter's value along the way. The parameter keeps what was last set, so a fade always ends at the volume
    /// asked for, even one set while it runs. False when the mixer has no such parameter.
    /// </summary>
    public bool SetFade(string parameterName, float progress)
    {
        if (!_exposed.TryGetValue(parameterName, out var g)) return false;
        g.fade = progress;
        return true;
    }

    /// <summary>
    /// A volume slider's value (0 to 100) in decibels: silence below 1 % of the way, otherwise a straight line
    /// from -50 dB at 0 to +1 dB at 100 (so 1 is -49.49 dB, 50 is -24.5 dB, 80 is -9.2 dB).
    /// </summary>
    public static float SliderToDecibel(float sliderValue)
    {
        float t = float.IsNaN(sliderValue) ? 0f : Math.Clamp(sliderValue / 100f, 0f, 1f);
        return t < 0.01f ? SilenceDb : -50f + 51f * t;
    }

    /// <summary>Reads an exposed parameter (decibels). False when the mixer has no such parameter.</summary>
    public bool GetFloat(string parameterName, out float valueDb)
    {
        if (_exposed.TryGetValue(parameterName, out var g)) { valueDb = g.volumeDb; return true; }
        valueDb = 0f;
        return false;
    }

    /// <summary>Decibels to a linear gain; -80 dB and below is 0.</summary>
    public static float DbToGain(float db) => db <= SilenceDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, MathF.Min(db, 24f) / 20f);
}

/// <summary>One group of a mixer.</summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;
    private float _fade = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string groupName, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        name = groupName;
        this.parent = parent;
    }

    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>The group's own volume in decibels (0 is unchanged; at most +24).</summary>
    public float volumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, -200f, 24f);
    }

    /// <summary>How far the group has faded in (0 silent, 1 its own volume); 1 unless a fade runs.</summary>
    public float fade
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume heard, in decibels: the group's own, or part of the way from silence to it while fading in.</summary>
    public float heardVolumeDb => _fade >= 1f ? _volumeDb : AudioMixer.SilenceDb + (_volumeDb - AudioMixer.SilenceDb) * _fade;

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.parent) g *= AudioMixer.DbToGain(x.heardVolumeDb);
            return g;
        }
    }

    public override string ToString() => $"{audioMixer.name}/{name}";
}
