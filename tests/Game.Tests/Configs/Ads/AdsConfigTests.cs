/*
 * Checks how the advert settings are read from configuration: values present, values absent and
 * values that can't be used. Each test builds an in-memory configuration with Settings and passes
 * it to AdsConfig.FromConfiguration. The rule under test is that a bad simulation value costs only
 * itself, replaced by its default with one warning, while the rest of the section still applies.
 */
using Configs.Ads;
using Engine;
using Microsoft.Extensions.Configuration;
using Vendors.AppLovin;

namespace Game.Tests.Configs.Ads;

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
        // The viewer is given as "nofill" and still parses to NoFill, so letter case doesn't
        // matter.
        Assert.Equal((SimulatedViewer.NoFill, 1.5, 0.25), (config.Simulation.ParsedViewer, config.Simulation.LoadLatencySeconds, config.Simulation.FillRate));
    }

    [Fact]
    public void Without_settings_the_placeholders_ship_and_the_viewer_watches()
    {
        var config = AdsConfig.FromConfiguration(Settings(new()));

        // Only non-emptiness is checked, so the shipped values can change without touching this
        // test.
        Assert.False(string.IsNullOrEmpty(config.SdkKey));
        Assert.All(new[] { config.AndroidUnitsIds.RewardedId, config.AndroidUnitsIds.InterstitialId, config.AndroidUnitsIds.BannerId },
            id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.Equal(SimulatedViewer.Watch, config.Simulation.ParsedViewer);
        Assert.False(config.Simulation.PlayerWatches);
    }

    /// <summary>
    /// The cases cover text, non-finite numbers, values out of range (a FillRate of 1.5, 301
    /// seconds), a fraction for a whole number, a group in place of a value, and 1e400, which is
    /// beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData("FillRate", "most")]
    [InlineData("FillRate", "NaN")]
    [InlineData("FillRate", "1.5")]
    [InlineData("FillRate:a", "1")]
    [InlineData("LoadLatencySeconds", "1e400")]
    [InlineData("LoadLatencySeconds", "-0.5")]
    [InlineData("InterstitialCountdownSeconds", "Infinity")]
    [InlineData("RewardedSeconds", "301")]
    [InlineData("Seed", "1.5")]
    [InlineData("PlayerWatches", "maybe")]
    public void A_simulation_value_the_game_cannot_run_on_falls_back_alone_with_one_warning_naming_it(string key, string value)
    {
        using var log = Log.Capture();

        var config = AdsConfig.FromConfiguration(Settings(new()
        {
            ["AdsConfig:Simulation:" + key] = value,
            ["AdsConfig:Simulation:Viewer"] = "close",
            ["AdsConfig:AndroidUnitsIds:rewardedId"] = "r-2",
        }));

        // "FillRate:a" turns FillRate into a group with a child; cutting at the colon gives the
        // setting that the warning must name.
        var name = key.Split(':')[0];
        var property = typeof(SimulationSettings).GetProperty(name)!;
        // The expected value comes from a fresh SimulationSettings, found by reflection, so each
        // key in the cases must match a property name exactly.
        Assert.Equal(property.GetValue(new SimulationSettings()), property.GetValue(config.Simulation));
        // The neighbouring viewer and unit id must survive the bad value, which shows that the
        // fallback isn't applied to the whole section.
        Assert.Equal((SimulatedViewer.Close, "r-2"), (config.Simulation.ParsedViewer, config.AndroidUnitsIds.RewardedId));
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.StartsWith($"Setting AdsConfig:Simulation:{name} is ", warning, StringComparison.Ordinal);
    }

    private static IConfiguration Settings(Dictionary<string, string?> values) => new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
