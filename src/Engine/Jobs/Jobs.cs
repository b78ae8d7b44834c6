using Engine.Async;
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
    private readonly ParallelRun? _run;

    internal JobHandle(Task task) => _task = task;

    internal JobHandle(ParallelRun run)
    {
        _run = run;
        _task = run.Task;
    }

    /// <summary>True once the job has run (a default handle counts as complete).</summary>
    public bool IsCompleted => _task == null || _task.IsCompleted;

    /// <summary>
    /// Waits for the job; rethrows what the job threw. A parallel-for job's remaining batches are run on the
    /// waiting thread meanwhile, so waiting never leaves a core idle.
    /// </summary>
    public void Complete()
    {
        if (_run != null) while (_run.TryRunOne()) { }
        _task?.GetAwaiter().GetResult();
    }

    internal Task Task => _task ?? Task.CompletedTask;
}

/// <summary>
/// One scheduled parallel-for: its batches are taken off a shared counter by the worker threads and by whoever
/// waits for it. A thread claims a few batches at a time (about a quarter of a fair share of the whole), so small
/// batches do not turn the counters into the bottleneck, while a slow thread still holds up little.
/// </summary>
/// <summary>Work the job workers take part in: batches claimed one after another until none is left.</summary>
internal interface IWorkerRun
{
    /// <summary>True while some batch has not been taken.</summary>
    bool HasWork { get; }

    /// <summary>Runs the next few batches not yet taken; false when every batch has been taken.</summary>
    bool TryRunOne();
}

internal abstract class ParallelRun : IWorkerRun
{
    private readonly int _batches;
    private readonly int _claim;
    private readonly Counters _counters = new();
    private Exception? _error;
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // The two counters live on cache lines of their own: threads bumping one must not keep evicting the other.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 192)]
    private sealed class Counters
    {
        [System.Runtime.InteropServices.FieldOffset(64)] public int Next;
        [System.Runtime.InteropServices.FieldOffset(128)] public int Done;
    }

    protected ParallelRun(int batches, int threads)
    {
        _batches = batches;
        _claim = Math.Max(1, batches / Math.Max(1, threads * 4));
        if (batches == 0) _finished.SetResult();
    }

    public Task Task => _finished.Task;

    public bool HasWork => Volatile.Read(ref _counters.Next) < _batches;

    protected abstract void RunBatch(int batch);

    /// <summary>Runs the next few batches not yet taken; false when every batch has been taken.</summary>
    public bool TryRunOne()
    {
        int end = Interlocked.Add(ref _counters.Next, _claim);
        int first = end - _claim;
        if (first >= _batches) return false;
        end = Math.Min(end, _batches);
        for (int b = first; b < end; b++)
        {
            try { RunBatch(b); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
        }
        if (Interlocked.Add(ref _counters.Done, end - first) == _batches)
        {
            if (_error != null) _finished.SetException(_error);
            else _finished.SetResult();
        }
        return true;
    }
}

internal sealed class ParallelRun<T> : ParallelRun where T : struct, IJobParallelFor
{
    private readonly T _job;
    private readonly int _length;
    private readonly int _batchSize;

    public ParallelRun(T job, int length, int batchSize, int threads) : base((length + batchSize - 1) / batchSize, threads)
    {
        _job = job;
        _length = length;
        _batchSize = batchSize;
    }

    // Optimised at first call: a job's batches are short loops that tiered compilation would run unoptimised
    // for the whole of a bake.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected override void RunBatch(int batch)
    {
        int end = Math.Min(_length, (batch + 1) * _batchSize);
        var job = _job;
        for (int i = batch * _batchSize; i < end; i++) job.Execute(i);
    }
}

/// <summary>
/// The worker threads of parallel-for jobs: started on first use, one fewer than the machine's cores (the thread
/// that waits for a job works too). A worker that runs out of batches stays awake for a fraction of a millisecond,
/// so a chain of jobs scheduled one after another finds it ready, then sleeps until work is posted.
/// </summary>
internal static class JobWorkers
{
    private static readonly List<IWorkerRun> _active = new(16);
    private static readonly SemaphoreSlim _wake = new(0);
    private static readonly object _startLock = new();
    private static int _count = -1;
    private static int _sleeping;
    private static int _posted;
    private static readonly long SpinTicks = System.Diagnostics.Stopwatch.Frequency / 5000; // 0.2 ms

