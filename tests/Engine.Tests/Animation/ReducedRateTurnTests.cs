using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>A far character's bones turn evenly between its evaluations, the short way, as its near twin's do.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReducedRateTurnTests : FrameTest
{
    public override void Dispose()
    {
        base.Dispose();
        FrameLoop.RenderEnabled = false;
    }

    [Theory]
    // degrees the spine turns per second: slow, a run's swing, a fast spin, and past half a turn between two evaluations
    [InlineData(60f)]
    [InlineData(400f)]
    [InlineData(-1500f)]
    [InlineData(4000f)]
    public void AFarSpine_TurnsEvenlyBetweenEvaluations(float degreesPerSecond)
    {
        var o = new SceneObject("Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
        o.AddComponent<Engine.Rendering.Camera>();
        FrameLoop.RenderEnabled = true;
        // keys 20 degrees apart or less, so each key step is the short way
        var clip = DataAsset.CreateInstance<AnimationClip>("Turn");
        clip.length = 10f;
        var track = clip.Rotation("Spine", TrackInterpolation.Linear);
        float step = 20f / MathF.Abs(degreesPerSecond);
        for (float t = 0f; t < clip.length + step; t += step) track.Key(MathF.Min(t, clip.length), 0f, degreesPerSecond * MathF.Min(t, clip.length), 0f);
        var rig = new TestRig(TestRig.OneLayer(clip));
        rig.Root.transform.position = new Vector3(0, 0, 100);
        Tick(4);

        float perFrame = degreesPerSecond / 60f;
        // past half a turn in three frames the short way goes back: only the slower ones glide forward
        bool shortWay = MathF.Abs(perFrame * AnimationSystem.reducedRateInterval) < 180f;
        float last = Yaw(rig.Bone("Spine").localRotation);
        for (int i = 0; i < 12; i++)
        {
            Tick(1);
            var q = rig.Bone("Spine").localRotation;
            Assert.True(MathF.Abs(q.Length() - 1f) < 1e-4f, $"frame {i}: not a rotation ({q})");
            float yaw = Yaw(q);
            float turned = Wrap(yaw - last);
            last = yaw;
            if (shortWay) Assert.True(MathF.Abs(turned - perFrame) < 0.05f, $"frame {i}: turned {turned} degrees, expected {perFrame}");
            else Assert.True(MathF.Abs(turned) <= 180f / AnimationSystem.reducedRateInterval + 0.05f, $"frame {i}: turned {turned} degrees in one frame");
        }
    }

    private static float Yaw(Quaternion q) => 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
