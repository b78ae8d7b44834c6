/*
 * Fixes the conventions for directions and rotations: Z is forward, X is right, Y is up, and a
 * positive yaw turns right. The tests tie the helpers to each other, so SignedAngle, Cross, Euler,
 * LookRotation and the transform's eulerAngles must agree on the same signs and order. They also
 * pin the answers for zero vectors, limited steps and directions parallel to up. Rotations are
 * compared by the angle between them or by where they send an axis, since a quaternion and its
 * negation are the same rotation.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

[Collection(EngineCollection.Name)]
public sealed class VectorAndRotationTests
{
    public static TheoryData<Vector3, Vector3, float> SignedAngles => new()
    {
        { Vector3.UnitZ, Vector3.UnitX, 90f },     // forward to right: positive about up
        { Vector3.UnitZ, -Vector3.UnitX, -90f },   // forward to left: negative
        { Vector3.UnitX, Vector3.UnitZ, -90f },
        { Vector3.UnitZ, new Vector3(1, 0, 1), 45f },
        { Vector3.UnitZ, Vector3.UnitZ, 0f },
        { Vector3.UnitZ, Vector3.Zero, 0f },       // zero vector: 0, not NaN
    };

    [Theory, MemberData(nameof(SignedAngles))]
    public void SignedAngle_IsPositiveTurningRightInTheLeftHandedFrame(Vector3 from, Vector3 to, float expected)
    {
        Assert.Equal(expected, Vector3.SignedAngle(from, to, Vector3.UnitY), 3);
        // the sign agrees with "right of forward is Cross(forward, dir).Y > 0"
        if (expected != 0f) Assert.Equal(expected > 0f, Vector3.Cross(from, to).Y > 0f);
    }

    [Fact]
    public void PositiveYaw_TurnsForwardToTheRight_AsSignedAngleSays()
    {
        var q = Quaternion.Euler(0f, 30f, 0f);
        // Turning forward by 30 degrees gives about (0.5, 0, 0.87), which leans to the right; a
        // flipped sign in either helper would give -30 below.
        var f = q.Rotate(Vector3.UnitZ);
        Assert.Equal(30f, Vector3.SignedAngle(Vector3.UnitZ, f, Vector3.UnitY), 3);
    }

    /// <summary>
    /// The second row is not exactly zero, but too short to give a dependable direction, so it must
    /// count as zero too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 1e-9f)]
    public void LookRotation_OfZero_IsIdentity(float x, float y, float z)
        => Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(new Vector3(x, y, z)));

    /// <summary>
    /// Several directions are not of unit length, so LookRotation has to normalize them itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -1), Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY },   // straight up: still a valid rotation
        { new Vector3(0, -5, 0), Vector3.UnitY },
    };

    [Theory, MemberData(nameof(Looks))]
    public void LookRotation_PointsForwardAlongTheDirection_UpStaysUp(Vector3 dir, Vector3 up)
    {
        var q = Quaternion.LookRotation(dir, up);
        var f = q.Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Distance(Vector3.Normalize(dir), f) < 1e-4f, $"forward {f} for {dir}");
        Assert.False(float.IsNaN(q.X));
        // Skipped within about 8 degrees of straight up or down, where the up axis of the result
        // lies nearly level and its sign means nothing. For (1, 2, 3) the dot product is about
        // 0.53, so it is checked.
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(dir), up)) < 0.99f) Assert.True(q.Rotate(Vector3.UnitY).Y > 0f);
    }

    /// <summary>
    /// The x values stay within 90 degrees of level (350 is -10). Past that, the same rotation can
    /// be read back as a different triple, and comparing angle by angle would fail.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(80f, 120f, 270f)]
    public void Euler_RoundTrips_AndMatchesTransform(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = q.eulerAngles;
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(back)) < 0.01f, $"{back} does not give the same rotation");
        // DeltaAngle makes 350 and -10 count as equal, so the range in which angles are read back
        // does not matter.
        foreach (var (a, b) in new[] { (x, back.X), (y, back.Y), (z, back.Z) })
            Assert.Equal(0f, Mathf.DeltaAngle(a, b), 2);

        // The scene object lives in the shared engine state, so that is reset before it is made
        // and again after the check.
        FrameLoop.ResetAll();
        var o = new SceneObject("t");
        o.transform.eulerAngles = new Vector3(x, y, z);
        Assert.True(Quaternion.Angle(o.transform.rotation, q) < 0.01f);
        FrameLoop.ResetAll();
    }

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        // z then x then y: a roll keeps the forward axis, a following yaw turns it
        var q = Quaternion.Euler(0f, 90f, 45f);
        // With the yaw first, forward would already lie along X when the roll came, and would end
        // up tilted 45 degrees out of the ground plane.
        Assert.True(Vector3.Distance(q.Rotate(Vector3.UnitZ), Vector3.UnitX) < 1e-5f);
        var pitch = Quaternion.Euler(90f, 0f, 0f);
        Assert.True(Vector3.Distance(pitch.Rotate(Vector3.UnitZ), -Vector3.UnitY) < 1e-5f, "positive pitch looks down");
    }

    /// <summary>
    /// The first row is cut to the 30 degree step; the second has only 20 degrees to go and must
    /// stop there instead of turning the full 45.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 30f)]
    [InlineData(20f, 45f, 20f)]
    public void RotateTowards_StepsAtMostTheMaximum(float target, float step, float expected)
    {
        var q = Quaternion.RotateTowards(Quaternion.Identity, Quaternion.Euler(0, target, 0), step);
        Assert.Equal(expected, Quaternion.Angle(Quaternion.Identity, q), 2);
    }

    /// <summary>
    /// The part along the normal is taken out: (3, 4, 0) loses its 4 along Y. A zero normal has no
    /// direction to remove, and dividing by its squared length would give NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 1f, 0f, 0f, 0f, 5f)]
    [InlineData(3f, 4f, 0f, 0f, 1f, 0f, 3f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 1f, 1f, 1f)]   // zero normal leaves the vector
    public void ProjectOnPlane_RemovesTheNormalPart(float vx, float vy, float vz, float nx, float ny, float nz, float ex, float ey, float ez)
        => Assert.Equal(new Vector3(ex, ey, ez), Vector3.ProjectOnPlane(new Vector3(vx, vy, vz), new Vector3(nx, ny, nz)));

    [Fact]
    public void VectorHelpers_HandleZeroAndLimits()
    {
        Assert.Equal(0f, Vector3.Angle(Vector3.Zero, Vector3.UnitX));
        // Dividing a zero vector by its length would give NaN; normalized returns zero instead.
        Assert.Equal(Vector3.Zero, Vector3.Zero.normalized);
        Assert.Equal(new Vector3(0, 0, 2), Vector3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2f));
        Assert.Equal(new Vector3(0, 0, 10), Vector3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 20f));
        // The input is 50 long, so it is scaled down to a tenth.
        Assert.Equal(5f, Vector3.ClampMagnitude(new Vector3(30, 40, 0), 5f).magnitude, 4);
        // The step is in radians while Angle answers in degrees: a quarter of pi is half of the 90
        // degrees between the axes. The last argument allows no change of length.
        var r = Vector3.RotateTowards(Vector3.UnitZ, Vector3.UnitX, MathF.PI / 4f, 0f);
        Assert.Equal(45f, Vector3.Angle(Vector3.UnitZ, r), 3);
    }
}
