using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Jobs;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// The blend shapes of one bake, packed so the bake can walk the mesh once, a block of vertices at a time,
/// applying every shape to the block while it sits in the cache, rather than streaming the whole mesh through
/// memory once per shape (blocks of 64 vertices, joined up to 4,096 on a large mesh). A shape that moves fewer
/// than half the vertices keeps only those (their indices and deltas); the others are read where the mesh holds
/// them, not copied. A shape at weight 0 is left out, and so are normal deltas that are missing or zero
/// throughout. Every vertex still gets the same additions in the same shape order, so the result is the plain
/// per-shape sum to the bit.
/// </summary>
public sealed class PackedBlendShapes
{
    /// <summary>The smallest and largest block: a multiple of the bake's 64-vertex batches.</summary>
    public const int MinBlock = CustomizationManager.BlendShapeBatch, MaxBlock = 64 * CustomizationManager.BlendShapeBatch;

    /// <summary>One shape to apply: dense (a delta per vertex) or sparse (the moved vertices only).</summary>
    internal sealed class Shape
    {
        public float Factor;
        /// <summary>The moved vertices in ascending order, or null for a dense shape.</summary>
        public int[]? Indices;
        public ReadOnlyMemory<Vector3> Deltas;
        /// <summary>Empty when the shape moves no normal.</summary>
        public ReadOnlyMemory<Vector3> NormalDeltas;
        /// <summary>For a sparse shape: where each block's vertices start in <see cref="Indices"/> (one more entry than blocks).</summary>
        public int[]? BlockStarts;
    }

    internal readonly Shape[] Shapes;

    public int VertexCount { get; }
    /// <summary>
    /// Vertices per work item: batches of 64 joined up to 4,096 (96 KB of positions and normals, which stay in a
    /// core's cache while every shape goes over them, and long runs of each shape's deltas to read), as long as
    /// every worker still gets a few.
    /// </summary>
    public int Block { get; }
    public int Blocks => (VertexCount + Block - 1) / Block;
    /// <summary>Shapes kept (those at weight 0 are left out).</summary>
    public int ShapeCount => Shapes.Length;
    /// <summary>Of those, how many keep only the vertices they move.</summary>
    public int SparseCount => Shapes.Count(s => s.Indices != null);
    /// <summary>Bytes of deltas (and indices) one pass reads.</summary>
    public long Bytes => Shapes.Sum(s => (long)s.Deltas.Length * 12 + (long)s.NormalDeltas.Length * 12 + (s.Indices?.LongLength ?? 0) * 4);

    private PackedBlendShapes(int vertexCount, int block, Shape[] shapes)
    {
        VertexCount = vertexCount;
        Block = block;
        Shapes = shapes;
    }

    /// <summary>The block for a mesh of <paramref name="vertexCount"/> vertices: about four per core, 64 to 4,096 vertices.</summary>
    public static int BlockFor(int vertexCount)
    {
        int wanted = vertexCount / (4 * Environment.ProcessorCount);
        int batches = Math.Max(1, (wanted + MinBlock - 1) / MinBlock);
        return Math.Min(MaxBlock, batches * MinBlock);
    }

    /// <summary>
    /// Packs shapes given in shape order as (factor, position deltas, normal deltas), each holding one delta per
    /// vertex of an <paramref name="vertexCount"/>-vertex mesh (the normal deltas may be empty: none); dense
    /// shapes keep what they were given, not a copy. With <paramref name="parallel"/> the shapes are packed on
    /// the job workers.
    /// </summary>
    public static PackedBlendShapes Pack(IReadOnlyList<(float Factor, ReadOnlyMemory<Vector3> Deltas, ReadOnlyMemory<Vector3> NormalDeltas)> shapes, int vertexCount, bool parallel)
    {
        var packed = new Shape?[shapes.Count];
        int block = BlockFor(vertexCount);
        var job = new PackJob { Source = shapes, Packed = packed, VertexCount = vertexCount, Block = block };
        if (parallel) job.Schedule(shapes.Count, 1).Complete();
        else job.Run(shapes.Count);
        return new PackedBlendShapes(vertexCount, block, packed.Where(s => s != null).ToArray()!);
    }

    private struct PackJob : IJobParallelFor
    {
        public IReadOnlyList<(float Factor, ReadOnlyMemory<Vector3> Deltas, ReadOnlyMemory<Vector3> NormalDeltas)> Source;
        public Shape?[] Packed;
        public int VertexCount;
        public int Block;

