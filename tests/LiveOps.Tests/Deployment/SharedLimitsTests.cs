using System.Diagnostics;
using System.Net;
using System.Text;
using LiveOps.Tests.Support;
using Xunit.Abstractions;

namespace LiveOps.Tests.Deployment;

/// <summary>Two instances on one PostgreSQL hold a client to the limits one instance would.</summary>
public sealed class SharedLimitsTests(ITestOutputHelper output)
{
    private const int RATE = 10;
    private const int BURST = 10;

    [Fact]
    public async Task OneInstallsUploadsAlternatingBetweenTwoInstancesAreLimitedToTheRateInTotal()
    {
        string[] limits = ["LiveOps:RatePerSecond=" + RATE, "LiveOps:RateBurst=" + BURST];
        await using ServerRig first = await ServerRig.StartOnAsync("postgres", limits);
        await using ServerRig second = await ServerRig.StartAlongsideAsync(first);
        using HttpClient a = first.Client();
        using HttpClient b = second.Client();

        int admitted = 0, refused = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.Elapsed < TimeSpan.FromSeconds(4); i++)
        {
            using HttpResponseMessage answer = await (i % 2 == 0 ? a : b).PostAsync("/collector/event", Upload("roaming-install", i));
            if (answer.StatusCode == HttpStatusCode.OK)
            {
                admitted++;
            }
            else
            {
                Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
                refused++;
            }
            await Task.Delay(10);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        // One instance admits its burst and then the rate; two on their own would admit twice that.
        double alone = BURST + RATE * seconds;
        output.WriteLine($"{admitted} admitted, {refused} refused in {seconds:0.0} s; one instance admits about {alone:0}");
        Assert.True(refused > 0, "nothing was refused");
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
