namespace Quorvanta.Analytics.Modules;

/// <summary>A back end that takes events.</summary>
public interface IEventsTracker
{
    void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options);
}
