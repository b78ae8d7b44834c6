/*
 * Drives figures through falling, going limp, sleeping and being frozen, and reads the state from
 * RagdollAnimator. Faller builds a figure that will not get up by itself and Fall throws it; the
 * tests then tick until the state changes. MaxActive and ActiveCount are static, shared by all
 * ragdolls, so the counts hold only if no other ragdoll is active, and Dispose puts the cap back.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>Ragdolls that lie still go limp and sleep; past the cap the oldest moving one is frozen.</summary>
[Collection(EngineCollection.Name)]
public sealed class RagdollRestTests : FrameTest
{
    public override void Dispose()
    {
        // The cap is static and would otherwise carry over into later tests.
        base.Dispose();
        RagdollAnimator.MaxActive = RagdollAnimator.DefaultMaxActive;
    }

    /// <summary>A figure that stays down once fallen (no get-up feature, muscles on).</summary>
    private static TestHumanoid Faller(Vector3 at)
    {
        var h = new TestHumanoid(at);
        // Without this the figure could stand up before it has lain still long enough to rest and
        // sleep.
        h.Ragdoll.ExtraFeatures.Add(new RagdollFeature("get up", RagdollFeatureKind.AutoGetUp, false));
        return h;
    }

    private static void Fall(TestHumanoid h, Vector3 velocity)
    {
        // The layer comes first so the bodies can land on the ground, and the velocity last, once
        // the figure is falling.
        h.SetLayer(PhysicsApi.CharacterLayer);
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.MusclePower = 0.5f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
        h.Ragdoll.Handler.SetVelocity(velocity);
    }

    private static bool AllAsleep(TestHumanoid h) => h.Ragdoll.BodyParts.All(b => b.IsSleeping());

    [Fact]
    public void FallenBodyThatStaysDown_GoesLimpThenSleeps_AndAPushWakesIt()
    {
        TestHumanoid.Ground();
        var h = Faller(default);
        Tick(2);
        Fall(h, new Vector3(0, 0, -3f));
        Tick(30);
        Assert.False(h.Ragdoll.IsResting, "still moving: not limp yet");

        // Rest and sleep are separate stages: up to ten seconds to go limp, then SleepAfter plus
        // two seconds of margin to sleep. The assert between them fails if both come at once.
        TickUntil(() => h.Ragdoll.IsResting, 600, "the body to go limp once still");
        Assert.False(h.Ragdoll.IsAsleep);
        TickUntil(() => h.Ragdoll.IsAsleep, FramesIn(h.Ragdoll.SleepAfter) + 120, "the limp body to sleep");
        Assert.True(AllAsleep(h), "every body sleeps");
        Assert.Equal(0, RagdollAnimator.ActiveCount);
        var hips = h.Ragdoll.RootBody!.position;
        Tick(60);
        Assert.True(Vector3.Distance(hips, h.Ragdoll.RootBody.position) < 1e-4f, "asleep, it stays put");

        // AddImpact pushes each bone, so mean mass times a velocity gives the whole body that
        // velocity: here 3 m/s up and 3 m/s forward. Ten frames then move it far more than the
        // 0.05 m asked for.
        h.Ragdoll.Handler.AddImpact(new Vector3(0, 3f, 3f) * h.Ragdoll.Handler.MeanMass(), ForceMode.Impulse, 0f);
        Tick(10);
        Assert.False(h.Ragdoll.IsAsleep);
        Assert.True(Vector3.Distance(hips, h.Ragdoll.RootBody.position) > 0.05f, "the push moved it");
        Assert.Equal(1, RagdollAnimator.ActiveCount);
    }

    [Fact]
    public void PastTheCap_TheOldestMovingRagdollIsFrozen_AndStandingUpFreesIt()
    {
        TestHumanoid.Ground();
        RagdollAnimator.MaxActive = 2;
        // Three metres apart so they do not fall onto each other. ToList builds each figure once;
        // the lazy query would build new ones whenever it was read.
        var figures = Enumerable.Range(0, 3).Select(i => Faller(new Vector3(i * 3f, 0, 0))).ToList();
        Tick(2);
        Fall(figures[0], new Vector3(0, 2f, -3f));
        // The gaps between falls give the ragdolls different ages, which decide who is frozen.
        Tick(3);
        Fall(figures[1], new Vector3(0, 2f, -3f));
        Tick(3);
        // Two moving ragdolls meet the cap of 2 without passing it, so none is frozen yet.
        Assert.Equal(2, RagdollAnimator.ActiveCount);
        Assert.False(figures[0].Ragdoll.IsFrozen);

        Fall(figures[2], new Vector3(0, 2f, -3f));
        Tick(1);
        Assert.True(figures[0].Ragdoll.IsFrozen, "the oldest is frozen");
        Assert.False(figures[1].Ragdoll.IsFrozen);
        Assert.False(figures[2].Ragdoll.IsFrozen);
        Assert.Equal(2, RagdollAnimator.ActiveCount);
        // Both positions are taken at the same moment, so the 20 frames show one figure held and
        // the other moving; at 3 m/s it should cover about a metre.
        var frozenAt = figures[0].Ragdoll.RootBody!.position;
        var movingAt = figures[2].Ragdoll.RootBody!.position;
        Tick(20);
        Assert.True(Vector3.Distance(frozenAt, figures[0].Ragdoll.RootBody!.position) < 1e-4f, "frozen in place, even in the air");
        Assert.True(Vector3.Distance(movingAt, figures[2].Ragdoll.RootBody!.position) > 0.1f, "the newest still flies");

        figures[0].Ragdoll.Handler.Mode = AnimatingMode.Standing;
        Tick(1);
        Assert.False(figures[0].Ragdoll.IsFrozen);
    }
}
