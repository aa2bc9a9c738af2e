/*
 * Drives AwaitWithTimeout on a headless host whose frames the test itself moves on. Each test
 * starts the wait through OnFrameLoop, lets frames run with RunSeconds or Step, and only then
 * reads the state of the returned task, because its continuations run inside those frames.
 */
using Engine.Hosting;
using Utils;

namespace Game.Tests.Utils;

public class AsyncTaskUtilsTests
{
    [Fact]
    public void A_task_done_within_the_time_out_completes_and_one_that_is_not_fails_with_task_timeout_after_it()
    {
        var host = new HeadlessHost();
        var slow = new TaskCompletionSource();
        var quick = new TaskCompletionSource();

        var late = OnFrameLoop(host, () => host.Runtime.AwaitWithTimeout(slow.Task, 500));
        var inTime = OnFrameLoop(host, () => host.Runtime.AwaitWithTimeout(quick.Task, 500));
        host.RunSeconds(0.2);
        quick.SetResult();
        // SetResult alone doesn't finish the wait; one more frame has to run its continuation.
        host.Step();
        Assert.True(inTime.IsCompletedSuccessfully);
        Assert.False(late.IsCompleted);

        // With the 0.2 s before, this passes 0.55 s, beyond the 500 ms limit.
        host.RunSeconds(0.35);
        Assert.True(late.IsFaulted);
        var error = Assert.Throws<AggregateException>(() => late.Wait());
        Assert.Equal("Task timeout", Assert.IsType<TimeoutException>(error.InnerException).Message);
        // The time-out ends only the wait; the awaited task stays pending.
        Assert.False(slow.Task.IsCompleted);
    }

    [Fact]
    public void A_task_that_fails_first_hands_its_error_on()
    {
        var host = new HeadlessHost();
        var failing = new TaskCompletionSource();
        var awaited = OnFrameLoop(host, () => host.Runtime.AwaitWithTimeout(failing.Task, 1000));

        failing.SetException(new InvalidOperationException("broken"));
        host.Step();

        Assert.True(awaited.IsFaulted);
        var error = Assert.Throws<AggregateException>(() => awaited.Wait());
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    // Started on the frame loop's thread, as the game does, so the continuations run inside the frames.
    private static Task OnFrameLoop(HeadlessHost host, Func<Task> start)
    {
        // Filled before the return only because the callback runs within the call below.
        Task task = null!;
        host.Runtime.RunWithMainThreadContext(() => task = start());
        return task;
    }
}
