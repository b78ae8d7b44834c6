using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The agents by where they stand on the ground plan: square cells hashed into a fixed table of buckets, each a
/// chain of agent numbers (their places in the agent list). A query hands out every agent in the cells a square
/// round a point touches, each once, so a caller that tests distances itself finds what a run over every agent
/// finds. Kept up to date agent by agent as they move; allocates nothing once its arrays have grown to the crowd.
/// </summary>
internal sealed class AgentGrid
{
    /// <summary>Metres along a cell's side.</summary>
    public const float CellSize = 4f;
    private const int Buckets = 1024;
    /// <summary>A query that would visit more cells than this looks at every agent instead.</summary>
    private const int MaxCellsPerQuery = 256;

    private readonly int[] _head = new int[Buckets];
    private int[] _next = new int[64], _prev = new int[64], _bucket = new int[64], _cellX = new int[64], _cellZ = new int[64], _seen = new int[64];
    private int _count;
    private int _query;

    /// <summary>Puts every agent of <paramref name="agents"/> where it stands.</summary>
    public void Build(List<NavMeshAgent> agents)
    {
        int count = agents.Count;
        if (_next.Length < count)
        {
            int size = Math.Max(count, _next.Length * 2);
            _next = new int[size];
            _prev = new int[size];
            _bucket = new int[size];
            _cellX = new int[size];
            _cellZ = new int[size];
            _seen = new int[size];
            _query = 0;
        }
        _count = count;
        Array.Fill(_head, -1);
        for (int i = 0; i < count; i++)
        {
            var p = agents[i]._position;
            Link(i, Cell(p.X), Cell(p.Z));
        }
    }

    /// <summary>Agent <paramref name="i"/> stands at <paramref name="position"/> now.</summary>
    public void Moved(int i, Vector3 position)
    {
        int cx = Cell(position.X), cz = Cell(position.Z);
        if (cx == _cellX[i] && cz == _cellZ[i]) return;
        Unlink(i);
        Link(i, cx, cz);
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every agent numbered <paramref name="minIndex"/> or more whose cell the square
    /// of half-side <paramref name="reach"/> round <paramref name="centre"/> touches, each once (every agent from
    /// that number, in their order, when the square covers more cells than the table holds or than there are agents).
    /// </summary>
    public void Query(Vector3 centre, float reach, int minIndex, List<int> into)
    {
        if (++_query == int.MaxValue)
        {
            Array.Clear(_seen);
            _query = 1;
        }
        int x0 = Cell(centre.X - reach), x1 = Cell(centre.X + reach);
        int z0 = Cell(centre.Z - reach), z1 = Cell(centre.Z + reach);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        // a square wider than the table, or with more cells than there are agents: everybody, in their order
        if (!float.IsFinite(reach) || cells > MaxCellsPerQuery || cells > _count)
        {
            for (int i = minIndex; i < _count; i++) into.Add(i);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int i = _head[Bucket(x, z)]; i >= 0; i = _next[i])
                {
                    // a bucket holds other cells too
                    if (i < minIndex || _seen[i] == _query || _cellX[i] < x0 || _cellX[i] > x1 || _cellZ[i] < z0 || _cellZ[i] > z1) continue;
                    _seen[i] = _query;
                    into.Add(i);
                }
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        // far off or not a number: one cell at the edge holds them all, and the distance tests sort them out
        return c > 1e6f ? 1_000_000 : c < -1e6f ? -1_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    private static int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & (Buckets - 1);

    private void Link(int i, int cx, int cz)
    {
        int b = Bucket(cx, cz);
        _cellX[i] = cx;
        _cellZ[i] = cz;
        _bucket[i] = b;
        _prev[i] = -1;
        _next[i] = _head[b];
        if (_head[b] >= 0) _prev[_head[b]] = i;
        _head[b] = i;
    }

    private void Unlink(int i)
    {
        int b = _bucket[i];
        if (_prev[i] >= 0) _next[_prev[i]] = _next[i];
        else _head[b] = _next[i];
        if (_next[i] >= 0) _prev[_next[i]] = _prev[i];
    }
}
