/*
 * Measures physics queries and character motors in one shared world and prints the results against
 * a 16.7 ms frame. BenchWorld.Build resets the engine, leaves a world loaded and returns the text
 * that says which one it is, so each benchmark calls it first and resets the engine when finished.
 * The query benchmark runs the same prepared casts repeatedly and reports the fastest pass. The
 * motor benchmark times the world in stages, with crates falling, then at rest, then with walkers
 * added, and gets the motors' cost by subtraction. Fixed random seeds repeat the same placements
 * and casts from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using Brenvik.Content;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Bench;

/// <summary>The world the physics figures are taken in: the city scene, or a stand-in of 2,000 boxes while the city has few colliders.</summary>
internal static class BenchWorld
{
    public static string Build()
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var found = new List<Collider>();
        SceneObject.FindObjectsOfType(found);
        if (found.Count >= 200) return $"city scene, {found.Count} colliders";
        FrameLoop.ResetAll();
        var rng = new Random(7);
        var ground = new SceneObject("ground").AddComponent<BoxCollider>();
        // The ground is 1 m thick and centred at -0.5, which puts its top at y = 0. The boxes are
        // raised by half their height to stand on that level.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.size = new Vector3(400, 1, 400);
        for (int i = 0; i < 2000; i++)
        {
            var b = new SceneObject("box" + i).AddComponent<BoxCollider>();
            // Boxes are 0.5 to 4 m wide and deep and 0.5 to 5.5 m tall. The order of the random
            // draws is part of the layout: an added or moved draw changes every box after it.
            var size = new Vector3(0.5f + 3.5f * rng.NextSingle(), 0.5f + 5f * rng.NextSingle(), 0.5f + 3.5f * rng.NextSingle());
            b.transform.position = new Vector3(rng.NextSingle() * 200 - 100, size.Y / 2, rng.NextSingle() * 200 - 100);
            // Every third box is turned by up to 3 radians, so the casts also meet boxes that are
            // not aligned with the axes.
            if (i % 3 == 0) b.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 3f);
            b.size = size;
        }
        return $"stand-in world (the city has {found.Count} colliders): ground + 2,000 boxes in 200 x 200 m";
    }
}

/// <summary>10,000 ray casts and 10,000 capsule casts against the level, beside the 16.7 ms frame budget.</summary>
public sealed class PhysicsQueryBenchmark : IBenchmark
{
    public string Name => "physics-queries";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        output.WriteLine(BenchWorld.Build());
        var rng = new Random(11);
        const int n = 10_000;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Casts start 0.5 to 3 m up, anywhere in the 200 x 200 m square, and may therefore
            // start inside a box.
            origins[i] = new Vector3(rng.NextSingle() * 200 - 100, 0.5f + 2.5f * rng.NextSingle(), rng.NextSingle() * 200 - 100);
            float a = rng.NextSingle() * MathF.Tau;
            // The horizontal part has length 1 and the slope stays within 0.1 either way, so the
            // vector is at most about 1.005 long and is passed on without normalising.
            dirs[i] = new Vector3(MathF.Cos(a), rng.NextSingle() * 0.2f - 0.1f, MathF.Sin(a));
        }
        var hits = new RaycastHit[8];
        int hitCount = 0;
        Measure(output, "10,000 rays, 50 m, nearest", () =>
        {
            // Measure runs this body many times. Starting from zero makes the printed count that
            // of one pass of 10,000, not the sum of the passes.
            hitCount = 0;
            for (int i = 0; i < n; i++) if (PhysicsApi.Raycast(origins[i], dirs[i], out _, 50f, 1)) hitCount++;
        }, () => hitCount);
        Measure(output, "10,000 rays, 50 m, all hits into a buffer", () =>
        {
            hitCount = 0;
            for (int i = 0; i < n; i++) hitCount += PhysicsApi.RaycastNonAlloc(origins[i], dirs[i], hits, 50f, 1);
        }, () => hitCount);
        Measure(output, "10,000 capsule casts r 0.3, 1.8 m tall, 10 m", () =>
        {
            hitCount = 0;
            // The two points are the centres of the end spheres: 0.3 and 1.5 m up with radius 0.3
            // gives a capsule from 0 to 1.8 m above the origin.
            for (int i = 0; i < n; i++)
                if (PhysicsApi.CapsuleCast(origins[i] + new Vector3(0, 0.3f, 0), origins[i] + new Vector3(0, 1.5f, 0), 0.3f, dirs[i], out _, 10f, 1)) hitCount++;
        }, () => hitCount);
        Measure(output, "10,000 capsule casts, 0.5 m (one motor slide)", () =>
        {
            hitCount = 0;
            for (int i = 0; i < n; i++)
                if (PhysicsApi.CapsuleCast(origins[i] + new Vector3(0, 0.3f, 0), origins[i] + new Vector3(0, 1.5f, 0), 0.3f, dirs[i], out _, 0.5f, 1)) hitCount++;
        }, () => hitCount);
        var cols = new Collider[8];
        Measure(output, "10,000 capsule overlaps", () =>
        {
            hitCount = 0;
            // This adds up colliders rather than casts that hit, so the figure can exceed 10,000.
            for (int i = 0; i < n; i++) hitCount += PhysicsApi.OverlapCapsuleNonAlloc(origins[i], origins[i] + Vector3.UnitY, 0.35f, cols, 1);
        }, () => hitCount);
        FrameLoop.ResetAll();
    }

    /// <summary>
    /// Repeats the body for at least half a second so that it is compiled and its caches are
    /// filled, then times five passes. The time is the best of the five, which drops passes slowed
    /// by other work; the bytes and hits are those of the last pass. A best time of 1.67 ms prints
    /// as 10% of the frame.
    /// </summary>
    private static void Measure(TextWriter output, string what, Action body, Func<int> hits)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) body();
        double best = double.MaxValue;
        long bytes = 0;
        for (int r = 0; r < 5; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        output.WriteLine(FormattableString.Invariant(
            $"  {what}: {best:0.00} ms ({best / 16.7 * 100:0}% of a 16.7 ms frame), {hits()} hits, {bytes} B allocated"));
    }
}

/// <summary>50 character motors walking through the level, per fixed step, beside the 16.7 ms frame budget.</summary>
public sealed class MotorBenchmark : IBenchmark
{
    public string Name => "motors";
    public bool NeedsWindow => false;

    private sealed class Walker : Component, ICharacterController
    {
        public KinematicCharacterMotor Motor = null!;
        public Vector3 Heading;
        public void UpdateRotation(ref Quaternion currentRotation, float deltaTime) { }
        /// <summary>
        /// On stable ground the velocity is replaced by 4 m/s along the slope, so speed neither
        /// builds up nor decays. In the air only gravity is added and the sideways speed is kept.
        /// </summary>
        public void UpdateVelocity(ref Vector3 currentVelocity, float deltaTime)
        {
            if (Motor.GroundingStatus.IsStableOnGround)
                currentVelocity = Motor.GetDirectionTangentToSurface(Heading, Motor.GroundingStatus.GroundNormal) * 4f;
            else
                currentVelocity += new Vector3(0, -9.81f, 0) * deltaTime;
        }
        public void BeforeCharacterUpdate(float deltaTime) { }
        public void PostGroundingUpdate(float deltaTime) { }
        public void AfterCharacterUpdate(float deltaTime) { }
        public bool IsColliderValidForCollisions(Collider coll) => true;
        public void OnGroundHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport) { }
        /// <summary>
        /// The hit normal's height is dropped so that the heading stays level. Walking along +X
        /// into a wall facing -X turns the heading to -X, while a floor or ceiling normal leaves it
        /// almost unchanged. The shortened normal alters the length, hence the normalising.
        /// </summary>
        public void OnMovementHit(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, ref HitStabilityReport hitStabilityReport)
        {
            // Turn away from what was hit, so the walkers keep moving.
            Heading = Vector3.Normalize(Vector3.Reflect(Heading, new Vector3(hitNormal.X, 0, hitNormal.Z) + new Vector3(1e-3f, 0, 0)));
        }
        public void ProcessHitStabilityReport(Collider hitCollider, Vector3 hitNormal, Vector3 hitPoint, Vector3 atCharacterPosition,
            Quaternion atCharacterRotation, ref HitStabilityReport hitStabilityReport) { }
        public void OnDiscreteCollisionDetected(Collider hitCollider) { }
    }

    public void Run(TextWriter output)
    {
        output.WriteLine(BenchWorld.Build());
        var rng = new Random(5);
        for (int i = 0; i < 30; i++)
        {
            var crate = new SceneObject("crate" + i).AddComponent<BoxCollider>();
            // Crates start 1 m apart in height, from 6 to 35 m, so they land one after another
            // during the timed steps.
            crate.transform.position = new Vector3(rng.NextSingle() * 40 - 20, 6f + i, rng.NextSingle() * 40 - 20);
            crate.size = new Vector3(0.6f);
            crate.gameObject.AddComponent<RigidBody>().mass = 15f;
        }
        double falling = TimeSteps(out long fallingBytes);
        output.WriteLine(FormattableString.Invariant($"  30 crates dropped, falling and settling: {falling:0.000} ms per step, {fallingBytes / 600.0:0} B allocated per step"));
        // Another 6 simulated seconds let the crates come to rest, so that the idle figure holds
        // as little of their movement as possible.
        for (int i = 0; i < 300; i++) FrameLoop.Tick(0.02f);
        double idle = TimeSteps(out _);
        var walkers = new List<Walker>();
        for (int i = 0; i < 50; i++)
        {
            // The motor and the walker refer to each other. Both links are made before the next
            // tick, because UpdateVelocity reads Motor without a null check.
            using (Lifecycle.BeginConstruction())
            {
                var o = new SceneObject("walker" + i) { layer = 3 };
                o.transform.position = new Vector3(rng.NextSingle() * 160 - 80, 8f, rng.NextSingle() * 160 - 80);
                o.AddComponent<CapsuleCollider>().SetDimensions(0.35f, 1.8f, new Vector3(0, 0.9f, 0));
                var m = o.AddComponent<KinematicCharacterMotor>();
                var w = o.AddComponent<Walker>();
                float a = rng.NextSingle() * MathF.Tau;
                w.Heading = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                w.Motor = m;
                m.CharacterController = w;
                walkers.Add(w);
            }
        }
        // A fall from 8 m takes about 1.3 s. These 2.4 s let the walkers land, so the timed steps
        // measure walking.
        for (int i = 0; i < 120; i++) FrameLoop.Tick(0.02f);
        double busy = TimeSteps(out long bytes);
        int below = walkers.Count(w => w.Motor.TransientPosition.Y < -0.1f);
        output.WriteLine(FormattableString.Invariant(
            $"  fixed step with 50 motors walking at 4 m/s: {busy:0.000} ms mean ({busy / 16.7 * 100:0.0}% of a 16.7 ms frame); before they were added {idle:0.000} ms"));
        // The difference is shared over the 50 motors: 1.5 ms busy against 1.0 ms idle gives 10 us
        // each. The bytes are for the whole step, not the motors alone.
        output.WriteLine(FormattableString.Invariant(
            $"  motors alone: {(busy - idle) * 1000 / 50:0.0} us per motor per step; {bytes / 600.0:0} B allocated per step; {below} ended below the ground"));
        FrameLoop.ResetAll();
    }

    /// <summary>
    /// Runs 60 untimed ticks, then returns the mean over 600 ticks of 0.02 s, or 12 simulated
    /// seconds. The bytes come back as a total, which callers divide by 600, so that number has to
    /// change in both places.
    /// </summary>
    private static double TimeSteps(out long bytesAllocated)
    {
        for (int i = 0; i < 60; i++) FrameLoop.Tick(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 600; i++) FrameLoop.Tick(0.02f);
        double ms = sw.Elapsed.TotalMilliseconds / 600;
        bytesAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return ms;
    }
}
