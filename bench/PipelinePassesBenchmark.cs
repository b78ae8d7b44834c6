using System.Diagnostics;
using Brenvik.UI.Interafacing;
using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Bench;

/// <summary>
/// Where the windowed city frame's time goes: Low and High at render scale 70, whole and with one pass left out
/// (the scene's objects, the sun's shadow map, the composite that scales the scene onto the window, the
/// interface), beside Low at 100, which draws straight to the window. A pass's cost is the whole frame less the
/// frame without it. The cases take turns over several rounds; each gives its median round.
/// </summary>
public sealed class PipelinePassesBenchmark : IBenchmark
{
    public string Name => "city-passes-window";
    public bool NeedsWindow => true;

    private static readonly (string name, int preset, int scale, RaylibRenderer.Passes skip)[] Cases =
    {
        ("Low at 70, whole frame", 0, 70, RaylibRenderer.Passes.None),
        ("Low at 70, no scene objects", 0, 70, RaylibRenderer.Passes.SceneObjects),
        ("Low at 70, no composite", 0, 70, RaylibRenderer.Passes.Composite),
        ("Low at 70, no interface", 0, 70, RaylibRenderer.Passes.Interface),
        ("Low at 70, nothing but the frame", 0, 70, RaylibRenderer.Passes.SceneObjects | RaylibRenderer.Passes.Composite | RaylibRenderer.Passes.Interface),
        ("Low at 100, whole frame", 0, 100, RaylibRenderer.Passes.None),
        ("High at 70, whole frame", 2, 70, RaylibRenderer.Passes.None),
        ("High at 70, no sun shadows", 2, 70, RaylibRenderer.Passes.SunShadows),
    };
    private const int Rounds = 5, Warmup = 10, Frames = 40;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var asset = RenderPipeline.standardAsset!;
        for (int i = 0; i < 120; i++) WindowBench.Frame(backend);
        var ms = new double[Cases.Length, Rounds];
        try
        {
            for (int round = 0; round < Rounds; round++)
                for (int c = 0; c < Cases.Length; c++)
                {
                    GraphicsPipelineOverrides.SetQuality(Cases[c].preset);
                    asset.renderScale = Cases[c].scale / 100f;
                    RaylibRenderer.SkippedPasses = Cases[c].skip;
                    for (int i = 0; i < Warmup; i++) WindowBench.Frame(backend);
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < Frames; i++) WindowBench.Frame(backend);
                    ms[c, round] = sw.Elapsed.TotalMilliseconds / Frames;
                }
        }
        finally
        {
            RaylibRenderer.SkippedPasses = RaylibRenderer.Passes.None;
        }
        output.WriteLine($"median of {Rounds} rounds of {Frames} frames, ms per frame");
        for (int c = 0; c < Cases.Length; c++)
        {
            var row = new double[Rounds];
            for (int r = 0; r < Rounds; r++) row[r] = ms[c, r];
            Array.Sort(row);
            output.WriteLine($"| {Cases[c].name} | {row[Rounds / 2]:0.0} |");
        }
    });
}
