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
/// Sums one 64 KB chunk of each quarter of a buffer per index, the four side by side: a read of memory with as
/// little else as can be, from four places at once as the packed pass reads four shapes' deltas (one core is fed
/// faster by a few streams than by one).
/// </summary>
internal struct ReadJob : IJobParallelFor
{
    public const int Chunk = 16 * 1024;
    public float[] Data;
    public float[] Sums;

    public readonly int Count => Data.Length / (4 * Chunk);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute(int index)
    {
        ref float r = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(Data);
        nuint quarter = (nuint)(Data.Length / 4), j = (nuint)(index * Chunk), end = j + Chunk, w = (nuint)Vector<float>.Count;
        Vector<float> a = default, b = default, c = default, d = default;
        for (; j < end; j += w)
        {
            a += Vector.LoadUnsafe(ref r, j);
            b += Vector.LoadUnsafe(ref r, j + quarter);
            c += Vector.LoadUnsafe(ref r, j + 2 * quarter);
            d += Vector.LoadUnsafe(ref r, j + 3 * quarter);
        }
        Sums[index] = Vector.Sum(a + b + c + d);
    }
}

/// <summary>
/// The blend-shape arithmetic of the bake, on one thread and on the job workers, side by side: on a dense mesh
/// (120,000 vertices, 16 shapes moving every vertex and normal) the old way, one parallel job per shape streaming
/// the whole mesh once per shape, against the packed pass over blocks of 64 vertices that applies every shape to
/// a block while it is in the cache, and that pass over few enough vertices for the cache to hold the deltas;
/// then the packed pass on a mesh whose 59 shapes each move one region (about 5 % of the vertices, positions only,
/// as the body's sliders do); then the body's real bake through the thread pool. First, what the memory feeds one
/// thread and all the workers, which bounds what the workers can gain on a pass streaming its deltas from memory.
/// </summary>
public sealed class LookBlendShapeBenchmark : IBenchmark
{
    public string Name => "look-blendshapes";
    public bool NeedsWindow => false;

    private static double Median(double[] xs)
    {
        Array.Sort(xs);
        return xs[xs.Length / 2];
    }

    /// <summary>Median milliseconds of <paramref name="one"/> and <paramref name="par"/>, taking turns, after warming both up.</summary>
    private static (double one, double par) SideBySide(Action one, Action par, int warm = 20, int rounds = 15)
    {
        double Time(Action a)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Warm up until both paths run their optimised code: tiered compilation promotes a method only after
        // a pause in jitting, and a long-lived game has long since promoted what a bake runs.
        for (int w = 0; w < 3; w++)
        {
            for (int i = 0; i < warm; i++) { one(); par(); }
            Thread.Sleep(250);
        }
        var a = new double[rounds];
        var b = new double[rounds];
        for (int i = 0; i < a.Length; i++) { a[i] = Time(one); b[i] = Time(par); }
        return (Median(a), Median(b));
    }

    private static List<(float, ReadOnlyMemory<Vector3>, ReadOnlyMemory<Vector3>)> Views(List<(float, Vector3[], Vector3[])> shapes)
        => shapes.Select(s => (s.Item1, (ReadOnlyMemory<Vector3>)s.Item2, (ReadOnlyMemory<Vector3>)s.Item3)).ToList();

