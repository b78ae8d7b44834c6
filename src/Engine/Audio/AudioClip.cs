namespace Engine.Audio;

/// <summary>
/// A sound held in memory as float samples (-1 to 1), mono or interleaved stereo. Clips are made in code and are
/// immutable once made; one clip can play on any number of sources at once.
/// </summary>
public sealed class AudioClip : Core.EngineObject
{
    private readonly float[] _data;

    private AudioClip(string clipName, float[] data, int channels, int frequency)
    {
        name = clipName;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
        samples = data.Length / channels;
    }

    /// <summary>
    /// Makes a clip of <paramref name="data"/> (interleaved when stereo), played at <paramref name="frequency"/>
    /// frames per second. Samples that are not finite are written as silence.
    /// </summary>
    public static AudioClip Create(string name, float[] data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Expected 1000 to 192000 frames per second.");
        var copy = new float[data.Length - data.Length % channels];
        for (int i = 0; i < copy.Length; i++) copy[i] = float.IsFinite(data[i]) ? Math.Clamp(data[i], -1f, 1f) : 0f;
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int channels { get; }
    /// <summary>Frames per second.</summary>
    public int frequency { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int samples { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float length => samples / (float)frequency;

    /// <summary>The samples, interleaved when stereo. Read only.</summary>
    internal float[] Data => _data;

    /// <summary>Copies samples from <paramref name="offsetFrames"/> on into <paramref name="destination"/>; returns how many values were copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(destination);
        return n;
    }
}
