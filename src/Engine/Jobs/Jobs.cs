using Engine.Core;

namespace Engine.Jobs;

/// <summary>A job run once on a worker thread.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>A job run once per index, indices spread over worker threads in batches.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>
/// A scheduled job. Poll <see cref="IsCompleted"/> (or await <see cref="JobService.WhenComplete"/>, which the
/// main loop polls once per frame), or block with <see cref="Complete"/> from a thread that may wait.
/// </summary>
public readonly struct JobHandle
{
    private readonly Task? _task;

    internal JobHandle(Task task) => _task = task;

    /// <summary>True once the job has run (a default handle counts as complete).</summary>
    public bool IsCompleted => _task == null || _task.IsCompleted;

    /// <summary>Waits for the job; rethrows what the job threw.</summary>
    public void Complete() => _task?.GetAwaiter().GetResult();

    internal Task Task => _task ?? Task.CompletedTask;
}

/// <summary>
/// The job service: single jobs scheduled from the main thread run on a worker while the main thread goes on
/// with its frames; parallel-for jobs split their indices into batches over the worker threads. Completion is
/// polled at the start of each frame (<see cref="WhenComplete"/>). Jobs must touch only their own buffers.
/// </summary>
public static class JobService
{
    private sealed class Poll
    {
        public JobHandle Handle;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.None);
        public CancellationToken Token;
    }

    private static readonly List<Poll> _polls = new();
    private static readonly Action _pollAll = PollAll;
    private static bool _hooked;

    static JobService() => FrameLoop.Resetting += () => _polls.Clear();

    /// <summary>Starts <paramref name="job"/> on a worker thread.</summary>
    public static JobHandle Schedule<T>(this T job) where T : struct, IJob
        => new(Task.Run(() => job.Execute()));

    /// <summary>
    /// Runs <paramref name="job"/> for every index below <paramref name="length"/>, <paramref name="batchSize"/>
    /// indices per work item, on the worker threads; returns at once. Call <see cref="JobHandle.Complete"/> on a
    /// thread that may block (never the main thread in a frame).
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (batchSize < 1) batchSize = 1;
        int batches = (length + batchSize - 1) / batchSize;
        // Each worker takes whole batches off a shared counter, so a slow worker holds up at most one batch.
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, batches));
        return new(Task.Run(() =>
        {
            int next = -1;
            Parallel.For(0, workers, _ =>
            {
                for (int b = Interlocked.Increment(ref next); b < batches; b = Interlocked.Increment(ref next))
                {
                    int end = Math.Min(length, (b + 1) * batchSize);
                    for (int i = b * batchSize; i < end; i++) job.Execute(i);
                }
            });
        }));
    }

    /// <summary>Runs a parallel-for job on the calling thread, batch after batch (the single-thread reference).</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < length; i++) job.Execute(i);
    }

    /// <summary>
    /// Completes on the main loop, at the start of the first frame in which the job is found complete (the job's
    /// error, if any, becomes the task's). Never blocks the main thread.
    /// </summary>
    public static Task WhenComplete(JobHandle handle, CancellationToken cancellationToken = default)
    {
        if (handle.IsCompleted) return handle.Task;
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddHook(FramePhase.Input, _pollAll, FrameHookOrder.JobPolls);
        }
        var p = new Poll { Handle = handle, Token = cancellationToken };
        _polls.Add(p);
        return p.Done.Task;
    }

    /// <summary>Jobs waited on by <see cref="WhenComplete"/> that have not been seen complete yet.</summary>
    public static int PendingPolls => _polls.Count;

    private static void PollAll()
    {
        int write = 0;
        int n = _polls.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _polls[i];
            if (p.Token.IsCancellationRequested)
            {
                // the job itself runs to its end on its worker; only the wait is given up
                p.Done.TrySetCanceled(p.Token);
                continue;
            }
            if (!p.Handle.IsCompleted) { _polls[write++] = p; continue; }
            var t = p.Handle.Task;
            if (t.IsFaulted) p.Done.TrySetException(t.Exception!.InnerExceptions);
            else if (t.IsCanceled) p.Done.TrySetCanceled();
            else p.Done.TrySetResult();
        }
        for (int i = n; i < _polls.Count; i++) _polls[write++] = _polls[i];
        _polls.RemoveRange(write, _polls.Count - write);
    }
}
