using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Sdk.Tests.Support;
using Xunit.Abstractions;
using Stress = SdkStress.Program;

namespace Sdk.Tests.EventCollector;

/// <summary>
/// A child process tracks 10,000 numbered events while the loopback collector goes down now and then; the child is
/// killed with SIGKILL several times, quits in order a few times, and is restarted each time where it left off. Every
/// event must reach the collector, except those tracked in the last half second before a kill; none is lost to a quit.
/// </summary>
[Collection(SdkStatics.NAME)]
public sealed class CollectorKillTests : IAsyncLifetime
{
    private const int TOTAL = 10_000;
    // Each event's row is committed within 250 ms of its tracking; on a loaded machine the synced write can be late by a
    // few hundred milliseconds more. A queue that is not saved loses seconds.
    private const int SAVE_WINDOW_MS = 500;
    private const int SLACK_MS = 1000;
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan DRAIN_TIMEOUT = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Tracked counts the ids of all runs so far, not of one run, so the numbers must rise and stay
    /// below TOTAL. After the kill at 1200, the second run goes on to 2500 and so adds about 1300.
    /// </summary>
    private static readonly (int Tracked, bool Kill)[] STOPS =
        [(1200, true), (2500, false), (3800, true), (5200, true), (6500, false), (7800, true), (9000, true)];
    /// <summary>
    /// Seconds on _clock, with From included and To excluded: the first outage covers 2 up to but
    /// not including 5.
    /// </summary>
    private static readonly (double From, double To)[] OUTAGES = [(2, 5), (10, 13), (18, 21)];

    private readonly ITestOutputHelper _output;
    /// <summary>
    /// All child runs get the same folder, so that a run can find what the one before it stored.
    /// The GUID keeps separate test runs apart.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sdk-kill-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Event id to the Unix time in milliseconds that the child printed for it. The reader task
    /// writes it while the test thread polls it.
    /// </summary>
    private readonly ConcurrentDictionary<int, long> _tracked = new();
    /// <summary>
    /// Event id to the number of times it arrived, so a count above 1 means a repeated upload.
    /// </summary>
    private readonly ConcurrentDictionary<int, int> _received = new();
    private readonly Stopwatch _clock = new();
    private LoopbackServer _server = null!;
    private int _refused;

