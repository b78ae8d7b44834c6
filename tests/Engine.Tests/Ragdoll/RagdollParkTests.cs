/*
 * Checks the two ways out of parking: following the animation again on a colliding layer, and
 * falling. Walk carries the root forward and ticks, SetLayer decides whether the bodies may park,
 * and the asserts then compare the hips body with the hips bone in place and speed. Both tests
 * need the figure to have walked for a while first, since parking and the walking speed are read
 * from that motion.
 */
using System.Numerics;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>
/// A ragdoll that only follows its animation on a layer that collides with nothing parks its bodies; the moment
/// they can matter they are back on the pose, moving with it, as if they had followed it all along.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RagdollParkTests : FrameTest
{
    private const float Speed = 1.5f;

    private void Walk(TestHumanoid h, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            h.Root.transform.position += new Vector3(0f, 0f, Speed / 60f);
            Tick(1);
        }
    }

    private static bool AllAsleep(TestHumanoid h) => h.Ragdoll.BodyParts.All(b => b.IsSleeping());

    [Fact]
    public void WhileNothingCanTouchIt_ItsBodiesSleepNearThePose_AndFollowItAgainOnceTheyCollide()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        // The premise of the test: parking is expected only where the layer's collision mask is
        // empty.
        Assert.Equal(0, PhysicsApi.GetLayerCollisionMask(PhysicsApi.NoCollisionLayer));
        Walk(h, 60);
        Assert.True(h.Ragdoll.IsParked);
        Assert.True(AllAsleep(h), "parked bodies sleep");
        var hips = h.Ragdoll.RootBody!;
        // The farthest the pose can walk between two placings, 0.03 m for each 0.02 s step, plus
        // 0.05 m of slack.
        float lag = RagdollAnimator.ParkedRefreshSteps * 0.02f * Speed + 0.05f;
        Assert.InRange(Vector3.Distance(hips.position, h.Bones["Hips"].position), 0f, lag);

        h.SetLayer(PhysicsApi.CharacterLayer);
        Walk(h, 3);
        Assert.False(h.Ragdoll.IsParked);
        Assert.False(h.Ragdoll.BodyParts.Any(b => b.IsSleeping()), "following bodies are awake");
        Assert.InRange(Vector3.Distance(hips.position, h.Bones["Hips"].position), 0f, 0.06f);
        Assert.InRange(hips.velocity.Z, Speed * 0.8f, Speed * 1.2f);

        // Going back to the empty layer must park the figure again within three frames, so waking
        // is not a one-way change.
        h.SetLayer(PhysicsApi.NoCollisionLayer);
        Walk(h, 3);
        Assert.True(h.Ragdoll.IsParked, "parks again");
    }

    /// <summary>
    /// The same fall is run from a parked and an unparked start with the same limits, so parking
    /// must leave no trace in how the fall begins.
    /// </summary>
    [Theory]
    [InlineData(PhysicsApi.NoCollisionLayer, true)]
    [InlineData(PhysicsApi.WorldOnlyLayer, false)]
    public void AWalkerThatFalls_StartsFromThePoseAtTheWalkingSpeed_ParkedOrNot(int layer, bool parks)
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        h.SetLayer(layer);
        Walk(h, 45);
        Assert.Equal(parks, h.Ragdoll.IsParked);

        h.SetLayer(PhysicsApi.CharacterLayer);
        h.Ragdoll.Handler.MusclePower = 0f;
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
        // Read before the ticks, since the bone may follow the falling body afterwards. At 1.5 m/s
        // two frames carry the hips about 0.05 m, within the 0.12 m allowed; height is left out of
        // the comparison because gravity changes it.
        var bone = h.Bones["Hips"].position;
        Tick(2);
        var hips = h.Ragdoll.RootBody!;
        Assert.False(hips.isKinematic);
        Assert.InRange(hips.velocity.Z, Speed * 0.8f, Speed * 1.2f);
        Assert.InRange(Vector3.Distance(hips.position with { Y = 0f }, bone with { Y = 0f }), 0f, 0.12f);
    }
}
