using Engine;

namespace Utils;

public static class AsyncTaskUtils
{
    /// <summary>
    /// Awaits <paramref name="task"/> for at most <paramref name="timeout"/> milliseconds of the frame loop's game
    /// clock; past that it fails with "Task timeout" while the task itself runs on. A task that fails first hands its
    /// error to the caller.
    /// </summary>
    public static async Task AwaitWithTimeout(this Runtime runtime, Task task, int timeout)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(task);
        using var cancellation = new CancellationTokenSource();
        var wait = runtime.Delay(Math.Max(0, timeout) / 1000f, cancellationToken: cancellation.Token);
        await Task.WhenAny(task, wait);
        if (!task.IsCompleted)
        {
            throw new TimeoutException("Task timeout");
        }

        cancellation.Cancel();
        await task;
    }
}
