using Engine.Async;
using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>Small shared helpers.</summary>
public static class Helper
{
    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time (a time scale of 0 pauses
    /// the wait) and returns at once. The call is skipped when the game has stopped meanwhile, or when the object
    /// it belongs to (the method's own component or object) has been destroyed.
    /// </summary>
    public static void DelayedCall(Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        DelayedCall(call, delay, call.Target as EngineObject);
    }

    /// <summary>As <see cref="DelayedCall(Action, float)"/>, skipped when <paramref name="owner"/> is gone by then (for lambdas).</summary>
    public static void DelayedCall(Action call, float delay, EngineObject? owner)
    {
        ArgumentNullException.ThrowIfNull(call);
        RunAfter(call, delay, owner);
    }

    // the wait itself allocates nothing; only a caller's lambda may
    private static void RunAfter(Action call, float delay, EngineObject? owner)
        => GameTask.After(delay, static c => { if (App.isPlaying) ((Action)c)(); }, call, owner, "Delayed call");
}
