using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.NavMeshes;

/// <summary>
/// Agents look for the agents they avoid and push apart among those standing near them, found through a grid of
/// the ground, instead of among every agent: a crowd walks exactly as it walked when every pair was looked at.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AgentNeighbourTests : FrameTest
{
    private static void Box(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Box");
        o.transform.position = centre;
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Sixty agents of mixed sizes, speeds and priorities crossing a 40 m floor with two walls, most of them
    /// through a crowded middle; one is carried off to a corner half-way, one stops moving itself for a while.
    /// Returns every agent's position every 20 frames.
    /// </summary>
    private static List<Vector3> Walk(bool grid)
    {
        NavMeshAgentSystem.UseGrid = grid;
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Box(new Vector3(-6f, 1f, 4f), new Vector3(8f, 2f, 0.4f));
        Box(new Vector3(7f, 1f, -5f), new Vector3(0.4f, 2f, 9f));
        var surface = new SceneObject("Surface").AddComponent<NavMeshSurface>();
        surface.settings = new NavMeshBuildSettings { bounds = Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 2f, 20f)) };
        var rng = new System.Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Vector3 Anywhere() => new(R(-18f, 18f), 0f, R(-18f, 18f));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject($"Agent{i}");
            // two thirds start packed in the middle
            o.transform.position = i % 3 == 0 ? Anywhere() : new Vector3(R(-5f, 5f), 0f, R(-5f, 5f));
            var a = o.AddComponent<NavMeshAgent>();
            a.radius = R(0.25f, 0.5f);
            a.speed = i % 10 == 0 ? 5f : R(1f, 2.5f);
            a.avoidancePriority = 40 + i % 3 * 10;
            agents.Add(a);
        }
        var positions = new List<Vector3>();
        for (int frame = 0; frame < 360; frame++)
        {
            foreach (var a in agents)
                if (a.isOnNavMesh && (frame == 0 || (!a.pathPending && a.remainingDistance < 0.5f))) a.SetDestination(Anywhere());
            if (frame == 120) agents[5].transform.position = new Vector3(17f, 0f, 17f);
            agents[7].updatePosition = frame is < 150 or > 210;
            Tick();
            if (frame % 20 == 19) foreach (var a in agents) positions.Add(a.transform.position);
        }
        return positions;
    }

    [Fact]
    public void ACrowdCrossingAFloor_WalksTheSameWithTheGridAsAmongAllPairs()
    {
        try
        {
            var allPairs = Walk(grid: false);
            FrameLoop.ResetAll();
            var grid = Walk(grid: true);
            // the crowd walked, and walked close: many samples have agents within a metre of each other
            Assert.True(allPairs.Distinct().Count() > allPairs.Count * 9 / 10, "the agents walk");
            int close = 0;
            for (int s = 0; s < allPairs.Count; s += 60)
                for (int i = s; i < s + 60; i++)
                    for (int j = i + 1; j < s + 60; j++)
                        if (NavMeshAgent.Horizontal(allPairs[i] - allPairs[j]) < 1f) close++;
            Assert.True(close > 20, $"only {close} pairs of agents came close");
            Assert.Equal(allPairs, grid);
        }
        finally { NavMeshAgentSystem.UseGrid = true; }
    }

    [Fact]
    public void ACrowdCrossingAFloor_WalksTheSameWhenAClearWayOnIsTakenWithoutWeighingTheOtherHeadings()
    {
        try
        {
            NavMeshAgentSystem.WeighEveryHeading = true;
            var weighed = Walk(grid: true);
            FrameLoop.ResetAll();
            NavMeshAgentSystem.WeighEveryHeading = false;
            Assert.Equal(weighed, Walk(grid: true));
        }
        finally { NavMeshAgentSystem.WeighEveryHeading = false; }
    }

    [Fact]
    public void AGridQuery_FindsEveryAgentInTheCellsItTouches_Once_FromTheNumberAsked()
    {
        var grid = new AgentGrid();
        var agents = new List<NavMeshAgent>();
        var at = new[] { new Vector3(0.5f, 0f, 0.5f), new Vector3(3.9f, 0f, 0f), new Vector3(4.1f, 0f, 0f), new Vector3(-0.1f, 5f, -0.1f),
                         new Vector3(30f, 0f, 30f), new Vector3(float.NaN, 0f, 0f), new Vector3(2e9f, 0f, 0f) };
        foreach (var p in at)
        {
            var a = new SceneObject("Agent").AddComponent<NavMeshAgent>();
            a._position = p;
            agents.Add(a);
        }
        grid.Build(agents);
        var found = new List<int>();
        // the cells from -4 to 4 on both axes, whatever the height; a lost number falls in the middle one
        grid.Query(new Vector3(1f, 0f, 1f), 1.5f, 0, found);
        Assert.Equal(new[] { 0, 1, 3, 5 }, found.Order());
        found.Clear();
        grid.Query(new Vector3(1f, 0f, 1f), 1.5f, 1, found);
        Assert.Equal(new[] { 1, 3, 5 }, found.Order());
        // moved into the far cell, the first agent is found there and no longer in the middle
        grid.Moved(0, new Vector3(29f, 0f, 29f));
        found.Clear();
        grid.Query(new Vector3(1f, 0f, 1f), 1.5f, 0, found);
        Assert.DoesNotContain(0, found);
        found.Clear();
        grid.Query(new Vector3(30f, 0f, 30f), 2f, 0, found);
        Assert.Equal(new[] { 0, 4 }, found.Order());
        // a reach too wide for the table's cells hands out everybody
        found.Clear();
        grid.Query(Vector3.Zero, 1e5f, 2, found);
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, found.Order());
    }
}
