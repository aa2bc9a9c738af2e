using Engine;
using Microsoft.Extensions.Configuration;
using Vendors.AppLovin;

namespace Configs.Ads;

/// <summary>
/// The ad network's key and unit ids, bound from the settings section "AdsConfig" (keys "sdkKey",
/// "AndroidUnitsIds:rewardedId" and so on), and how the simulated network behaves ("Simulation"). The shipped
/// values are placeholders: the simulated network takes any.
/// </summary>
public sealed class AdsConfig
{
    public const string SECTION = "AdsConfig";

    public string SdkKey { get; set; } = "SIMULATED_SDK_KEY";

    /// <summary>The set in use.</summary>
    public AdsUnitsIds AndroidUnitsIds { get; set; } = new()
    {
        RewardedId = "android-rewarded-unit",
        InterstitialId = "android-interstitial-unit",
        BannerId = "android-banner-unit",
    };

    /// <summary>Carried for the other platform; not used here.</summary>
    public AdsUnitsIds IOSUnitsIds { get; set; } = new()
    {
        RewardedId = "ios-rewarded-unit",
        InterstitialId = "ios-interstitial-unit",
        BannerId = "ios-banner-unit",
    };

    public SimulationSettings Simulation { get; set; } = new();

    /// <summary>Reads the section over the shipped values; a section that cannot be read leaves them and says why.</summary>
    public static AdsConfig FromConfiguration(IConfiguration? configuration)
    {
        var config = new AdsConfig();
        if (configuration is null)
        {
            return config;
        }

        try
        {
            configuration.GetSection(SECTION).Bind(config);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"AdsConfig: settings could not be read ({e.Message}); using the shipped values");
            config = new AdsConfig();
        }

        return config;
    }
}
