using System.Text.Json;
using Engine;
using Scenes;

namespace Services.Analytics;

/// <summary>
/// Stands in for the analytics stack until its back ends are wired: records every event to the rolling file
/// "analytics-facade.jsonl" in the data folder and keeps the most recent ones in memory for tests.
/// </summary>
public sealed class RecordingAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FILE_NAME = "analytics-facade.jsonl";

    /// <summary>How many of the latest events <see cref="Events"/> keeps; a long run must not grow with its length.</summary>
    public const int RECENT_EVENTS = 1000;

    private readonly object _lock = new();
    private readonly Queue<TrackedEvent> _events = new();
    private readonly RollingFile _file;
    private bool _writeFailing;

    public RecordingAnalyticsService(GameOptions options) => _file = new RollingFile(Path.Combine(options.DataFolder, FILE_NAME));

    /// <summary>The latest <see cref="RECENT_EVENTS"/> events, oldest first.</summary>
    public IReadOnlyList<TrackedEvent> Events
    {
        get
        {
            lock (_lock)
            {
                return _events.ToArray();
            }
        }
    }

    public Task Bootstrap() => Task.CompletedTask;

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters = null, Dictionary<string, object>? options = null)
    {
        var tracked = new TrackedEvent(category, action, parameters, options);
        string line = JsonSerializer.Serialize(new { category, action, parameters, options });
        lock (_lock)
        {
            if (_events.Count == RECENT_EVENTS)
            {
                _events.Dequeue();
            }
            _events.Enqueue(tracked);
            // One warning per streak of failures: a full disk would otherwise log at every event.
            bool written = _file.TryAppendLine(line, out Exception? error);
            if (!written && !_writeFailing)
            {
                Log.Warning($"Analytics: could not record event '{category}/{action}': {error!.Message}");
            }
            _writeFailing = !written;
        }
    }

    /// <summary>Closes the record file.</summary>
    public void Dispose() => _file.Dispose();
}

public sealed record TrackedEvent(string Category, string Action, Dictionary<string, object>? Parameters, Dictionary<string, object>? Options);
