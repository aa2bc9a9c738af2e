/*
 * Asks the configured geolocation endpoint once per CollectProps call and keeps the country code
 * and city from its JSON answer. A blank URL skips the request, and a failed request is logged
 * instead of thrown, so DeviceProps.Initialize, which awaits this task, still completes.
 */
using System.Text.Json.Nodes;
using Engine;
using TolvikSdk.Core.Utils;

namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>A coarse location of the device from the IP-geolocation service: country code and city.</summary>
public sealed class GeoPropsProvider
{
    private readonly JsonWebRequestWrapper _requestWrapper = new();
    private string? _country;
    private string? _city;

    public string? Country => _country;

    public string? City => _city;

    public async Task CollectProps()
    {
        string url = SdkContext.Options.GeoUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info("TolvikSdk: no geolocation service configured; geo_city and geo_country stay empty");
            return;
        }
        _requestWrapper.SetBaseUrl(url);
        try
        {
            JsonObject answer = await _requestWrapper.Get(string.Empty, null);
            _country = ReadText(answer, "countryCode");
            _city = ReadText(answer, "city");
        }
        catch (Exception e)
        {
            _country = null;
            _city = null;
            Log.Info(e.Message);
        }
    }

    /// <summary>
    /// A field that is missing, null or not a string reads as null instead of throwing:
    /// "countryCode": 49 gives null, and the city is still read.
    /// </summary>
    private static string? ReadText(JsonObject answer, string field) =>
        answer[field] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
}
