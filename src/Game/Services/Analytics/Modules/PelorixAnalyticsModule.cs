using Engine;
using Quorvanta.Analytics.Modules;
using TolvikSdk.Core;
using Pelorix = TolvikSdk.Pelorix.Pelorix;

namespace Services.Analytics.Modules;

/// <summary>The maker's event collector as an analytics back end.</summary>
public sealed class PelorixAnalyticsModule : IEventsTracker, IUserPropsTracker
{
    /// <summary>Starts the collector (the SDK core must have started) and registers with the analytics core.</summary>
    public void Initialize()
    {
        // A client SDK still waiting on the network (the start went on without it) already takes events: they are
        // queued and uploaded once it is up. Only one that never started leaves the collector out, rather than
        // failing every event, and the other back ends carry on.
        if (!Tolvik.IsInitialized && !Tolvik.IsStarting)
        {
            Log.Warning("Analytics: the event collector is left out of this run: the client SDK has not started");
            return;
        }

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
