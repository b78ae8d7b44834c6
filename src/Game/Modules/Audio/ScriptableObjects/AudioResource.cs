using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.Audio.ScriptableObjects;

/// <summary>How a resource picks its next clip.</summary>
public enum AudioPlaybackMode
{
    Sequential = 0,
    Random = 1,
    Shuffle = 2,
}

/// <summary>
/// A sound asset: its clips and its volume and pitch rules. The playback order lives in the shared asset, so
/// every cue that plays it advances the same sequence.
/// </summary>
public sealed class AudioResource : DataAsset
{
    /// <summary>Lowest pitch a draw gives: a sound never stands still or plays backwards.</summary>
    public const float MinimumPitch = AudioSource.MinPitch;

    public float volume = 1f;
    public bool randomizeVolume;
    public Vector2 randomVolumeRange = new(0f, 1f);
    public float pitch = 1f;
    public bool randomizePitch;
    public Vector2 randomPitchRange = new(-3f, 3f);
    public List<AudioClip> audioClips = new();
    public AudioPlaybackMode playbackMode = AudioPlaybackMode.Sequential;
    public int currentIndex;
    public List<int> shuffledIndices = new();
    public int shuffleIndex;

    public float Volume => randomizeVolume ? Random.Range(randomVolumeRange.X, randomVolumeRange.Y) : volume;

    public float Pitch => MathF.Max(MinimumPitch, randomizePitch ? Random.Range(randomPitchRange.X, randomPitchRange.Y) : pitch);

    /// <summary>The clip to play next, or null when there is none.</summary>
    public AudioClip? GetNextClip()
    {
        if (audioClips == null || audioClips.Count == 0) return null;
        int count = audioClips.Count;
        switch (playbackMode)
        {
            case AudioPlaybackMode.Sequential:
            {
                if (currentIndex < 0 || currentIndex >= count) currentIndex = 0;
                var c = audioClips[currentIndex];
                currentIndex = (currentIndex + 1) % count;
                return c;
            }
            case AudioPlaybackMode.Random:
                return audioClips[Random.Range(0, count)];
            case AudioPlaybackMode.Shuffle:
                if (shuffledIndices.Count != count) { ShuffleClips(); shuffleIndex = 0; }
                if (shuffleIndex >= shuffledIndices.Count) { ShuffleClips(); shuffleIndex = 0; }
                return audioClips[shuffledIndices[shuffleIndex++]];
            default:
                return null;
        }
    }

    /// <summary>A new shuffled order of every clip (forward Fisher-Yates).</summary>
    public void ShuffleClips()
    {
        int count = audioClips.Count;
        shuffledIndices.Clear();
        for (int i = 0; i < count; i++) shuffledIndices.Add(i);
        for (int i = 0; i < count; i++)
        {
            int j = Random.Range(i, count);
            (shuffledIndices[i], shuffledIndices[j]) = (shuffledIndices[j], shuffledIndices[i]);
        }
    }
}
