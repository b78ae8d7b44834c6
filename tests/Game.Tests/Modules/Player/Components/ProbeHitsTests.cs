/*
 * Checks that SortStartOverlapsLast orders hits by distance, moves those with distance 0 to the
 * end and returns how many real hits come first.
 */
using System.Numerics;
using Brenvik.Player.Components;
using Engine.Physics;

namespace Game.Tests.Modules.Player.Components;

public sealed class ProbeHitsTests
{
    [Theory]
    [InlineData(new[] { 0.5f, 0.2f, 0.9f }, new[] { 0.2f, 0.5f, 0.9f }, 3)]
    [InlineData(new[] { 0f, 0.7f, 0.3f }, new[] { 0.3f, 0.7f, 0f }, 2)]
    [InlineData(new[] { 0f, 0f }, new[] { 0f, 0f }, 0)]
    [InlineData(new float[0], new float[0], 0)]
    public void Sort_PutsNearestFirst_AndShapesTheCastStartedInsideLast(float[] distances, float[] sorted, int real)
    {
        // The buffer is longer than the hits in use, so the count passed in matters: the spare
        // entries also have distance 0.
        var hits = new RaycastHit[5];
        for (int i = 0; i < distances.Length; i++)
            hits[i] = new RaycastHit { distance = distances[i], point = distances[i] > 0 ? new Vector3(1, 2, distances[i]) : default };

        int count = ProbeHits.SortStartOverlapsLast(hits, distances.Length);

        Assert.Equal(real, count);
        Assert.Equal(sorted, hits.Take(distances.Length).Select(h => h.distance));
    }
}
