using System.Diagnostics;
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Character;
using Brenvik.Content.Ragdoll;
using Brenvik.Core.Game;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;

namespace Bench;

/// <summary>
/// Thirty and sixty characters thrown as ragdolls in the city at once: the cost of a physics step while they fly
/// and pile, once they lie still, and thrown again in the same world, split into the world step and the whole
/// fixed step (ragdoll drive, contacts). Past the active cap the oldest are frozen; still ones go limp and sleep.
/// </summary>
public sealed class RagdollBenchmark : IBenchmark
{
    public string Name => "ragdolls";
    public bool NeedsWindow => false;

    private static readonly Stopwatch _world = new();
    private static readonly Stopwatch _step = new();

    public void Run(TextWriter output)
    {
        RunOnce(TextWriter.Null, limp: false, 30); // a throw-away pass, so the figures are of compiled code
        foreach (int count in new[] { 30, 60 })
        {
            output.WriteLine($"{count} ragdolls with muscles (a knocked-over crowd), at most {RagdollAnimator.MaxActive} simulated at once:");
            RunOnce(output, limp: false, count);
            output.WriteLine($"{count} limp ragdolls (dead bodies):");
            RunOnce(output, limp: true, count);
        }
        output.WriteLine("30 standing characters (bodies following the animation, off the collision layers):");
        RunStanding(output);
        FrameLoop.ResetAll();
    }

    private static void RunOnce(TextWriter output, bool limp, int count)
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var colliders = new List<Collider>();
        SceneObject.FindObjectsOfType(colliders);
        output.WriteLine($"  city scene, {colliders.Count} colliders");
        // the scene's own start-up work (the player's look, the interface) is done before anything is thrown
        for (int i = 0; i < 120; i++) FrameLoop.Tick(1f / 60f);
        if (colliders.Count == 0)
        {
            // The city has no level colliders yet: give the bodies a street to land on.
            var ground = new SceneObject("Bench Ground").AddComponent<BoxCollider>();
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.size = new Vector3(400, 1, 400);
            output.WriteLine("  (no level colliders in the city yet: a 400 m ground box stands in)");
        }

        var drivers = new List<Ragdoller>();
        var starts = new List<Vector3>();
        var rng = new System.Random(3);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3((i % 6) * 2.5f - 6f, 1.5f, (i / 6) * 2.5f - 5f);
            starts.Add(at);
            drivers.Add(SpawnCharacter(at, rng.NextSingle() * 360f));
        }
        FrameLoop.Tick(0.02f);
        foreach (var d in drivers)
        {
            d.Ragdoll!.SetFeatureEnabled(0, false); // stay down: the figures are ragdoll steps, not get-ups
            d.StartRagdoll(Vector3.Zero);
            if (limp) d.DeadRagdoll();
            d.Ragdoll.SetVelocity(new Vector3(rng.NextSingle() * 6f - 3f, 2f + rng.NextSingle() * 3f, rng.NextSingle() * 6f - 3f));
        }

        Action worldStart = () => _world.Start();
        Action worldStop = () => _world.Stop();
        Action stepStart = () => _step.Start();
        Action stepStop = () => _step.Stop();
        FrameLoop.AddHook(FramePhase.FixedPhysics, worldStart, int.MinValue);
        FrameLoop.AddHook(FramePhase.FixedPhysics, worldStop, int.MaxValue);

        // Warm-up (JIT), then two measured stretches of single-step frames.
        for (int i = 0; i < 10; i++) FrameLoop.Tick(0.02f);
        Measure(output, "flying and piling (steps 10-160)", 150);
        for (int i = 0; i < 200; i++) FrameLoop.Tick(0.02f);
        Measure(output, "lying still (steps 360-510)", 150);
        // Up again where they started and thrown once more: the contact tables have grown to the pile by now.
        for (int i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            d.ForceExitRagdollMode();
            if (limp) d.AliveRagdoll();
            d.ragdollAnimator!.Handler.Teleport(starts[i], d.transform.root.rotation);
        }
        for (int i = 0; i < 5; i++) FrameLoop.Tick(0.02f);
        foreach (var d in drivers)
        {
            d.Ragdoll!.SetFeatureEnabled(0, false);
            d.StartRagdoll(Vector3.Zero);
            if (limp) d.DeadRagdoll();
            d.Ragdoll.SetVelocity(new Vector3(rng.NextSingle() * 6f - 3f, 2f + rng.NextSingle() * 3f, rng.NextSingle() * 6f - 3f));
        }
        for (int i = 0; i < 10; i++) FrameLoop.Tick(0.02f);
        Measure(output, "thrown again, flying and piling", 150);
        int asleep = 0, bodies = 0, frozen = 0, resting = 0;
        foreach (var d in drivers)
        {
            foreach (var rb in d.ragdollAnimator!.BodyParts) { bodies++; if (rb.IsSleeping()) asleep++; }
            if (d.ragdollAnimator.IsFrozen) frozen++;
            if (d.ragdollAnimator.IsResting) resting++;
        }
        output.WriteLine($"  {asleep} of {bodies} bodies asleep at the end; {resting} ragdolls gone limp at rest, {frozen} frozen by the cap");
    }

    private static void RunStanding(TextWriter output)
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        for (int i = 0; i < 120; i++) FrameLoop.Tick(1f / 60f);
        var roots = new List<Transform>();
        for (int i = 0; i < 30; i++)
        {
            var d = SpawnCharacter(new Vector3((i % 6) * 2.5f - 6f, 0.2f, (i / 6) * 2.5f - 5f), i * 37f);
            roots.Add(d.transform.root);
        }
        Action walk = () =>
        {
            foreach (var r in roots) r.position += r.forward * (1.4f * Time.deltaTime);
        };
        FrameLoop.AddHook(FramePhase.AfterUpdate, walk);
        Action worldStart = () => _world.Start();
        Action worldStop = () => _world.Stop();
        FrameLoop.AddHook(FramePhase.FixedPhysics, worldStart, int.MinValue);
        FrameLoop.AddHook(FramePhase.FixedPhysics, worldStop, int.MaxValue);
        for (int i = 0; i < 20; i++) FrameLoop.Tick(0.02f);
        Measure(output, "walking (steps 20-170)", 150);
    }

    private static void Measure(TextWriter output, string what, int steps)
    {
        var world = new double[steps];
        var whole = new double[steps];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            _world.Reset();
            _step.Restart();
            FrameLoop.Tick(0.02f); // one fixed step per frame
            _step.Stop();
            world[i] = _world.Elapsed.TotalMilliseconds;
            whole[i] = _step.Elapsed.TotalMilliseconds;
        }
        long perStep = (GC.GetAllocatedBytesForCurrentThread() - bytes) / steps;
        Array.Sort(world);
        Array.Sort(whole);
        output.WriteLine($"  {what}: world step mean {world.Average():0.000} ms, p95 {world[(int)(steps * 0.95)]:0.000} ms; "
            + $"whole frame with one step mean {whole.Average():0.000} ms, p95 {whole[(int)(steps * 0.95)]:0.000} ms; {perStep} B/step");
    }

    private static Ragdoller SpawnCharacter(Vector3 at, float yawDegrees)
    {
        Ragdoller? driver;
        using (Lifecycle.BeginConstruction())
        {
            var root = new SceneObject("Ragdoll Figure");
            root.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
            var model = root.CreateChild("Model");
            HumanoidRig.Build(model.transform);
            var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
            driver = HumanoidRagdoll.AddTo(rig, null, null, null)!;
        }
        driver.Init(driver.transform.root);
        return driver;
    }
}
