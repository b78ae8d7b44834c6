/*
 * Turns colliders into a graph of floor nodes in stages that must run in this order. The AddBox,
 * AddRound and AddMesh methods append vertical solid spans to one list, each tagged with its
 * column index z * width + x. Bake sorts and merges these per column, turns the gaps above them
 * into nodes, and has LinkNodes join neighbours. It then measures each node's distance to an edge,
 * drops the near ones, renumbers the rest and has FloodRegions label the connected pieces. Nodes
 * are numbered column by column, row by row, and the distance passes and the renumbering both
 * depend on that order.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Bakes the walkable grid from the static colliders of the level: every enabled, solid collider without a rigid
/// body, not moved by a character motor, on a baked layer, inside the bounds. Each cell column is cut by the
/// colliders' solids; a solid's top with the agent's height free above it and a gentle enough slope is a floor;
/// neighbouring floors within a step height are linked; floors closer than the agent radius to an edge are
/// dropped. Heights are exact at cell centres (taken from the colliders, not quantised), and each node keeps its
/// surface's slope so heights between centres follow the face.
/// </summary>
internal static class NavMeshBaker
{
    /// <summary>
    /// One solid interval on the vertical line through a cell centre. Bottom and Top are world
    /// heights.
    /// </summary>
    private struct SolidSpan
    {
        public int Column;
        public float Bottom, Top;
        /// <summary>
        /// Unit normal of the face at Top, with Y above zero; it decides the slope test and gives
        /// the node its gradient.
        /// </summary>
        public Vector3 TopNormal;
    }

    /// <summary>
    /// Scratch list shared by all bakes: filled by the scene query and emptied before sorting
    /// starts, so it holds no colliders between bakes. Two bakes must not overlap.
    /// </summary>
    private static readonly List<Collider> _colliders = new();

    internal static NavMeshData Bake(NavMeshBuildSettings s, out double milliseconds)
    {
        var watch = Stopwatch.StartNew();
        // The 2 cm minimum keeps the divisions by the cell size away from zero and limits the
        // grid's size.
        float cs = MathF.Max(0.02f, s.cellSize);
        var min = s.bounds.min;
        var max = s.bounds.max;
        // Rounds up so a partly covered last cell is still included: a 100 m side with 0.2 m cells
        // gives 500 columns, a 100.1 m side gives 501.
        int width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cs));
        int depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cs));
        int columns = width * depth;

        var spans = new List<SolidSpan>(columns * 2);
        SceneObject.FindObjectsOfType(_colliders);
        foreach (var c in _colliders)
        {
            if (c.isTrigger || c.attachedRigidbody != null || c._motorDriven || !c.IsInWorld) continue;
            if ((s.layerMask & (1 << c.gameObject.layer)) == 0) continue;
            // Collider types not listed here add no spans, so they neither carry floors nor block
            // them.
            switch (c)
            {
                case BoxCollider box: AddBox(box, s, cs, width, depth, spans); break;
                case MeshCollider mesh: AddMesh(mesh, s, cs, width, depth, spans); break;
                case SphereCollider or CapsuleCollider: AddRound(c, s, cs, width, depth, spans); break;
            }
        }
        _colliders.Clear();

        // Sort the spans by column (counting sort), then by bottom inside each column.
        var count = new int[columns + 1];
        // Counts go one slot higher, so after the running sum count[c] is the first span of column
        // c and count[c + 1] its end. Spans in columns 0, 2, 2 of three give 0, 1, 0, 2, then 0,
        // 1, 1, 3.
        foreach (var sp in spans) count[sp.Column + 1]++;
        for (int i = 0; i < columns; i++) count[i + 1] += count[i];
        var sorted = new SolidSpan[spans.Count];
        // A copy is advanced while placing spans, because count is still needed below as the start
        // of each column.
        var fill = (int[])count.Clone();
        foreach (var sp in spans) sorted[fill[sp.Column]++] = sp;
        spans.Clear();

        // A face passes when its normal's Y is at least the cosine of the slope limit: 40 degrees
        // gives about 0.766. The 89 degree cap keeps this above zero, so the gradient divisions
        // below never divide by zero.
        float minNormalY = MathF.Cos(Math.Clamp(s.maxSlope, 0f, 89f) * MathF.PI / 180f);
        var colStart = new int[columns + 1];
        var height = new List<float>(columns);
        var gradX = new List<float>(columns);
        var gradZ = new List<float>(columns);
        var nodeCol = new List<int>(columns);
        // Allocated once outside the loop, since a stackalloc inside it would take more stack for
        // every column.
        Span<SolidSpan> merged = stackalloc SolidSpan[64];
        for (int col = 0; col < columns; col++)
        {
            colStart[col] = height.Count;
            int a = count[col], b = count[col + 1];
            if (a == b) continue;
            var seg = sorted.AsSpan(a, b - a);
            // Insertion sort by Bottom, in place on this column's slice of sorted. The merge below
            // needs ascending bottoms, as it compares each span only with the last merged one.
            for (int i = 1; i < seg.Length; i++)
            {
                var v = seg[i];
                int j = i - 1;
                while (j >= 0 && seg[j].Bottom > v.Bottom) { seg[j + 1] = seg[j]; j--; }
                seg[j + 1] = v;
            }
            int m = 0;
            foreach (var sp in seg)
            {
                // Spans that overlap, or lie within 2 cm, become one solid, so tiny gaps between
                // stacked pieces do not count as open space. Spans 0 to 1 and 1.01 to 3 become 0
                // to 3, and the higher top brings its own normal along.
                if (m > 0 && sp.Bottom <= merged[m - 1].Top + 0.02f)
                {
                    if (sp.Top > merged[m - 1].Top) { merged[m - 1].Top = sp.Top; merged[m - 1].TopNormal = sp.TopNormal; }
                    continue;
                }
                if (m == merged.Length) break;
                merged[m++] = sp;
            }
            for (int i = 0; i < m; i++)
            {
                float top = merged[i].Top;
                // The topmost solid has nothing above it, so its headroom is unlimited.
                float ceiling = i + 1 < m ? merged[i + 1].Bottom : float.PositiveInfinity;
                var n = merged[i].TopNormal;
                if (top < min.Y || top > max.Y || ceiling - top < s.agentHeight || n.Y < minNormalY) continue;
                height.Add(top);
                // Solving the face's plane for height gives a rise of -n.X / n.Y per metre along
                // x. A 30 degree ramp with normal (-0.5, 0.866, 0) rises 0.577 m per metre.
                gradX.Add(-n.X / n.Y);
                gradZ.Add(-n.Z / n.Y);
                nodeCol.Add(col);
            }
        }
        // The extra last entry lets the final column's range be read as colStart[col] to
        // colStart[col + 1] like the others.
        colStart[columns] = height.Count;
        int nodes = height.Count;

        var h = height.ToArray();
        var gx = gradX.ToArray();
        var gz = gradZ.ToArray();
        var nc = nodeCol.ToArray();
        var links = LinkNodes(s, cs, width, depth, colStart, h, gx, gz, nc);

        // Distance of every node from the nearest edge (two chamfer passes in row order), then erosion.
        var dist = new float[nodes];
        for (int n = 0; n < nodes; n++)
        {
            // A node missing any of its four links borders a wall, a drop or the grid's rim, and
            // starts the distance field at zero.
            bool edge = links[n * 4] < 0 || links[n * 4 + 1] < 0 || links[n * 4 + 2] < 0 || links[n * 4 + 3] < 0;
            dist[n] = edge ? 0f : float.MaxValue;
        }
        float diag = cs * MathF.Sqrt(2f);
        // Forward pass: the -x and -z neighbours, and the diagonals reached through them, have
        // lower node numbers, so their distances are already updated. Diagonals are followed
        // through links, which keeps distances on the connected surface.
        for (int n = 0; n < nodes; n++)
        {
            float d = dist[n];
            int l = links[n * 4], dn = links[n * 4 + 3];
            if (l >= 0) { d = MathF.Min(d, dist[l] + cs); int ld = links[l * 4 + 3]; if (ld >= 0) d = MathF.Min(d, dist[ld] + diag); }
            if (dn >= 0) { d = MathF.Min(d, dist[dn] + cs); int dr = links[dn * 4 + 2]; if (dr >= 0) d = MathF.Min(d, dist[dr] + diag); }
            dist[n] = d;
        }
        // The backward pass brings in distances from +x and +z, whose nodes have higher numbers.
        // After both, a strip five cells wide with 0.2 m cells reads 0, 0.2, 0.4, 0.2, 0 across.
        for (int n = nodes - 1; n >= 0; n--)
        {
            float d = dist[n];
            int r = links[n * 4 + 2], up = links[n * 4 + 1];
            if (r >= 0) { d = MathF.Min(d, dist[r] + cs); int ru = links[r * 4 + 1]; if (ru >= 0) d = MathF.Min(d, dist[ru] + diag); }
            if (up >= 0) { d = MathF.Min(d, dist[up] + cs); int ul = links[up * 4]; if (ul >= 0) d = MathF.Min(d, dist[ul] + diag); }
            dist[n] = d;
        }

        // A cell is kept when its near side is the agent radius from the edge (the edge lies half a cell past the
        // edge cell's centre, the cell's near side half a cell before its own centre).
        float keepAt = s.agentRadius - 1e-4f;
        var remap = new int[nodes];
        int kept = 0;
        // Gives survivors consecutive new numbers in the old order, and -1 to dropped nodes. With
        // radius 0.35 and 0.2 m cells, distances 0 and 0.2 are dropped and 0.4 is kept.
        for (int n = 0; n < nodes; n++) remap[n] = dist[n] >= keepAt ? kept++ : -1;
        var kColStart = new int[columns + 1];
        var kh = new float[kept];
        var kgx = new float[kept];
        var kgz = new float[kept];
        var knc = new int[kept];
        var klinks = new int[kept * 4];
        int w = 0;
        // Walks the nodes in the same order as the numbering above, so w always equals remap[n]
        // for the node being copied. Changing either order alone would make the links point at
        // wrong nodes.
        for (int col = 0; col < columns; col++)
        {
            kColStart[col] = w;
            for (int n = colStart[col]; n < colStart[col + 1]; n++)
            {
                if (remap[n] < 0) continue;
                kh[w] = h[n]; kgx[w] = gx[n]; kgz[w] = gz[n]; knc[w] = col;
                // A link to a dropped node becomes -1, so the eroded border is the new edge of the
                // mesh.
                for (int d = 0; d < 4; d++) { int l = links[n * 4 + d]; klinks[w * 4 + d] = l >= 0 ? remap[l] : -1; }
                w++;
            }
        }
        kColStart[columns] = w;

        var region = FloodRegions(kept, klinks);
        milliseconds = watch.Elapsed.TotalMilliseconds;
        return new NavMeshData(s, width, depth, kColStart, kh, kgx, kgz, knc, klinks, region);
    }

    /// <summary>
    /// Links each node to the closest-height floor in each of the four adjacent columns, then
    /// removes links that are not returned. The result holds four entries per node in the direction
    /// order of NavMeshData.Dx and Dz, with -1 for none.
    /// </summary>
    private static int[] LinkNodes(NavMeshBuildSettings s, float cs, int width, int depth, int[] colStart, float[] h, float[] gx, float[] gz, int[] nc)
    {
        int nodes = h.Length;
        var links = new int[nodes * 4];
        for (int n = 0; n < nodes; n++)
        {
            int col = nc[n];
            int cx = col % width, cz = col / width;
            for (int d = 0; d < 4; d++)
            {
                int best = -1;
                int ox = cx + NavMeshData.Dx[d], oz = cz + NavMeshData.Dz[d];
                if (ox >= 0 && oz >= 0 && ox < width && oz < depth)
                {
                    int oc = oz * width + ox;
                    // Compare the two faces where the cells meet, so slopes do not count as steps.
                    float ex = NavMeshData.Dx[d] * cs * 0.5f, ez = NavMeshData.Dz[d] * cs * 0.5f;
                    // Height of this face at the middle of the shared cell side. On a 30 degree
                    // ramp with 0.2 m cells the centres differ by about 0.115 m, yet the two faces
                    // meet here with no difference.
                    float here = h[n] + gx[n] * ex + gz[n] * ez;
                    float bestD = s.stepHeight;
                    for (int m = colStart[oc]; m < colStart[oc + 1]; m++)
                    {
                        // Seen from the neighbour's centre, the shared side lies in the opposite
                        // direction, hence the minus signs.
                        float there = h[m] - gx[m] * ex - gz[m] * ez;
                        float dy = MathF.Abs(there - here);
                        // A difference of exactly the step height still links, and on a tie the
                        // higher floor wins because it comes later in the column.
                        if (dy <= bestD) { bestD = dy; best = m; }
                    }
                }
                links[n * 4 + d] = best;
            }
        }
        // Links must agree both ways (a neighbour linked elsewhere in its own column leaves an edge).
        for (int n = 0; n < nodes; n++)
            for (int d = 0; d < 4; d++)
            {
                int m = links[n * 4 + d];
                // (d + 2) & 3 is the opposite direction: 0 pairs with 2, and 1 with 3. One pass is
                // enough, because clearing a one-way link never breaks a mutual one.
                if (m >= 0 && links[m * 4 + ((d + 2) & 3)] != n) links[n * 4 + d] = -1;
            }
        return links;
    }

    /// <summary>
    /// Labels connected nodes by breadth-first search, numbering regions from 0 in order of their
    /// lowest node. Because links are mutual, the grouping does not depend on which node starts the
    /// search.
    /// </summary>
    private static int[] FloodRegions(int nodes, int[] links)
    {
        var region = new int[nodes];
        Array.Fill(region, -1);
        // One queue serves every search. A node is marked when it is queued, so it enters at most
        // once per search and the array cannot overflow.
        var queue = new int[Math.Max(1, nodes)];
        int next = 0;
        for (int seed = 0; seed < nodes; seed++)
        {
            if (region[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            region[seed] = next;
            while (head < tail)
            {
                int n = queue[head++];
                for (int d = 0; d < 4; d++)
                {
                    int m = links[n * 4 + d];
                    if (m >= 0 && region[m] < 0) { region[m] = next; queue[tail++] = m; }
                }
            }
            next++;
        }
        return region;
    }

    /// <summary>
    /// Finds the cells whose centres may fall inside the world box, clamped to the grid, and
    /// returns false when none do. It rounds outward: with the grid starting at 0 and 0.2 m cells,
    /// a box from 0.45 to 0.95 gives cells 1 to 5, though only centres 0.5, 0.7 and 0.9 are inside.
    /// Callers needing an exact fit test each centre themselves.
    /// </summary>
    private static bool ColumnRange(Bounds world, NavMeshBuildSettings s, float cs, int width, int depth, out int x0, out int z0, out int x1, out int z1)
    {
        var min = s.bounds.min;
        x0 = Math.Max(0, (int)MathF.Floor((world.min.X - min.X) / cs - 0.5f));
        z0 = Math.Max(0, (int)MathF.Floor((world.min.Z - min.Z) / cs - 0.5f));
        x1 = Math.Min(width - 1, (int)MathF.Ceiling((world.max.X - min.X) / cs - 0.5f));
        z1 = Math.Min(depth - 1, (int)MathF.Ceiling((world.max.Z - min.Z) / cs - 0.5f));
        // The height test is widened by the agent's height because a solid just above the bounds
        // can still take headroom from a floor inside them.
        return x0 <= x1 && z0 <= z1 && world.max.Y >= s.bounds.min.Y - s.agentHeight && world.min.Y <= s.bounds.max.Y + s.agentHeight;
    }

    /// <summary>
    /// Adds the box's exact vertical extent at each cell centre. An unrotated box uses its world
    /// bounds directly; a rotated one is cut by a vertical line in its local space.
    /// </summary>
    private static void AddBox(BoxCollider box, NavMeshBuildSettings s, float cs, int width, int depth, List<SolidSpan> spans)
    {
        var m = box.transform.localToWorldMatrix;
        // A box whose matrix has no inverse, such as one scaled to zero on an axis, is skipped.
        if (!Matrix4x4.Invert(m, out var inv)) return;
        var size = Vector3.Abs(box.size);
        var lo = box.center - size * 0.5f;
        var hi = box.center + size * 0.5f;
        var world = Bounds.FromMinMax(lo, hi).Transformed(m);
        if (!ColumnRange(world, s, cs, width, depth, out int x0, out int z0, out int x1, out int z1)) return;
        // Only the rotation and shear terms are summed, so moved and scaled boxes still qualify. A
        // quarter turn about y does not, and takes the general path.
        if (MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32) < 1e-6f)
        {
            // axis-aligned (most of a level): the same solid under every column
            for (int cz = z0; cz <= z1; cz++)
            {
                float pz = s.bounds.min.Z + (cz + 0.5f) * cs;
                if (pz < world.min.Z || pz > world.max.Z) continue;
                for (int cx = x0; cx <= x1; cx++)
                {
                    float px = s.bounds.min.X + (cx + 0.5f) * cs;
                    if (px < world.min.X || px > world.max.X) continue;
                    spans.Add(new SolidSpan { Column = cz * width + cx, Bottom = world.min.Y, Top = world.max.Y, TopNormal = Vector3.UnitY });
                }
            }
            return;
        }
        // World up in local space, deliberately not normalised: with each line starting at world
        // height 0, the parameter t is then the world height itself.
        var dir = Vector3.TransformNormal(Vector3.UnitY, inv);
        // Normals need the inverse transpose, since under uneven scale the plain matrix would tilt
        // them off their faces.
        var normalMatrix = Matrix4x4.Transpose(inv);
        var min = s.bounds.min;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                var q = Vector3.Transform(new Vector3(min.X + (cx + 0.5f) * cs, 0f, min.Z + (cz + 0.5f) * cs), inv);
                float t0 = float.NegativeInfinity, t1 = float.PositiveInfinity;
                int exitAxis = -1;
                float exitSign = 0f;
                bool miss = false;
                // Slab test: t0 becomes the highest entry and t1 the lowest exit over the three
                // axes. The line misses the box if the entry ends up above the exit.
                for (int a = 0; a < 3 && !miss; a++)
                {
                    float qa = q[a], da = dir[a];
                    // A line parallel to this pair of faces never crosses them, so it either
                    // misses outright or is not limited by this axis.
                    if (MathF.Abs(da) < 1e-9f) { if (qa < lo[a] || qa > hi[a]) miss = true; continue; }
                    float ta = (lo[a] - qa) / da, tb = (hi[a] - qa) / da;
                    float near = MathF.Min(ta, tb), far = MathF.Max(ta, tb);
                    if (near > t0) t0 = near;
                    // The axis with the lowest exit names the top face; moving up along positive
                    // local a leaves through the hi side, otherwise through lo.
                    if (far < t1) { t1 = far; exitAxis = a; exitSign = da > 0f ? 1f : -1f; }
                }
                if (miss || t0 > t1 || exitAxis < 0) continue;
                var nl = Vector3.Zero;
                nl[exitAxis] = exitSign;
                var n = Vector3.Normalize(Vector3.TransformNormal(nl, normalMatrix));
                if (n.Y <= 0f) n = Vector3.UnitY;
                spans.Add(new SolidSpan { Column = cz * width + cx, Bottom = t0, Top = t1, TopNormal = n });
            }
    }

    /// <summary>
    /// Adds the bounding box of a sphere or capsule to every column in range, with a level top.
    /// </summary>
    private static void AddRound(Collider c, NavMeshBuildSettings s, float cs, int width, int depth, List<SolidSpan> spans)
    {
        // Round static pieces are rare in a level: they stand in as their bounding boxes.
        var t = c.transform;
        var scale = Vector3.Abs(t.lossyScale);
        // The sphere stays round under uneven scale by taking the largest axis, so scale (1, 2, 1)
        // doubles its radius.
        float k = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        Vector3 centre, ext;
        if (c is SphereCollider sp) { centre = t.TransformPoint(sp.center); ext = new Vector3(MathF.Abs(sp.radius) * k); }
        else
        {
            var cap = (CapsuleCollider)c;
            centre = t.TransformPoint(cap.center);
            float r = MathF.Abs(cap.radius) * MathF.Max(scale.X, scale.Z);
            // Half the capsule's straight part, clamped at zero when the height is no more than
            // twice the radius, where it is a sphere. Unscaled and upright, height 2 and radius
            // 0.5 give 0.5 here and extents of (0.5, 1, 0.5).
            var axis = t.TransformVector(new Vector3(0f, MathF.Max(0f, cap.height * 0.5f - cap.radius), 0f));
            ext = Vector3.Abs(axis) + new Vector3(r);
        }
        var world = new Bounds(centre, ext * 2f);
        if (!ColumnRange(world, s, cs, width, depth, out int x0, out int z0, out int x1, out int z1)) return;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                spans.Add(new SolidSpan { Column = cz * width + cx, Bottom = world.min.Y, Top = world.max.Y, TopNormal = Vector3.UnitY });
    }

    /// <summary>
    /// Adds one thin span for each triangle and each cell centre it covers seen from above.
    /// Overlapping spans, such as those on an edge shared by two triangles, are merged later in
    /// Bake.
    /// </summary>
    private static void AddMesh(MeshCollider mesh, NavMeshBuildSettings s, float cs, int width, int depth, List<SolidSpan> spans)
    {
        var m = mesh.transform.localToWorldMatrix;
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        var min = s.bounds.min;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = Vector3.Transform(verts[idx[i]], m);
            var b = Vector3.Transform(verts[idx[i + 1]], m);
            var c = Vector3.Transform(verts[idx[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            // Triangles with almost no area have no usable normal and would spoil the
            // normalisation.
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            // Turned to face up, so the winding does not matter and either side of a face can
            // serve as floor.
            if (n.Y < 0f) n = -n;
            var world = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            if (!ColumnRange(world, s, cs, width, depth, out int x0, out int z0, out int x1, out int z1)) continue;
            // Twice the signed area of the triangle seen from above. Upright faces give nearly
            // zero, cover no cell centre and would divide by zero below.
            float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(area) < 1e-9f) continue;
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    float px = min.X + (cx + 0.5f) * cs, pz = min.Z + (cz + 0.5f) * cs;
                    // Weights of corners a and b at the cell centre, with c taking the rest.
                    // Dividing by the signed area makes all three positive inside for either
                    // winding, and a negative one means the centre is outside.
                    float u = ((b.X - px) * (c.Z - pz) - (c.X - px) * (b.Z - pz)) / area;
                    float v = ((c.X - px) * (a.Z - pz) - (a.X - px) * (c.Z - pz)) / area;
                    float wgt = 1f - u - v;
                    if (u < 0f || v < 0f || wgt < 0f) continue;
                    // The weights blend the corner heights into the exact height at the centre.
                    // The span reaches 5 cm below it, so a roof face at 2 m leaves 1.95 m of
                    // headroom over a floor at 0.
                    float y = u * a.Y + v * b.Y + wgt * c.Y;
                    // A face is a thin solid: what stands on it is walkable, what is under it has its ceiling.
                    spans.Add(new SolidSpan { Column = cz * width + cx, Bottom = y - 0.05f, Top = y, TopNormal = n });
                }
        }
    }
}
