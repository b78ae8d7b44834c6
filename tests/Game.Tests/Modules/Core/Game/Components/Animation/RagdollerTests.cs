/*
 * Drives a ragdoll rig frame by frame through its Driver and checks falling, getting up,
 * knock-overs, blend tweens, the unstuck helper, the death features and layer changes. Each test
 * builds its own RagdollRig, acts on the driver and calls Tick to let frames pass. The driver
 * reports hits and get-ups through events; handlers in the tests play the owner, who starts and
 * finishes the ragdoll. Frame counts stand for time at 60 frames a second, so Tick(30) is half a
 * second. The constructor swaps in the main loop's synchronization context and Dispose puts the
 * old one back.
 */
using System.Numerics;
using Brenvik.Core.Game;
using Engine.Async;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Game.Tests.Modules.Core.Game.Components.Animation;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with other classes in
/// it, which matters because settings such as gravity are static.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RagdollerTests : FrameTest
{
    /// <summary>
    /// Read in a field initializer, which C# runs before the base constructor, so it holds the
    /// context as it was before FrameTest or this class could change it.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public RagdollerTests()
    {
        // Awaits begun in a test body capture this context, so their continuations are posted to
        // the main loop rather than to the test runner's own context.
        SynchronizationContext.SetSynchronizationContext(MainLoop.Context);
    }

    public override void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        base.Dispose();
    }

    [Fact]
    public void ThrownCharacter_FallsLiesStill_StandsUpThroughItsGetUp_AndTheOwnerFinishes()
    {
        RagdollRig.Ground();
        var rig = new RagdollRig();
        var d = rig.Driver;
        // One list takes both events, so the later comparisons check order and count as well as
        // presence.
        var sounds = new List<string>();
        rig.Sounds.OnRagdollStart += o => sounds.Add("start " + o.name);
        rig.Sounds.OnRagdollEnd += o => sounds.Add("end " + o.name);
        var getUps = new List<Vector3>();
        // What the owner does: stand the character where the ragdoll lies.
        d.OnGetUp += (pos, rot) => { getUps.Add(pos); rig.Root.transform.SetPositionAndRotation(pos, rot); };
        Tick(2);

        // What the ragdoll state does on entry.
        rig.Facade.AnimatorBoolUpdate(rig.Facade.L0_IsFree, false);
        rig.Facade.CrossFade("Fall Pose", 0.5f, 0);
        d.StartRagdoll(new Vector3(0, 0, 6));
        d.Ragdoll!.SetVelocity(new Vector3(0, 2, 6)); // thrown
        Assert.True(d.isRagdolling);
        Assert.True(rig.Pill.isTrigger);
        Assert.All(d.RagdollColliders, c => Assert.Equal(3, c.gameObject.layer));
        Assert.Equal(new[] { "start Character" }, sounds);

        bool finished = false;
        // Stops on the first frame where layer 0 is free again and the ragdolled flag is off. The
        // cap of 60 * 8 frames is eight seconds, so a get-up that hangs fails the next assertion
        // with a state dump instead of looping forever.
        for (int frame = 0; frame < 60 * 8 && !finished; frame++)
        {
            Tick(1);
            // The ragdoll state's exit test, each frame.
            if (rig.Facade.AnimatorBool(rig.Facade.L0_IsFree) && !rig.Facade.AnimatorBool(rig.Facade.ragdolled))
            {
                d.FinishRagdoll();
                finished = true;
            }
        }
        Assert.True(finished, $"the get-up never freed layer 0: settled {getUps.Count} mode {d.Ragdoll.Mode} getting up {d.ragdollAnimator!.IsGettingUp} state {rig.Facade.animator!.GetCurrentAnimatorStateInfo(0).shortNameHash} hips {d.mainRb!.position} v {d.GetRagdollVelocity()} blend {d.ragdollAnimator.EffectiveBlend}");
        Assert.Single(getUps);
        Assert.True(getUps[0].Z > 1.5f, $"landed ahead: {getUps[0]}");
        Assert.Equal(new[] { "start Character", "end Character" }, sounds);
        Assert.False(d.isRagdolling);
        Assert.False(rig.Pill.isTrigger);
        Assert.All(d.RagdollColliders, c => Assert.Equal(6, c.gameObject.layer));
        // Ten more frames let the blend run out to exactly 0. The pelvis must then sit where the
        // standing pose holds it, 1 m above the root, within 0.1 m.
        Tick(10);
        Assert.Equal(0f, d.Ragdoll.RagdollBlend);
        Assert.True(Vector3.Distance(d.mainRb!.position, rig.Root.transform.position + new Vector3(0, 1, 0)) < 0.1f);
    }

    /// <summary>
    /// Around the 3 m limit, a drift of 2.9 ignores the requested velocity. At 3.1 a request of (0,
    /// -20, 0) is cut to length 10, while (3, 4, 0) has length 5 and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0f, -20f, 0f, 0f, 0f, 0f)] // close by: the velocity is not used
    [InlineData(3.1f, 0f, -20f, 0f, 0f, -10f, 0f)] // drifted: brought back, pushed with at most 10
    [InlineData(3.1f, 3f, 4f, 0f, 3f, 4f, 0f)]
    public void StartRagdoll_DriftedFar_BringsTheRagdollBackAndPushesIt(float drift, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The velocity is read 18 frames (0.3 s) after the start; ordinary gravity would add
        // nearly 3 m/s by then and swamp the 0.6 tolerance.
        PhysicsApi.gravity = Vector3.Zero;
        var rig = new RagdollRig();
        var d = rig.Driver;
        Tick(2);
        d.Ragdoll!.Mode = AnimatingMode.Falling; // lying where it is while the character moves on
        Tick(1);
        // The pelvis lies 1 m above the character's root: move the root so the distance between them is the drift.
        float z = MathF.Sqrt(drift * drift - 1f);
        // With the pelvis 1 m up, z is the other leg of the triangle: a drift of 3.1 gives
        // sqrt(8.61), about 2.93, and 2.9 gives sqrt(7.41), about 2.72.
        rig.Root.transform.position = new Vector3(0, 0, z);
        Tick(1);
        Assert.Equal(drift, Vector3.Distance(d.mainRb!.position, rig.Root.transform.position), 2);
        d.StartRagdoll(new Vector3(vx, vy, vz));
        Tick(3 + 15); // two frames and a physics step, then the 0.2 s push // two frames, a physics step, then the 0.2 s push
        Vector3 v = d.GetRagdollVelocity();
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), v) < 0.6f, $"velocity {v}");
        float dz = MathF.Abs(d.mainRb!.position.Z - z);
        // Brought back, the pelvis is within 0.5 m of the new root along Z. Left alone, it keeps
        // nearly the whole offset, more than 2.22 m in the 2.9 case.
        Assert.True(drift > 3f ? dz < 0.5f : dz > z - 0.5f, $"brought back only when drifted: {d.mainRb.position}");
    }

    /// <summary>
    /// The crate sits 20 m to the side, clear of the character, because its collider is handed
    /// straight to TestKnockOver and only its speed matters.
    /// </summary>
    private static Collider Projectile(Vector3 velocity)
    {
        var go = new SceneObject("Crate");
        go.transform.position = new Vector3(20, 5, 0);
        var rb = go.AddComponent<RigidBody>();
        rb.useGravity = false;
        var c = go.AddComponent<BoxCollider>();
        rb.velocity = velocity;
        return c;
    }

    /// <summary>
    /// The limit is strict: 10 is ignored, 10.01 is reported. The crate is offered three times, so
    /// the count shows whether one report blocks the next: 1 when the handler starts a ragdoll, 3
    /// when it does nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, true, false, 0)]
    [InlineData(10.01f, true, true, 1)]
    [InlineData(30f, false, false, 0)] // not interruptible
    [InlineData(30f, true, true, 1)] // the owner falls: one report only
    [InlineData(30f, true, false, 3)] // the owner ignores it: the next hit is reported again
    public void HardHits_KnockOver_AsOftenAsTheOwnerLets(float speed, bool interruptible, bool ownerFalls, int expectedReports)
    {
        var rig = new RagdollRig();
        var d = rig.Driver;
        Tick(1);
        d.Interuptable = interruptible;
        int reports = 0;
        d.OnHandleRagdoll += v => { reports++; if (ownerFalls) d.StartRagdoll(v); };
        var crate = Projectile(new Vector3(speed, 0, 0));
        for (int i = 0; i < 3; i++) d.TestKnockOver(crate);
        Assert.Equal(expectedReports, reports);
    }

    [Fact]
    public void KnockOver_ComesThroughTheMovementCapsule()
    {
        PhysicsApi.gravity = Vector3.Zero;
        var rig = new RagdollRig();
        int reports = 0;
        rig.Driver.OnHandleRagdoll += _ => reports++;
        Tick(1);
        var go = new SceneObject("Crate");
        go.transform.position = new Vector3(-2, 1, 0);
        var rb = go.AddComponent<RigidBody>();
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        rb.velocity = new Vector3(15, 0, 0);
        // At 15 m/s, 20 frames cover 5 m, enough for the crate to get from x = -2 to the
        // character. That one contact must give one report, although no handler starts a ragdoll.
        Tick(20);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void BlendTweens_ASecondReplacesTheFirstFromWhereItGot_AndBlendedAnimationWaitsItsDelay()
    {
        var rig = new RagdollRig();
        var d = rig.Driver;
        Tick(1);
        d.TweenRagdollBlendValue(1f, 1f, 0f);
        Tick(30);
        float reached = d.Ragdoll!.RagdollBlend;
        Assert.InRange(reached, 0.4f, 0.6f);
        d.TweenRagdollBlendValue(0f, 0.5f, 0f);
        Tick(1);
        // One frame into the second tween the value may have dropped only slightly. A restart from
        // 1 would land above the range, and so would a first tween that was still climbing.
        Assert.InRange(d.Ragdoll.RagdollBlend, reached - 0.1f, reached);
        Tick(40);
        Assert.Equal(0f, d.Ragdoll.RagdollBlend);

        d.Ragdoll.MusclePower = 1f;
        d.RagdollBlendedAnimation(0.3f, 0.2f);
        Tick(11); // 0.18 s: both hold
        Assert.Equal(0f, d.Ragdoll.RagdollBlend);
        Assert.Equal(1f, d.Ragdoll.MusclePower);
        // 32 frames have now passed, 0.53 s, just beyond the 0.5 s that the two arguments add up
        // to, so both values must have arrived.
        Tick(21); // 0.53 s
        Assert.Equal(1f, d.Ragdoll.RagdollBlend);
        Assert.Equal(0.1f, d.Ragdoll.MusclePower, 4);
    }

    [Fact]
    public void ForcedExit_StopsTheBlendTween_AndLetsKnockOversThroughAgain()
    {
        var rig = new RagdollRig();
        var d = rig.Driver;
        var ended = 0;
        rig.Sounds.OnRagdollEnd += _ => ended++;
        Tick(1);
        d.StartRagdoll(Vector3.Zero);
        Tick(2); // the blend is still climbing
        d.ForceExitRagdollMode();
        Tick(10);
        // A tween left running would have lifted the blend during these ten frames, so exactly 0
        // shows that it was stopped.
        Assert.Equal(0f, d.Ragdoll!.RagdollBlend);
        Assert.Equal(AnimatingMode.Standing, d.Ragdoll.Mode);
        Assert.False(d.isRagdolling);
        Assert.Equal(1, ended);
        int reports = 0;
        d.OnHandleRagdoll += _ => reports++;
        d.TestKnockOver(Projectile(new Vector3(0, 0, 20)));
        Assert.Equal(1, reports);
    }

    [Fact]
    public void UnStuck_TwiceInQuickSuccession_HelperGoesOff300MsAfterTheFirst()
    {
        var rig = new RagdollRig();
        var d = rig.Driver;
        d.EnableDebugging = true;
        Tick(1);
        d.UnStuck();
        Assert.True(d.Unstuckhelper!.activeSelf);
        Assert.True(d.shouldDrawDebug);
        Tick(6);
        d.UnStuck();
        // 19 frames after the first call is past 300 ms, but only 13 after the second, 0.22 s. The
        // helper being off therefore shows that the second call did not extend the wait.
        Tick(13); // 0.32 s after the first
        Assert.False(d.Unstuckhelper.activeSelf);
        Assert.False(d.shouldDrawDebug);
        var euler = d.Unstuckhelper.transform.rotation;
        var up = Vector3.Transform(Vector3.UnitY, euler);
        Assert.True(up.Y > 0.999f, "only turned about the vertical");
    }

    [Fact]
    public void DeadRagdoll_SwitchesTheDeathFeatures_AndFinishesOneAndAHalfSecondsLater()
    {
        var rig = new RagdollRig();
        var d = rig.Driver;
        Tick(1);
        d.DeadRagdoll();
        var h = d.Ragdoll!;
        Assert.Equal(new[] { false, true, false, false, true, true, true, true }, Enumerable.Range(0, 8).Select(h.IsFeatureEnabled));
        // 85 frames are 1.42 s and the next 10 make 1.58 s, so the two checks bracket the 1.5 s at
        // which feature 1 goes off.
        Tick(85);
        Assert.True(h.IsFeatureEnabled(1));
        Tick(10);
        Assert.False(h.IsFeatureEnabled(1));
        Assert.Equal(0f, h.Animator!.GetLayerWeight(3));
        d.AliveRagdoll();
        Assert.Equal(new[] { true, false, true, true, true, true, true, false }, Enumerable.Range(0, 8).Select(h.IsFeatureEnabled));
    }

    [Fact]
    public void Layers_MoveAsTheDriverSays_AndTheColliderListIsDepthFirst()
    {
        var rig = new RagdollRig();
        var d = rig.Driver;
        Tick(1);
        var built = d.RagdollColliders;
        Assert.Equal(12, built.Length);
        // This call overwrites RagdollColliders with 13 entries, the 12 built ones plus the
        // helper. The built list is kept and put back so the layer checks below cover the
        // ragdoll's own colliders.
        d.GetAllColliders(); // the editing tool: every first collider, depth first (the helper sits under the pelvis)
        Assert.Equal(new[] { "mixamorig:Hips Collider", "Unstuck Helper", "mixamorig:Spine1 Collider" }, d.RagdollColliders.Take(3).Select(c => c.name));
        Assert.Equal(13, d.RagdollColliders.Length);
        d.RagdollColliders = built;
        d.MoveRagdollToExclusiveWorldLayer();
        Assert.All(built, c => Assert.Equal(7, c.gameObject.layer));
        d.EnableRagdoll();
        Assert.False(rig.Pill.enabled);
        Assert.All(built, c => Assert.Equal(3, c.gameObject.layer));
        d.MoveRagdollToNoCollisionLayer();
        Assert.All(built, c => Assert.Equal(6, c.gameObject.layer));
        d.OnGetUpCallBack();
        Assert.All(built, c => Assert.Equal(7, c.gameObject.layer));
    }
}
