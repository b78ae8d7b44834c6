using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Which pass a renderer is asked to draw for.</summary>
public enum RenderPass
{
    /// <summary>The sun's shadow map: only shadow casters draw; materials do not matter.</summary>
    Shadow,
    /// <summary>The picture itself.</summary>
    Opaque,
}

/// <summary>What a renderer draws through. The backend batches repeated meshes into instanced draws.</summary>
public interface IDrawContext
{
    RenderPass Pass { get; }
    /// <summary>Draws one sub-mesh with a material at a world pose (System.Numerics row-vector matrix, world frame).</summary>
    void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld);

    /// <summary>
    /// Draws one sub-mesh skinned on the GPU: <paramref name="skinPalette"/>[i] takes a bind-pose vertex of bone i
    /// into the object frame of <paramref name="localToWorld"/> (row-vector matrices). Contexts without skinning
    /// draw the bind pose.
    /// </summary>
    void DrawSkinnedMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> skinPalette)
        => DrawMesh(mesh, subMesh, material, localToWorld);

    /// <summary>
    /// Draws every sub-mesh of a skinned renderer, each with the renderer's material for it (sub-meshes without
    /// a live material are left out). Backends draw the whole character at once; this default draws it one
    /// sub-mesh at a time.
    /// </summary>
    void DrawSkinnedRenderer(SkinnedMeshRenderer renderer, Mesh mesh, in Matrix4x4 localToWorld, ReadOnlySpan<Matrix4x4> skinPalette)
    {
        for (int i = 0; i < mesh.subMeshCount; i++)
        {
            var mat = renderer.MaterialFor(i);
            if (mat == null || mat.IsDestroyed) continue;
            DrawSkinnedMesh(mesh, i, mat, localToWorld, skinPalette);
        }
    }
}

/// <summary>
/// Base of everything drawn: its materials (one per sub-mesh), shadow flags and visibility. A renderer is
/// drawn while it is enabled and its object is active. Subclasses that override OnEnable or OnDisable call the
/// base method.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _shared = Array.Empty<Material?>();
    private Material?[]? _instances;
    internal int _worldIndex = -1;
    // Shadow-map caching: the last world-pose version seen and the frame it last changed.
    internal int _seenVersion = -1;
    internal int _movedFrame = int.MinValue / 2;
    internal readonly ulong _shadowId = NextShadowId();
    // The box taken once per drawn frame (see RenderWorld.BoundsOf) and the frame it was taken in.
    internal int _boundsStamp;
    internal Bounds _frameBounds;
    private static ulong _shadowIds;
    private static ulong NextShadowId() => (++_shadowIds) * 0x9E3779B97F4A7C15UL;

    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;
    /// <summary>False hides the renderer without disabling it.</summary>
    public bool forceRenderingOff { get; set; }

    /// <summary>The first shared material.</summary>
    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            _shared[0] = value;
            if (_instances is { Length: > 0 }) _instances[0] = null;
        }
    }

    /// <summary>The shared materials (a copy); assign to replace them.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _instances = null;
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use and named after the original with
    /// " (Instance)"; changing it changes only this renderer.
    /// </summary>
    public Material? material
    {
        get => InstanceAt(0);
        set => sharedMaterial = value;
    }

    /// <summary>Own copies of every material (made on first use).</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++) InstanceAt(i);
            return (Material?[])_shared.Clone();
        }
        set => sharedMaterials = value;
    }

    private Material? InstanceAt(int i)
    {
        if (i >= _shared.Length || _shared[i] == null) return null;
        _instances ??= new Material?[_shared.Length];
        if (_instances.Length < _shared.Length) Array.Resize(ref _instances, _shared.Length);
        if (_instances[i] == null)
        {
            var copy = new Material(_shared[i]!) { name = _shared[i]!.name + " (Instance)" };
            _instances[i] = copy;
            _shared[i] = copy;
        }
        return _instances[i];
    }

    /// <summary>The material used for a sub-mesh: its own index, or the last one when there are fewer materials.</summary>
    public Material? MaterialFor(int subMesh)
        => _shared.Length == 0 ? null : _shared[Math.Min(subMesh, _shared.Length - 1)];

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>True when the last rendered frame drew this renderer.</summary>
    public bool isVisible { get; internal set; }

    protected override void OnEnable() => RenderWorld.Add(this);
    protected override void OnDisable() => RenderWorld.Remove(this);

    /// <summary>Draws this renderer's meshes for one pass. Called once per pass per frame; must not allocate.</summary>
    protected internal abstract void Render(IDrawContext context);
}
