using System.Diagnostics;
using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.CustomizationSystem;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Jobs;
using Engine.Rendering;

namespace Bench;

/// <summary>Runs a benchmark body with the game's data in a folder of its own (never the player's).</summary>
internal static class LookBench
{
    public static void InOwnFolder(Action body)
    {
        var old = App.dataFolder;
        var folder = Directory.CreateTempSubdirectory("brenvik-bench-look-").FullName;
        try
        {
            App.dataFolder = folder;
            FrameLoop.ResetAll();
            Log.EchoToConsole = Environment.GetEnvironmentVariable("BENCH_ECHO") == "1";
            // the look's operations are started from here, between frames: their awaits resume on the main loop
            var previous = Engine.Async.MainLoop.Install();
            try { body(); }
            finally { Engine.Async.MainLoop.Uninstall(previous); }
        }
        finally
        {
            FrameLoop.ResetAll();
            App.dataFolder = old;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    public static void Until(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++) FrameLoop.Tick(1f / 60f);
    }
}

/// <summary>
/// The bake of the street look (tee under a jacket, jeans, boots and four accessories): wall time from the call
/// to the finished mesh while frames run as fast as they can, the main thread's share, and the frames it
/// spanned; then the dressed character's steady frames.
/// </summary>
public sealed class LookBakeBenchmark : IBenchmark
{
    public string Name => "look-bake";
    public bool NeedsWindow => false;

