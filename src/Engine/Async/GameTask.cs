using Engine.Core;

namespace Engine.Async;

/// <summary>
/// Awaitable waits on the main loop. Each resumes on the main thread at its point of the frame:
/// game-time and real-time delays, the next frame and conditions after Update; the end of the frame after
/// rendering; the next physics step at the end of that fixed step. A cancelled token ends the wait with
/// <see cref="OperationCanceledException"/> (pass a component's destroyCancellationToken so the wait dies with it).
/// Each wait allocates its task; nothing is allocated per frame while waiting. A delayed call
/// (<see cref="After"/>) is a wait without a task: its record is pooled, so it allocates nothing at all. A wait may
/// be started from any thread: it is handed to the main loop through a queue and joins the lists at the frame
/// loop's next await point, so the lists themselves are only ever touched by the main thread.
/// </summary>
public static class GameTask
{
    private enum WaitKind { GameTime, RealTime, NextFrame, EndOfFrame, FixedStep, Until, While }

    private sealed class Waiter
    {
        public WaitKind Kind;
        public double Due;
        public int Frame;
        public long Step;
        public Func<bool>? Condition;
        /// <summary>The awaited task's source; null for a delayed call.</summary>
        public TaskCompletionSource? Tcs;
        public CancellationTokenRegistration Registration;
        public int Generation;
        // a delayed call: what it calls, with what, unless its owner is gone; Called once it has run
        public Action<object>? Callback;
        public object? State;
        public EngineObject? Owner;
        public string? What;
        public bool Called;

        public bool Done => Tcs?.Task.IsCompleted ?? Called;

        public void Cancel(CancellationToken token)
        {
            if (Tcs!.TrySetCanceled(token)) Registration.Dispose();
        }
    }

    private static readonly List<Waiter> _frameWaiters = new();
    private static readonly List<Waiter> _endOfFrameWaiters = new();
    private static readonly List<Waiter> _stepWaiters = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Waiter> _incoming = new();
    // the records of delayed calls that have run, for the next ones (locked: a call may be started off the main thread)
    private static readonly Stack<Waiter> _freeCalls = new();
    // Bumped by every reset: a wait started before it (from a worker still finishing old work) never joins.
    private static volatile int _generation;
    private static readonly Action _afterUpdate = AfterUpdate;
    private static readonly Action _endOfFrame = EndOfFrame;
    private static readonly Action _fixedEnd = FixedEnd;
    private static volatile bool _hooked;
    private static readonly object _hookLock = new();

    static GameTask() => FrameLoop.Resetting += Reset;

    private static void Hook()
    {
        if (_hooked) return;
        // The frame loop's hook lists belong to the main thread; a first wait from a worker hooks in from there.
        if (!MainLoop.IsMainThread)
        {
            MainLoop.Context.Post(static _ => Hook(), null);
            return;
        }
        lock (_hookLock)
        {
            if (_hooked) return;
            _hooked = true;
        }
        FrameLoop.AddHook(FramePhase.AfterUpdate, _afterUpdate, FrameHookOrder.FrameAwaits);
        FrameLoop.AddHook(FramePhase.EndOfFrame, _endOfFrame, FrameHookOrder.EndOfFrameAwaits);
        FrameLoop.AddHook(FramePhase.FixedEnd, _fixedEnd, FrameHookOrder.StepAwaits);
    }

    /// <summary>Waits <paramref name="seconds"/> of game time (scaled; stops while the time scale is 0).</summary>
    public static Task Delay(float seconds, CancellationToken cancellationToken = default)
        => Add(WaitKind.GameTime, Time.time + Math.Max(0f, seconds), cancellationToken);

    /// <summary>Waits <paramref name="seconds"/> of real time (unscaled).</summary>
    public static Task DelayRealtime(float seconds, CancellationToken cancellationToken = default)
        => Add(WaitKind.RealTime, Time.unscaledTime + Math.Max(0f, seconds), cancellationToken);

    /// <summary>Waits a delay in game time or, with <paramref name="ignoreTimeScale"/>, in real time.</summary>
    public static Task Delay(float seconds, bool ignoreTimeScale, CancellationToken cancellationToken = default)
        => ignoreTimeScale ? DelayRealtime(seconds, cancellationToken) : Delay(seconds, cancellationToken);

