using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Shapes whose rules keep them apart are never paired for the solver; when a rule changes while they already
/// overlap (or all but touch), they are paired from the next step, even if neither moves.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PairRuleSwitchTests : FrameTest
{
    public override void Dispose()
    {
        base.Dispose();
        PhysicsApi.IgnoreLayerCollision(0, 9, false);
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    public static TheoryData<string, Action<BoxCollider, BoxCollider>, Action<BoxCollider, BoxCollider>> Rules => new()
    {
        { "a trigger shelf made solid", (shelf, _) => shelf.isTrigger = true, (shelf, _) => shelf.isTrigger = false },
        { "a crate moved off the no-collision layer", (_, crate) => crate.gameObject.layer = PhysicsApi.NoCollisionLayer, (_, crate) => crate.gameObject.layer = 0 },
        { "a shelf moved off the no-collision layer", (shelf, _) => shelf.gameObject.layer = PhysicsApi.NoCollisionLayer, (shelf, _) => shelf.gameObject.layer = 0 },
        { "an ignored pair no longer ignored", (shelf, crate) => PhysicsApi.IgnoreCollision(shelf, crate), (shelf, crate) => PhysicsApi.IgnoreCollision(shelf, crate, false) },
        { "ignored layers colliding again", (_, crate) => { crate.gameObject.layer = 9; PhysicsApi.IgnoreLayerCollision(0, 9); }, (_, _) => PhysicsApi.IgnoreLayerCollision(0, 9, false) },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void ACrateHeldOverAShelfItCouldNotTouch_RestsOnItOnceTheRuleLetsThemMeet(string name,
        Action<BoxCollider, BoxCollider> apart, Action<BoxCollider, BoxCollider> together)
    {
        var shelf = Box("shelf", new Vector3(0, 1f, 0), new Vector3(4, 0.2f, 4));
        var crate = Box("crate", new Vector3(0, 1.61f, 0), Vector3.One);
        var rb = crate.gameObject.AddComponent<RigidBody>();
        rb.isKinematic = true;
        apart(shelf, crate);
        Wait(0.3f);
        together(shelf, crate);
        rb.isKinematic = false;
        Wait(1f);
        Assert.True(MathF.Abs(crate.transform.position.Y - 1.6f) < 0.05f, $"{name}: the crate is at {crate.transform.position.Y:0.000}");
    }
}
