/*
 * Drops or places box colliders on chosen layers and checks how a collider's excludeLayers mask
 * filters contacts and trigger reports. One test lets a dynamic crate fall on a ground slab and
 * judges the outcome by its height; the other puts two kinematic boxes in a trigger zone and reads
 * the names its Recorder gathered. The mask has one bit per layer, and it is set before frames are
 * run with Wait.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>A collider's own left-out layers take it out of contacts and trigger reports with them, from either side.</summary>
[Collection(EngineCollection.Name)]
public sealed class ColliderExcludeLayersTests : FrameTest
{
    private sealed class Recorder : Component, ITriggerListener
    {
        public readonly List<string> Entered = new();
        public void OnTriggerEnter(Collider other) => Entered.Add(other.name);
    }

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)] // the ground leaves the crate's layer out
    [InlineData(false, true, false)] // the crate leaves the ground's layer out
    public void ACrateRestsOnTheGround_UnlessEitherLeavesTheOthersLayerOut(bool groundExcludes, bool crateExcludes, bool rests)
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The crate's underside starts at 0.5 above the ground's top at 0, so it has to fall
        // before it can rest.
        var crate = Box("crate", new Vector3(0, 1f, 0), Vector3.One, layer: PhysicsApi.CharacterLayer);
        crate.gameObject.AddComponent<RigidBody>();
        if (groundExcludes) ground.excludeLayers = 1 << PhysicsApi.CharacterLayer;
        if (crateExcludes) crate.excludeLayers = 1 << 0;
        Wait(1f);
        // A resting crate has its centre at 0.5; one that fell through is far below 0.4.
        Assert.Equal(rests, crate.transform.position.Y > 0.4f);
    }

    [Fact]
    public void ATriggerThatLeavesTheLevelOut_ReportsOnlyWhatIsOnItsKeptLayers()
    {
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), layer: 8);
        zone.isTrigger = true;
        // A mask with the character layer's bit cleared, so that layer alone is kept.
        zone.excludeLayers = PhysicsApi.AllLayers & ~(1 << PhysicsApi.CharacterLayer);
        var events = zone.gameObject.AddComponent<Recorder>();
        // Both boxes lie inside the zone, which spans x from -3 to 3, so the layer alone decides
        // which is reported.
        foreach (var (name, layer, x) in new[] { ("crate", 0, -2f), ("character", PhysicsApi.CharacterLayer, 2f) })
        {
            var b = Box(name, new Vector3(x, 1, 0), Vector3.One, layer);
            b.gameObject.AddComponent<RigidBody>().isKinematic = true;
        }
        Wait(0.2f);
        Assert.Equal(["character"], events.Entered);
    }
}
