using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Character;

/// <summary>
/// The takedown camera shots: legacy clips for the cinematic rig, which stands at the victim (or the
/// environmental spot) looking along its forward. Each clip moves the rig's child "CinematicParent" (the
/// cinematic camera hangs under it) around the pair for the length of the takedown, 2.5 s.
/// </summary>
public static class CameraShots
{
    /// <summary>The rig child the shots animate.</summary>
    public const string AnimatedChild = "CinematicParent";
    public const float Length = 2.5f;

    private static Dictionary<string, AnimationClip>? _all;

    static CameraShots() => FrameLoop.Resetting += () => _all = null;

    /// <summary>Every shot by name: "Cam_TD_Front", "Cam_TD_Behind" and "Cam_TD_" + each environmental kind.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> All => _all ??= Create();

    public static AnimationClip Get(string name)
        => All.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No camera shot '{name}'.");

    /// <summary>
    /// Where the pair stands in the rig's frame for a shot: at the victim for a base takedown; out from the surface
    /// for an environmental one (the rig looks out of it), a metre toward the drop at a ledge.
    /// </summary>
    public static Vector3 PairPoint(string shotName) => shotName switch
    {
        "Cam_TD_Front" or "Cam_TD_Behind" => new Vector3(0f, 1.0f, 0.4f),
        "Cam_TD_Ledge" => new Vector3(0f, 1.0f, -0.5f),
        _ => new Vector3(0f, 1.0f, 0.9f),
    };

    /// <summary>A rotation that looks from <paramref name="from"/> at <paramref name="at"/> (no roll).</summary>
    public static Quaternion LookFrom(Vector3 from, Vector3 at)
    {
        var d = Vector3.Normalize(at - from);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * 180f / MathF.PI;
        return RotationTrack.Euler(pitch, yaw, 0f);
    }

    private static Dictionary<string, AnimationClip> Create()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // (name, side: +1 right of the victim, start height, end height, start and orbit degrees, the point looked at)
        var shots = new List<(string, float, float, float, float, float, Vector3)>
        {
            ("Front", 1f, 1.7f, 0.9f, -150f, 110f, PairPoint("Cam_TD_Front")),
            ("Behind", -1f, 1.9f, 1.1f, -150f, 120f, PairPoint("Cam_TD_Behind")),
        };
        float side = 1f;
        foreach (var e in CharacterClips.EnvironmentalTakedowns)
        {
            // An environmental rig looks out of the surface: the shot stays on the open side, where the pair stand.
            var focus = PairPoint("Cam_TD_" + e);
            shots.Add((e, side, e is "Ledge" or "Railing" ? 2.4f : 1.6f, e == "Slab" ? 0.6f : 1.0f, -70f, 100f, focus));
            side = -side;
        }
        foreach (var (kind, s, h0, h1, start, orbit, focus) in shots)
        {
            var clip = DataAsset.CreateInstance<AnimationClip>("Cam_TD_" + kind);
            clip.length = Length;
            var pos = clip.Position(AnimatedChild);
            var rot = clip.Rotation(AnimatedChild);
            const int keys = 6;
            for (int i = 0; i <= keys; i++)
            {
                float f = (float)i / keys;
                // Swing round the pair from one side, easing in closer and lower.
                float a = (start + orbit * f) * s * MathF.PI / 180f;
                float r = 3.2f - 1.0f * f;
                var p = new Vector3(MathF.Sin(a) * r, h0 + (h1 - h0) * f, MathF.Cos(a) * r) + new Vector3(0f, 0f, focus.Z);
                pos.Key(f * Length, p);
                rot.Key(f * Length, LookFrom(p, focus + new Vector3(0f, -0.15f * f, 0f)));
            }
            d.Add(clip.name, clip);
        }
        return d;
    }
}
