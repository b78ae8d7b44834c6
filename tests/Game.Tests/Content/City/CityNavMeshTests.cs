using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Game.Tests.Content.City;

/// <summary>Paths, raycasts and manual moves on the navigation mesh baked from the real city.</summary>
[Collection(GameCollection.Name)]
public sealed class CityNavMeshTests : IDisposable
{
    private const float Radius = Brenvik.Content.City.CityNavigation.AgentRadius;

    public CityNavMeshTests()
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }

    public void Dispose() => FrameLoop.ResetAll();

    [Fact]
    public void Bake_CoversStreetsPavementsPlazaAndYard_ButNotBenchesOrRoofs()
    {
        Assert.True(NavMesh.IsBaked);
        var onMesh = new (string what, Vector3 at, float groundY)[]
        {
            ("street at the start mark", CityScene.PlayerStart, 0.012f),
            ("pavement", new Vector3(-34f, 0.2f, 0f), 0.15f),
            ("plaza", new Vector3(0f, 0.2f, 0f), 0.17f),
            ("plaza platform", new Vector3(10f, 2.2f, -8f), 2.15f),
            ("training yard", new Vector3(140f, 0.2f, 20f), 0.15f),
        };
        foreach (var (what, at, groundY) in onMesh)
        {
            Assert.True(NavMesh.SamplePosition(at, out var hit, 0.3f), what);
            Assert.True(MathF.Abs(hit.position.Y - groundY) < 0.03f, $"{what}: mesh at {hit.position.Y}, ground at {groundY}");
        }
        // a bench top (0.6 m) and a roof are not walkable; the far ground slab beyond the city is not baked
        Assert.False(NavMesh.SamplePosition(new Vector3(-12f, 0.62f, -3f), out _, 0.1f), "bench top");
        Assert.False(NavMesh.SamplePosition(new Vector3(-50f, 8.5f, -45f), out _, 1f), "roof");
        Assert.False(NavMesh.SamplePosition(new Vector3(300f, 0f, 300f), out _, 5f), "far slab");
    }

    [Fact]
    public void Paths_OnTheCityMesh()
    {
        var path = new NavMeshPath();

        // a straight street gives two points
        Assert.True(NavMesh.CalculatePath(new Vector3(-25f, 0f, -40f), new Vector3(-25f, 0f, 40f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2, path.cornerCount);

        // round a block corner to a far pavement: close to the shortest way and a radius off every wall
        var start = new Vector3(-25f, 0f, -40f);
        var goal = new Vector3(-60f, 0.15f, 16f);
        Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var corner = new Vector3(-36f + Radius, 0.15f, 14f + Radius);
        float shortest = Vector3.Distance(start, corner) + Vector3.Distance(corner, goal);
        Assert.True(path.Length() <= shortest * 1.03f, $"path {path.Length()} m, shortest {shortest} m: {string.Join(" ", path.corners)}");
        AssertClearOfWalls(path);

        // up the stair onto the 2 m platform: the steps are climbed
        Assert.True(NavMesh.CalculatePath(new Vector3(10f, 0.17f, 3f), new Vector3(10f, 2.15f, -8f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Equal(2.15f, path.GetCorner(path.cornerCount - 1).Y, 2);

        // a closed courtyard: a partial path that ends on the pavement in front of the buildings
        Assert.True(NavMesh.CalculatePath(start, new Vector3(50f, 0.15f, 50f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.GetCorner(path.cornerCount - 1);
        Assert.True(MathF.Abs(end.Y - CityScene.KerbHeight) < 0.03f, $"ends at {end}");
        float fromCentre = MathF.Max(MathF.Abs(end.X - 50f), MathF.Abs(end.Z - 50f));
        Assert.InRange(fromCentre, 14f, 18f);
        AssertClearOfWalls(path);
    }

    [Fact]
    public void Raycast_StopsAtAFacade_AndCrossesOpenStreet()
    {
        // from the pavement west into the buildings of the block (they start 4 m in from the kerb)
        Assert.True(NavMesh.Raycast(new Vector3(-33f, 0.15f, 0f), new Vector3(-45f, 0.15f, 0f), out var hit));
        Assert.InRange(hit.position.X, -36f + Radius - 0.01f, -35f);
        Assert.Equal(1f, hit.normal.X, 3);
        Assert.False(NavMesh.Raycast(new Vector3(-25f, 0f, -40f), new Vector3(-25f, 0f, 40f), out hit));
        Assert.Equal(80f, hit.distance, 1);
    }

    [Fact]
    public void Move_IntoAFacade_SlidesAlongIt()
    {
        var o = new SceneObject("Agent");
        o.transform.position = new Vector3(-34f, 0.15f, 0f);
        var agent = o.AddComponent<NavMeshAgent>();
        Assert.True(agent.isOnNavMesh);
        for (int i = 0; i < 60; i++) agent.Move(new Vector3(-0.1f, 0f, 0.1f));
        var p = o.transform.position;
        Assert.InRange(p.X, -36f + Radius - 0.01f, -35.3f);
        Assert.True(p.Z > 4f, $"slid only to {p}");
        Assert.Equal(0.15f, p.Y, 2);
    }

    /// <summary>Every 10 cm along the path, rays at knee height reach no wall within the agent radius.</summary>
    private static void AssertClearOfWalls(NavMeshPath path)
    {
        for (int i = 1; i < path.cornerCount; i++)
        {
            var a = path.GetCorner(i - 1);
            var b = path.GetCorner(i);
            int steps = (int)(Vector3.Distance(a, b) / 0.1f) + 1;
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps) + new Vector3(0f, 0.5f, 0f);
                for (int d = 0; d < 8; d++)
                {
                    float ang = d * MathF.PI / 4f;
                    var dir = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
                    Assert.False(PhysicsApi.Raycast(p, dir, Radius - 0.02f, 1, QueryTriggerInteraction.Ignore),
                        $"a wall within {Radius} m of the path at {p} (direction {dir})");
                }
            }
        }
    }
}
