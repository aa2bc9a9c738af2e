using System.Diagnostics;
using System.Net;
using System.Text;
using LiveOps.Tests.Support;
using Xunit.Abstractions;

namespace LiveOps.Tests.Deployment;

/// <summary>Two instances on one PostgreSQL hold a client to the limits one instance would.</summary>
public sealed class SharedLimitsTests(ITestOutputHelper output)
{
    private const int RATE = 5;
    private const int BURST = 10;
    private const int SENDERS = 8;
    private static readonly TimeSpan SENDING = TimeSpan.FromSeconds(4);

    [Fact]
    public async Task OneInstallsUploadsAlternatingBetweenTwoInstancesAreLimitedToTheRateInTotal()
    {
        string[] limits = ["LiveOps:RatePerSecond=" + RATE, "LiveOps:RateBurst=" + BURST];
        await using ServerRig first = await ServerRig.StartOnAsync("postgres", limits);
        await using ServerRig second = await ServerRig.StartAlongsideAsync(first);
        using HttpClient a = first.Client();
        using HttpClient b = second.Client();

        // Several senders at once, so that an upload waiting on its commit does not hold up the rest; for some seconds,
        // as the instances learn of each other's spending a flush interval late.
        int next = -1, admitted = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, SENDERS).Select(async _ =>
        {
            while (clock.Elapsed < SENDING)
            {
                int i = Interlocked.Increment(ref next);
                using HttpResponseMessage answer = await (i % 2 == 0 ? a : b).PostAsync("/collector/event", Upload("roaming-install", i));
                Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, answer.StatusCode.ToString());
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    Interlocked.Increment(ref admitted);
                }
                await Task.Delay(20);
            }
        }));
        double seconds = clock.Elapsed.TotalSeconds;
        // One instance admits its burst and then the rate; two on their own would admit twice that.
        double alone = BURST + RATE * seconds;
        output.WriteLine($"{admitted} of {next + 1} admitted in {seconds:0.0} s; one instance admits about {alone:0}");
        Assert.InRange(admitted, BURST, 1.4 * alone);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task WrongSignInsSpreadOverTheInstancesThrottleTheAccountAtTheSameCountAsOnOne(int instances)
    {
        await using ServerRig first = await ServerRig.StartOnAsync("postgres");
        ServerRig? other = instances == 2 ? await ServerRig.StartAlongsideAsync(first) : null;
        try
        {
            using var one = new DashboardBrowser(first.BaseUrl);
            using var two = new DashboardBrowser((other ?? first).BaseUrl);
            // Three wrong passwords are free and the fourth makes the next attempt wait, on one instance or on both together.
            var statuses = new List<HttpStatusCode>();
            for (int attempt = 0; attempt < 8 && !statuses.Contains(HttpStatusCode.TooManyRequests); attempt++)
            {
                statuses.Add(await (attempt % 2 == 0 ? one : two).LogIn("wrong-" + attempt));
            }
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 4), HttpStatusCode.TooManyRequests], statuses);
        }
        finally
        {
            if (other is not null)
            {
                await other.DisposeAsync();
            }
        }
    }

    private static StringContent Upload(string install, int n) => new(
        $$"""{"platform":"linux","idfa":null,"idfv":"{{install}}","idfm":"{{install}}","appsflyer_uid":"","app_version":"1.0","os_version":"Linux","events":[{"event_name":"tap","event_params":{"n":{{n}}},"event_time_ms":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}}]}""",
        Encoding.UTF8, "application/json");
}