    public void Run(TextWriter output) => LookBench.InOwnFolder(() =>
    {
        LookShowcase.Street(GameChannels.Customization);
        CustomizationObjects.CreateCosmeticDatabase();
        var model = CharacterAnimator.BuildModel(new SceneObject("Dressed").transform);
        var manager = CustomizationObjects.AddLookManager(model);
        LookBench.Until(() => manager.smr_TargetCharacter!.sharedMesh!.name.StartsWith("Baked", StringComparison.Ordinal) && !manager.IsBaking);
        // what a frame of this scene costs without a bake, to take out of the frames the bake spans
        var idle = new double[200];
        for (int i = 0; i < idle.Length; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            FrameLoop.Tick(1f / 60f);
            idle[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        Array.Sort(idle);
        double idleFrame = idle[idle.Length / 2];
        const int runs = 12;
        var wall = new double[runs];
        var main = new double[runs];
        var frames = new int[runs];
        for (int r = 0; r < runs; r++)
        {
            var reset = manager.ResetCustomization();
            LookBench.Until(() => reset.IsCompleted);
            long t0 = Stopwatch.GetTimestamp();
            var bake = manager.BakeCustomization();
            double mainMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int n = 0;
            while (!bake.IsCompleted && n < 1000)
            {
                long f0 = Stopwatch.GetTimestamp();
                FrameLoop.Tick(1f / 60f);
                mainMs += Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                n++;
            }
            wall[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            main[r] = Math.Max(0, mainMs - n * idleFrame);
            frames[r] = n;
        }
        Array.Sort(wall);
        Array.Sort(main);
        var mesh = manager.smr_TargetCharacter!.sharedMesh!;
        output.WriteLine($"bake of the street look ({mesh.vertexCount} vertices, {mesh.subMeshCount} sub-meshes, {manager.smr_TargetCharacter.bones.Length} bones, {manager.LastStrippedTriangles} triangles stripped): " +
            $"median {wall[runs / 2]:0.0} ms from call to mesh, {main[runs / 2]:0.0} ms of it the bake's own main-thread work, spread over {frames[runs / 2]} frames run back to back");

        var anim = model.GetComponent<Animator>()!;
        anim.SetFloat(CharacterAnimator.Movement, 5f);
        for (int i = 0; i < 120; i++) FrameLoop.Tick(1f / 60f);
        const int steady = 600;
        var ms = new double[steady];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steady; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            FrameLoop.Tick(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ms);
        output.WriteLine($"the baked character running, headless: median {ms[steady / 2]:0.000} ms per frame; {bytes / (double)steady:0} B allocated per frame");
    });
}

/// <summary>
/// The blend-shape arithmetic of the bake: one parallel job per shape in batches of 64 vertices on the job workers,
/// against the same jobs run on one thread, on a dense mesh (120,000 vertices, 16 shapes); then the body's
/// real bake (all its shapes) through the thread pool.
/// </summary>
public sealed class LookBlendShapeBenchmark : IBenchmark
{
    public string Name => "look-blendshapes";
    public bool NeedsWindow => false;

    public void Run(TextWriter output) => LookBench.InOwnFolder(() =>
    {
        int n = int.TryParse(Environment.GetEnvironmentVariable("BENCH_LOOK_VERTICES"), out int nv) ? nv : 120_000;
        const int shapes = 16;
        var rng = new Random(7);
        var dv = new NativeArray<Vector3>[shapes];
        var dn = new NativeArray<Vector3>[shapes];
        for (int s = 0; s < shapes; s++)
        {
            dv[s] = new NativeArray<Vector3>(n, Allocator.Persistent);
            dn[s] = new NativeArray<Vector3>(n, Allocator.Persistent);
            for (int i = 0; i < n; i++)
            {
                dv[s][i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 0.01f;
                dn[s][i] = dv[s][i];
            }
        }
        var pos = new NativeArray<Vector3>(n, Allocator.Persistent);
        var nrm = new NativeArray<Vector3>(n, Allocator.Persistent);
        double Bake(bool parallel)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int s = 0; s < shapes; s++)
            {
                var job = new ApplyBlendShapeJob { DeltaVertices = dv[s], DeltaNormals = dn[s], Vertices = pos, Normals = nrm, Factor = 0.5f };
                if (parallel) job.Schedule(n, CustomizationManager.BlendShapeBatch).Complete();
                else job.Run(n);
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Warm up until both paths run their optimised code: tiered compilation promotes a method only after
        // a pause in jitting, and a long-lived game has long since promoted what a bake runs.
        for (int w = 0; w < 3; w++)
        {
            for (int i = 0; i < 20; i++) { Bake(true); Bake(false); }
            Thread.Sleep(250);
        }
        var par = new double[9];
        var one = new double[9];
        for (int i = 0; i < par.Length; i++) { par[i] = Bake(true); one[i] = Bake(false); }
        Array.Sort(par);
        Array.Sort(one);
        double load = File.Exists("/proc/loadavg") && double.TryParse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : double.NaN;
        output.WriteLine($"{shapes} shapes over {n} vertices: one thread {one[4]:0.00} ms, parallel batches of 64 {par[4]:0.00} ms: {one[4] / par[4]:0.0}x on {Environment.ProcessorCount} cores (load average {load:0.0})");
        pos.Dispose(); nrm.Dispose();
        for (int s = 0; s < shapes; s++) { dv[s].Dispose(); dn[s].Dispose(); }

        var model = CharacterAnimator.BuildModel(new SceneObject("Body").transform);
        var body = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        for (int i = 0; i < body.sharedMesh!.blendShapeCount; i++) body.SetBlendShapeWeight(i, 40f);
        var times = new double[9];
        for (int r = 0; r < times.Length; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var t = CustomizationManager.BakeCoreAsync(body.sharedMesh, body, true, CancellationToken.None);
            LookBench.Until(() => t.IsCompleted);
            times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            EngineObject.DestroyImmediate(t.Result);
        }
        Array.Sort(times);
        output.WriteLine($"the body's own bake ({body.sharedMesh.vertexCount} vertices, {body.sharedMesh.blendShapeCount - 3} shapes baked): median {times[4]:0.0} ms");
    });
}

/// <summary>
/// 30 characters running, each in a jacket whose hem swings as cloth over the rig's capsules: the cloth's cost
/// per physics step (the same steps the frame hook runs) and the whole frame, headless.
/// </summary>
public sealed class LookClothBenchmark : IBenchmark
{
    public string Name => "look-cloth";
    public bool NeedsWindow => false;

    public void Run(TextWriter output) => LookBench.InOwnFolder(() =>
    {
        CosmeticCatalogue.Register();
        const int characters = 30;
        var cloths = new List<Engine.Cloth.Cloth>();
        for (int i = 0; i < characters; i++)
        {
            var root = new SceneObject("Dressed " + i);
            root.transform.position = new Vector3((i % 6) * 1.5f, 0f, (i / 6) * 2f);
            var model = CharacterAnimator.BuildModel(root.transform);
            CustomizationObjects.AddLookManager(model).enabled = false;
            var anim = model.GetComponent<Animator>()!;
            anim.SetFloat(CharacterAnimator.Movement, 3f + i % 4);
            var chest = model.transform.Find(HumanoidRig.RigRootName)!.Find(HumanoidRig.Bone("Hips"))!.Find(HumanoidRig.Bone("Spine"))!
                .Find(HumanoidRig.Bone("Spine1"))!.Find(HumanoidRig.Bone("Spine2"))!;
            var piece = ((Template)CosmeticCatalogue.Get<Brenvik.CustomizationSystem.DataAssets.ClothingSO>("OverTop_Jacket").cosmeticItemRef!).Instantiate(chest);
            var item = piece.GetComponent<CosmeticItem>()!;
            item.SetUpColliders();
            cloths.Add(item.ClothPhysics!);
        }
        for (int i = 0; i < 120; i++) FrameLoop.Tick(1f / 60f);
        const int steps = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int s = 0; s < steps; s++)
            for (int c = 0; c < cloths.Count; c++) cloths[c].Step(0.02f);
        double perStep = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / steps;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{characters} jackets' cloth ({cloths.Sum(c => c.ColliderCount)} collider tests per particle pass): {perStep:0.0000} ms per physics step; {bytes / (double)steps:0} B per step");

        const int frames = 600;
        var ms = new double[frames];
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            FrameLoop.Tick(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ms);
        output.WriteLine($"{characters} dressed characters running with cloth on, whole headless frame: median {ms[frames / 2]:0.000} ms; {bytes / (double)frames:0} B allocated per frame");
    });
}
