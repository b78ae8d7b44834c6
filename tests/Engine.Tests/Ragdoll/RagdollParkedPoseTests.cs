using System.Numerics;
using Engine.Core;
using Engine.Ragdoll;
using Engine.Rendering;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>
/// A parked ragdoll reads its pose only when it places its bodies or wakes: whenever it is knocked over or
/// teleported between two placings, its bodies start from the pose the character shows, moving as it moves.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RagdollParkedPoseTests : FrameTest
{
    private const float Speed = 1.5f;

    /// <summary>Walks forward along its facing, turning at <paramref name="turnDegrees"/> per second.</summary>
    private void Walk(TestHumanoid h, int frames, float turnDegrees)
    {
        var t = h.Root.transform;
        for (int i = 0; i < frames; i++)
        {
            t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f / 60f) * t.rotation;
            t.position += t.forward * (Speed / 60f);
            Tick(1);
        }
    }

    private static void Camera(Vector3 at)
    {
        var o = new SceneObject("Camera");
        o.transform.position = at;
        o.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(0, 0f, 5f)]
    [InlineData(3, 0f, 5f)]
    [InlineData(6, 0f, 5f)]
    [InlineData(9, 0f, 5f)]
    [InlineData(4, 90f, 5f)]
    [InlineData(7, -90f, 5f)]
    [InlineData(20, 90f, 300f)]
    [InlineData(45, -90f, 300f)]
    public void AParkedWalkerKnockedOverBetweenPlacings_FallsFromThePoseItShows_MovingAsItMoves(int framesAfter, float turn, float cameraDistance)
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        Camera(new Vector3(cameraDistance, 2f, 0f));
        Walk(h, 60, turn);
        Assert.True(h.Ragdoll.IsParked);
        Walk(h, framesAfter, turn);
        Assert.True(h.Ragdoll.IsParked);

        var shownHips = h.Bones["Hips"].position;
        var hand = h.Bones["LeftHand"].position;
        var forward = h.Root.transform.forward;
        h.SetLayer(PhysicsApi.CharacterLayer);
        h.Ragdoll.Handler.MusclePower = 0f;
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
        Tick(2);

        var hips = h.Ragdoll.RootBody!;
        Assert.False(h.Ragdoll.IsParked);
        Assert.InRange(Vector3.Dot(hips.velocity, forward), Speed * 0.8f, Speed * 1.2f);
        Assert.InRange(hips.angularVelocity.Y * 180f / MathF.PI, turn - 15f, turn + 15f);
        // both start where the character was shown: two frames of the walk away at most
        Assert.InRange(Vector3.Distance(hips.position with { Y = 0f }, shownHips with { Y = 0f }), 0f, 0.12f);
        var forearm = h.Ragdoll.BodyParts[5]; // its body starts at the elbow, 0.26 m from the hand
        float reach = Vector3.Distance(forearm.position with { Y = 0f }, hand with { Y = 0f });
        Assert.InRange(reach, 0f, 0.3f + 0.12f);
    }

    [Fact]
    public void AParkedWalkerTeleportedBetweenPlacings_LandsInThePoseItShows()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        Walk(h, 60, 45f);
        Walk(h, 5, 45f);
        Assert.True(h.Ragdoll.IsParked);

        var root = h.Root.transform;
        var to = new Vector3(10f, 0f, -4f);
        var hipsFromRoot = Vector3.Transform(h.Bones["Hips"].position - root.position, Quaternion.Inverse(root.rotation));
        h.Ragdoll.Handler.Teleport(to, Quaternion.Identity);
        var hips = h.Ragdoll.RootBody!;
        Assert.InRange(Vector3.Distance(hips.position, to + hipsFromRoot), 0f, 0.03f);
    }
}
