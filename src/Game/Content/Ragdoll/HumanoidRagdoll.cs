using System.Numerics;
using Brenvik.Core.Game;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;

namespace Brenvik.Content.Ragdoll;

/// <summary>
/// The ragdoll every character carries on the shared humanoid rig: twelve bodies (pelvis, two spine pieces,
/// head, upper and lower arms and legs) with their masses, shapes and joint limits, the extra-feature list the
/// death set-up switches, and the driver wired to the character's capsule, animator and sounds.
/// </summary>
public static class HumanoidRagdoll
{
    public const string Prefix = "mixamorig:";

    /// <summary>Feature list positions: 0 get-up, 1 pose matching, 2 balance, 3 arm brace, 7 limp body.</summary>
    public static void AddFeatures(RagdollAnimator ragdoll)
    {
        ragdoll.ExtraFeatures.Clear();
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Get up", RagdollFeatureKind.AutoGetUp));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Pose matching", RagdollFeatureKind.PoseMatching));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Balance", RagdollFeatureKind.Balance));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Arm brace", RagdollFeatureKind.ArmBrace));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Spare 4", RagdollFeatureKind.None));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Spare 5", RagdollFeatureKind.None));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Spare 6", RagdollFeatureKind.None));
        ragdoll.ExtraFeatures.Add(new RagdollFeature("Limp body", RagdollFeatureKind.LimpBody, enabled: false));
    }

    /// <summary>
    /// Sets up the ragdoll on <paramref name="rig"/> (the object above "mixamorig:Hips", facing the character's
    /// forward) and its driver. Call while building the character, with the bones in their rest pose. Returns
    /// null, with a log line, when a bone is missing.
    /// </summary>
    public static Ragdoller? AddTo(SceneObject rig, Animator? animator, Collider? movementPill, GameplaySoundsEventChannelSO? audioChannel)
    {
        var t = rig.transform;
        Transform? B(string bone) => t.Find(Prefix + bone) ?? FindDeep(t, Prefix + bone);
        string[] needed = { "Hips", "Spine1", "Spine2", "Head", "LeftArm", "LeftForeArm", "LeftHand", "RightArm", "RightForeArm",
            "RightHand", "LeftUpLeg", "LeftLeg", "LeftFoot", "RightUpLeg", "RightLeg", "RightFoot" };
        foreach (var n in needed)
            if (B(n) == null)
            {
                Log.Error($"Humanoid ragdoll on '{rig.name}': the rig has no bone '{Prefix}{n}'; the character gets no ragdoll.");
                return null;
            }

        var ragdoll = rig.AddComponent<RagdollAnimator>();
        ragdoll.animator = animator;
        // The shipped get-ups start lying with the pelvis 0.4 m behind (on the back) or ahead (face down) of the feet's stance.
        ragdoll.GetUpFromBackPelvis = new Vector3(0f, 0f, -0.4f);
        ragdoll.GetUpFromFrontPelvis = new Vector3(0f, 0f, 0.4f);
        AddFeatures(ragdoll);
        var bones = ragdoll.Bones;
        void Add(string bone, string? end, Vector3 endOffset, int parent, BoneChain chain, RagdollShape shape, float mass,
            float radius, RagdollJoint joint, float swing, float twist, Vector3 bend = default, float strength = 12f)
            => bones.Add(new RagdollBoneSetup
            {
                Bone = B(bone)!, End = end != null ? B(end) : null, EndOffset = endOffset, Parent = parent, Chain = chain,
                Shape = shape, Mass = mass, Radius = radius, BoxSize = new Vector2(0.3f, 0.2f), Joint = joint,
                SwingLimit = swing, TwistLimit = twist, BendDirection = bend, BendMin = 0f, BendMax = 140f, MuscleStrength = strength,
            });
        Add("Hips", "Spine1", default, -1, BoneChain.Core, RagdollShape.Box, 10f, 0.1f, RagdollJoint.Ball, 0f, 0f);
        Add("Spine1", "Spine2", default, 0, BoneChain.Core, RagdollShape.Box, 8f, 0.1f, RagdollJoint.Ball, 25f, 20f, strength: 20f);
        Add("Spine2", "Head", default, 1, BoneChain.Core, RagdollShape.Box, 10f, 0.1f, RagdollJoint.Ball, 25f, 20f, strength: 20f);
        Add("Head", B("HeadTop_End") != null ? "HeadTop_End" : null, new Vector3(0, 0.2f, 0), 2, BoneChain.Core, RagdollShape.Sphere, 5f, 0.11f, RagdollJoint.Ball, 40f, 35f);
        foreach (var (side, arm, leg) in new[] { ("Left", BoneChain.LeftArm, BoneChain.LeftLeg), ("Right", BoneChain.RightArm, BoneChain.RightLeg) })
        {
            int upper = bones.Count;
            Add(side + "Arm", side + "ForeArm", default, 2, arm, RagdollShape.Capsule, 2f, 0.05f, RagdollJoint.Ball, 80f, 30f);
            Add(side + "ForeArm", side + "Hand", default, upper, arm, RagdollShape.Capsule, 1.5f, 0.045f, RagdollJoint.Hinge, 0f, 0f, Vector3.UnitZ);
        }
        foreach (var (side, leg) in new[] { ("Left", BoneChain.LeftLeg), ("Right", BoneChain.RightLeg) })
        {
            int thigh = bones.Count;
            Add(side + "UpLeg", side + "Leg", default, 0, leg, RagdollShape.Capsule, 7f, 0.07f, RagdollJoint.Ball, 70f, 20f, strength: 16f);
            Add(side + "Leg", side + "Foot", default, thigh, leg, RagdollShape.Capsule, 4f, 0.06f, RagdollJoint.Hinge, 0f, 0f, -Vector3.UnitZ, 16f);
        }

        var driver = rig.AddComponent<Ragdoller>();
        driver.ragdollAnimator = ragdoll;
        driver.movementPill = movementPill;
        driver.AudioChannel = audioChannel;
        return driver;
    }

    /// <summary>
    /// After the character is built (the ragdoll has its bodies): the unstuck helper, a kinematic slab that
    /// appears in the pelvis and pops a wedged body loose, inactive until the driver switches it on.
    /// </summary>
    public static void AddUnstuckHelper(Ragdoller driver)
    {
        var pelvis = driver.ragdollAnimator?.RootBody;
        if (pelvis == null) return;
        var helper = new SceneObject("Unstuck Helper");
        helper.transform.SetParent(pelvis.transform, false);
        helper.AddComponent<RigidBody>().isKinematic = true;
        helper.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.12f, 0.6f);
        helper.SetActive(false);
        driver.Unstuckhelper = helper;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }
}
