using Brenvik.Content.City;
using Brenvik.NPCs.Components;
using Brenvik.Player;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Content.NPCs;

/// <summary>The city's population spawner: both NPC templates in turn, every waypoint as a spawn point, kept out of the main camera's view round the player.</summary>
public static class CityPopulation
{
    public static NPCManager Build(CityWaypoints.Graph graph)
    {
        var o = new SceneObject("Population");
        var manager = o.AddComponent<NPCManager>();
        manager.npcPrefab = new[] { NPCTemplates.NPC_A, NPCTemplates.NPC_B };
        manager.allWayPoints = graph.All.ToArray();
        manager.playerTransform = SceneObject.FindObjectOfType<BVKCharacterController>()?.transform;
        manager.mainCamera = Camera.main;
        return manager;
    }
}
