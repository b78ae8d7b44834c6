using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>The body parts an avatar mask switches on and off.</summary>
public enum AvatarBodyPart
{
    /// <summary>The rig root and anything not classified.</summary>
    Root,
    /// <summary>Hips and spine.</summary>
    Body,
    /// <summary>Neck and head.</summary>
    Head,
    LeftLeg,
    RightLeg,
    /// <summary>Shoulder to hand.</summary>
    LeftArm,
    RightArm,
    LeftFingers,
    RightFingers,
}

/// <summary>One bone of a skeleton: its name, its parent's index (−1 at the top), body part and rest pose.</summary>
public readonly record struct AvatarBone(string Name, int Parent, AvatarBodyPart Part, Vector3 RestPosition, Quaternion RestRotation);

/// <summary>
/// A skeleton description: bones in parent-first order with their rest (bind) local poses and body parts.
/// Bones are transforms under a character's root, found by name when an animator binds. The left/right pairs
/// used by mirroring come from the names ("Left" and "Right" swapped).
/// </summary>
public sealed class Avatar : DataAsset
{
    private readonly List<AvatarBone> _bones = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private int[]? _mirror;

    public IReadOnlyList<AvatarBone> Bones => _bones;
    public int BoneCount => _bones.Count;

    /// <summary>Adds a bone under <paramref name="parent"/> (a name already added, or null for a top bone).</summary>
    public int AddBone(string boneName, string? parent, AvatarBodyPart part, Vector3 restPosition, Quaternion? restRotation = null)
    {
        if (string.IsNullOrEmpty(boneName)) throw new ArgumentException("A bone needs a name.", nameof(boneName));
        if (_index.ContainsKey(boneName)) throw new ArgumentException($"Avatar '{name}' already has a bone '{boneName}'.", nameof(boneName));
        int p = -1;
        if (parent != null && !_index.TryGetValue(parent, out p))
            throw new ArgumentException($"Avatar '{name}': parent '{parent}' of '{boneName}' is not added yet.", nameof(parent));
        _index[boneName] = _bones.Count;
        _bones.Add(new AvatarBone(boneName, p, part, restPosition, restRotation ?? Quaternion.Identity));
        _mirror = null;
        return _bones.Count - 1;
    }

    /// <summary>Index of a bone by name, or −1.</summary>
    public int IndexOf(string boneName) => _index.TryGetValue(boneName, out int i) ? i : -1;

    /// <summary>For each bone, its left/right counterpart (itself on the centre line).</summary>
    public int MirrorOf(int bone)
    {
        if (_mirror == null || _mirror.Length != _bones.Count)
        {
            _mirror = new int[_bones.Count];
            for (int i = 0; i < _bones.Count; i++)
            {
                string n = _bones[i].Name;
                string other = n.Contains("Left", StringComparison.Ordinal) ? n.Replace("Left", "Right", StringComparison.Ordinal)
                    : n.Contains("Right", StringComparison.Ordinal) ? n.Replace("Right", "Left", StringComparison.Ordinal) : n;
                int j = IndexOf(other);
                _mirror[i] = j < 0 ? i : j;
            }
        }
        return _mirror[bone];
    }

    /// <summary>
    /// Builds the bone transforms under <paramref name="root"/> at their rest poses and returns them in bone order.
    /// </summary>
    public Transform[] BuildHierarchy(Transform root)
    {
        var result = new Transform[_bones.Count];
        for (int i = 0; i < _bones.Count; i++)
        {
            var b = _bones[i];
            var parent = b.Parent < 0 ? root : result[b.Parent];
            var o = new SceneObject(b.Name);
            o.transform.SetParent(parent, false);
            o.transform.SetLocalPositionAndRotation(b.RestPosition, b.RestRotation);
            result[i] = o.transform;
        }
        return result;
    }
}

/// <summary>
/// Which bones a layer writes: body parts switched on or off (all on by default), with single bones
/// added or removed by name on top.
/// </summary>
public sealed class AvatarMask : DataAsset
{
    private readonly bool[] _parts = Enumerable.Repeat(true, Enum.GetValues<AvatarBodyPart>().Length).ToArray();
    private readonly Dictionary<string, bool> _bones = new(StringComparer.Ordinal);

    public void SetHumanoidBodyPartActive(AvatarBodyPart part, bool active) => _parts[(int)part] = active;
    public bool GetHumanoidBodyPartActive(AvatarBodyPart part) => _parts[(int)part];

    /// <summary>Overrides the body-part rule for one bone.</summary>
    public void SetBoneActive(string boneName, bool active) => _bones[boneName] = active;

    /// <summary>A mask with only the given parts on.</summary>
    public static AvatarMask Only(string maskName, params AvatarBodyPart[] parts)
    {
        var m = DataAsset.CreateInstance<AvatarMask>(maskName);
        foreach (var p in Enum.GetValues<AvatarBodyPart>()) m._parts[(int)p] = false;
        foreach (var p in parts) m._parts[(int)p] = true;
        return m;
    }

    public bool Includes(in AvatarBone bone)
        => _bones.TryGetValue(bone.Name, out bool b) ? b : _parts[(int)bone.Part];

    /// <summary>Whether a transform that is not an avatar bone (found by name) is written.</summary>
    public bool IncludesOther(string transformName)
        => _bones.TryGetValue(transformName, out bool b) ? b : _parts[(int)AvatarBodyPart.Root];
}