    public static int Count
    {
        get
        {
            if (Volatile.Read(ref _count) < 0) Start();
            return _count;
        }
    }

    public static void Post(IWorkerRun run, int wanted)
    {
        int workers = Count;
        lock (_active)
        {
            // Runs whose batches are all taken leave here too, not only when a worker next looks: on a busy
            // machine the workers may not look between two frames, and a run posted every frame would pile up.
            int keep = 0;
            for (int i = 0; i < _active.Count; i++)
                if (_active[i].HasWork && !ReferenceEquals(_active[i], run)) _active[keep++] = _active[i];
            _active.RemoveRange(keep, _active.Count - keep);
            _active.Add(run);
        }
        Interlocked.Increment(ref _posted);
        int wake = Math.Min(Math.Min(workers, wanted), Interlocked.CompareExchange(ref _sleeping, 0, 0));
        if (wake > 0) _wake.Release(wake);
    }

    private static void Start()
    {
        lock (_startLock)
        {
            if (_count >= 0) return;
            int n = Math.Max(1, Environment.ProcessorCount - 1);
            for (int i = 0; i < n; i++)
                new Thread(Work) { IsBackground = true, Name = "Job worker " + i }.Start();
            Volatile.Write(ref _count, n);
        }
    }

    private static void Work()
    {
        while (true)
        {
            while (TryTake(out var run))
                while (run.TryRunOne()) { }
            if (SpinForWork()) continue;
            Interlocked.Increment(ref _sleeping);
            if (HasWork())
            {
                Interlocked.Decrement(ref _sleeping);
                continue;
            }
            _wake.Wait();
            Interlocked.Decrement(ref _sleeping);
        }
    }

    private static bool SpinForWork()
    {
        int seen = Volatile.Read(ref _posted);
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + SpinTicks;
        var spin = new SpinWait();
        while (System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            if (Volatile.Read(ref _posted) != seen) return true;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return false;
    }

    private static bool HasWork()
    {
        lock (_active)
            foreach (var r in _active)
                if (r.HasWork) return true;
        return false;
    }

    private static bool TryTake(out IWorkerRun run)
    {
        lock (_active)
        {
            while (_active.Count > 0)
            {
                run = _active[0];
                if (run.HasWork) return true;
                _active.RemoveAt(0);
            }
        }
        run = null!;
        return false;
    }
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
    {
        if (!GameTask.RunsInline) return new(Task.Run(() => { GameTask.LagBackgroundWork(); job.Execute(); }));
        try
        {
            job.Execute();
            return new(Task.CompletedTask);
        }
        catch (Exception e)
        {
            return new(Task.FromException(e));
        }
    }

    /// <summary>
    /// Runs <paramref name="job"/> for every index below <paramref name="length"/>, <paramref name="batchSize"/>
    /// indices per work item, on the worker threads; returns at once. Call <see cref="JobHandle.Complete"/> on a
    /// thread that may block (never the main thread in a frame): it runs the batches still waiting meanwhile.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize) where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (batchSize < 1) batchSize = 1;
        var run = new ParallelRun<T>(job, length, batchSize, JobWorkers.Count + 1);
        int batches = (length + batchSize - 1) / batchSize;
        if (batches > 0) JobWorkers.Post(run, batches);
        return new JobHandle(run);
    }

    /// <summary>Runs a parallel-for job on the calling thread, batch after batch (the single-thread reference).</summary>
    public static void Run<T>(this T job, int length) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < length; i++) job.Execute(i);
    }

    /// <summary>
    /// Completes on the main loop, at the start of the first frame in which the job is found complete (the job's
    /// error, if any, becomes the task's). Never blocks the main thread, unless work runs inline (<see cref="GameTask.RunsInline"/>).
    /// </summary>
    public static Task WhenComplete(JobHandle handle, CancellationToken cancellationToken = default)
    {
        if (GameTask.RunsInline && !handle.IsCompleted)
        {
            try { handle.Complete(); } catch (Exception) { } // the error stays the task's, as below
        }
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
