using Brenvik.Content;
using Engine.Animation;
using Engine.Core;

namespace Bench;

/// <summary>
/// Whether the animators' poses gain from the worker threads: the walking NPCs' cases (0, 20, 50 and 100 ahead
/// and 100 behind the camera), each with the poses spread over the workers and with them all on the main thread,
/// side by side in one run, headless and as whole windowed frames (where the software rasteriser's threads
/// compete with the workers for the cores).
/// </summary>
internal static class PosesSideBySide
{
    public static void Run(TextWriter output, string what, Action frame)
    {
        var setup = Walkers.Build();
        var counts = Crowd.Counts.Select(n => (n, 0)).Append((0, 100)).ToArray();
        // every case twice: spread over the workers, then on the main thread
        var cases = counts.SelectMany(c => new[] { (c, true), (c, false) }).ToArray();
        output.WriteLine($"load average {Load()} at the start");
        var (ms, bytes) = Crowd.Measure(cases.Length, i =>
        {
            AnimationSystem.parallel = cases[i].Item2;
            setup.Show(cases[i].Item1.Item1, cases[i].Item1.Item2);
        }, frame);
        AnimationSystem.parallel = true;
        output.WriteLine($"load average {Load()} at the end; {Crowd.Noise}");
        output.WriteLine($"{what}: ms per frame wall clock / the main thread's processor time / all threads' processor time, poses on the workers against on the main thread");
        var main = Crowd.LastMainCpu;
        var cpu = Crowd.LastCpu;
        for (int c = 0; c < counts.Length; c++)
        {
            int a = 2 * c, b = a + 1;
            string name = counts[c].Item2 > 0 ? $"{counts[c].Item2} behind the camera" : $"{counts[c].Item1} ahead";
            output.WriteLine($"  {name}: {ms[a]:0.00} / {main[a]:0.00} / {cpu[a]:0.0} against {ms[b]:0.00} / {main[b]:0.00} / {cpu[b]:0.0}; {Math.Max(bytes[a], bytes[b]):0} B per frame");
        }
    }

    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

public sealed class CrowdPosesHeadlessBenchmark : IBenchmark
{
    public string Name => "crowd-npcs-poses";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        PosesSideBySide.Run(output, "headless, walking NPCs", static () => FrameLoop.Tick(1f / 60f));
        FrameLoop.ResetAll();
    }
}

public sealed class CrowdPosesWindowBenchmark : IBenchmark
{
    public string Name => "crowd-npcs-poses-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        PipelineSettingsText.UseGameDefaults();
        output.WriteLine(PipelineSettingsText.Describe());
        PosesSideBySide.Run(output, "window 1280x720, walking NPCs", () => CrowdWindowBenchmark.Frame(backend));
    });
}
