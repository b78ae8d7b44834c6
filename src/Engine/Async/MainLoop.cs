using System.Collections.Concurrent;
using Engine.Core;

namespace Engine.Async;

/// <summary>
/// The main loop's synchronization context. The frame loop installs it on the thread that ticks while a frame
/// runs, so an await started in game code resumes on that thread. Work posted from other threads runs at the
/// start of the next frame and again after Update.
/// </summary>
public sealed class MainLoopContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    internal MainLoopContext() { }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Runs at once on the main thread; from another thread, posts and waits.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainLoop.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal int Pending => _queue.Count;

    /// <summary>Runs what has been posted so far (not what those callbacks post in turn).</summary>
    internal void Drain()
    {
        int n = _queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
            {
                try { item.cb(item.state); }
                catch (Exception e) { Log.Exception(e, "main-loop continuation"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }

    internal void Clear()
    {
        while (_queue.TryDequeue(out _)) { }
    }
}

/// <summary>The main thread and its synchronization context.</summary>
public static class MainLoop
{
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static MainLoopContext Context { get; } = new();

    /// <summary>True on the thread that ticks the frame loop.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// Makes the calling thread the main thread and installs the context on it; returns the context that was
    /// current before, for <see cref="Uninstall"/>. Called by the frame loop at the start of every frame.
    /// </summary>
    public static SynchronizationContext? Install()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        var previous = SynchronizationContext.Current;
        if (!ReferenceEquals(previous, Context)) SynchronizationContext.SetSynchronizationContext(Context);
        return previous;
    }

    /// <summary>Makes the calling thread the main thread without installing the context (a reset of the world).</summary>
    public static void ClaimMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Uninstall(SynchronizationContext? previous)
    {
        if (!ReferenceEquals(previous, Context)) SynchronizationContext.SetSynchronizationContext(previous);
    }

    /// <summary>Runs continuations posted from other threads (the frame loop calls this).</summary>
    public static void RunPosted() => Context.Drain();

    internal static void Reset() => Context.Clear();
}
