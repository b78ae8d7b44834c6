using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.City;
using Engine.Core;
using Engine.Navigation;

namespace Bench;

/// <summary>The city's navigation bake, timed over several runs after one warm-up.</summary>
public sealed class NavigationBakeBenchmark : IBenchmark
{
    public string Name => "navigation-bake";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        double best = double.MaxValue, sum = 0;
        const int runs = 5;
        for (int i = 0; i < runs; i++)
        {
            NavMesh.Bake(CityNavigation.Settings());
            best = Math.Min(best, NavMesh.LastBakeMilliseconds);
            sum += NavMesh.LastBakeMilliseconds;
        }
        output.WriteLine($"navigation bake of the city: {sum / runs:0.0} ms on average, {best:0.0} ms best, {NavMesh.NodeCount} walkable cells");
        FrameLoop.ResetAll();
    }
}

/// <summary>
/// 100 agents in the city walking back and forth across the plaza and along the pavements round it, re-asking for
/// their destination every frame: path following, avoidance and separation per frame.
/// </summary>
public sealed class NavigationAgentsBenchmark : IBenchmark
{
    public string Name => "navigation-agents";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var agents = new NavMeshAgent[100];
        var from = new Vector3[100];
        var to = new Vector3[100];
        var rng = new Random(7);
        for (int i = 0; i < agents.Length; i++)
        {
            from[i] = new Vector3(rng.Next(-11, 12), 0.17f, rng.Next(-4, 5));
            to[i] = new Vector3(rng.Next(-11, 12), 0.17f, rng.Next(-4, 5));
            var o = new SceneObject("Bench Agent");
            o.transform.position = from[i];
            var a = o.AddComponent<NavMeshAgent>();
            a.speed = 1.4f + (i % 8) * 0.1f;
            a.acceleration = a.speed * 2.5f;
            a.avoidancePriority = 10 + i % 90;
            agents[i] = a;
        }
        void Frame()
        {
            for (int i = 0; i < agents.Length; i++)
            {
                var a = agents[i];
                if (!a.pathPending && a.hasPath && a.remainingDistance < 0.3f) (from[i], to[i]) = (to[i], from[i]);
                a.SetDestination(to[i]);
            }
            FrameLoop.Tick(1f / 60f);
        }
        FrameMeasure.Run(output, "100 navigation agents in the city, headless (whole frame)", 600, 1200, Frame);
        // the same crowd looking for its neighbours among every agent, as before the grid (it walks the same)
        Engine.Navigation.NavMeshAgentSystem.UseGrid = false;
        try { FrameMeasure.Run(output, "the same, neighbours looked for among all pairs", 300, 1200, Frame); }
        finally { Engine.Navigation.NavMeshAgentSystem.UseGrid = true; }
        // and with every avoidance heading weighed, even where straight on is clear (it walks the same)
        Engine.Navigation.NavMeshAgentSystem.WeighEveryHeading = true;
        try { FrameMeasure.Run(output, "the same, every heading weighed", 300, 1200, Frame); }
        finally { Engine.Navigation.NavMeshAgentSystem.WeighEveryHeading = false; }
        FrameLoop.ResetAll();
    }
}
