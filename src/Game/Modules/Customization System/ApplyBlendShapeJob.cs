using System.Numerics;
using Engine.Jobs;

namespace Brenvik.CustomizationSystem;

/// <summary>Adds one blend-shape frame's deltas, scaled by <see cref="Factor"/>, to the positions and normals being baked (one vertex per index).</summary>
public struct ApplyBlendShapeJob : IJobParallelFor
{
    public NativeArray<Vector3> DeltaVertices;
    public NativeArray<Vector3> DeltaNormals;
    public NativeArray<Vector3> Vertices;
    public NativeArray<Vector3> Normals;
    public float Factor;

    public readonly void Execute(int index)
    {
        Vertices[index] += DeltaVertices[index] * Factor;
        Normals[index] += DeltaNormals[index] * Factor;
    }
}
