/*
 * Loads a server running in this process over HTTP and checks its store against what it
 * acknowledged. RunAsync goes through fixed phases: the Client tasks post batches built by Body,
 * the committer is drained and the events counted, a published configuration is fetched, and the
 * dashboard is timed, on SQLite after FillThirtyDays when asked. The count must come before the
 * filling, which adds rows no client sent. The clients share the Interlocked counters and keep
 * their latencies in lists of their own. InstancesRun reuses Body, Percentile and the constants.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LiveOps.Hosting;
using Microsoft.Data.Sqlite;

namespace LiveOps.Bench;

/// <summary>
/// Concurrent clients post batches of 100 events for a bounded time, then fetch a 20 KB configuration document;
/// reports events stored per second, the acknowledgement latency, whether every acknowledged event was stored,
/// and configuration fetches per second.
/// </summary>
internal sealed partial class LoadRun(string provider, string connection, int clients, TimeSpan ingestTime, int maxEvents,
    TimeSpan configTime, int dashboardEvents)
{
    internal const string TOKEN = "bench-token-3f9a1c";
    internal const string PASSWORD = "bench-password-72be";
    /// <summary>
    /// Events in one upload and also the step of the shared event counter, so Body and the code
    /// that reserves numbers must agree on it.
    /// </summary>
    internal const int BATCH = 100;
    private static readonly TimeSpan WARM_UP = TimeSpan.FromSeconds(1);

    private long _nextEvent;
    /// <summary>
    /// In events, raised by BATCH per accepted upload, whereas _refused and _failed count uploads.
    /// The tasks change them through Interlocked, and RunAsync reads them after the tasks have
    /// ended.
    /// </summary>
    private long _acked;
    private long _refused;
    private long _failed;

    public async Task<int> RunAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "liveops-bench-" + Guid.NewGuid().ToString("N"));
        var args = new List<string>
        {
            "--data-dir", folder, "--LiveOps:Urls=http://127.0.0.1:0", "--LiveOps:Tokens=" + TOKEN, "--LiveOps:AdminPassword=" + PASSWORD,
            "--LiveOps:RatePerSecond=10000000", "--LiveOps:RateBurst=10000000",
            "--LiveOps:AddressRatePerSecond=10000000", "--LiveOps:AddressRateBurst=10000000",
            "--LiveOps:GlobalRatePerSecond=10000000", "--LiveOps:GlobalRateBurst=10000000", "--LiveOps:MaxPendingEvents=1000000",
            "--Storage:Provider=" + provider,
        };
        string? schema = null;
        if (provider == "postgres")
        {
            // The name is built from letters, digits and an underscore, so it can stand unquoted
            // in SQL, where an identifier cannot be a parameter.
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await Postgres(connection, $"CREATE SCHEMA {schema}");
            args.Add($"--Storage:ConnectionString={connection};Search Path={schema};Maximum Pool Size=200");
        }
        // Disposed by hand near the end, before its schema and folder are removed; await using
        // covers the paths that throw and calls DisposeAsync a second time on the normal path.
        await using LiveOpsServer server = LiveOpsServer.Create(args.ToArray(), TextWriter.Null);
        await server.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromSeconds(60),
        };
        http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + TOKEN);
        Console.WriteLine($"LiveOps load on {provider}, {Environment.ProcessorCount} cores, {clients} clients, batches of {BATCH}, up to {ingestTime.TotalSeconds:0} s or {maxEvents} events");

        // Ingest.
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(http, c, latencies[c] = new List<double>(), clock))));
        double sent = clock.Elapsed.TotalSeconds;
        // Uploads may still be pending after the last answer, so counting now could miss them. The
        // wait is part of seconds, which lowers the stored rate accordingly, but not of sent.
        while (server.State.Committer.Pending > 0)
        {
            await Task.Delay(10);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        long stored = server.State.Store.CountEvents();
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        bool none_lost = stored == _acked;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"events: acknowledged {_acked} in {sent:0.00} s, stored {stored} ({stored / seconds:0} events/s stored), refused 503 {_refused} uploads, failed {_failed}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ack latency: p50 {Percentile(all, 0.50):0.0} ms, p99 {Percentile(all, 0.99):0.0} ms, max {all.LastOrDefault():0.0} ms over {all.Length} uploads after the first second; every acknowledged event stored: {(none_lost ? "yes" : "NO")}"));

        var (commits, uploads, writing) = server.State.Committer.Totals;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"writer: {commits} transactions, {uploads / (double)Math.Max(1, commits):0.0} uploads each, {writing.TotalSeconds:0.00} s writing ({writing.TotalMilliseconds / Math.Max(1, commits):0.0} ms per transaction)"));

        // Configuration fetches of a 20 KB document.
        string document = TwentyKilobyteDocument();
        var (_, error) = server.State.Config.Publish(document, "bench", "20 KB");
        if (error is not null)
        {
            throw new InvalidOperationException(error);
        }
        int size = (await http.GetByteArrayAsync("/api/v1.0/config")).Length;
        long fetches = 0;
        var fetchLatencies = new List<double>[clients];
        var configClock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = fetchLatencies[c] = new List<double>();
            var one = new Stopwatch();
            while (configClock.Elapsed < configTime)
            {
                one.Restart();
                using HttpResponseMessage answer = await http.GetAsync("/api/v1.0/config");
                await answer.Content.CopyToAsync(Stream.Null);
                mine.Add(one.Elapsed.TotalMilliseconds);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref fetches);
                }
            }
        })));
        double[] fetchAll = fetchLatencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"config: {fetches / configClock.Elapsed.TotalSeconds:0} fetches/s of a {size / 1024.0:0.0} KB document, p99 {Percentile(fetchAll, 0.99):0.0} ms"));

        // The filler writes SQL straight into the database file, which suits SQLite and not
        // PostgreSQL. A count of 0 is kept out too, since the span is divided by it.
        if (dashboardEvents > 0 && provider == "sqlite")
        {
            FillThirtyDays(Path.Combine(folder, LiveOpsSettings.DATABASE_FILE), dashboardEvents);
        }
        await Dashboard(server.BaseUrl, server.State.Store.CountEvents());

        await server.DisposeAsync();
        if (schema is not null)
        {
            await Postgres(connection, $"DROP SCHEMA {schema} CASCADE");
        }
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file would block the deletion.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return none_lost ? 0 : 1;
    }

    private async Task Client(HttpClient http, int client, List<double> latencies, Stopwatch clock)
    {
        string install = "bench-install-" + client.ToString(CultureInfo.InvariantCulture);
        var one = new Stopwatch();
        while (clock.Elapsed < ingestTime)
        {
            long first = Interlocked.Add(ref _nextEvent, BATCH) - BATCH;
            // Tested on the first number, so the last batch is sent whole: a maxEvents of 250 lets
            // 0, 100 and 200 through, 300 events in total, and a first number of 300 ends the
            // client.
            if (first >= maxEvents)
            {
                return;
            }
            byte[] body = Body(install, first);
            one.Restart();
            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using HttpResponseMessage answer = await http.PostAsync("/collector/event", content);
                await answer.Content.CopyToAsync(Stream.Null);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    // The first second warms up (code compiled, pools filled) and is left out of the latencies.
                    if (clock.Elapsed > WARM_UP)
                    {
                        latencies.Add(one.Elapsed.TotalMilliseconds);
                    }
                    Interlocked.Add(ref _acked, BATCH);
                }
                else if (answer.StatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Interlocked.Increment(ref _refused);
                    // Gives the server a moment before the next upload. The refused batch is not
                    // sent again; the loop goes on with new numbers.
                    await Task.Delay(50);
                }
                else
                {
                    Interlocked.Increment(ref _failed);
                }
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref _failed);
            }
        }
    }

    /// <summary>
    /// Builds one upload of BATCH events numbered from first. The number n goes into the parameters
    /// and differs between uploads, while level_id repeats after 50: for first = 100, n runs from
    /// 100 to 199 and level_id passes through 0 to 49 twice.
    /// </summary>
    internal static byte[] Body(string install, long first)
    {
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        // The writer holds back output until it is flushed, which disposing does; the block must
        // end before WrittenSpan is read, or the tail of the JSON would be missing.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            writer.WriteStartObject();
            writer.WriteString("platform", "linux");
            writer.WriteNull("idfa");
            writer.WriteString("idfv", install);
            writer.WriteString("idfm", install);
            writer.WriteString("appsflyer_uid", string.Empty);
            writer.WriteString("app_version", "1.0.0");
            writer.WriteString("os_version", "Linux 6");
            writer.WriteStartArray("events");
            for (long n = first; n < first + BATCH; n++)
            {
                writer.WriteStartObject();
                writer.WriteString("event_name", "level_complete");
                writer.WriteStartObject("event_params");
                writer.WriteNumber("level_id", n % 50);
                writer.WriteNumber("n", n);
                writer.WriteNumber("session_number", 3);
                writer.WriteNumber("retention_day", 1);
                writer.WriteEndObject();
                writer.WriteNumber("event_time_ms", now);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static string TwentyKilobyteDocument()
    {
        var parameters = new JsonArray();
        var document = new JsonObject
        {
            ["remote_config"] = new JsonObject { ["parameters"] = parameters, ["conditions"] = new JsonArray() },
            ["experiments"] = new JsonArray(),
        };
        // The parameters array is already part of document, so adding to it lengthens the text
        // measured here. The loop ends at the first length of 20,480 characters or more, and as
        // the text is plain ASCII that is the byte count as well.
        for (int i = 1; document.ToJsonString().Length < 20 * 1024; i++)
        {
            parameters.Add(new JsonObject
            {
                ["id"] = i, ["key"] = "param_" + i, ["value"] = i * 0.5, ["description"] = "tuning value number " + i, ["conditions"] = new JsonArray(),
            });
        }
        return document.ToJsonString();
    }

    /// <summary>Synthetic events over the last 30 days straight into the store (with their rollups), for the dashboard timing.</summary>
    private static void FillThirtyDays(string database, int count)
    {
        var clock = Stopwatch.StartNew();
        // One connection runs the whole list, because BEGIN and COMMIT must reach the same one;
        // without pooling its file handle closes on dispose.
        using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The L matters: 30 * 86,400,000 is 2,592,000,000, beyond the range of int.
        long span = 30L * 86_400_000;
        foreach (string sql in new[]
        {
            "PRAGMA synchronous = OFF",
            "BEGIN",
            $$"""
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < {{count - 1}})
            INSERT INTO events (install_id, name, params, event_time_ms, app_version, platform, received_ms)
            SELECT 'filler-' || (i % 20000), 'level_start', '{"level_id":' || (i % 50) || '}', {{now - span}} + (i * {{span / count}}), '1.0.0', 'linux', {{now - span}} + (i * {{span / count}}) FROM n
            """,
            $"INSERT INTO event_minutes (minute, count) SELECT event_time_ms / 60000, COUNT(*) FROM events WHERE install_id LIKE 'filler-%' GROUP BY 1 ON CONFLICT (minute) DO UPDATE SET count = event_minutes.count + excluded.count",
            "INSERT INTO install_days (day, install_id) SELECT DISTINCT event_time_ms / 86400000, install_id FROM events WHERE install_id LIKE 'filler-%' ON CONFLICT DO NOTHING",
            "DELETE FROM daily_counts",
            "INSERT INTO daily_counts (day, installs, sessions) SELECT day, COUNT(*), 0 FROM install_days GROUP BY day",
            "COMMIT",
        })
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            // In seconds, so ten minutes per statement; the server still has the database in use
            // and the large insert can take long.
            command.CommandTimeout = 600;
            command.ExecuteNonQuery();
        }
        Console.WriteLine($"filled {count} synthetic events over 30 days in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static async Task Dashboard(string baseUrl, long events)
    {
        var cookies = new CookieContainer();
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(baseUrl) };
        string login = await browser.GetStringAsync("/dashboard/login");
        // The form's hidden token must be posted back together with the cookie from the login
        // page. It is decoded first because the HTML may hold it escaped.
        string token = WebUtility.HtmlDecode(FormToken().Match(login).Groups[1].Value);
        await browser.PostAsync("/dashboard/login", new FormUrlEncodedContent(
            [new("name", "admin"), new("password", PASSWORD), new("__RequestVerificationToken", token)]));
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var one = Stopwatch.StartNew();
            using HttpResponseMessage page = await browser.GetAsync("/dashboard?hours=720");
            await page.Content.ReadAsStringAsync();
            times.Add(one.Elapsed.TotalMilliseconds);
            if (page.StatusCode != HttpStatusCode.OK)
            {
                throw new InvalidOperationException($"dashboard answered {page.StatusCode}");
            }
        }
        // The first load is printed apart, and the average takes the other four. Their 720 hours
        // are the 30 days that FillThirtyDays covers.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"dashboard: 30-day overview over {events} stored events in {times.Skip(1).Average():0} ms (first {times[0]:0} ms)"));
    }

    private static async Task Postgres(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Nearest rank on an array that must already be ascending, with p above 0. For 10 values, 0.50
    /// gives Ceiling(5) - 1 = index 4 and 0.99 gives Ceiling(9.9) - 1 = index 9; an empty array
    /// gives 0.
    /// </summary>
    internal static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
