using Engine.Physics;

namespace Brenvik.Player.Components;

/// <summary>Ordering of the hits a cast wrote into a probe's buffer.</summary>
internal static class ProbeHits
{
    /// <summary>
    /// Sorts the first <paramref name="count"/> hits by distance, nearest first, with the shapes the cast started
    /// inside (distance 0, no contact point) after all others; returns how many hits are not such shapes.
    /// Insertion sort: the buffers hold a handful of hits, and nothing is allocated.
    /// </summary>
    public static int SortStartOverlapsLast(RaycastHit[] hits, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && Before(h, hits[j]))
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
        int real = 0;
        while (real < count && !StartedInside(hits[real])) real++;
        return real;
    }

    public static bool StartedInside(in RaycastHit h) => h.distance <= 0f;

    private static bool Before(in RaycastHit a, in RaycastHit b)
    {
        bool ia = StartedInside(a), ib = StartedInside(b);
        if (ia != ib) return ib;
        return a.distance < b.distance;
    }
}
