using System.Numerics;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Mathematics;
using Engine.Navigation;

namespace Brenvik.Content.City;

/// <summary>
/// The city's navigation mesh: streets, pavements, the plaza and the training yard, for agents the size of the
/// NPCs' body capsule. Kerbs and stair steps are climbed; benches, crates and walls are not. The bake box stops
/// short of the roofs and of the far ground slab.
/// </summary>
public static class CityNavigation
{
    public const float AgentRadius = 0.35f, AgentHeight = 1.8f, StepHeight = 0.3f, MaxSlope = 40f;

    /// <summary>Streets round the blocks, the blocks and the yard east of them; from below the street to above the plaza platform.</summary>
    public static readonly Bounds Area = Bounds.FromMinMax(new Vector3(-76f, -0.5f, -76f), new Vector3(160f, 3f, 76f));

    public static NavMeshBuildSettings Settings() => new()
    {
        agentRadius = AgentRadius,
        agentHeight = AgentHeight,
        stepHeight = StepHeight,
        maxSlope = MaxSlope,
        cellSize = 0.2f,
        bounds = Area,
        layerMask = 1 << City.CityKit.LevelLayer,
    };

    /// <summary>The object that bakes the mesh when the scene is built; created after the level geometry.</summary>
    public static SceneObject Build(Transform parent)
    {
        var o = new SceneObject("Navigation Mesh");
        o.transform.SetParent(parent, false);
        o.AddComponent<NavMeshSurface>().settings = Settings();
        return o;
    }
}
