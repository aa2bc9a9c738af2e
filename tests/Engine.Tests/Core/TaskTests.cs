/*
 * Checks how async work fits into the headless frame loop: where continuations resume, how delays
 * follow scaled or real time, and how WaitUntil keeps its deadline. Work that awaits is started
 * inside RunWithMainThreadContext and makes progress only as the test steps frames. Game time
 * comes from the frame count, while WaitUntil measures its deadline in real time.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class TaskTests
{
    [Fact]
    public void Continuations_run_on_the_main_thread_during_a_frame()
    {
        var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        using var release = new ManualResetEventSlim();
        int? resumedOn = null;
        var resumedInFrame = false;

        async Task Work()
        {
            // Holds a pool thread until the test sets the event, so the await cannot complete
            // during the first three frames.
            await Task.Run(release.Wait);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = host.Runtime.InFrame;
        }

        Task? task = null;
        // An await captures the context it is started under, so Work has to start in here for its
        // continuation to return to the frame loop.
        host.Runtime.RunWithMainThreadContext(() => task = Work());
        host.RunFrames(3);
        Assert.False(task!.IsCompleted);

        // The worker finishes in its own time; frames go on until its continuation has run.
        release.Set();
        Assert.True(host.WaitUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "the continuation never ran");
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame);
    }

    [Fact]
    public void WaitUntil_gives_up_at_its_deadline_with_the_clock_still_at_a_sixtieth_per_frame()
    {
        var host = new HeadlessHost();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.False(host.WaitUntil(() => false, TimeSpan.FromMilliseconds(100)));
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(100), $"gave up after {watch.Elapsed}");
        // The clock equals frames times frame length, however much real time the wait took.
        Assert.Equal(host.Frames * (double)HeadlessHost.FRAME_SECONDS, host.Seconds, 6);
    }

    [Fact]
    public void Delays_follow_scaled_or_real_time_and_can_be_cancelled()
    {
        var host = new HeadlessHost();
        // Stops scaled time, so only the real-time delays can run out in the first part.
        host.Runtime.Time.TimeScale = 0f;
        using var cts = new CancellationTokenSource();
        var scaled = host.Runtime.Delay(0.5f);
        var real = host.Runtime.Delay(0.5f, realTime: true);
        var cancelled = host.Runtime.Delay(0.5f, realTime: true, cts.Token);
        var next = host.Runtime.NextFrame();

        host.Step();
        Assert.True(next.IsCompletedSuccessfully);
        cts.Cancel();
        host.RunSeconds(1);
        Assert.True(real.IsCompletedSuccessfully);
        Assert.True(cancelled.IsCanceled);
        Assert.False(scaled.IsCompleted);

        host.Runtime.Time.TimeScale = 1f;
        // The scaled delay starts counting only now; 0.55 seconds covers its 0.5 with about three
        // frames to spare.
        host.RunSeconds(0.55);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void An_awaited_delay_resumes_inside_the_frame_loop()
    {
        var host = new HeadlessHost();
        var log = new List<string>();

        async Task Work()
        {
            log.Add("start");
            await host.Runtime.Delay(1f);
            log.Add($"after {host.Runtime.Time.GameTime:0.0}");
            // WhenAll waits for the longer delay: 1.0 + 0.5 gives the 1.5 logged next, though the
            // other ends at 1.25.
            await Task.WhenAll(host.Runtime.Delay(0.5f), host.Runtime.Delay(0.25f, realTime: true));
            log.Add($"both {host.Runtime.Time.GameTime:0.0}");
        }

        host.Runtime.RunWithMainThreadContext(() => _ = Work());
        host.RunSeconds(2);
        Assert.Equal(new[] { "start", "after 1.0", "both 1.5" }, log);
    }
}