    /// <summary>Runs frames until <paramref name="task"/> is done (however many an empty scene's fast frames take), then its result.</summary>
    private static T OnMainLoop<T>(Task<T> task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromMinutes(1)) FrameLoop.Tick(1f / 60f);
        if (!task.IsCompleted) throw new TimeoutException("a bake did not finish within a minute of frames");
        return task.Result;
    }

    /// <summary>
    /// The street look put back on the body as the bake finds it (the body and every worn piece with their
    /// shape weights), then each mesh's blend shapes baked in turn as the look's bake does: the packing and
    /// pass alone, and the whole of each bake, on one thread and on the workers.
    /// </summary>
    private static void StreetLook(TextWriter output)
    {
        LookShowcase.Street(GameChannels.Customization);
        CustomizationObjects.CreateCosmeticDatabase();
        var model = CharacterAnimator.BuildModel(new SceneObject("Dressed").transform);
        var manager = CustomizationObjects.AddLookManager(model);
        LookBench.Until(() => manager.smr_TargetCharacter!.sharedMesh!.name.StartsWith("Baked", StringComparison.Ordinal) && !manager.IsBaking);
        var reset = manager.ResetCustomization();
        LookBench.Until(() => reset.IsCompleted);
        var body = manager.smr_TargetCharacter!;
        var bakes = new List<(Mesh Mesh, SkinnedMeshRenderer Renderer, bool KeepLive)> { (manager.baseModel!, body, true) };
        foreach (var item in manager.AllCustomizables)
        {
            var r = item.ClothItem;
            if (r == null || ReferenceEquals(r, body) || r.sharedMesh == null) continue;
            bakes.Add((r.sharedMesh, r, false));
        }
        var passes = bakes.Select(b =>
        {
            var shapes = CustomizationManager.ReadShapes(b.Mesh, b.Renderer, b.KeepLive, out _);
            var p = new NativeArray<Vector3>(b.Mesh.Vertices, Allocator.Persistent);
            var q = new NativeArray<Vector3>(b.Mesh.Normals.Length == b.Mesh.vertexCount ? b.Mesh.Normals : new Vector3[b.Mesh.vertexCount], Allocator.Persistent);
            return (shapes, p, q, b.Mesh.vertexCount);
        }).ToList();
        void Passes(bool parallel)
        {
            foreach (var (shapes, p, q, n) in passes) CustomizationManager.ApplyShapes(shapes, p, q, n, parallel, CancellationToken.None);
        }
        var (one, par) = SideBySide(() => Passes(false), () => Passes(true));
        var (wholeOne, wholePar) = SideBySide(
            () => { foreach (var b in bakes) EngineObject.DestroyImmediate(CustomizationManager.BakeCoreOnThisThread(b.Mesh, b.Renderer, b.KeepLive)); },
            () => { foreach (var b in bakes) EngineObject.DestroyImmediate(OnMainLoop(CustomizationManager.BakeCoreAsync(b.Mesh, b.Renderer, b.KeepLive, CancellationToken.None))); });
        output.WriteLine($"the street look's bakes ({bakes.Count} meshes, {bakes.Sum(b => b.Mesh.vertexCount)} vertices, {passes.Sum(x => x.shapes.Count)} shapes read): " +
            $"packing and pass one thread {one:0.000} ms, workers {par:0.000} ms: {one / par:0.0}x; whole bakes one thread {wholeOne:0.00} ms, through the thread pool {wholePar:0.00} ms: {wholeOne / wholePar:0.0}x");
        foreach (var (_, p, q, _) in passes) { p.Dispose(); q.Dispose(); }
        EngineObject.DestroyImmediate(model);
    }

    public void Run(TextWriter output) => LookBench.InOwnFolder(() =>
    {
        int n = int.TryParse(Environment.GetEnvironmentVariable("BENCH_LOOK_VERTICES"), out int nv) ? nv : 120_000;
        double load = File.Exists("/proc/loadavg") && double.TryParse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture, out var l) ? l : double.NaN;
        output.WriteLine($"{Environment.ProcessorCount} cores, load average {load:0.0}");
        {
            // what the memory feeds one thread and all of them: a pass that streams its data from memory can gain
            // at most the ratio of the two on the workers
            var buffer = new float[32 * 1024 * 1024]; // 134 MB, four times the last-level cache of the machines here
            buffer.AsSpan().Fill(1f);
            var read = new ReadJob { Data = buffer, Sums = new float[buffer.Length / ReadJob.Chunk] };
            var (readOne, readPar) = SideBySide(() => read.Run(read.Count), () => read.Schedule(read.Count, 1).Complete());
            double mb = buffer.Length * 4 / 1e6;
            output.WriteLine($"memory read bandwidth over {mb:0} MB: one thread {mb / readOne:0.0} GB/s, the job workers {mb / readPar:0.0} GB/s: {readOne / readPar:0.0}x");
        }
        var rng = new Random(7);
        var pos = new NativeArray<Vector3>(n, Allocator.Persistent);
        var nrm = new NativeArray<Vector3>(n, Allocator.Persistent);

        // dense: every shape moves every vertex and normal
        const int dense = 16;
        var shapes = new List<(float, Vector3[], Vector3[])>();
        for (int s = 0; s < dense; s++)
        {
            var dv = new Vector3[n];
            for (int i = 0; i < n; i++) dv[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * 0.01f;
            shapes.Add((0.5f, dv, (Vector3[])dv.Clone()));
        }
        void PerShape(bool parallel)
        {
            foreach (var (f, dv, dn) in shapes)
            {
                var job = new ApplyBlendShapeJob { DeltaVertices = NativeArray<Vector3>.Over(dv, Allocator.Persistent), DeltaNormals = NativeArray<Vector3>.Over(dn, Allocator.Persistent), Vertices = pos, Normals = nrm, Factor = f };
                if (parallel) job.Schedule(n, CustomizationManager.BlendShapeBatch).Complete();
                else job.Run(n);
            }
        }
        var (oldOne, oldPar) = SideBySide(() => PerShape(false), () => PerShape(true));
        output.WriteLine($"{dense} dense shapes over {n} vertices, one job per shape: one thread {oldOne:0.00} ms, parallel {oldPar:0.00} ms: {oldOne / oldPar:0.0}x");

        void Packed(PackedBlendShapes p, bool parallel)
        {
            var job = new ApplyBlendShapeBlocksJob { Shapes = p, Vertices = pos, Normals = nrm };
            if (parallel) job.Schedule(p.Blocks, 1).Complete();
            else job.Run(p.Blocks);
        }
        var views = Views(shapes);
        var packedDense = PackedBlendShapes.Pack(views, n, parallel: true);
        var (one, par) = SideBySide(() => Packed(packedDense, false), () => Packed(packedDense, true));
        var (packOne, packPar) = SideBySide(() => PackedBlendShapes.Pack(views, n, false), () => PackedBlendShapes.Pack(views, n, true));
        output.WriteLine($"the same, packed, one pass over blocks of {packedDense.Block} ({packedDense.Bytes / 1e6:0.0} MB of deltas): one thread {one:0.00} ms, parallel {par:0.00} ms: {one / par:0.0}x; packing {packOne:0.00} ms, parallel {packPar:0.00} ms; both {(packOne + one) / (packPar + par):0.0}x, {oldOne / (packPar + par):0.0}x the old one thread");
        // the same shapes over the first vertices only: deltas the cache can hold between passes
        int small = Math.Min(n, 20_000);
        var head = shapes.Select(x => (x.Item1, x.Item2[..small], x.Item3[..small])).ToList();
        var packedSmall = PackedBlendShapes.Pack(Views(head), small, parallel: true);
        (one, par) = SideBySide(() => Packed(packedSmall, false), () => Packed(packedSmall, true));
        output.WriteLine($"the same over {small} vertices ({packedSmall.Bytes / 1e6:0.0} MB of deltas, held in the cache), packed pass: one thread {one:0.000} ms, parallel {par:0.000} ms: {one / par:0.0}x");

        // regional: each shape moves the vertices within one ball, like a body slider
        const int regional = 59;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble());
        // numbered as a modelled mesh's are, neighbours near each other in the vertex order
        static ulong Morton(Vector3 p)
        {
            ulong code = 0;
            uint x = (uint)(p.X * 1023), y = (uint)(p.Y * 1023), z = (uint)(p.Z * 1023);
            for (int b = 0; b < 10; b++)
                code |= ((ulong)((x >> b) & 1) << (3 * b)) | ((ulong)((y >> b) & 1) << (3 * b + 1)) | ((ulong)((z >> b) & 1) << (3 * b + 2));
            return code;
        }
        Array.Sort(points, (a, b) => Morton(a).CompareTo(Morton(b)));
        shapes.Clear();
        float radius = MathF.Cbrt(0.05f * 3f / (4f * MathF.PI));
        for (int s = 0; s < regional; s++)
        {
            var c = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble()) * (1f - 2f * radius) + new Vector3(radius);
            var dv = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                float q = Vector3.DistanceSquared(points[i], c) / (radius * radius);
                if (q < 1f) dv[i] = (points[i] - c) * (0.05f * (1f - q));
            }
            shapes.Add((0.4f, dv, new Vector3[n]));
        }
        views = Views(shapes);
        var packedRegions = PackedBlendShapes.Pack(views, n, parallel: true);
        (one, par) = SideBySide(() => Packed(packedRegions, false), () => Packed(packedRegions, true));
        (packOne, packPar) = SideBySide(() => PackedBlendShapes.Pack(views, n, false), () => PackedBlendShapes.Pack(views, n, true));
        output.WriteLine($"{regional} regional shapes over {n} vertices ({packedRegions.SparseCount} kept sparse, {packedRegions.Bytes / 1e6:0.0} MB of deltas), packed pass: one thread {one:0.00} ms, parallel {par:0.00} ms: {one / par:0.0}x; packing {packOne:0.00} ms, parallel {packPar:0.00} ms; both {(packOne + one) / (packPar + par):0.0}x");
        pos.Dispose();
        nrm.Dispose();
        {
            // the whole bake of that mesh as the look runs it (deltas read out of the mesh, packing, the pass, the
            // copy with its tangents and bounds and three shapes kept live), here and through the thread pool
            var normals = new Vector3[n];
            Array.Fill(normals, Vector3.UnitY);
            var mesh = new Mesh("Regional") { vertices = points, normals = normals };
            for (int s = 0; s < regional; s++) mesh.AddBlendShapeFrame("Region " + s, 100f, shapes[s].Item2, shapes[s].Item3);
            for (int s = 0; s < 3; s++) mesh.AddBlendShapeFrame("Live " + s, 100f, shapes[s].Item2, shapes[s].Item3);
            var smr = new SceneObject("Regional").AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = mesh;
            for (int s = 0; s < mesh.blendShapeCount; s++) smr.SetBlendShapeWeight(s, 40f);
            var (wholeOne, wholePar) = SideBySide(
                () => EngineObject.DestroyImmediate(CustomizationManager.BakeCoreOnThisThread(mesh, smr, true)),
                () => EngineObject.DestroyImmediate(OnMainLoop(CustomizationManager.BakeCoreAsync(mesh, smr, true, CancellationToken.None))),
                warm: 3, rounds: 9);
            output.WriteLine($"the whole bake of those {regional} shapes (and three kept live): one thread {wholeOne:0.0} ms, through the thread pool {wholePar:0.0} ms: {wholeOne / wholePar:0.0}x");
            EngineObject.DestroyImmediate(smr.gameObject);
            EngineObject.DestroyImmediate(mesh);
        }

        StreetLook(output);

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
        output.WriteLine($"the body's own bake ({body.sharedMesh.vertexCount} vertices, {body.sharedMesh.blendShapeCount - 3} shapes baked): median {Median(times):0.0} ms");
    });
}

/// <summary>
/// 30 characters running, each in a jacket whose hem swings as cloth over the rig's capsules and with both body
/// jiggles on: the cloth's cost per physics step (the same steps the frame hook runs) and the whole frame, headless.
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
            var look = CustomizationObjects.AddLookManager(model);
            look.enabled = false;
            // both jiggles on, as a body with "Breast Size" and "Ass Size" above 10 has them
            var own = look.AllCustomizables[0];
            own.JigglePhysics_Breasts!.enabled = own.JigglePhysics_Ass!.enabled = true;
            cloths.Add(own.JigglePhysics_Breasts);
            cloths.Add(own.JigglePhysics_Ass);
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
        output.WriteLine($"{characters} jackets' cloth and both jiggles ({cloths.Count} cloths, {cloths.Sum(c => c.particles.Count)} particles, {cloths.Sum(c => c.ColliderCount)} collider tests per particle pass): {perStep:0.0000} ms per physics step; {bytes / (double)steps:0} B per step");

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
