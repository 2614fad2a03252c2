namespace Client.Framework;

/// <summary>The result of a task that a routine polled until it finished: reading it never blocks.</summary>
public static class FinishedTask
{
    /// <summary>The task's result when it ran to completion; the default when it failed, was cancelled or still runs.</summary>
    public static T? ResultOrDefault<T>(Task<T> task)
    {
        if (task.Status != TaskStatus.RanToCompletion) return default;
#pragma warning disable RS0030 // the task has completed, so its result is at hand
        return task.Result;
#pragma warning restore RS0030
    }
}
