using Engine;
using Microsoft.Extensions.Configuration;
using Vendors.AppsFlyer;

namespace Configs.Analytics;

/// <summary>
/// The analytics keys per platform, bound from the settings section "AnalyticsConfig" ("AndroidAnalyticsKeys:tolvikApiKey"
/// and so on; this build uses the Android set everywhere), the direct Amplitude reporter's server address
/// ("AmplitudeServerUrl") and how the simulated attribution answers ("Simulation"). The shipped keys are placeholders:
/// the stand-in back ends take any.
/// </summary>
public sealed class AnalyticsConfig
{
    public const string SECTION = "AnalyticsConfig";
    public const string DEFAULT_AMPLITUDE_SERVER_URL = "https://api2.amplitude.com/";

    private AnalyticsKeys _androidAnalyticsKeys = new()
    {
        amplitudeApiKey = "android-amplitude-key",
        appsFlyerAppId = "android-appsflyer-app",
        appsFlyerDevKey = "android-appsflyer-dev-key",
    };

    private AnalyticsKeys _iOSAnalyticsKeys = new()
    {
        amplitudeApiKey = "ios-amplitude-key",
        appsFlyerAppId = "ios-appsflyer-app",
        appsFlyerDevKey = "ios-appsflyer-dev-key",
    };

    /// <summary>A copy: a holder cannot change the shared set.</summary>
    public AnalyticsKeys AndroidAnalyticsKeys => _androidAnalyticsKeys.Copy();

    /// <summary>Carried for the other platform; not used here.</summary>
    public AnalyticsKeys IOSAnalyticsKeys => _iOSAnalyticsKeys.Copy();

    public string AmplitudeServerUrl { get; set; } = DEFAULT_AMPLITUDE_SERVER_URL;

    public AttributionSimulation Simulation { get; set; } = new();

    /// <summary>Reads the section over the shipped values; a section that cannot be read leaves them and says why.</summary>
    public static AnalyticsConfig FromConfiguration(IConfiguration? configuration)
    {
        var config = new AnalyticsConfig();
        if (configuration is null)
        {
            return config;
        }

        var section = configuration.GetSection(SECTION);
        config._androidAnalyticsKeys = ReadKeys(section.GetSection("AndroidAnalyticsKeys"), config._androidAnalyticsKeys);
        config._iOSAnalyticsKeys = ReadKeys(section.GetSection("IOSAnalyticsKeys"), config._iOSAnalyticsKeys);
        config.AmplitudeServerUrl = section["AmplitudeServerUrl"] ?? config.AmplitudeServerUrl;
        try
        {
            section.GetSection("Simulation").Bind(config.Simulation);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"AnalyticsConfig: the simulation settings could not be read ({e.Message}); using the shipped ones");
            config.Simulation = new AttributionSimulation();
        }

        return config;
    }

    // The keys are plain fields, which the binder does not fill, so they are read one by one.
    private static AnalyticsKeys ReadKeys(IConfigurationSection section, AnalyticsKeys shipped) => new()
    {
        tolvikApiKey = section[nameof(AnalyticsKeys.tolvikApiKey)] ?? shipped.tolvikApiKey,
        amplitudeApiKey = section[nameof(AnalyticsKeys.amplitudeApiKey)] ?? shipped.amplitudeApiKey,
        appsFlyerAppId = section[nameof(AnalyticsKeys.appsFlyerAppId)] ?? shipped.appsFlyerAppId,
        appsFlyerDevKey = section[nameof(AnalyticsKeys.appsFlyerDevKey)] ?? shipped.appsFlyerDevKey,
    };
}
