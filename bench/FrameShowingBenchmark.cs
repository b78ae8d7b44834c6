using System.Diagnostics;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// The window's two ways of showing a frame side by side, with the city's walking NPCs at the default drawing
/// settings: each frame shown just before the next one draws (the game's way: the rasteriser finishes it while
/// the next frame updates) against each frame shown at its own end, empty and with 100 walking ahead. Short
/// rounds taking turns, so a busy machine's changes fall on all four alike.
/// </summary>
public sealed class FrameShowingBenchmark : IBenchmark
{
    public string Name => "frame-showing-window";
    public bool NeedsWindow => true;

    private const int Rounds = 25, Warmup = 8, Frames = 16;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        var setup = Walkers.Build();
        PipelineSettingsText.UseGameDefaults();
        output.WriteLine(PipelineSettingsText.Describe());
        var cases = new[] { (0, true), (0, false), (100, true), (100, false) };
        var wall = new double[cases.Length, Rounds];
        var cpu = new double[cases.Length, Rounds];
        var main = new double[cases.Length, Rounds];
        using var process = Process.GetCurrentProcess();
        for (int r = 0; r < Rounds; r++)
            for (int c = 0; c < cases.Length; c++)
            {
                setup.Show(cases[c].Item1, 0);
                WindowBackend.ShowsFramesLate = cases[c].Item2;
                for (int i = 0; i < Warmup; i++) CrowdWindowBenchmark.Frame(backend);
                process.Refresh();
                var cpu0 = process.TotalProcessorTime;
                double main0 = MainThreadClock.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++) CrowdWindowBenchmark.Frame(backend);
                wall[c, r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames;
                main[c, r] = (MainThreadClock.Milliseconds() - main0) / Frames;
                process.Refresh();
                cpu[c, r] = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Frames;
            }
        WindowBackend.ShowsFramesLate = true;
        output.WriteLine($"{Rounds} rounds of {Frames} frames after {Warmup} per case, medians (quartiles); load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end");
        var ms = new double[cases.Length];
        for (int c = 0; c < cases.Length; c++)
        {
            var (w, q1, q3) = Median(wall, c);
            ms[c] = w;
            output.WriteLine($"{cases[c].Item1} walking ahead, shown {(cases[c].Item2 ? "late" : "at the frame's end")}: {w:0.00} ms per frame ({q1:0.00} to {q3:0.00}); processor {Median(cpu, c).median:0.0} ms, main thread {Median(main, c).median:0.00} ms");
        }
        output.WriteLine($"100 ahead against empty: {ms[2] / ms[0]:0.00}x shown late, {ms[3] / ms[1]:0.00}x shown at the frame's end");
    });

    private static (double median, double q1, double q3) Median(double[,] samples, int c)
    {
        var row = new double[Rounds];
        for (int r = 0; r < Rounds; r++) row[r] = samples[c, r];
        Array.Sort(row);
        return (row[Rounds / 2], row[Rounds / 4], row[3 * Rounds / 4]);
    }
}
