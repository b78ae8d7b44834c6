/*
 * Gives the rest of the game one named entry point per gameplay sound and piece of music. Each
 * property or method hands AudioContent an asset name and the function that makes the samples, so
 * the synthesis stays in GameplaySounds and Music. Nothing is stored here: each read asks
 * AudioContent again. All lists the same assets for code that needs the full set.
 */
using Brenvik.Audio.ScriptableObjects;

namespace Brenvik.Content.Audio;

/// <summary>The gameplay sound assets by name, each with its own playback settings.</summary>
public static class Sounds
{
    /// <summary>
    /// The generator is passed as a method, not called here; AudioContent decides when to run it
    /// and with which argument.
    /// </summary>
    public static AudioResource Jump => AudioContent.Varied("SFX_Jump", 3, GameplaySounds.Jump);
    public static AudioResource Land => AudioContent.Varied("SFX_Land", 3, GameplaySounds.Land);
    public static AudioResource Roll => AudioContent.Varied("SFX_Roll", 2, GameplaySounds.Roll);
    public static AudioResource Falling => AudioContent.Loop("SFX_Falling", GameplaySounds.FallingWind);
    public static AudioResource Sliding => AudioContent.Loop("SFX_Sliding", GameplaySounds.SlidingScrape);
    public static AudioResource Ragdoll => AudioContent.Loop("SFX_Ragdoll", GameplaySounds.RagdollFlail);
    public static AudioResource WallStep => AudioContent.Varied("SFX_WallStep", 3, GameplaySounds.WallStep);
    public static AudioResource Cloth => AudioContent.Varied("SFX_Cloth", 3, GameplaySounds.ClothesRussle);
    public static AudioResource Woosh => AudioContent.Varied("SFX_Woosh", 3, GameplaySounds.Woosh);
    public static AudioResource Hit => AudioContent.Varied("SFX_Hit", 3, GameplaySounds.Hit);
    public static AudioResource HeavyHit => AudioContent.Varied("SFX_HeavyHit", 3, GameplaySounds.HeavyHit);
    public static AudioResource Slam => AudioContent.Varied("SFX_Slam", 2, GameplaySounds.Slam);
    public static AudioResource Crack => AudioContent.Varied("SFX_Crack", 3, GameplaySounds.Crack);
    public static AudioResource Catch => AudioContent.Varied("SFX_Catch", 3, GameplaySounds.Catch);
    public static AudioResource BodyImpact => AudioContent.Varied("SFX_BodyImpact", 3, GameplaySounds.BodyImpact);

    /// <summary>
    /// The surface's enum name becomes part of the asset name, so renaming a SurfaceKind member
    /// renames its step and impact assets too.
    /// </summary>
    public static AudioResource Step(SurfaceKind kind) => AudioContent.Varied("SFX_Step_" + kind, 4, v => GameplaySounds.Step(kind, v));
    public static AudioResource Impact(SurfaceKind kind) => AudioContent.Varied("SFX_Impact_" + kind, 3, v => GameplaySounds.Impact(kind, v));

    /// <summary>The music of the city (loops).</summary>
    public static AudioResource CityMusic => AudioContent.Asset("Music_City", () =>
    {
        var r = Engine.Core.DataAsset.CreateInstance<AudioResource>("Music_City");
        // Channels and frequency must match what Music.Compose returns, interleaved stereo at
        // 32000. Declared as 48000, the minute would play in 40 seconds and sharp.
        r.audioClips.Add(AudioContent.Clip("Music_City", Music.City, channels: 2, frequency: Music.Rate));
        return r;
    });

    /// <summary>The music of the front page (loops).</summary>
    public static AudioResource FrontPageMusic => AudioContent.Asset("Music_FrontPage", () =>
    {
        var r = Engine.Core.DataAsset.CreateInstance<AudioResource>("Music_FrontPage");
        r.audioClips.Add(AudioContent.Clip("Music_FrontPage", Music.FrontPage, channels: 2, frequency: Music.Rate));
        return r;
    });

    /// <summary>Settings of a gameplay sound asset: its own, so per-call overrides on one never touch another.</summary>
    public static AudioConfigurationSO Settings(AudioResource sound) => AudioContent.GameplayConfiguration(sound.name + " Settings");

    /// <summary>
    /// Runs lazily: a sound is requested only when the caller's loop reaches it. A new property has
    /// to be added here by hand.
    /// </summary>
    internal static IEnumerable<AudioResource> All()
    {
        yield return Jump; yield return Land; yield return Roll; yield return Falling; yield return Sliding; yield return Ragdoll;
        yield return WallStep; yield return Cloth; yield return Woosh; yield return Hit; yield return HeavyHit; yield return Slam;
        yield return Crack; yield return Catch; yield return BodyImpact;
        // New SurfaceKind members are picked up without a change here, two assets for each.
        foreach (var k in Enum.GetValues<SurfaceKind>()) { yield return Step(k); yield return Impact(k); }
        yield return CityMusic;
        yield return FrontPageMusic;
    }
}
