/*
 * Pins the results of the scalar helpers in Mathf at their edges: reversed or equal ranges,
 * negative input, angles that cross zero, and steps that would pass the target. Most tests are
 * tables of inputs with the expected result, and they share no state. The two damping tests
 * differ, as SmoothDamp and SmoothDampAngle hand a velocity back through a ref argument that must
 * be kept from one call to the next.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public sealed class MathfTests
{
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 10f, 0f, 10f)]   // min above max: below min gives min
    [InlineData(15f, 10f, 0f, 0f)]   // ... anything else gives max
    [InlineData(3f, 3f, 3f, 3f)]
    public void Clamp_NeverThrows_MinAboveMaxFollowsTheRule(float v, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(v, min, max));
        // The integer overload must follow the same rule; the casts lose nothing because the rows
        // hold whole numbers.
        Assert.Equal((int)expected, Mathf.Clamp((int)v, (int)min, (int)max));
    }

    /// <summary>
    /// Results lie above -180 and up to 180: from 350 to 10 the raw -340 becomes 20, and 540 comes
    /// down to 180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngle_TakesTheShortWayRound(float current, float target, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    /// <summary>
    /// Repeat wraps upwards, so -1 with length 5 gives 4. PingPong has a period of twice the
    /// length: -1 wraps to 9 in 0 to 10, and 5 - |9 - 5| is 1.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 2.5f, 2.5f)]
    [InlineData(-1f, 5f, 4f, 1f)]
    [InlineData(10f, 5f, 0f, 0f)]
    [InlineData(6f, 4f, 2f, 2f)]
    public void RepeatAndPingPong(float t, float length, float repeat, float pingPong)
    {
        Assert.Equal(repeat, Mathf.Repeat(t, length), 4);
        Assert.Equal(pingPong, Mathf.PingPong(t, length), 4);
    }

    /// <summary>
    /// A reversed range still counts from a to b: (2.5 - 10) / (0 - 10) is 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]     // equal ends: 0, not NaN
    public void InverseLerp_ClampsAndNeverDividesByZero(float a, float b, float v, float expected)
        => Assert.Equal(expected, Mathf.InverseLerp(a, b, v), 5);

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    public void MoveTowards_StopsAtTarget(float current, float target, float delta, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(current, target, delta));

    [Fact]
    public void Lerp_ClampsT_LerpUnclampedDoesNot()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -5f)]
    public void SmoothDamp_ReachesTargetWithoutOvershoot(float from, float to)
    {
        // The velocity lives outside the loop because each step continues from the last one;
        // resetting it would restart the easing.
        float v = 0f, x = from;
        // 300 steps of 1/60 s make 5 s, more than sixteen times the 0.3 s smoothing time, so the
        // value has settled by the end.
        for (int i = 0; i < 300; i++)
        {
            x = Mathf.SmoothDamp(x, to, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(to > from ? x <= to + 1e-4f : x >= to - 1e-4f, $"overshot at step {i}: {x}");
        }
        Assert.Equal(to, x, 2);
    }

    [Fact]
    public void SmoothDampAngle_GoesThroughZeroNotTheLongWay()
    {
        float v = 0f, a = 350f;
        a = Mathf.SmoothDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
        // The result is not wrapped: the short way from 350 to 10 goes up towards 370, so one
        // small step must land above 350.
        Assert.True(a > 350f, $"moved the long way: {a}");
        Assert.True(v > 0f);
    }
}
