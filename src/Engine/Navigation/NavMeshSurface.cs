using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Bakes the scene's navigation mesh when enabled, from the static colliders that exist by then: place it after
/// the level geometry and before the agents in a scene.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavMeshBuildSettings settings = new();

    protected override void OnEnable() => NavMesh.Bake(settings);
}
