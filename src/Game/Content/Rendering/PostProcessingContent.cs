using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Content.Rendering;

/// <summary>
/// The game's post-processing: one profile with the bloom and tone-mapping overrides, shared by the global
/// volume every scene places, so the settings screen's switches hold from scene to scene. Both start off, as
/// the settings' defaults have them.
/// </summary>
public static class PostProcessingContent
{
    private static VolumeProfile? _profile;

    static PostProcessingContent() => FrameLoop.Resetting += () => _profile = null;

    /// <summary>Bright sky and sunlit walls bloom; the rest of the city does not.</summary>
    public const float BloomThreshold = 0.62f, BloomIntensity = 0.9f;
    public const float ToneMappingExposure = 1.25f;

    /// <summary>The shared profile (made on first use in a run).</summary>
    public static VolumeProfile Profile => _profile ??= CreateProfile();

    private static VolumeProfile CreateProfile()
    {
        var p = DataAsset.CreateInstance<VolumeProfile>("Global Volume Profile");
        var bloom = p.Add<Bloom>();
        bloom.threshold = BloomThreshold;
        bloom.intensity = BloomIntensity;
        bloom.active = false;
        var tone = p.Add<Tonemapping>();
        tone.mode = TonemappingMode.ACES;
        tone.exposure = ToneMappingExposure;
        tone.active = false;
        return p;
    }

    /// <summary>Places the scene's global volume with the shared profile.</summary>
    public static Volume Build()
    {
        var volume = new SceneObject("Global Volume").AddComponent<Volume>();
        volume.isGlobal = true;
        volume.profile = Profile;
        return volume;
    }
}
