using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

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

    private static Mesh? _debugSphere;

    /// <summary>
    /// A development marker: a sphere a tenth of a unit across at <paramref name="position"/>, in
    /// <paramref name="color"/>, with no collider.
    /// </summary>
    public static SceneObject CreateDebugSphere(Vector3 position, Color color, string name)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.transform.localScale = new Vector3(0.1f);
        o.AddComponent<MeshFilter>().sharedMesh = _debugSphere ??= BuildSphere();
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(name, Shader.Unlit) { color = color };
        return o;
    }

    /// <summary>A unit-diameter sphere of flat quads, 8 bands by 12 segments.</summary>
    private static Mesh BuildSphere()
    {
        const int bands = 8, segments = 12;
        var b = new MeshBuilder();
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int i = 0; i < bands; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                quad[0] = OnSphere(i, j);
                quad[1] = OnSphere(i, j + 1);
                quad[2] = OnSphere(i + 1, j + 1);
                quad[3] = OnSphere(i + 1, j);
                b.AddFace(quad, (quad[0] + quad[1] + quad[2] + quad[3]) * 0.25f);
            }
        }
        return b.ToMesh("Debug Sphere");

        static Vector3 OnSphere(int band, int segment)
        {
            float lat = MathF.PI * band / bands, lon = 2f * MathF.PI * segment / segments;
            return 0.5f * new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
        }
    }
}
