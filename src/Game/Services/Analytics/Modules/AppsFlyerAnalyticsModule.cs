/*
 * Forwards events, screen views and the user id to AppsFlyer, and carries the install attribution
 * back into the analytics core. Initialize creates the scene object that receives AppsFlyer's
 * callbacks, starts the SDK and registers the module. FillAttribution then waits on that object's
 * handler and sets the result as user properties through the core, so it needs Initialize to have
 * run and the core to be ready.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Quorvanta.Analytics.Modules;
using Vendors.AppsFlyer;

namespace Services.Analytics.Modules;

/// <summary>
/// AppsFlyer as an analytics back end (events with text values), and the install attribution, turned into user
/// properties of the other back ends.
/// </summary>
public sealed class AppsFlyerAnalyticsModule : IEventsTracker, IUserIdTracker, IScreensTracker
{
    /// <summary>Attribution keys and the user properties they become.</summary>
    private static readonly (string Key, string Property)[] _attributionProperties =
    [
        ("af_status", "af_status"),
        ("media_source", "af_media_source"),
        ("campaign", "af_campaign"),
        ("campaign_id", "af_campaign_id"),
    ];

    private readonly Runtime _runtime;
    private readonly PreferenceStore _preferences;
    private AppsFlyerAttributionHandler? _afAttributionHandler;

    public AppsFlyerAnalyticsModule(Runtime runtime, PreferenceStore preferences)
    {
        _runtime = runtime;
        _preferences = preferences;
    }

    public AppsFlyerAttributionHandler? AttributionHandler => _afAttributionHandler;

    /// <summary>
    /// The callback object is set up before the SDK starts, so an early answer finds a receiver;
    /// registration comes last.
    /// </summary>
    public void Initialize(string appId, string devKey)
    {
        SetupAppsFlyerObject();
        AppsFlyer.InitSdk(devKey, appId);
        AppsFlyer.StartSdk();
        Quorvanta.Analytics.Analytics.RegisterAnalyticsModule(this);
    }

    /// <summary>The scene object AppsFlyer delivers its callbacks to, with the handler on it.</summary>
    public void SetupAppsFlyerObject()
    {
        // Looks the object up by the name AppsFlyer uses, inactive ones included, and creates it
        // in the active scene only when none exists.
        var holder = _runtime.Find(AppsFlyer.CALLBACK_OBJECT_NAME, includeInactive: true)
            ?? _runtime.Scenes.ActiveScene.CreateObject(AppsFlyer.CALLBACK_OBJECT_NAME);
        _afAttributionHandler = holder.AddComponent<AppsFlyerAttributionHandler>();
        // Gives the handler the store in which it caches the attribution for later runs.
        _afAttributionHandler.Construct(_preferences);
    }

    /// <summary>
    /// Joins category and action with an underscore: "rewarded" and "started" become
    /// "rewarded_started". Options are ignored here.
    /// </summary>
    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options)
    {
        var values = new Dictionary<string, string>();
        foreach (var (name, value) in parameters ?? [])
        {
            // Invariant text, so 1.5 is "1.5" in every locale; a null value becomes an empty
            // string.
            values[name] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        AppsFlyer.SendEvent(category + "_" + action, values);
    }

    /// <summary>Waits for the attribution (at most <paramref name="timeout"/> seconds) and sets it as user properties.</summary>
    public async Task FillAttribution(float timeout)
    {
        var handler = _afAttributionHandler ?? throw new InvalidOperationException("The AppsFlyer module is not initialized");
        // A timeout does not throw: the handler then returns its default map, whose "af_status" is
        // "NotFetchedByTimeout", and that status is set like a real one.
        var attribution = await handler.GetAttribution(timeout);
        Log.Info("ATTRIBUTION: " + JsonSerializer.Serialize(attribution));
        var properties = new Dictionary<string, object>();
        foreach (var (key, property) in _attributionProperties)
        {
            // Keys missing from the answer are left out, not sent empty. An answer with just
            // "af_status" and "media_source" sets "af_status" and "af_media_source"; keys outside
            // the table are only logged.
            if (attribution.TryGetValue(key, out object? value))
            {
                properties[property] = value;
            }
        }

        Quorvanta.Analytics.Analytics.SetUserPropertiesBulk(properties);
    }

    public void SetUserId(string userId) => AppsFlyer.SetCustomerUserId(userId);

    public void TrackScreenView(string screenName) =>
        AppsFlyer.SendEvent("navigate", new Dictionary<string, string> { ["screenName"] = screenName });
}
