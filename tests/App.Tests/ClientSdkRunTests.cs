using System.Text.Json.Nodes;
using Sdk.Tests.Support;

namespace App.Tests;

public class ClientSdkRunTests
{
    private static JsonObject Summary(AppProcess.Result result)
    {
        // The exit status is checked first, so a failed run reports its error output.
        // JsonNode.Parse throws on text after the first value, so anything printed beside the
        // summary fails the test too.
        Assert.True(result.ExitCode == 0, result.StdErr);
        return JsonNode.Parse(result.StdOut.Trim())!.AsObject();
    }

    [Fact]
    public async Task With_a_collector_configured_the_game_uploads_the_session_properties_with_its_token_and_never_logs_it()
    {
        await using var collector = await LoopbackServer.StartAsync();
        var dir = AppProcess.TempDir();
        const string token = "run-token-5150";
        var result = AppProcess.Run(
            ["--headless", "--autoplay", "--seconds", "120", "--data-dir", dir, "--Sdk:CollectorBaseUrl=" + collector.BaseUrl,
                "--AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey=" + token],
            TimeSpan.FromSeconds(120));

        var summary = Summary(result);
        // Whatever the last cycle had not sent yet: what the next start finds queued.
        Assert.Equal(StartUpRunTests.StoredEvents(dir), summary["eventsQueued"]!.GetValue<int>());
        // The session properties go first; the analytics' session, cohort and attribution properties follow in later batches.
        var uploads = collector.RequestsTo("/collector/user-property");
        Assert.NotEmpty(uploads);
        Assert.All(uploads, u => Assert.Equal("Bearer " + token, u.Headers["Authorization"]));
        Assert.Contains(uploads, u => u.Json["user_properties"]!["__last_session__"] is not null);
        Assert.DoesNotContain(token, result.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(dir, "hopspire.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_collector_the_game_plays_offline_says_so_once_and_queues_nothing()
    {
        var dir = AppProcess.TempDir();
        var result = AppProcess.Run(["--headless", "--seconds", "5", "--data-dir", dir], TimeSpan.FromSeconds(60));

        Assert.Equal(0, Summary(result)["eventsQueued"]!.GetValue<int>());
        // Fails on a second such line as well as on none.
        Assert.Single(result.StdErr.Split('\n'), line => line.Contains("no collector configured", StringComparison.Ordinal));
        // The start-up steps in their order, each with how long it took.
        var steps = System.Text.RegularExpressions.Regex.Matches(result.StdErr, @"Bootstrap: (.+) done in \d+ ms").Select(m => m.Groups[1].Value);
        // Compares order and count, so a step added, renamed or moved at start-up has to be
        // changed here too.
        Assert.Equal(["project settings", "session", "settings", "app state", "crash reporter", "client SDK", "remote config", "ads and analytics"], steps);
    }

    [Fact]
    public async Task Services_that_accept_and_never_answer_delay_the_start_by_the_request_time_out_at_most()
    {
        // Long enough that two waits one after the other (12 s) stand out from one wait plus a slow start on a
        // loaded machine (up to 5 s).
        const int timeoutSeconds = 6;
        const int slowStartMs = 5000;
        await using var hole = await LoopbackServer.StartAsync();
        hole.Answer = _ => new Reply(Hang: true);
        var dir = AppProcess.TempDir();
        var result = AppProcess.Run(
            ["--headless", "--seconds", "600", "--data-dir", dir, $"--Sdk:RequestTimeoutSeconds={timeoutSeconds}", "--Sdk:CollectorBaseUrl=" + hole.BaseUrl,
                $"--Sdk:ConfigBaseUrl={hole.BaseUrl}/api/v1.0", $"--Sdk:GeoUrl={hole.BaseUrl}/geo", $"--NetworkStatus:StatusFileUrl={hole.BaseUrl}/status",
                "--AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey=hole-token"],
            TimeSpan.FromSeconds(120));

        Assert.Equal("defaults", Summary(result)["configSource"]!.GetValue<string>());
        var shown = System.Text.RegularExpressions.Regex.Match(result.StdErr, @"Start screen shown (\d+) ms after launch");
        Assert.True(shown.Success, result.StdErr);
        // The time-out, plus the start itself (under a second here, more on a busy machine).
        Assert.InRange(int.Parse(shown.Groups[1].Value), timeoutSeconds * 1000, timeoutSeconds * 1000 + slowStartMs);
    }
}
