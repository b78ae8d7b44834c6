using System.Numerics;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.WaypointSystem;

/// <summary>
/// A node of the level's waypoint graph: a link in a chain (previous and next node), optional branches into other
/// chains, and a walkable line across the node, <see cref="Width"/> metres along its right axis, on which walkers
/// pick their point.
/// </summary>
public sealed class Waypoint : Component
{
    public Waypoint? PreviousWayPoint;
    public Waypoint? NextWayPoint;
    /// <summary>Width of the walkable line across the node, metres.</summary>
    public float Width = 1f;
    public List<Waypoint> Branches = new();
    /// <summary>Chance of switching to a branch at this node, 0 to 1.</summary>
    public float BranchRatio = 0.5f;

    /// <summary>A fresh uniform point on the node's width line (the node itself when the width is 0).</summary>
    public Vector3 GetPosition()
    {
        var p = transform.position;
        var r = transform.right;
        var a = p + r * Width / 2f;
        var b = p - r * Width / 2f;
        return a + (b - a) * Random.value;
    }
}
