using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.CustomizationSystem;
using Engine.Cloth;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Content.Cosmetics;

/// <summary>
/// The template of each wearable cosmetic: one object with the skinned renderer and its <see cref="CosmeticItem"/>.
/// Clothing is weighted against the body's bones (the look manager hands it the body's bone array); an over-top
/// has four hem bones of its own on a cloth object that swings them; an accessory has one bone, the body bone it hangs
/// under, so it moves with it and survives the bake (the scarf a second, its loose end's, that its cloth swings); the belt at the character's root uses the body's bones.
/// </summary>
public static class CosmeticTemplates
{
    /// <summary>The placeholder material pieces carry until the look manager gives them their slot's.</summary>
    private static Material? _authored;

    static CosmeticTemplates() => FrameLoop.Resetting += () => _authored = null;

    /// <summary>An over-top's hem bones, in the order of <see cref="CosmeticMeshes.HemRests"/>.</summary>
    public static readonly string[] HemNames = { "Hem Front Left", "Hem Front Right", "Hem Back Left", "Hem Back Right" };

    /// <summary>How a hem swings: its pull back to its hanging place per physics step and the share of its motion lost per step.</summary>
    public const float HemPin = 0.18f, HemDamping = 0.08f;

    /// <summary>The scarf's loose end swings a little freer than a hem.</summary>
    public const float ScarfPin = 0.12f;

    public static Template Create(string item, bool dynamic)
        => new(item + "_Piece", root => Build(root, item, dynamic));

    private static void Build(SceneObject root, string item, bool dynamic)
    {
        var mesh = CosmeticMeshes.For(item);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        _authored ??= CosmeticShaders.SlotMaterial("Cosmetic_Authored");
        var mats = new Material?[mesh.subMeshCount];
        Array.Fill(mats, _authored);
        smr.sharedMaterials = mats;
        var cosmetic = root.AddComponent<CosmeticItem>();
        cosmetic.ClothItem = smr;
        var parent = root.transform.parent;
        var hips = FindUp(parent, HumanoidRig.Bone("Hips"));
        smr.rootBone = hips ?? parent;

        if (dynamic)
        {
            // Own bones come after the body's: null below the body's count, the hem bones from it on.
            int body = BodyMesh.BoneCount;
            var clothObject = root.CreateChild("Cloth");
            var anchor = hips ?? root.transform;
            var anchorRest = hips != null ? HumanoidRig.RestPosition(HumanoidRig.Bone("Hips")) : Vector3.Zero;
            var bones = new Transform?[body + CosmeticMeshes.HemRests.Length];
            var cloth = clothObject.AddComponent<Cloth>();
            for (int h = 0; h < CosmeticMeshes.HemRests.Length; h++)
            {
                var hem = clothObject.CreateChild(HemNames[h]).transform;
                hem.position = anchor.TransformPoint(CosmeticMeshes.HemRests[h] - anchorRest);
                bones[body + h] = hem;
                cloth.AddParticle(hem, anchor, HemPin);
            }
            smr.bones = bones;
            cloth.damping = HemDamping;
            cosmetic.ClothPhysics = cloth;
            return;
        }
        if (item == "Scarf_Wrap" && mesh.BindPoses.Length == 2)
        {
            // its one body bone, then the loose end's bone on a cloth object that swings it from that bone
            var neck = parent ?? root.transform;
            var clothObject = root.CreateChild("Cloth");
            var tail = clothObject.CreateChild("Scarf End").transform;
            tail.position = neck.TransformPoint(Accessories.ScarfTailRest - HumanoidRig.RestPosition(HumanoidRig.Bone(Accessories.BoneOf(item))));
            smr.bones = new[] { neck, tail };
            var cloth = clothObject.AddComponent<Cloth>();
            cloth.AddParticle(tail, neck, ScarfPin);
            cloth.damping = HemDamping;
            cosmetic.ClothPhysics = cloth;
            return;
        }
        if (mesh.BindPoses.Length == 1)
        {
            // a rigid accessory: its one bone is the body bone it hangs under
            smr.bones = new[] { parent ?? root.transform };
            return;
        }
        if (Accessories.BoneOf(item) == "Hips" && item == "Default_Belt")
        {
            var body = parent?.gameObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
            if (body != null && body.sharedMesh != null && body.sharedMesh.BindPoses.Length == mesh.BindPoses.Length) smr.bones = body.bones;
        }
    }

    private static Transform? FindUp(Transform? from, string boneName)
    {
        for (var t = from; t != null; t = t.parent)
        {
            if (t.gameObject.name == boneName) return t;
            var rig = t.Find(HumanoidRig.RigRootName);
            if (rig != null)
            {
                var hips = rig.Find(boneName);
                if (hips != null) return hips;
            }
        }
        return null;
    }
}
