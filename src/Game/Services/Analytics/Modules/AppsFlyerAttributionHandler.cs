using System.Text.Json;
using Engine;
using Vendors.AppsFlyer;

namespace Services.Analytics.Modules;

/// <summary>
/// Receives AppsFlyer's conversion data on its scene object and answers the attribution: the one received, else the
/// one cached from an earlier run when AppsFlyer reports a failure, else "af_status" = "NotFetchedByTimeout".
/// </summary>
public sealed class AppsFlyerAttributionHandler : Component, IAppsFlyerConversionData
{
#pragma warning disable IDE1006 // the key's name is the one the game has always used
    public const string kAttributionCache = "AF_ATTRIBUTION_CACHE";
#pragma warning restore IDE1006

    public const float POLL_SECONDS = 0.1f;

    private PreferenceStore? _preferences;
    private bool _fetched;
    private Dictionary<string, object> _attribution = new() { ["af_status"] = "NotFetchedByTimeout" };

    /// <summary>An answer (success or failure) has arrived.</summary>
    public bool IsFetched => _fetched;

    public void Construct(PreferenceStore preferences) => _preferences = preferences;

    public void OnConversionDataSuccess(string conversionData) => OnAttributionSuccess(conversionData);

    public void OnConversionDataFail(string error) => OnAttributionError(error);

    public void OnAppOpenAttribution(string attributionData) => OnAttributionSuccess(attributionData);

    public void OnAppOpenAttributionFailure(string error) => OnAttributionError(error);

    public void OnAttributionSuccess(string attr)
    {
        Dictionary<string, object> attribution;
        try
        {
            attribution = AppsFlyer.CallbackStringToDictionary(attr);
        }
        catch (JsonException e)
        {
            // A garbled answer counts as none: the cache, if any, still serves.
            OnAttributionError(e.Message);
            return;
        }

        _attribution = attribution;
        _preferences?.SetString(kAttributionCache, JsonSerializer.Serialize(attribution));
        _fetched = true;
    }

    public void OnAttributionError(string error)
    {
        Log.Warning("Attribution not fetched: " + error);
        if (_preferences is not null && _preferences.HasKey(kAttributionCache))
        {
            try
            {
                _attribution = AppsFlyer.CallbackStringToDictionary(_preferences.GetString(kAttributionCache));
            }
            catch (JsonException e)
            {
                Log.Warning("Attribution cache unreadable: " + e.Message);
            }
        }

        _fetched = true;
    }

    /// <summary>Waits for an answer, polling every 100 ms, for at most <paramref name="timeout"/> seconds of game time.</summary>
    public async Task<Dictionary<string, object>> GetAttribution(float timeout)
    {
        double start = Time.GameTime;
        double elapsed = 0;
        while (!_fetched && elapsed <= timeout)
        {
            elapsed = Time.GameTime - start;
            await Runtime.Delay(POLL_SECONDS);
        }

        return _attribution;
    }

    protected override void Awake() => Runtime.Scenes.DontDestroyOnLoad(GameObject);
}
