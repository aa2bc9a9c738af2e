using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Pelorix;
using Xunit.Abstractions;
using Stress = SdkStress.Program;

namespace Sdk.Tests.EventCollector;

/// <summary>
/// A queue kept in the older form (one JSON text) by a copy of the game that was offline for days: a child process
/// moves it to rows at its start and is killed with SIGKILL at moments spread over that start, again and again. After
/// every kill the store holds the whole queue in one form or the other, and once the collector is up every event
/// arrives once, in the order it was tracked.
/// </summary>
[Collection(SdkStatics.NAME)]
public sealed class QueueMigrationKillTests : IAsyncLifetime
{
    private const int EVENTS = 30_000;
    private const int KILLS = 10;
    private const int LATEST_KILL_MS = 1200;
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper _output;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sdk-move-" + Guid.NewGuid().ToString("N"));
    private readonly List<int> _arrived = new();
    private LoopbackServer _server = null!;
    private volatile bool _collectorUp;

    public QueueMigrationKillTests(ITestOutputHelper output)
    {
        _output = output;
    }

    private string DbPath => Path.Combine(_folder, "prefs.db");

    private static string QueueName => PelorixStorage.QueueName(PelorixStorage.EVENTS_KEY);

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
    public void OlderFormQueue_KilledWhileMovingToRows_KeepsEveryEventOnce_InOrder()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "SdkStress.dll");
        long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3L * 24 * 3600 * 1000;
        using (var store = new PreferenceStore(DbPath))
        {
            store.SetString(QueueName, OlderForm(start));
        }

        int before = 0, after = 0;
        for (int kill = 0; kill < KILLS; kill++)
        {
            using Process process = Start(child);
            // Spread over the start, from before the queue is read to after it moved.
            Thread.Sleep(LATEST_KILL_MS * kill / (KILLS - 1) + Random.Shared.Next(50));
            process.Kill();
            process.WaitForExit();

            using var store = new PreferenceStore(DbPath);
            bool asText = store.HasKey(QueueName);
            int rows = store.ReadQueue(QueueName).Count;
            Assert.True(asText ? rows == 0 : rows == EVENTS, $"after kill {kill}: the older text is {(asText ? "there" : "gone")} beside {rows} rows");
            before += asText ? 1 : 0;
            after += asText ? 0 : 1;
        }
        _output.WriteLine($"{before} kills found the queue still as text, {after} found it moved to rows");

        _collectorUp = true;
        using (Process last = Start(child))
        {
            var deadline = Stopwatch.StartNew();
            while (Arrived() < EVENTS && deadline.Elapsed < TIMEOUT && !last.HasExited)
            {
                Thread.Sleep(50);
            }
            last.StandardInput.WriteLine(Stress.QUIT);
            last.StandardInput.Flush();
            Assert.True(last.WaitForExit(TIMEOUT), "the child did not quit");
        }

        lock (_arrived)
        {
            Assert.Equal(Enumerable.Range(0, EVENTS), _arrived);
        }
    }

    // The form older versions wrote: one object, queue key (the timestamp) to event, in tracking order.
    private static string OlderForm(long start)
    {
        var text = new StringBuilder("{");
        for (int i = 0; i < EVENTS; i++)
        {
            long t = start + i;
            text.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"\"{t}\":{{\"Name\":\"{Stress.EVENT_NAME}\",\"Params\":{{\"{Stress.ID_PARAM}\":{i}}},\"Timestamp\":{t}}}");
        }
        return text.Append('}').ToString();
    }

    // Down (the connection dropped) until the last start; then each event upload's ids, in arrival order.
    private Reply Collect(ReceivedRequest request)
    {
        if (!_collectorUp)
        {
            return new Reply(Drop: true);
        }
        if (request.PathAndQuery == "/collector/event")
        {
            lock (_arrived)
            {
                _arrived.AddRange(request.Json["events"]!.AsArray().Select(item => item!["event_params"]![Stress.ID_PARAM]!.GetValue<int>()));
            }
        }
        return Reply.Ok;
    }

    private int Arrived()
    {
        lock (_arrived)
        {
            return _arrived.Count;
        }
    }

    // Tracks nothing of its own (first id = end id): the child only starts, moves the queue and uploads.
    private Process Start(string child)
    {
        Process process = StressChild.Start(child, _folder, _server.BaseUrl, 0, 0);
        // Drained so a full pipe never stalls the child.
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
