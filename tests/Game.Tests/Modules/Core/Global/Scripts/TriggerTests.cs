/*
 * Tests which colliders a trigger zone accepts by layer mask and tag. Zone builds the trigger and
 * logs its events in order; Walker builds a body that the test places before, inside and behind
 * the zone, with frames run at each stop.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Core.Global.Scripts;

[Collection(GameCollection.Name)]
public sealed class TriggerTests : FrameTest
{
    /// <summary>
    /// The box spans x from -1 to 1, so the walker's stops at -5 and 5 are clear of it and 0 is its
    /// centre.
    /// </summary>
    private static (Trigger trigger, List<string> events) Zone(int mask, string tag)
    {
        var o = new SceneObject("zone") { layer = 8 };
        o.transform.position = new Vector3(0, 1, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        var trigger = o.AddComponent<Trigger>();
        trigger.LayerConstraint = mask;
        trigger.TagConstraint = tag;
        var events = new List<string>();
        trigger.OnEnter.AddListener(() => events.Add("enter"));
        trigger.OnExit.AddListener(() => events.Add("exit"));
        return (trigger, events);
    }

    /// <summary>
    /// Kinematic, so forces and gravity leave it where the test puts it.
    /// </summary>
    private static SceneObject Walker(int layer, string tag)
    {
        var o = new SceneObject("walker") { layer = layer, tag = tag };
        o.transform.position = new Vector3(-5, 1, 0);
        o.AddComponent<CapsuleCollider>();
        o.AddComponent<RigidBody>().isKinematic = true;
        return o;
    }

    /// <summary>
    /// The mask holds one bit per layer: 1 &lt;&lt; 3 admits layer 3 and not layer 0. Layer and tag
    /// must both match.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, "Player", 3, "Player", true)]
    [InlineData(1 << 3, "", 3, "Untagged", true)]     // no tag set: any tag
    [InlineData(1 << 3, "Player", 3, "NPC", false)]   // right layer, other tag
    [InlineData(1 << 3, "Player", 0, "Player", false)] // other layer
    [InlineData(0, "", 3, "Player", false)]          // the empty default mask counts nothing
    public void WalkingThrough_RaisesEnterAndExit_OnlyForValidColliders(int mask, string tag, int layer, string walkerTag, bool raises)
    {
        var (trigger, events) = Zone(mask, tag);
        var walker = Walker(layer, walkerTag);
        Tick(3);
        walker.transform.position = new Vector3(0, 1, 0);
        Tick(3);
        walker.transform.position = new Vector3(5, 1, 0);
        Tick(3);

        Assert.Equal(raises ? new[] { "enter", "exit" } : Array.Empty<string>(), events);
        // Manual calls skip both constraints, so rows that raised nothing before still get one
        // enter and one exit here.
        trigger.TriggerManually(true);
        trigger.TriggerManually(false);
        Assert.Equal(raises ? new[] { "enter", "exit", "enter", "exit" } : new[] { "enter", "exit" }, events);
    }
}
