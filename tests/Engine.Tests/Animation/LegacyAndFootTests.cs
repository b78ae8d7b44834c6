/*
 * Covers the legacy clip player and the foot placement that works on top of an animator. The
 * player test moves a child camera and counts clip events under each wrap mode. The foot tests
 * share a bare two-legged rig from Legs and a made-up ground, Step, plugged in as the static
 * probe, then compare the heights of the two feet. The last test calls the two-bone solver
 * directly.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

[Collection(EngineCollection.Name)]
public sealed class LegacyAndFootTests : FrameTest
{
    /// <summary>
    /// The probe and the render switch are static, so a value left behind would carry over into the
    /// next test.
    /// </summary>
    public override void Dispose()
    {
        FootPlacementIK.Probe = null;
        base.Dispose();
        FrameLoop.RenderEnabled = false;
    }

    private sealed class Cue : Component
    {
        public int Hits;
        public void Shake() => Hits++;
    }

    /// <summary>
    /// After 100 frames, about 1.67 s, Once has stopped and ClampForever still counts as playing,
    /// yet both leave the camera at the last key. Loop has passed the 0.5 s event twice, at 0.5 and
    /// 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(LegacyWrapMode.Once, false, 2f)]
    [InlineData(LegacyWrapMode.ClampForever, true, 2f)]
    [InlineData(LegacyWrapMode.Loop, true, 1.33f)]     // 1.67 s into a 1 s loop: two thirds again
    public void LegacyClip_MovesTheChildCamera_AndHonoursItsWrapMode(LegacyWrapMode mode, bool playingAfter, float zAfter)
    {
        var shot = DataAsset.CreateInstance<AnimationClip>("Cam_TD_Front");
        shot.length = 1f;
        shot.Position("Camera", TrackInterpolation.Linear).Key(0, 0, 1, 0).Key(1, 0, 1, 2);
        shot.AddEvent(0.5f, "Shake");
        var rig = new SceneObject("CinematicCam");
        var cam = rig.CreateChild("Camera");
        rig.AddComponent<Cue>();
        var player = rig.AddComponent<LegacyAnimation>();
        player.clip = shot;
        player.wrapMode = mode;
        Assert.True(player.Play());
        Tick(30);
        Assert.Equal(1f, cam.transform.localPosition.Z, 2);
        Tick(70);
        Assert.Equal(playingAfter, player.isPlaying);
        Assert.Equal(zAfter, cam.transform.localPosition.Z, 1);
        Assert.Equal(mode == LegacyWrapMode.Loop ? 2 : 1, rig.GetComponent<Cue>()!.Hits);
    }

    /// <summary>
    /// Each leg is two bones of about 0.42 m, so with the hips at 0.9 the animated feet stand at
    /// about 0.06. The knee sits 0.01 in front of the line from hip to foot, so the leg is not
    /// quite straight.
    /// </summary>
    private static (SceneObject root, Animator anim, Transform foot) Legs(bool feetOnGround = true)
    {
        var av = DataAsset.CreateInstance<Avatar>("Legs");
        av.AddBone("Hips", null, AvatarBodyPart.Body, new Vector3(0, 0.9f, 0));
        av.AddBone("LeftUpLeg", "Hips", AvatarBodyPart.LeftLeg, new Vector3(-0.1f, 0, 0));
        av.AddBone("LeftLeg", "LeftUpLeg", AvatarBodyPart.LeftLeg, new Vector3(0, -0.42f, 0.01f));
        av.AddBone("LeftFoot", "LeftLeg", AvatarBodyPart.LeftLeg, new Vector3(0, -0.42f, -0.01f));
        av.AddBone("RightUpLeg", "Hips", AvatarBodyPart.RightLeg, new Vector3(0.1f, 0, 0));
        av.AddBone("RightLeg", "RightUpLeg", AvatarBodyPart.RightLeg, new Vector3(0, -0.42f, 0.01f));
        av.AddBone("RightFoot", "RightLeg", AvatarBodyPart.RightLeg, new Vector3(0, -0.42f, -0.01f));
        var stand = DataAsset.CreateInstance<AnimationClip>("Stand");
        stand.isLooping = true;
        stand.Position("Hips").Key(0, 0, 0.9f, 0).Key(1, 0, 0.9f, 0);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Stand");
        ctl.AddLayer("Base").AddState("Stand", stand).iKOnFeet = feetOnGround;
        SceneObject root;
        Animator anim;
        // The bones, avatar, controller and foot placement are all in place before the
        // construction scope closes.
        using (Lifecycle.BeginConstruction())
        {
            root = new SceneObject("Walker");
            av.BuildHierarchy(root.transform);
            anim = root.AddComponent<Animator>();
            anim.avatar = av;
            anim.runtimeAnimatorController = ctl;
            root.AddComponent<FootPlacementIK>();
        }
        return (root, anim, anim.GetBoneTransform("LeftFoot")!);
    }

    // Ground at y 0, except a 0.2 m step under the left foot (x < 0).
    private static bool Step(Vector3 origin, float max, out Vector3 point, out Vector3 normal)
    {
        float g = origin.X < 0f ? 0.2f : 0f;
        point = new Vector3(origin.X, g, origin.Z);
        normal = Vector3.UnitY;
        // Reports a hit only if the ground lies within max below the origin.
        return origin.Y - g <= max;
    }

    [Fact]
    public void FootPlacement_LiftsTheFootOntoAStep_AndOffLeavesTheAnimatedPose()
    {
        var (root, anim, foot) = Legs();
        FootPlacementIK.Probe = Step;
        Tick(60);
        var right = anim.GetBoneTransform("RightFoot")!;
        // Only the difference between the feet is the step's 0.2 m; both keep their animated
        // height above their own ground.
        Assert.Equal(0.2f, foot.position.Y - right.position.Y, 2);
        Assert.Equal(0.9f - 0.84f, right.position.Y, 2);   // the lower foot stays on its ground

        // One tick without the component is enough for the animated pose to return, with both feet
        // level.
        root.GetComponent<FootPlacementIK>()!.enabled = false;
        Tick();
        Assert.Equal(foot.position.Y, right.position.Y, 3);
    }

    [Fact]
    public void WhileDrawing_AnUnseenCharacterKeepsItsAnimatedLegs_AndIsPlacedOnceInView()
    {
        var (root, anim, foot) = Legs();
        var body = root.CreateChild("Body").AddComponent<Engine.Rendering.SkinnedMeshRenderer>();
        new SceneObject("Camera") { tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        // With drawing on, placement depends on whether the character's renderer is visible, which
        // the test sets by hand. The main camera is there for the same reason.
        FrameLoop.RenderEnabled = true;
        FootPlacementIK.Probe = Step;
        var right = anim.GetBoneTransform("RightFoot")!;

        Tick(60);
        Assert.Equal(foot.position.Y, right.position.Y, 3);

        // drawn: the foot eases up onto its step
        body.isVisible = true;
        Tick(60);
        Assert.Equal(0.2f, foot.position.Y - right.position.Y, 2);

        // out of the picture again: the animated legs at once
        body.isVisible = false;
        Tick(1);
        Assert.Equal(foot.position.Y, right.position.Y, 3);
    }

    /// <summary>
    /// The ground still has its step; only the state's iKOnFeet flag is off, and that alone must
    /// keep the feet level.
    /// </summary>
    [Fact]
    public void FootPlacement_IsOff_InStatesThatDoNotStandOnTheGround()
    {
        var (_, anim, foot) = Legs(feetOnGround: false);
        FootPlacementIK.Probe = Step;
        Tick(30);
        Assert.Equal(foot.position.Y, anim.GetBoneTransform("RightFoot")!.position.Y, 3);
    }

    [Fact]
    public void TwoBoneSolve_ReachesATargetWithinReach_KeepingBoneLengths()
    {
        var (_, anim, foot) = Legs();
        Tick();
        var up = anim.GetBoneTransform("LeftUpLeg")!;
        var knee = anim.GetBoneTransform("LeftLeg")!;
        // The goal is about 0.68 m from the hip, within the 0.84 m the two bones can span, so the
        // foot can reach it with the knee bent and neither bone stretched.
        var goal = up.position + new Vector3(0.1f, -0.6f, 0.3f);
        FootPlacementIK.SolveTwoBone(up, knee, foot, goal);
        Assert.True(Vector3.Distance(foot.position, goal) < 0.01f);
        Assert.Equal(0.42f, Vector3.Distance(up.position, knee.position), 2);
        Assert.Equal(0.42f, Vector3.Distance(knee.position, foot.position), 2);
    }
}
