using System.Diagnostics;
using System.Net;
using System.Text;
using LiveOps.Tests.Support;
using Xunit.Abstractions;

namespace LiveOps.Tests.Security;

[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SignInFlood
{
    public const string NAME = "Sign-in flood";
}

/// <summary>
/// A flood of guesses against the real server while one client measures health checks and uploads; alone, so that
/// the figures are the server's and the flood slows no other test.
/// </summary>
[Collection(SignInFlood.NAME)]
public sealed class SignInFloodTests(ITestOutputHelper output)
{
    [Fact]
    public async Task SixtyFourClientsGuessingLeaveHealthAndUploadsAtTheirNormalLatency()
    {
        // The measuring client uploads as fast as it is answered, far past what one playing install may.
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:RatePerSecond=1000000", "LiveOps:RateBurst=1000000",
            "LiveOps:AddressRatePerSecond=1000000", "LiveOps:AddressRateBurst=1000000");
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