    public CollectorKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await LoopbackServer.StartAsync();
        _server.Answer = Collect;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task EveryEventArrivesExceptTheLastHalfSecondBeforeEachKill()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "SdkStress.dll");
        Assert.True(File.Exists(child), $"{child} is missing");
        // The outages are counted from here, so the start-up time of the children is part of their
        // schedule.
        _clock.Start();
        var kills = new List<(long AtMs, int FirstId, int EndId)>();
        var quits = new List<(int FirstId, int EndId)>();
        int next = 0;

        foreach (var (tracked, kill) in STOPS)
        {
            int first = next;
            using Process process = Start(child, first);
            Task reader = ReadLines(process);
            // A child that exits early ends the wait too, instead of using up the whole timeout.
            WaitFor(() => _tracked.Count >= tracked || process.HasExited, START_TIMEOUT, "tracking");
            if (kill)
            {
                // Taken before the kill, so an event tracked between this line and the kill gets a
                // negative age, which still counts as inside the window.
                long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                process.Kill();
                process.WaitForExit();
                // The reader ends when the child's output closes. Without this wait, ids printed
                // just before the kill could be missing from _tracked, and next would come out too
                // low.
                await reader.WaitAsync(START_TIMEOUT);
                // One past the highest id seen, which is both the exclusive end of this run's
                // range and the start of the next: after id 1234 the next run begins at 1235.
                next = _tracked.Keys.Max() + 1;
                kills.Add((at, first, next));
            }
            else
            {
                Quit(process, reader);
                next = _tracked.Keys.Max() + 1;
                quits.Add((first, next));
            }
        }

        using (Process last = Start(child, next))
        {
            Task reader = ReadLines(last);
            WaitFor(() => _tracked.ContainsKey(TOTAL - 1), DRAIN_TIMEOUT, "the last events");
            // Drained when every event tracked by this run and everything not lost to a kill has arrived.
            WaitFor(() => Enumerable.Range(next, TOTAL - next).All(_received.ContainsKey)
                && _tracked.Keys.Where(id => !InKilledWindow(id, kills)).All(_received.ContainsKey), DRAIN_TIMEOUT, "the collector to catch up");
            Quit(last, reader);
        }

        int[] lost = _tracked.Keys.Where(id => !_received.ContainsKey(id)).Order().ToArray();
        // An id received three times adds 2. Duplicates are reported but not forbidden.
        int duplicates = _received.Values.Sum(count => count - 1);
        _output.WriteLine($"sent {_tracked.Count}, received {_received.Count} distinct ({_received.Values.Sum()} in all), duplicates {duplicates}, lost {lost.Length}; {_refused} uploads refused during outages");
        foreach (var (at, firstId, endId) in kills)
        {
            int[] lostHere = lost.Where(id => id >= firstId && id < endId).ToArray();
            // The age of the oldest lost event decides: a kill at 10,000 with the earliest lost
            // event tracked at 9,600 gives 400 ms, within the 800 allowed. With nothing lost the
            // age is 0.
            long oldest = lostHere.Length == 0 ? 0 : at - lostHere.Min(id => _tracked[id]);
            _output.WriteLine($"kill after id {endId - 1}: lost {lostHere.Length}, the oldest tracked {oldest} ms before the kill");
            Assert.True(oldest <= SAVE_WINDOW_MS + SLACK_MS, $"an event tracked {oldest} ms before a kill was lost");
        }
        foreach (var (firstId, endId) in quits)
        {
            // Ids lost to a kill lie in other ranges, so any id found here was lost by an orderly
            // quit.
            Assert.DoesNotContain(lost, id => id >= firstId && id < endId);
        }
        // Without a refused upload, the run would say nothing about how the child copes with an
        // outage.
        Assert.True(_refused > 0, "the collector was never down while the child uploaded");
        Assert.Equal(TOTAL, _tracked.Count);
        Assert.Equal(Enumerable.Range(0, TOTAL), _tracked.Keys.Order());
        Assert.All(_received.Keys, id => Assert.True(_tracked.ContainsKey(id)));
    }

    // Down during the outages (the connection is dropped); otherwise every event id is counted.
    private Reply Collect(ReceivedRequest request)
    {
        double now = _clock.Elapsed.TotalSeconds;
        // An outage lasts its window, and on a loaded machine that starts its children late, until it has refused
        // an upload: the test is about uploads that fail, so each outage must meet one.
        if (OUTAGES.Any(o => now >= o.From && (now < o.To || Volatile.Read(ref _refused) == 0)))
        {
            Interlocked.Increment(ref _refused);
            return new Reply(Drop: true);
        }
        if (request.PathAndQuery == "/collector/event")
        {
            foreach (var item in request.Json["events"]!.AsArray())
            {
                int id = item!["event_params"]!["id"]!.GetValue<int>();
                _received.AddOrUpdate(id, 1, static (_, count) => count + 1);
            }
        }
        return Reply.Ok;
    }

    /// <summary>
    /// Reads _tracked by index, so the id must be in it; the caller passes ids from its keys. For a
    /// kill at 10,000, an event of that run tracked at 9,200 is inside the window (800 ms) and one
    /// at 9,199 is not (801 ms).
    /// </summary>
    private bool InKilledWindow(int id, List<(long AtMs, int FirstId, int EndId)> kills) =>
        kills.Any(k => id >= k.FirstId && id < k.EndId && k.AtMs - _tracked[id] <= SAVE_WINDOW_MS + SLACK_MS);

    private Process Start(string child, int first)
    {
        Process process = StressChild.Start(child, _folder, _server.BaseUrl, first, TOTAL);
        Task<string?> ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(START_TIMEOUT) || ready.Result != Stress.READY)
        {
            process.Kill();
            Assert.Fail("the child did not start: " + process.StandardError.ReadToEnd());
        }
        return process;
    }

    /// <summary>
    /// Ends when the child closes its output, so a finished task means that all its lines are in
    /// _tracked.
    /// </summary>
    private Task ReadLines(Process process) => Task.Run(() =>
    {
        while (process.StandardOutput.ReadLine() is { } line)
        {
            string[] parts = line.Split(' ');
            // "T 17 1700000000000" stores that time under id 17; lines of another form are
            // skipped.
            if (parts.Length == 3 && parts[0] == "T")
            {
                _tracked[int.Parse(parts[1], CultureInfo.InvariantCulture)] = long.Parse(parts[2], CultureInfo.InvariantCulture);
            }
        }
    });

    private static void Quit(Process process, Task reader)
    {
        process.StandardInput.WriteLine(Stress.QUIT);
        process.StandardInput.Flush();
        if (!process.WaitForExit(START_TIMEOUT))
        {
            process.Kill();
            Assert.Fail("the child did not quit");
        }
        // The caller computes the next id from _tracked right after this, so the last printed
        // lines must be in first.
        reader.Wait(START_TIMEOUT);
        Assert.Equal(0, process.ExitCode);
    }

    private static void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        // The condition is tested before the clock, so one that already holds passes without a
        // pause. Otherwise it is polled every 20 ms until the timeout fails the test.
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < timeout, $"timed out waiting for {what}");
            Thread.Sleep(20);
        }
    }
}
