using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: 3D sources are heard from its position, to its right and
/// left. The most recently enabled listener is the one heard; with none, sounds are heard from the world origin
/// facing +z.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> _enabled = new();
    private static float _volume = 1f;

    static AudioListener() => FrameLoop.Resetting += () => { _enabled.Clear(); _volume = 1f; pause = false; };

    /// <summary>The listener heard now, or null.</summary>
    public static AudioListener? current => _enabled.Count > 0 ? _enabled[^1] : null;

    /// <summary>Overall volume 0 to 1, applied to every source that does not ignore it.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Holds every source that does not ignore the listener's pause.</summary>
    public static bool pause { get; set; }

    protected override void OnEnable()
    {
        _enabled.Remove(this);
        _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);
}
