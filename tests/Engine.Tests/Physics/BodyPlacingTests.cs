using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsRules = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// A sleeping kinematic body placed somewhere else, left asleep or woken: queries find it there at once, and it
/// sleeps on or wakes for the next step as it was placed.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class BodyPlacingTests : FrameTest
{
    [Theory]
    [InlineData("where it is", 0f, true)]
    [InlineData("a few centimetres aside, inside the box the tree keeps for it", 0.05f, true)]
    [InlineData("a step aside", 0.6f, true)]
    [InlineData("across the street", 6f, true)]
    [InlineData("a few centimetres aside, woken", 0.05f, false)]
    [InlineData("across the street, woken", 6f, false)]
    public void ASleepingBodyPlacedAside_IsFoundWhereItWasPut(string where, float aside, bool asleep)
    {
        // a street of other boxes, so the tree has branches to search
        for (int i = 0; i < 24; i++)
        {
            var other = new SceneObject("box " + i);
            other.transform.position = new Vector3(i % 6 * 3f - 6f, 0f, i / 6 * 3f + 12f);
            other.AddComponent<BoxCollider>();
        }
        var o = new SceneObject("block");
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.isKinematic = true;
        // carried along at walking pace first, so the tree keeps a box with room round it, then left to sleep
        for (int i = 0; i < 60; i++)
        {
            o.transform.position = new Vector3(i * Frame * 1.4f, 0f, 0f);
            Tick();
        }
        TickUntil(() => rb.IsSleeping(), 600, "the block to fall asleep");
        var at = o.transform.position;

        var to = at + new Vector3(0f, 0f, aside);
        if (asleep) rb._body!.PlaceAsleep(to, Quaternion.Identity);
        else rb._body!.PlaceAtRest(to, Quaternion.Identity);

        bool Hits(float z) => PhysicsRules.Raycast(new Vector3(at.X, 5f, z), -Vector3.UnitY, out var hit, 10f) && hit.collider!.gameObject == o;
        Assert.True(Hits(aside + 0.48f), $"{where}: found at its new near edge");
        Assert.True(Hits(aside - 0.48f), $"{where}: found at its new far edge");
        if (aside > 0f) Assert.False(Hits(aside - 0.52f), $"{where}: not found short of it");
        Tick(2);
        Assert.True(rb.IsSleeping() == asleep, $"{where}: {(asleep ? "asleep" : "awake")} after the steps");
        Assert.True(Hits(aside + 0.48f), $"{where}: found there after the steps");
    }
}
