using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Static triangle geometry (level pieces). Set the triangles with <see cref="SetTriangles"/>; they are in the
/// object's local space and follow its transform. Rays and casts hit the triangles from either side.
/// Not supported under a moving <see cref="RigidBody"/> (logged and ignored).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The local vertices and indices as set (the navigation bake reads them).</summary>
    internal ReadOnlySpan<Vector3> Vertices => _vertices;
    internal ReadOnlySpan<int> Indices => _indices;

    /// <summary>Copies the vertices (local metres) and triangle indices (three per triangle). Degenerate triangles are skipped.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            Log.Warning($"MeshCollider '{name}': {indices.Length} indices is not a multiple of 3; the last partial triangle is dropped.");
            indices = indices[..(indices.Length - indices.Length % 3)];
        }
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                Log.Error($"MeshCollider '{name}': index {i} is outside the {vertices.Length} vertices; the mesh is left empty.");
                _vertices = [];
                _indices = [];
                ShapeChanged();
                return;
            }
        }
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into, out Vector3 localOffset)
    {
        localOffset = Vector3.Zero;
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = _vertices[i] * scale;
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(verts, _indices, true); }
        catch (Exception e) { Log.Exception(e, $"MeshCollider '{name}'"); return; }
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, mesh, i));
    }
}
