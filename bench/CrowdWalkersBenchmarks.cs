using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;

namespace Bench;

/// <summary>
/// The crowd cases with the city's own people: NPCs from the two templates (dressed once their outfits have
/// baked), set walking along the city's waypoints from the nodes nearest the start view: 0, 20, 50 and 100 ahead
/// and 100 behind the camera, switched on and off round after round like the stand-in crowd.
/// </summary>
internal static class Walkers
{
    public static Crowd.Setup Build()
    {
        SceneManager.LoadSceneNow(CityScene.Name);
        var start = CityScene.PlayerStart;
        var ahead = Vector3.Transform(Vector3.UnitZ, CityScene.PlayerStartRotation);
        float Along(Vector3 p) => Vector3.Dot(new Vector3(p.X - start.X, 0f, p.Z - start.Z), ahead);
        var nodes = new List<Waypoint>();
        SceneObject.FindObjectsOfType(nodes);
        var setup = new Crowd.Setup();
        int look = 0;
        void Fill(List<SceneObject> into, Func<Vector3, bool> where)
        {
            var picked = nodes.Where(n => where(n.transform.position))
                .OrderBy(n => Vector3.DistanceSquared(n.transform.position, start)).ToList();
            // one walker per node, then more along the nodes' ways once each node has one
            for (int i = 0; into.Count < 100 && picked.Count > 0; i++)
            {
                var node = picked[i % picked.Count];
                var next = node.NextWayPoint ?? node.PreviousWayPoint ?? node;
                float t = (i / picked.Count) * 0.3f;
                var at = Vector3.Lerp(node.transform.position, next.transform.position, t);
                var facing = next.transform.position - at;
                facing.Y = 0f;
                var rotation = facing.LengthSquared() > 0.01f ? QuaternionMath.LookRotation(Vector3.Normalize(facing), Vector3.UnitY) : Quaternion.Identity;
                var npc = NPCTemplates.Spawn(look % 2 == 0 ? NPCTemplates.NPC_A : NPCTemplates.NPC_B, at, rotation, look);
                look++;
                npc.WaypointMotor.currentWaypoint = next;
                npc.WaypointMotor.direction = ReferenceEquals(next, node.NextWayPoint) ? 0 : 1;
                npc.DefaultState.Destination = npc.WaypointMotor.GetWayPointPosition();
                into.Add(npc.gameObject);
            }
        }
        Fill(setup.Ahead, p => Along(p) > 2f);
        Fill(setup.Behind, p => Along(p) < -8f);
        // let the outfits bake and everybody set off before measuring
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var outfits = new List<NPCOutfit>();
        do
        {
            FrameLoop.Tick(1f / 60f);
            outfits.Clear();
            SceneObject.FindObjectsOfType(outfits);
        } while (!outfits.TrueForAll(o => o.Dressed) && clock.Elapsed < TimeSpan.FromSeconds(30));
        setup.Show(0, 0);
        return setup;
    }

    /// <summary>
    /// Measures the cases, then 100 ahead and 100 behind once more with every animator's pose worked out on the
    /// main thread (as before the poses were spread over the workers), side by side with the rest.
    /// </summary>
    /// <remarks>
    /// With <paramref name="showingAtEnd"/> (windowed), 0 and 100 ahead are measured once more after those with each
    /// frame shown at its own end, as the window did before frames were shown late.
    /// </remarks>
    public static (double[] ms, double[] bytes) MeasureWithSerialPoses(TextWriter output, Crowd.Setup setup, (int, int)[] cases, Action frame,
        bool showingAtEnd = false)
    {
        var all = cases.Append((100, 0)).Append((0, 100)).ToArray();
        if (showingAtEnd) all = all.Append((0, 0)).Append((100, 0)).ToArray();
        output.WriteLine($"load average {LoadAverage()} at the start");
        var (ms, bytes) = Crowd.Measure(all.Length, c =>
        {
            Engine.Animation.AnimationSystem.parallel = c < cases.Length || c >= cases.Length + 2;
            WindowBackend.ShowsFramesLate = c < cases.Length + 2;
            setup.Show(all[c].Item1, all[c].Item2);
        }, frame);
        Engine.Animation.AnimationSystem.parallel = true;
        WindowBackend.ShowsFramesLate = true;
        output.WriteLine($"load average {LoadAverage()} at the end");
        return (ms, bytes);
    }

    public static void ReportSerialPoses(TextWriter output, (int, int)[] cases, double[] ms)
    {
        int s = cases.Length;
        var cpu = Crowd.LastCpu;
        output.WriteLine($"the same with every pose on the main thread: 100 ahead {ms[s]:0.00} ms per frame (processor {cpu[s]:0.00}), 100 behind the camera {ms[s + 1]:0.00} ms per frame (processor {cpu[s + 1]:0.00})");
        var main = Crowd.LastMainCpu;
        output.WriteLine("the main thread's own processor time, ms per frame: " + string.Join(", ", cases.Select((c, i) => $"{(c.Item2 > 0 ? $"{c.Item2} behind" : $"{c.Item1} ahead")} {main[i]:0.00}")));
    }

    /// <summary>The frames shown at their own end beside those shown late (after <see cref="MeasureWithSerialPoses"/> with them).</summary>
    public static void ReportShowingAtEnd(TextWriter output, (int, int)[] cases, double[] ms)
    {
        int s = cases.Length + 2, ahead = Array.IndexOf(cases, (100, 0));
        var main = Crowd.LastMainCpu;
        output.WriteLine($"each frame shown at its own end: empty {ms[s]:0.00} ms per frame (main thread {main[s]:0.00}), 100 ahead {ms[s + 1]:0.00} (main thread {main[s + 1]:0.00}), {ms[s + 1] / ms[s]:0.00}x;"
            + $" shown late: empty {ms[0]:0.00} (main thread {main[0]:0.00}), 100 ahead {ms[ahead]:0.00} (main thread {main[ahead]:0.00}), {ms[ahead] / ms[0]:0.00}x");
    }

    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>Walking NPCs headless: controllers, navigation, perception, animators and the rest of the city.</summary>
public sealed class CrowdWalkersHeadlessBenchmark : IBenchmark
{
    public string Name => "crowd-npcs";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        var setup = Walkers.Build();
        var cases = Crowd.Counts.Select(n => (n, 0)).Append((0, 100)).ToArray();
        var (ms, bytes) = Walkers.MeasureWithSerialPoses(output, setup, cases, static () => FrameLoop.Tick(1f / 60f));
        CrowdHeadlessBenchmark.Report(output, "headless, walking NPCs", cases, ms, bytes);
        Walkers.ReportSerialPoses(output, cases, ms);
        FrameLoop.ResetAll();
    }
}

/// <summary>Walking NPCs as whole windowed frames at 1280x720 at the default drawing settings.</summary>
public sealed class CrowdWalkersWindowBenchmark : IBenchmark
{
    public string Name => "crowd-npcs-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        var setup = Walkers.Build();
        PipelineSettingsText.UseGameDefaults();
        output.WriteLine(PipelineSettingsText.Describe());
        var cases = Crowd.Counts.Select(n => (n, 0)).Append((0, 100)).ToArray();
        var (ms, bytes) = Walkers.MeasureWithSerialPoses(output, setup, cases, () => CrowdWindowBenchmark.Frame(backend), showingAtEnd: true);
        CrowdHeadlessBenchmark.Report(output, "window 1280x720, walking NPCs", cases, ms, bytes);
        Walkers.ReportSerialPoses(output, cases, ms);
        Walkers.ReportShowingAtEnd(output, cases, ms);
    });
}