        /// <summary>Vertices checked at once for being all still.</summary>
        private const int Chunk = 32;

        /// <summary>
        /// Sorts one shape in a single read of its two arrays: chunk by chunk, still runs are passed over and the
        /// moved vertices copied out (into pooled room for half the mesh) with each block's start noted; once
        /// more than half have moved the shape is dense and its arrays are kept as they are.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public readonly void Execute(int index)
        {
            var (factor, dvm, dnm) = Source[index];
            if (factor == 0f) return; // adds nothing
            int n = VertexCount;
            var dv = dvm.Span;
            var dn = dnm.Span;
            bool hasNormals = !dn.IsEmpty;
            // a shape moving nearly every vertex of an even sample is kept dense without counting: that is the
            // plain sum, zeros and all
            if (n >= 8 * Sample && MovesMostOf(dv, dn, n))
            {
                Packed[index] = Dense(factor, dvm, dnm, AllZero(dn, 0, dn.Length));
                return;
            }
            int room = n / 2 + Chunk;
            var indices = ArrayPool<int>.Shared.Rent(room);
            var deltas = ArrayPool<Vector3>.Shared.Rent(room);
            var normalDeltas = ArrayPool<Vector3>.Shared.Rent(room);
            try
            {
                int blocks = (n + Block - 1) / Block;
                var starts = new int[blocks + 1];
                int moved = 0;
                bool normals = false;
                for (int b = 0; b < blocks; b++)
                {
                    starts[b] = moved;
                    int blockEnd = Math.Min(n, (b + 1) * Block);
                    for (int c = b * Block; c < blockEnd; c += Chunk)
                    {
                        int end = Math.Min(blockEnd, c + Chunk);
                        bool stillV = AllZero(dv, c, end), stillN = !hasNormals || AllZero(dn, c, end);
                        if (stillV && stillN) continue;
                        normals |= !stillN;
                        for (int i = c; i < end; i++)
                        {
                            var dni = hasNormals ? dn[i] : Vector3.Zero;
                            if (dv[i] == Vector3.Zero && dni == Vector3.Zero) continue;
                            indices[moved] = i;
                            deltas[moved] = dv[i];
                            normalDeltas[moved] = dni;
                            moved++;
                        }
                        if (moved * 2 > n)
                        {
                            Packed[index] = Dense(factor, dvm, dnm, !normals && AllZero(dn, end, dn.Length));
                            return;
                        }
                    }
                }
                starts[blocks] = moved;
                if (moved == 0) return;
                Packed[index] = new Shape
                {
                    Factor = factor,
                    Indices = indices.AsSpan(0, moved).ToArray(),
                    Deltas = deltas.AsSpan(0, moved).ToArray(),
                    NormalDeltas = normals ? normalDeltas.AsSpan(0, moved).ToArray() : default,
                    BlockStarts = starts,
                };
            }
            finally
            {
                ArrayPool<int>.Shared.Return(indices);
                ArrayPool<Vector3>.Shared.Return(deltas);
                ArrayPool<Vector3>.Shared.Return(normalDeltas);
            }
        }

        private static Shape Dense(float factor, ReadOnlyMemory<Vector3> dv, ReadOnlyMemory<Vector3> dn, bool stillNormals)
            => new() { Factor = factor, Deltas = dv, NormalDeltas = stillNormals ? default : dn };

        /// <summary>Vertices looked at to tell a dense shape at a glance.</summary>
        private const int Sample = 256;

        /// <summary>True when at least seven in eight of <see cref="Sample"/> evenly spread vertices move.</summary>
        private static bool MovesMostOf(ReadOnlySpan<Vector3> dv, ReadOnlySpan<Vector3> dn, int n)
        {
            int moved = 0, step = n / Sample;
            for (int i = 0; i < Sample; i++)
            {
                int k = i * step;
                if (dv[k] != Vector3.Zero || !dn.IsEmpty && dn[k] != Vector3.Zero) moved++;
            }
            return moved * 8 >= Sample * 7;
        }

