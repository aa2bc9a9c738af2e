using Quorvanta.Analytics.Modules;
using Pelorix = TolvikSdk.Pelorix.Pelorix;

namespace Services.Analytics.Modules;

/// <summary>The maker's event collector as an analytics back end.</summary>
public sealed class PelorixAnalyticsModule : IEventsTracker, IUserPropsTracker
{
    /// <summary>Starts the collector (the SDK core must be up) and registers with the analytics core.</summary>
    public void Initialize()
    {
        // The client SDK's start may have brought the collector up already; a second start would only warn.
        if (!Pelorix.IsInitialized)
        {
            Pelorix.Initialize();
        }

        Quorvanta.Analytics.Analytics.RegisterAnalyticsModule(this);
    }

    public void SetUserProperty(string name, object value) => Pelorix.SetUserProperty(name, value);

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options) =>
        Pelorix.TrackEvent(category + "_" + action, (IReadOnlyDictionary<string, object?>?)parameters);
}
