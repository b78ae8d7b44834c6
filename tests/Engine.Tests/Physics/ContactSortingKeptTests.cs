/*
 * Plays the same scripted street twice, once with Contacts.KeepSorting off and once with it on,
 * and requires identical event logs. Run builds the scene from a fixed random seed, moves the
 * walkers by formula and flips colliders, bodies and layer rules at set frames, while Recorders on
 * the objects write to one shared list. The run without kept sorting serves as the reference.
 * KeepSorting is static, so the test resets the frame loop between runs and turns the flag back on
 * at the end.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsRules = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The contact bookkeeping keeps its sorting of the colliders from step to step: through a street where things are
/// switched, moved for the first time, made triggers, given and relieved of bodies and moved between layers as they
/// go, the reports are those of sorting everything again in every step, event for event.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContactSortingKeptTests : FrameTest
{
    private const int PerceptionLayer = 8;

    private sealed class Recorder : Component, ITriggerListener, ICollisionListener
    {
        public List<string> Log = null!;
        /// <summary>
        /// The frame number is part of the entry, so a report that comes one frame late makes the
        /// logs differ.
        /// </summary>
        private void Add(string what, Collider other) => Log.Add($"{Time.frameCount} {gameObject.name} {what} {other.name}");
        public void OnTriggerEnter(Collider other) => Add("trigger enter", other);
        public void OnTriggerExit(Collider other) => Add("trigger exit", other);
        public void OnCollisionEnter(Collision c) => Add("collision enter", c.collider);
        public void OnCollisionExit(Collision c) => Add("collision exit", c.collider);
    }

    /// <summary>
    /// Returns the event log of one whole run. Apart from the flag, nothing in here may depend on
    /// which run it is, or the two logs could differ for reasons other than the sorting.
    /// </summary>
    private List<string> Run(bool keepSorting)
    {
        Contacts.KeepSorting = keepSorting;
        var log = new List<string>();
        // The fixed seed gives both runs the same draws. Adding or reordering calls to R changes
        // the layout of all that is built after them, and with it the events the test expects to
        // find.
        var rng = new System.Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        SceneObject Thing(string name, int layer, Vector3 at)
        {
            var o = new SceneObject(name) { layer = layer };
            o.transform.position = at;
            o.AddComponent<Recorder>().Log = log;
            return o;
        }

        Thing("ground", 0, new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var crates = new List<BoxCollider>();
        for (int i = 0; i < 10; i++)
            crates.Add(Thing($"crate{i}", 0, new Vector3(R(-8f, 8f), 0.5f, R(-8f, 8f))).AddComponent<BoxCollider>());
        var walkers = new List<(Transform t, Vector3 centre, float radius, float speed)>();
        for (int i = 0; i < 8; i++)
        {
            var w = Thing($"walker{i}", PhysicsRules.CharacterLayer, Vector3.Zero);
            // The centre is at 0.9, half of 1.8, so the capsule stands on its transform's origin.
            w.AddComponent<CapsuleCollider>().SetDimensions(0.35f, 1.8f, new Vector3(0f, 0.9f, 0f));
            w.AddComponent<RigidBody>().isKinematic = true;
            // Four of the eight walkers carry a trigger sphere on a child object, which needs a
            // Recorder of its own for its events to be logged under the name "perception".
            if (i < 4)
            {
                var eye = w.CreateChild("perception");
                eye.layer = PerceptionLayer;
                eye.AddComponent<Recorder>().Log = log;
                var sphere = eye.AddComponent<SphereCollider>();
                sphere.radius = 3f;
                sphere.isTrigger = true;
            }
            // The centre height of 0.02 keeps the walkers just clear of the ground's top at 0.
            // Odd-numbered walkers get a negative speed and circle the other way, so paths cross.
            walkers.Add((w.transform, new Vector3(R(-4f, 4f), 0.02f, R(-4f, 4f)), R(2f, 6f), R(0.4f, 1.2f) * (i % 2 == 0 ? 1f : -1f)));
        }
        var zone = Thing("zone", PerceptionLayer, new Vector3(0f, 1f, 0f)).AddComponent<BoxCollider>();
        zone.size = new Vector3(4f, 2f, 4f);
        zone.isTrigger = true;
        var balls = new List<RigidBody>();
        for (int i = 0; i < 3; i++)
        {
            var ball = Thing($"ball{i}", 0, new Vector3(R(-4f, 4f), R(2f, 5f), R(-4f, 4f)));
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            balls.Add(ball.AddComponent<RigidBody>());
        }

        // Positions are set before the switches and both before Tick, so a frame's step sees all
        // of that frame's changes.
        for (int frame = 0; frame < 240; frame++)
        {
            float time = frame * Frame;
            foreach (var (t, centre, radius, speed) in walkers)
            {
                // The angle comes from the frame number rather than from a running sum, so both
                // runs place the walkers identically.
                float a = speed * time;
                t.position = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
            }
            // Most changes are undone later, so colliders have to leave their sorted place and
            // come back: crate 1 is a trigger from frame 50 to 190, crate 2 is off the colliding
            // layers from 70 to 110, crate 4 has a body from 130 to 200.
            switch (frame)
            {
                case 30: crates[0].transform.position += new Vector3(0f, 0f, 0.5f); break;      // level geometry moved for the first time
                case 50: crates[1].isTrigger = true; break;
                case 70: crates[2].gameObject.layer = PhysicsRules.NoCollisionLayer; break;
                case 90: crates[3].enabled = false; break;
                case 110: crates[3].enabled = true; crates[2].gameObject.layer = 0; break;
                case 130: crates[4].gameObject.AddComponent<RigidBody>().isKinematic = true; break;
                case 150: balls[0].isKinematic = true; break;
                // Parts the perception spheres and the still zone from the walkers for 20 frames,
                // as they share a layer.
                case 170: PhysicsRules.IgnoreLayerCollision(PerceptionLayer, PhysicsRules.CharacterLayer); break;
                case 190: PhysicsRules.IgnoreLayerCollision(PerceptionLayer, PhysicsRules.CharacterLayer, false); crates[1].isTrigger = false; break;
                case 200: EngineObject.Destroy(crates[4].GetComponent<RigidBody>()!); balls[0].isKinematic = false; break;
                case 210: crates[5].excludeLayers = 1 << PhysicsRules.CharacterLayer; break;
            }
            // From frame 31 on crate 0 swings along x between -6 and 6 and so passes through the
            // zone, which reaches from -2 to 2.
            if (frame > 30) crates[0].transform.position = new Vector3(MathF.Sin(time) * 6f, 0.5f, 0f);
            Tick();
        }
        return log;
    }

    [Fact]
    public void AStreetWhereThingsAreSwitchedAsTheyGo_ReportsAsIfSortedEveryStep()
    {
        // The flag is static and outlives the test, so it is put back even when an assertion
        // fails.
        try
        {
            var everyStep = Run(keepSorting: false);
            FrameLoop.ResetAll();
            var kept = Run(keepSorting: true);
            // These checks on the reference run guard against a street in which too little
            // happens, where two nearly empty logs would agree without proving much.
            Assert.True(everyStep.Count(e => e.Contains("perception trigger enter")) > 10, "the perception spheres see walkers come and go");
            Assert.Contains(everyStep, e => e.Contains("zone trigger enter crate0"));
            Assert.Contains(everyStep, e => e.Contains("walker") && e.Contains("collision enter crate"));
            Assert.Equal(everyStep, kept);
        }
        finally { Contacts.KeepSorting = true; }
    }
}
