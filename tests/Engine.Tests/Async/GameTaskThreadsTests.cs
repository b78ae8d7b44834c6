using Engine.Async;
using Engine.Core;

namespace Engine.Tests.Async;

/// <summary>Waits started from worker threads while the main loop ticks and resets.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameTaskThreadsTests : FrameTest
{
    [Fact]
    public void WaitsStartedOnWorkers_AllResumeOnTheMainThread()
    {
        const int Workers = 8, PerWorker = 300;
        int mainThread = Environment.CurrentManagedThreadId, offMain = 0;
        var tasks = new System.Collections.Concurrent.ConcurrentBag<Task>();
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, Workers).Select(i => new Thread(() =>
        {
            go.Wait();
            int worker = Environment.CurrentManagedThreadId;
            for (int k = 0; k < PerWorker; k++)
            {
                Task wait = (k % 4) switch
                {
                    0 => GameTask.NextFrame(),
                    1 => GameTask.EndOfFrame(),
                    2 => GameTask.NextPhysicsStep(),
                    _ => GameTask.Delay(0.02f),
                };
                // a wait done before its continuation is attached runs it on the worker that attaches it;
                // any other resumption must come from the main loop
                tasks.Add(wait.ContinueWith(_ =>
                {
                    int at = Environment.CurrentManagedThreadId;
                    if (at != mainThread && at != worker) Interlocked.Increment(ref offMain);
                }, TaskContinuationOptions.ExecuteSynchronously));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        // the main loop keeps ticking while the workers pile their waits in, however long they take to start
        while (threads.Any(t => t.IsAlive)) Tick();
        threads.ForEach(t => t.Join());
        for (int i = 0; i < 10 && tasks.Any(t => !t.IsCompleted); i++) Tick();
        Assert.Equal(Workers * PerWorker, tasks.Count);
        Assert.All(tasks, t => Assert.Equal(TaskStatus.RanToCompletion, t.Status));
        Assert.Equal(0, offMain);
        Assert.Equal(0, GameTask.PendingCount);
    }

    [Fact]
    public void AResetWhileWorkersStartWaits_NeitherThrowsNorResumesTheirOldWaits()
    {
        using var stop = new CancellationTokenSource();
        var started = new System.Collections.Concurrent.ConcurrentQueue<Task>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            while (!stop.IsCancellationRequested) started.Enqueue(GameTask.NextFrame());
        })).ToList();
        workers.ForEach(t => t.Start());
        for (int i = 0; i < 200; i++)
        {
            Tick();
            if (i % 10 == 0) FrameLoop.ResetAll();
        }
        stop.Cancel();
        workers.ForEach(t => t.Join());

        // a wait started before a reset is dropped by it; one started after still resumes
        var before = GameTask.NextFrame();
        FrameLoop.ResetAll();
        var after = GameTask.NextFrame();
        Tick(3);
        Assert.False(before.IsCompleted);
        Assert.True(after.IsCompletedSuccessfully);
    }
}
