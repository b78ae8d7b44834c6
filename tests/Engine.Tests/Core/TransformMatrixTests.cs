using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// A transform's world matrix is its scale, rotation and position applied in that order, then its parent's, all
/// the way up, whatever the scales along the chain: all one, all alike, one squashed or mirrored axis anywhere.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TransformMatrixTests : FrameTest
{
    public static TheoryData<string, float[]> Chains => new()
    {
        // one scale per level, root first; a value below zero mirrors x, one above 10 squashes y to a tenth of it
        { "unscaled", new[] { 1f, 1f, 1f, 1f, 1f } },
        { "all alike", new[] { 2f, 0.5f, 1.5f, 1f, 3f } },
        { "squashed at the root", new[] { 20f, 1f, 2f, 1f, 1f } },
        { "squashed in the middle", new[] { 1f, 2f, 30f, 1f, 0.5f } },
        { "squashed at the end", new[] { 1.5f, 1f, 1f, 1f, 40f } },
        { "mirrored in the middle", new[] { 1f, 1f, -1f, 2f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void TheWorldMatrix_IsEachLevelsScaleRotationAndPosition_InTurn(string chain, float[] scales)
    {
        var rng = new Random(chain.Length);
        Transform? parent = null;
        var expected = Matrix4x4.Identity;
        var levels = new List<(Transform t, Matrix4x4 world)>();
        for (int i = 0; i < scales.Length; i++)
        {
            var t = new SceneObject($"level{i}").transform;
            if (parent != null) t.SetParent(parent, false);
            float s = scales[i];
            var scale = s < 0f ? new Vector3(s, 1f, 1f) : s > 10f ? new Vector3(1f, s / 100f, 1f) : new Vector3(s);
            var rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() + 0.2f));
            var position = new Vector3(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f, rng.NextSingle() * 4f - 2f);
            t.localScale = scale;
            t.SetLocalPositionAndRotation(position, rotation);
            expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * expected;
            levels.Add((t, expected));
            parent = t;
        }

        // read from the deepest up, then again after the root moved, so both the walk up and a cached parent are used
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = levels.Count - 1; i >= 0; i--)
            {
                var (t, world) = levels[i];
                Near(world, t.localToWorldMatrix, $"{chain}, pass {pass}, level {i}");
                var p = new Vector3(0.3f, -0.7f, 1.1f);
                Assert.True(Vector3.Distance(Vector3.Transform(p, world), t.TransformPoint(p)) < 1e-4f, $"{chain}, level {i}: a point");
                Assert.True(Vector3.Distance(world.Translation, t.position) < 1e-4f, $"{chain}, level {i}: the position");
            }
            var root = levels[0].t;
            var move = Matrix4x4.CreateTranslation(1f, 2f, -3f);
            root.localPosition += new Vector3(1f, 2f, -3f);
            for (int i = 0; i < levels.Count; i++) levels[i] = (levels[i].t, levels[i].world * move);
        }
    }

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{what}: M{r + 1}{c + 1} expected {expected[r, c]}, got {actual[r, c]}");
    }
}
