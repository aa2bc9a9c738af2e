/*
 * Times the analytics pages of a server that runs inside this process. RunAsync starts it on a
 * temporary folder or a new PostgreSQL schema, lets writer tasks drain Uploads straight into the
 * store, then has TimePages log in and load the pages over HTTP. The writers share the install
 * index and _events, both changed through Interlocked, so no install is loaded twice and loading
 * stops near the target. The schema and the folder are removed last, after the server has been
 * disposed on leaving the try block.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using LiveOps.Analytics;
using LiveOps.Hosting;
using LiveOps.Storage;

namespace LiveOps.Bench;

/// <summary>
/// Fills a store with a simulated population through the store's own commit (rollups and all) until it holds the
/// asked number of events, then times every analytics page over HTTP: the median and the slowest of several loads.
/// </summary>
internal sealed partial class AnalyticsRun(string provider, string connection, long targetEvents, int loaders)
{
    private const string TOKEN = "bench-token-3f9a1c";
    /// <summary>
    /// Given to the server as its admin password and sent back by TimePages at login, so both sides
    /// must use this constant.
    /// </summary>
    private const string PASSWORD = "bench-password-72be";
    /// <summary>
    /// Odd, so the sorted times have a true middle: index 7 / 2 = 3, with three loads on either
    /// side.
    /// </summary>
    private const int LOADS = 7;
    /// <summary>
    /// A rough figure for sizing the population, not a limit on what an install sends.
    /// </summary>
    private const int EVENTS_PER_INSTALL = 100;

    private static readonly string[] PAGES =
    [
        "/dashboard/active", "/dashboard/active?tz=-5&days=90", "/dashboard/retention", "/dashboard/retention?tz=1", "/dashboard/retention?by=week&days=90", "/dashboard/levels",
        "/dashboard/revenue", "/dashboard/events", "/dashboard/events?name=ad_impression&param=ad_format", "/dashboard/experiments",
    ];

    /// <summary>
    /// Events handed out by Uploads, counted before the store has them; the final figure therefore
    /// comes from CountEvents.
    /// </summary>
    private long _events;

    public async Task<int> RunAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "liveops-bench-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--data-dir", folder, "--LiveOps:Urls=http://127.0.0.1:0", "--LiveOps:Tokens=" + TOKEN, "--LiveOps:AdminPassword=" + PASSWORD, "--Storage:Provider=" + provider };
        string? schema = null;
        if (provider == "postgres")
        {
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await Postgres(connection, $"CREATE SCHEMA {schema}");
            args.Add($"--Storage:ConnectionString={connection};Search Path={schema}");
        }
        try
        {
            await using LiveOpsServer server = LiveOpsServer.Create(args.ToArray(), TextWriter.Null);
            await server.StartAsync();
            ILiveOpsStore store = server.State.Store;
            int writers = provider == "postgres" ? Math.Max(1, loaders) : 1;
            // Twice the installs the target should need at that rate, as headroom for reaching it
            // before the population ends: 1,000,000 events give 10,000 * 2 = 20,000 installs. The
            // division comes first and drops a remainder below 100.
            long installs = targetEvents / EVENTS_PER_INSTALL * 2;
            // Whole UTC days since 1970, so StartMs below falls on a midnight 60 days back.
            long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
            var simulator = new PopulationSimulator(new PopulationSettings
            {
                Seed = 11,
                Installs = (int)Math.Min(int.MaxValue, installs),
                StartMs = (today - 60) * 86_400_000,
                Variants = [new SimulatedVariant(1, "A", 50), new SimulatedVariant(2, "B", 50, Day1Lift: 0.10)],
            });
            Console.WriteLine($"Analytics pages on {provider}, {Environment.ProcessorCount} cores: loading {targetEvents} simulated events with {writers} writer(s)");
            var clock = Stopwatch.StartNew();
            // Starts at -1 because Interlocked.Increment returns the raised value, which makes the
            // first install index 0.
            long nextInstall = -1;
            long reported = 0;
            await Task.WhenAll(Enumerable.Range(0, writers).Select(_ => Task.Run(() =>
                PopulationLoader.Load(store, Uploads(simulator, () => Interlocked.Increment(ref nextInstall)), 20_000, stored =>
                {
                    long total = Interlocked.Read(ref _events);
                    // Prints when the count enters a new million: at 2,400,000 events with 1
                    // reported, 2 > 1 prints a line and stores 2.
                    if (total / 1_000_000 > Interlocked.Read(ref reported))
                    {
                        Interlocked.Exchange(ref reported, total / 1_000_000);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {total} events, {clock.Elapsed.TotalSeconds:0} s"));
                    }
                }))));
            long count = store.CountEvents();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"loaded {count} events of {nextInstall} installs in {clock.Elapsed.TotalSeconds:0} s ({count / clock.Elapsed.TotalSeconds:0} events/s with rollups)"));
            await TimePages(server.BaseUrl, count, simulator.Install(0).InstallId);
        }
        finally
        {
            if (schema is not null)
            {
                await Postgres(connection, $"DROP SCHEMA {schema} CASCADE");
            }
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>Whole installs, taken in turn by the writers, until the events reach the target.</summary>
    private IEnumerable<SimulatedUpload> Uploads(PopulationSimulator simulator, Func<long> next)
    {
        // Checked between installs, not between uploads, so an install that has begun is yielded
        // whole and the total can pass the target by what the writers had in hand.
        while (Interlocked.Read(ref _events) < targetEvents)
        {
            long index = next();
            if (index >= simulator.Settings.Installs)
            {
                yield break;
            }
            foreach (SimulatedUpload upload in simulator.Install(index).Uploads())
            {
                if (upload.Body["events"] is JsonArray events)
                {
                    Interlocked.Add(ref _events, events.Count);
                }
                yield return upload;
            }
        }
    }

    private static async Task TimePages(string baseUrl, long events, string installId)
    {
        var cookies = new CookieContainer();
        // Redirects stay visible as a status other than OK; if they were followed, a page that
        // sends the browser to the login form would be timed as if it had loaded. The cookie
        // container carries the session from the login to the page loads.
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromMinutes(5) };
        string login = await browser.GetStringAsync("/dashboard/login");
        string token = WebUtility.HtmlDecode(FormToken().Match(login).Groups[1].Value);
        await browser.PostAsync("/dashboard/login", new FormUrlEncodedContent(
            [new("name", "admin"), new("password", PASSWORD), new("__RequestVerificationToken", token)]));
        foreach (string path in PAGES.Append("/dashboard/install?id=" + installId))
        {
            var times = new List<double>();
            for (int i = 0; i < LOADS; i++)
            {
                var one = Stopwatch.StartNew();
                using HttpResponseMessage page = await browser.GetAsync(path);
                await page.Content.ReadAsStringAsync();
                times.Add(one.Elapsed.TotalMilliseconds);
                if (page.StatusCode != HttpStatusCode.OK)
                {
                    throw new InvalidOperationException($"{path} answered {page.StatusCode}");
                }
            }
            // A sorted copy, because times[0] must remain the first load for the printed line.
            double[] sorted = [.. times.Order()];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"page {path}: median {sorted[sorted.Length / 2]:0} ms, slowest {sorted[^1]:0} ms, first {times[0]:0} ms over {events} events"));
        }
    }

    private static async Task Postgres(string connectionString, string sql)
    {
        await using var connection = new Npgsql.NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    [GeneratedRegex("name=\"__RequestVerificationToken\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
