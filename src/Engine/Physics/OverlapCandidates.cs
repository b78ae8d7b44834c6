using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// One layer's colliders with their world boxes side by side, for overlap tests that would
/// otherwise search the whole tree: a run over the boxes touches far less memory than the tree and the colliders.
/// </summary>
internal sealed class OverlapCandidates
{
    internal struct Entry
    {
        public JBoundingBox Box;
        public Collider Collider;
    }

    /// <summary>The colliders, in the order they were added.</summary>
    public readonly List<Collider> Colliders = new(16);
    private Entry[] _entries = new Entry[16];
    private bool _boxed;

    public int Count => Colliders.Count;

    public void Clear()
    {
        Colliders.Clear();
        _boxed = false;
    }

    /// <summary>The colliders moved: their boxes are filled again the next time they are asked for.</summary>
    public void Moved() => _boxed = false;

    public void Add(Collider c)
    {
        Colliders.Add(c);
        _boxed = false;
    }

    /// <summary>The colliders with the boxes round all their shapes, filled the first time they are asked for after a change.</summary>
    public ReadOnlySpan<Entry> Entries()
    {
        int n = Colliders.Count;
        if (!_boxed)
        {
            if (_entries.Length < n) Array.Resize(ref _entries, Math.Max(n, _entries.Length * 2));
            for (int i = 0; i < n; i++)
            {
                var c = Colliders[i];
                var shapes = c._shapes;
                var box = shapes[0].WorldBoundingBox;
                for (int k = 1; k < shapes.Count; k++)
                {
                    var b = shapes[k].WorldBoundingBox;
                    box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
                }
                _entries[i] = new Entry { Box = box, Collider = c };
            }
            _boxed = true;
        }
        return new ReadOnlySpan<Entry>(_entries, 0, n);
    }
}
