using System.Numerics;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Triggers and moving capsules test the few colliders on their layers instead of searching the whole tree: the
/// reports a crowd gets that way are the ones the tree search gives, event for event.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContactLayerListTests : FrameTest
{
    private const int PerceptionLayer = 8;

    private sealed class Recorder : Component, ITriggerListener, ICollisionListener
    {
        public List<string> Log = null!;
        private void Add(string what, Collider other) => Log.Add($"{Time.frameCount} {gameObject.name} {what} {other.name}");
        public void OnTriggerEnter(Collider other) => Add("trigger enter", other);
        public void OnTriggerExit(Collider other) => Add("trigger exit", other);
        public void OnCollisionEnter(Collision c) => Add("collision enter", c.collider);
        public void OnCollisionExit(Collision c) => Add("collision exit", c.collider);
    }

    /// <summary>
    /// A small seeded street: level boxes, twelve walkers (kinematic capsules on the character layer) going round
    /// circles through each other, six of them with a perception sphere that looks out for characters only, two
    /// still zones, a sweeping box trigger that sees everything, and balls dropped on the ground.
    /// </summary>
    private List<string> Run(bool layerLists)
    {
        Contacts.UseLayerLists = layerLists;
        var log = new List<string>();
        var rng = new System.Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        SceneObject Thing(string name, int layer, Vector3 at)
        {
            var o = new SceneObject(name) { layer = layer };
            o.transform.position = at;
            o.AddComponent<Recorder>().Log = log;
            return o;
        }

        Thing("ground", 0, new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);
        for (int i = 0; i < 20; i++)
            Thing($"crate{i}", 0, new Vector3(R(-12f, 12f), 0.5f, R(-12f, 12f))).AddComponent<BoxCollider>().size = new Vector3(R(0.5f, 2f), 1f, R(0.5f, 2f));

        var walkers = new List<(Transform t, Vector3 centre, float radius, float speed, float phase)>();
        var capsules = new List<CapsuleCollider>();
        for (int i = 0; i < 12; i++)
        {
            var w = Thing($"walker{i}", PhysicsApi.CharacterLayer, Vector3.Zero);
            var pill = w.AddComponent<CapsuleCollider>();
            pill.SetDimensions(0.35f, 1.8f, new Vector3(0f, 0.9f, 0f));
            w.AddComponent<RigidBody>().isKinematic = true;
            capsules.Add(pill);
            if (i < 6)
            {
                var eye = w.CreateChild("perception");
                eye.layer = PerceptionLayer;
                eye.AddComponent<Recorder>().Log = log;
                var sphere = eye.AddComponent<SphereCollider>();
                sphere.radius = R(2f, 5f);
                sphere.isTrigger = true;
                sphere.excludeLayers = PhysicsApi.AllLayers & ~(1 << PhysicsApi.CharacterLayer);
            }
            walkers.Add((w.transform, new Vector3(R(-6f, 6f), 0.02f, R(-6f, 6f)), R(2f, 8f), R(0.3f, 1.2f) * (i % 2 == 0 ? 1f : -1f), R(0f, 6.3f)));
        }
        PhysicsApi.IgnoreCollision(capsules[0], capsules[1]);
        for (int i = 0; i < 2; i++)
        {
            var zone = Thing($"zone{i}", PerceptionLayer, new Vector3(i * 8f - 4f, 1f, 0f)).AddComponent<BoxCollider>();
            zone.size = new Vector3(3f, 2f, 6f);
            zone.isTrigger = true;
        }
        var sweep = Thing("sweep", 0, Vector3.Zero);
        var sweepBox = sweep.AddComponent<BoxCollider>();
        sweepBox.size = new Vector3(2f, 3f, 2f);
        sweepBox.isTrigger = true;
        sweep.AddComponent<RigidBody>().isKinematic = true;
        for (int i = 0; i < 3; i++)
        {
            var ball = Thing($"ball{i}", 0, new Vector3(R(-5f, 5f), R(3f, 8f), R(-5f, 5f)));
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            ball.AddComponent<RigidBody>();
        }

        for (int frame = 0; frame < 300; frame++)
        {
            float time = frame * Frame;
            foreach (var (t, centre, radius, speed, phase) in walkers)
            {
                float a = phase + speed * time;
                t.position = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
            }
            sweep.transform.position = new Vector3(MathF.Sin(time * 0.7f) * 10f, 1.5f, MathF.Cos(time * 0.4f) * 6f);
            Tick();
        }
        return log;
    }

    [Fact]
    public void ACrowdsTriggerAndContactReports_AreTheTreeSearchsEventForEvent()
    {
        try
        {
            var fromTree = Run(layerLists: false);
            FrameLoop.ResetAll();
            var fromLists = Run(layerLists: true);
            Assert.True(fromTree.Count(e => e.Contains("perception trigger enter")) > 20, "the perception spheres see walkers come and go");
            Assert.Contains(fromTree, e => e.Contains("sweep trigger enter crate"));
            Assert.Contains(fromTree, e => e.Contains("zone0 trigger enter walker"));
            Assert.Equal(fromTree, fromLists);
        }
        finally { Contacts.UseLayerLists = true; }
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float> Segments => new()
    {
        // crossing at a right angle, one above the other
        { new(-1, 0, 0), new(1, 0, 0), new(0, 2, -1), new(0, 2, 1), 4f },
        // parallel and side by side, overlapping along their length
        { new(0, 0, 0), new(4, 0, 0), new(1, 0, 3), new(3, 0, 3), 9f },
        // in one line, a gap of 2 between the ends
        { new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(5, 0, 0), 4f },
        // a point against a segment, nearest to its end
        { new(5, 1, 0), new(5, 1, 0), new(0, 0, 0), new(3, 0, 0), 5f },
        // two points
        { new(1, 2, 3), new(1, 2, 3), new(1, 2, 5), new(1, 2, 5), 4f },
        // skew, nearest points inside both
        { new(0, 0, 0), new(2, 2, 0), new(0, 2, 1), new(2, 0, 1), 1f },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void TheDistanceBetweenTwoSegments_IsFoundForEveryLayout(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, float squared)
    {
        Assert.Equal(squared, PhysicsApi.SegmentDistanceSquared(p1, q1, p2, q2), 4);
        Assert.Equal(squared, PhysicsApi.SegmentDistanceSquared(q2, p2, q1, p1), 4);
    }
}
