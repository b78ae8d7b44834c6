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

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.parent) g *= AudioMixer.DbToGain(x._volumeDb);
            return g;
        }
    }

    public override string ToString() => $"{audioMixer.name}/{name}";
}
