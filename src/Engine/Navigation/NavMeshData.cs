using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The baked walkable grid: square cells over the baked box, each column holding zero or more walkable surface
/// nodes (one per floor level), each node knowing its height, the slope of its surface and its four neighbours.
/// Nodes lie at least the agent radius from every wall and drop, so any point inside a node's cell is a place
/// the agent's centre may stand.
/// </summary>
internal sealed class NavMeshData
{
    /// <summary>Neighbour directions: 0 −x, 1 +z, 2 +x, 3 −z.</summary>
    internal static readonly int[] Dx = { -1, 0, 1, 0 }, Dz = { 0, 1, 0, -1 };

    internal readonly float CellSize;
    internal readonly float MinX, MinZ;
    internal readonly int Width, Depth;
    internal readonly float StepHeight, AgentRadius, AgentHeight;
    /// <summary>First node of each column; column c holds nodes ColumnStart[c] .. ColumnStart[c + 1] − 1.</summary>
    internal readonly int[] ColumnStart;
    internal readonly float[] Height, GradX, GradZ;
    internal readonly int[] NodeColumn;
    /// <summary>Four per node, in direction order; −1 where the neighbour cannot be walked to.</summary>
    internal readonly int[] Links;
    /// <summary>Connected piece of the mesh each node belongs to.</summary>
    internal readonly int[] Region;

    internal NavMeshData(NavMeshBuildSettings s, int width, int depth, int[] columnStart, float[] height, float[] gradX,
        float[] gradZ, int[] nodeColumn, int[] links, int[] region)
    {
        CellSize = s.cellSize;
        MinX = s.bounds.min.X;
        MinZ = s.bounds.min.Z;
        Width = width;
        Depth = depth;
        StepHeight = s.stepHeight;
        AgentRadius = s.agentRadius;
        AgentHeight = s.agentHeight;
        ColumnStart = columnStart;
        Height = height;
        GradX = gradX;
        GradZ = gradZ;
        NodeColumn = nodeColumn;
        Links = links;
        Region = region;
    }

    internal int NodeCount => Height.Length;

    internal bool TryColumn(float x, float z, out int cx, out int cz)
    {
        float fx = (x - MinX) / CellSize, fz = (z - MinZ) / CellSize;
        cx = (int)MathF.Floor(fx);
        cz = (int)MathF.Floor(fz);
        return fx >= 0f && fz >= 0f && cx < Width && cz < Depth;
    }

    internal Vector3 CellCentre(int node)
    {
        int c = NodeColumn[node];
        int cx = c % Width, cz = c / Width;
        return new Vector3(MinX + (cx + 0.5f) * CellSize, Height[node], MinZ + (cz + 0.5f) * CellSize);
    }

    /// <summary>The surface height of <paramref name="node"/> at a horizontal point (its plane, exact on flat and sloped faces).</summary>
    internal float SurfaceY(int node, float x, float z)
    {
        int c = NodeColumn[node];
        int cx = c % Width, cz = c / Width;
        float ox = x - (MinX + (cx + 0.5f) * CellSize), oz = z - (MinZ + (cz + 0.5f) * CellSize);
        return Height[node] + GradX[node] * ox + GradZ[node] * oz;
    }

    /// <summary>The node in the column under (x, z) nearest in height to <paramref name="y"/>, within <paramref name="maxDy"/>; −1 if none.</summary>
    internal int NodeAt(float x, float y, float z, float maxDy)
    {
        if (!TryColumn(x, z, out int cx, out int cz)) return -1;
        int c = cz * Width + cx;
        int best = -1;
        float bestD = maxDy;
        for (int n = ColumnStart[c]; n < ColumnStart[c + 1]; n++)
        {
            float d = MathF.Abs(Height[n] - y);
            if (d <= bestD) { bestD = d; best = n; }
        }
        return best;
    }

    /// <summary>
    /// The neighbour of <paramref name="node"/> in the column (cx + dx, cz + dz) for a step of at most one cell
    /// on each axis; diagonal steps need both orthogonal routes, so corners are never cut. −1 if blocked.
    /// </summary>
    internal int Step(int node, int dx, int dz)
    {
        if (dx == 0 && dz == 0) return node;
        if (dz == 0) return Links[node * 4 + (dx < 0 ? 0 : 2)];
        if (dx == 0) return Links[node * 4 + (dz > 0 ? 1 : 3)];
        int a = Links[node * 4 + (dx < 0 ? 0 : 2)];
        int b = Links[node * 4 + (dz > 0 ? 1 : 3)];
        if (a < 0 || b < 0) return -1;
        int viaA = Links[a * 4 + (dz > 0 ? 1 : 3)];
        int viaB = Links[b * 4 + (dx < 0 ? 0 : 2)];
        return viaA >= 0 && viaA == viaB ? viaA : -1;
    }

