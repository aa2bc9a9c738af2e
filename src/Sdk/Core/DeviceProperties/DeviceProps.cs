using TolvikSdk.Core.DeviceProperties.Providers;
using TolvikSdk.Vexaril.Conditions;

namespace TolvikSdk.Core.DeviceProperties;

/// <summary>
/// The facts about the device and install that the SDK sends with its uploads and tests in remote-config conditions.
/// Collected once during <see cref="Tolvik.Initialize"/>; values not collected read as null.
/// </summary>
public sealed class DeviceProps : IDevicePropsView
{
    private readonly EnvironmentPropsProvider _environment = new();
    private readonly DeviceIdsPropsProvider _device = new();
    private readonly GeoPropsProvider _geo = new();
    private readonly LocalePropsProvider _locale = new();
    private Func<string?>? _appsFlyerIdGetter;

    public async Task Initialize()
    {
        _environment.CollectProps();
        _locale.CollectProps();
        await Task.WhenAll(_device.CollectProps(), _geo.CollectProps());
    }

    public void SetAppsFlyerIdGetter(Func<string?>? getter) => _appsFlyerIdGetter = getter;

    public string? GetAppVersion() => _environment.AppVersion;

    public string? GetDeviceType() => _environment.DeviceType;

    public string? GetDeviceVendor() => _environment.DeviceVendor;

    public string? GetOS() => _environment.OS;

    public string? GetOSVersion() => _environment.OSVersion;

    public string? GetIDFA() => _device.Idfa;

    public string? GetIDFV() => _device.Idfv;

    public string? GetIDFM() => _device.Idfm;

    /// <summary>Asked anew on every read; the empty string when there is no getter or it has no id.</summary>
    public string GetAFID() => _appsFlyerIdGetter?.Invoke() ?? string.Empty;

    public string? GetDeviceCountryCode() => _locale.CountryCode;

    public string? GetDeviceLocaleCode() => _locale.LocaleCode;

    public string? GetCity() => _geo.City;

    public string? GetCountry() => _geo.Country;

    /// <summary>A new map of the thirteen properties, in their fixed order.</summary>
    public Dictionary<string, object?> GetPropsDictionary() => new()
    {
        ["app_version"] = GetAppVersion(),
        ["device_type"] = GetDeviceType(),
        ["device_vendor"] = GetDeviceVendor(),
        ["os"] = GetOS(),
        ["os_version"] = GetOSVersion(),
        ["idfa"] = GetIDFA(),
        ["idfv"] = GetIDFV(),
        ["idfm"] = GetIDFM(),
        ["afid"] = GetAFID(),
        ["device_country"] = GetDeviceCountryCode(),
        ["device_locale"] = GetDeviceLocaleCode(),
        ["geo_city"] = GetCity(),
        ["geo_country"] = GetCountry(),
    };
}
