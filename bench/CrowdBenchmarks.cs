using System.Diagnostics;
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Bench;

/// <summary>
/// The city as it starts, with animated characters of the shared rig standing on the pavements: 0, 20, 50 and
/// 100 ahead of the camera, and 100 behind it. The cases are measured side by side, round after round in one
/// run (characters switched on and off, never rebuilt), so the machine's noise falls on all of them alike; each
/// figure is the median of its rounds.
/// </summary>
internal static class Crowd
{
    public const int Rounds = 7, Warmup = 20, Frames = 40;
    public static readonly int[] Counts = { 0, 20, 50, 100 };

    public sealed class Setup
    {
        public readonly List<SceneObject> Ahead = new(), Behind = new();
        public readonly List<SkinnedMeshRenderer> AheadBodies = new();

        public void Show(int ahead, int behind)
        {
            for (int i = 0; i < Ahead.Count; i++) Ahead[i].SetActive(i < ahead);
            for (int i = 0; i < Behind.Count; i++) Behind[i].SetActive(i < behind);
        }
    }

    /// <summary>Loads the city and stands 100 characters ahead of the start view and 100 behind it (all hidden).</summary>
    public static Setup Build()
    {
        SceneManager.LoadSceneNow(CityScene.Name);
        var start = CityScene.PlayerStart;
        var ahead = Vector3.Transform(Vector3.UnitZ, CityScene.PlayerStartRotation);
        float Along(Vector3 p) => Vector3.Dot(new Vector3(p.X - start.X, 0f, p.Z - start.Z), ahead);
        var setup = new Setup();
        foreach (var (anim, body) in CrowdScene.Spawn(CrowdScene.Spots(start, 100, p => Along(p) > 2f), animated: true))
        {
            setup.Ahead.Add(anim.transform.parent!.gameObject);
            setup.AheadBodies.Add(body);
        }
        // behind the camera, which stands a few metres behind the player
        foreach (var (anim, _) in CrowdScene.Spawn(CrowdScene.Spots(start, 100, p => Along(p) < -8f), animated: true))
            setup.Behind.Add(anim.transform.parent!.gameObject);
        setup.Show(0, 0);
        return setup;
    }

    /// <summary>
    /// Milliseconds per frame (median of the rounds) and bytes allocated per frame (the largest round after the
    /// first, which still grows lists to size) for each case; <see cref="LastCpu"/> then holds the processor time
    /// of all the process's threads per frame (median of the rounds), which a busy machine inflates far less.
    /// </summary>
    public static (double[] ms, double[] bytes) Measure(int cases, Action<int> prepare, Action frame)
    {
        var samples = new double[cases][];
        var cpuSamples = new double[cases][];
        var mainSamples = new double[cases][];
        var bytes = new double[cases];
        for (int c = 0; c < cases; c++) { samples[c] = new double[Rounds]; cpuSamples[c] = new double[Rounds]; mainSamples[c] = new double[Rounds]; }
        using var process = Process.GetCurrentProcess();
        for (int r = 0; r < Rounds; r++)
            for (int c = 0; c < cases; c++)
            {
                prepare(c);
                for (int i = 0; i < Warmup; i++) frame();
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                double main0 = MainThreadClock.Milliseconds();
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++) frame();
                samples[c][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames;
                mainSamples[c][r] = (MainThreadClock.Milliseconds() - main0) / Frames;
                long after = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                cpuSamples[c][r] = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Frames;
                if (r > 0) bytes[c] = Math.Max(bytes[c], (after - before) / (double)Frames);
            }
        var ms = new double[cases];
        LastCpu = new double[cases];
        LastMainCpu = new double[cases];
        for (int c = 0; c < cases; c++)
        {
            Array.Sort(samples[c]);
            Array.Sort(cpuSamples[c]);
            Array.Sort(mainSamples[c]);
            ms[c] = samples[c][Rounds / 2];
            LastCpu[c] = cpuSamples[c][Rounds / 2];
            LastMainCpu[c] = mainSamples[c][Rounds / 2];
        }
        return (ms, bytes);
    }

    /// <summary>Processor milliseconds per frame of the last <see cref="Measure"/>, case by case.</summary>
    public static double[] LastCpu { get; private set; } = Array.Empty<double>();

    /// <summary>The main thread's own processor milliseconds per frame of the last <see cref="Measure"/>, case by case (NaN where unknown).</summary>
    public static double[] LastMainCpu { get; private set; } = Array.Empty<double>();

    public static string Noise => $"{Rounds} rounds of {Frames} frames after {Warmup} warm-up per case, median shown";
}

