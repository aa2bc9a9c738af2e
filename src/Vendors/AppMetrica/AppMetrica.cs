using System.Text.Json;
using Engine;

namespace Vendors.AppMetrica;

/// <summary>
/// Stand-in for the AppMetrica reporting SDK: each reported event is appended as one JSON line to
/// "appmetrica.jsonl" in the data folder and kept in memory for tests.
/// </summary>
public static class AppMetrica
{
    public const string FILE_NAME = "appmetrica.jsonl";

    private static readonly object _lock = new();
    private static readonly List<ReportedEvent> _events = new();
    private static string? _filePath;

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
            _filePath = dataFolder is null ? null : Path.Combine(dataFolder, FILE_NAME);
        }
    }

    public static void ReportEvent(string name) => ReportEvent(name, null);

    public static void ReportEvent(string name, IDictionary<string, object>? parameters)
    {
        var reported = new ReportedEvent(name, parameters is null ? null : new Dictionary<string, object>(parameters));
        lock (_lock)
        {
            _events.Add(reported);
            if (_filePath is null)
            {
                return;
            }

            try
            {
                var line = JsonSerializer.Serialize(new { name, parameters = reported.Parameters, time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                File.AppendAllText(_filePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"AppMetrica: could not record event '{name}': {e.Message}");
            }
        }
    }

    internal static void Reset()
    {
        lock (_lock)
        {
            _events.Clear();
            _filePath = null;
        }
    }
}

public sealed record ReportedEvent(string Name, IReadOnlyDictionary<string, object>? Parameters);
