using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace LiveOps.Tests.Analytics;

/// <summary>
/// Three installs with known session days, levels and adverts, posted as the game posts them; the expected figures
/// are worked out here from the plain lists, not by the server's code.
/// </summary>
public sealed class AnalyticsFixture
{
    public sealed record Level(int Day, int Id, string Outcome);

    public sealed record Ad(int Day, string Format, double Value);

    public sealed record Install(string Id, int[] Days, Level[] Levels, Ad[] Ads);

    public const long DAY_MS = 86_400_000;

    public static readonly Install[] INSTALLS =
    [
        new("fx-a", [0, 1, 3, 7], [new(0, 1, "completed"), new(0, 2, "failed"), new(1, 2, "completed")], [new(0, "Interstitial", 0.012), new(0, "Rewarded", 0.02)]),
        new("fx-b", [0, 1, 14], [new(0, 1, "failed"), new(0, 1, "completed")], [new(1, "Banner", 0.0005)]),
        new("fx-c", [2, 3], [new(2, 1, "completed"), new(2, 2, "failed")], []),
    ];

    public const string HOSTILE_NAME = "<script>alert('x')</script>";

    public AnalyticsFixture(long baseDay)
    {
        BaseDay = baseDay;
    }

    /// <summary>The UTC day the fixture's day 0 falls on.</summary>
    public long BaseDay { get; }

    public long LastDay => BaseDay + INSTALLS.Max(i => i.Days.Max());

    /// <summary>The uploads in the order they are posted: fx-a's first day comes last, after its later days.</summary>
    public IEnumerable<string> Uploads()
    {
        foreach (Install install in INSTALLS)
        {
            IEnumerable<int> order = install.Id == "fx-a" ? install.Days.Skip(1).Append(install.Days[0]) : install.Days;
            foreach (int day in order)
            {
                yield return Upload(install, day);
            }
        }
    }

    public string Upload(Install install, int day)
    {
        long t = (BaseDay + day) * DAY_MS + 10 * 3_600_000L;
        var events = new JsonArray();
        void Add(string name, JsonObject parameters) => events.Add(new JsonObject { ["event_name"] = name, ["event_params"] = parameters, ["event_time_ms"] = t += 1000 });
        if (day == install.Days.Min())
        {
            Add("session_first", new JsonObject { ["session_number"] = "1", ["retention_day"] = "0" });
        }
        Add("session_started", new JsonObject { ["retention_day"] = day.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        foreach (Level level in install.Levels.Where(l => l.Day == day))
        {
            Add("level_started", new JsonObject { ["level_id"] = level.Id });
            Add(level.Outcome == "completed" ? "level_ completed" : "level_failed", new JsonObject { ["level_id"] = level.Id });
        }
        foreach (Ad ad in install.Ads.Where(a => a.Day == day))
        {
            foreach (string name in new[] { "ad_impression", "custom_ad_impression" })
            {
                Add(name, new JsonObject { ["ad_format"] = ad.Format, ["value"] = ad.Value, ["currency"] = "USD" });
            }
        }
        if (install.Id == "fx-c")
        {
            Add(HOSTILE_NAME, new JsonObject { ["placement"] = "\"><img src=x onerror=alert(1)>" });
        }
        return new JsonObject { ["idfm"] = install.Id, ["platform"] = "windows", ["app_version"] = "1.0.0", ["events"] = events }.ToJsonString();
    }

    /// <summary>An event at a time no clock gives: stored, but no rollup may count it.</summary>
    public static string AbsurdUpload() =>
        """{"idfm":"fx-z","events":[{"event_name":"session_started","event_params":{},"event_time_ms":9000000000000000}]}""";

    public async Task PostAll(HttpClient client)
    {
        foreach (string body in Uploads().Append(AbsurdUpload()))
        {
            HttpResponseMessage answer = await client.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        // A retry of an upload whose answer was lost: nothing new.
        HttpResponseMessage again = await client.PostAsync("/collector/event", new StringContent(Upload(INSTALLS[1], 1), Encoding.UTF8, "application/json"));
        Assert.Contains("\"stored\":0", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        foreach (var (install, variant) in new[] { ("fx-a", 1), ("fx-b", 2), ("fx-c", 1) })
        {
            string body = $$"""{"idfm":"{{install}}","variants":[{"experiment_id":4,"variant_id":{{variant}}}]}""";
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/api/v1.0/experiment-variant", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode);
        }
    }

    /// <summary>Installs with any event in the days [day - length + 1, day].</summary>
    public long ActiveIn(long day, int length) =>
        INSTALLS.Count(i => i.Days.Any(d => BaseDay + d <= day && BaseDay + d > day - length));

    /// <summary>Per cohort (first day) the installs and, per n of 1, 3, 7, 14, 30, the installs back on day n or null while too young.</summary>
    public IEnumerable<(long Cohort, int Installs, int?[] Back)> Retention() =>
        INSTALLS.GroupBy(i => BaseDay + i.Days.Min()).OrderByDescending(g => g.Key).Select(g => (g.Key, g.Count(),
            new[] { 1, 3, 7, 14, 30 }.Select(n => g.Key + n > LastDay ? (int?)null : g.Count(i => i.Days.Contains((int)(g.Key - BaseDay) + n))).ToArray()));

    public static (int Started, int Completed, int Failed, int Attempts, int Completions) LevelFigures(int level)
    {
        var rows = INSTALLS.SelectMany(i => i.Levels.Where(l => l.Id == level).Select(l => (i.Id, l.Outcome))).ToList();
        return (rows.Select(r => r.Id).Distinct().Count(), rows.Where(r => r.Outcome == "completed").Select(r => r.Id).Distinct().Count(),
            rows.Where(r => r.Outcome == "failed").Select(r => r.Id).Distinct().Count(), rows.Count, rows.Count(r => r.Outcome == "completed"));
    }

    public double RevenueOn(long day, string format) =>
        INSTALLS.SelectMany(i => i.Ads).Where(a => BaseDay + a.Day == day && a.Format == format).Sum(a => a.Value);
}
