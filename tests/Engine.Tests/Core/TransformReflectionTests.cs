/*
 * Compares transforms under a negatively scaled parent with a result worked out another way. One
 * test builds the same child under a plain and a mirrored parent and reflects the plain one's
 * directions by hand; the other replaces two negative axes with an equal rotation. Both compare
 * world positions or directions through Near, which allows a distance below 1e-4 for rounding.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A parent scaled by a negative axis mirrors its children: where they stand, and the way they face.</summary>
[Collection(EngineCollection.Name)]
public sealed class TransformReflectionTests : FrameTest
{
    private static void Near(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The values are parentYaw, x, y, z and childYaw, with angles in degrees; the pitch is the
    /// same in each row, 0.3 radians.
    /// </summary>
    [Theory]
    // (parent yaw, child local position, child local yaw, child local pitch)
    [InlineData(0f, 2f, 1f, 3f, 0f)]
    [InlineData(30f, 1.5f, 0.5f, -2f, -60f)]
    [InlineData(-120f, -1f, 2f, 0.5f, 135f)]
    public void AChildOfAMirroredParent_StandsAndFacesWhereItsMirrorImageDoes(float parentYaw, float x, float y, float z, float childYaw)
    {
        var plain = new SceneObject("Plain").transform;
        var mirrored = new SceneObject("Mirrored").transform;
        var parentRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, parentYaw * MathF.PI / 180f);
        plain.SetPositionAndRotation(new Vector3(5f, 0f, -3f), parentRot);
        mirrored.SetPositionAndRotation(new Vector3(5f, 0f, -3f), parentRot);
        mirrored.localScale = new Vector3(-1f, 1f, 1f);

        var local = Quaternion.CreateFromYawPitchRoll(childYaw * MathF.PI / 180f, 0.3f, 0f);
        var a = new SceneObject("A").transform;
        a.SetParent(plain, false);
        a.localPosition = new Vector3(x, y, z);
        a.localRotation = local;
        var b = new SceneObject("B").transform;
        b.SetParent(mirrored, false);
        // The parent's x scale of -1 cancels this minus sign: a local x of -1.5 becomes 1.5, so
        // both children should stand at the same world point.
        b.localPosition = new Vector3(-x, y, z);
        b.localRotation = local;

        // Mirror the plain child's directions in the parent's own x: the mirrored child must match them.
        Vector3 MirrorDir(Vector3 d)
        {
            // The flip must happen in the parent's own axes, so the direction goes into parent
            // space, loses its x sign and comes back. Flipping world x would be wrong once the
            // parent is turned.
            var l = plain.InverseTransformDirection(d);
            return plain.TransformDirection(new Vector3(-l.X, l.Y, l.Z));
        }

        Near(a.position, b.position, "position (a local x mirrored back)");
        Near(MirrorDir(a.forward), b.forward, "forward");
        Near(MirrorDir(a.up), b.up, "up");
        // A reflection cannot be written as a quaternion, so the reported rotation must still have
        // unit length.
        Assert.True(b.rotation.IsIdentity || MathF.Abs(b.rotation.Length() - 1f) < 1e-4f, "a proper rotation");

        // A grandchild with no offset of its own faces as its parent does.
        var c = new SceneObject("C").transform;
        c.SetParent(b, false);
        c.localPosition = Vector3.UnitZ;
        Near(b.forward, c.forward, "the grandchild's forward");
        // The scales along the chain have size 1, so the local offset of one along z stays one
        // metre long.
        Near(b.position + MirrorDir(a.forward) * 1f, c.position, "the grandchild one metre along the mirrored forward");
    }

    [Fact]
    public void TwoNegativeAxes_AreAHalfTurn()
    {
        var p = new SceneObject("P").transform;
        p.localScale = new Vector3(-1f, -1f, 1f);
        var child = new SceneObject("Child").transform;
        child.SetParent(p, false);
        child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // The right-hand rotation applies first, so the child turns and then the half turn about z
        // negates x and y. Forward at 0.7 radians goes from about (0.644, 0, 0.765) to (-0.644, 0,
        // 0.765), just as the two negative scales do.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * child.localRotation;
        Near(Vector3.Transform(Vector3.UnitZ, expected), child.forward, "forward under a half turn");
        Near(Vector3.Transform(Vector3.UnitY, expected), child.up, "up under a half turn");
    }
}
