/*
 * Passes the analytics core's events and user properties to the Amplitude client. Initialize must
 * come first, since it obtains the client and registers the module with the core; before that,
 * reporting throws.
 */
using Quorvanta.Analytics.Modules;
using Vendors.Amplitude;

namespace Services.Analytics.Modules;

/// <summary>Amplitude as an analytics back end; an event whose options say "optional" is not sent to it.</summary>
public sealed class AmplitudeAnalyticsModule : IEventsTracker, IUserPropsTracker
{
    public const string OPTIONAL = "optional";

    private Amplitude? _instance;

    /// <summary>
    /// Registers last, so the core gets this module only once its client is set up.
    /// </summary>
    public void Initialize(string apiKey)
    {
        _instance = Amplitude.Instance;
        _instance.TrackSessionEvents(true);
        _instance.UseAdvertisingIdForDeviceId();
        _instance.Init(apiKey);
        Quorvanta.Analytics.Analytics.RegisterAnalyticsModule(this);
    }

    public void SetUserProperty(string name, object value) =>
        Client.SetUserProperties(new Dictionary<string, object> { [name] = value });

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options)
    {
        // Only a boolean true skips the event; false, or the text "true", still lets it through.
        if (options is not null && options.TryGetValue(OPTIONAL, out object? optional) && optional is true)
        {
            return;
        }

        Client.LogEvent(category + "_" + action, parameters);
    }

    private Amplitude Client => _instance ?? throw new InvalidOperationException("The Amplitude module is not initialized");
}
