using Brenvik.Content;
using Engine.Core;
using Engine.Physics;

namespace Bench;

/// <summary>
/// What the physics bridge's bookkeeping costs a walking crowd: the city's own 100 walking NPCs ahead of the camera
/// and 100 behind it, the contact bookkeeping keeping its sorting of the colliders from step to step against sorting
/// every collider again in every step (as it did before), beside the empty city, the cases taking turns round after
/// round in one run. The main thread's own processor time is the figure to read on a busy machine.
/// </summary>
internal static class PhysicsBridge
{
    private static readonly (string what, int ahead, int behind, bool keep)[] Cases =
    {
        ("empty city", 0, 0, true),
        ("100 ahead", 100, 0, true),
        ("100 ahead, sorted every step", 100, 0, false),
        ("100 behind the camera", 0, 100, true),
        ("100 behind the camera, sorted every step", 0, 100, false),
    };

    public static void Run(TextWriter output, string how, Action frame, Action? afterBuild = null)
    {
        var setup = Walkers.Build();
        afterBuild?.Invoke();
        output.WriteLine($"load average {LoadAverage()} at the start");
        var (ms, bytes) = Crowd.Measure(Cases.Length, c =>
        {
            Contacts.KeepSorting = Cases[c].keep;
            setup.Show(Cases[c].ahead, Cases[c].behind);
        }, frame);
        Contacts.KeepSorting = true;
        output.WriteLine($"load average {LoadAverage()} at the end; {Crowd.Rounds} rounds of {Crowd.Frames} frames after {Crowd.Warmup} warm-up per case, medians");
        for (int c = 0; c < Cases.Length; c++)
            output.WriteLine($"{how}, {Cases[c].what}: {ms[c]:0.00} ms per frame, main thread {Crowd.LastMainCpu[c]:0.00} ms ({Crowd.LastMainCpu[c] - Crowd.LastMainCpu[0]:+0.00;-0.00}); {bytes[c]:0} B allocated per frame");
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>The physics bridge at 100 walking NPCs, headless.</summary>
public sealed class PhysicsBridgeHeadlessBenchmark : IBenchmark
{
    public string Name => "physics-bridge";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        PhysicsBridge.Run(output, "headless", static () => FrameLoop.Tick(1f / 60f));
        FrameLoop.ResetAll();
    }
}

/// <summary>The physics bridge at 100 walking NPCs, as whole windowed frames at the game's default settings.</summary>
public sealed class PhysicsBridgeWindowBenchmark : IBenchmark
{
    public string Name => "physics-bridge-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        PhysicsBridge.Run(output, "window 1280x720", () => CrowdWindowBenchmark.Frame(backend), () =>
        {
            PipelineSettingsText.UseGameDefaults();
            output.WriteLine(PipelineSettingsText.Describe());
        });
    });
}
