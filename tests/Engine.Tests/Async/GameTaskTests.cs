/*
 * Checks where and when awaited GameTask waits resume within the engine's frame. Run creates an
 * object whose Runner starts an async body in Start, next to a Marker that logs Update and
 * LateUpdate, and the test then steps frames with Tick and inspects what the body recorded.
 * Further tests cover thread pool work and jobs, cancellation when the owner is destroyed, work
 * begun during a scene load, and what Forget logs. Bodies and tests share captured locals, with -1
 * or 0 meaning the body has not got that far.
 */
using Engine.Async;
using Engine.Core;
using Engine.Jobs;

namespace Engine.Tests.Async;

[Collection(EngineCollection.Name)]
public sealed class GameTaskTests : FrameTest
{
    private static readonly List<string> Events = new();
    public GameTaskTests()
    {
        Events.Clear();
    }

    /// <summary>Marks where in the frame it runs, so a resume can be placed between them.</summary>
    private sealed class Marker : Component
    {
        protected override void Update() => Events.Add($"Update {Time.frameCount}");
        protected override void LateUpdate() => Events.Add($"LateUpdate {Time.frameCount}");
    }

    private sealed class Runner : Component
    {
        public Func<Runner, Task> Body = _ => Task.CompletedTask;
        public Task? Running;
        /// <summary>
        /// Keeps the task so a test can see how it ended; Start itself does not wait for it.
        /// </summary>
        protected override void Start() => Running = Body(this);
    }

    private static Runner Run(Func<Runner, Task> body)
    {
        var o = new SceneObject("runner");
        o.AddComponent<Marker>();
        var r = o.AddComponent<Runner>();
        // Set after AddComponent, which works because Start does not run until the first Tick.
        r.Body = body;
        return r;
    }

