using System.Numerics;
using Brenvik.WaypointSystem;
using Engine.Core;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.Components;

/// <summary>
/// Remembers an NPC's current waypoint and walking direction and steps along the graph when the NPC arrives:
/// maybe into a branch, then one node along the chain, turning back at a chain's end.
/// </summary>
public sealed class NPCWaypointMotor : Component
{
    public Waypoint? currentWaypoint;
    /// <summary>0 walks toward <see cref="Waypoint.NextWayPoint"/>, 1 toward <see cref="Waypoint.PreviousWayPoint"/>.</summary>
    public int direction;

    /// <summary>Starts on <paramref name="startingWayPoint"/>, walking backward with a chance of 0.4.</summary>
    public void Initialize(Waypoint? startingWayPoint)
    {
        currentWaypoint = startingWayPoint;
        direction = Random.value <= 0.4f ? 1 : 0;
    }

    public bool HasBeenInitialized() => Exists(currentWaypoint);

    /// <summary>A fresh point across the current waypoint, or the NPC's own position without one.</summary>
    public Vector3 GetWayPointPosition() => Exists(currentWaypoint) ? currentWaypoint!.GetPosition() : transform.position;

    /// <summary>Advances to the next waypoint: a branch with the node's ratio, then one step along the chain.</summary>
    public void UpdateWayPoint()
    {
        if (!Exists(currentWaypoint)) return;
        var node = currentWaypoint!;
        if (node.Branches.Count > 0 && Random.value <= node.BranchRatio)
            node = node.Branches[Random.Range(0, node.Branches.Count)];
        if (direction == 1)
        {
            if (Exists(node.PreviousWayPoint)) currentWaypoint = node.PreviousWayPoint;
            else { currentWaypoint = node.NextWayPoint; direction = 0; }
        }
        else
        {
            if (Exists(node.NextWayPoint)) currentWaypoint = node.NextWayPoint;
            else { currentWaypoint = node.PreviousWayPoint; direction = 1; }
        }
    }
}
