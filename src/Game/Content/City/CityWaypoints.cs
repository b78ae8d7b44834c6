using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Content.City;

/// <summary>
/// The city's waypoint graph. Each block has a chain round its pavement, about 10 m between nodes, open on one
/// side of one corner so walkers turn back at its ends; two chains cross the plaza. Corner nodes branch across
/// the street to the neighbouring block's chain, and the ends of the plaza chains always branch onto the plaza's
/// pavement chain.
/// </summary>
public static class CityWaypoints
{
    /// <summary>Distance of the pavement chains from their block's centre (the middle of the 4 m pavement).</summary>
    public const float RingOffset = 16f;
    public const float PavementWidth = 2.5f, PlazaWidth = 3f;
    /// <summary>Chance of crossing to the next block at a corner.</summary>
    public const float CornerBranchRatio = 0.3f;

    /// <summary>The built graph: every node, and each block's chain by block index (bx + 1) * 3 + bz + 1.</summary>
    public sealed class Graph
    {
        public readonly List<Waypoint> All = new();
        public readonly List<Waypoint>[] Rings = new List<Waypoint>[9];
        public readonly List<Waypoint> PlazaEastWest = new(), PlazaNorthSouth = new();
    }

    public static Graph Build(Transform root)
    {
        var g = new Graph();
        var parent = new SceneObject("Waypoints").transform;
        parent.SetParent(root, false);
        for (int bx = -1; bx <= 1; bx++)
            for (int bz = -1; bz <= 1; bz++)
            {
                var centre = new Vector3(bx * CityScene.BlockPitch, CityScene.KerbHeight, bz * CityScene.BlockPitch);
                var points = new List<Vector3>();
                float r = RingOffset, s = RingOffset / 3f;
                // round the block counter-clockwise from its south-west corner; the edge back to the start stays open
                foreach (var (x, z) in new[] { (-r, -r), (-s, -r), (s, -r), (r, -r), (r, -s), (r, s), (r, r), (s, r), (-s, r), (-r, r), (-r, s), (-r, -s) })
                    points.Add(centre + new Vector3(x, 0f, z));
                g.Rings[(bx + 1) * 3 + bz + 1] = Chain(parent, FormattableString.Invariant($"Block {bx + 1},{bz + 1}"), points, PavementWidth, g.All);
            }
        float y = CityScene.KerbHeight + 0.02f;
        g.PlazaEastWest.AddRange(Chain(parent, "Plaza East-West",
            [new(-RingOffset, CityScene.KerbHeight, -1f), new(-6f, y, -1f), new(4f, y, -1f), new(RingOffset, CityScene.KerbHeight, -1f)], PlazaWidth, g.All));
        g.PlazaNorthSouth.AddRange(Chain(parent, "Plaza North-South",
            [new(-3f, CityScene.KerbHeight, -RingOffset), new(-3f, y, -6f), new(-3f, y, 4f), new(-3f, CityScene.KerbHeight, RingOffset)], PlazaWidth, g.All));

        // the plaza chains' ends step onto the plaza's pavement chain; its nodes next to them may step back in
        var plaza = g.Rings[4];
        foreach (var chain in new[] { g.PlazaEastWest, g.PlazaNorthSouth })
            foreach (var end in new[] { chain[0], chain[^1] })
            {
                var near = Nearest(plaza, end.transform.position);
                end.Branches.Add(near);
                end.BranchRatio = 1f;
                near.Branches.Add(end);
                near.BranchRatio = 0.5f;
            }

        // corners cross the street to the corner of the neighbouring block facing them
        for (int i = 0; i < 9; i++)
            for (int j = 0; j < 9; j++)
            {
                if (i == j) continue;
                int dx = j / 3 - i / 3, dz = j % 3 - i % 3;
                if (Math.Abs(dx) + Math.Abs(dz) != 1) continue;
                foreach (var corner in Corners(g.Rings[i]))
                {
                    var across = corner.transform.position + new Vector3(dx, 0f, dz) * (CityScene.BlockPitch - 2f * RingOffset);
                    var other = Nearest(g.Rings[j], across);
                    if (Vector3.Distance(other.transform.position, across) > 1f) continue;
                    corner.Branches.Add(other);
                    if (corner.BranchRatio > CornerBranchRatio || corner.Branches.Count == 1) corner.BranchRatio = CornerBranchRatio;
                }
            }
        return g;
    }

    private static IEnumerable<Waypoint> Corners(List<Waypoint> ring)
    {
        // nodes 0, 3, 6 and 9 of a ring are its corners
        for (int k = 0; k < ring.Count; k += 3) yield return ring[k];
    }

    private static Waypoint Nearest(List<Waypoint> nodes, Vector3 p)
    {
        var best = nodes[0];
        foreach (var n in nodes) if (Vector3.DistanceSquared(n.transform.position, p) < Vector3.DistanceSquared(best.transform.position, p)) best = n;
        return best;
    }

    /// <summary>A chain through <paramref name="points"/>: each node faces along the chain, so its width runs across the way.</summary>
    private static List<Waypoint> Chain(Transform parent, string name, List<Vector3> points, float width, List<Waypoint> all)
    {
        var nodes = new List<Waypoint>();
        for (int i = 0; i < points.Count; i++)
        {
            var o = new SceneObject(FormattableString.Invariant($"{name} {i}"));
            o.transform.SetParent(parent, false);
            var before = points[Math.Max(0, i - 1)];
            var after = points[Math.Min(points.Count - 1, i + 1)];
            var along = after - before;
            along.Y = 0f;
            o.transform.SetPositionAndRotation(points[i], QuaternionMath.LookRotation(Vector3.Normalize(along), Vector3.UnitY));
            var w = o.AddComponent<Waypoint>();
            w.Width = width;
            nodes.Add(w);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            nodes[i].PreviousWayPoint = i > 0 ? nodes[i - 1] : null;
            nodes[i].NextWayPoint = i + 1 < nodes.Count ? nodes[i + 1] : null;
        }
        all.AddRange(nodes);
        return nodes;
    }
}