    /// <summary>
    /// Calls <paramref name="callback"/> with <paramref name="state"/> after <paramref name="seconds"/> of game time,
    /// at the very point of the frame where a <see cref="Delay(float, CancellationToken)"/> of the same length
    /// started then would resume, unless <paramref name="owner"/> is destroyed by then. Allocates nothing: the record
    /// is pooled, and a static lambda that gets what it needs from the state makes no closure. An exception it throws
    /// is logged under <paramref name="what"/>. A world reset drops the calls still waiting.
    /// </summary>
    public static void After(float seconds, Action<object> callback, object state, EngineObject? owner = null, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(state);
        Hook();
        Waiter? w;
        lock (_freeCalls) _freeCalls.TryPop(out w);
        w ??= new Waiter();
        w.Kind = WaitKind.GameTime;
        w.Due = Time.time + Math.Max(0f, seconds);
        w.Frame = Time.frameCount;
        w.Step = Time.fixedStepCount;
        w.Generation = _generation;
        w.Callback = callback;
        w.State = state;
        w.Owner = owner;
        w.What = what;
        w.Called = false;
        _incoming.Enqueue(w);
    }

    /// <summary>Resumes after Update of the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) => Add(WaitKind.NextFrame, 0, cancellationToken);

    /// <summary>Resumes after rendering of this frame (or of the next one, when this frame's end has passed).</summary>
    public static Task EndOfFrame(CancellationToken cancellationToken = default) => Add(WaitKind.EndOfFrame, 0, cancellationToken);

    /// <summary>Resumes at the end of the next physics step.</summary>
    public static Task NextPhysicsStep(CancellationToken cancellationToken = default) => Add(WaitKind.FixedStep, 0, cancellationToken);

