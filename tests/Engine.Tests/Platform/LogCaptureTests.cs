/*
 * Checks what a LogCapture records while it is open and which log calls reach it. Log.Capture
 * opens a capture, the static Log methods feed it, and disposing it stops the recording while its
 * entries stay readable. A capture belongs to the async flow that opened it: awaits and child
 * tasks still report to it, parallel flows do not. Captures also nest, with one log call reaching
 * both.
 */
namespace Engine.Tests.Platform;

public class LogCaptureTests
{
    [Fact]
    public void Capture_RecordsExactTextsAndLevels()
    {
        using LogCapture capture = Log.Capture();

        Log.Info("Level 3 started");
        Log.Warning("Ad not ready");
        Log.Error("Save failed");

        Assert.Equal(
            new[]
            {
                new LogEntry(LogLevel.Info, "Level 3 started"),
                new LogEntry(LogLevel.Warning, "Ad not ready"),
                new LogEntry(LogLevel.Error, "Save failed"),
            },
            capture.Entries);
        Assert.True(capture.Contains(LogLevel.Warning, "Ad not ready"));
        Assert.False(capture.Contains(LogLevel.Error, "Ad not ready"));
        // Contains compares the whole message, so a mere prefix does not match.
        Assert.False(capture.Contains(LogLevel.Warning, "Ad not"));
    }

    [Theory]
    [InlineData("Saving", "Saving: InvalidOperationException: disk gone")]
    [InlineData(null, "InvalidOperationException: disk gone")]
    public void Exception_IsLoggedAtErrorLevelWithContext(string? context, string expected)
    {
        using LogCapture capture = Log.Capture();
        var error = new InvalidOperationException("disk gone");

        Log.Exception(error, context);

        LogEntry entry = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal(expected, entry.Message);
        // The entry keeps the exception object itself, not only its text.
        Assert.Same(error, entry.Exception);
    }

    [Fact]
    public void Logging_NeverThrowsOnNullInput()
    {
        using LogCapture capture = Log.Capture();

        Log.Info(null!);
        Log.Exception(null!, "ctx");

        // A null exception still leaves an entry, and a null message is stored as an empty string.
        Assert.Equal(2, capture.Entries.Count);
        Assert.Equal("", capture.Entries[0].Message);
    }

    [Fact]
    public async Task Capture_FollowsAwaitsAndTasksStartedInsideIt()
    {
        using LogCapture capture = Log.Capture();

        // Yield makes the rest of the method run as a continuation, so the capture has to travel
        // with the flow and not with the thread.
        await Task.Yield();
        Log.Info("after await");
        await Task.Run(() => Log.Info("in child task"));
        await Task.Delay(5);
        Log.Info("after delay");

        Assert.Equal(new[] { "after await", "in child task", "after delay" }, capture.Messages(LogLevel.Info));
    }

    [Fact]
    public async Task ParallelFlows_OnlySeeTheirOwnLogs()
    {
        const int FLOWS = 4;
        const int LINES = 50;
        // Every flow holds its capture open before any of them logs, so their lines interleave.
        int arrived = 0;
        // Without this option SetResult could run the waiting flows inline on the last arriver's
        // thread, one after another, and they would interleave less.
        var allArrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        async Task<IReadOnlyList<LogEntry>> Flow(int id)
        {
            using LogCapture capture = Log.Capture();
            // The flow that raises the count to FLOWS is the last to arrive, so it alone opens the
            // gate.
            if (Interlocked.Increment(ref arrived) == FLOWS)
            {
                allArrived.SetResult();
            }
            await allArrived.Task;
            for (int i = 0; i < LINES; i++)
            {
                Log.Info($"flow {id} line {i}");
                await Task.Yield();
            }
            // The capture is disposed on return, so the entries are read by the caller after it
            // has closed.
            return capture.Entries;
        }

        IReadOnlyList<LogEntry>[] results = await Task.WhenAll(
            Enumerable.Range(0, FLOWS).Select(id => Task.Run(() => Flow(id))));

        for (int id = 0; id < FLOWS; id++)
        {
            Assert.Equal(Enumerable.Range(0, LINES).Select(i => $"flow {id} line {i}"), results[id].Select(e => e.Message));
        }
    }

    [Fact]
    public void NestedCaptures_BothReceive_AndADisposedOneStops()
    {
        using LogCapture outer = Log.Capture();
        // Held without using because it is disposed halfway through and read afterwards.
        LogCapture inner = Log.Capture();

        Log.Info("both");
        inner.Dispose();
        Log.Info("outer only");

        Assert.Equal(new[] { "both" }, inner.Messages(LogLevel.Info));
        Assert.Equal(new[] { "both", "outer only" }, outer.Messages(LogLevel.Info));
    }

    [Fact]
    public void LogsOutsideACapture_AreNotSeenByIt()
    {
        Log.Info("before capture");
        LogCapture capture = Log.Capture();
        capture.Dispose();
        Log.Info("after capture");

        Assert.Empty(capture.Entries);
    }
}
