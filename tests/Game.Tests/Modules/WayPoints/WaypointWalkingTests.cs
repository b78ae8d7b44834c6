/*
 * Builds small waypoint graphs by hand and steps a walker through them by calling UpdateWayPoint
 * directly, so no frames need to pass. Node makes a waypoint, Link joins several into a two-way
 * chain, and Walker puts a motor on one of them with a direction. The tests then read the motor's
 * current waypoint and direction after each step, and the spread of positions a node hands out.
 */
using System.Numerics;
using Brenvik.NPCs.Components;
using Brenvik.WaypointSystem;
using Engine.Core;
using TestKit;

namespace Game.Tests.Modules.WayPoints;

/// <summary>The waypoint node and the walker's steps through a small hand-made graph.</summary>
[Collection(GameCollection.Name)]
public sealed class WaypointWalkingTests : FrameTest
{
    private static Waypoint Node(string name, Vector3 at, float width = 2f)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var w = o.AddComponent<Waypoint>();
        w.Width = width;
        return w;
    }

    /// <summary>
    /// Overwrites both links of each node; the ends get null, which is what makes a walker turn
    /// round.
    /// </summary>
    private static void Link(params Waypoint[] chain)
    {
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i].PreviousWayPoint = i > 0 ? chain[i - 1] : null;
            chain[i].NextWayPoint = i + 1 < chain.Length ? chain[i + 1] : null;
        }
    }

    /// <summary>
    /// Direction 0 follows NextWayPoint and 1 follows PreviousWayPoint.
    /// </summary>
    private static NPCWaypointMotor Walker(Waypoint at, int direction)
    {
        var m = new SceneObject("Walker").AddComponent<NPCWaypointMotor>();
        m.currentWaypoint = at;
        m.direction = direction;
        return m;
    }

    [Fact]
    public void GetPosition_IsOnTheWidthLineAcrossTheNode_AndTheNodeItselfAtWidthZero()
    {
        var n = Node("n", new Vector3(5f, 0f, 5f), 3f);
        n.transform.rotation = Engine.Mathematics.QuaternionMath.Euler(0f, 90f, 0f);
        // Repeated because the position may differ from call to call. Each must have no offset
        // along the node's forward and lie within half the width, 3 / 2 = 1.5, of its centre.
        for (int i = 0; i < 50; i++)
        {
            var p = n.GetPosition();
            var off = p - n.transform.position;
            Assert.True(MathF.Abs(Vector3.Dot(off, n.transform.forward)) < 1e-4f && off.Length() <= 1.5f + 1e-4f, $"{p}");
        }
        Assert.Equal(new Vector3(1f, 0f, 1f), Node("zero", new Vector3(1f, 0f, 1f), 0f).GetPosition());
    }

    [Fact]
    public void Walker_StepsAlongTheChain_AndTurnsBackAtEitherEnd()
    {
        var a = Node("a", Vector3.Zero);
        var b = Node("b", new Vector3(0f, 0f, 10f));
        var c = Node("c", new Vector3(0f, 0f, 20f));
        Link(a, b, c);
        var m = Walker(b, 0);
        var seen = new List<(string, int)>();
        for (int i = 0; i < 6; i++)
        {
            m.UpdateWayPoint();
            seen.Add((m.currentWaypoint!.gameObject.name, m.direction));
        }
        // The direction flips on the step that leaves an end, not on arrival: c is reached with 0,
        // then the next call finds no next node, sets 1 and moves to b.
        Assert.Equal(new[] { ("c", 0), ("b", 1), ("a", 1), ("b", 0), ("c", 0), ("b", 1) }, seen);
    }

    [Fact]
    public void ABranchOfRatioOne_IsAlwaysTaken_AndOneNodeAlongIt()
    {
        var a = Node("a", Vector3.Zero);
        var b = Node("b", new Vector3(0f, 0f, 10f));
        Link(a, b);
        var x = Node("x", new Vector3(10f, 0f, 0f));
        var y = Node("y", new Vector3(20f, 0f, 0f));
        Link(x, y);
        a.Branches.Add(x);
        a.BranchRatio = 1f;
        for (int i = 0; i < 20; i++)
        {
            var m = Walker(a, 0);
            m.UpdateWayPoint();
            // The step enters the branch at x and moves on one node in the same call, so the
            // walker ends at y, neither x nor b.
            Assert.Same(y, m.currentWaypoint);
        }
        // a lone node leaves the walker without a waypoint; it then stays put
        var lone = Walker(Node("lone", Vector3.One), 0);
        lone.UpdateWayPoint();
        Assert.False(lone.HasBeenInitialized());
        // With no waypoint the walker reports its own position as the target, so it has nowhere to
        // go.
        Assert.Equal(lone.transform.position, lone.GetWayPointPosition());
    }
}