    /// <summary>
    /// Expected frames are seconds / scale * 60: 0.5 s at double speed is 0.5 / 2 * 60 = 15.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 120)]   // half speed: twice the frames
    [InlineData(0.5f, 2f, 15)]
    public void Delay_CountsGameTime_UnderTheTimeScale(float seconds, float scale, int expectedFrames)
    {
        int resumedAt = -1;
        Run(async r =>
        {
            int start = Time.frameCount;
            await GameTask.Delay(seconds, r.destroyCancellationToken);
            resumedAt = Time.frameCount - start;
        });
        Time.timeScale = scale;
        Tick(expectedFrames + 5);
        // One frame of slack either way allows for rounding as frame times add up. A wait that
        // never resumes leaves -1 and fails.
        Assert.InRange(resumedAt, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void DelayRealtime_IgnoresTheTimeScale()
    {
        bool done = false;
        Run(async _ => { await GameTask.DelayRealtime(0.5f); done = true; });
        // With the scale at zero game time stands still, so only real time can finish the wait.
        // Half a second is 30 frames: not done after 29, done by 32.
        Time.timeScale = 0f;
        Tick(29);
        Assert.False(done);
        Tick(3);
        Assert.True(done);
    }

    [Fact]
    public void NextFrame_ResumesAfterUpdateOfTheNextFrame_EndOfFrameAfterLateUpdate()
    {
        Run(async _ =>
        {
            Events.Add($"start {Time.frameCount}");
            await GameTask.NextFrame();
            Events.Add($"next frame {Time.frameCount}");
            await GameTask.EndOfFrame();
            Events.Add($"end of frame {Time.frameCount}");
        });
        Tick(3);
        // Start runs before the Marker's Update although the Marker was added first. The second
        // wait ends in the same frame as the first, since frame 2's LateUpdate is still to come
        // when it begins.
        Assert.Equal(new[]
        {
            "start 1", "Update 1", "LateUpdate 1",
            "Update 2", "next frame 2", "LateUpdate 2", "end of frame 2",
            "Update 3", "LateUpdate 3",
        }, Events);
    }

    [Fact]
    public void NextPhysicsStep_ResumesInsideTheNextFixedStep()
    {
        long stepAtStart = -1, stepAtResume = -1;
        bool inStep = false;
        Run(async _ =>
        {
            stepAtStart = Time.fixedStepCount;
            await GameTask.NextPhysicsStep();
            stepAtResume = Time.fixedStepCount;
            inStep = Time.inFixedTimeStep;
        });
        Tick(4, 0.01f);   // a step every other frame
        Assert.True(inStep);
        // Exactly one step later: resuming within the step that was current, or skipping one,
        // would both fail.
        Assert.Equal(stepAtStart + 1, stepAtResume);
    }

    [Fact]
    public void WaitUntil_ResumesTheFrameTheConditionHolds()
    {
        int flag = 0, resumed = -1;
        Run(async _ => { await GameTask.WaitUntil(() => flag == 1); resumed = Time.frameCount; });
        Tick(3);
        // Changed between frames, after three have run, so frame 4 is the first whose check can
        // see it.
        flag = 1;
        Tick(1);
        Assert.Equal(4, resumed);
    }

    [Fact]
    public void ThreadPoolRun_ResumesOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId, workThread = -1, resumeThread = -1, value = 0;
        Run(async _ =>
        {
            value = await GameTask.RunOnThreadPool(() => { workThread = Environment.CurrentManagedThreadId; return 42; });
            resumeThread = Environment.CurrentManagedThreadId;
        });
        // Pool work takes real time, so frames are stepped with a short sleep, up to 500 times,
        // until the value arrives. A result that never comes ends in a failed assertion instead of
        // a hang.
        for (int i = 0; i < 500 && value == 0; i++) { Tick(); Thread.Sleep(1); }
        Assert.Equal(42, value);
        Assert.NotEqual(mainThread, workThread);
        Assert.Equal(mainThread, resumeThread);
    }

    [Fact]
    public void InlineRuns_FinishThreadPoolWorkAndJobsInTheFrameTheyStart()
    {
        // A static switch, so the finally block has to restore it even when an assertion throws.
        GameTask.RunsInline = true;
        try
        {
            int value = 0, jobRuns = 0;
            bool jobDone = false;
            Run(async _ =>
            {
                value = await GameTask.RunOnThreadPool(() => 42);
                // Schedules a job and awaits its handle. The count of 1 checked below shows that
                // running inline does not execute it twice.
                await JobService.WhenComplete(new CountingJob(() => jobRuns++).Schedule());
                jobDone = true;
            });
            Tick();   // the body starts in this frame; all of it ends in it
            Assert.Equal(42, value);
            Assert.Equal(1, jobRuns);
            Assert.True(jobDone);
        }
        finally
        {
            GameTask.RunsInline = false;
        }
    }

    private readonly struct CountingJob(Action run) : IJob
    {
        public void Execute() => run();
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("next frame")]
    [InlineData("until")]
    [InlineData("step")]
    public void DestroyingTheOwner_CancelsItsWait(string kind)
    {
        bool resumed = false;
        var r = Run(async r =>
        {
            var t = r.destroyCancellationToken;
            // The owner's token goes into each kind of wait; destroying the owner cancels it, and
            // the await then throws instead of returning.
            await (kind switch
            {
                "delay" => GameTask.Delay(0.2f, t),
                "next frame" => GameTask.NextFrame(t),
                "until" => GameTask.WaitUntil(() => true, t),
                _ => GameTask.NextPhysicsStep(t),
            });
            resumed = true;
        });
        FrameLoop.Tick(0.001f);   // Start runs and the wait begins; nothing is due yet except "until"
        // A condition that already holds resumes within the first frame, so this case has no wait
        // left to cancel and ends here.
        if (kind == "until") { Assert.True(resumed); return; }
        EngineObject.DestroyImmediate(r.gameObject);   // carried out before the wait is due
        // Thirty frames are half a second, well past the 0.2 s delay, the next frame and the next
        // physics step.
        Tick(30);
        Assert.False(resumed);
        // An async method left by a cancellation exception ends as cancelled, not as failed.
        Assert.True(r.Running!.IsCanceled);
    }

    /// <summary>
    /// Awaits a plain Task.Run rather than a GameTask, so the thread it resumes on depends on the
    /// synchronization context in place when Awake runs. The sleep keeps the work unfinished at the
    /// await, so that it really suspends.
    /// </summary>
    private sealed class AwakeRunner : Component
    {
        /// <summary>
        /// Static because the scene callback creates the component and the test holds no reference
        /// to it.
        /// </summary>
        public static int ResumeThread = -1;
        protected override void Awake() => Body().Forget();
        private static async Task Body()
        {
            await Task.Run(static () => Thread.Sleep(5));
            ResumeThread = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void WorkStartedWhileASceneLoads_ResumesOnTheMainThread()
    {
        AwakeRunner.ResumeThread = -1;
        SceneManager.Register("async load test", _ => new SceneObject("a").AddComponent<AwakeRunner>());
        SceneManager.LoadSceneNow("async load test");   // outside any frame
        // The load happens before the first Tick, yet the continuation needs frames to run, hence
        // the stepping here.
        for (int i = 0; i < 500 && AwakeRunner.ResumeThread == -1; i++) { Tick(); Thread.Sleep(1); }
        Assert.Equal(Environment.CurrentManagedThreadId, AwakeRunner.ResumeThread);
    }

    [Fact]
    public void Forget_LogsAFailure_ButNotACancellation()
    {
        Log.ClearRecent();
        Task.FromException(new InvalidOperationException("boom")).Forget("test task");
        Task.FromCanceled(new CancellationToken(true)).Forget("cancelled task");
        // Unlike the two tasks above, this one is still running when Forget is called and fails
        // afterwards.
        var tcs = new TaskCompletionSource();
        tcs.Task.Forget("later");
        // The log is read on the next line, so the failure has to be logged before SetException
        // returns.
        tcs.SetException(new ArgumentException("late boom"));
        var lines = Log.Recent();
        Assert.Contains(lines, l => l.Contains("test task", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("late boom", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("cancelled task", StringComparison.Ordinal));
    }
}
