using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>A five-bone figure with an animator, and clips that put the hips at a known x per clip.</summary>
internal sealed class TestRig
{
    public readonly SceneObject Root;
    public readonly Animator Animator;
    public readonly Avatar Avatar;
    public readonly AnimatorController Controller;

    public TestRig(AnimatorController controller, params Type[] components)
    {
        Avatar = DataAsset.CreateInstance<Avatar>("TestAvatar");
        Avatar.AddBone("Hips", null, AvatarBodyPart.Body, new Vector3(0, 1, 0));
        Avatar.AddBone("Spine", "Hips", AvatarBodyPart.Body, new Vector3(0, 0.2f, 0));
        Avatar.AddBone("LeftArm", "Spine", AvatarBodyPart.LeftArm, new Vector3(-0.2f, 0.3f, 0));
        Avatar.AddBone("RightArm", "Spine", AvatarBodyPart.RightArm, new Vector3(0.2f, 0.3f, 0));
        Avatar.AddBone("LeftUpLeg", "Hips", AvatarBodyPart.LeftLeg, new Vector3(-0.1f, 0, 0));
        Avatar.AddBone("RightUpLeg", "Hips", AvatarBodyPart.RightLeg, new Vector3(0.1f, 0, 0));
        Controller = controller;
        using (Lifecycle.BeginConstruction())
        {
            Root = new SceneObject("Figure");
            Avatar.BuildHierarchy(Root.transform);
            Animator = Root.AddComponent<Animator>();
            Animator.avatar = Avatar;
            Animator.runtimeAnimatorController = controller;
            foreach (var c in components) Root.AddComponent(c);
        }
    }

    public Transform Bone(string n) => Animator.GetBoneTransform(n)!;

    /// <summary>A clip holding the hips at x = <paramref name="hipsX"/> for its whole length.</summary>
    public static AnimationClip Hold(string name, float hipsX, float length = 1f, bool loop = false)
    {
        var c = DataAsset.CreateInstance<AnimationClip>(name);
        c.length = length;
        c.isLooping = loop;
        c.Position("Hips", TrackInterpolation.Linear).Key(0, hipsX, 1, 0).Key(length, hipsX, 1, 0);
        return c;
    }

    /// <summary>A controller with one layer and one state per clip (the first is the default).</summary>
    public static AnimatorController OneLayer(params AnimationClip[] clips)
    {
        var ctl = DataAsset.CreateInstance<AnimatorController>("Test");
        var layer = ctl.AddLayer("Base");
        foreach (var c in clips) layer.AddState(c.name, c);
        return ctl;
    }
}
