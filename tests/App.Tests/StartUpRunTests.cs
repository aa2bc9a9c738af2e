/*
 * Runs the real game against loopback servers that fail or stay silent, and checks that it still
 * ends cleanly. One test compares the queue count in the JSON summary on standard output with the
 * events found in the preference database afterwards. The other holds the start-up services open
 * without an answer and looks for the start screen line on standard error. A server's answer is
 * set before the game is launched, so the first request already meets it.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Sdk.Tests.Support;

namespace App.Tests;

public class StartUpRunTests
{
    /// <summary>
    /// The exit code is checked first, so a failed run shows its standard error and not a JSON
    /// parse failure. Standard output must be one JSON object and nothing else but surrounding
    /// white space.
    /// </summary>
    private static JsonObject Summary(AppProcess.Result result)
    {
        Assert.True(result.ExitCode == 0, result.StdErr);
        return JsonNode.Parse(result.StdOut.Trim())!.AsObject();
    }

    /// <summary>The events the run left in the durable queue, as the next start reads them.</summary>
    internal static int StoredEvents(string dataDir)
    {
        // Opened after the run has returned, on the file in that run's own data directory, so the
        // count is what the game left on disk.
        using var store = new PreferenceStore(Path.Combine(dataDir, "prefs.db"));
        return store.ReadQueue("@TOLVIK_SDK/PELORIX/ED").Count;
    }

    [Theory]
    [InlineData(500, false)]
    [InlineData(200, true)]
    public async Task The_summary_counts_the_events_the_run_leaves_in_the_durable_queue(int status, bool hang)
    {
        await using var collector = await LoopbackServer.StartAsync();
        // Status 500 is a refused delivery, while Hang withholds the answer, so its 200 does not
        // confirm anything and the 3 second time-out ends the request.
        collector.Answer = _ => new Reply(Status: status, Hang: hang);
        var dir = AppProcess.TempDir();
        var result = AppProcess.Run(
            ["--headless", "--autoplay", "--seconds", "20", "--data-dir", dir, "--Sdk:RequestTimeoutSeconds=3",
                "--Sdk:CollectorBaseUrl=" + collector.BaseUrl],
            TimeSpan.FromSeconds(120));

        var queued = Summary(result)["eventsQueued"]!.GetValue<int>();
        // Without this, a run that recorded no events would pass the comparison below as 0 against
        // 0.
        Assert.True(queued > 0, result.StdErr);
        Assert.Equal(StoredEvents(dir), queued);
    }

    [Fact]
    public async Task A_headless_run_waits_for_silent_start_up_services_at_real_pace_and_still_reaches_the_start_screen()
    {
        await using var hole = await LoopbackServer.StartAsync();
        hole.Answer = _ => new Reply(Hang: true);
        var dir = AppProcess.TempDir();
        var result = AppProcess.Run(
            ["--headless", "--seconds", "5", "--data-dir", dir, "--Sdk:RequestTimeoutSeconds=3",
                $"--Sdk:ConfigBaseUrl={hole.BaseUrl}/api/v1.0", $"--NetworkStatus:StatusFileUrl={hole.BaseUrl}/status",
                "--AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey=hole-token"],
            TimeSpan.FromSeconds(120));

        Assert.Equal(0, result.ExitCode);
        Assert.Matches(new Regex(@"Start screen shown \d+ ms after launch"), result.StdErr);
    }
}
