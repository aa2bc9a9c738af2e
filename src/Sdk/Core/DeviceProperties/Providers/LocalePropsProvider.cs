using System.Globalization;

namespace TolvikSdk.Core.DeviceProperties.Providers;

/// <summary>The device locale: its language (lower case) and its country, read from the current culture.</summary>
public sealed class LocalePropsProvider
{
    private string? _localeCode;
    private string? _countryCode;

    public string? LocaleCode => _localeCode;

    public string? CountryCode => _countryCode;

    public void CollectProps()
    {
        CollectLocaleCode();
        CollectCountryCode();
    }

    private void CollectLocaleCode() => _localeCode = CurrentLocale().TwoLetterISOLanguageName.ToLowerInvariant();

    private void CollectCountryCode()
    {
        CultureInfo locale = CurrentLocale();
        // A neutral culture ("de") names no country.
        _countryCode = locale.IsNeutralCulture || locale.Name.Length == 0 ? string.Empty : new RegionInfo(locale.Name).TwoLetterISORegionName;
    }

    // Fetched anew on every call, as the platform may change it while the game runs.
    private static CultureInfo CurrentLocale() => CultureInfo.GetCultureInfo(SdkContext.Platform.Device.Locale);
}
