namespace Brenvik.Core.Shared;

/// <summary>Static helpers every subsystem shares, and the names of the stored settings.</summary>
public static class GameplayGlobal
{
    /// <summary>The settings store's keys: code reads and writes a setting under the member's name.</summary>
    public enum PlayerPrefKeys
    {
        SELECTEDLANGUAGE = 0,
        UISCALE = 1,
        CAMERASENSITIVITY = 2,
        MASTERVOLUME = 3,
        SFXVOLUME = 4,
        MUSICVOLUME = 5,
        UIVOLUME = 6,
        RESOLUTION = 7,
        RENDERSCALE = 8,
        FPSLIMIT = 9,
        POPULATIONDENSITY = 10,
        WINDOWMODE = 11,
        LIGHTINGQUALITY = 12,
        VFXQuality = 13,
        VSYNC = 14,
        BLOOM = 15,
        TONEMAPPING = 16,
        AMBIENTOCCLUSION = 17,
        CAMERASIDE = 18,
        CAMERADISTANCE = 19,
        CAMERASHAKE = 20,
        CINEMATICFINISHERS = 21,
        CLOTHSIMULATION = 22,
    }

    private static readonly string[] HitReactionStates =
    {
        "HitReact_Front_Left",
        "HitReact_Front_Right",
        "HitReact_Front_Back",
        "HitReact_Front_Back_Mid",
        "HitReact_Front_Hard",
        "Locomotion",
        "HitReact_Wall_Front",
        "HitReact_Wall_Back",
        "HitReact_Back_Left",
        "HitReact_Back_Right",
    };

    private static readonly string[] KeyNames = Enum.GetNames<PlayerPrefKeys>();

    /// <summary>The store key of a setting, without allocating (same text as the member's name).</summary>
    public static string Key(PlayerPrefKeys key) => (uint)key < (uint)KeyNames.Length ? KeyNames[(int)key] : key.ToString();

    /// <summary>The animator state of a hit reaction; any value outside 0 to 9 gives "Locomotion".</summary>
    public static string ReactionToAnimStateName(int reaction)
        => (uint)reaction < (uint)HitReactionStates.Length ? HitReactionStates[reaction] : "Locomotion";

    /// <summary>A back-hit reaction, 8 or 9 with equal chance; the front hit does not influence the choice.</summary>
    public static int GetBackHitFromFrontHit(int frontHit) => Engine.Mathematics.Random.Range(8, 10);

    /// <summary>Stored booleans are ints: only 1 reads as true.</summary>
    public static bool IntToBool(int value) => value == 1;

    public static int BoolToInt(bool value) => value ? 1 : 0;
}
