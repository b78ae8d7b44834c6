using Brenvik.NPCs;
using Brenvik.WaypointSystem;
using Engine.Core;

namespace Brenvik.Content.NPCs;

/// <summary>
/// The start group's first moments: the people stand where the city puts them while the player looks round, then
/// set off along their waypoints together (each walker gets its waypoint, as a spawner gives it at creation).
/// </summary>
public sealed class StartGroupRelease : Component
{
    /// <summary>Seconds of game time the people stand before they walk.</summary>
    public float Delay = 2f;
    public readonly List<(NPCController npc, Waypoint node, int direction)> People = new();

    private float _elapsed;

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed < Delay) return;
        foreach (var (npc, node, direction) in People)
        {
            if (!Exists(npc)) continue;
            npc.WaypointMotor.currentWaypoint = node;
            npc.WaypointMotor.direction = direction;
            npc.DefaultState.Destination = npc.WaypointMotor.GetWayPointPosition();
        }
        People.Clear();
        enabled = false;
    }
}
