using System.Numerics;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// The scene's navigation mesh and its queries. <see cref="Bake"/> builds it from the level's static colliders
/// (a scene does so once its level stands); a scene load or <see cref="Clear"/> drops it. Without a mesh every
/// query finds nothing. Queries run on the main thread and allocate nothing.
/// </summary>
public static class NavMesh
{
    /// <summary>Mask of every area (the grid has one area; masks are accepted for the callers' sake).</summary>
    public const int AllAreas = -1;

    private static NavMeshData? _data;
    private static readonly PathSearch _syncSearch = new();

    static NavMesh()
    {
        FrameLoop.Resetting += Clear;
        SceneManager.sceneUnloading += _ => Clear();
    }

    internal static NavMeshData? Data => _data;

    /// <summary>True while a baked mesh is present.</summary>
    public static bool IsBaked => _data != null;

    /// <summary>Milliseconds the last bake took.</summary>
    public static double LastBakeMilliseconds { get; private set; }

    /// <summary>Number of walkable grid cells of the baked mesh (all floor levels counted).</summary>
    public static int NodeCount => _data?.NodeCount ?? 0;

    /// <summary>Node expansions that path searches may spend per frame, over all agents. A longer search finishes in later frames.</summary>
    public static int PathSearchBudgetPerFrame { get; set; } = 40000;

    /// <summary>Replaces the mesh with one baked now from the static colliders inside the settings' bounds.</summary>
    public static void Bake(NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Physics.Physics.SyncTransforms();
        _data = NavMeshBaker.Bake(settings, out double ms);
        LastBakeMilliseconds = ms;
        _syncSearch.Prepare(_data);
        NavMeshAgentSystem.OnMeshChanged();
        Log.Info(FormattableString.Invariant($"Navigation mesh baked: {_data.NodeCount} cells in {ms:F0} ms."));
    }

    /// <summary>Drops the mesh; agents leave it.</summary>
    public static void Clear()
    {
        _data = null;
        NavMeshAgentSystem.OnMeshChanged();
    }

