using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over the grid's nodes (eight neighbours, no cut corners) that can pause when its budget of node expansions
/// runs out and resume later, then string-pulls the node chain into a few corners. Buffers grow once and are reused.
/// </summary>
internal sealed class PathSearch
{
    private NavMeshData? _data;
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _openStamp = [], _closedStamp = [];
    private int _stamp;
    private float[] _heapF = new float[256];
    private int[] _heapN = new int[256];
    private int _heapCount;
    private int[] _chain = new int[256];

    private int _start, _goal;
    private Vector3 _startPos, _goalPos;
    private bool _partial;

    internal bool Running { get; private set; }

    /// <summary>
    /// Sizes the buffers for <paramref name="data"/>: every node's cost, parent and marks, an open list and a node
    /// chain. Called when a mesh is baked, so no path request pays for it later; a mesh no larger than the last one
    /// reuses the buffers.
    /// </summary>
    internal void Prepare(NavMeshData data)
    {
        int n = data.NodeCount;
        if (_g.Length < n)
        {
            _g = new float[n];
            _parent = new int[n];
            _openStamp = new int[n];
            _closedStamp = new int[n];
        }
        else
        {
            // marks of an earlier search would pass for this one's once the stamp starts over
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
        }
        // The open list and a found path's chain hold a small part of a large mesh: room for 64 K of them, enough
        // for a search across the city, so only a search far beyond that grows them.
        int part = Math.Min(n, 1 << 16);
        if (_heapF.Length < part)
        {
            _heapF = new float[part];
            _heapN = new int[part];
        }
        if (_chain.Length < part) _chain = new int[part];
        _data = data;
        _stamp = 0;
    }

    internal void Begin(NavMeshData data, int startNode, Vector3 startPos, int goalNode, Vector3 goalPos, bool partial)
    {
        if (!ReferenceEquals(_data, data) || _g.Length < data.NodeCount) Prepare(data);
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        _start = startNode;
        _goal = goalNode;
        _startPos = startPos;
        _goalPos = goalPos;
        _partial = partial;
        _heapCount = 0;
        _g[startNode] = 0f;
        _parent[startNode] = -1;
        _openStamp[startNode] = _stamp;
        Push(Heuristic(startNode), startNode);
        Running = true;
    }

    /// <summary>Expands up to <paramref name="budget"/> nodes (decremented). True when the search has ended.</summary>
    internal bool Run(ref int budget)
    {
        var d = _data!;
        while (_heapCount > 0)
        {
            if (budget <= 0) return false;
            int n = Pop();
            if (_closedStamp[n] == _stamp) continue;
            _closedStamp[n] = _stamp;
            budget--;
            if (n == _goal) { Running = false; return true; }
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int m = d.Step(n, dx, dz);
                    if (m < 0 || _closedStamp[m] == _stamp) continue;
                    float g = _g[n] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) * d.CellSize;
                    if (_openStamp[m] == _stamp && g >= _g[m]) continue;
                    _openStamp[m] = _stamp;
                    _g[m] = g;
                    _parent[m] = n;
                    Push(g + Heuristic(m), m);
                }
        }
        Running = false;
        return true;
    }

    /// <summary>Writes the found path into <paramref name="path"/> (after <see cref="Run"/> has ended).</summary>
    internal void Finish(NavMeshPath path)
    {
        var d = _data!;
        path._count = 0;
        if (_closedStamp[_goal] != _stamp)
        {
            path.status = NavMeshPathStatus.PathInvalid;
            return;
        }
        int count = 0;
        for (int n = _goal; n >= 0; n = _parent[n])
        {
            if (count == _chain.Length) Array.Resize(ref _chain, count * 2);
            _chain[count++] = n;
        }
        Array.Reverse(_chain, 0, count);
        StringPull(d, _chain.AsSpan(0, count), _startPos, _goalPos, path);
        path.status = _partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
    }

    internal static void StringPull(NavMeshData d, ReadOnlySpan<int> chain, Vector3 startPos, Vector3 goalPos, NavMeshPath path)
    {
        path._count = 0;
        path.Add(startPos);
        int last = chain.Length - 1;
        int anchor = 0;
        var anchorPos = startPos;
        while (anchor < last)
        {
            if (Visible(d, chain[anchor], anchorPos, chain[last], goalPos)) break;
            int far = anchor + 1;
            for (int j = anchor + 2; j < last; j++)
            {
                if (!Visible(d, chain[anchor], anchorPos, chain[j], d.CellCentre(chain[j]))) break;
                far = j;
            }
            anchor = far;
            anchorPos = d.CellCentre(chain[far]);
            path.Add(anchorPos);
        }
        path.Add(goalPos);
    }

    private static bool Visible(NavMeshData d, int fromNode, Vector3 from, int toNode, Vector3 to)
        => d.Walk(fromNode, from, to, out int end, out _, out _) && end == toNode;

    private float Heuristic(int n)
    {
        var d = _data!;
        int c = d.NodeColumn[n], g = d.NodeColumn[_goal];
        int dx = Math.Abs(c % d.Width - g % d.Width), dz = Math.Abs(c / d.Width - g / d.Width);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi - lo + lo * 1.41421356f) * d.CellSize;
    }

    private void Push(float f, int n)
    {
        if (_heapCount == _heapF.Length)
        {
            Array.Resize(ref _heapF, _heapCount * 2);
            Array.Resize(ref _heapN, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heapF[i] = _heapF[p];
            _heapN[i] = _heapN[p];
            i = p;
        }
        _heapF[i] = f;
        _heapN[i] = n;
    }

    private int Pop()
    {
        int top = _heapN[0];
        float f = _heapF[--_heapCount];
        int n = _heapN[_heapCount];
        int i = 0;
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heapF[c + 1] < _heapF[c]) c++;
            if (_heapF[c] >= f) break;
            _heapF[i] = _heapF[c];
            _heapN[i] = _heapN[c];
            i = c;
        }
        _heapF[i] = f;
        _heapN[i] = n;
        return top;
    }
}
