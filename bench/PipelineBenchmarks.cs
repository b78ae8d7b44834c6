using System.Diagnostics;
using Brenvik.UI.Interafacing;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// The city in a 1280x720 window, uncapped, at each lighting preset and at render scales 50, 70 and 100, then
/// Low at 70 with each post effect and with all of them: ms per frame side by side in one run. The camera stays
/// where the game starts it, the people walk.
/// </summary>
public sealed class PipelineBenchmark : IBenchmark
{
    public string Name => "city-pipeline-window";
    public bool NeedsWindow => true;

    private static readonly string[] Presets = { "Low", "Medium", "High", "Ultra" };
    private static readonly int[] Scales = { 50, 70, 100 };

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var asset = RenderPipeline.standardAsset!;
        var profile = Volume.activeProfile!;
        profile.TryGet<Bloom>(out var bloom);
        profile.TryGet<Tonemapping>(out var tone);
        var ao = asset.rendererData.rendererFeatures[0];
        for (int i = 0; i < 120; i++) WindowBench.Frame(backend);

        var ms = new double[Presets.Length, Scales.Length];
        var bytes = new long[Presets.Length, Scales.Length];
        for (int p = 0; p < Presets.Length; p++)
            for (int s = 0; s < Scales.Length; s++)
            {
                GraphicsPipelineOverrides.SetQuality(p);
                asset.renderScale = Scales[s] / 100f;
                (ms[p, s], bytes[p, s]) = Measure(backend);
            }
        output.WriteLine($"ms per frame (bytes allocated per frame), {Frames} frames after {Warmup} warm-up each");
        output.WriteLine("| preset | scale 50 | scale 70 | scale 100 |");
        output.WriteLine("|---|---|---|---|");
        for (int p = 0; p < Presets.Length; p++)
            output.WriteLine($"| {Presets[p]} | {Cell(p, 0)} | {Cell(p, 1)} | {Cell(p, 2)} |");
        string Cell(int p, int s) => $"{ms[p, s]:0.0} ({bytes[p, s] / (double)Frames:0.0} B)";

        GraphicsPipelineOverrides.SetQuality(0);
        asset.renderScale = 0.7f;
        output.WriteLine("| Low at scale 70 with | ms |");
        output.WriteLine("|---|---|");
        void Row(string what, bool b, bool t, bool a)
        {
            bloom!.active = b; tone!.active = t; ao.SetActive(a);
            var (m, by) = Measure(backend);
            output.WriteLine($"| {what} | {m:0.0} ({by / (double)Frames:0.0} B per frame) |");
        }
        Row("no post effect", false, false, false);
        Row("bloom", true, false, false);
        Row("tone mapping", false, true, false);
        Row("ambient occlusion", false, false, true);
        Row("all three", true, true, true);
    });

    private const int Warmup = 30, Frames = 150;

    private static (double ms, long bytes) Measure(WindowBackend backend)
    {
        for (int i = 0; i < Warmup; i++) WindowBench.Frame(backend);
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++) WindowBench.Frame(backend);
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds / Frames, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
