using System.Numerics;

namespace Brenvik.Content.Character;

/// <summary>An RGBA8 vertex colour.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255);

/// <summary>Four bone indices and weights of one vertex (weights sum to 1).</summary>
public readonly record struct BoneWeight4(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f, int Bone2 = 0, float Weight2 = 0f, int Bone3 = 0, float Weight3 = 0f);

/// <summary>A named blend shape: one frame at weight 100 with a position and normal delta per vertex.</summary>
public sealed record BlendShapeData(string Name, Vector3[] DeltaPositions, Vector3[] DeltaNormals);

/// <summary>
/// A skinned mesh as plain arrays, authored in code: vertices with normals, tangents, UV0, RGBA8 colours and
/// four bone weights; triangle lists per sub-mesh; bind poses per bone (model space to bone space); blend
/// shapes. The rendering layer turns it into a GPU mesh.
/// </summary>
public sealed class BodyMeshData
{
    public string Name { get; init; } = "";
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Tangents { get; } = new();
    public List<Vector2> Uv0 { get; } = new();
    public List<Rgba32> Colors { get; } = new();
    public List<BoneWeight4> Weights { get; } = new();
    /// <summary>Triangle index lists, one per sub-mesh (material slot).</summary>
    public List<List<int>> SubMeshes { get; } = new();
    public string[] BoneNames { get; set; } = Array.Empty<string>();
    /// <summary>Inverse of each bone's rest pose in the model's frame (System.Numerics, row vectors).</summary>
    public Matrix4x4[] BindPoses { get; set; } = Array.Empty<Matrix4x4>();
    public List<BlendShapeData> BlendShapes { get; } = new();

    public int VertexCount => Positions.Count;

    public int BlendShapeIndex(string shapeName)
    {
        for (int i = 0; i < BlendShapes.Count; i++) if (BlendShapes[i].Name == shapeName) return i;
        return -1;
    }
}
