using System.Diagnostics;
using Brenvik.UI.Interafacing;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The city in a 1280x720 window, uncapped, at each lighting preset and at render scales 50, 70 and 100, then
/// Low at 70 with each post effect and with all of them: ms per frame side by side in one run. The cases take
/// turns over several rounds and each reports its median round, so a busy machine skews them alike. The camera
/// stays where the game starts it; the people walk.
/// </summary>
public sealed class PipelineBenchmark : IBenchmark
{
    public string Name => "city-pipeline-window";
    public bool NeedsWindow => true;

    private static readonly string[] Presets = { "Low", "Medium", "High", "Ultra" };
    private static readonly int[] Scales = { 50, 70, 100 };
    private static readonly string[] Effects = { "no post effect", "bloom", "tone mapping", "ambient occlusion", "all three" };
    private const int Rounds = 5, Warmup = 10, Frames = 40;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var asset = RenderPipeline.standardAsset!;
        var profile = Volume.activeProfile!;
        profile.TryGet<Bloom>(out var bloom);
        profile.TryGet<Tonemapping>(out var tone);
        var ao = asset.rendererData.rendererFeatures[0];
        for (int i = 0; i < 120; i++) WindowBench.Frame(backend);

        int grid = Presets.Length * Scales.Length, cases = grid + Effects.Length;
        var ms = new double[cases, Rounds];
        var cpu = new double[cases, Rounds];
        var bytes = new long[cases];
        for (int round = 0; round < Rounds; round++)
            for (int c = 0; c < cases; c++)
            {
                if (c < grid)
                {
                    bloom!.active = tone!.active = false;
                    ao.SetActive(false);
                    GraphicsPipelineOverrides.SetQuality(c / Scales.Length);
                    asset.renderScale = Scales[c % Scales.Length] / 100f;
                }
                else
                {
                    int e = c - grid;
                    GraphicsPipelineOverrides.SetQuality(0);
                    asset.renderScale = 0.7f;
                    bloom!.active = e is 1 or 4;
                    tone!.active = e is 2 or 4;
                    ao.SetActive(e is 3 or 4);
                }
                if (round == 0 && c == 4) output.WriteLine($"Medium at 70, the game's defaults: {PipelineSettingsText.Describe()}");
                var (m, b, u) = Measure(backend);
                ms[c, round] = m;
                cpu[c, round] = u;
                bytes[c] += b;
            }

        double Median(double[,] of, int c)
        {
            var row = new double[Rounds];
            for (int r = 0; r < Rounds; r++) row[r] = of[c, r];
            Array.Sort(row);
            return row[Rounds / 2];
        }
        string Cell(int c) => $"{Median(ms, c):0.0} / {Median(cpu, c):0} cpu ({bytes[c] / (double)(Frames * Rounds):0} B)";
        output.WriteLine($"median of {Rounds} rounds of {Frames} frames: ms per frame / processor ms per frame over all threads (bytes allocated per frame)");
        output.WriteLine("| preset | scale 50 | scale 70 | scale 100 |");
        output.WriteLine("|---|---|---|---|");
        for (int p = 0; p < Presets.Length; p++)
            output.WriteLine($"| {Presets[p]} | {Cell(p * 3)} | {Cell(p * 3 + 1)} | {Cell(p * 3 + 2)} |");
        output.WriteLine("| Low at scale 70 with | ms |");
        output.WriteLine("|---|---|");
        for (int e = 0; e < Effects.Length; e++) output.WriteLine($"| {Effects[e]} | {Cell(grid + e)} |");
    });

    /// <summary>Wall-clock ms per frame, bytes allocated, and processor ms per frame summed over all the process's threads.</summary>
    private static (double ms, long bytes, double cpu) Measure(WindowBackend backend)
    {
        for (int i = 0; i < Warmup; i++) WindowBench.Frame(backend);
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) WindowBench.Frame(backend);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Frames;
        return (sw.Elapsed.TotalMilliseconds / Frames, bytes, cpu);
    }
}
