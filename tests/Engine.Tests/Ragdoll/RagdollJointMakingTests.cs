using System.Numerics;
using Engine.Core;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

/// <summary>
/// A ragdoll's joints go with its bodies whenever the character is switched off; they are made again only when
/// the bodies next simulate, so a walker switched on and off makes none, and one that falls afterwards, or was
/// falling when it went, still falls in one piece at the speed it was given.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RagdollJointMakingTests : FrameTest
{
    private static int Errors() => Log.Recent().Count(l => l.Contains("[Error]", StringComparison.Ordinal));

    private static void AssertInOnePiece(TestHumanoid h)
    {
        var bones = h.Ragdoll.Bones;
        var rb = h.Ragdoll.BodyParts;
        for (int i = 0; i < bones.Count; i++)
        {
            int p = bones[i].Parent;
            if (p < 0) continue;
            float rest = Vector3.Distance(bones[i].Bone!.position, bones[p].Bone!.position);
            Assert.True(Vector3.Distance(rb[i].position, rb[p].position) < rest + 0.3f, $"{bones[i].Bone!.name} came off");
        }
    }

    private static void Fall(TestHumanoid h, Vector3 velocity)
    {
        h.SetLayer(PhysicsApi.CharacterLayer);
        h.Ragdoll.Handler.MusclePower = 0f;
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
        h.Ragdoll.Handler.SetVelocity(velocity);
    }

    [Fact]
    public void AWalkerSwitchedOffAndOn_MakesNoJoints_UntilItFalls_ThenFallsInOnePieceAtItsSpeed()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        int errors = Errors();
        for (int k = 0; k < 3; k++)
        {
            Tick(10);
            h.Root.SetActive(false);
            Tick(2);
            h.Root.SetActive(true);
        }
        Tick(10);
        Assert.Equal(0, h.Ragdoll.JointCount);

        Fall(h, new Vector3(0f, 1f, -3f));
        Tick(1);
        Assert.True(h.Ragdoll.JointCount > 0);
        Assert.InRange(h.Ragdoll.RootBody!.velocity.Z, -3.3f, -2.7f);
        Tick(90);
        AssertInOnePiece(h);
        Assert.Equal(errors, Errors());
    }

    [Fact]
    public void AFallingCharacterSwitchedOffAndOn_GoesOnFallingInOnePiece()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid(new Vector3(0f, 0.5f, 0f));
        int errors = Errors();
        Tick(5);
        Fall(h, new Vector3(0f, 2f, 2f));
        Tick(10);
        h.Root.SetActive(false);
        Tick(2);
        h.Root.SetActive(true);
        h.Ragdoll.Handler.SetVelocity(new Vector3(3f, 1f, 0f));
        Tick(1);
        Assert.InRange(h.Ragdoll.RootBody!.velocity.X, 2.7f, 3.3f);
        Tick(90);
        Assert.False(h.Ragdoll.RootBody!.isKinematic);
        AssertInOnePiece(h);
        Assert.Equal(errors, Errors());
    }
}