/// <summary>The crowd cases headless: animators, foot placement and the rest of the city, without drawing.</summary>
public sealed class CrowdHeadlessBenchmark : IBenchmark
{
    public string Name => "crowd";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        var setup = Crowd.Build();
        var cases = Crowd.Counts.Select(n => (n, 0)).Append((0, 100)).ToArray();
        var (ms, bytes) = Crowd.Measure(cases.Length, c => setup.Show(cases[c].Item1, cases[c].Item2), static () => FrameLoop.Tick(1f / 60f));
        Report(output, "headless", cases, ms, bytes);
        FrameLoop.ResetAll();
    }

    internal static void Report(TextWriter output, string how, (int ahead, int behind)[] cases, double[] ms, double[] bytes)
    {
        output.WriteLine($"{Crowd.Noise}");
        for (int c = 0; c < cases.Length; c++)
        {
            var (ahead, behind) = cases[c];
            string what = behind > 0 ? $"{behind} behind the camera" : $"{ahead} ahead";
            int n = ahead + behind;
            string per = n > 0 ? $", {(ms[c] - ms[0]) / n:0.000} ms per character" : "";
            var cpu = Crowd.LastCpu;
            string cpuText = cpu.Length >= cases.Length
                ? $"; processor {cpu[c]:0.00} ms per frame" + (n > 0 ? $", {(cpu[c] - cpu[0]) / n:0.000} per character" : "")
                : "";
            output.WriteLine($"city {how}, {what}: {ms[c]:0.00} ms per frame ({ms[c] - ms[0]:+0.00;-0.00} ms){per}{cpuText}; {bytes[c]:0} B allocated per frame");
        }
    }
}

/// <summary>
/// The crowd cases as whole windowed frames at 1280x720, uncapped, at the default drawing settings; then 20
/// and 100 ahead drawn the plain way (no culling, no batching, every shadow caster every frame) beside them.
/// </summary>
public sealed class CrowdWindowBenchmark : IBenchmark
{
    public string Name => "crowd-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        var setup = Crowd.Build();
        PipelineSettingsText.UseGameDefaults();
        output.WriteLine(PipelineSettingsText.Describe());
        var cases = Crowd.Counts.Select(n => (n, 0)).Append((0, 100)).ToArray();
        // the last two cases: 20 and 100 ahead, drawn the plain way
        int plainFrom = cases.Length;
        var all = cases.Append((20, 0)).Append((100, 0)).ToArray();
        var (ms, bytes) = Crowd.Measure(all.Length, c =>
        {
            Plain(c >= plainFrom);
            setup.Show(all[c].Item1, all[c].Item2);
        }, () => Frame(backend));
        Plain(false);
        CrowdHeadlessBenchmark.Report(output, "window 1280x720", cases, ms, bytes);
        output.WriteLine($"city window, 20 ahead drawn the plain way: {ms[plainFrom]:0.00} ms per frame; 100 ahead: {ms[plainFrom + 1]:0.00} ms per frame, {(ms[plainFrom + 1] - ms[0]) / 100:0.000} ms per character");
    });

    /// <summary>One windowed frame at a fixed 60 Hz step, so every case animates alike.</summary>
    internal static void Frame(WindowBackend backend)
    {
        backend.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        backend.EndFrame();
    }

    private static void Plain(bool plain)
    {
        RenderWorld.CullingEnabled = !plain;
        RaylibRenderer.DisableInstancing = plain;
        RenderSettings.cacheStaticShadows = !plain;
    }
}

/// <summary>
/// The floor of a character's cost: the body mesh drawn by raylib alone, one plain skinned draw per body with
/// a minimal shader, nothing else in the frame, at the places of the 100 characters ahead; against our own
/// whole-frame cost per character in the city measured in the same run.
/// </summary>
public sealed class CrowdFloorBenchmark : IBenchmark
{
    public string Name => "crowd-floor-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        var setup = Crowd.Build();
        PipelineSettingsText.UseGameDefaults();
        output.WriteLine(PipelineSettingsText.Describe());
        var cam = Camera.main!;
        var mesh = setup.AheadBodies[0].sharedMesh!;
        var bodies = new List<(Matrix4x4, Matrix4x4[])>();
        var identity = Enumerable.Repeat(Matrix4x4.Identity, mesh.bindposes.Length).ToArray();
        foreach (var b in setup.AheadBodies) bodies.Add((b.transform.localToWorldMatrix, identity));
        using var bare = new BareSkinnedDraw(mesh);
        var none = new List<(Matrix4x4, Matrix4x4[])>();
        // bare 0, bare 100, city 0, city 100: side by side
        int current = 0;
        var (ms, _) = Crowd.Measure(4, c => { current = c; setup.Show(c == 3 ? 100 : 0, 0); }, () =>
        {
            if (current >= 2) { CrowdWindowBenchmark.Frame(backend); return; }
            backend.BeginFrame();
            bare.Draw(cam, current == 1 ? bodies : none);
            backend.EndFrame();
        });
        double floor = (ms[1] - ms[0]) / bodies.Count, ours = (ms[3] - ms[2]) / bodies.Count;
        output.WriteLine(Crowd.Noise);
        output.WriteLine($"bare raylib skinned draw: empty frame {ms[0]:0.00} ms, 100 bodies {ms[1]:0.00} ms: {floor:0.000} ms per body");
        output.WriteLine($"ours, whole city frame: 0 characters {ms[2]:0.00} ms, 100 ahead {ms[3]:0.00} ms: {ours:0.000} ms per character, {ours / floor:0.00}x the bare draw");
    });
}
