using Engine.Core;

namespace Engine.Async;

public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run without awaiting it: an exception it ends with is logged (cancellation is not an error).
    /// </summary>
    public static void Forget(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) { Report(task, context); return; }
        task.ContinueWith(static (t, c) => Report(t, (string?)c), context, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t, string? context)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (e is OperationCanceledException) return;
        Log.Exception(e, context ?? "fire-and-forget task");
    }
}
