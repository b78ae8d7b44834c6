using System.Numerics;

namespace Engine.Navigation;

/// <summary>How much of the way to the destination a path covers.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination cannot be reached: the path ends at the nearest reachable point.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is not on the mesh.</summary>
    PathInvalid = 2,
}

/// <summary>The result of a navigation query: a point on the mesh, with the distance to it and, for a raycast, the edge normal.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    /// <summary>Horizontal normal of the edge a raycast stopped at (zero when it did not stop).</summary>
    public Vector3 normal;
    /// <summary>Metres from the query point (sample) or along the ray (raycast).</summary>
    public float distance;
    /// <summary>True when the query found a point (a sample) or an edge (a raycast).</summary>
    public bool hit;
    /// <summary>Grid node of the point, or -1.</summary>
    internal int node;
    /// <summary>The query started on the mesh (a raycast from off the mesh stops at once with this false).</summary>
    public readonly bool onMesh => node >= 0;
}

/// <summary>
/// A path as a list of corner points along the mesh surface, from the start to the end. Reused between queries:
/// computing into it replaces its corners without allocating once it has grown.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] _corners = new Vector3[16];
    internal int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Number of corners (0 for an invalid path; at least 2 otherwise, start and end).</summary>
    public int cornerCount => _count;

    public Vector3 GetCorner(int index) => (uint)index < (uint)_count ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the corners (allocates: for tests and tools).</summary>
    public Vector3[] corners => _corners.AsSpan(0, _count).ToArray();

    /// <summary>Copies the corners into <paramref name="buffer"/> and returns how many were written.</summary>
    public int GetCornersNonAlloc(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        _corners.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Length in metres along the corners.</summary>
    public float Length()
    {
        float l = 0f;
        for (int i = 1; i < _count; i++) l += Vector3.Distance(_corners[i - 1], _corners[i]);
        return l;
    }

    public void ClearCorners()
    {
        _count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _count * 2);
        _corners[_count++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (_corners.Length < other._count) _corners = new Vector3[other._corners.Length];
        Array.Copy(other._corners, _corners, other._count);
        _count = other._count;
        status = other.status;
    }
}