    /// <summary>
    /// Walks the straight horizontal line from <paramref name="from"/> (on <paramref name="node"/>) toward
    /// <paramref name="to"/> across the cells it crosses. Returns true when it reaches the end; false when an edge
    /// stops it, with <paramref name="stop"/> the last point on the mesh before the edge and <paramref name="normal"/>
    /// the edge's horizontal normal. <paramref name="endNode"/> is the node reached.
    /// </summary>
    internal bool Walk(int node, Vector3 from, Vector3 to, out int endNode, out Vector3 stop, out Vector3 normal)
    {
        normal = Vector3.Zero;
        float cs = CellSize;
        float x0 = (from.X - MinX) / cs, z0 = (from.Z - MinZ) / cs;
        float x1 = (to.X - MinX) / cs, z1 = (to.Z - MinZ) / cs;
        int cx = NodeColumn[node] % Width, cz = NodeColumn[node] / Width;
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        float dx = x1 - x0, dz = z1 - z0;
        int sx = dx > 0f ? 1 : -1, sz = dz > 0f ? 1 : -1;
        float tdx = dx != 0f ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = dz != 0f ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = dx != 0f ? (sx > 0 ? (cx + 1 - x0) : (x0 - cx)) * tdx : float.PositiveInfinity;
        float tz = dz != 0f ? (sz > 0 ? (cz + 1 - z0) : (z0 - cz)) * tdz : float.PositiveInfinity;
        int n = node;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            bool stepX = tx < tz || (tx == tz && MathF.Abs(dx) >= MathF.Abs(dz));
            float t = stepX ? tx : tz;
            if (t > 1f) break;
            int next = stepX ? Links[n * 4 + (sx < 0 ? 0 : 2)] : Links[n * 4 + (sz > 0 ? 1 : 3)];
            if (next < 0)
            {
                float back = MathF.Max(0f, t - 1e-4f);
                stop = Vector3.Lerp(from, to, back);
                stop.Y = SurfaceY(n, stop.X, stop.Z);
                normal = stepX ? new Vector3(-sx, 0f, 0f) : new Vector3(0f, 0f, -sz);
                endNode = n;
                return false;
            }
            n = next;
            if (stepX) { cx += sx; tx += tdx; } else { cz += sz; tz += tdz; }
        }
        endNode = n;
        stop = new Vector3(to.X, SurfaceY(n, to.X, to.Z), to.Z);
        return true;
    }

    /// <summary>
    /// Moves a point on the mesh by a horizontal offset, sliding along edges: each short step that would leave the
    /// mesh is tried again along x alone, then along z alone. Returns the new point (on the surface) and node.
    /// </summary>
    internal Vector3 Slide(ref int node, Vector3 pos, Vector3 delta)
    {
        float len = MathF.Sqrt(delta.X * delta.X + delta.Z * delta.Z);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (CellSize * 0.45f)));
        if (steps > 4096) steps = 4096;
        float sx = delta.X / steps, sz = delta.Z / steps;
        float x = pos.X, z = pos.Z;
        for (int i = 0; i < steps; i++)
        {
            if (TryEnter(ref node, x + sx, z + sz)) { x += sx; z += sz; continue; }
            bool moved = false;
            if (sx != 0f && TryEnter(ref node, x + sx, z)) { x += sx; moved = true; }
            if (sz != 0f && TryEnter(ref node, x, z + sz)) { z += sz; moved = true; }
            if (!moved) break;
        }
        return new Vector3(x, SurfaceY(node, x, z), z);
    }

    private bool TryEnter(ref int node, float x, float z)
    {
        if (!TryColumn(x, z, out int cx, out int cz)) return false;
        int c = NodeColumn[node];
        int dx = cx - c % Width, dz = cz - c / Width;
        if (dx < -1 || dx > 1 || dz < -1 || dz > 1) return false;
        int n = Step(node, dx, dz);
        if (n < 0) return false;
        node = n;
        return true;
    }
}
