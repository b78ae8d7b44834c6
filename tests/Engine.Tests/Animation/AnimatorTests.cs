/*
 * Checks the animator from the outside: most tests build a small controller, put it on a TestRig,
 * advance frames with Tick and read back bone positions, state info, parameters or root motion.
 * Clips made with TestRig.Hold keep the hips at a fixed x, so the hips' x tells which clip is
 * showing and in what blend. Small helper components and state behaviours record the callbacks,
 * events and root deltas they receive. The second class runs a busy controller on five rigs and
 * checks that frames after a warm-up allocate nothing.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit does not run classes of one collection side by side, which matters here because FrameLoop,
/// Log and Probe.Last are static and shared between tests.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AnimatorTests : FrameTest
{
    /// <summary>
    /// At 60 frames a second, 15 frames are a quarter of the 1 s fade, so the hips stand a quarter
    /// of the way from A's 0 to B's 1. A stays the current state until the fade completes at frame
    /// 60; only then does B take its place.
    /// </summary>
    [Theory]
    [InlineData(15, 0.25f)]
    [InlineData(30, 0.5f)]
    [InlineData(45, 0.75f)]
    [InlineData(60, 1f)]
    public void CrossFadeInFixedTime_BlendsLinearlyOverTheGivenSeconds(int frames, float expectedX)
    {
        var rig = new TestRig(TestRig.OneLayer(TestRig.Hold("A", 0f, loop: true), TestRig.Hold("B", 1f, loop: true)));
        Tick(2);
        rig.Animator.CrossFadeInFixedTime("B", 1f, 0);
        Tick(frames);
        Assert.Equal(expectedX, rig.Bone("Hips").localPosition.X, 3);
        Assert.Equal(frames < 60, rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName(frames < 60 ? "A" : "B"));
    }

    [Fact]
    public void CrossFade_NormalisedDuration_IsAFractionOfTheCurrentStateLength()
    {
        // A is 2 s long: a 0.25 normalised fade takes 0.5 s.
        var rig = new TestRig(TestRig.OneLayer(TestRig.Hold("A", 0f, 2f, true), TestRig.Hold("B", 1f, 1f, true)));
        Tick(1);
        rig.Animator.CrossFade("B", 0.25f, 0);
        // 15 frames are 0.25 s, half of the 0.5 s fade, hence x 0.5; the next 15 finish it.
        Tick(15);
        Assert.Equal(0.5f, rig.Bone("Hips").localPosition.X, 3);
        Tick(15);
        Assert.False(rig.Animator.IsInTransition(0));
    }

    /// <summary>
    /// A fade into the state already playing runs two passes of it at once: the old one stays
    /// current while it fades out, the new one is the next state and starts from zero.
    /// </summary>
    [Fact]
    public void CrossFade_IntoTheCurrentState_RestartsItAndRunsEntryAgain()
    {
        var clip = DataAsset.CreateInstance<AnimationClip>("Swing");
        clip.length = 1f;
        clip.Position("Hips", TrackInterpolation.Linear).Key(0, 0, 1, 0).Key(1, 1, 1, 0);
        var ctl = TestRig.OneLayer(clip);
        var probe = new Probe();
        ctl.layers[0].states[0].AddBehaviour(probe);
        var rig = new TestRig(ctl);
        Tick(30);                               // half way: hips at x 0.5
        var own = ProbeOf(rig);
        Assert.Equal(1, own.Enters);

        rig.Animator.CrossFadeInFixedTime("Swing", 0.2f, 0);
        // One frame in, the new pass stands at 1/60, about 0.017 of the 1 s clip; the 0.05 limit
        // tells it apart from the old pass at about 0.5.
        Tick(1);
        Assert.Equal(2, own.Enters);
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.True(rig.Animator.GetNextAnimatorStateInfo(0).normalizedTime < 0.05f);
        // The 0.2 s fade lasts 12 frames, so 1 + 12 ends it. The hips' x equals the normalised
        // time because the clip moves linearly from 0 to 1 in 1 s.
        Tick(12);                               // fade done: the new pass is 13 frames in
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.Equal(13f / 60f, rig.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(13f / 60f, rig.Bone("Hips").localPosition.X, 3);
    }

    private static Probe ProbeOf(TestRig rig)
    {
        // Behaviours are copied per animator; find this animator's copy through a call.
        Probe.Last = null;
        // A step of zero seconds still runs the update callback, which stores the copy in Last.
        // Clearing Last first keeps a probe left by an earlier rig from being returned.
        rig.Animator.Evaluate(0f);
        return Probe.Last!;
    }

    /// <summary>
    /// Counts the callbacks of one state. The animator runs a copy of the behaviour, so the
    /// instance a test adds never sees the calls; the static Last is how the test gets hold of the
    /// running copy.
    /// </summary>
    private sealed class Probe : StateMachineBehaviour
    {
        public static Probe? Last;
        public int Enters, Updates, Exits;
        public float LastTime;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) { Enters++; Last = this; }
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l) { Updates++; LastTime = s.normalizedTime; Last = this; }
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) { Exits++; Last = this; }
    }

    /// <summary>Raises a bool once the state's normalised time reaches EndsAt, as the game's action-end markers do.</summary>
    private sealed class EndMarker : StateMachineBehaviour
    {
        public float EndsAt = 0.99f;
        /// <summary>
        /// Latches the raise to one per entry. Normalised time goes on rising past 1 in a loop, so
        /// without it the bool would be set again in each later update; only OnStateEnter clears
        /// the latch.
        /// </summary>
        private bool _done;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) { _done = false; a.SetBool("Free", false); }
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l)
        {
            if (!_done && s.normalizedTime >= EndsAt) { _done = true; a.SetBool("Free", true); }
        }
    }

    [Fact]
    public void StateBehaviours_SeeEnterUpdatesAndExit_InOrder()
    {
        var ctl = TestRig.OneLayer(TestRig.Hold("A", 0f, loop: true), TestRig.Hold("B", 1f, loop: true));
        var onB = new Probe();
        ctl.layers[0].states[1].AddBehaviour(onB);
        var rig = new TestRig(ctl);
        rig.Animator.CrossFadeInFixedTime("B", 0.1f, 0);
        // Enter and the first update come in the same frame, so the counts after one tick are (1,
        // 1, 0).
        Tick(1);
        var b = Probe.Last!;
        Assert.NotSame(onB, b);                           // each animator runs its own copy
        Assert.Equal((1, 1, 0), (b.Enters, b.Updates, b.Exits));
        // With the first tick this makes 10 frames, past the 6 frames of the 0.1 s fade, so B is
        // fully current before it is faded out again.
        Tick(9);
        rig.Animator.CrossFadeInFixedTime("A", 0.1f, 0);
        // Three of the fade's six frames: B is still blending out and has not had its exit. Six
        // more take the fade past its end, after which B gets neither another exit nor further
        // updates.
        Tick(3);
        Assert.Equal(0, b.Exits);                         // still fading out
        Tick(6);
        Assert.Equal(1, b.Exits);
        int updates = b.Updates;
        Tick(5);
        Assert.Equal(updates, b.Updates);
    }

    /// <summary>
    /// The marker compares normalised time, so the moment scales with the clip: 0.99 s for a 1 s
    /// state and 1.98 s for a 2 s one, give or take one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]   // one-shot of 1 s
    [InlineData(1f, true)]    // a loop frees at the end of its first pass
    [InlineData(2f, false)]
    public void ActionEndMarker_RaisesItsBoolAt099OfTheState(float length, bool loop)
    {
        var ctl = TestRig.OneLayer(TestRig.Hold("Idle", 0f, loop: true), TestRig.Hold("Act", 1f, length, loop));
        ctl.AddParameter("Free", AnimatorControllerParameterType.Bool).defaultBool = true;
        ctl.layers[0].states[1].AddBehaviour(new EndMarker());
        var rig = new TestRig(ctl);
        Tick(2);
        rig.Animator.CrossFadeInFixedTime("Act", 0.2f, 0);
        float t = 0f;
        float freedAt = -1f;
        // The 400 frame limit, about 6.7 s, keeps a marker that never fires from hanging the test;
        // freedAt then stays at -1 and fails the range check.
        for (int i = 0; i < 400 && freedAt < 0f; i++)
        {
            Tick();
            t += Frame;
            if (rig.Animator.GetBool("Free")) freedAt = t;
        }
        Assert.InRange(freedAt, 0.99f * length - Frame, 0.99f * length + Frame);
        // A further second carries the looping case well into its second pass, where the bool must
        // not drop, since looping round is not a new entry.
        Tick(60);
        Assert.True(rig.Animator.GetBool("Free"));        // stays free
        rig.Animator.CrossFadeInFixedTime("Act", 0.2f, 0);
        Tick(1);
        Assert.False(rig.Animator.GetBool("Free"));       // re-entry takes it again
    }

    /// <summary>
    /// The whole part of the normalised time counts finished passes and the fraction is the place
    /// within the current one: 1.25 s / 0.5 s = 2.5.
    /// </summary>
    [Fact]
    public void NormalisedTime_CountsLoops()
    {
        var rig = new TestRig(TestRig.OneLayer(TestRig.Hold("Loop", 0f, 0.5f, true)));
        Tick(75);                                 // 1.25 s of a 0.5 s loop
        var info = rig.Animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, info.normalizedTime, 2);
        Assert.True(info.loop);
        Assert.Equal(0.5f, info.length);
    }

    /// <summary>
    /// Receives clip events, which reach a method by its name; Step takes the event's integer and
    /// Clap takes nothing. The frame number is kept with each call.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<(string, int, int)> Calls = new();
        public void Step(int foot) => Calls.Add(("Step", foot, Time.frameCount));
        public void Clap() => Calls.Add(("Clap", 0, Time.frameCount));
    }

    [Theory]
    [InlineData(1f / 60f)]     // 2.5 passes of a 0.5 s loop: the event at 0.1 passes 3 times
    [InlineData(0.25f)]        // coarse frames still hit every pass
    [InlineData(0.3f)]         // frames longer than the gap between the two events
    public void Events_FireOncePerLoop_AlsoWhenAFrameSkipsPastThem(float dt)
    {
        var clip = TestRig.Hold("Walk", 0f, 0.5f, true);
        clip.AddEvent(0.1f, "Step", 1);
        clip.AddEvent(0.35f, "Clap");
        var rig = new TestRig(TestRig.OneLayer(clip), typeof(Listener));
        var l = rig.Root.GetComponent<Listener>()!;
        float total = 0f;
        // The small margin keeps rounding in the running total from dropping the last frame. With
        // dt 0.3 the loop stops after four frames at 1.2 s, since a fifth would pass 1.25.
        while (total + dt <= 1.25f + 1e-4f) { FrameLoop.Tick(dt); total += dt; }
        // Expected counts follow from the time really played: one call per finished pass, plus one
        // if the unfinished pass has reached the event. At 1.2 s that is 2 passes and 0.2 s left
        // over, so 3 steps (0.2 >= 0.1) but 2 claps (0.2 < 0.35).
        int passes = (int)MathF.Floor(total / 0.5f);
        float rest = total - passes * 0.5f;
        int steps = passes + (rest >= 0.1f ? 1 : 0);
        int claps = passes + (rest >= 0.35f ? 1 : 0);
        Assert.Equal(steps, l.Calls.Count(c => c.Item1 == "Step"));
        Assert.Equal(claps, l.Calls.Count(c => c.Item1 == "Clap"));
        Assert.All(l.Calls.Where(c => c.Item1 == "Step"), c => Assert.Equal(1, c.Item2));
    }

    /// <summary>
    /// The events sit on the two edges of the clip, at time 0 and exactly at its length, where a
    /// range check is easily off by one. The run lasts 2 s, four times the clip, so a repeat after
    /// the end would show.
    /// </summary>
    [Fact]
    public void Events_OfAOneShot_FireOnceAndNotAfterItsEnd()
    {
        var clip = TestRig.Hold("Hit", 0f, 0.5f, false);
        clip.AddEvent(0f, "Clap");
        clip.AddEvent(0.5f, "Step", 2);
        var rig = new TestRig(TestRig.OneLayer(clip), typeof(Listener));
        Tick(120);
        var l = rig.Root.GetComponent<Listener>()!;
        Assert.Equal(new[] { "Clap", "Step" }, l.Calls.Select(c => c.Item1));
    }

    /// <summary>
    /// Takes the root motion in place of the animator: it adds up the deltas it is handed each
    /// frame and does not move the object.
    /// </summary>
    private sealed class MoveTaker : Component, IAnimatorMoveHandler
    {
        public Vector3 Sum;
        public float Yaw;
        public int Calls;
        public Vector3 Last;
        public void OnAnimatorMove()
        {
            var a = GetComponent<Animator>()!;
            Sum += a.deltaPosition;
            Last = a.deltaPosition;
            // For a turn about the Y axis, Y is the sine and W the cosine of half the angle, so
            // twice the arctangent gives the frame's turn, here converted to degrees.
            Yaw += 2f * MathF.Atan2(a.deltaRotation.Y, a.deltaRotation.W) * 180f / MathF.PI;
            Calls++;
        }
    }

    /// <summary>
    /// Builds a clip whose root covers 0.2 sideways and 1.2 forward in the first 30 percent, then
    /// slows to end at 0.5 and 2.5 while turning 30 degrees. The uneven speed means deltas taken
    /// from an average would not match the keys along the way.
    /// </summary>
    private static AnimationClip Dodge(float length = 0.6f, bool loop = false)
    {
        var c = DataAsset.CreateInstance<AnimationClip>("Dodge");
        c.length = length;
        c.isLooping = loop;
        c.rootPosition = new PositionTrack().Key(0, 0, 0, 0).Key(length * 0.3f, 0.2f, 0, 1.2f).Key(length, 0.5f, 0, 2.5f);
        c.rootYaw = new FloatTrack().Key(0, 0).Key(length, 30f);
        return c;
    }

    /// <summary>
    /// Even the smallest step plays 40/60, about 0.67 s, so the 0.6 s clip ends in each case. The
    /// sum must not depend on the frame length, and 0.07 s does not divide the clip evenly, so its
    /// last moving frame is a partial one.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.07f)]
    public void RootMotion_DeltasOverTheClip_SumToItsDisplacement_AndTheObjectStaysPut(float dt)
    {
        var clip = Dodge();
        // Without the turn, the deltas add up along fixed axes and can be compared with the last
        // key directly.
        clip.rootYaw = null;
        var rig = new TestRig(TestRig.OneLayer(clip), typeof(MoveTaker));
        Tick(40, dt);
        var m = rig.Root.GetComponent<MoveTaker>()!;
        Assert.Equal(0.5f, m.Sum.X, 3);
        Assert.Equal(2.5f, m.Sum.Z, 3);
        Assert.Equal(Vector3.Zero, rig.Root.transform.position);
        Assert.Equal(Vector3.Zero, m.Last);                 // past the end: zero deltas, still handed over
        Assert.Equal(40, m.Calls);
    }

    /// <summary>
    /// This rig has no move handler, so with applyRootMotion on the animator moves the object
    /// itself. 60 ticks run past the 0.6 s clip, and the object must then rest at the end pose.
    /// </summary>
    [Fact]
    public void RootMotion_WithTurn_AppliedByTheAnimator_EndsAtTheAuthoredPose()
    {
        var rig = new TestRig(TestRig.OneLayer(Dodge()));
        rig.Animator.applyRootMotion = true;
        Tick(60);
        // Displacement is in the frame at the clip's start, turn 30 degrees right.
        Assert.Equal(0.5f, rig.Root.transform.position.X, 2);
        Assert.Equal(2.5f, rig.Root.transform.position.Z, 2);
        Assert.Equal(30f, rig.Root.transform.eulerAngles.Y, 1);
    }

    /// <summary>
    /// Each pass adds 0.5 sideways and 2.5 forward, and the wrap to the start must not subtract
    /// them again. Two passes give 1 and 5; mirroring turns the sideways part into -1 and leaves
    /// the forward part alone.
    /// </summary>
    [Fact]
    public void RootMotion_OfALoop_AddsWholePasses_AndMirroringFlipsSideways()
    {
        var clip = Dodge(0.5f, loop: true);
        clip.rootYaw = null;
        var ctl = TestRig.OneLayer(clip);
        ctl.AddParameter("Mirror", AnimatorControllerParameterType.Bool);
        ctl.layers[0].states[0].mirrorParameter = "Mirror";
        var rig = new TestRig(ctl, typeof(MoveTaker));
        rig.Animator.SetBool("Mirror", true);
        Tick(60);                                  // two passes
        var m = rig.Root.GetComponent<MoveTaker>()!;
        Assert.Equal(-1f, m.Sum.X, 2);
        Assert.Equal(5f, m.Sum.Z, 2);
    }

    /// <summary>
    /// The left arm's 80 degree roll must show up on the right arm as -80. The left arm stays at
    /// identity because the clip has no right arm track to mirror onto it.
    /// </summary>
    [Fact]
    public void Mirroring_SwapsLeftAndRightBones()
    {
        var clip = DataAsset.CreateInstance<AnimationClip>("Wave");
        clip.length = 1f;
        clip.isLooping = true;
        clip.Rotation("LeftArm").Key(0, 0, 0, 80).Key(1, 0, 0, 80);
        var ctl = TestRig.OneLayer(clip);
        ctl.layers[0].states[0].mirror = true;
        var rig = new TestRig(ctl);
        Tick(3);
        var right = rig.Bone("RightArm").localRotation;
        Assert.Equal(Quaternion.Identity, rig.Bone("LeftArm").localRotation);
        Assert.Equal(RotationTrack.Euler(0, 0, -80).Z, right.Z, 3);
    }

    [Fact]
    public void MaskedUpperBodyLayer_MovesTheArms_AndLeavesTheLegsAlone()
    {
        var walk = DataAsset.CreateInstance<AnimationClip>("Walk");
        walk.length = 1f;
        walk.isLooping = true;
        walk.Rotation("LeftUpLeg").Key(0, 30, 0, 0).Key(0.5f, -30, 0, 0).Key(1, 30, 0, 0);
        walk.Rotation("LeftArm").Key(0, -10, 0, 0).Key(1, -10, 0, 0);
        var wave = DataAsset.CreateInstance<AnimationClip>("Bump");
        wave.length = 1f;
        wave.Rotation("LeftArm").Key(0, 0, 0, 90).Key(1, 0, 0, 90);
        wave.Rotation("LeftUpLeg").Key(0, 0, 0, 45).Key(1, 0, 0, 45);   // ignored by the mask

        var ctl = DataAsset.CreateInstance<AnimatorController>("Masked");
        ctl.AddLayer("Base").AddState("Walk", walk);
        var upper = ctl.AddLayer("Upper", 0f, AvatarMask.Only("UpperBody", AvatarBodyPart.Body, AvatarBodyPart.Head, AvatarBodyPart.LeftArm, AvatarBodyPart.RightArm));
        upper.AddState("Empty");
        upper.AddState("Bump", wave);

        // The twin plays the same controller but leaves the upper layer at weight 0, so it shows
        // the pure walk for each frame. The weight belongs to the animator, not the controller,
        // which lets both rigs share one.
        var twin = new TestRig(ctl);
        var rig = new TestRig(ctl);
        rig.Animator.SetLayerWeight(1, 1f);
        Tick(2);
        Assert.Equal(twin.Bone("LeftArm").localRotation, rig.Bone("LeftArm").localRotation);   // an empty state covers nothing
        rig.Animator.Play("Bump", 1);
        // The legs are compared on each frame because the walk keeps moving them; a mask that
        // leaked only part of the pose could go unnoticed in a single sample. 20 frames stay
        // inside the 1 s Bump clip.
        for (int i = 0; i < 20; i++)
        {
            Tick();
            Assert.Equal(twin.Bone("LeftUpLeg").localRotation, rig.Bone("LeftUpLeg").localRotation);
        }
        Assert.Equal(RotationTrack.Euler(0, 0, 90).Z, rig.Bone("LeftArm").localRotation.Z, 3);
        Assert.NotEqual(twin.Bone("LeftArm").localRotation, rig.Bone("LeftArm").localRotation);
    }

    /// <summary>
    /// The additive layer contributes its own rotation scaled by its weight: 20 degrees from the
    /// base plus 0.5 of 10 gives 25.
    /// </summary>
    [Fact]
    public void AdditiveLayer_AddsItsOffsetOnTopOfTheBase()
    {
        var baseClip = DataAsset.CreateInstance<AnimationClip>("Lean");
        baseClip.Rotation("Spine").Key(0, 20, 0, 0).Key(1, 20, 0, 0);
        var breathe = DataAsset.CreateInstance<AnimationClip>("Breathe");
        breathe.Rotation("Spine").Key(0, 10, 0, 0).Key(1, 10, 0, 0);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Add");
        ctl.AddLayer("Base").AddState("Lean", baseClip);
        ctl.AddLayer("Alive", 0.5f, null, AnimatorLayerBlendingMode.Additive).AddState("Breathe", breathe);
        var rig = new TestRig(ctl);
        Tick(2);
        var e = rig.Bone("Spine").localRotation;
        // The rotation angle is twice the arccosine of W. Rounding can push W slightly past 1,
        // where Acos returns NaN, hence the clamp.
        float angle = 2f * MathF.Acos(Math.Clamp(e.W, -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(25f, angle, 1);
    }

    [Fact]
    public void DampedFloat_ConvergesWithoutOvershoot()
    {
        var ctl = TestRig.OneLayer(TestRig.Hold("A", 0f));
        ctl.AddParameter("Movement", AnimatorControllerParameterType.Float);
        var rig = new TestRig(ctl);
        int h = Animator.StringToHash("Movement");
        float prev = 0f;
        // 120 frames are 2 s, twenty times the 0.1 s damping time, enough to settle within two
        // decimals. Each value must lie between the one before it and the target, which rules out
        // overshoot as well as a step back.
        for (int i = 0; i < 120; i++)
        {
            rig.Animator.SetFloat(h, 5f, 0.1f, Frame);
            float v = rig.Animator.GetFloat(h);
            Assert.True(v >= prev && v <= 5f, $"frame {i}: {v} after {prev}");
            prev = v;
        }
        Assert.Equal(5f, prev, 2);
        // The overload without a damping time writes the value at once.
        rig.Animator.SetFloat("Movement", 1f);
        Assert.Equal(1f, rig.Animator.GetFloat("Movement"));
    }

    [Fact]
    public void Parameters_ByNameAndHash_AreTheSame_AndTriggersAreConsumedByTransitions()
    {
        var ctl = TestRig.OneLayer(TestRig.Hold("A", 0f, loop: true), TestRig.Hold("B", 1f, loop: true));
        ctl.AddParameter("Go", AnimatorControllerParameterType.Trigger);
        ctl.AddParameter("Count", AnimatorControllerParameterType.Int);
        var t = ctl.layers[0].states[0].AddTransition(ctl.layers[0].states[1]);
        // With no exit time the condition alone decides, and a zero duration makes the change
        // complete in a single tick, so B is current straight after the trigger.
        t.hasExitTime = false;
        t.duration = 0f;
        t.When(AnimatorConditionMode.If, "Go");
        var rig = new TestRig(ctl);
        rig.Animator.SetInteger(Animator.StringToHash("Count"), 3);
        Assert.Equal(3, rig.Animator.GetInteger("Count"));
        // Without the trigger the condition must hold A in place, however many frames pass.
        Tick(3);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        rig.Animator.SetTrigger("Go");
        Tick(1);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        // A trigger can be read like a bool; false here shows that taking the transition used it
        // up.
        Assert.False(rig.Animator.GetBool("Go"));
    }

    [Fact]
    public void ExitTimeTransition_LeavesAOneShotForTheNextState()
    {
        var ctl = TestRig.OneLayer(TestRig.Hold("Turn", 1f, 0.8f), TestRig.Hold("Locomotion", 0f, 1f, true));
        ctl.layers[0].states[0].AddExitTransition(ctl.layers[0].states[1], 0.2f);
        var rig = new TestRig(ctl);
        // One second is past the 0.8 s clip, so x 0 means that nothing of Turn's x 1 is left in
        // the blend.
        Tick(60);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Locomotion"));
        Assert.Equal(0f, rig.Bone("Hips").localPosition.X, 3);
    }

    /// <summary>
    /// The cases are an unknown name, a layer the controller does not have, and an empty name. Each
    /// goes through all three ways of changing state, and none may throw or disturb the state that
    /// is playing.
    /// </summary>
    [Theory]
    [InlineData("NoSuchState", 0)]
    [InlineData("A", 5)]
    [InlineData("", 0)]
    public void UnknownStateOrLayer_IsIgnoredWithALogLine(string state, int layer)
    {
        var rig = new TestRig(TestRig.OneLayer(TestRig.Hold("A", 0.3f, loop: true)));
        Tick(2);
        rig.Animator.CrossFade(state, 0.2f, layer);
        rig.Animator.CrossFadeInFixedTime(state, 0.2f, layer);
        rig.Animator.Play(state, layer);
        Tick(2);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.Contains(Log.Recent(), line => line.Contains("no state", StringComparison.Ordinal));
    }

    [Fact]
    public void UnknownParameters_ReadAsDefaults_AndAreLoggedOnce()
    {
        var rig = new TestRig(TestRig.OneLayer(TestRig.Hold("A", 0f)));
        // The log is shared with other tests, so only the increase counts. Ten writes of two types
        // to the same unknown name may add a single line.
        int before = Log.Recent().Count(l => l.Contains("no parameter", StringComparison.Ordinal));
        for (int i = 0; i < 5; i++) { rig.Animator.SetFloat("Nope", 1f); rig.Animator.SetBool("Nope", true); }
        Assert.Equal(0f, rig.Animator.GetFloat("Nope"));
        Assert.False(rig.Animator.GetBool("Nope"));
        Assert.Equal(before + 1, Log.Recent().Count(l => l.Contains("no parameter", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The children hold x 0, 1 and 2, so the hips' x shows the weights directly. At 3.35, midway
    /// between 1.7 and 5, walk and run have half each: 0.5 * 1 + 0.5 * 2 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.85f, 0.5f)]     // half way between idle (0) and walk (1.7)
    [InlineData(1.7f, 1f)]
    [InlineData(3.35f, 1.5f)]
    [InlineData(20f, 2f)]         // clamped to the last child
    public void BlendTree1D_WeightsItsChildrenByTheParameter(float movement, float expectedX)
    {
        var tree = BlendTree.Create1D("Loco", "Movement")
            .AddChild(TestRig.Hold("Idle", 0f, 1f, true), 0f)
            .AddChild(TestRig.Hold("Walk", 1f, 1f, true), 1.7f)
            .AddChild(TestRig.Hold("Run", 2f, 1f, true), 5f);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Loco");
        ctl.AddParameter("Movement", AnimatorControllerParameterType.Float);
        ctl.AddLayer("Base").AddState("Locomotion", tree);
        var rig = new TestRig(ctl);
        rig.Animator.SetFloat("Movement", movement);
        Tick(1);
        Assert.Equal(expectedX, rig.Bone("Hips").localPosition.X, 3);
    }

    /// <summary>
    /// The first three points lie exactly on a child, which must then take the full weight. The
    /// last two lie between children, where only the general rule is checked: no negative weight
    /// and a sum of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(0f, 3f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(-2f, 1f)]
    public void BlendTree2D_WeightsSumToOne_AndAChildAtThePointWins(float x, float y)
    {
        var tree = BlendTree.Create2D("Strafe", "X", "Y");
        float[] xs = { 0, 3, -3, 0, 0 }, ys = { 0, 0, 0, 3, -3 };
        for (int i = 0; i < 5; i++) tree.AddChild(TestRig.Hold("c" + i, i, 1, true), xs[i], ys[i]);
        Span<float> w = stackalloc float[5];
        tree.ComputeWeights(x, y, w);
        float sum = 0f;
        foreach (var v in w) { Assert.True(v >= 0f); sum += v; }
        Assert.Equal(1f, sum, 4);
        // Exact float comparison works here because the points and the child positions are the
        // same whole numbers.
        for (int i = 0; i < 5; i++)
            if (xs[i] == x && ys[i] == y) Assert.Equal(1f, w[i], 4);
    }

    [Fact]
    public void OverrideController_PlaysItsClipsInTheSameStates_AndKeepsParameters()
    {
        var a = TestRig.Hold("Punch", 0.25f, 1f, true);
        var ctl = TestRig.OneLayer(a);
        ctl.AddParameter("Speedy", AnimatorControllerParameterType.Float);
        var ov = AnimatorOverrideController.Create("Heavy", ctl);
        // The override is keyed by the name of the clip it replaces, not by the state.
        ov["Punch"] = TestRig.Hold("HeavyPunch", 0.75f, 1f, true);
        var rig = new TestRig(ctl);
        rig.Animator.SetFloat("Speedy", 2f);
        Tick(2);
        Assert.Equal(0.25f, rig.Bone("Hips").localPosition.X, 3);
        // Swapping the controller on a running animator changes the clip that plays, while the
        // state keeps its name Punch and the float set earlier keeps its value.
        rig.Animator.runtimeAnimatorController = ov;
        Tick(2);
        Assert.Equal(0.75f, rig.Bone("Hips").localPosition.X, 3);
        Assert.Equal(2f, rig.Animator.GetFloat("Speedy"));
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
    }

    /// <summary>
    /// The animator's speed multiplies the state's speed parameter: 0.5 * 2 = 1, so 30 frames bring
    /// the 1 s clip to 0.5.
    /// </summary>
    [Fact]
    public void SpeedAndSpeedParameter_ScaleStateTime_AndNoStepMeansNoRootMotion()
    {
        var clip = Dodge(1f, loop: true);
        var ctl = TestRig.OneLayer(clip);
        ctl.AddParameter("Spin", AnimatorControllerParameterType.Float).defaultFloat = 2f;
        ctl.layers[0].states[0].speedParameter = "Spin";
        var rig = new TestRig(ctl, typeof(MoveTaker));
        rig.Animator.speed = 0.5f;
        Tick(30);
        Assert.Equal(0.5f, rig.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        // At speed 0 the frame must report zero deltas rather than repeat those of the last moving
        // frame, or a mover reading them would drift.
        rig.Animator.speed = 0f;
        Tick(1);
        Assert.Equal(Vector3.Zero, rig.Animator.deltaPosition);
        Assert.Equal(Quaternion.Identity, rig.Animator.deltaRotation);
    }

    /// <summary>
    /// Target for field tracks, which find the component by its type name and the field by its own
    /// name. The clip has no track for Look_X, so that field must keep its value.
    /// </summary>
    private sealed class Face : Component
    {
        public float surprised = 0f;
        public float Look_X = 0f;
    }

    [Fact]
    public void FieldCurves_DriveTheComponentsFields_BlendedByLayerWeight()
    {
        var clip = DataAsset.CreateInstance<AnimationClip>("Face_Jump");
        clip.length = 1f;
        clip.FieldTrack(nameof(Face), "surprised", TrackInterpolation.Linear).Key(0, 0).Key(1, 100);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Faces");
        ctl.AddLayer("Base").AddState("Idle", TestRig.Hold("Idle", 0f, 1f, true));
        ctl.AddLayer("Face", 0.5f, AvatarMask.Only("HeadOnly", AvatarBodyPart.Head)).AddState("Face_Jump", clip);
        var rig = new TestRig(ctl, typeof(Face));
        // Half of the 1 s clip puts the linear 0 to 100 curve at about 50, and the layer's weight
        // of 0.5 brings that to about 25.
        Tick(30);
        var f = rig.Root.GetComponent<Face>()!;
        Assert.InRange(f.surprised, 20f, 30f);     // ~50 from the clip, at half weight over 0
        Assert.Equal(0f, f.Look_X);
        Assert.Equal(new Vector3(0, 1, 0), rig.Bone("Hips").localPosition);   // the face layer writes no bones
    }
}

[Collection(EngineCollection.Name)]
public sealed class AnimatorAllocationTests : FrameTest
{
    /// <summary>
    /// Adds up the event arguments in a plain integer, because recording calls in a list would
    /// allocate and spoil the measurement.
    /// </summary>
    private sealed class Feet : Component
    {
        public int Count;
        public void Step(int foot) => Count += foot;
    }

    private sealed class Counter : StateMachineBehaviour
    {
        public int N;
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l) { if (s.normalizedTime >= 0f) N++; }
    }

    [Fact]
    public void SteadyFrames_WithBlendsFadesEventsAndBehaviours_AllocateNothing()
    {
        // Both events call Step, but only the first passes 1, so Count rises once per pass of the
        // walk.
        var walk = TestRig.Hold("Walk", 1f, 1f, true);
        walk.Rotation("LeftUpLeg").Key(0, 20, 0, 0).Key(0.5f, -20, 0, 0).Key(1, 20, 0, 0);
        walk.AddEvent(0.25f, "Step", 1);
        walk.AddEvent(0.75f, "Step", 0);
        var tree = BlendTree.Create1D("Loco", "Movement").AddChild(TestRig.Hold("Idle", 0f, 2f, true), 0f).AddChild(walk, 1.7f);
        var ctl = DataAsset.CreateInstance<AnimatorController>("Alloc");
        ctl.AddParameter("Movement", AnimatorControllerParameterType.Float);
        var layer = ctl.AddLayer("Base");
        layer.AddState("Locomotion", tree).AddBehaviour(new Counter());
        layer.AddState("Punch", TestRig.Hold("Punch", 0.5f, 0.6f)).AddExitTransition(layer.states[0], 0.2f);
        var rigs = Enumerable.Range(0, 5).Select(_ => new TestRig(ctl, typeof(Feet))).ToArray();
        int h = Animator.StringToHash("Movement");
        int punch = Animator.StringToHash("Punch");

        void Frame(int i)
        {
            foreach (var r in rigs)
            {
                // The target climbs from 0 to 1.98 over 100 frames and drops back, so the blend
                // passes through idle, the mix and the clamp above 1.7. Every 90 frames a punch
                // fades in over it and later returns through its exit transition.
                r.Animator.SetFloat(h, (i % 100) / 50f, 0.1f, 1f / 60f);
                if (i % 90 == 0) r.Animator.CrossFadeInFixedTime(punch, 0.15f, 0);
            }
            Tick();
        }

        // The warm-up lets one-time allocations happen before the count starts. It includes
        // punches at frames 0, 90 and 180; the measured part has its own at 270, 360 and 450.
        for (int i = 0; i < 200; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 500; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: zero bytes mean little if the events never fired.
        Assert.True(rigs[0].Root.GetComponent<Feet>()!.Count > 0);
    }
}
