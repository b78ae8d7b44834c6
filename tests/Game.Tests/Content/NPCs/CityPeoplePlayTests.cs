/*
 * Loads the real city and checks its pedestrians in two steps: first the waypoint graph by itself,
 * then the start group walking it for a simulated minute. The constructor seeds the random numbers
 * before loading the scene, and runs anew for each test, so both begin from the same state. The
 * walking test compares each NPC's waypoint, direction and position with what it kept from earlier
 * frames, and counts the turns and branches it finds.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.City;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Navigation;
using TestKit;

namespace Game.Tests.Content.NPCs;

/// <summary>The city's waypoint graph and its start group walking it.</summary>
[Collection(GameCollection.Name)]
public sealed class CityPeoplePlayTests : FrameTest
{
    public CityPeoplePlayTests()
    {
        // the walk's speeds, points and branches are drawn: one seed, so the minute always goes the same way
        Engine.Mathematics.Random.InitState(5);
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
    }

    [Fact]
    public void TheGraph_IsConsistent_OnTheMesh_WithBranchesAndChainEnds_AndReachesFarFromTheStart()
    {
        var nodes = new List<Waypoint>();
        SceneObject.FindObjectsOfType(nodes);
        Assert.True(nodes.Count > 100, $"{nodes.Count} nodes");
        float farthest = 0f;
        int ends = 0, branching = 0;
        foreach (var n in nodes)
        {
            var p = n.transform.position;
            // The chain is linked both ways, so each neighbour must point back at this node;
            // otherwise a walker turning round would end up on another path.
            if (n.NextWayPoint != null) Assert.Same(n, n.NextWayPoint.PreviousWayPoint);
            if (n.PreviousWayPoint != null) Assert.Same(n, n.PreviousWayPoint.NextWayPoint);
            // An end is missing a neighbour on either side. A node with neither still counts once.
            if (n.NextWayPoint == null || n.PreviousWayPoint == null) ends++;
            if (n.Branches.Count > 0) branching++;
            Assert.InRange(n.Width, 2f, 4f);
            if (n.NextWayPoint != null) Assert.InRange(Vector3.Distance(p, n.NextWayPoint.transform.position), 8f, 12.5f);
            // Tests both edges of the walkway, half the width to each side: a 3 m wide node is
            // sampled 1.5 m left and right. The nearest mesh point may be up to 0.3 m away, but
            // only 5 cm of that sideways, so a small height difference is allowed.
            foreach (float side in new[] { -0.5f, 0.5f })
            {
                var w = p + n.transform.right * (n.Width * side);
                Assert.True(NavMesh.SamplePosition(w, out var hit, 0.3f) && Horizontal(hit.position - w) < 0.05f,
                    $"the width of '{n.gameObject.name}' leaves the mesh at {w}");
            }
            farthest = MathF.Max(farthest, Horizontal(p - CityScene.PlayerStart));
        }
        Assert.True(ends >= 4 && branching >= 4, $"{ends} chain ends, {branching} branch nodes");
        Assert.True(farthest > 100f, $"the graph reaches only {farthest} m from the start");
    }

    [Fact]
    public void ForAMinute_TheStartGroupWalksTheGraph_TurningBackAndBranching_AndNobodyIsStuck()
    {
        // the player waits at the far end of the yard: people who see the player may turn on it, which is not this test
        SceneObject.FindObjectOfType<Brenvik.Player.BVKCharacterController>()!.Teleport(new Vector3(150f, 0.2f, 30f), Quaternion.Identity);
        // nobody stops at a bench or a shop window on this walk
        var points = new List<Brenvik.NPCs.Scripts.NPCInteractPoint>();
        SceneObject.FindObjectsOfType(points);
        foreach (var p in points) p.InteractionChance = 0f;
        var npcs = new List<NPCController>();
        SceneObject.FindObjectsOfType(npcs);
        Assert.InRange(npcs.Count, 5, 8);
        // These arrays all share the NPC's index. A waypoint may still be null here, for someone
        // who has not set off yet.
        var last = npcs.Select(n => n.WaypointMotor.currentWaypoint).ToArray();
        var lastDir = npcs.Select(n => n.WaypointMotor.direction).ToArray();
        var since = npcs.Select(n => n.transform.position).ToArray();
        var stillFor = new float[npcs.Count];
        var changes = new int[npcs.Count];
        int reversals = 0, certainBranches = 0;
        for (int f = 0; f < FramesIn(60f); f++)
        {
            Tick();
            for (int i = 0; i < npcs.Count; i++)
            {
                var n = npcs[i];
                // Checked on every frame, so an NPC that leaves its default state even briefly
                // fails the test.
                Assert.Equal("DEFAULT", n.StateMachine.CurrentState.m_stateName);
                var now = n.WaypointMotor.currentWaypoint;
                // The first waypoint is only noted: it is neither a change nor a reversal, since
                // there was no earlier one to compare it with.
                if (!ReferenceEquals(now, last[i]) && last[i] == null)
                {
                    // set off after standing a moment at the start
                    last[i] = now;
                    lastDir[i] = n.WaypointMotor.direction;
                }
                else if (!ReferenceEquals(now, last[i]))
                {
                    changes[i]++;
                    var was = last[i]!;
                    // Compared with the direction held at the last waypoint change, so a turn is
                    // counted once, when the next waypoint is taken.
                    if (n.WaypointMotor.direction != lastDir[i]) reversals++;
                    if (was.BranchRatio >= 1f && was.Branches.Count > 0)
                    {
                        // a ratio of 1 always branches: one step along the branch's chain
                        Assert.Contains(was.Branches, b => ReferenceEquals(b.NextWayPoint, now) || ReferenceEquals(b.PreviousWayPoint, now));
                        certainBranches++;
                    }
                    last[i] = now;
                    lastDir[i] = n.WaypointMotor.direction;
                }
                // The clock restarts only when the NPC is more than half a metre from where it
                // last restarted, so shuffling on the spot counts as standing still. The wait
                // before setting off counts too and must also stay within 5 s.
                if (Horizontal(n.transform.position - since[i]) > 0.5f) { since[i] = n.transform.position; stillFor[i] = 0f; }
                else stillFor[i] += Frame;
                Assert.True(stillFor[i] <= 5f, $"'{n.gameObject.name}' stuck at {n.transform.position} for 5 s, heading for "
                    + $"'{n.WaypointMotor.currentWaypoint?.gameObject.name}' ({n.DefaultState.Destination}), path {n.NavMotor.navMeshAgent!.pathStatus} "
                    + $"{n.NavMotor.navMeshAgent.remainingDistance} m, speed {n.NavMotor.Speed}, desired {n.NavMotor.DesiredVelocity}");
            }
        }
        // Every walker must manage three changes, while the reversal and the certain branch need
        // only happen once in the whole group.
        Assert.All(changes, c => Assert.True(c >= 3, $"only {c} waypoints reached"));
        Assert.True(reversals >= 1, "nobody turned back at a chain end");
        Assert.True(certainBranches >= 1, "nobody came to a branch of ratio 1");
    }

    /// <summary>
    /// Leaves out height, so slopes and steps do not count as distance: (3, 10, 4) gives 5.
    /// </summary>
    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
