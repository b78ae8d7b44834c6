/*
 * Checks GameTask.After, which runs a callback after a delay in game time. Most tests schedule
 * calls, advance frames with Tick and then look at what landed, either in the static Events list
 * or in a list passed as the call's state. They cover timing against an awaited GameTask.Delay,
 * owners destroyed while a call waits, failing callbacks, an engine reset and allocations.
 */
using Engine.Async;
using Engine.Core;

namespace Engine.Tests.Async;

/// <summary>Delayed calls: the same moment as an awaited delay, skipped with their owner, and free of allocations.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameTaskAfterTests : FrameTest
{
    /// <summary>
    /// Static because the static lambdas cannot capture an instance. The constructor empties it, as
    /// xUnit creates a new instance for each test case.
    /// </summary>
    private static readonly List<string> Events = new();

    public GameTaskAfterTests() => Events.Clear();

    /// <summary>Starts an awaited delay and a delayed call of the same length in one Update, then marks each frame's LateUpdate.</summary>
    private sealed class Pair : Component
    {
        public float Seconds;
        protected override void Start()
        {
            // The await is started before the call is scheduled, and the test expects them to land
            // in that order.
            Waited().Forget("test wait");
            GameTask.After(Seconds, static s => Events.Add($"called {Time.frameCount}"), this);
        }

        private async Task Waited()
        {
            await GameTask.Delay(Seconds);
            Events.Add($"awaited {Time.frameCount}");
        }

        protected override void LateUpdate() => Events.Add($"late {Time.frameCount}");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.25f, 2f)]
    public void ACall_LandsInTheFrameAndAtThePointAnAwaitedDelayResumes(float seconds, float scale)
    {
        Time.timeScale = scale;
        new SceneObject("pair").AddComponent<Pair>().Seconds = seconds;
        // Frames needed at 60 per second plus five spare: 1 s at half speed gives 120 + 5, and
        // 0.25 s at double speed gives 7 + 5.
        Tick((int)(seconds / scale * 60f) + 5);
        int awaited = Events.FindIndex(e => e.StartsWith("awaited", StringComparison.Ordinal));
        Assert.True(awaited >= 0, "the awaited delay resumed");
        // right after the await's continuation, before that frame's LateUpdate
        Assert.Equal("called" + Events[awaited]["awaited".Length..], Events[awaited + 1]);
        // The suffix compared above holds the frame number, so this and the previous check pin
        // both the frame and the place within it.
        Assert.StartsWith("late", Events[awaited + 2], StringComparison.Ordinal);
        Assert.Single(Events, e => e.StartsWith("called", StringComparison.Ordinal));
    }

    [Fact]
    public void ACall_IsSkippedWhenItsOwnerIsGone_AndAFailureIsLoggedWithoutStoppingTheOthers()
    {
        Log.ClearRecent();
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        var calls = new List<string>();
        GameTask.After(0.1f, static s => ((List<string>)s).Add("no owner"), calls);
        GameTask.After(0.1f, static s => ((List<string>)s).Add("kept"), calls, kept);
        GameTask.After(0.1f, static s => ((List<string>)s).Add("gone"), calls, gone);
        GameTask.After(0.1f, static _ => throw new InvalidOperationException("boom"), calls, null, "failing call");
        GameTask.After(0.1f, static s => ((List<string>)s).Add("after the failure"), calls);
        // One frame passes first, so the owner is destroyed while its call is already waiting; 0.1
        // s is about six frames.
        Tick();
        SceneObject.Destroy(gone);
        Tick(10);
        Assert.Equal(new[] { "no owner", "kept", "after the failure" }, calls);
        Assert.Contains(Log.Recent(), l => l.Contains("failing call", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        // Skipped and failed calls must leave the pending count too, not just those that ran.
        Assert.Equal(0, GameTask.PendingCount);
    }

    [Fact]
    public void AResetDropsTheCallsStillWaiting()
    {
        var calls = new List<string>();
        GameTask.After(0.5f, static s => ((List<string>)s).Add("late"), calls);
        Tick();
        FrameLoop.ResetAll();
        // Twice the 30 frames the call would have needed.
        Tick(60);
        Assert.Empty(calls);
        Assert.Equal(0, GameTask.PendingCount);
    }

    /// <summary>
    /// Static so that the static callback can count without capturing, which would allocate.
    /// </summary>
    private static int _landed;

    [Fact]
    public void ManyCallsOverManyFrames_AllocateNothingOnceThePoolHasThem()
    {
        var state = new object();
        void Round()
        {
            // a few calls a frame, of lengths that overlap, some landing in the frame they start
            for (int f = 0; f < 40; f++)
            {
                // Delays of 0, 0.1 and 0.2 s; three calls over 40 frames make the 120 expected
                // below.
                for (int i = 0; i < 3; i++) GameTask.After(i * 0.1f, static _ => _landed++, state);
                Tick();
            }
            // Half a second lets the longest delay run out, so the round ends with its calls
            // landed.
            Tick(30);
        }
        // The first round fills the pool; only the second is measured, with the counter reset.
        Round();
        _landed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(120, _landed);
        Assert.Equal(0, bytes);
    }
}
