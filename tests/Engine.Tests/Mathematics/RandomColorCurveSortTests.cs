/*
 * Covers the seeded random ranges, colour conversion, animation curves and the stable sort. The
 * range tests draw thousands of values from a RandomSequence of their own with a fixed seed, so a
 * failure can be repeated. The static Random is shared state, which its test restarts with
 * InitState before each run of draws. The remaining tests compare single results with values
 * worked out by hand, or check the order of a sorted list.
 */
using Engine.Mathematics;
using Random = Engine.Mathematics.Random;

namespace Engine.Tests.Mathematics;

[Collection(EngineCollection.Name)]
public sealed class RandomColorCurveSortTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(7, 7)]    // empty range gives min
    [InlineData(5, 2)]    // reversed: (max, min]
    public void IntRange_NeverGivesTheMaximum(int min, int max)
    {
        var seen = new HashSet<int>();
        var rng = new RandomSequence(1234);
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            seen.Add(v);
            if (max > min) Assert.InRange(v, min, max - 1);
            else if (max == min) Assert.Equal(min, v);
            else Assert.InRange(v, max + 1, min);
        }
        // With -5 and 5 the 2000 draws must show 10 different values. Reversed and empty ranges
        // have no positive difference and skip this check.
        if (max - min > 1) Assert.Equal(max - min, seen.Count);   // every value comes out
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 3f)]
    [InlineData(4f, 4f)]
    [InlineData(3f, -1f)]
    public void FloatRange_StaysInsideBothEnds(float min, float max)
    {
        var rng = new RandomSequence(99);
        // InRange needs its bounds in order, while the row (3, -1) passes them reversed.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (int i = 0; i < 2000; i++) Assert.InRange(rng.Range(min, max), lo, hi);
    }

    [Fact]
    public void SameSeed_GivesTheSameSequence()
    {
        Random.InitState(42);
        // ToArray draws the numbers here; a lazy query would draw them only when compared, after
        // the generator had been seeded again.
        var a = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(42);
        var b = Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Random.InitState(43);
        Assert.NotEqual(a, Enumerable.Range(0, 10).Select(_ => Random.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.2f, 0.4f, 0.6f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0.1f, 0.8f)]
    public void Hsv_RoundTrips(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        // The grey row has no hue of its own; its saturation is 0, so whatever hue is reported
        // must lead back to the same grey.
        Color.RGBToHSV(c, out var h, out var s, out var v);
        var back = Color.HSVToRGB(h, s, v);
        Assert.True(c == back, $"{c} came back as {back}");
    }

    [Fact]
    public void ColorLerp_ClampsT()
    {
        var c = Color.Lerp(Color.black, Color.white, 2f);
        Assert.True(c == Color.white);
        Assert.True(Color.Lerp(Color.black, Color.white, 0.5f) == new Color(0.5f, 0.5f, 0.5f));
        Color.RGBToHSV(Color.green, out var hue, out _, out _);
        // Hue runs from 0 to 1 round the colour circle, so green at 120 of 360 degrees is a third.
        Assert.Equal(1f / 3f, hue, 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void LinearCurve_EvaluatesAndClampsOutside(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);

    [Fact]
    public void Curve_LoopsAndEasesInOut()
    {
        var loop = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        loop.postWrapMode = CurveWrapMode.Loop;
        // The keys span 0 to 2, so 2.5 wraps to 0.5; without the loop mode the curve would hold
        // its last value, 2.
        Assert.Equal(0.5f, loop.Evaluate(2.5f), 4);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        // Easing starts and ends slowly: the curve lies below the straight line near the start and
        // above it near the end, and crosses it half-way.
        Assert.True(ease.Evaluate(0.1f) < 0.1f && ease.Evaluate(0.9f) > 0.9f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // A curve without keys gives 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(200)]
    public void StableSort_KeepsEqualKeysInOrder(int n)
    {
        // The keys run 0, 1, 2, 0, 1 and so on, so five items must come out with orders 0, 3, 1,
        // 4, 2. The long list matters because an unstable sort may still keep ties in order on a
        // very short one.
        var items = Enumerable.Range(0, n).Select(i => (key: (i * 7) % 3, order: i)).ToList();
        StableSort.Sort(items, (a, b) => a.key.CompareTo(b.key));
        for (int i = 1; i < n; i++)
        {
            Assert.True(items[i - 1].key <= items[i].key);
            if (items[i - 1].key == items[i].key) Assert.True(items[i - 1].order < items[i].order);
        }
    }
}
