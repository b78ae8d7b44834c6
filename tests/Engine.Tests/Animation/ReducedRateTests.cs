using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>Far or unseen characters are evaluated every few frames while drawing, their pose set in between.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReducedRateTests : FrameTest
{
    public override void Dispose()
    {
        base.Dispose();
        FrameLoop.RenderEnabled = false;
        AnimationSystem.reducedRateInterval = 3;
    }

    private static TestRig Slide(Vector3 at)
    {
        // the hips slide 1 m along x per second, for ten seconds
        var clip = DataAsset.CreateInstance<AnimationClip>("Slide");
        clip.length = 10f;
        clip.Position("Hips", TrackInterpolation.Linear).Key(0, 0, 1, 0).Key(10, 10, 1, 0);
        var rig = new TestRig(TestRig.OneLayer(clip));
        rig.Root.transform.position = at;
        return rig;
    }

    private static void Camera()
    {
        var o = new SceneObject("Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
        o.AddComponent<Engine.Rendering.Camera>();
    }

    [Fact]
    public void FarCharacter_IsEvaluatedEveryThirdFrame_MovesSmoothlyBetween_AndCatchesUpWhenNear()
    {
        Camera();
        FrameLoop.RenderEnabled = true;
        var near = Slide(new Vector3(0, 0, 5));
        var far = Slide(new Vector3(0, 0, 6));
        Tick(5);
        // it walks off: from here on it is far
        far.Root.transform.position = new Vector3(0, 0, 100);
        int nearBefore = near.Animator.EvaluationCount, farBefore = far.Animator.EvaluationCount;
        float last = far.Bone("Hips").localPosition.X;
        for (int i = 0; i < 30; i++)
        {
            Tick(1);
            float x = far.Bone("Hips").localPosition.X;
            Assert.True(x > last, $"frame {i}: the far hips stood still at {x}");
            last = x;
            // one evaluation behind at most
            Assert.InRange(near.Bone("Hips").localPosition.X - x, 0f, 3.01f / 60f);
        }
        Assert.Equal(30, near.Animator.EvaluationCount - nearBefore);
        Assert.Equal(10, far.Animator.EvaluationCount - farBefore);

        // close again: every frame, and no time lost
        far.Root.transform.position = new Vector3(0, 0, 6);
        Tick(1);
        Assert.Equal(near.Bone("Hips").localPosition.X, far.Bone("Hips").localPosition.X, 4);
        Assert.Equal(near.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, far.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Theory]
    // (metres from the camera, casts a shadow, glides between evaluations)
    [InlineData(100f, true, false)]  // far off screen: its shadow a blob
    [InlineData(5f, false, false)]   // near off screen, no shadow
    [InlineData(5f, true, true)]     // near off screen: its shadow shows the pose
    public void AnOffScreenCharacter_GlidesBetweenEvaluations_OnlyWhenItsShadowShowsThePose(float distance, bool shadow, bool glides)
    {
        Camera();
        FrameLoop.RenderEnabled = true;
        var rig = Slide(new Vector3(0, 0, distance));
        // no window draws here: the body counts as off screen
        var body = rig.Root.transform.Find("Hips")!.gameObject.CreateChild("Body").AddComponent<SkinnedMeshRenderer>();
        body.castShadows = shadow;
        Tick(5);
        int changes = 0, before = rig.Animator.EvaluationCount;
        float last = rig.Bone("Hips").localPosition.X;
        for (int i = 0; i < 30; i++)
        {
            Tick(1);
            float x = rig.Bone("Hips").localPosition.X;
            if (x != last) changes++;
            last = x;
        }
        Assert.Equal(10, rig.Animator.EvaluationCount - before);
        Assert.Equal(glides ? 30 : 10, changes);
        // the evaluations keep their time: the hips are where a gliding one would be, one evaluation behind at most
        Assert.InRange(last, (5 + 30 - 3) / 60f - 1e-3f, (5 + 30) / 60f + 1e-3f);
    }

    [Theory]
    [InlineData(false, 3)]   // headless: nothing is drawn, everything every frame
    [InlineData(true, 1)]    // the setting at 1: no reduction
    public void WithoutDrawingOrWithTheSettingOff_EveryAnimatorRunsEveryFrame(bool drawing, int interval)
    {
        Camera();
        FrameLoop.RenderEnabled = drawing;
        AnimationSystem.reducedRateInterval = interval;
        var far = Slide(new Vector3(0, 0, 100));
        Tick(1);
        int before = far.Animator.EvaluationCount;
        Tick(12);
        Assert.Equal(12, far.Animator.EvaluationCount - before);
    }
}
