/*
 * Builds the figure the ragdoll tests share. The constructor first lays out a tree of named
 * transforms, then adds the optional Animator and the RagdollAnimator, and last describes twelve
 * bodies that refer to those transforms by name and to each other by index. Tests move Root, read
 * the shown pose from Bones and the simulated one from Ragdoll, and use SetLayer to choose whether
 * the bodies can collide. Ground is separate, so a test can leave the figure floating.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>An eleven-body humanoid standing at the origin facing +z, on a ground box, optionally with an animator.</summary>
internal sealed class TestHumanoid
{
    public readonly SceneObject Root;
    public readonly RagdollAnimator Ragdoll;
    /// <summary>
    /// Holds end points such as HeadTop, the hands and the feet too, which have no body of their
    /// own.
    /// </summary>
    public readonly Dictionary<string, Transform> Bones = new();
    /// <summary>
    /// Stays null unless the constructor was asked for an animator.
    /// </summary>
    public Animator? Animator;

    public static void Ground()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 m high and centred at -0.5, so its top lies at y = 0, where the figure's
        // feet are measured from.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
    }

    public TestHumanoid(Vector3 at = default, bool withAnimator = false)
    {
        // The scope stays open until the last bone is described, because the RagdollAnimator is
        // added before its Bones list is filled.
        using (Lifecycle.BeginConstruction())
        {
            Root = new SceneObject("Figure");
            Root.transform.position = at;
            Transform Bone(string name, string? parent, Vector3 pos)
            {
                // The parent must already be in Bones, or the lookup throws, so bones are made
                // from the hips outwards.
                var t = (parent == null ? Root : Bones[parent].gameObject).CreateChild(name).transform;
                // Positions are world positions measured from the figure's origin, not offsets
                // from the parent. With the figure at (0, 2, 0) the left elbow lands at (-0.47,
                // 3.5, 0).
                t.position = at + pos;
                Bones[name] = t;
                return t;
            }
            Bone("Hips", null, new Vector3(0, 1.0f, 0));
            Bone("Spine1", "Hips", new Vector3(0, 1.2f, 0));
            Bone("Spine2", "Spine1", new Vector3(0, 1.4f, 0));
            Bone("Head", "Spine2", new Vector3(0, 1.6f, 0));
            Bone("HeadTop", "Head", new Vector3(0, 1.82f, 0));
            // The figure faces +z, so its left side has negative x.
            foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
            {
                Bone(side + "Arm", "Spine2", new Vector3(0.2f * x, 1.5f, 0));
                Bone(side + "ForeArm", side + "Arm", new Vector3(0.47f * x, 1.5f, 0));
                Bone(side + "Hand", side + "ForeArm", new Vector3(0.73f * x, 1.5f, 0));
                Bone(side + "UpLeg", "Hips", new Vector3(0.1f * x, 0.95f, 0));
                Bone(side + "Leg", side + "UpLeg", new Vector3(0.1f * x, 0.52f, 0));
                Bone(side + "Foot", side + "Leg", new Vector3(0.1f * x, 0.08f, 0));
            }
            if (withAnimator) Animator = AddAnimator();
            Ragdoll = Root.AddComponent<RagdollAnimator>();
            Ragdoll.animator = Animator;
            // The parent is an index into Ragdoll.Bones, so a bone must be added after its parent.
            // Putting a new one in the middle shifts the later indices and breaks the parents
            // below and tests that pick a body by number.
            void Add(string bone, string end, int parent, BoneChain chain, RagdollShape shape, float mass, float radius = 0.06f,
                RagdollJoint joint = RagdollJoint.Ball, float swing = 30f, float twist = 20f, Vector3 bend = default)
                => Ragdoll.Bones.Add(new RagdollBoneSetup
                {
                    Bone = Bones[bone], End = Bones[end], Parent = parent, Chain = chain, Shape = shape, Mass = mass,
                    Radius = radius, BoxSize = new Vector2(0.3f, 0.2f), Joint = joint, SwingLimit = swing, TwistLimit = twist,
                    BendDirection = bend,
                });
            // Index 0 and parent -1 make the hips the root. The twelve masses add up to 62, a mean
            // of about 5.17.
            Add("Hips", "Spine1", -1, BoneChain.Core, RagdollShape.Box, 10f);
            Add("Spine1", "Spine2", 0, BoneChain.Core, RagdollShape.Box, 8f, swing: 25f);
            Add("Spine2", "Head", 1, BoneChain.Core, RagdollShape.Box, 10f, swing: 25f);
            Add("Head", "HeadTop", 2, BoneChain.Core, RagdollShape.Sphere, 5f, radius: 0.11f, swing: 40f, twist: 35f);
            Add("LeftArm", "LeftForeArm", 2, BoneChain.LeftArm, RagdollShape.Capsule, 2f, 0.05f, swing: 80f, twist: 30f);
            // Index 5, parented to the upper arm at 4. Elbows bend towards +z, the way the figure
            // faces, while the knees below bend towards -z.
            Add("LeftForeArm", "LeftHand", 4, BoneChain.LeftArm, RagdollShape.Capsule, 1.5f, 0.045f, RagdollJoint.Hinge, bend: Vector3.UnitZ);
            Add("RightArm", "RightForeArm", 2, BoneChain.RightArm, RagdollShape.Capsule, 2f, 0.05f, swing: 80f, twist: 30f);
            Add("RightForeArm", "RightHand", 6, BoneChain.RightArm, RagdollShape.Capsule, 1.5f, 0.045f, RagdollJoint.Hinge, bend: Vector3.UnitZ);
            // The legs hang from the hips at index 0, the arms from Spine2 at index 2.
            Add("LeftUpLeg", "LeftLeg", 0, BoneChain.LeftLeg, RagdollShape.Capsule, 7f, 0.07f, swing: 70f);
            Add("LeftLeg", "LeftFoot", 8, BoneChain.LeftLeg, RagdollShape.Capsule, 4f, 0.06f, RagdollJoint.Hinge, bend: -Vector3.UnitZ);
            Add("RightUpLeg", "RightLeg", 0, BoneChain.RightLeg, RagdollShape.Capsule, 7f, 0.07f, swing: 70f);
            Add("RightLeg", "RightFoot", 10, BoneChain.RightLeg, RagdollShape.Capsule, 4f, 0.06f, RagdollJoint.Hinge, bend: -Vector3.UnitZ);
        }
    }

    /// <summary>Stand, and two one-second get-ups that hold the rest pose.</summary>
    private Animator AddAnimator()
    {
        AnimationClip Hold(string clipName, bool loop)
        {
            var c = DataAsset.CreateInstance<AnimationClip>(clipName);
            c.length = 1f;
            c.isLooping = loop;
            // Both keys hold the hips at the local position the constructor gave them, (0, 1, 0),
            // so playing a clip does not move the figure.
            c.Position("Hips", TrackInterpolation.Linear).Key(0, 0, 1, 0).Key(1, 0, 1, 0);
            return c;
        }
        var ctl = DataAsset.CreateInstance<AnimatorController>("Figure");
        var layer = ctl.AddLayer("Base");
        var stand = layer.AddState("Stand", Hold("Stand", true));
        // The get-up clips do not loop, and each state leaves for Stand, which therefore has to be
        // added first.
        foreach (var name in new[] { "GetUp_Back", "GetUp_Front" })
            layer.AddState(name, Hold(name, false)).AddExitTransition(stand, 0.1f);
        var a = Root.AddComponent<Animator>();
        a.runtimeAnimatorController = ctl;
        return a;
    }

    /// <summary>Puts every collider on a layer (3 collides with the ground).</summary>
    public void SetLayer(int layer)
    {
        // Changes the colliders' objects and leaves Root on its own layer; the change is made at
        // once, but parking responds only as frames are ticked.
        foreach (var c in Ragdoll.Colliders) c.gameObject.layer = layer;
    }

}
