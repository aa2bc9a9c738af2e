/*
 * Checks how the server shares out its request allowances, and how the table behind them copes
 * with a million ids. From gives a client its own loopback address, Play sends at a steady pace
 * and times the answers, Statuses sends uploads one after another, and Flood is run as parallel
 * loops without pause. A client over its own install or address limit is answered 429, while the
 * ceiling shared by all clients gives 503. The table test calls ClientRateLimits directly, in a
 * collection that does not run in parallel with others.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiveOps.Hosting;
using LiveOps.Tests.Support;
using Xunit.Abstractions;

namespace LiveOps.Tests.Ingest;

/// <summary>Limits per client: the token ships with every copy of the game, so it cannot tell one player from another.</summary>
public sealed class ClientLimitTests(ITestOutputHelper output)
{
    private const int FLOOD_LOOPS = 16;

    [Fact]
    public async Task AClientFloodingWithTheSharedTokenIsRefusedWhileAnotherInstallIsAnsweredAtItsPace()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using HttpClient flooder = From(server, "127.0.0.2");
        using HttpClient player = From(server, "127.0.0.3");
        // The first answers pay for connections and start-up work: not part of either figure.
        await Play(player, "player-1", rounds: 2);
        // 20 rounds of two requests give 40 answers as the quiet baseline; the 40 rounds during
        // the flood give 80.
        List<(HttpStatusCode Status, double Ms)> alone = await Play(player, "player-1", rounds: 20);

        using var stop = new CancellationTokenSource();
        var flood = new Flood();
        // ToArray is what starts the loops: the sequence alone is lazy.
        Task[] loops = Enumerable.Range(0, FLOOD_LOOPS).Select(_ => flood.Run(flooder, stop.Token)).ToArray();
        // The player starts once the flood is under way.
        Assert.True(SpinWait.SpinUntil(() => flood.Refused > 100, TimeSpan.FromSeconds(60)), "the flood was never refused");
        List<(HttpStatusCode Status, double Ms)> during = await Play(player, "player-1", rounds: 40);
        await stop.CancelAsync();
        // Once the loops have ended the counters stand still and the client can be disposed
        // without a request running. A loop that failed for any reason but the stop throws here.
        await Task.WhenAll(loops);

        Assert.All(alone.Concat(during), answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // More than half must be 429. With 201 answered, 201 / 2 is 100, so at least 101 refusals
        // are needed.
        Assert.True(flood.Refused > flood.Answered / 2, $"only {flood.Refused} of {flood.Answered} flood requests were refused");
        output.WriteLine($"flood: {flood.Answered / flood.Seconds:0} requests/s, {100.0 * flood.Refused / flood.Answered:0.0}% answered 429");
        output.WriteLine($"player alone:  p50 {Percentile(alone, 50):0.0} ms, p99 {Percentile(alone, 99):0.0} ms ({alone.Count} answers)");
        output.WriteLine($"player during: p50 {Percentile(during, 50):0.0} ms, p99 {Percentile(during, 99):0.0} ms ({during.Count} answers, all 200)");
    }

    [Fact]
    public async Task AllClientsTogetherMeetTheCeilingButAClientOverItsOwnLimitTakesNothingFromIt()
    {
        // The ceiling's 12 are the flooder's burst of 2 plus the ten installs that follow. If the
        // flooder's refusals also drew on it, those ten would meet 503.
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:RatePerSecond=1", "LiveOps:RateBurst=2",
            "LiveOps:GlobalRatePerSecond=1", "LiveOps:GlobalRateBurst=12");
        using HttpClient client = server.Client();
        // Twenty requests of one install: its burst of two passes, plus one a second while they go out (a loaded
        // machine sends slowly); the rest are its own 429s and leave the ceiling's allowance alone.
        var sending = Stopwatch.StartNew();
        HttpStatusCode[] flooding = await Statuses(client, Enumerable.Repeat("flooder", 20));
        // Rounded up in favour of a slow machine: 0.3 s counts as 1, so 2 or 3 uploads may pass.
        int refilled = (int)Math.Ceiling(sending.Elapsed.TotalSeconds);
        Assert.InRange(flooding.Count(s => s == HttpStatusCode.OK), 2, 2 + refilled);
        // The refused ones must be 429; a 503 would mean that the flooder had met the ceiling.
        Assert.Equal(20, flooding.Count(s => s is HttpStatusCode.OK or HttpStatusCode.TooManyRequests));
        HttpStatusCode[] others = await Statuses(client, Enumerable.Range(0, 10).Select(i => $"install-{i}"));
        Assert.All(others, s => Assert.Equal(HttpStatusCode.OK, s));
        // Past the ceiling every client hears that the server is busy, and when to come back.
        HttpStatusCode[] crowd = await Statuses(client, Enumerable.Range(0, 30).Select(i => $"crowd-{i}"));
        // The ceiling refills while these go out, so some may still pass. New ids keep the install
        // limit out of it.
        Assert.Contains(HttpStatusCode.ServiceUnavailable, crowd);
        using HttpResponseMessage busy = await client.PostAsync("/collector/event", Upload("one-more"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        // A missing header, or one given as a date, leaves Delta null; the comparison is then
        // false and the test fails.
        Assert.True(busy.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "503 without Retry-After");
    }

    [Fact]
    public async Task ASenderMakingUpInstallIdsSpendsOnlyItsAddressesAllowance()
    {
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:AddressRatePerSecond=1", "LiveOps:AddressRateBurst=5");
        using HttpClient forger = From(server, "127.0.0.2");
        using HttpClient player = From(server, "127.0.0.3");
        // A new install id on every upload: each one is a stranger to the install limit, not to the address limit.
        HttpStatusCode[] forged = await Statuses(forger, Enumerable.Range(0, 20).Select(i => $"forged-{i}"));
        // The burst of 5 plus one refilled on the way.
        Assert.True(forged.Count(s => s == HttpStatusCode.OK) <= 6, string.Join(",", forged));
        Assert.Equal(HttpStatusCode.TooManyRequests, forged[^1]);
        // The player shares the token but not the address, so its 3 uploads fit into an untouched
        // burst of 5.
        Assert.All(await Statuses(player, ["player-1", "player-1", "player-1"]), s => Assert.Equal(HttpStatusCode.OK, s));
    }

    /// <summary>A client that connects from its own loopback address, as two players on two networks would.</summary>
    private static HttpClient From(ServerRig server, string address)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before connecting fixes the source address the server sees; port 0
                    // leaves the port to the system.
                    socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream owns the socket yet, so a failed bind or connect has to close it
                    // here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        var client = new HttpClient(handler) { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(60) };
        client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + ServerRig.TOKEN);
        return client;
    }

    // An upload and a configuration fetch four times a second: far more often than the game does either.
    private static async Task<List<(HttpStatusCode, double)>> Play(HttpClient client, string install, int rounds)
    {
        var answers = new List<(HttpStatusCode, double)>();
        for (int round = 0; round < rounds; round++)
        {
            long started = Stopwatch.GetTimestamp();
            using (HttpResponseMessage upload = await client.PostAsync("/collector/event", Upload(install, round)))
            {
                answers.Add((upload.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
            }
            started = Stopwatch.GetTimestamp();
            using (HttpResponseMessage config = await client.GetAsync("/api/v1.0/config"))
            {
                answers.Add((config.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
            }
            // The pause follows both answers, so a slow server lowers the pace instead of letting
            // requests pile up.
            await Task.Delay(250);
        }
        return answers;
    }

    /// <summary>
    /// Waits for each answer before the next upload, so the statuses keep the order of the ids. The
    /// made-up ids test relies on this when it takes the last entry as the last one sent.
    /// </summary>
    private static async Task<HttpStatusCode[]> Statuses(HttpClient client, IEnumerable<string> installs)
    {
        var statuses = new List<HttpStatusCode>();
        foreach (string install in installs)
        {
            using HttpResponseMessage answer = await client.PostAsync("/collector/event", Upload(install));
            statuses.Add(answer.StatusCode);
        }
        return statuses.ToArray();
    }

    /// <summary>
    /// The install id goes in as it stands, so it must need no JSON escaping. The event time is
    /// read at the call, which keeps it inside the accepted window.
    /// </summary>
    private static StringContent Upload(string install, int n = 0) => new(
        $$"""{"platform":"linux","idfa":null,"idfv":"{{install}}","idfm":"{{install}}","appsflyer_uid":"","app_version":"1.0","os_version":"Linux","events":[{"event_name":"tap","event_params":{"n":{{n}}},"event_time_ms":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}}]}""",
        Encoding.UTF8, "application/json");

    /// <summary>
    /// Nearest rank: with 40 answers, p50 is index 19 and p99 is ceil(39.6) - 1 = 39, the slowest.
    /// An empty list would give index -1 and throw.
    /// </summary>
    private static double Percentile(List<(HttpStatusCode Status, double Ms)> answers, int percent)
    {
        double[] sorted = answers.Select(a => a.Ms).Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1)];
    }

    private sealed class Flood
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        /// <summary>
        /// Both counters are raised by the parallel loops and read by the test while they run,
        /// hence Interlocked and Volatile.
        /// </summary>
        private int _answered;
        private int _refused;

        public int Answered => Volatile.Read(ref _answered);

        public int Refused => Volatile.Read(ref _refused);

        public double Seconds => _clock.Elapsed.TotalSeconds;

        public async Task Run(HttpClient client, CancellationToken stop)
        {
            int n = 0;
            while (!stop.IsCancellationRequested)
            {
                // Only the test's own stop ends a loop quietly, and the request it cuts off is not
                // counted. A timeout is also an OperationCanceledException but fails the filter,
                // so it reaches the test through WhenAll.
                try
                {
                    using HttpResponseMessage answer = n++ % 2 == 0
                        ? await client.PostAsync("/collector/event", Upload("flooder", n), stop)
                        : await client.GetAsync("/api/v1.0/config", stop);
                    Interlocked.Increment(ref _answered);
                    if (answer.StatusCode == HttpStatusCode.TooManyRequests)
                    {
                        Interlocked.Increment(ref _refused);
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                }
            }
        }
    }
}

/// <summary>The table of clients under a flood of made-up ids; alone, so other tests' allocations do not blur the measure.</summary>
[Collection(NAME)]
public sealed class ClientTableTests(ITestOutputHelper output)
{
    public const string NAME = "Memory measured alone";

    [Fact]
    public void AFloodOfMadeUpInstallIdsKeepsTheClientTableBounded()
    {
        const int TABLE = 10_000;
        var limits = new ClientRateLimits(20, 100, 1e9, 1e9, TABLE);
        long before = GC.GetTotalMemory(forceFullCollection: true);
        int most = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 1_000_000; i++)
        {
            limits.TryAcquire("i:made-up-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Read after every call, since the table could outgrow its bound and shrink again
            // before the end.
            most = Math.Max(most, limits.TrackedClients);
        }
        // The table is used again below, so this collection cannot free it, and what it holds
        // counts as growth.
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(most <= TABLE, $"{most} clients tracked");
        // 16 MiB over a million ids is under 17 bytes each. The characters of the shortest key
        // alone take 22, so keeping all ids would fail.
        Assert.True(grown < 16 * 1024 * 1024, $"memory grew by {grown} bytes");
        output.WriteLine($"1,000,000 made-up ids in {clock.Elapsed.TotalSeconds:0.0} s: at most {most} tracked, memory grew by {grown / 1024} KiB");
        // Once the made-up ids have filled up again they are forgotten: a newcomer gets a whole allowance of its own.
        Thread.Sleep(500);
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal(ClientRateLimits.Verdict.Allowed, limits.TryAcquire("i:newcomer").Verdict));
    }
}

/// <summary>
/// The class is empty because it only carries this attribute, whose name must match the Collection
/// attribute of the tests.
/// </summary>
[CollectionDefinition(ClientTableTests.NAME, DisableParallelization = true)]
public sealed class MeasuredAlone;
