using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Core.Component
{
    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? sharedMesh { get; set; }

    /// <summary>Same as <see cref="sharedMesh"/> here: meshes are never copied behind the caller's back.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private Mesh? CurrentMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    internal Mesh? DrawnMesh => CurrentMesh;

    // The world box is kept until the transform moves or the mesh or its box changes: most mesh renderers are
    // still level boxes, asked for their box several times a frame.
    private Mesh? _boxMesh;
    private int _boxVersion = -1;
    private Bounds _boxLocal, _boxWorld;

    public override Bounds bounds
    {
        get
        {
            var m = CurrentMesh;
            if (m == null) { _boxMesh = null; return new Bounds(transform.position, default); }
            var t = transform;
            int v = t.Version;
            var local = m.bounds;
            if (v == _boxVersion && ReferenceEquals(m, _boxMesh) && local.Equals(_boxLocal)) return _boxWorld;
            _boxWorld = local.Transformed(t.localToWorldMatrix);
            _boxLocal = local;
            _boxMesh = m;
            _boxVersion = v;
            return _boxWorld;
        }
    }

    protected internal override void Render(IDrawContext context)
    {
        var mesh = CurrentMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.vertexCount == 0) return;
        if (context.Pass == RenderPass.Shadow && !castShadows) return;
        var world = transform.localToWorldMatrix;
        int n = mesh.subMeshCount;
        for (int i = 0; i < n; i++)
        {
            var mat = MaterialFor(i);
            if (mat == null || mat.IsDestroyed) continue;
            context.DrawMesh(mesh, i, mat, world);
        }
        isVisible = true;
    }
}
