/*
 * Times the same walking crowd under several set-ups and prints one line of figures for each. The
 * headless and windowed benchmarks hand their own frame delegate to the shared Run, which builds
 * the crowd once, then for each case sets the static placing distance, shows the wanted walkers,
 * warms up and measures. Rounds are the outer loop and cases the inner one, so a change in the
 * machine's load is spread over the cases. The placing distance is global state and returns to its
 * default after the last round.
 */
using System.Diagnostics;
using Brenvik.Content;
using Engine.Core;
using Engine.Ragdoll;

namespace Bench;

/// <summary>
/// What parked ragdolls cost a walking crowd: 100 walking NPCs ahead of the camera and 100 behind it, as the game
/// runs (parked bodies put on the pose every 8 steps within 30 m of the camera, every 64 beyond) against every
/// parked ragdoll put on the pose every 8 steps wherever it is, beside the empty city, side by side in one run.
/// </summary>
internal static class ParkedRagdolls
{
    /// <summary>
    /// The first entry is the baseline whose median Run subtracts from the others', so it has to
    /// stay at index 0. An infinite reach leaves no distance that counts as beyond it.
    /// </summary>
    private static readonly (string what, int ahead, int behind, float reach)[] Cases =
    {
        ("empty city", 0, 0, RagdollAnimator.DefaultParkedPlacingDistance),
        ("100 ahead", 100, 0, RagdollAnimator.DefaultParkedPlacingDistance),
        ("100 ahead, every parked ragdoll placed every 8 steps", 100, 0, float.PositiveInfinity),
        ("100 behind the camera", 0, 100, RagdollAnimator.DefaultParkedPlacingDistance),
        ("100 behind the camera, every parked ragdoll placed every 8 steps", 0, 100, float.PositiveInfinity),
    };

    public static void Run(TextWriter output, string how, Action frame, Action? afterBuild = null)
    {
        var setup = Walkers.Build();
        afterBuild?.Invoke();
        output.WriteLine($"load average {LoadAverage()} at the start");
        int cases = Cases.Length;
        var samples = new double[cases][];
        var cpuSamples = new double[cases][];
        var bytes = new double[cases];
        for (int c = 0; c < cases; c++) { samples[c] = new double[Rounds]; cpuSamples[c] = new double[Rounds]; }
        using var process = Process.GetCurrentProcess();
        for (int r = 0; r < Rounds; r++)
            for (int c = 0; c < cases; c++)
            {
                RagdollAnimator.ParkedPlacingDistance = Cases[c].reach;
                setup.Show(Cases[c].ahead, Cases[c].behind);
                for (int i = 0; i < Warmup; i++) frame();
                // Process caches what it has read, so Refresh comes before each reading of the
                // processor time. That time is summed over the process's threads and can exceed
                // the wall time.
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++) frame();
                samples[c][r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames;
                // Read before Refresh and the processor time, so that whatever those calls
                // allocate stays out of the count.
                long after = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                cpuSamples[c][r] = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Frames;
                // Round 0 is left out, and the highest of the other 14 is kept, so an allocation
                // in a single later round still shows.
                if (r > 0) bytes[c] = Math.Max(bytes[c], (after - before) / (double)Frames);
            }
        RagdollAnimator.ParkedPlacingDistance = RagdollAnimator.DefaultParkedPlacingDistance;
        output.WriteLine($"load average {LoadAverage()} at the end; {Rounds} rounds of {Frames} frames after {Warmup} warm-up per case, median and quartiles shown");
        for (int c = 0; c < cases; c++)
        {
            Array.Sort(samples[c]);
            Array.Sort(cpuSamples[c]);
            // With 15 sorted rounds the median is index 7 and the quartiles are indexes 3 and 11.
            double ms = samples[c][Rounds / 2], floor = samples[0][Rounds / 2];
            output.WriteLine($"{how}, {Cases[c].what}: {ms:0.00} ms per frame ({ms - floor:+0.00;-0.00}; quartiles {samples[c][Rounds / 4]:0.00} to {samples[c][3 * Rounds / 4]:0.00}), processor {cpuSamples[c][Rounds / 2]:0.00} ms; {bytes[c]:0} B allocated per frame");
        }
    }

    private const int Rounds = 15, Warmup = 20, Frames = 60;

    /// <summary>
    /// A missing file raises a kind of IOException, so a system without /proc gets "unknown"
    /// instead of a failed run.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>Parked ragdolls of 100 walking NPCs, headless.</summary>
public sealed class ParkedRagdollsHeadlessBenchmark : IBenchmark
{
    public string Name => "parked-ragdolls";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        ParkedRagdolls.Run(output, "headless", static () => FrameLoop.Tick(1f / 60f));
        FrameLoop.ResetAll();
    }
}

/// <summary>Parked ragdolls of 100 walking NPCs, as whole windowed frames at the game's default settings.</summary>
public sealed class ParkedRagdollsWindowBenchmark : IBenchmark
{
    public string Name => "parked-ragdolls-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        // The settings are applied after the crowd is built, so nothing done while building can
        // override them, and before the first measured frame.
        ParkedRagdolls.Run(output, "window 1280x720", () => CrowdWindowBenchmark.Frame(backend), () =>
        {
            PipelineSettingsText.UseGameDefaults();
            output.WriteLine(PipelineSettingsText.Describe());
        });
    });
}
