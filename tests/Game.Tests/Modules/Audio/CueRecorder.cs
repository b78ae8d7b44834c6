/*
 * Logs the requests on the static effects channel from construction until Dispose, which must run
 * or the handler would carry on into later tests.
 */
using System.Numerics;
using Brenvik.Audio;
using Brenvik.Audio.ScriptableObjects;
using Brenvik.Content.Audio;
using Engine.Core;

namespace Game.Tests.Modules.Audio;

/// <summary>Hears every request on the effects channel after the sound service, as the service got it.</summary>
internal sealed class CueRecorder : IDisposable
{
    public readonly record struct Request(string Sound, Vector3 Position, Transform? Follow, float Volume);

    public readonly List<Request> Requests = new();
    private readonly AudioCueRequest _hear;

    public CueRecorder()
    {
        // The volume is copied at once, because cues take their overrides back from the shared
        // settings after playing. The field keeps the delegate so that Dispose removes the same
        // one.
        _hear = (sound, settings, position, parent, _) => Requests.Add(new Request(sound.name, position, parent, settings.Volume));
        AudioContent.SfxChannel.OnAudioCueRequested += _hear;
    }

    /// <summary>
    /// Evaluated lazily: each enumeration reads the list as it is then.
    /// </summary>
    public IEnumerable<Request> Named(string prefix) => Requests.Where(r => r.Sound.StartsWith(prefix, StringComparison.Ordinal));

    public string Story => string.Join(", ", Requests.Select(r => r.Sound));

    public void Dispose() => AudioContent.SfxChannel.OnAudioCueRequested -= _hear;
}
