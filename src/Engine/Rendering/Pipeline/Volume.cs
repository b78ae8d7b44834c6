using Engine.Core;

namespace Engine.Rendering;

/// <summary>One post-processing effect's settings in a volume profile; inactive overrides do nothing.</summary>
public abstract class VolumeComponent
{
    /// <summary>On: the effect runs while its profile is the scene's.</summary>
    public bool active { get; set; } = true;
}

/// <summary>
/// Bright parts of the picture bleed light into their surroundings (the sky round a roof line, lit windows):
/// a bright-pass taken at a quarter of the scene's resolution, blurred and added back.
/// </summary>
public sealed class Bloom : VolumeComponent
{
    private float _threshold = 0.8f, _intensity = 0.8f;

    /// <summary>Brightness (0 to 1 display value) above which a pixel blooms.</summary>
    public float threshold
    {
        get => _threshold;
        set => _threshold = float.IsNaN(value) ? 0.8f : Math.Clamp(value, 0f, 4f);
    }

    /// <summary>How strongly the bloom is added, 0 to 4.</summary>
    public float intensity
    {
        get => _intensity;
        set => _intensity = float.IsNaN(value) ? 0.8f : Math.Clamp(value, 0f, 4f);
    }
}

/// <summary>The curves that map the lit scene's colours to the screen.</summary>
public enum TonemappingMode { None, Neutral, ACES }

/// <summary>Maps the lit scene's colours through a filmic curve: highlights roll off instead of clipping.</summary>
public sealed class Tonemapping : VolumeComponent
{
    private float _exposure = 1f;

    public TonemappingMode mode { get; set; } = TonemappingMode.ACES;

    /// <summary>Brightness scale before the curve, 0.1 to 8.</summary>
    public float exposure
    {
        get => _exposure;
        set => _exposure = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 8f);
    }
}

/// <summary>A set of post-processing overrides shared by the volumes that point at it.</summary>
public sealed class VolumeProfile : DataAsset
{
    public List<VolumeComponent> components { get; } = new();

    /// <summary>Adds an override of type <typeparamref name="T"/> (or returns the one it holds).</summary>
    public T Add<T>() where T : VolumeComponent, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var c = new T();
        components.Add(c);
        return c;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    /// <summary>The override of type <typeparamref name="T"/>, when the profile has one.</summary>
    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        foreach (var c in components)
            if (c is T t) { component = t; return true; }
        component = null!;
        return false;
    }
}

/// <summary>
/// The scene's post-processing: a global volume applies its profile's active overrides to the whole picture.
/// One per scene; with several enabled, the one enabled first is used.
/// </summary>
public sealed class Volume : Component
{
    private static readonly List<Volume> _enabled = new();

    static Volume() => FrameLoop.Resetting += _enabled.Clear;

    public bool isGlobal { get; set; } = true;
    public VolumeProfile? profile { get; set; }

    /// <summary>The profile the picture is post-processed with: the first enabled global volume's, or null.</summary>
    public static VolumeProfile? activeProfile
    {
        get
        {
            for (int i = 0; i < _enabled.Count; i++)
                if (_enabled[i].isGlobal && _enabled[i].profile != null) return _enabled[i].profile;
            return null;
        }
    }

    /// <summary>The active override of type <typeparamref name="T"/> in the active profile, or null.</summary>
    public static T? ActiveOverride<T>() where T : VolumeComponent
        => activeProfile is { } p && p.TryGet<T>(out var c) && c.active ? c : null;

    protected override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
    }

    protected override void OnDisable() => _enabled.Remove(this);
}