        /// <summary>
        /// True when every component of <paramref name="values"/>[<paramref name="from"/>..<paramref name="to"/>)
        /// is zero of either sign: the bits but the sign, or-ed together a vector at a time, are all clear. Looked
        /// at every 96 floats (a chunk's worth), so a long array that moves stops being read at once.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static bool AllZero(ReadOnlySpan<Vector3> values, int from, int to)
        {
            if (from >= to) return true;
            var f = MemoryMarshal.Cast<Vector3, uint>(values.Slice(from, to - from));
            ref uint r = ref MemoryMarshal.GetReference(f);
            nuint j = 0, length = (nuint)f.Length, width = (nuint)Vector<uint>.Count, look = (nuint)(3 * Chunk);
            var any = Vector<uint>.Zero;
            var magnitude = new Vector<uint>(0x7FFF_FFFFu);
            while (j + width <= length)
            {
                nuint stop = Math.Min(length, j + look);
                for (; j + width <= stop; j += width) any |= Vector.LoadUnsafe(ref r, j);
                if ((any & magnitude) != Vector<uint>.Zero) return false;
            }
            uint tail = 0;
            for (int i = (int)j; i < f.Length; i++) tail |= f[i];
            return (tail & 0x7FFF_FFFFu) == 0;
        }
    }
}

/// <summary>
/// Applies every packed shape, in shape order, to one block of vertices per index: positions and normals
/// get each shape's deltas times its factor (normals are not normalised again). Up to four dense shapes in a row
/// are added together, a run of eight floats held in a register while each of the four adds its product in turn,
/// so the block's positions and normals are loaded and stored once per four shapes rather than once per shape.
/// </summary>
public struct ApplyBlendShapeBlocksJob : IJobParallelFor
{
    /// <summary>Dense shapes in a row added in one go: four delta streams at a time read fastest here (two and sixteen were slower).</summary>
    private const int Run = 4;

    public PackedBlendShapes Shapes;
    public NativeArray<Vector3> Vertices;
    public NativeArray<Vector3> Normals;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public readonly void Execute(int block)
    {
        int lo = block * Shapes.Block;
        int hi = Math.Min(Shapes.VertexCount, lo + Shapes.Block);
        if (lo >= hi) return;
        var v = Vertices.AsSpan();
        var nr = Normals.AsSpan();
        var shapes = Shapes.Shapes;
        int s = 0;
        while (s < shapes.Length)
        {
            var sh = shapes[s];
            if (sh.Indices != null)
            {
                float f = sh.Factor;
                int from = sh.BlockStarts![block], to = sh.BlockStarts[block + 1];
                var idx = sh.Indices;
                var d = sh.Deltas.Span;
                for (int k = from; k < to; k++) v[idx[k]] += d[k] * f;
                if (!sh.NormalDeltas.IsEmpty)
                {
                    var dn = sh.NormalDeltas.Span;
                    for (int k = from; k < to; k++) nr[idx[k]] += dn[k] * f;
                }
                s++;
                continue;
            }
            int end = s + 1;
            while (end < shapes.Length && end - s < Run && shapes[end].Indices == null) end++;
            AddRun(v.Slice(lo, hi - lo), shapes, s, end, lo, normals: false);
            AddRun(nr.Slice(lo, hi - lo), shapes, s, end, lo, normals: true);
            s = end;
        }
    }

    /// <summary>Adds the dense shapes <paramref name="first"/> to <paramref name="end"/> (at most four, in order) to the block's positions or normals.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void AddRun(Span<Vector3> target, PackedBlendShapes.Shape[] shapes, int first, int end, int lo, bool normals)
    {
        var t = MemoryMarshal.Cast<Vector3, float>(target);
        int len = target.Length;
        ReadOnlySpan<float> d0 = default, d1 = default, d2 = default, d3 = default;
        float f0 = 0f, f1 = 0f, f2 = 0f, f3 = 0f;
        int count = 0;
        for (int s = first; s < end; s++)
        {
            var deltas = normals ? shapes[s].NormalDeltas : shapes[s].Deltas;
            if (deltas.IsEmpty) continue;
            var d = MemoryMarshal.Cast<Vector3, float>(deltas.Span.Slice(lo, len));
            float f = shapes[s].Factor;
            switch (count++)
            {
                case 0: d0 = d; f0 = f; break;
                case 1: d1 = d; f1 = f; break;
                case 2: d2 = d; f2 = f; break;
                default: d3 = d; f3 = f; break;
            }
        }
        switch (count)
        {
            case 1: Add(t, d0, f0); break;
            case 2: Add(t, d0, f0, d1, f1); break;
            case 3: Add(t, d0, f0, d1, f1, d2, f2); break;
            case 4: Add(t, d0, f0, d1, f1, d2, f2, d3, f3); break;
        }
    }

