using System.Text.Json.Nodes;
using Sdk.Tests.Support;

namespace App.Tests;

public class AnalyticsRunTests
{
    private static readonly string[] _files = ["firebase.jsonl", "amplitude.jsonl", "appsflyer.jsonl"];

    [Fact]
    public async Task The_level_events_of_a_run_reach_the_collector_and_every_back_end_in_the_same_order_and_the_next_run_is_session_two()
    {
        await using var collector = await LoopbackServer.StartAsync();
        var dir = AppProcess.TempDir();
        string[] settings = ["--headless", "--autoplay", "--data-dir", dir, "--Sdk:CollectorBaseUrl=" + collector.BaseUrl,
            "--AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey=analytics-run-token"];

        var first = Summary(AppProcess.Run([.. settings, "--levels", "3"], TimeSpan.FromSeconds(180)));
        // What the first run had no time to upload goes with the second.
        var second = Summary(AppProcess.Run([.. settings, "--levels", "1"], TimeSpan.FromSeconds(180)));

        Assert.Equal(1, first["sessionNumber"]!.GetValue<int>());
        Assert.Equal(2, second["sessionNumber"]!.GetValue<int>());
        // A headless run can end while an upload is on its way; what stays queued goes in the next run's first cycle.
        for (var run = 0; run < 5 && !Collected(collector).Any(e => e.Session == "2"); run++)
        {
            Summary(AppProcess.Run([.. settings, "--seconds", "60"], TimeSpan.FromSeconds(120)));
        }

        var collected = Collected(collector);
        var firstRun = collected.Where(e => e.Session == "1").ToArray();
        Assert.Equal(3, firstRun.Count(e => e.Name == "level_ completed"));
        Assert.Contains(firstRun, e => e.Name == "level_started");
        Assert.All(firstRun, e => Assert.Equal("0", e.RetentionDay));
        Assert.All(firstRun, e => Assert.NotNull(e.LevelId));
        Assert.Contains(collected, e => e.Session == "2");
        foreach (var file in _files)
        {
            var recorded = LevelEvents(File.ReadAllLines(Path.Combine(dir, file))
                .Select(line => JsonNode.Parse(line)!.AsObject())
                .Where(line => line["kind"]!.GetValue<string>() == "event")
                .Select(line => (line["name"]!.GetValue<string>(), (line["parameters"] ?? line["properties"] ?? line["values"])!.AsObject())));
            Assert.Equal(firstRun, recorded.Where(e => e.Session == "1"));
            Assert.Contains(recorded, e => e.Session == "2" && e.Name == "level_started");
        }
    }

    private static (string Name, string? LevelId, string? Session, string? RetentionDay)[] Collected(LoopbackServer collector) =>
        LevelEvents(collector.RequestsTo("/collector/event")
            .SelectMany(r => r.Json["events"]!.AsArray())
            // A batch whose answer a run did not live to see is sent again by the next: delivery is at least once, and
            // the collector drops the repeat (the same event, time and all).
            .DistinctBy(e => e!.ToJsonString())
            .Select(e => (e!["event_name"]!.GetValue<string>(), e["event_params"]!.AsObject())));

    private static JsonObject Summary(AppProcess.Result result)
    {
        Assert.True(result.ExitCode == 0, result.StdErr);
        return JsonNode.Parse(result.StdOut.Trim())!.AsObject();
    }

    // The level events in order, each with the values every back end must agree on, as texts.
    private static (string Name, string? LevelId, string? Session, string? RetentionDay)[] LevelEvents(IEnumerable<(string Name, JsonObject Parameters)> events) =>
        events.Where(e => e.Name.StartsWith("level_", StringComparison.Ordinal))
            .Select(e => (e.Name, Text(e.Parameters["level_id"]), Text(e.Parameters["session_number"]), Text(e.Parameters["retention_day"])))
            .ToArray();

    // Firebase and Amplitude keep the level number a number, AppsFlyer and the collector may carry it as text.
    private static string? Text(JsonNode? node) => node switch
    {
        null => null,
        JsonValue value when value.TryGetValue(out string? text) => text,
        _ => node.ToJsonString(),
    };
}
