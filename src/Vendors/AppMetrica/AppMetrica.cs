using System.Text.Json;
using Engine;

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

    private static readonly object _lock = new();
    private static readonly Queue<ReportedEvent> _events = new();
    private static RollingFile? _file;
    private static bool _writeFailing;

    /// <summary>The latest <see cref="RECENT_EVENTS"/> events, oldest first.</summary>
    public static IReadOnlyList<ReportedEvent> Events
    {
        get
        {
            lock (_lock)
            {
                return _events.ToArray();
            }
        }
    }

    /// <summary>Where events are written; without it they are only kept in memory.</summary>
    public static void Configure(string? dataFolder)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = dataFolder is null ? null : new RollingFile(Path.Combine(dataFolder, FILE_NAME));
        }
    }

    public static void ReportEvent(string name) => ReportEvent(name, null);

    public static void ReportEvent(string name, IDictionary<string, object>? parameters)
    {
        var reported = new ReportedEvent(name, parameters is null ? null : new Dictionary<string, object>(parameters));
        lock (_lock)
        {
            if (_events.Count == RECENT_EVENTS)
            {
                _events.Dequeue();
            }
            _events.Enqueue(reported);
            if (_file is null)
            {
                return;
            }

            var line = JsonSerializer.Serialize(new { name, parameters = reported.Parameters, time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            // One warning per streak of failures: a full disk would otherwise log at every event.
            bool written = _file.TryAppendLine(line, out Exception? error);
            if (!written && !_writeFailing)
            {
                Log.Warning($"AppMetrica: could not record event '{name}': {error!.Message}");
            }
            _writeFailing = !written;
        }
    }

    /// <summary>Forgets the events kept in memory (not the file): for a test that reads what follows a point.</summary>
    internal static void ClearRecent()
    {
        lock (_lock)
        {
            _events.Clear();
        }
    }

    internal static void Reset()
    {
        lock (_lock)
        {
            _events.Clear();
            _writeFailing = false;
            _file?.Dispose();
            _file = null;
        }
    }
}

public sealed record ReportedEvent(string Name, IReadOnlyDictionary<string, object>? Parameters);
