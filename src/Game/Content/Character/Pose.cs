using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Character;

public enum Side { Left, Right }

/// <summary>
/// A full-body key pose in readable terms (degrees; metres for the hips offset). Limb helpers take
/// side-relative values, so a pose and its mirror are written the same way. Sign conventions:
/// spine/head pitch + leans forward; twist + turns the chest right; side bend + leans left;
/// thigh forward + swings the leg forward; knee + bends; foot + points the toes down;
/// arm down 0 is the T-pose, 80 hangs at the side; arm forward + raises it ahead; elbow + bends the hand forward.
/// </summary>
public sealed class Pose
{
    internal readonly Dictionary<string, Vector3> Euler = new(StringComparer.Ordinal);
    /// <summary>Offset of the hips from their rest position (metres, character frame).</summary>
    public Vector3 HipsOffset;

    public Pose Clone()
    {
        var p = new Pose { HipsOffset = HipsOffset };
        foreach (var kv in Euler) p.Euler[kv.Key] = kv.Value;
        return p;
    }

    private static string S(Side s) => s == Side.Left ? "Left" : "Right";
    private static float Z(Side s, float leftValue) => s == Side.Left ? leftValue : -leftValue;

    public Pose Set(string bone, float x, float y, float z) { Euler[bone] = new Vector3(x, y, z); return this; }

    public Pose Hips(float dy, float dz = 0f, float dx = 0f) { HipsOffset = new Vector3(dx, dy, dz); return this; }
    public Pose HipsRot(float pitch, float yaw = 0f, float bend = 0f) => Set("Hips", pitch, yaw, bend);

    /// <summary>Spread over the three spine bones.</summary>
    public Pose Spine(float pitch, float twist = 0f, float bend = 0f)
    {
        Set("Spine", pitch * 0.3f, twist * 0.3f, bend * 0.3f);
        Set("Spine1", pitch * 0.35f, twist * 0.35f, bend * 0.35f);
        return Set("Spine2", pitch * 0.35f, twist * 0.35f, bend * 0.35f);
    }

    public Pose Head(float pitch, float yaw = 0f, float tilt = 0f)
    {
        Set("Neck", pitch * 0.4f, yaw * 0.4f, tilt * 0.4f);
        return Set("Head", pitch * 0.6f, yaw * 0.6f, tilt * 0.6f);
    }

    public Pose Arm(Side s, float down, float forward, float elbow, float twist = 0f, float shrug = 0f)
    {
        Set(S(s) + "Shoulder", 0f, 0f, Z(s, -shrug));
        Set(S(s) + "Arm", -forward, Z(s, twist), Z(s, down));
        return Set(S(s) + "ForeArm", 0f, Z(s, elbow), 0f);
    }

    public Pose Hand(Side s, float curl, float bend = 0f)
    {
        Set(S(s) + "Hand", 0f, Z(s, bend), 0f);
        foreach (var f in HumanoidRig.FingerNames)
        {
            float c = f == "Thumb" ? curl * 0.4f : curl;
            Set(S(s) + "Hand" + f + "1", 0f, 0f, Z(s, c));
            Set(S(s) + "Hand" + f + "2", 0f, 0f, Z(s, c * 0.9f));
        }
        return this;
    }

    public Pose Arms(float down, float forward, float elbow, float curl = 20f)
        => Arm(Side.Left, down, forward, elbow).Arm(Side.Right, down, forward, elbow).Hand(Side.Left, curl).Hand(Side.Right, curl);

    public Pose Leg(Side s, float forward, float knee, float foot = 0f, float spread = 0f)
    {
        Set(S(s) + "UpLeg", -forward, 0f, Z(s, -spread));
        Set(S(s) + "Leg", knee, 0f, 0f);
        // Foot keeps level with the ground unless told otherwise: undo the thigh and knee pitch.
        Set(S(s) + "Foot", foot + forward - knee, 0f, 0f);
        return Set(S(s) + "ToeBase", foot < 0f ? 0f : -foot * 0.5f, 0f, 0f);
    }

    public Pose Legs(float forward, float knee, float foot = 0f, float spread = 4f)
        => Leg(Side.Left, forward, knee, foot, spread).Leg(Side.Right, forward, knee, foot, spread);

    /// <summary>The same pose with left and right swapped (and sideways motion flipped).</summary>
    public Pose Mirrored()
    {
        var m = new Pose { HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z) };
        foreach (var kv in Euler)
        {
            string n = kv.Key.StartsWith("Left", StringComparison.Ordinal) ? "Right" + kv.Key[4..]
                : kv.Key.StartsWith("Right", StringComparison.Ordinal) ? "Left" + kv.Key[5..] : kv.Key;
            m.Euler[n] = new Vector3(kv.Value.X, -kv.Value.Y, -kv.Value.Z);
        }
        return m;
    }

    /// <summary>Relaxed standing: arms at the sides, soft knees, fingers loosely curled.</summary>
    public static Pose Stand() => new Pose().Spine(2f).Head(-2f).Arms(78f, 4f, 12f, 20f).Legs(2f, 4f, 0f).Hips(-0.01f);
}

/// <summary>Builds a clip from key poses: every bone any pose names gets a rotation track keyed at every key.</summary>
public sealed class ClipBuilder
{
    private readonly List<(float t, Pose p)> _keys = new();
    private readonly AnimationClip _clip;

    public ClipBuilder(string name, float length, bool loop)
    {
        _clip = DataAsset.CreateInstance<AnimationClip>(name);
        _clip.length = length;
        _clip.isLooping = loop;
    }

    public AnimationClip Clip => _clip;

    public ClipBuilder Key(float time, Pose pose) { _keys.Add((time, pose)); return this; }
    public ClipBuilder Event(float time, string function, int arg = 0) { _clip.AddEvent(time, function, arg); return this; }

    /// <summary>Root displacement keys (character frame, metres from the start).</summary>
    public ClipBuilder Root(params (float t, float x, float y, float z)[] keys)
    {
        var tr = new PositionTrack();
        foreach (var k in keys) tr.Key(k.t, k.x, k.y, k.z);
        _clip.rootPosition = tr;
        return this;
    }

    /// <summary>Root turn keys (degrees from the start, + to the right).</summary>
    public ClipBuilder Yaw(params (float t, float deg)[] keys)
    {
        var tr = new FloatTrack();
        foreach (var k in keys) tr.Key(k.t, k.deg);
        _clip.rootYaw = tr;
        return this;
    }

    public ClipBuilder Field(string component, string field, params (float t, float v)[] keys)
    {
        var tr = _clip.FieldTrack(component, field);
        foreach (var k in keys) tr.Key(k.t, k.v);
        return this;
    }

    public AnimationClip Build()
    {
        if (_keys.Count == 0) return _clip;
        _keys.Sort((a, b) => a.t.CompareTo(b.t));
        var bones = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (_, p) in _keys) foreach (var b in p.Euler.Keys) bones.Add(b);
        var rest = Pose.Stand();
        foreach (var bone in bones)
        {
            var track = _clip.Rotation(HumanoidRig.Bone(bone));
            foreach (var (t, p) in _keys)
            {
                var e = p.Euler.TryGetValue(bone, out var v) ? v : rest.Euler.TryGetValue(bone, out var r) ? r : Vector3.Zero;
                track.Key(t, RotationTrack.Euler(e.X, e.Y, e.Z));
            }
        }
        var hips = _clip.Position(HumanoidRig.Bone("Hips"));
        var restHips = HumanoidRig.Avatar.Bones[0].RestPosition;
        foreach (var (t, p) in _keys) hips.Key(t, restHips + p.HipsOffset);
        return _clip;
    }
}
