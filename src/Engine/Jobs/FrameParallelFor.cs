using System.Runtime.ExceptionServices;

namespace Engine.Jobs;

/// <summary>
/// A parallel-for for work inside a frame: <see cref="Run"/> hands its indices to the job workers, works
/// through them on the calling thread as well, and returns once every index is done. Nothing is allocated per
/// run, so it suits steady frames (the thread pool's queue would grow on the calling thread when its threads are
/// slow to come, as they are on a busy machine). The body must touch only what belongs to its index. One instance serves one
/// caller at a time.
/// </summary>
/// <remarks>
/// Indices are claimed by compare-and-swap on one counter that carries the run's number in its high half and is
/// closed (its index past any count) between runs, so a helper that wakes after its run is over never takes an
/// index twice: it finds the counter closed, or claims a genuine index of the run that is open.
/// </remarks>
public sealed class FrameParallelFor : IWorkerRun
{
    private readonly Action<int> _body;
    private long _claim = Closed; // run number << 32 | next index
    private const long Closed = int.MaxValue;
    private int _count;
    private int _done;
    private Exception? _error;

    public FrameParallelFor(Action<int> body) => _body = body ?? throw new ArgumentNullException(nameof(body));

    /// <summary>Helper threads a run asks for at most: the job workers, one fewer than the machine's cores.</summary>
    public static int MaxHelpers => JobWorkers.Count;

    /// <summary>
    /// For tests: when false the calling thread only waits, so every index runs on a helper. On by default.
    /// </summary>
    internal bool CallerTakesPart { get; set; } = true;

    /// <summary>Indices of the last run that helpers did (the rest ran on the calling thread).</summary>
    public int HelpedLastRun { get; private set; }

    private int _helped;

    /// <summary>
    /// Runs the body for every index below <paramref name="count"/>: one helper for each
    /// <paramref name="perHelper"/> indices past the first batch, up to <see cref="MaxHelpers"/>; a count too small
    /// for any helper runs in order on the calling thread. An exception of the body is rethrown here once every
    /// index has run.
    /// </summary>
    public void Run(int count, int perHelper)
    {
        HelpedLastRun = 0;
        if (count <= 0) return;
        int helpers = Math.Min(MaxHelpers, (count - 1) / Math.Max(1, perHelper));
        if (!CallerTakesPart) helpers = Math.Max(1, helpers);
        if (helpers == 0)
        {
            for (int i = 0; i < count; i++) _body(i);
            return;
        }
        _count = count;
        _done = 0;
        _helped = 0;
        _error = null;
        long run = (Volatile.Read(ref _claim) >> 32) + 1;
        // publishes the count above with the new run
        Interlocked.Exchange(ref _claim, run << 32);
        JobWorkers.Post(this, helpers);
        if (CallerTakesPart) Work(helper: false);
        var spin = new SpinWait();
        while (Volatile.Read(ref _done) < count) spin.SpinOnce(sleep1Threshold: -1);
        // closed: no index is below the next index, whatever count a late helper reads
        Interlocked.Exchange(ref _claim, run << 32 | Closed);
        HelpedLastRun = Volatile.Read(ref _helped);
        if (_error is { } e)
        {
            _error = null;
            ExceptionDispatchInfo.Throw(e);
        }
    }

    bool IWorkerRun.HasWork => (int)(Volatile.Read(ref _claim) & 0xFFFFFFFF) < Volatile.Read(ref _count);

    bool IWorkerRun.TryRunOne() => Work(helper: true, one: true);

    /// <summary>Runs indices until none is left (or one, with <paramref name="one"/>); false when none was left.</summary>
    private bool Work(bool helper, bool one = false)
    {
        while (true)
        {
            long c = Volatile.Read(ref _claim);
            int index = (int)(c & 0xFFFFFFFF);
            if (index >= Volatile.Read(ref _count)) return false;
            if (Interlocked.CompareExchange(ref _claim, c + 1, c) != c) continue;
            try { _body(index); }
            catch (Exception e) { Interlocked.CompareExchange(ref _error, e, null); }
            if (helper) Interlocked.Increment(ref _helped);
            Interlocked.Increment(ref _done);
            if (one) return true;
        }
    }
}
