using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>One animator whose blend parameters change from frame to frame, stand still, and come back: each frame
/// shows the blend of that frame's values.</summary>
[Collection(EngineCollection.Name)]
public sealed class BlendTreeParameterTests : FrameTest
{
    [Fact]
    public void A1DTree_FollowsItsParameterFrameByFrame()
    {
        var tree = BlendTree.Create1D("Loco", "Movement")
            .AddChild(TestRig.Hold("Idle", 0f, 1f, true), 0f)
            .AddChild(TestRig.Hold("Walk", 1f, 1f, true), 1.7f)
            .AddChild(TestRig.Hold("Run", 2f, 1f, true), 5f);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Loco");
        ctl.AddParameter("Movement", AnimatorControllerParameterType.Float);
        ctl.AddLayer("Base").AddState("Locomotion", tree);
        var rig = new TestRig(ctl);
        // (movement, hips x): a change, the same value held, back again, -0 against 0
        (float movement, float x)[] frames = { (0f, 0f), (0.85f, 0.5f), (0.85f, 0.5f), (1.7f, 1f), (3.35f, 1.5f), (0.85f, 0.5f), (-0f, 0f), (0f, 0f), (20f, 2f) };
        foreach (var (movement, x) in frames)
        {
            rig.Animator.SetFloat("Movement", movement);
            Tick(1);
            Assert.True(MathF.Abs(x - rig.Bone("Hips").localPosition.X) < 1e-3f, $"movement {movement}: hips at {rig.Bone("Hips").localPosition.X}, expected {x}");
        }
    }

    [Fact]
    public void A2DTree_FollowsEitherParameterAlone_AndTheStateLengthWithIt()
    {
        // children at the four corners and the middle; a short clip at the middle, long ones at the corners
        var tree = BlendTree.Create2D("Strafe", "X", "Y");
        float[] xs = { 0, 1, -1, 0, 0 }, ys = { 0, 0, 0, 1, -1 };
        for (int i = 0; i < 5; i++) tree.AddChild(TestRig.Hold("c" + i, i, i == 0 ? 0.5f : 2f, true), xs[i], ys[i]);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Strafe");
        ctl.AddParameter("X", AnimatorControllerParameterType.Float);
        ctl.AddParameter("Y", AnimatorControllerParameterType.Float);
        ctl.AddLayer("Base").AddState("Move", tree);
        var rig = new TestRig(ctl);
        // (x, y, hips x, state length): only x moves, then only y, then both back to the middle
        (float x, float y, float hips, float length)[] frames =
        {
            (0f, 0f, 0f, 0.5f), (1f, 0f, 1f, 2f), (1f, 0f, 1f, 2f), (-1f, 0f, 2f, 2f),
            (0f, 0f, 0f, 0.5f), (0f, 1f, 3f, 2f), (0f, -1f, 4f, 2f), (0f, 0f, 0f, 0.5f),
        };
        foreach (var f in frames)
        {
            rig.Animator.SetFloat("X", f.x);
            rig.Animator.SetFloat("Y", f.y);
            Tick(1);
            Assert.True(MathF.Abs(f.hips - rig.Bone("Hips").localPosition.X) < 1e-3f, $"({f.x}, {f.y}): hips at {rig.Bone("Hips").localPosition.X}, expected {f.hips}");
            Assert.True(MathF.Abs(f.length - rig.Animator.GetCurrentAnimatorStateInfo(0).length) < 1e-3f, $"({f.x}, {f.y}): state length {rig.Animator.GetCurrentAnimatorStateInfo(0).length}, expected {f.length}");
        }
    }
}
