using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace LiveOps.Tests.Analytics;

/// <summary>
/// Installs that play around UTC midnight, so their days differ from zone to zone: "nt-a" plays at 23:30 and 00:30 UTC,
/// one evening in UTC+1 and two days in UTC; nt-c's day 4 gains an hour in a later upload. The expected figures come
/// from the clock times, through DateTimeOffset.
/// </summary>
public sealed class NightFixture(long baseDay)
{
    public const long DAY_MS = 86_400_000;

    /// <summary>Each session as hours after the base day's UTC midnight.</summary>
    public static readonly (string Install, double Hour)[] SESSIONS =
    [
        ("nt-a", 23.5), ("nt-a", 24.5),
        ("nt-b", 47.5), ("nt-b", 49.0), ("nt-b", 8 * 24 + 23.5),
        ("nt-c", 1.5), ("nt-c", 3 * 24 + 0.5), ("nt-c", 4 * 24 + 12), ("nt-c", 4 * 24 + 23.5),
    ];

    public static readonly int[] OFFSETS = [0, 1, -1, 5, -5, 14, -12];

    public long BaseDay { get; } = baseDay;

    public long Ms(double hour) => BaseDay * DAY_MS + (long)(hour * 3_600_000);

    /// <summary>The day an instant falls on at a whole-hour offset from UTC.</summary>
    public long LocalDay(double hour, int offset) =>
        (long)(DateTimeOffset.FromUnixTimeMilliseconds(Ms(hour)).ToOffset(TimeSpan.FromHours(offset)).Date - DateTime.UnixEpoch).TotalDays;

    public long FirstDay => BaseDay - 1;

    public long LastDay => BaseDay + 10;

    /// <summary>Installs with a session in the local days [day - length + 1, day].</summary>
    public long ActiveIn(long day, int length, int offset) =>
        SESSIONS.Where(s => LocalDay(s.Hour, offset) <= day && LocalDay(s.Hour, offset) > day - length).Select(s => s.Install).Distinct().Count();

    /// <summary>Per local cohort day and n, the installs of the cohort with a session n local days after their first; zeros left out.</summary>
    public Dictionary<(long Cohort, long N), long> Retention(int offset)
    {
        var cells = new Dictionary<(long, long), long>();
        foreach (var install in SESSIONS.GroupBy(s => s.Install))
        {
            long cohort = install.Min(s => LocalDay(s.Hour, offset));
            foreach (long day in install.Select(s => LocalDay(s.Hour, offset)).Distinct())
            {
                cells[(cohort, day - cohort)] = cells.GetValueOrDefault((cohort, day - cohort)) + 1;
            }
        }
        return cells;
    }

    public async Task PostAll(HttpClient client)
    {
        foreach (var install in SESSIONS.GroupBy(s => s.Install))
        {
            // The later sessions first: an install's first day arriving last still moves its cohort.
            foreach (var (_, hour) in install.OrderByDescending(s => s.Hour))
            {
                var events = new JsonArray();
                if (hour == install.Min(s => s.Hour))
                {
                    events.Add(new JsonObject { ["event_name"] = "session_first", ["event_params"] = new JsonObject(), ["event_time_ms"] = Ms(hour) });
                }
                events.Add(new JsonObject { ["event_name"] = "session_started", ["event_params"] = new JsonObject(), ["event_time_ms"] = Ms(hour) + 1000 });
                string body = new JsonObject { ["idfm"] = install.Key, ["platform"] = "windows", ["app_version"] = "1.0.0", ["events"] = events }.ToJsonString();
                HttpResponseMessage answer = await client.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json"));
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
        }
    }
}
