/*
 * Tests easing functions by value and tweens by running frames. A tween is created with a setter
 * callback, Tick advances the engine, and the test checks what the callback received and whether
 * completion fired. A frame is a sixtieth of a second and a tween's first frame writes its start
 * value, so 31 ticks mean half a second of progress; the tick counts below rest on that. Handles
 * returned at creation control a running tween and may outlive it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Color = Engine.Mathematics.Color;

namespace Engine.Tests.Tweening;

[Collection(EngineCollection.Name)]
public sealed class TweenTests : FrameTest
{
    /// <summary>
    /// Yields every number below Easing.Count, so a newly added ease is tested without touching
    /// this list.
    /// </summary>
    public static TheoryData<int> AllEases()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < Easing.Count; i++) d.Add(i);
        return d;
    }

    [Theory, MemberData(nameof(AllEases))]
    public void EveryEase_StartsAtZeroAndEndsAtOne(int number)
    {
        var ease = Easing.FromNumber(number);
        // FromNumber turns unknown numbers into Linear, so the cast back proves that this number
        // really has its own ease.
        Assert.Equal(number, (int)ease);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)));
    }

    /// <summary>
    /// The values follow from the formulas: InQuad is 0.5 * 0.5 = 0.25, OutQuad is 1 - 0.25, InSine
    /// is 1 - cos(45 degrees) = 0.29289.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_HaveTheirKnownMidpoints(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void EaseNumbers_MatchTheSharedList()
    {
        // These pin the numeric values, so reordering the enum breaks the test even where names
        // still match.
        Assert.Equal(Ease.InOutSine, Easing.FromNumber(3));
        Assert.Equal(Ease.InOutBack, Easing.FromNumber(27));
        Assert.Equal(Ease.InOutBounce, Easing.FromNumber(30));
        Assert.Equal(Ease.Custom, Easing.FromNumber(31));
        Assert.Equal(Ease.Linear, Easing.FromNumber(99));
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f, "back overshoots");
    }

    [Fact]
    public void FloatTween_StartsAtFrom_EndsExactlyAtTo_ThenCompletesOnce()
    {
        var values = new List<float>();
        int completed = 0;
        var h = Tween.Float(2f, 12f, 0.5f, values.Add).OnComplete(() => completed++);
        Tick(1);
        Assert.Equal(2f, values[0]);
        Tick(29);
        // After 30 ticks the half second is all but over; rounding may end the tween now or a
        // frame later, so both are accepted.
        Assert.True(h.isActive || completed == 1);
        Tick(2);
        Assert.Equal(12f, values[^1]);
        Assert.Equal(1, completed);
        Assert.False(h.isActive);
        Tick(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_WritesNothingUntilItEnds()
    {
        var values = new List<float>();
        Tween.Float(0f, 1f, 0.2f, values.Add).SetDelay(0.5f);
        // The delay of 0.5 s is 30 frames, so 29 stay silent, and the next three reach the start.
        Tick(29);
        Assert.Empty(values);
        Tick(3);
        Assert.NotEmpty(values);
        // The first value written must be near the start: the delay must not count as progress.
        Assert.True(values[0] < 0.2f);
    }

    /// <summary>
    /// Yoyo turns back on each second loop, so two loops end at 0 and three at 10. Incremental adds
    /// the range each time: 3 * 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(3, LoopType.Incremental, 30f)]
    public void Loops_EndWhereTheirLastLoopEnds(int loops, LoopType type, float end)
    {
        float last = float.NaN;
        int completed = 0;
        Tween.Float(0f, 10f, 0.25f, v => last = v).SetLoops(loops, type).OnComplete(() => completed++);
        // 0.25 s is 15 frames a loop; the three extra ticks cover the starting frame and rounding.
        Tick(15 * loops + 3);
        Assert.Equal(end, last, 4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void InfiniteLoops_RunUntilCompletedNow()
    {
        float last = 0f;
        // A loop count of -1 means no end; 200 ticks are over 30 loops of 0.1 s.
        var h = Tween.Float(0f, 1f, 0.1f, v => last = v).SetLoops(-1, LoopType.Yoyo);
        Tick(200);
        Assert.True(h.isActive);
        h.Complete();
        // Complete writes the target value wherever the yoyo happens to be.
        Assert.Equal(1f, last);
        Assert.False(h.isActive);
    }

    [Fact]
    public void Cancel_StopsWritingAndSkipsCompletion_AndIsSafeToRepeat()
    {
        int steps = 0, completed = 0;
        var h = Tween.Float(0f, 1f, 1f, _ => steps++).OnComplete(() => completed++);
        Tick(5);
        h.Cancel();
        int at = steps;
        Tick(100);
        Assert.Equal(at, steps);
        Assert.Equal(0, completed);
        h.Cancel();
        // A default handle belongs to no tween; cancelling it does nothing and it reads as
        // inactive.
        default(TweenHandle).Cancel();
        Assert.False(default(TweenHandle).isActive);
    }

    [Fact]
    public void CompleteNow_WritesTheEndValueAndCallsBack()
    {
        var v = Vector3.Zero;
        bool done = false;
        var h = Tween.Vector3(Vector3.Zero, new Vector3(1, 2, 3), 5f, x => v = x).OnComplete(() => done = true);
        Tick(2);
        h.Complete();
        Assert.Equal(new Vector3(1, 2, 3), v);
        Assert.True(done);
    }

    /// <summary>
    /// Zero, negative and NaN lengths all count as no length: one frame writes the end value and
    /// completes, with no division by the duration showing in the result.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ZeroLength_StillCompletes_InTheFrameItStarts(float duration)
    {
        int value = 0;
        bool done = false;
        Tween.Int(0, 7, duration, x => value = x).OnComplete(() => done = true);
        Tick(1);
        Assert.Equal(7, value);
        Assert.True(done);
    }

    [Fact]
    public void HandleReuse_AfterCompletion_DoesNotTouchTheNewTween()
    {
        // Has no length, so the next tick finishes it and its place can be reused by the second
        // tween.
        var first = Tween.Float(0f, 1f, 0f, _ => { });
        Tick(1);
        float second = -1f;
        var h2 = Tween.Float(5f, 6f, 1f, v => second = v);
        first.Cancel();   // stale handle: must not cancel the pooled tween now running as h2
        Tick(2);
        Assert.True(h2.isActive);
        // Starts at -1, so a value of 5 or more shows that the new tween has really written.
        Assert.True(second >= 5f);
    }

    [Fact]
    public void RotationColourAndIntTweens_Interpolate()
    {
        Quaternion q = default;
        Color c = default;
        int i = -1;
        Tween.Rotation(Quaternion.Identity, Quaternion.Euler(0, 90, 0), 1f, x => q = x);
        Tween.Color(Color.black, Color.white, 1f, x => c = x);
        Tween.Int(0, 10, 1f, x => i = x);
        // Half of the one second: 45 of 90 degrees, mid grey, and about 5 of 10, with room for
        // rounding to an integer.
        Tick(31);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.Identity, q), 0);
        Assert.Equal(0.5f, c.r, 1);
        Assert.InRange(i, 4, 6);
    }

    [Fact]
    public void TimeScale_SlowsTweens_UnlessTheyIgnoreIt()
    {
        float scaled = 0f, real = 0f;
        Tween.Float(0f, 1f, 1f, v => scaled = v);
        Tween.Float(0f, 1f, 1f, v => real = v).SetIgnoreTimeScale();
        Time.timeScale = 0.5f;
        Tick(31);
        // Half a second of real time is 0.25 s at half speed; the tween that ignores the scale
        // gets the full 0.5.
        Assert.Equal(0.25f, scaled, 0.01f);
        Assert.Equal(0.5f, real, 0.01f);
    }

    [Fact]
    public void Shake_MovesAroundTheCentre_AndEndsOnIt()
    {
        var o = new SceneObject("cam");
        o.transform.localPosition = new Vector3(1, 2, 3);
        float maxOffset = 0f;
        var h = Tween.ShakePosition(o.transform, 0.5f, new Vector3(0.3f, 0.3f, 0f)).OnUpdate(
            () => maxOffset = MathF.Max(maxOffset, Vector3.Distance(o.transform.localPosition, new Vector3(1, 2, 3))));
        // The shake lasts 30 frames, so 40 take it past its end, where the position must be
        // exactly the starting one.
        Tick(40);
        Assert.False(h.isActive);
        Assert.Equal(new Vector3(1, 2, 3), o.transform.localPosition);
        // The lower bound shows that it moved at all. The upper one is the diagonal of 0.3 by 0.3,
        // about 0.424, plus a small margin.
        Assert.InRange(maxOffset, 0.05f, 0.43f);
    }

    [Fact]
    public void AwaitingAHandle_ResumesOnCompletion()
    {
        var o = new SceneObject("waiter").AddComponent<AwaitsTween>();
        // The delay takes 6 frames; the others leave room for Start to run and for the await to
        // resume.
        Tick(9);
        Assert.True(o.After);
        Assert.True(o.Running!.IsCompletedSuccessfully);
    }

    private sealed class AwaitsTween : Component
    {
        public bool After;
        public Task? Running;
        /// <summary>
        /// The task is kept so that the test can see a failure inside Body, which would otherwise
        /// go unnoticed.
        /// </summary>
        protected override void Start() => Running = Body();
        private async Task Body()
        {
            await Tween.Delay(0.1f);
            After = true;
        }
    }

    [Fact]
    public void CustomCurveEase_ReadsTheCurve()
    {
        float v = 0f;
        Tween.Float(0f, 10f, 1f, x => v = x).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        Tick(61);
        // The curve's end value is 0.5, so the tween stops at 10 * 0.5 and is not forced to its
        // target.
        Assert.Equal(5f, v, 0.001f);   // the curve decides where it ends
        float mid = 0f;
        Tween.Float(0f, 10f, 1f, x => mid = x).SetEase(AnimationCurve.Constant(0f, 1f, 0.3f));
        Tick(30);
        // A constant 0.3 gives 10 * 0.3 at any moment, so the exact tick does not matter while the
        // tween runs.
        Assert.Equal(3f, mid, 3);
    }
}
