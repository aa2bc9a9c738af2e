using System.Diagnostics;
using System.Net;
using System.Text;
using LiveOps.Security;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using Xunit.Abstractions;

namespace LiveOps.Tests.Security;

/// <summary>Signing in against the real server: throttled guesses, bounded hash work, sessions that end on the server.</summary>
public sealed class SignInTests(ITestOutputHelper output)
{
    [Fact]
    public async Task WrongPasswordsMakeTheAccountWaitLongerThenLockItWithAClearMessage()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        AddAccount(server, "olga", "pw-olga-4471", Roles.VIEWER);
        using var browser = new DashboardBrowser(server.BaseUrl);

        var waits = new List<int>();
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var (status, html) = await LogIn(browser, "admin", "wrong-" + attempt);
            if (status == HttpStatusCode.Unauthorized)
            {
                Assert.Contains("Wrong account name or password", html, StringComparison.Ordinal);
                continue;
            }
            Assert.Equal(HttpStatusCode.TooManyRequests, status);
            int retryAfter = (int)browser.LastResponse!.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
            waits.Add(retryAfter);
            if (retryAfter > 60)
            {
                Assert.Contains("Too many failed sign-ins; try again in 15 minutes", html, StringComparison.Ordinal);
                break;
            }
            Assert.Contains($"Too many failed sign-ins; try again in {retryAfter} second", html, StringComparison.Ordinal);
            // The attempt that had to wait was not counted: after the wait the next guess is heard again.
            await Task.Delay(TimeSpan.FromSeconds(retryAfter) + TimeSpan.FromMilliseconds(300));
        }
        Assert.Equal([1, 2, 4, 8, 900], waits);

        // Locked even for the right password; another account from the same address still signs in.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LogIn(browser, "admin", ServerRig.PASSWORD)).Status);
        using var other = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await LogIn(other, "olga", "pw-olga-4471")).Status);
    }

    [Fact]
    public async Task SixtyFourClientsGuessingLeaveHealthAndUploadsAtTheirNormalLatency()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using HttpClient game = server.Client();
        (double[] idleHealth, double[] idleUploads) = await Measure(game, TimeSpan.FromSeconds(3));

        using var stop = new CancellationTokenSource();
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
        int answered = 0;
        Task[] guessers = Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
        {
            // Each guesser comes from an address of its own and tries names nobody has, as a spread-out attack would.
            using var browser = new DashboardBrowser(server.BaseUrl, IPAddress.Parse($"127.0.1.{i + 1}"));
            await browser.Get("/dashboard/login");
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                var (status, _, _) = await browser.Post("/dashboard/login", [new("name", $"guess{i}-{n}"), new("password", "password" + n)]);
                statuses.AddOrUpdate(status, 1, (_, c) => c + 1);
                Interlocked.Increment(ref answered);
            }
        })).ToArray();
        while (Volatile.Read(ref answered) < 64 && guessers.All(g => !g.IsCompleted))
        {
            await Task.Delay(50);
        }
        TimeSpan cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        int guessesBefore = Volatile.Read(ref answered);
        (double[] busyHealth, double[] busyUploads) = await Measure(game, TimeSpan.FromSeconds(3));
        double cores = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        double guessRate = (Volatile.Read(ref answered) - guessesBefore) / wall.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        await Task.WhenAll(guessers);

        output.WriteLine($"health  idle p50 {P(idleHealth, 50):0.0} ms p99 {P(idleHealth, 99):0.0} ms; under guessing p50 {P(busyHealth, 50):0.0} ms p99 {P(busyHealth, 99):0.0} ms");
        output.WriteLine($"uploads idle p50 {P(idleUploads, 50):0.0} ms p99 {P(idleUploads, 99):0.0} ms; under guessing p50 {P(busyUploads, 50):0.0} ms p99 {P(busyUploads, 99):0.0} ms");
        output.WriteLine($"{guessRate:0} guesses answered a second (overall {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}: {s.Value}"))}); test process used {cores:0.0} cores while measuring");

        Assert.DoesNotContain(HttpStatusCode.Redirect, statuses.Keys);
        Assert.All(statuses.Keys, s => Assert.Contains(s, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests, HttpStatusCode.ServiceUnavailable }));
        // Generous: the machine is shared, so only a collapse (as when every core hashes guesses) fails this.
        Assert.True(P(busyHealth, 50) < 4 * P(idleHealth, 50) + 50, "health slowed by the guessing");
        Assert.True(P(busyUploads, 50) < 4 * P(idleUploads, 50) + 50, "uploads slowed by the guessing");
    }

    [Fact]
    public async Task ASessionIsKnownToEveryInstanceAndLogoutEndsItOnAll()
    {
        await using ServerRig first = await ServerRig.StartOnAsync("postgres");
        await using ServerRig second = await ServerRig.StartAlongsideAsync(first);
        using var browser = new DashboardBrowser(first.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(ServerRig.PASSWORD));
        Cookie session = browser.Cookies.GetCookies(new Uri(first.BaseUrl + "/dashboard"))[DashboardSessions.COOKIE]!;

        using var elsewhere = new DashboardBrowser(second.BaseUrl);
        elsewhere.Cookies.Add(new Uri(second.BaseUrl), new Cookie(session.Name, session.Value, "/dashboard"));
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.Get("/dashboard/config")).Status);

        Assert.Equal(HttpStatusCode.Redirect, (await elsewhere.Post("/dashboard/logout", [])).Status);
        // The old cookie, replayed on the instance that issued it, opens nothing.
        browser.Cookies.Add(new Uri(first.BaseUrl), new Cookie(session.Name, session.Value, "/dashboard"));
        var (status, _) = await browser.Get("/dashboard/config");
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal("/dashboard/login", browser.LastResponse!.Headers.Location!.ToString());
    }

    [Fact]
    public async Task TheStoreKeepsOnlyADigestOfTheSessionAndAnExpiredOneOpensNothing()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using var browser = new DashboardBrowser(server.BaseUrl);
        await browser.LogIn(ServerRig.PASSWORD);
        string cookie = browser.Cookies.GetCookies(new Uri(server.BaseUrl + "/dashboard"))[DashboardSessions.COOKIE]!.Value;
        Assert.Equal(HttpStatusCode.OK, (await browser.Get("/dashboard")).Status);

        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Folder, "liveops.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM dashboard_sessions";
        string stored = (string)command.ExecuteScalar()!;
        Assert.DoesNotContain(cookie, stored, StringComparison.Ordinal);
        command.CommandText = "UPDATE dashboard_sessions SET expires_ms = 1";
        command.ExecuteNonQuery();
        Assert.Equal(HttpStatusCode.Redirect, (await browser.Get("/dashboard")).Status);
    }

    internal static void AddAccount(ServerRig server, string name, string password, string role) =>
        Assert.True(server.Store.AddAccount(new Account(name, PasswordHash.Create(password), role, true, 0)));

    private static async Task<(HttpStatusCode Status, string Html)> LogIn(DashboardBrowser browser, string name, string password)
    {
        await browser.Get("/dashboard/login");
        var (status, html, _) = await browser.Post("/dashboard/login", [new("name", name), new("password", password)]);
        return (status, html);
    }

    /// <summary>Alternating health checks and one-event uploads, one at a time, for a while; their latencies in milliseconds.</summary>
    private static async Task<(double[] Health, double[] Uploads)> Measure(HttpClient game, TimeSpan duration)
    {
        var health = new List<double>();
        var uploads = new List<double>();
        var total = Stopwatch.StartNew();
        for (int i = 0; total.Elapsed < duration || i < 50; i++)
        {
            var watch = Stopwatch.StartNew();
            using (HttpResponseMessage answer = await game.GetAsync("/health"))
            {
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
            health.Add(watch.Elapsed.TotalMilliseconds);
            string body = $$"""{"platform":"linux","idfm":"install-m","app_version":"1.0","events":[{"event_name":"tick","event_params":{"i":{{i}}},"event_time_ms":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}}]}""";
            watch.Restart();
            using (HttpResponseMessage answer = await game.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json")))
            {
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
            uploads.Add(watch.Elapsed.TotalMilliseconds);
        }
        return (health.ToArray(), uploads.ToArray());
    }

    private static double P(double[] values, int percentile)
    {
        double[] sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, sorted.Length * percentile / 100)];
    }
}
