/*
 * Sets up overlapping or touching boxes, lets the contact state settle, flips one property or
 * rule, and compares the full list of enter and exit events afterwards. The theories take the
 * change as a delegate paired with a label, and the label also steers the set-up or the expected
 * events. A Recorder beside one collider logs events in order, so a missing, repeated or extra
 * report fails the comparison. The last test does the same with dynamic crates on a ground slab,
 * where ending one contact must leave its neighbours alone.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsRules = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The contact bookkeeping keeps its sorting of colliders (moving or level geometry, trigger, kinematic, by layer)
/// from step to step: every switch that changes where a collider belongs must show in the very next reports.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContactIndexTests : FrameTest
{
    private sealed class Recorder : Component, ICollisionListener, ITriggerListener
    {
        public readonly List<string> Events = new();
        public void OnCollisionEnter(Collision c) => Events.Add("Enter " + c.collider.name);
        public void OnCollisionExit(Collision c) => Events.Add("Exit " + c.collider.name);
        public void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.name);
        public void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.name);
    }

    /// <summary>
    /// Leaves the size at the collider's default, a cube of side 1; without the kinematic flag the
    /// box has no body and counts as level geometry.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, int layer = 0, bool kinematic = false)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        if (kinematic) o.AddComponent<RigidBody>().isKinematic = true;
        return b;
    }

    /// <summary>
    /// Each change makes a silent box reportable. The labels are not free text: the test searches
    /// them for "a level box", "layer", "trigger" and "switched off" to choose the matching start
    /// state, so rewording one can change its set-up.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider>> Joinings => new()
    {
        // level geometry in a trigger is never reported; once its transform moves it, it is a moving thing
        { "a level box moved by its transform", b => b.transform.position += new Vector3(0.01f, 0f, 0f) },
        { "a level box given a kinematic body", b => b.gameObject.AddComponent<RigidBody>().isKinematic = true },
        { "a box put on a layer that collides", b => b.gameObject.layer = 0 },
        { "a layer let collide again", _ => PhysicsRules.IgnoreLayerCollision(PhysicsRules.NoCollisionLayer, 8, false) },
        { "a box that was a trigger made solid", b => b.isTrigger = false },
        { "a box that was switched off switched on", b => b.enabled = true },
    };

    [Theory]
    [MemberData(nameof(Joinings))]
    public void ABoxInAStillTrigger_IsReportedTheStepAfterItCouldBe(string how, Action<BoxCollider> join)
    {
        var zone = Box("zone", Vector3.Zero, layer: 8);
        zone.size = new Vector3(4f, 4f, 4f);
        zone.isTrigger = true;
        var events = zone.gameObject.AddComponent<Recorder>();
        bool onLevel = how.StartsWith("a level box");
        // Both labels with "layer" start on the no-collision layer; the level boxes start without
        // a body, the rest with a kinematic one.
        var box = Box("box", new Vector3(0.5f, 0f, 0f), layer: how.Contains("layer") ? PhysicsRules.NoCollisionLayer : 0, kinematic: !onLevel);
        if (how.Contains("trigger")) box.isTrigger = true;
        if (how.Contains("switched off")) box.enabled = false;
        Wait(0.2f);
        // The box already overlaps the zone here, so silence shows that its start state is what
        // holds the report back.
        Assert.Empty(events.Events);

        join(box);
        Tick(2);
        Assert.Equal(["TriggerEnter box"], events.Events);
    }

    /// <summary>
    /// Each change ends an existing contact between two kinematic boxes on layer 0, hence the mask
    /// 1 (bit 0) in the excluding case. The label starting with "one made a trigger" is read by the
    /// test.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider, BoxCollider>> Partings => new()
    {
        { "one made a trigger (a trigger overlapping the other)", (a, _) => a.isTrigger = true },
        { "one put on the no-collision layer", (a, _) => a.gameObject.layer = PhysicsRules.NoCollisionLayer },
        { "their layers kept apart", (_, _) => PhysicsRules.IgnoreLayerCollision(0, 0) },
        { "the pair ignored", (a, b) => PhysicsRules.IgnoreCollision(a, b) },
        { "one excluding the other's layer", (a, _) => a.excludeLayers = 1 },
        { "one switched off", (a, _) => a.enabled = false },
        { "one's body taken away", (a, _) => EngineObject.Destroy(a.GetComponent<RigidBody>()!) },
    };

    /// <summary>Two kinematic boxes touching are told so by overlap; each switch that parts them ends it the next step.</summary>
    [Theory]
    [MemberData(nameof(Partings))]
    public void TwoTouchingKinematicBoxes_ExitTheStepAfterTheyArePartedBy(string how, Action<BoxCollider, BoxCollider> part)
    {
        var a = Box("a", Vector3.Zero, kinematic: true);
        // Two cubes of side 1 with centres 0.9 apart overlap by 0.1.
        var b = Box("b", new Vector3(0.9f, 0f, 0f), kinematic: true);
        var events = b.gameObject.AddComponent<Recorder>();
        Wait(0.2f);
        Assert.Equal(["Enter a"], events.Events);

        part(a, b);
        Tick(2);
        // A box turned into a trigger still overlaps the other, so its exit is followed by a
        // trigger enter; the other changes end in silence.
        string[] expected = how.StartsWith("one made a trigger") ? ["Enter a", "Exit a", "TriggerEnter a"] : ["Enter a", "Exit a"];
        Assert.True(events.Events.SequenceEqual(expected), $"{how}: {string.Join(", ", events.Events)}");
    }

    [Fact]
    public void APairSetApart_EndsThatContactAndNoOther()
    {
        var ground = Box("ground", new Vector3(0f, -0.5f, 0f));
        ground.size = new Vector3(40f, 1f, 40f);
        var events = ground.gameObject.AddComponent<Recorder>();
        var crates = new List<BoxCollider>();
        // The crates stand 2 apart, leaving a gap of 1 between them, and start 0.1 above the
        // ground, so each makes its own contact with it.
        for (int i = 0; i < 3; i++)
        {
            var crate = Box("crate " + i, new Vector3(i * 2f, 0.6f, 0f));
            crate.gameObject.AddComponent<RigidBody>().mass = 15f;
            crates.Add(crate);
        }
        Wait(1f);
        Assert.Equal(["Enter crate 0", "Enter crate 1", "Enter crate 2"], events.Events);

        PhysicsRules.IgnoreCollision(crates[1], ground);
        Wait(0.5f);
        // Further entries for crates 0 and 2 would mean that their contacts were dropped and made
        // anew.
        Assert.Equal(["Enter crate 0", "Enter crate 1", "Enter crate 2", "Exit crate 1"], events.Events);
        Assert.True(crates[1].transform.position.Y < 0f, "the crate set apart falls through");
        // The neighbours still rest with their centres half a crate above the ground's top at 0.
        Assert.Equal(0.5f, crates[0].transform.position.Y, 0.03f);
        Assert.Equal(0.5f, crates[2].transform.position.Y, 0.03f);
    }
}