    /// <summary>
    /// The nearest point of the mesh within <paramref name="maxDistance"/> metres of <paramref name="sourcePosition"/>
    /// (straight-line distance). False, with an empty hit, when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        hit.node = -1;
        var d = _data;
        if (d == null || !(maxDistance >= 0f) || !float.IsFinite(sourcePosition.X + sourcePosition.Y + sourcePosition.Z)) return false;
        int reach = (int)MathF.Ceiling(maxDistance / d.CellSize) + 1;
        float fx = (sourcePosition.X - d.MinX) / d.CellSize, fz = (sourcePosition.Z - d.MinZ) / d.CellSize;
        int cx0 = (int)MathF.Floor(fx), cz0 = (int)MathF.Floor(fz);
        float best = maxDistance * maxDistance;
        bool found = false;
        // square rings outward from the source's column; a ring r cells out is at least (r - 1) cells away
        for (int ring = 0; ring <= reach; ring++)
        {
            float ringDist = MathF.Max(0, ring - 1) * d.CellSize;
            if (ringDist * ringDist > best) break;
            for (int cz = cz0 - ring; cz <= cz0 + ring; cz++)
            {
                if (cz < 0 || cz >= d.Depth) continue;
                bool edgeRow = cz == cz0 - ring || cz == cz0 + ring;
                int stepX = edgeRow || ring == 0 ? 1 : 2 * ring;
                for (int cx = cx0 - ring; cx <= cx0 + ring; cx += stepX)
                {
                    if (cx < 0 || cx >= d.Width) continue;
                    int c = cz * d.Width + cx;
                    int a = d.ColumnStart[c], b = d.ColumnStart[c + 1];
                    if (a == b) continue;
                    // the nearest point of the cell's square to the source
                    float minX = d.MinX + cx * d.CellSize, minZ = d.MinZ + cz * d.CellSize;
                    float px = Math.Clamp(sourcePosition.X, minX, minX + d.CellSize * 0.999f);
                    float pz = Math.Clamp(sourcePosition.Z, minZ, minZ + d.CellSize * 0.999f);
                    float hx = px - sourcePosition.X, hz = pz - sourcePosition.Z;
                    float horizontal = hx * hx + hz * hz;
                    if (horizontal > best) continue;
                    for (int n = a; n < b; n++)
                    {
                        float py = d.SurfaceY(n, px, pz);
                        float dy = py - sourcePosition.Y;
                        float dd = horizontal + dy * dy;
                        if (dd > best) continue;
                        best = dd;
                        found = true;
                        hit.position = new Vector3(px, py, pz);
                        hit.node = n;
                    }
                }
            }
        }
        if (!found) return false;
        hit.hit = true;
        hit.distance = MathF.Sqrt(best);
        return true;
    }

    /// <summary>
    /// Traces a straight line over the mesh surface from the mesh point under <paramref name="sourcePosition"/>
    /// toward <paramref name="targetPosition"/>. True when an edge stops it, with the last point before the edge,
    /// the distance travelled and the edge's normal; false when it gets there (the hit then holds the end point).
    /// A source off the mesh counts as stopped at once.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        hit.node = -1;
        var d = _data;
        if (d == null || !SamplePosition(sourcePosition, out var start, d.StepHeight + d.CellSize)) { hit.position = sourcePosition; hit.hit = true; return true; }
        bool reached = d.Walk(start.node, start.position, targetPosition, out int end, out var stop, out var normal);
        hit.node = end;
        hit.position = stop;
        hit.normal = normal;
        float hx = stop.X - start.position.X, hz = stop.Z - start.position.Z;
        hit.distance = MathF.Sqrt(hx * hx + hz * hz);
        hit.hit = !reached;
        return !reached;
    }

    /// <summary>
    /// Computes a path between two points now, whatever its length. The start snaps to the mesh within a step; the
    /// end snaps within <see cref="DestinationSnap"/>. Returns whether a path exists (complete or partial).
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var d = _data;
        if (d == null || !SamplePosition(sourcePosition, out var start, d.StepHeight + d.CellSize * 2f)) return false;
        if (!PrepareGoal(d, start.node, targetPosition, out int goal, out var goalPos, out bool partial)) return false;
        _syncSearch.Begin(d, start.node, start.position, goal, goalPos, partial);
        int budget = int.MaxValue;
        _syncSearch.Run(ref budget);
        _syncSearch.Finish(path);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>How far, in metres, a destination off the mesh may lie from it and still be snapped onto it.</summary>
    public const float DestinationSnap = 20f;

    /// <summary>
    /// Finds where a path from <paramref name="startNode"/> toward <paramref name="target"/> should end: the mesh
    /// point nearest the target, or, when that lies on a piece of the mesh the start cannot reach, the nearest point
    /// of the start's own piece (a partial path).
    /// </summary>
    internal static bool PrepareGoal(NavMeshData d, int startNode, Vector3 target, out int goal, out Vector3 goalPos, out bool partial)
    {
        goal = -1;
        goalPos = target;
        partial = false;
        if (!SamplePosition(target, out var snapped, DestinationSnap)) return false;
        if (d.Region[snapped.node] == d.Region[startNode])
        {
            goal = snapped.node;
            goalPos = snapped.position;
            return true;
        }
        partial = true;
        int region = d.Region[startNode];
        // grow square rings round the target until a cell of the start's piece turns up
        if (!d.TryColumn(target.X, target.Z, out int tx, out int tz))
        {
            tx = Math.Clamp((int)((target.X - d.MinX) / d.CellSize), 0, d.Width - 1);
            tz = Math.Clamp((int)((target.Z - d.MinZ) / d.CellSize), 0, d.Depth - 1);
        }
        float best = float.MaxValue;
        int maxRing = Math.Max(d.Width, d.Depth);
        for (int ring = 0; ring < maxRing; ring++)
        {
            for (int cz = tz - ring; cz <= tz + ring; cz++)
            {
                if (cz < 0 || cz >= d.Depth) continue;
                bool edgeRow = cz == tz - ring || cz == tz + ring;
                for (int cx = tx - ring; cx <= tx + ring; cx += edgeRow ? 1 : 2 * ring)
                {
                    if (cx >= 0 && cx < d.Width)
                    {
                        int c = cz * d.Width + cx;
                        for (int n = d.ColumnStart[c]; n < d.ColumnStart[c + 1]; n++)
                        {
                            if (d.Region[n] != region) continue;
                            var p = d.CellCentre(n);
                            float dist = Vector3.DistanceSquared(p, target);
                            if (dist < best) { best = dist; goal = n; goalPos = p; }
                        }
                    }
                    if (!edgeRow && ring == 0) break;
                }
            }
            // a ring further out is at least ring cells away: stop once that beats the best found
            if (goal >= 0 && (ring * d.CellSize) * (ring * d.CellSize) > best) break;
        }
        return goal >= 0;
    }
}
