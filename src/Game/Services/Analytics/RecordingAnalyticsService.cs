using System.Text.Json;
using Engine;
using Hopspire;

namespace Services.Analytics;

/// <summary>
/// Stands in for the analytics stack until its back ends are wired: records every event to
/// "analytics-facade.jsonl" in the data folder and keeps it in memory for tests.
/// </summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    public const string FILE_NAME = "analytics-facade.jsonl";

    private readonly List<TrackedEvent> _events = new();
    private readonly string? _filePath;

    public RecordingAnalyticsService(GameOptions options) => _filePath = Path.Combine(options.DataFolder, FILE_NAME);

    public IReadOnlyList<TrackedEvent> Events => _events;

    public Task Bootstrap() => Task.CompletedTask;

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters = null, Dictionary<string, object>? options = null)
    {
        var tracked = new TrackedEvent(category, action, parameters, options);
        _events.Add(tracked);
        try
        {
            File.AppendAllText(_filePath!, JsonSerializer.Serialize(new { category, action, parameters, options }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Analytics: could not record event '{category}/{action}': {e.Message}");
        }
    }
}

public sealed record TrackedEvent(string Category, string Action, Dictionary<string, object>? Parameters, Dictionary<string, object>? Options);