    // target += delta × f for each shape in turn, eight floats at a time: every float gets the same products and
    // sums, in the same order, as one vertex and one shape at a time (no fused multiply-adds).

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Add(Span<float> t, ReadOnlySpan<float> d0, float f0)
    {
        ref float tr = ref MemoryMarshal.GetReference(t);
        ref float r0 = ref MemoryMarshal.GetReference(d0);
        var v0 = new Vector<float>(f0);
        nuint j = 0, length = (nuint)t.Length, width = (nuint)Vector<float>.Count;
        for (; j + width <= length; j += width)
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref tr, j) + Vector.LoadUnsafe(ref r0, j) * v0, ref tr, j);
        for (int i = (int)j; i < t.Length; i++) t[i] += d0[i] * f0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Add(Span<float> t, ReadOnlySpan<float> d0, float f0, ReadOnlySpan<float> d1, float f1)
    {
        ref float tr = ref MemoryMarshal.GetReference(t);
        ref float r0 = ref MemoryMarshal.GetReference(d0);
        ref float r1 = ref MemoryMarshal.GetReference(d1);
        Vector<float> v0 = new(f0), v1 = new(f1);
        nuint j = 0, length = (nuint)t.Length, width = (nuint)Vector<float>.Count;
        for (; j + width <= length; j += width)
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref tr, j) + Vector.LoadUnsafe(ref r0, j) * v0 + Vector.LoadUnsafe(ref r1, j) * v1, ref tr, j);
        for (int i = (int)j; i < t.Length; i++) t[i] = t[i] + d0[i] * f0 + d1[i] * f1;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Add(Span<float> t, ReadOnlySpan<float> d0, float f0, ReadOnlySpan<float> d1, float f1, ReadOnlySpan<float> d2, float f2)
    {
        ref float tr = ref MemoryMarshal.GetReference(t);
        ref float r0 = ref MemoryMarshal.GetReference(d0);
        ref float r1 = ref MemoryMarshal.GetReference(d1);
        ref float r2 = ref MemoryMarshal.GetReference(d2);
        Vector<float> v0 = new(f0), v1 = new(f1), v2 = new(f2);
        nuint j = 0, length = (nuint)t.Length, width = (nuint)Vector<float>.Count;
        for (; j + width <= length; j += width)
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref tr, j) + Vector.LoadUnsafe(ref r0, j) * v0 + Vector.LoadUnsafe(ref r1, j) * v1
                + Vector.LoadUnsafe(ref r2, j) * v2, ref tr, j);
        for (int i = (int)j; i < t.Length; i++) t[i] = t[i] + d0[i] * f0 + d1[i] * f1 + d2[i] * f2;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Add(Span<float> t, ReadOnlySpan<float> d0, float f0, ReadOnlySpan<float> d1, float f1, ReadOnlySpan<float> d2, float f2,
        ReadOnlySpan<float> d3, float f3)
    {
        ref float tr = ref MemoryMarshal.GetReference(t);
        ref float r0 = ref MemoryMarshal.GetReference(d0);
        ref float r1 = ref MemoryMarshal.GetReference(d1);
        ref float r2 = ref MemoryMarshal.GetReference(d2);
        ref float r3 = ref MemoryMarshal.GetReference(d3);
        Vector<float> v0 = new(f0), v1 = new(f1), v2 = new(f2), v3 = new(f3);
        nuint j = 0, length = (nuint)t.Length, width = (nuint)Vector<float>.Count;
        for (; j + width <= length; j += width)
            Vector.StoreUnsafe(Vector.LoadUnsafe(ref tr, j) + Vector.LoadUnsafe(ref r0, j) * v0 + Vector.LoadUnsafe(ref r1, j) * v1
                + Vector.LoadUnsafe(ref r2, j) * v2 + Vector.LoadUnsafe(ref r3, j) * v3, ref tr, j);
        for (int i = (int)j; i < t.Length; i++) t[i] = t[i] + d0[i] * f0 + d1[i] * f1 + d2[i] * f2 + d3[i] * f3;
    }
}
