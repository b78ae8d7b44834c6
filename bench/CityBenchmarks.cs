using System.Diagnostics;
using Brenvik.Content;
using Engine.Core;
using Engine.Hosting;

namespace Bench;

/// <summary>Shared frame measurement: warm up, then time and count the bytes the main thread allocates.</summary>
internal static class FrameMeasure
{
    public static void Run(TextWriter output, string label, int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {bytes / (double)frames:0.0} bytes allocated per frame ({frames} frames after {warmup} warm-up)");
    }
}

/// <summary>
/// A 1280x720 window, uncapped, for the windowed benchmarks: opens it (or says why not), marks the frame loop as
/// drawing, runs the body, and tears everything down again.
/// </summary>
internal static class WindowBench
{
    public static void Run(TextWriter output, string name, Action<WindowBackend> body)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        var backend = new WindowBackend { TargetFps = 0 };
        if (!backend.Start(new HostOptions { Width = 1280, Height = 720 }, out var failure))
        {
            output.WriteLine($"{name}: skipped, {failure}");
            return;
        }
        try
        {
            App.HasWindow = true;
            FrameLoop.RenderEnabled = true;
            body(backend);
        }
        finally
        {
            FrameLoop.RenderEnabled = false;
            App.HasWindow = false;
            FrameLoop.ResetAll();
            backend.Dispose();
        }
    }

    /// <summary>One whole windowed frame at the backend's real frame time.</summary>
    public static void Frame(WindowBackend backend)
    {
        backend.BeginFrame();
        FrameLoop.Tick(backend.FrameTime);
        backend.EndFrame();
    }
}

/// <summary>The city scene ticked headless at 60 Hz: the game's own cost per frame, without drawing.</summary>
public sealed class CityHeadlessBenchmark : IBenchmark
{
    public string Name => "city";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        output.WriteLine($"city scene: {Lifecycle.ObjectCount} objects");
        FrameMeasure.Run(output, "city, headless", 300, 1200, static () => FrameLoop.Tick(1f / 60f));
        FrameLoop.ResetAll();
    }
}

/// <summary>The city scene in a 1280x720 window, uncapped: drawing included (shadow map, lit pass, instancing).</summary>
public sealed class CityWindowBenchmark : IBenchmark
{
    public string Name => "city-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        FrameMeasure.Run(output, "city, window 1280x720", 150, 300, () => WindowBench.Frame(backend));
        // each frame shown late (as the game does) and at its own end, round after round
        var (ms, _) = Crowd.Measure(2, c => WindowBackend.ShowsFramesLate = c == 0, () => CrowdWindowBenchmark.Frame(backend));
        WindowBackend.ShowsFramesLate = true;
        var main = Crowd.LastMainCpu;
        output.WriteLine($"{Crowd.Noise}: frames shown late {ms[0]:0.00} ms per frame (main thread {main[0]:0.00}), shown at their end {ms[1]:0.00} ms (main thread {main[1]:0.00})");
    });
}
