/*
 * Checks how AdsConfig.FromConfiguration turns application settings into ads settings when values
 * are present, absent or impossible to parse. Each test feeds an in-memory configuration through
 * Settings, so no settings file is read.
 */
using Configs.Ads;
using Engine;
using Microsoft.Extensions.Configuration;
using Vendors.AppLovin;

namespace Game.Tests.Services.Ads;

public sealed class AdsConfigTests
{
    [Fact]
    public void The_section_sets_the_key_the_units_and_the_simulation()
    {
        var config = AdsConfig.FromConfiguration(Settings(new()
        {
            ["AdsConfig:sdkKey"] = "key-from-settings",
            ["AdsConfig:AndroidUnitsIds:rewardedId"] = "r-1",
            ["AdsConfig:AndroidUnitsIds:interstitialId"] = "i-1",
            ["AdsConfig:AndroidUnitsIds:bannerId"] = "b-1",
            ["AdsConfig:Simulation:Viewer"] = "nofill",
            ["AdsConfig:Simulation:LoadLatencySeconds"] = "1.5",
            ["AdsConfig:Simulation:FillRate"] = "0.25",
        }));

        Assert.Equal("key-from-settings", config.SdkKey);
        Assert.Equal(("r-1", "i-1", "b-1"), (config.AndroidUnitsIds.RewardedId, config.AndroidUnitsIds.InterstitialId, config.AndroidUnitsIds.BannerId));
        // The settings are text, so this also covers conversion: "nofill" becomes
        // SimulatedViewer.NoFill despite its lower case, and "1.5" and "0.25" become numbers.
        Assert.Equal((SimulatedViewer.NoFill, 1.5, 0.25), (config.Simulation.ParsedViewer, config.Simulation.LoadLatencySeconds, config.Simulation.FillRate));
    }

    [Fact]
    public void Without_settings_the_placeholders_ship_and_the_viewer_watches()
    {
        var config = AdsConfig.FromConfiguration(Settings(new()));

        Assert.False(string.IsNullOrEmpty(config.SdkKey));
        Assert.All(new[] { config.AndroidUnitsIds.RewardedId, config.AndroidUnitsIds.InterstitialId, config.AndroidUnitsIds.BannerId },
            id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.Equal(SimulatedViewer.Watch, config.Simulation.ParsedViewer);
        // PlayerWatches does not follow from the viewer: it is false although the viewer is Watch.
        Assert.False(config.Simulation.PlayerWatches);
    }

    [Fact]
    public void A_section_that_cannot_be_read_leaves_the_shipped_values_with_a_warning()
    {
        using var log = Log.Capture();

        // "most" is not a number, so the fill rate cannot be read; the failure must not reach the
        // caller, and the rate stays at 1.0.
        var config = AdsConfig.FromConfiguration(Settings(new() { ["AdsConfig:Simulation:FillRate"] = "most" }));

        Assert.Equal(1.0, config.Simulation.FillRate);
        // Assert.Single also fails on a second matching warning.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("AdsConfig: settings could not be read", StringComparison.Ordinal));
    }

    private static IConfiguration Settings(Dictionary<string, string?> values) => new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
