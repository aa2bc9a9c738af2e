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

    /// <summary>The longest simulated load, countdown or advert: longer, a headless run would only wait.</summary>
    public const double MAX_SIMULATED_SECONDS = 300;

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

    /// <summary>
    /// Reads the section over the shipped values. The texts bind as they are; the simulation's numbers and switches
    /// are read key by key, so one that does not convert or lies outside its range falls back alone, with one warning.
    /// </summary>
    public static AdsConfig FromConfiguration(IConfiguration? configuration)
    {
        var config = new AdsConfig();
        if (configuration is null)
        {
            return config;
        }

        var section = configuration.GetSection(SECTION);
        config.SdkKey = section[nameof(SdkKey)] ?? config.SdkKey;
        section.GetSection(nameof(AndroidUnitsIds)).Bind(config.AndroidUnitsIds);
        section.GetSection(nameof(IOSUnitsIds)).Bind(config.IOSUnitsIds);

        var simulation = config.Simulation;
        string Key(string name) => $"{SECTION}:{nameof(Simulation)}:{name}";
        simulation.Viewer = configuration[Key(nameof(SimulationSettings.Viewer))] ?? simulation.Viewer;
        simulation.PlayerWatches = SettingsReader.Flag(configuration, Key(nameof(SimulationSettings.PlayerWatches)), simulation.PlayerWatches);
        simulation.UserConsent = SettingsReader.Flag(configuration, Key(nameof(SimulationSettings.UserConsent)), simulation.UserConsent);
        simulation.Seed = SettingsReader.WholeNumber(configuration, Key(nameof(SimulationSettings.Seed)), simulation.Seed);
        simulation.FillRate = SettingsReader.Number(configuration, Key(nameof(SimulationSettings.FillRate)), simulation.FillRate, 0, 1);
        simulation.LoadLatencySeconds = Seconds(nameof(SimulationSettings.LoadLatencySeconds), simulation.LoadLatencySeconds);
        simulation.InterstitialCountdownSeconds = Seconds(nameof(SimulationSettings.InterstitialCountdownSeconds), simulation.InterstitialCountdownSeconds);
        simulation.RewardedSeconds = Seconds(nameof(SimulationSettings.RewardedSeconds), simulation.RewardedSeconds);
        return config;

        double Seconds(string name, double shipped) =>
            SettingsReader.Number(configuration, Key(name), shipped, 0, MAX_SIMULATED_SECONDS);
    }
}
