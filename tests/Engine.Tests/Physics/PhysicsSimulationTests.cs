/*
 * Runs small scenes of box colliders and rigid bodies through the frame loop and checks where the
 * bodies end up, which callbacks they cause and how layers, triggers and body settings steer that.
 * Tests build a scene with Box and Crate, hang a Recorder on the objects whose reports matter,
 * advance time with Wait, Tick or FrameLoop.Tick, then compare positions, velocities or recorded
 * strings. A Recorder holds only what it was told, so it has to be in place before the step that
 * causes the event. Gravity and the layer matrix are global, so changing them affects the whole
 * scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Bodies falling, resting, pushed and sleeping, and the contact and trigger reports they cause.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsSimulationTests : FrameTest
{
    /// <summary>Writes every contact and trigger callback it gets as "Enter other", "Exit other", ...</summary>
    private sealed class Recorder : Component, ICollisionListener, ITriggerListener
    {
        /// <summary>
        /// Kept in order of arrival and compared as a whole list, so a missing, repeated or
        /// misplaced callback fails a test.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Taken from the first contact point of the latest collision enter; it stays zero until
        /// one arrives, and triggers leave it alone.
        /// </summary>
        public Vector3 LastNormal;
        public void OnCollisionEnter(Collision c) { Events.Add("Enter " + c.collider.name); LastNormal = c.GetContact(0).normal; }
        public void OnCollisionExit(Collision c) => Events.Add("Exit " + c.collider.name);
        public void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.name);
        public void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.name);
    }

    /// <summary>
    /// Without a RigidBody the box is static geometry. The position is its centre and the size its
    /// full edge lengths: a ground at y -0.5 with height 1 has its top at y 0.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// Adds a body to a one metre cube, so a crate resting on ground whose top is at y 0 has its
    /// centre at y 0.5. That is the height many assertions expect.
    /// </summary>
    private static (BoxCollider box, RigidBody rb) Crate(string name, Vector3 at, float mass = 15f, int layer = 0)
    {
        var b = Box(name, at, Vector3.One, layer);
        var rb = b.gameObject.AddComponent<RigidBody>();
        rb.mass = mass;
        return (b, rb);
    }

    /// <summary>
    /// The crate's bottom starts 3 m above the ground, and the wait covers both the fall and coming
    /// to rest. Each side has its own Recorder because each should hear of the other exactly once.
    /// </summary>
    [Fact]
    public void DroppedCrate_LandsOnTheGroundOnceAndRests()
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var groundEvents = ground.gameObject.AddComponent<Recorder>();
        var (crate, rb) = Crate("crate", new Vector3(0, 3.5f, 0));
        var events = crate.gameObject.AddComponent<Recorder>();
        Wait(3f);
        Assert.Equal(0.5f, crate.transform.position.Y, 0.03f);
        Assert.Equal(["Enter ground"], events.Events);
        Assert.Equal(["Enter crate"], groundEvents.Events);
        // The normal points towards the object that receives the report: up for the crate, down
        // for the ground. Swapping the two sides would flip both signs.
        Assert.True(Vector3.Distance(Vector3.UnitY, events.LastNormal) < 0.05f, $"crate side normal {events.LastNormal}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, groundEvents.LastNormal) < 0.05f, $"ground side normal {groundEvents.LastNormal}");
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a change to run later, once the contact
    /// exists. The lambdas get crate and ground in that order and discard the one they do not need.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider, BoxCollider>> Endings => new()
    {
        { "crate collider disabled", (crate, _) => crate.enabled = false },
        { "crate destroyed", (crate, _) => EngineObject.Destroy(crate.gameObject) },
        { "ground destroyed", (_, ground) => EngineObject.Destroy(ground.gameObject) },
        { "crate made a trigger", (crate, _) => crate.isTrigger = true },
        { "crate moved to the no-collision layer", (crate, _) => crate.gameObject.layer = 6 },
        { "layers set to ignore each other", (_, _) => Engine.Physics.Physics.IgnoreLayerCollision(0, 0) },
    };

    /// <summary>
    /// The crate starts with its bottom 0.1 m above the ground, so one second is enough to make
    /// contact. The Recorder sits on the ground, which outlives every ending except its own
    /// destruction.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void RestingContact_ExitsWhenEitherSideStopsColliding(string name, Action<BoxCollider, BoxCollider> end)
    {
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var groundEvents = ground.gameObject.AddComponent<Recorder>();
        var (crate, _) = Crate("crate", new Vector3(0, 0.6f, 0));
        Wait(1f);
        Assert.Equal(["Enter crate"], groundEvents.Events);
        end(crate, ground);
        Wait(0.5f);
        if (!EngineObject.Exists(groundEvents)) return;   // the ground itself was destroyed: nothing left to tell
        // A crate turned into a trigger may also cause trigger reports; they are dropped so that
        // only the collision enter and exit are compared.
        var events = groundEvents.Events.Where(e => !e.StartsWith("Trigger", StringComparison.Ordinal)).ToList();
        Assert.True(new[] { "Enter crate", "Exit crate" }.SequenceEqual(events), $"{name}: {string.Join(", ", events)}");
    }

    /// <summary>
    /// Writing the same pose to a parent leaves the world poses of its children unchanged, so it
    /// must not count as a move. If it did, the crate could lose and regain its contact, and extra
    /// events would show up in the exact list.
    /// </summary>
    [Fact]
    public void ParentRewrittenInPlaceEveryFrame_DisturbsNeitherARestingCrateNorStaticPieces()
    {
        var holder = new SceneObject("holder");
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        ground.transform.SetParent(holder.transform);
        // Spans x 4 to 6, well clear of the crate at x -0.5 to 0.5, but reaches down into the
        // static ground. An empty list therefore also shows that moving the shared parent raises
        // no report between static pieces.
        var zone = Box("zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2), layer: 8);
        zone.isTrigger = true;
        zone.transform.SetParent(holder.transform);
        var zoneEvents = zone.gameObject.AddComponent<Recorder>();
        var (crate, _) = Crate("crate", new Vector3(0, 0.6f, 0));
        crate.transform.SetParent(holder.transform);
        var events = crate.gameObject.AddComponent<Recorder>();
        for (int i = 0; i < 120; i++)
        {
            holder.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            Tick();
        }
        Assert.Equal(["Enter ground"], events.Events);
        Assert.Empty(zoneEvents.Events);
        Assert.Equal(0.5f, crate.transform.position.Y, 0.03f);
    }

    /// <summary>
    /// The zone spans y 2.5 to 3.5 and the crate's bottom starts at 5.5, so it enters from above
    /// and leaves below. There is no ground, so a final height under 0 proves that it passed
    /// straight through.
    /// </summary>
    [Fact]
    public void FallingBox_EntersAndExitsATrigger_BothSidesTold()
    {
        var trigger = Box("zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2), layer: 8);
        trigger.isTrigger = true;
        var zoneEvents = trigger.gameObject.AddComponent<Recorder>();
        var (crate, _) = Crate("crate", new Vector3(0, 6, 0));
        var crateEvents = crate.gameObject.AddComponent<Recorder>();
        Wait(2f);
        Assert.Equal(["TriggerEnter crate", "TriggerExit crate"], zoneEvents.Events);
        Assert.Equal(["TriggerEnter zone", "TriggerExit zone"], crateEvents.Events);
        Assert.True(crate.transform.position.Y < 0f, "a trigger never blocks");
    }

    /// <summary>
    /// The body is kinematic so that gravity cannot carry it out of the zone; the exit can then
    /// only come from the change made here.
    /// </summary>
    [Theory]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    [InlineData("layer")]
    public void BodyInsideATrigger_ExitsWhenDisabledDestroyedOrMovedToALayerThatDoesNotCollide(string how)
    {
        var trigger = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), layer: 8);
        trigger.isTrigger = true;
        var zoneEvents = trigger.gameObject.AddComponent<Recorder>();
        var (crate, rb) = Crate("crate", new Vector3(0, 1, 0));
        rb.isKinematic = true;
        Wait(0.2f);
        Assert.Equal(["TriggerEnter crate"], zoneEvents.Events);
        if (how == "disabled") crate.enabled = false;
        else if (how == "destroyed") EngineObject.Destroy(crate.gameObject);
        else crate.gameObject.layer = 6;
        Wait(0.2f);
        Assert.Equal(["TriggerEnter crate", "TriggerExit crate"], zoneEvents.Events);
    }

    /// <summary>
    /// Ground and zone overlap between y -1 and 0, yet neither has a RigidBody, and a pair without
    /// a body reports nothing.
    /// </summary>
    [Fact]
    public void StaticGeometryInsideATrigger_SendsNothing()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var trigger = Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), layer: 8);
        trigger.isTrigger = true;
        var zoneEvents = trigger.gameObject.AddComponent<Recorder>();
        Wait(0.5f);
        Assert.Empty(zoneEvents.Events);
    }

    [Theory]
    [InlineData(0, 0.5f)]     // the world: rests on the ground
    [InlineData(3, 0.5f)]     // characters collide with the world
    [InlineData(7, 0.5f)]     // world only
    [InlineData(6, -1f)]      // no collision: falls through
    public void LayerMatrix_DecidesWhatTheGroundHolds(int layer, float expectedTopY)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (crate, _) = Crate("crate", new Vector3(0, 1.5f, 0), layer: layer);
        Wait(1f);
        // A positive value is the resting height of the crate's centre, 0.5 for a cube on the
        // ground, despite the parameter's name. A negative one is only an upper bound: from 1.5
        // the crate must have fallen more than 2.5 m.
        if (expectedTopY > 0f) Assert.Equal(expectedTopY, crate.transform.position.Y, 0.05f);
        else Assert.True(crate.transform.position.Y < expectedTopY);
    }

    /// <summary>
    /// The pair is set as (3, 5) and read back as (5, 3), since the matrix holds for both orders.
    /// ResetAll has to restore the defaults, or one test's change would leak into the next.
    /// </summary>
    [Fact]
    public void LayerMatrix_DefaultsAndChanges()
    {
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(6, 0));
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(7, 3));
        Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(7, 0));
        Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(3, 3));
        Engine.Physics.Physics.IgnoreLayerCollision(3, 5);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(5, 3));
        FrameLoop.ResetAll();
        Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(5, 3));
    }

    [Fact]
    public void ChildColliders_JoinTheirParentsBodyEvenWhenMadeFirst()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var parent = new SceneObject("dumbbell");
        parent.transform.SetPositionAndRotation(new Vector3(0, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        BoxCollider End(string name, float x)
        {
            var b = Box(name, default, new Vector3(0.5f, 0.5f, 0.5f));
            // False keeps the local pose instead of the world pose, so the end turns with its
            // parent. The offsets of -1 and 1 then put the two ends 2 m apart, which the fall must
            // not change.
            b.transform.SetParent(parent.transform, false);
            b.transform.localPosition = new Vector3(x, 0, 0);
            return b;
        }
        var left = End("left", -1f);
        var right = End("right", 1f);
        var rb = parent.AddComponent<RigidBody>();   // after its colliders: they move onto it
        rb.mass = 4f;
        Assert.Same(rb, left.attachedRigidbody);
        Assert.Same(rb, right.attachedRigidbody);
        Wait(2f);
        Assert.Equal(0.25f, left.transform.position.Y, 0.03f);
        Assert.Equal(0.25f, right.transform.position.Y, 0.03f);
        Assert.Equal(2f, Vector3.Distance(left.transform.position, right.transform.position), 0.01f);
        // The ray starts 2 m above the right end's centre and meets its top face after 1.75 m. The
        // hit has to name the child collider but the parent's body.
        Assert.True(Engine.Physics.Physics.Raycast(right.transform.position + new Vector3(0, 2, 0), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(right, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        // Removed at once, because the assertions that follow read the result without a tick in
        // between.
        EngineObject.DestroyImmediate(rb);
        Assert.Null(left.attachedRigidbody);
        Assert.True(left.IsInWorld, "without the body its colliders stay as static geometry");
    }

    [Fact]
    public void KinematicSwitch_HoldsTheBodyAndLettingGoDropsIt()
    {
        var (crate, rb) = Crate("crate", new Vector3(0, 5, 0));
        Wait(0.2f);
        rb.isKinematic = true;
        float held = crate.transform.position.Y;
        Wait(0.5f);
        Assert.Equal(held, crate.transform.position.Y, 1e-4f);
        // On 15 kg this impulse would mean 6.7 m/s upwards, so if it were stored and applied on
        // release, the crate would rise instead of dropping the 0.3 m checked below.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);   // ignored while kinematic
        rb.isKinematic = false;
        Wait(0.3f);
        Assert.True(crate.transform.position.Y < held - 0.3f);
    }

    /// <summary>
    /// Gravity is off so that only the applied forces change the velocity. An impulse acts at once,
    /// 4 N s on 2 kg giving 2 m/s before any tick, while a force needs simulated time and has to be
    /// added again for each step.
    /// </summary>
    [Fact]
    public void ForcesAndImpulses_ChangeVelocityByTheirMode()
    {
        Engine.Physics.Physics.gravity = Vector3.Zero;
        var (_, rb) = Crate("crate", new Vector3(0, 10, 0), mass: 2f);
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.velocity.X, 1e-3f);
        for (int i = 0; i < 50; i++)   // 1 s of 10 N on 2 kg: +5 m/s
        {
            rb.AddForce(new Vector3(0, 0, 10), ForceMode.Force);
            FrameLoop.Tick(0.02f);
        }
        Assert.Equal(5f, rb.velocity.Z, 0.1f);
        Assert.Equal(2f, rb.velocity.X, 0.05f);
    }

    /// <summary>
    /// Moving the transform of a kinematic body has to move its collider too. The pusher's front
    /// face starts 1 m from the crate; once they touch, the crate's centre is at least 1 m ahead of
    /// the pusher's.
    /// </summary>
    [Fact]
    public void KinematicBody_FollowsItsTransformAndPushesACrate()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (pusher, prb) = Crate("pusher", new Vector3(-2, 0.5f, 0), mass: 100f);
        prb.isKinematic = true;
        var (crate, _) = Crate("crate", new Vector3(0, 0.5f, 0));
        for (int i = 0; i < 120; i++)
        {
            pusher.transform.position = new Vector3(-2 + i * Frame * 2f, 0.5f, 0);   // 2 m/s
            Tick();
        }
        Assert.True(crate.transform.position.X > 1.5f, $"crate at {crate.transform.position}");
        Assert.Equal(0.5f, pusher.transform.position.Y, 1e-3f);
    }

    [Fact]
    public void RestingCrate_FallsAsleepAndWakesWhenPushed()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (_, rb) = Crate("crate", new Vector3(0, 0.55f, 0));
        Wait(4f);
        Assert.True(rb.IsSleeping());
        // 50 N s on the default 15 kg gives about 3.3 m/s upwards, enough to lift the centre from
        // 0.5 past 0.6 within a tenth of a second.
        rb.AddForce(new Vector3(0, 50, 0), ForceMode.Impulse);
        Wait(0.1f);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.transform.position.Y > 0.6f);
    }

    /// <summary>
    /// Positions are compared without tolerance, so any difference in order or rounding between the
    /// runs fails. ResetAll clears the first scene before the second is built.
    /// </summary>
    [Fact]
    public void ScriptedScene_GivesTheSamePositionsInTwoRuns()
    {
        var a = RunScriptedScene();
        FrameLoop.ResetAll();
        var b = RunScriptedScene();
        Assert.Equal(a.Count, b.Count);
        // Each frame adds six positions, so index / 6 is the frame and the remainder the crate:
        // index 13 is crate c1 in frame 2.
        for (int i = 0; i < a.Count; i++) Assert.True(a[i] == b[i], $"frame {i / 6}: {a[i]} vs {b[i]}");
    }

    private static List<Vector3> RunScriptedScene()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("wall", new Vector3(4, 1, 0), new Vector3(1, 2, 6));
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            // Crates are 1.1 m apart in height, so the one metre cubes start without overlap, and
            // the shifts in x and z make them topple. For i = 4 this gives (0.2, 5.4, 0.4) and 9
            // kg.
            var (_, rb) = Crate("c" + i, new Vector3(i * 0.3f - 1f, 1f + i * 1.1f, (i % 3) * 0.4f), mass: 5f + i);
            bodies.Add(rb);
        }
        var positions = new List<Vector3>();
        for (int f = 0; f < 240; f++)
        {
            if (f == 60) bodies[0].AddForce(new Vector3(30, 20, 5), ForceMode.Impulse);
            // Pushes one crate every 30 frames, in turn: frame 150 picks c5 and frame 180 starts
            // again with c0.
            if (f % 30 == 0) bodies[f / 30 % 6].AddForce(new Vector3(0, 0, 200), ForceMode.Force);
            Tick();
            foreach (var rb in bodies) positions.Add(rb.transform.position);
        }
        return positions;
    }
}
