using Brenvik.Content;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.Components;
using Engine.Core;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The city at the highest population density (20) on top of its start group, with two fights going on among the
/// people: the spawner's passes, the walkers, the interaction points and the fighters, headless and windowed.
/// </summary>
internal static class Population
{
    public const int Density = 20;

    /// <summary>Loads the city with the density stored (in memory only), lets the spawner fill the streets, then sets two pairs on each other.</summary>
    public static string Load(Action tick)
    {
        PlayerPrefs.SetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.POPULATIONDENSITY), Density);
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var spawner = SceneObject.FindObjectOfType<NPCManager>()!;
        for (int i = 0; i < 60 * 30 && spawner.activeNPCs.Count < Density; i++) tick();
        var people = new List<NPCController>();
        SceneObject.FindObjectsOfType(people);
        int fights = 0;
        for (int i = 0; i + 1 < people.Count && fights < 2; i += 2, fights++)
        {
            people[i].AggroMotor.GoAggroOn(people[i + 1]);
            people[i + 1].AggroMotor.GoAggroOn(people[i]);
            people[i].StateMachine.ChangeState(people[i].AggroState);
            people[i + 1].StateMachine.ChangeState(people[i + 1].AggroState);
        }
        return $"{people.Count} people ({spawner.activeNPCs.Count} spawned), {fights} fights";
    }

    /// <summary>How the bytes spread over the frames: events (a visit starting, a spawn) allocate, steady frames should not.</summary>
    public static void Spread(TextWriter output, int frames, Action frame)
    {
        int allocating = 0;
        long largest = 0, total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b > 0) allocating++;
            largest = Math.Max(largest, b);
            total += b;
        }
        output.WriteLine($"  of {frames} more frames, {allocating} allocated ({total} bytes in all, at most {largest} in one)");
    }
}

public sealed class PopulationHeadlessBenchmark : IBenchmark
{
    public string Name => "population";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        string what = Population.Load(static () => FrameLoop.Tick(1f / 60f));
        FrameMeasure.Run(output, $"city at density {Population.Density}, headless: {what}", 300, 1200, static () => FrameLoop.Tick(1f / 60f));
        Population.Spread(output, 1200, static () => FrameLoop.Tick(1f / 60f));
        FrameLoop.ResetAll();
    }
}

public sealed class PopulationWindowBenchmark : IBenchmark
{
    public string Name => "population-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        string what = Population.Load(() => WindowBench.Frame(backend));
        FrameMeasure.Run(output, $"city at density {Population.Density}, window 1280x720: {what}", 150, 300, () => WindowBench.Frame(backend));
        Population.Spread(output, 300, () => WindowBench.Frame(backend));
    });
}
