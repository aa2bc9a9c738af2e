namespace Services.Analytics;

/// <summary>The game's single door to analytics: events by category and action with optional parameter maps.</summary>
public interface IAnalyticsService
{
    Task Bootstrap();

    void TrackEvent(string category, string action, Dictionary<string, object>? parameters = null, Dictionary<string, object>? options = null);
}
