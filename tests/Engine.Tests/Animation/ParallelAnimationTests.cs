/*
 * Plays one crowd of animated figures twice, once with poses worked out on the main thread and
 * once on workers, and requires both runs to agree exactly. Controller builds the state machine,
 * Play resets the engine, drives the crowd and collects three results: pose bits, logged calls and
 * evaluation counts. The calls reach Play through the static Recorder.Log, which the state
 * behaviours and the Listener components write to while it is set. A second test leaves that log
 * unset and checks that steady frames allocate nothing on the calling thread. Both depend on
 * static engine switches, which Dispose puts back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>
/// The animators' poses worked out on worker threads give the very same frames as on the main thread alone:
/// the same bones to the bit, the same root motion, and the same behaviour calls and events in the same order.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ParallelAnimationTests : FrameTest
{
    /// <summary>
    /// The triggers in Play repeat after 97, 131 and 150 frames, so 240 frames give a character at
    /// least one of each.
    /// </summary>
    private const int Characters = 50, Frames = 240;

    /// <summary>
    /// The switches are static and outlive the test, so a failed assertion must not leave them
    /// changed for the next one. CallerTakesPart in particular is turned off halfway through the
    /// comparison.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        FrameLoop.RenderEnabled = false;
        AnimationSystem.parallel = true;
        AnimationSystem.sampler.CallerTakesPart = true;
    }

    private sealed class Recorder : StateMachineBehaviour
    {
        /// <summary>
        /// Shared by all Recorder and Listener instances, so the list shows the order of calls
        /// across the whole crowd. While it is null, the ?. skips building the string too, which
        /// the allocation test needs.
        /// </summary>
        public static List<string>? Log;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => Log?.Add($"{Time.frameCount} {a.name} enter {s.shortNameHash} {l}");
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l) => Log?.Add($"{Time.frameCount} {a.name} update {s.shortNameHash} {s.normalizedTime:R}");
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => Log?.Add($"{Time.frameCount} {a.name} exit {s.shortNameHash}");
    }

    /// <summary>
    /// Receives the clip events, which name their target method as a string: renaming Step or Land
    /// here means renaming it in Controller as well.
    /// </summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// Logs the hips position as the event sees it, so an event raised before the pose is
        /// written in one run and after it in the other would show up as a different line.
        /// </summary>
        public void Step(int foot) => Recorder.Log?.Add($"{Time.frameCount} {name} step {foot} {transform.Find("Hips")?.localPosition}");
        public void Land() => Recorder.Log?.Add($"{Time.frameCount} {name} land");
    }

    private static AnimatorController Controller()
    {
        // First and last bone keys of the hips and legs are equal, so those tracks loop without a
        // jump. The root moves speed * length per cycle: Walk covers 1.4 * 1.1 = 1.54 m, with its
        // steps at 0.275 s and 0.825 s.
        AnimationClip Gait(string n, float length, float swing, float speed)
        {
            var c = DataAsset.CreateInstance<AnimationClip>(n);
            c.length = length;
            c.isLooping = true;
            c.Position("Hips").Key(0, 0, 1, 0).Key(length / 2, 0.02f, 0.97f, 0).Key(length, 0, 1, 0);
            c.Rotation("LeftUpLeg").Key(0, swing, 0, 0).Key(length / 2, -swing, 5, 0).Key(length, swing, 0, 0);
            c.Rotation("RightUpLeg").Key(0, -swing, 0, 0).Key(length / 2, swing, -5, 0).Key(length, -swing, 0, 0);
            c.Rotation("Spine", TrackInterpolation.Linear).Key(0, 0, -4, 2).Key(length, 0, 4, -2);
            c.rootPosition = new PositionTrack(TrackInterpolation.Linear).Key(0, 0, 0, 0).Key(length, 0.05f, 0, speed * length);
            c.rootYaw = new FloatTrack(TrackInterpolation.Linear).Key(0, 0).Key(length, 3f);
            c.AddEvent(length * 0.25f, "Step", 1);
            c.AddEvent(length * 0.75f, "Step", 0);
            return c;
        }
        var jump = DataAsset.CreateInstance<AnimationClip>("Jump");
        jump.length = 0.7f;
        jump.Position("Hips").Key(0, 0, 1, 0).Key(0.35f, 0, 1.5f, 0.1f).Key(0.7f, 0, 1, 0);
        jump.Rotation("LeftArm").Key(0, 0, 0, 80).Key(0.7f, 0, 0, 10);
        jump.AddEvent(0.65f, "Land");
        var wave = DataAsset.CreateInstance<AnimationClip>("Wave");
        wave.length = 0.9f;
        wave.isLooping = true;
        wave.Rotation("RightArm").Key(0, 0, 0, -60).Key(0.45f, 20, 0, -120).Key(0.9f, 0, 0, -60);

        var ctl = DataAsset.CreateInstance<AnimatorController>("Crowd");
        ctl.AddParameter("Speed", AnimatorControllerParameterType.Float);
        ctl.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        ctl.AddParameter("Mirror", AnimatorControllerParameterType.Bool);
        // The thresholds 0, 1 and 2 span the range of the Speed value Play sets, 1 + sin, so the
        // crowd passes through idle, walk and run blends.
        var tree = BlendTree.Create1D("Loco", "Speed")
            .AddChild(TestRig.Hold("Idle", 0f, 2f, true), 0f)
            .AddChild(Gait("Walk", 1.1f, 25f, 1.4f), 1f)
            .AddChild(Gait("Run", 0.7f, 45f, 4f), 2f);
        var layer = ctl.AddLayer("Base");
        var loco = layer.AddState("Locomotion", tree);
        loco.mirrorParameter = "Mirror";
        loco.AddBehaviour(new Recorder());
        var jumping = layer.AddState("Jumping", jump);
        jumping.AddBehaviour(new Recorder());
        // Without an exit time the jump starts when its trigger is set, wherever the locomotion
        // cycle stands.
        loco.AddTransition(jumping).When(AnimatorConditionMode.If, "Jump").hasExitTime = false;
        jumping.AddExitTransition(loco, 0.2f);
        // A partly weighted, masked layer makes the right arm a blend of two layers, while the
        // other bones come from the base layer.
        var arms = ctl.AddLayer("Arms", 0.6f, AvatarMask.Only("RightArmOnly", AvatarBodyPart.RightArm));
        arms.AddState("Wave", wave).AddBehaviour(new Recorder());
        return ctl;
    }

    /// <summary>Builds the crowd, plays it and returns every frame's bones and objects bit for bit, and the calls made.</summary>
    private static (List<int> poses, List<string> calls, int[] evaluations) Play(bool parallel)
    {
        // Log lines carry Time.frameCount, so both runs must start from the same engine state or
        // they would differ in the first line.
        FrameLoop.ResetAll();
        var camera = new SceneObject("Camera") { tag = Engine.Rendering.Camera.MainCameraTag };
        camera.AddComponent<Engine.Rendering.Camera>();
        // The reduced evaluation rate applies only while drawing; without this the far characters
        // would be evaluated every frame.
        FrameLoop.RenderEnabled = true;
        AnimationSystem.parallel = parallel;
        var ctl = Controller();
        var rigs = new TestRig[Characters];
        for (int i = 0; i < Characters; i++)
        {
            rigs[i] = new TestRig(ctl, typeof(Listener));
            rigs[i].Root.name = "Person " + i;
            // in rows from near the camera to well past the full-rate distance, half walking towards it
            rigs[i].Root.transform.SetPositionAndRotation(new Vector3(i % 5 - 2f, 0f, 6f + i * 1.3f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, i % 2 == 0 ? 0f : MathF.PI));
            rigs[i].Animator.applyRootMotion = true;
        }
        var calls = new List<string>();
        Recorder.Log = calls;
        var poses = new List<int>();
        int speed = Animator.StringToHash("Speed"), jumpHash = Animator.StringToHash("Jump"), mirror = Animator.StringToHash("Mirror");
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < Characters; i++)
            {
                var a = rigs[i].Animator;
                // The phase i gives neighbours different speeds in the same frame, so a pose that
                // ended up on the wrong character would not match.
                a.SetFloat(speed, 1f + MathF.Sin(f * 0.05f + i), 0.2f, Frame);
                if ((f + 7 * i) % 97 == 0) a.SetTrigger(jumpHash);
                if ((f + i) % 150 == 0) a.SetBool(mirror, !a.GetBool(mirror));
                // now and then a cross-fade that cuts into another
                if ((f + 3 * i) % 131 == 0) a.CrossFadeInFixedTime("Jumping", 0.15f, 0);
                // Comes five frames after the cross-fade above, about 0.08 s into its 0.15 s. For
                // character 0 that is frames 0 and 5.
                if ((f + 3 * i) % 131 == 5) a.CrossFade("Locomotion", 0.3f, 0);
            }
            Tick();
            foreach (var r in rigs)
            {
                // One character adds 49 numbers: 3 + 4 for the root and 6 * 7 for the bones. Fifty
                // characters make 2450 per frame.
                Bits(poses, r.Root.transform.position);
                Bits(poses, r.Root.transform.rotation);
                foreach (var bone in new[] { "Hips", "Spine", "LeftArm", "RightArm", "LeftUpLeg", "RightUpLeg" })
                {
                    Bits(poses, r.Bone(bone).localPosition);
                    Bits(poses, r.Bone(bone).localRotation);
                }
            }
        }
        Recorder.Log = null;
        return (poses, calls, rigs.Select(r => r.Animator.EvaluationCount).ToArray());
    }

    /// <summary>
    /// Comparing bits as integers is stricter than comparing floats: 0 and -0 count as different,
    /// and equal NaN patterns count as the same.
    /// </summary>
    private static void Bits(List<int> into, Vector3 v)
    {
        into.Add(BitConverter.SingleToInt32Bits(v.X)); into.Add(BitConverter.SingleToInt32Bits(v.Y)); into.Add(BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Bits(List<int> into, Quaternion q)
    {
        Bits(into, new Vector3(q.X, q.Y, q.Z));
        into.Add(BitConverter.SingleToInt32Bits(q.W));
    }

    [Fact]
    public void ACrowdPosedOnWorkerThreads_MatchesThePosesEventsAndCallsOfTheMainThreadAlone()
    {
        var serial = Play(parallel: false);
        // every pose on a worker, none on the main thread, so a shared buffer would show
        AnimationSystem.sampler.CallerTakesPart = false;
        var parallel = Play(parallel: true);

        // the crowd did what it is meant to test: far ones at the reduced rate, near ones every frame, and all
        // kinds of calls were made
        Assert.Contains(serial.evaluations, n => n < Frames * 2 / 3);
        // A count of 240 means an evaluation in every frame. The bound in the check above is 160,
        // while a character evaluated every third frame throughout would reach about 80.
        Assert.Contains(serial.evaluations, n => n == Frames);
        foreach (var kind in new[] { " enter ", " update ", " exit ", " step ", " land" })
            Assert.Contains(serial.calls, c => c.Contains(kind));
        // Guards against a comparison that passes only because no worker took part.
        Assert.True(AnimationSystem.sampler.HelpedLastRun > 0);

        Assert.Equal(serial.evaluations, parallel.evaluations);
        Assert.Equal(serial.calls.Count, parallel.calls.Count);
        // The counts are compared first so the index stays inside both lists. Going one by one
        // names the first call that differs.
        for (int i = 0; i < serial.calls.Count; i++)
            Assert.True(serial.calls[i] == parallel.calls[i], $"call {i}: '{serial.calls[i]}' alone, '{parallel.calls[i]}' in parallel");
        Assert.Equal(serial.poses.Count, parallel.poses.Count);
        // Equals 2450 and turns an index into a place: index 5000 is frame 2, value 100, and 100 =
        // 2 * 49 + 2 is the root's z of character 2.
        int per = serial.poses.Count / Frames;
        for (int i = 0; i < serial.poses.Count; i++)
            Assert.True(serial.poses[i] == parallel.poses[i], $"frame {i / per}, value {i % per}: the poses differ");
    }

    [Fact]
    public void ACrowdPosedOnWorkerThreads_AllocatesNothingInASteadyFrame()
    {
        var ctl = Controller();
        var rigs = Enumerable.Range(0, Characters).Select(_ => new TestRig(ctl)).ToArray();
        int speed = Animator.StringToHash("Speed");
        // This local function hides the Frames constant. The upper bound is exclusive, so the two
        // calls below run on without a gap in the speed curve.
        void Frames(int from, int to)
        {
            for (int f = from; f < to; f++)
            {
                foreach (var r in rigs) r.Animator.SetFloat(speed, 1f + MathF.Sin(f * 0.05f), 0.2f, Frame);
                Tick();
            }
        }
        // Warm-up: first-time allocations have to happen before the counter is read.
        Frames(0, 120);
        // The counter covers the calling thread, which is the one that runs Tick.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120, 300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
