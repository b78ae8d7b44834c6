/*
 * Pins down two pure helpers with tables of cases: an angle clamp and a test of whether one
 * direction faces another. Neither needs a scene or a frame loop.
 */
using System.Numerics;
using Brenvik.Core.Global;

namespace Game.Tests.Modules.Core.Global.MathUtilsTests;

public sealed class MathUtilsTests
{
    /// <summary>
    /// At most one turn is added or removed before the range applies: -400 becomes -40, while 800
    /// becomes 440 and not 80.
    /// </summary>
    [Theory]
    [InlineData(-400f, -90f, 90f, -40f)]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(800f, -1000f, 1000f, 440f)]
    [InlineData(-800f, -1000f, 1000f, -440f)]
    [InlineData(45f, -30f, 30f, 30f)]
    [InlineData(-45f, -30f, 30f, -30f)]
    [InlineData(400f, float.MinValue, float.MaxValue, 40f)] // the camera's yaw wrap without clamping
    public void ClampAngle_WrapsOnceThenClamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, MathUtils.ClampAngle(angle, min, max), 4);

    /// <summary>
    /// The y parts are dropped and the rest is normalized; a dot product equal to the threshold
    /// still passes, as the 0 and -1 rows show.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0f, true)]       // vertical input flattens to zero: dot 0 passes 0
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f, 0.01f, false)]
    [InlineData(1f, 5f, 0f, 2f, -3f, 0f, 0.99f, true)]   // both flatten to the x axis
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, -1f, true)]
    [InlineData(1f, 0f, 1f, 1f, 0f, 0f, 0.8f, false)]    // 45 degrees apart: dot 0.707
    [InlineData(1f, 0f, 1f, 1f, 0f, 0f, 0.7f, true)]
    public void FacingTarget_ComparesFlatDirections(float ix, float iy, float iz, float tx, float ty, float tz, float threshold, bool expected)
        => Assert.Equal(expected, MathUtils.IsDirectionFacingTarget(new Vector3(ix, iy, iz), new Vector3(tx, ty, tz), threshold));
}
