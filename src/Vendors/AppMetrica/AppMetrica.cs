namespace Vendors.AppMetrica;

/// <summary>
/// Stand-in for the AppMetrica reporting SDK: each reported event is appended as one JSON line to the rolling file
/// "appmetrica.jsonl" in the data folder, and the most recent ones are kept in memory for tests.
/// </summary>
public static class AppMetrica
{
    public const string FILE_NAME = "appmetrica.jsonl";

    /// <summary>How many of the latest events <see cref="Events"/> keeps; a long run must not grow with its length.</summary>
    public const int RECENT_EVENTS = 1000;

    private static readonly StandInRecords<ReportedEvent> _events = new("AppMetrica", FILE_NAME, RECENT_EVENTS);

    /// <summary>The latest <see cref="RECENT_EVENTS"/> events, oldest first.</summary>
    public static IReadOnlyList<ReportedEvent> Events => _events.Recent;

    /// <summary>Where events are written; without it they are only kept in memory.</summary>
    public static void Configure(string? dataFolder) => _events.Configure(dataFolder);

    public static void ReportEvent(string name) => ReportEvent(name, null);

    public static void ReportEvent(string name, IDictionary<string, object>? parameters)
    {
        var reported = new ReportedEvent(name, parameters is null ? null : new Dictionary<string, object>(parameters));
        _events.Add(reported, new { name, parameters = reported.Parameters, time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, $"event '{name}'");
    }

    /// <summary>Forgets the events kept in memory (not the file): for a test that reads what follows a point.</summary>
    internal static void ClearRecent() => _events.ClearRecent();

    internal static void Reset() => _events.Reset();
}

public sealed record ReportedEvent(string Name, IReadOnlyDictionary<string, object>? Parameters);