    /// <summary>Resumes after Update of the first frame in which <paramref name="condition"/> is true (checked from this frame on).</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(WaitKind.Until, 0, cancellationToken, condition);
    }

    /// <summary>Resumes after Update of the first frame in which <paramref name="condition"/> is false.</summary>
    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(WaitKind.While, 0, cancellationToken, condition);
    }

    /// <summary>
    /// When set, work handed to the thread pool (and single jobs) runs at once on the calling thread, so what it
    /// changes lands in the same frame every run, however busy the machine: for picture runs. Off in play.
    /// </summary>
    public static bool RunsInline { get; set; }

    /// <summary>
    /// For tests that stand in for a slow machine: when set, each piece of work handed to the thread pool, each single
    /// job and each save's write first waits as long as this gives, on its own worker. Null in play; never applies to
    /// work that runs inline.
    /// </summary>
    public static Func<TimeSpan>? BackgroundLag { get; set; }

    /// <summary>The wait <see cref="BackgroundLag"/> gives the next piece of background work (zero when unset).</summary>
    public static TimeSpan NextBackgroundLag() => !RunsInline && BackgroundLag is { } lag ? lag() : TimeSpan.Zero;

    /// <summary>Waits <see cref="NextBackgroundLag"/> on the calling thread: only ever called on a worker.</summary>
    public static void LagBackgroundWork()
    {
        var wait = NextBackgroundLag();
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary><paramref name="work"/>, made to wait <see cref="NextBackgroundLag"/> first when a lag is set (the same work when not).</summary>
    public static Func<T> Lagged<T>(Func<T> work) => BackgroundLag == null ? work : () => { LagBackgroundWork(); return work(); };

    /// <inheritdoc cref="Lagged{T}(Func{T})"/>
    public static Action Lagged(Action work) => BackgroundLag == null ? work : () => { LagBackgroundWork(); work(); };

    /// <summary>Runs <paramref name="work"/> on the thread pool, then resumes on the main loop with its result.</summary>
    public static async Task<T> RunOnThreadPool<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        if (RunsInline)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return work();
        }
        T result = await Task.Run(Lagged(work), cancellationToken).ConfigureAwait(false);
        await SwitchToMainThread();
        cancellationToken.ThrowIfCancellationRequested();
        return result;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, then resumes on the main loop.</summary>
    public static async Task RunOnThreadPool(Action work, CancellationToken cancellationToken = default)
    {
        if (RunsInline)
        {
            cancellationToken.ThrowIfCancellationRequested();
            work();
            return;
        }
        await Task.Run(Lagged(work), cancellationToken).ConfigureAwait(false);
        await SwitchToMainThread();
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>Continues on the main loop: at once on the main thread, else at the next frame.</summary>
    public static MainThreadAwaitable SwitchToMainThread() => default;

    public readonly struct MainThreadAwaitable : System.Runtime.CompilerServices.INotifyCompletion
    {
        public MainThreadAwaitable GetAwaiter() => this;
        public bool IsCompleted => MainLoop.IsMainThread;
        public void OnCompleted(Action continuation) => MainLoop.Context.Post(static s => ((Action)s!)(), continuation);
        public void GetResult() { }
    }

    /// <summary>Waits still pending (tests and diagnostics).</summary>
    public static int PendingCount => _frameWaiters.Count + _endOfFrameWaiters.Count + _stepWaiters.Count + _incoming.Count;

    private static Task Add(WaitKind kind, double due, CancellationToken token, Func<bool>? condition = null)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        Hook();
        var w = new Waiter
        {
            Kind = kind, Due = due, Frame = Time.frameCount, Step = Time.fixedStepCount, Condition = condition,
            Generation = _generation, Tcs = new TaskCompletionSource(),
        };
        if (token.CanBeCanceled)
            w.Registration = token.Register(static (s, t) => ((Waiter)s!).Cancel(t), w);
        _incoming.Enqueue(w);
        return w.Tcs.Task;
    }

    /// <summary>Moves the waits started since the last await point into their lists (main thread only).</summary>
    private static void TakeIncoming()
    {
        while (_incoming.TryDequeue(out var w))
        {
            if (w.Generation != _generation)
            {
                w.Registration.Dispose();
                Recycle(w);
                continue;
            }
            (w.Kind switch
            {
                WaitKind.EndOfFrame => _endOfFrameWaiters,
                WaitKind.FixedStep => _stepWaiters,
                _ => _frameWaiters,
            }).Add(w);
        }
    }

    private static void AfterUpdate()
    {
        TakeIncoming();
        if (_frameWaiters.Count == 0) return;
        int frame = Time.frameCount;
        // Waits added while resuming others are looked at from the next frame on.
        int n = _frameWaiters.Count;
        for (int i = 0; i < n; i++)
        {
            var w = _frameWaiters[i];
            if (w.Done) continue;
            bool due = w.Kind switch
            {
                WaitKind.GameTime => Time.time >= w.Due - 1e-6,
                WaitKind.RealTime => Time.unscaledTime >= w.Due - 1e-6,
                WaitKind.NextFrame => frame > w.Frame,
                WaitKind.Until => Check(w, true),
                WaitKind.While => Check(w, false),
                _ => false,
            };
            if (due) Complete(w);
        }
        Compact(_frameWaiters);
    }

    private static bool Check(Waiter w, bool wanted)
    {
        try { return w.Condition!() == wanted; }
        catch (Exception e)
        {
            w.Registration.Dispose();
            w.Tcs!.TrySetException(e);
            return false;
        }
    }

    private static void EndOfFrame()
    {
        TakeIncoming();
        CompleteAll(_endOfFrameWaiters, static _ => true);
    }

    private static void FixedEnd()
    {
        TakeIncoming();
        CompleteAll(_stepWaiters, static w => Time.fixedStepCount > w.Step);
    }

    private static void CompleteAll(List<Waiter> list, Func<Waiter, bool> due)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var w = list[i];
            if (!w.Done && due(w)) Complete(w);
        }
        Compact(list);
    }

    private static void Complete(Waiter w)
    {
        if (w.Tcs == null)
        {
            w.Called = true;
            if (w.Owner is { } owner && !EngineObject.Exists(owner)) return;
            try { w.Callback!(w.State!); }
            catch (Exception e) { Log.Exception(e, w.What ?? "delayed call"); }
            return;
        }
        w.Registration.Dispose();
        // The continuation of the awaiting method runs here, inline, on the main thread.
        w.Tcs.TrySetResult();
    }

    private static void Compact(List<Waiter> list)
    {
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!w.Done) list[write++] = w;
            else Recycle(w);
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Puts a delayed call's record back in the pool (an awaited wait's is left to the collector).</summary>
    private static void Recycle(Waiter w)
    {
        if (w.Tcs != null) return;
        w.Callback = null;
        w.State = null;
        w.Owner = null;
        w.What = null;
        w.Called = true;
        lock (_freeCalls) _freeCalls.Push(w);
    }

    private static void Reset()
    {
        _generation++;
        while (_incoming.TryDequeue(out var w)) { w.Registration.Dispose(); Recycle(w); }
        foreach (var l in new[] { _frameWaiters, _endOfFrameWaiters, _stepWaiters })
        {
            foreach (var w in l) { w.Registration.Dispose(); Recycle(w); }
            l.Clear();
        }
        MainLoop.Reset();
    }
}
