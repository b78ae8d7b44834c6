using System.Numerics;
using Engine.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// What a bake needs: the agent's size and climbing ability, the cell size of the walkable grid and the box of
/// the level to bake. Distances in metres, the slope in degrees.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Agents keep at least this far from walls and drops (up to one cell more).</summary>
    public float agentRadius = 0.35f;
    /// <summary>Free height a surface needs above it to be walkable.</summary>
    public float agentHeight = 1.8f;
    /// <summary>Largest height difference between neighbouring cells that an agent steps over (kerbs, stairs).</summary>
    public float stepHeight = 0.3f;
    /// <summary>Steepest walkable surface, degrees from level.</summary>
    public float maxSlope = 40f;
    /// <summary>Side of one grid cell. Smaller is closer to the walls and slower to bake (cost grows with 1 / cell²).</summary>
    public float cellSize = 0.2f;
    /// <summary>The part of the level to bake: only surfaces whose tops lie inside it become walkable.</summary>
    public Bounds bounds = new(Vector3.Zero, new Vector3(100f, 20f, 100f));
    /// <summary>Layers whose static colliders are baked.</summary>
    public int layerMask = 1;
}
