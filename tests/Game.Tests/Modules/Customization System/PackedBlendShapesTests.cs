using System.Numerics;
using System.Runtime.InteropServices;
using Brenvik.CustomizationSystem;
using Engine.Jobs;

namespace Game.Tests.Modules.CustomizationSystem;

[Collection(GameCollection.Name)]
public sealed class PackedBlendShapesTests : FrameTest
{
    [Theory]
    [InlineData(200, false)] // three whole blocks of 64 and a short one
    [InlineData(200, true)]
    [InlineData(70_001, true)] // blocks joined up, the last one short
    public void ThePackedBlockPass_GivesThePlainPerShapeSum_ToTheBit(int n, bool parallel)
    {
        var rng = new Random(3);
        Vector3 R() => new((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        Vector3[] Dense() => Enumerable.Range(0, n).Select(_ => R()).ToArray();
        Vector3[] Only(params int[] moved)
        {
            var d = new Vector3[n];
            foreach (int i in moved) d[i] = R();
            return d;
        }
        var shapes = new List<(float, Vector3[], Vector3[])>
        {
            (0.7f, Dense(), Dense()),                    // dense, normals too
            (1.3f, Only(0, 63, 64, 127, 128, 199, n - 1), new Vector3[n]), // a few vertices on block edges, no normals
            (0f, Dense(), Dense()),                      // weight 0: adds nothing
            (-0.4f, new Vector3[n], Only(5, 70)),         // normals only
            (1f, new Vector3[n], new Vector3[n]),         // moves nothing
            (0.25f, Dense(), new Vector3[n]),            // dense positions after the sparse ones
        };
        var (packed, expectedV, expectedN, v, nr) = PlainAndPacked(shapes, Dense(), Dense(), n, parallel);
        Assert.Equal(4, packed.ShapeCount);
        Assert.Equal(2, packed.SparseCount);
        Assert.Equal(expectedV, v);
        Assert.Equal(expectedN, nr);
    }

    [Theory]
    [InlineData(203, false)] // the last block 11 vertices: 33 floats, a tail shorter than a vector
    [InlineData(203, true)]
    [InlineData(70_001, true)]
    public void RunsOfDenseShapes_AddedTogether_GiveThePlainPerShapeSum_ToTheBit(int n, bool parallel)
    {
        var rng = new Random(11);
        Vector3 R() => new((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
        Vector3[] Dense() => Enumerable.Range(0, n).Select(_ => R()).ToArray();
        Vector3[] None() => new Vector3[n];
        Vector3[] Most(double share) => Enumerable.Range(0, n).Select(_ => rng.NextDouble() < share ? R() : Vector3.Zero).ToArray();
        Vector3[] Only(params int[] moved)
        {
            var d = new Vector3[n];
            foreach (int i in moved) d[i] = R();
            return d;
        }
        // runs of one to four dense shapes, some without normal deltas or moving only most vertices, broken by a
        // sparse shape: every run length on positions and on normals
        var shapes = new List<(float, Vector3[], Vector3[])>
        {
            (0.7f, Dense(), Dense()), (1.3f, Dense(), Dense()), (-0.6f, Dense(), None()), (0.9f, Dense(), Dense()),
            (0.3f, Dense(), Dense()),
            (1.1f, Only(1, 64, n - 1), Only(2, n - 2)),
            (0.45f, Dense(), Dense()), (2.5f, Dense(), None()), (-1.7f, Dense(), Dense()),
            (0.6f, Only(3, n - 3), None()),
            (0.35f, Most(0.95), Most(0.95)), (-0.9f, Most(0.6), None()),
            // dense, its one normal delta on the last vertex: past where the shape is known to be dense
            (0.8f, Dense(), Only(n - 1)),
            // frames without normal deltas, dense and sparse
            (-0.3f, Dense(), Array.Empty<Vector3>()), (0.9f, Only(4, n - 4), Array.Empty<Vector3>()),
        };
        var (packed, expectedV, expectedN, v, nr) = PlainAndPacked(shapes, Dense(), Dense(), n, parallel);
        Assert.Equal(3, packed.SparseCount);
        Assert.Equal(Bits(expectedV), Bits(v));
        Assert.Equal(Bits(expectedN), Bits(nr));
    }

    /// <summary>
    /// The plain per-shape sum over the base, one shape after another, beside the packed block pass over the same
    /// base (on the workers with <paramref name="parallel"/>).
    /// </summary>
    private static (PackedBlendShapes packed, Vector3[] plainV, Vector3[] plainN, Vector3[] packedV, Vector3[] packedN) PlainAndPacked(
        List<(float, Vector3[], Vector3[])> shapes, Vector3[] basePositions, Vector3[] baseNormals, int n, bool parallel)
    {
        var plainV = (Vector3[])basePositions.Clone();
        var plainN = (Vector3[])baseNormals.Clone();
        foreach (var (f, dv, dn) in shapes)
            for (int i = 0; i < n; i++)
            {
                plainV[i] += dv[i] * f;
                if (dn.Length > 0) plainN[i] += dn[i] * f;
            }

        var packed = PackedBlendShapes.Pack(shapes.Select(s => (s.Item1, (ReadOnlyMemory<Vector3>)s.Item2, (ReadOnlyMemory<Vector3>)s.Item3)).ToList(), n, parallel);
        var v = new NativeArray<Vector3>(basePositions, Allocator.Temp);
        var nr = new NativeArray<Vector3>(baseNormals, Allocator.Temp);
        var job = new ApplyBlendShapeBlocksJob { Shapes = packed, Vertices = v, Normals = nr };
        if (parallel) job.Schedule(packed.Blocks, 1).Complete();
        else job.Run(packed.Blocks);
        return (packed, plainV, plainN, v.ToArray(), nr.ToArray());
    }

    private static int[] Bits(Vector3[] values) => MemoryMarshal.Cast<Vector3, int>(values).ToArray();
}
