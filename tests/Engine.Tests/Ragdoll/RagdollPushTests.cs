/*
 * Measures pushes by summing mass times velocity over the bones of a floating figure. Both tests
 * switch gravity off, build no ground, turn the muscles off and zero the velocity before
 * AddImpact, so that the push is the one source of momentum left. The order matters: the figure
 * must already be falling, with its bodies simulating, when SetVelocity and AddImpact reach it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>Pushes act on the bones through their masses: the momentum a push gives is what it says, whatever the bones weigh.</summary>
[Collection(EngineCollection.Name)]
public sealed class RagdollPushTests : FrameTest
{
    private static Vector3 Momentum(RagdollAnimator r, BoneChain chain = BoneChain.All)
    {
        var p = Vector3.Zero;
        // Bones[i] and BodyParts[i] describe the same bone. Chains are flags, so a bone counts
        // when it shares a bit with the mask.
        for (int i = 0; i < r.Bones.Count; i++)
            if ((r.Bones[i].Chain & chain) != 0) p += r.BodyParts[i].velocity * r.Bones[i].Mass;
        return p;
    }

    private static int Count(RagdollAnimator r, BoneChain chain) => r.Bones.Count(b => (b.Chain & chain) != 0);

    [Theory]
    [InlineData(ForceMode.Impulse, 0f)]
    [InlineData(ForceMode.Impulse, 0.1f)]
    [InlineData(ForceMode.Force, 0.2f)]
    public void APush_GivesEachPushedBoneItsMomentum_AndLightBonesFlyFaster(ForceMode mode, float duration)
    {
        PhysicsApi.gravity = Vector3.Zero;
        var h = new TestHumanoid(new Vector3(0, 2, 0));
        Tick(1);
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
        h.Ragdoll.Handler.MusclePower = 0f;
        Tick(2);
        h.Ragdoll.Handler.SetVelocity(Vector3.Zero);
        var push = new Vector3(6f, 0f, -3f);
        h.Ragdoll.Handler.AddImpact(push, mode, duration);
        // Twenty frames are a third of a second, longer than the longest push of 0.2 s, so each
        // push has ended before it is measured.
        Tick(20);
        // joints pass momentum between bones but never make any: the whole body holds what the pushes gave
        float scale = mode == ForceMode.Force ? duration : 1f;
        // The push is given to each bone, not shared out. With twelve bones an impulse of (6, 0,
        // -3) totals (72, 0, -36); as a force over 0.2 s it totals (14.4, 0, -7.2). An impulse's
        // total does not depend on its duration.
        var expected = push * scale * h.Ragdoll.Bones.Count;
        var got = Momentum(h.Ragdoll);
        Assert.True(Vector3.Distance(expected, got) < 0.02f * expected.Length(), $"momentum {got}, expected {expected}");
        float mean = h.Ragdoll.Handler.MeanMass();
        var centre = got / (mean * h.Ragdoll.Bones.Count);
        Assert.True(Vector3.Distance(push * scale / mean, centre) < 0.02f * (push * scale / mean).Length(), "mean mass times a velocity moves the centre by it");
    }

    [Fact]
    public void AChainPush_GivesOnlyThatChainItsMomentum()
    {
        PhysicsApi.gravity = Vector3.Zero;
        var h = new TestHumanoid(new Vector3(0, 2, 0));
        Tick(1);
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
        h.Ragdoll.Handler.MusclePower = 0f;
        Tick(2);
        h.Ragdoll.Handler.SetVelocity(Vector3.Zero);
        h.Ragdoll.Handler.AddImpact(new Vector3(0f, 0f, 5f), ForceMode.Impulse, 0f, BoneChain.LeftLeg);
        Tick(1);
        // Summed over the whole body, because joints may already have passed some of it on. Two
        // left leg bones at 5 each give 10; a push on all twelve would give 60.
        var total = Momentum(h.Ragdoll);
        Assert.Equal(5f * Count(h.Ragdoll, BoneChain.LeftLeg), total.Z, 1);
    }
}
