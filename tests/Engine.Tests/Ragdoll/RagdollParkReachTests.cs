/*
 * Walks a TestHumanoid past a camera set near or far and measures how far its parked bodies trail
 * the animated bones. The tests lay the ground, build the figure and place the camera, then walk
 * at least 60 frames before they expect IsParked. Walk moves the root before each Tick, so HipsLag
 * and QueryFindsHips compare bodies and bones after the frame has run. The near and far intervals
 * come from RagdollAnimator's own constants, so the limits follow when those are tuned.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;
using Engine.Rendering;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>
/// Parked bodies stay asleep, so the physics step leaves them out, however they are placed: often near the main
/// camera, where queries find them on the character, seldom far from it, and on the pose at once when the
/// character comes near or they can matter.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RagdollParkReachTests : FrameTest
{
    private const float Speed = 1.5f;
    /// <summary>
    /// Shared by the queries, which overwrite it from the start; just the first n entries of a
    /// result count.
    /// </summary>
    private static readonly Collider[] Found = new Collider[32];

    private static void Camera(Vector3 at)
    {
        var o = new SceneObject("Camera");
        o.transform.position = at;
        o.AddComponent<Camera>();
    }

    /// <summary>Walks the character on; every step its bodies must still be asleep once parked.</summary>
    private void Walk(TestHumanoid h, int frames, bool asleepThroughout = false)
    {
        for (int i = 0; i < frames; i++)
        {
            // Moves 1.5 / 60 = 0.025 m a frame, which is Speed only while a Tick lasts 1/60 s.
            h.Root.transform.position += new Vector3(0f, 0f, Speed / 60f);
            Tick(1);
            if (asleepThroughout)
                Assert.True(h.Ragdoll.BodyParts.All(b => b.IsSleeping()), $"a parked body woke at frame {i}");
        }
    }

    private static float HipsLag(TestHumanoid h) => Vector3.Distance(h.Ragdoll.RootBody!.position, h.Bones["Hips"].position);

    private static bool QueryFindsHips(TestHumanoid h)
    {
        // Relies on Colliders and BodyParts running in the same order, so the root body's index
        // also picks its collider. The mask holds NoCollisionLayer alone, so this finds nothing
        // once SetLayer has moved the figure.
        var hips = h.Ragdoll.Colliders[h.Ragdoll.BodyParts.ToList().IndexOf(h.Ragdoll.RootBody!)];
        int n = PhysicsApi.OverlapSphereNonAlloc(h.Bones["Hips"].position, 0.3f, Found, 1 << PhysicsApi.NoCollisionLayer, QueryTriggerInteraction.Ignore);
        bool found = Found.Take(n).Contains(hips);
        Array.Clear(Found);
        return found;
    }

    [Theory]
    [InlineData("near the camera", 5f)]
    [InlineData("far from the camera", 200f)]
    public void AParkedWalker_SleepsThroughEveryStep_AndIsKeptAsNearThePoseAsItsReachAsks(string where, float cameraDistance)
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        Camera(new Vector3(cameraDistance, 2f, 0f));
        bool near = cameraDistance < RagdollAnimator.ParkedPlacingDistance;
        Walk(h, 60);
        Assert.True(h.Ragdoll.IsParked, where);

        // The lag limit is interval times step time times speed: each 0.02 s step adds 0.03 m, so
        // ten steps would allow 0.3 m plus 0.05 m of slack.
        int steps = near ? RagdollAnimator.ParkedRefreshSteps : RagdollAnimator.ParkedFarRefreshSteps;
        float most = 0f, least = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            // One frame at a time, so that the largest and smallest lag between placings are both
            // caught.
            Walk(h, 1, asleepThroughout: true);
            most = MathF.Max(most, HipsLag(h));
            least = MathF.Min(least, HipsLag(h));
        }
        // put back on the pose now and then, never more than its interval's walk behind it
        Assert.InRange(least, 0f, 0.06f);
        Assert.InRange(most, 0f, steps * 0.02f * Speed + 0.05f);
        // Staying within the near limit would also pass for a body placed too often, so each case
        // is held apart from the other: near must lag under half the far interval's walk, far must
        // lag more than the near limit.
        if (near) Assert.True(most < RagdollAnimator.ParkedFarRefreshSteps * 0.02f * Speed * 0.5f, $"{where}: lags {most:0.00} m");
        else Assert.True(most > RagdollAnimator.ParkedRefreshSteps * 0.02f * Speed + 0.05f, $"{where}: placed as often as near ({most:0.00} m)");
    }

    [Fact]
    public void AFarParkedWalker_IsOnThePoseTheStepTheCameraComesNear_AndQueriesFindIt()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        Camera(new Vector3(200f, 2f, 0f));
        Walk(h, 60);
        Walk(h, 40, asleepThroughout: true);
        Assert.True(h.Ragdoll.IsParked);

        var cam = SceneObject.FindObjectOfType<Camera>()!;
        cam.transform.position = h.Root.transform.position + new Vector3(3f, 2f, 0f);
        // Two frames, because a 1/60 s frame is shorter than a 0.02 s step and one alone may run
        // no step. They move the figure 0.05 m, inside the 0.06 m allowed below.
        Walk(h, 2, asleepThroughout: true);
        Assert.InRange(HipsLag(h), 0f, 0.06f);
        Assert.True(QueryFindsHips(h), "a query at the character finds its parked hips");
    }

    [Fact]
    public void AFarParkedWalker_ThatCanBeTouched_FollowsThePoseAtOnce_AtTheWalkingSpeed()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        Camera(new Vector3(200f, 2f, 0f));
        Walk(h, 100);
        Assert.True(h.Ragdoll.IsParked);

        h.SetLayer(PhysicsApi.CharacterLayer);
        // The velocity must be the walk's 1.5 m/s within a fifth, 1.2 to 1.8, so bodies that were
        // merely set down on the pose at rest would fail.
        Walk(h, 3);
        var hips = h.Ragdoll.RootBody!;
        Assert.False(h.Ragdoll.IsParked);
        Assert.False(h.Ragdoll.BodyParts.Any(b => b.IsSleeping()), "following bodies are awake");
        Assert.InRange(HipsLag(h), 0f, 0.06f);
        Assert.InRange(hips.velocity.Z, Speed * 0.8f, Speed * 1.2f);
    }
}
