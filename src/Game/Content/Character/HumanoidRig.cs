using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Character;

/// <summary>
/// The one skeleton the player and every NPC share: 65 bones named "mixamorig:" + bone name, hips to head top,
/// shoulders to the fourth finger joints, thighs to toe ends. Rest pose is a T-pose 1.8 m tall standing on
/// y = 0, facing +z, with every bone's rest rotation the identity (clips key absolute local rotations and
/// mirroring swaps left and right bones directly). Bone order = the body mesh's bone indices and bind poses.
/// </summary>
public static class HumanoidRig
{
    public const string Prefix = "mixamorig:";
    /// <summary>Name of the rig root object the hips hang under (cloth is re-parented to it).</summary>
    public const string RigRootName = "Rig";

    public static readonly string[] FingerNames = { "Thumb", "Index", "Middle", "Ring", "Pinky" };

    private static Avatar? _avatar;
    private static Dictionary<string, Vector3>? _restWorld;

    static HumanoidRig() => FrameLoop.Resetting += () => { _avatar = null; _restWorld = null; };

    /// <summary>"mixamorig:" + <paramref name="bone"/>.</summary>
    public static string Bone(string bone) => Prefix + bone;

    /// <summary>The shared avatar (bones, body parts, rest poses).</summary>
    public static Avatar Avatar => _avatar ??= CreateAvatar();

    /// <summary>Rest-pose bone positions in the model's frame, by full bone name.</summary>
    public static Vector3 RestPosition(string fullBoneName)
    {
        if (_restWorld == null)
        {
            var av = Avatar;
            var d = new Dictionary<string, Vector3>(StringComparer.Ordinal);
            var world = new Vector3[av.BoneCount];
            for (int i = 0; i < av.BoneCount; i++)
            {
                var b = av.Bones[i];
                world[i] = (b.Parent < 0 ? Vector3.Zero : world[b.Parent]) + b.RestPosition;
                d[b.Name] = world[i];
            }
            _restWorld = d;
        }
        return _restWorld[fullBoneName];
    }

    /// <summary>
    /// Builds "Rig" under <paramref name="model"/> with the bone transforms in rest pose; returns them in
    /// bone order (the renderer's bones and the mesh's bind poses use the same order).
    /// </summary>
    public static Transform[] Build(Transform model)
    {
        var rig = new SceneObject(RigRootName);
        rig.transform.SetParent(model, false);
        return Avatar.BuildHierarchy(rig.transform);
    }

    private static Avatar CreateAvatar()
    {
        var a = DataAsset.CreateInstance<Avatar>("HumanoidAvatar");
        void Add(string bone, string? parent, AvatarBodyPart part, float x, float y, float z)
            => a.AddBone(Bone(bone), parent == null ? null : Bone(parent), part, new Vector3(x, y, z));

        Add("Hips", null, AvatarBodyPart.Body, 0f, 0.98f, 0f);
        Add("Spine", "Hips", AvatarBodyPart.Body, 0f, 0.10f, 0.005f);
        Add("Spine1", "Spine", AvatarBodyPart.Body, 0f, 0.12f, 0f);
        Add("Spine2", "Spine1", AvatarBodyPart.Body, 0f, 0.13f, -0.005f);
        Add("Neck", "Spine2", AvatarBodyPart.Head, 0f, 0.17f, 0f);
        Add("Head", "Neck", AvatarBodyPart.Head, 0f, 0.09f, 0.01f);
        Add("HeadTop_End", "Head", AvatarBodyPart.Head, 0f, 0.20f, 0f);

        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var arm = side == "Left" ? AvatarBodyPart.LeftArm : AvatarBodyPart.RightArm;
            var fingers = side == "Left" ? AvatarBodyPart.LeftFingers : AvatarBodyPart.RightFingers;
            Add(side + "Shoulder", "Spine2", arm, s * 0.05f, 0.115f, 0f);
            Add(side + "Arm", side + "Shoulder", arm, s * 0.13f, 0f, 0f);
            Add(side + "ForeArm", side + "Arm", arm, s * 0.27f, 0f, 0f);
            Add(side + "Hand", side + "ForeArm", arm, s * 0.25f, 0f, 0f);
            // First joints fanned across the palm; the thumb sits forward and low.
            (float x, float y, float z)[] first = { (0.025f, -0.015f, 0.03f), (0.085f, 0f, 0.028f), (0.09f, 0f, 0.008f), (0.085f, 0f, -0.012f), (0.075f, -0.005f, -0.03f) };
            float[] seg = { 0.032f, 0.028f, 0.022f };
            for (int f = 0; f < 5; f++)
            {
                string n = side + "Hand" + FingerNames[f];
                Add(n + "1", side + "Hand", fingers, s * first[f].x, first[f].y, first[f].z);
                for (int j = 2; j <= 4; j++)
                    Add(n + j, n + (j - 1), fingers, s * seg[j - 2], 0f, f == 0 ? 0.012f : 0f);
            }
        }

        foreach (var (side, s) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var leg = side == "Left" ? AvatarBodyPart.LeftLeg : AvatarBodyPart.RightLeg;
            Add(side + "UpLeg", "Hips", leg, s * 0.09f, -0.05f, 0f);
            Add(side + "Leg", side + "UpLeg", leg, 0f, -0.43f, 0.005f);
            Add(side + "Foot", side + "Leg", leg, 0f, -0.42f, -0.02f);
            Add(side + "ToeBase", side + "Foot", leg, 0f, -0.055f, 0.125f);
            Add(side + "Toe_End", side + "ToeBase", leg, 0f, 0f, 0.075f);
        }
        return a;
    }
}
