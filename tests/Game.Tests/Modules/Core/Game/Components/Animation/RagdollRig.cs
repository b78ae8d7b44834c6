/*
 * Assembles a complete humanoid in code for ragdoll tests and exposes the parts they drive and
 * inspect. The constructor creates root, bones, animator, facade and ragdoll driver inside one
 * construction scope; only after that scope has closed does it initialise the driver with the root
 * and add the unstuck helper. Bones and clip tracks both use HumanoidRagdoll.Prefix, so the
 * animation finds the skeleton. Ground is a separate call, for tests that need a floor under the
 * body.
 */
using System.Numerics;
using Brenvik.Content.Ragdoll;
using Brenvik.Core.Game;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Core.Game.Components.Animation;

/// <summary>
/// A character as the game builds one: a root with its movement capsule, a model with animator and facade, and
/// a rig of "mixamorig:" bones carrying the humanoid ragdoll and its driver. The animator stands in "Locomotion",
/// falls into "Fall Pose" and has the two get-ups, which free layer 0 when they end.
/// </summary>
internal sealed class RagdollRig
{
    public readonly SceneObject Root;
    public readonly Ragdoller Driver;
    public readonly AnimatorUpdater Facade;
    public readonly CapsuleCollider Pill;
    public readonly GameplaySoundsEventChannelSO Sounds = DataAsset.CreateInstance<GameplaySoundsEventChannelSO>("Sounds");

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at height 0, level with the feet
    /// of a character built at the default position.
    /// </summary>
    public static void Ground()
    {
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
    }

    public RagdollRig(Vector3 at = default)
    {
        using (Lifecycle.BeginConstruction())
        {
            Root = new SceneObject("Character");
            Root.transform.position = at;
            Root.layer = 3;
            Pill = Root.AddComponent<CapsuleCollider>();
            // Centred at half its height of 1.8, the capsule reaches from the root's origin at the
            // feet up to 1.8.
            Pill.SetDimensions(0.35f, 1.8f, new Vector3(0, 0.9f, 0));
            Root.AddComponent<RigidBody>().isKinematic = true;
            var model = Root.CreateChild("Model");
            var rig = model.CreateChild("Rig");
            var bones = new Dictionary<string, Transform>();
            // Parents are looked up by their short name, so a parent must be created before its
            // children or the lookup throws. Positions are given in world space relative to the
            // character, not to the parent: for a character at (5, 0, 0) the hips go to (5, 1, 0).
            void Bone(string n, string? parent, Vector3 p)
            {
                var t = (parent == null ? rig : bones[parent].gameObject).CreateChild(HumanoidRagdoll.Prefix + n).transform;
                t.position = at + p;
                bones[n] = t;
            }
            Bone("Hips", null, new Vector3(0, 1.0f, 0));
            Bone("Spine", "Hips", new Vector3(0, 1.1f, 0));
            Bone("Spine1", "Spine", new Vector3(0, 1.2f, 0));
            Bone("Spine2", "Spine1", new Vector3(0, 1.4f, 0));
            Bone("Neck", "Spine2", new Vector3(0, 1.55f, 0));
            Bone("Head", "Neck", new Vector3(0, 1.62f, 0));
            // The sign mirrors one set of offsets: the left hand ends up at x = -0.73 and the
            // right at 0.73, with the arms stretched out level at height 1.5.
            foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                Bone(side + "Shoulder", "Spine2", new Vector3(0.08f * x, 1.5f, 0));
                Bone(side + "Arm", side + "Shoulder", new Vector3(0.2f * x, 1.5f, 0));
                Bone(side + "ForeArm", side + "Arm", new Vector3(0.47f * x, 1.5f, 0));
                Bone(side + "Hand", side + "ForeArm", new Vector3(0.73f * x, 1.5f, 0));
                Bone(side + "UpLeg", "Hips", new Vector3(0.1f * x, 0.95f, 0));
                Bone(side + "Leg", side + "UpLeg", new Vector3(0.1f * x, 0.52f, 0));
                Bone(side + "Foot", side + "Leg", new Vector3(0.1f * x, 0.08f, 0));
            }
            var animator = model.AddComponent<Animator>();
            animator.runtimeAnimatorController = Controller();
            Facade = model.AddComponent<AnimatorUpdater>();
            Facade.animator = animator;
            Facade.Layer0_IsFree = "Layer_0_IsFree";
            Facade.Ragdolled = "Ragdolled";
            // Comes after the bones and the animator because it is handed the finished rig.
            Driver = HumanoidRagdoll.AddTo(rig, animator, Pill, Sounds)!;
        }
        Driver.Init(Root.transform);
        HumanoidRagdoll.AddUnstuckHelper(Driver);
    }

    private static AnimatorController Controller()
    {
        // Holds the hips at the height they were built at, so playing a clip does not shift the
        // skeleton.
        AnimationClip Hold(string clipName, float length, bool loop)
        {
            var c = DataAsset.CreateInstance<AnimationClip>(clipName);
            c.length = length;
            c.isLooping = loop;
            c.Position(HumanoidRagdoll.Prefix + "Hips", TrackInterpolation.Linear).Key(0, 0, 1, 0).Key(length, 0, 1, 0);
            return c;
        }
        var ctl = DataAsset.CreateInstance<AnimatorController>("Character");
        ctl.AddParameter("Layer_0_IsFree", AnimatorControllerParameterType.Bool).defaultBool = true;
        ctl.AddParameter("Ragdolled", AnimatorControllerParameterType.Bool);
        var layer = ctl.AddLayer("Body");
        var loco = layer.AddState("Locomotion", Hold("Idle", 1f, true));
        layer.AddState("Fall Pose", Hold("Fall", 1f, true));
        foreach (var n in new[] { "GetUp_Back", "GetUp_Front" })
        {
            var s = layer.AddState(n, Hold(n, 1.5f, false));
            s.AddStateMachineBehaviour<ActionEnd_Layer_0>();
            // The get-up plays to its end at 1.5 s and then blends into Locomotion over 0.2 s by
            // itself, without a call from outside.
            s.AddExitTransition(loco, 0.2f, exitTime: 1f);
        }
        // Adds layers 1 to 3 at full weight but without states, so the animator has four layers
        // and each name matches its index.
        for (int i = 1; i <= 3; i++) ctl.AddLayer("Layer " + i, 1f);
        return ctl;
    }

}
