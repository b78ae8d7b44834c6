using System.Numerics;
using Brenvik.Content.City;
using Brenvik.NPCs;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Content.NPCs;

/// <summary>
/// The people already in the street when the city loads: three in the street ahead of the start mark, one of them
/// coming toward the player, two crossing the plaza and one further along its west side. They stand for a moment
/// (<see cref="StartGroupRelease"/>), then walk.
/// </summary>
public static class CityStartGroup
{
    /// <summary>
    /// Where each starts (none in the player's way straight ahead): a spot (or none: on the node itself), the chain it walks (a block's chain by index, or a
    /// plaza chain: -1 east-west, -2 north-south), the node it heads for and which way it then walks (0 on, 1 back).
    /// </summary>
    private static readonly (Vector3? at, int chain, int node, int direction)[] Places =
    {
        (new Vector3(-21f, 0f, -24f), 4, 0, 0),   // in the street ahead of the start mark, off to the plaza's corner
        (new Vector3(-15.5f, 0f, -28.5f), 4, 1, 0), // to the right, heading along the plaza's south side
        (new Vector3(-5f, 0f, -25f), 3, 9, 1),    // down the street, coming toward the player for the next block's corner
        (null, -1, 2, 0),                          // crossing the plaza eastward
        (null, -2, 1, 1),                          // crossing the plaza southward
        (null, 4, 10, 1),                          // on the plaza's west side, walking north
    };

    /// <summary>The look of each (see <see cref="NPCBody.ForIndex"/>): the three ahead in red, green and yellow tops.</summary>
    private static readonly int[] Looks = { 0, 1, 4, 2, 3, 5 };

    public static List<NPCController> Build(Transform? parent, CityWaypoints.Graph graph)
    {
        var group = new List<NPCController>();
        var holder = new SceneObject("NPCs").transform;
        holder.SetParent(parent, false);
        var release = holder.gameObject.AddComponent<StartGroupRelease>();
        for (int i = 0; i < Places.Length; i++)
        {
            var (spot, chain, index, direction) = Places[i];
            var nodes = chain switch { -1 => graph.PlazaEastWest, -2 => graph.PlazaNorthSouth, _ => graph.Rings[chain] };
            var node = nodes[index];
            var at = spot ?? node.transform.position;
            var facing = node.transform.position - at;
            if (facing.LengthSquared() < 0.01f)
            {
                var next = direction == 0 ? node.NextWayPoint ?? node.PreviousWayPoint : node.PreviousWayPoint ?? node.NextWayPoint;
                facing = next != null ? next.transform.position - at : Vector3.UnitZ;
            }
            facing.Y = 0f;
            var npc = NPCTemplates.Spawn(i % 2 == 0 ? NPCTemplates.NPC_A : NPCTemplates.NPC_B, at,
                QuaternionMath.LookRotation(Vector3.Normalize(facing), Vector3.UnitY), Looks[i], holder);
            // they stand a moment, then set off: toward the node from a spot, or on along the chain from a node
            if (spot != null) release.People.Add((npc, node, direction));
            else
            {
                var next = direction == 0 ? node.NextWayPoint : node.PreviousWayPoint;
                release.People.Add((npc, next ?? node, next != null ? direction : 1 - direction));
            }
            group.Add(npc);
        }
        return group;
    }
}
