/*
 * Holds a crate over or inside a shelf while some rule keeps the two apart, then lifts the rule
 * and checks that the solver starts to act on the pair. The first test takes the rule and its
 * undoing as two delegates and sees whether a released crate lands on the shelf. The second
 * changes a layer and nothing else, using a weightless crate that has no other reason to move.
 * Both wait before lifting the rule, so the pair has already been passed over by then.
 */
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
    /// <summary>Counts the contacts it is told of.</summary>
    private sealed class Contacts : Component, ICollisionListener
    {
        public readonly List<string> Entered = new();
        public void OnCollisionEnter(Collision c) => Entered.Add(c.collider.name);
        /// <summary>
        /// Required by the interface; endings do not matter to these tests.
        /// </summary>
        public void OnCollisionExit(Collision c) { }
    }

    /// <summary>
    /// Layer rules are static. One case parts layers 0 and 9, and a failure before its second
    /// delegate runs would leave them parted for later tests.
    /// </summary>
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

    /// <summary>
    /// The first delegate sets the rule that keeps shelf and crate apart, the second undoes just
    /// that. The layers case also moves the crate to layer 9, where it stays.
    /// </summary>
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
        // The shelf's top is at 1.1 and the crate's underside at 1.61 - 0.5 = 1.11, a gap of 0.01:
        // near enough to be paired, yet not touching.
        var crate = Box("crate", new Vector3(0, 1.61f, 0), Vector3.One);
        var rb = crate.gameObject.AddComponent<RigidBody>();
        // Kinematic, the crate stays in place while the rule holds; otherwise it would fall
        // through the shelf during the wait.
        rb.isKinematic = true;
        apart(shelf, crate);
        Wait(0.3f);
        // The rule is lifted before the crate is released, so the pair must be found in time to
        // stop the fall.
        together(shelf, crate);
        rb.isKinematic = false;
        Wait(1f);
        // Resting means 1.1 + 0.5 = 1.6; a crate that missed the shelf would be well below that
        // after a second.
        Assert.True(MathF.Abs(crate.transform.position.Y - 1.6f) < 0.05f, $"{name}: the crate is at {crate.transform.position.Y:0.000}");
    }

    public static TheoryData<string, bool> LayerSwitches => new()
    {
        { "the crate's layer", true },
        { "the shelf's layer", false },
    };

    [Theory]
    [MemberData(nameof(LayerSwitches))]
    public void AFloatingCrateSunkIntoAShelfOnTheNoCollisionLayer_IsPushedOutOnceALayerChangeLetsThemMeet(string name, bool crateSwitches)
    {
        // Nothing else changes with the layer: the crate neither moves nor changes its motion, so only the rule
        // switch can make the pair the tree once refused.
        var shelf = Box("shelf", new Vector3(0, 1f, 0), new Vector3(4, 0.2f, 4), crateSwitches ? 0 : PhysicsApi.NoCollisionLayer);
        // The underside is at 1.05, so the crate starts 0.05 deep in the shelf.
        var crate = Box("crate", new Vector3(0, 1.55f, 0), Vector3.One, crateSwitches ? PhysicsApi.NoCollisionLayer : 0);
        var rb = crate.gameObject.AddComponent<RigidBody>();
        // Without gravity a dynamic crate stays at 1.55 until the solver pushes it.
        rb.useGravity = false;
        var heard = crate.gameObject.AddComponent<Contacts>();
        Wait(0.3f);
        Assert.Empty(heard.Entered);
        // Shows that the refused pair was not solved: any push would have raised the crate.
        Assert.True(MathF.Abs(crate.transform.position.Y - 1.55f) < 0.001f, $"{name}: the crate moved apart at {crate.transform.position.Y:0.000}");

        (crateSwitches ? crate : shelf).gameObject.layer = 0;
        Wait(1f);
        // A single entry also shows that the contact does not break and start again while the
        // crate is pushed out.
        Assert.Equal(["shelf"], heard.Entered);
        // Fully out would be 1.6; 1.58 asks for at least 0.03 of the 0.05 overlap to be resolved,
        // leaving room for what the solver tolerates.
        Assert.True(crate.transform.position.Y > 1.58f, $"{name}: the crate stays sunk into the shelf at {crate.transform.position.Y:0.000}");
    }
}
