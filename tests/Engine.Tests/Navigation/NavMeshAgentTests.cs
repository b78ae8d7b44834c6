using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;

namespace Engine.Tests.NavMeshes;

/// <summary>The agent's rules on a small baked floor: placement, off-mesh calls, pending searches, manual moves.</summary>
[Collection(EngineCollection.Name)]
public sealed class NavMeshAgentTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public NavMeshAgentTests()
    {
        FrameLoop.ResetAll();
        // a 40 x 40 m floor with a 10 m wall across its middle and a box too tall to climb
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        Box(new Vector3(0f, 1.5f, 0f), new Vector3(10f, 3f, 0.4f));
        Box(new Vector3(10f, 0.25f, 10f), new Vector3(2f, 0.5f, 2f));
        var surface = new SceneObject("Surface").AddComponent<NavMeshSurface>();
        surface.settings = new NavMeshBuildSettings { bounds = Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 2f, 20f)) };
        // the surface baked when it was enabled
        Assert.True(NavMesh.IsBaked);
    }

    public void Dispose() => FrameLoop.ResetAll();

    private static void Box(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Box");
        o.transform.position = centre;
        o.AddComponent<BoxCollider>().size = size;
    }

    private static NavMeshAgent Agent(Vector3 at)
    {
        var o = new SceneObject("Agent");
        o.transform.position = at;
        return o.AddComponent<NavMeshAgent>();
    }

    private static void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Frame);
    }

    [Fact]
    public void Enabling_PlacesTheAgentOnTheMeshOnlyWhenItIsNear()
    {
        var near = Agent(new Vector3(3f, 0.6f, 5f));
        Assert.True(near.isOnNavMesh);
        Assert.Equal(0f, near.transform.position.Y, 3);
        var far = Agent(new Vector3(3f, 5f, 5f));
        Assert.False(far.isOnNavMesh);
        // inside the wall, more than a metre from any floor
        Assert.False(Agent(new Vector3(0f, 1.2f, 0f)).isOnNavMesh);
    }

    [Fact]
    public void OffTheMesh_SetDestinationAndMoveDoNothing_WithoutLogging()
    {
        var a = Agent(new Vector3(3f, 5f, 5f));
        Log.ClearRecent();
        for (int i = 0; i < 30; i++)
        {
            Assert.False(a.SetDestination(new Vector3(-5f, 0f, -5f)));
            a.Move(new Vector3(1f, 0f, 0f));
            Tick();
        }
        Assert.Equal(new Vector3(3f, 5f, 5f), a.transform.position);
        Assert.False(a.hasPath);
        Assert.Empty(Log.Recent());
    }

    [Fact]
    public void APathOverTheBudget_StaysPending_ThenIsFollowed_AndTheArrivedAgentKeepsIt()
    {
        var a = Agent(new Vector3(0f, 0f, -5f));
        a.speed = 4f;
        NavMesh.PathSearchBudgetPerFrame = 50;
        try
        {
            // round the wall: far more than 50 cells to search
            Assert.True(a.SetDestination(new Vector3(0f, 0f, 5f)));
            Assert.True(a.pathPending);
            Assert.False(a.hasPath);
            int frames = 0;
            while (a.pathPending && frames++ < 600) Tick();
            Assert.False(a.pathPending);
            Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
            Assert.True(a.path.cornerCount >= 3, "the path goes round the wall");
        }
        finally { NavMesh.PathSearchBudgetPerFrame = 40000; }
        for (int i = 0; i < 60 * 10 && a.remainingDistance > 0.05f; i++)
        {
            // the same destination every frame keeps the path and the walk
            a.SetDestination(new Vector3(0f, 0f, 5f));
            Tick();
        }
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(0f, 0f, 5f)) < 0.1f, $"at {a.transform.position}");
        Tick(10);
        Assert.True(a.hasPath);
        Assert.Equal(new Vector3(0f, 0f, 5f), a.destination);
    }

    [Fact]
    public void PathRequests_OnAFreshlyBakedLargerMesh_AllocateNothing()
    {
        var a = Agent(new Vector3(0f, 0f, -5f));
        var path = new NavMeshPath();
        // both kinds of search warmed on the first mesh, past the runtime's tier-up
        for (int i = 0; i < 200; i++)
        {
            a.SetDestination(new Vector3(i % 2 == 0 ? 0f : 3f, 0f, 5f));
            Assert.True(NavMesh.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), NavMesh.AllAreas, path));
            Tick();
        }
        int coarse = NavMesh.NodeCount;
        // a fresh mesh of four times the cells, baked a few times: the first requests on each find their buffers
        // ready (the best of the rounds counts, so a one-off runtime allocation on a loaded machine does not)
        long best = long.MaxValue;
        for (int round = 0; round < 3 && best > 0; round++)
        {
            Tick();
            NavMesh.Bake(new NavMeshBuildSettings { cellSize = 0.1f, bounds = Bounds.FromMinMax(new Vector3(-20f, -1f, -20f), new Vector3(20f, 2f, 20f)) });
            Assert.True(NavMesh.NodeCount > 3 * coarse, $"{NavMesh.NodeCount} cells against {coarse}");
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool found = NavMesh.CalculatePath(new Vector3(-15f, 0f, -15f), new Vector3(15f, 0f, 15f), NavMesh.AllAreas, path);
            bool asked = a.SetDestination(new Vector3(0f, 0f, 5f));
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(found && asked && !a.pathPending && a.hasPath, "both paths were found at once");
        }
        Assert.Equal(0, best);
    }

    [Fact]
    public void Move_SlidesAlongTheWall_EvenWhileStopped_AndOffMeshDestinationsSnap()
    {
        var a = Agent(new Vector3(0f, 0f, -2f));
        a.isStopped = true;
        for (int i = 0; i < 40; i++) a.Move(new Vector3(0.1f, 0f, 0.1f));
        var p = a.transform.position;
        Assert.True(p.Z < -0.2f - a.radius + 0.01f, $"went into the wall: {p}");
        Assert.True(p.X > 3f, $"did not slide: {p}");

        a.isStopped = false;
        Assert.True(a.SetDestination(new Vector3(-8f, 4f, -30f)));
        Assert.True(a.hasPath);
        Assert.InRange(a.destination.Z, -20f, -19f);
    }

    [Fact]
    public void Warp_NeedsTheMeshNear()
    {
        var a = Agent(new Vector3(0f, 0f, -5f));
        Assert.True(a.Warp(new Vector3(5f, 0.5f, -5f)));
        Assert.Equal(new Vector3(5f, 0f, -5f), a.transform.position);
        Assert.False(a.Warp(new Vector3(5f, 3f, -5f)));
        Assert.False(a.isOnNavMesh);
    }
}
