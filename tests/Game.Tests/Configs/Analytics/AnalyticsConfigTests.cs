/*
 * Checks how analytics keys, the server address and the attribution simulation are read from
 * configuration. Each test passes in-memory settings to AnalyticsConfig.FromConfiguration and
 * looks at the resulting object. Besides plain reading, it pins two rules: the key sets can't be
 * changed through what the config hands out, and an unreadable simulation section leaves the
 * shipped values in place.
 */
using Configs.Analytics;
using Microsoft.Extensions.Configuration;
using Services.ClientSdk;
using Vendors.AppsFlyer;

namespace Game.Tests.Configs.Analytics;

public sealed class AnalyticsConfigTests
{
    [Fact]
    public void The_settings_give_the_keys_the_simulation_and_the_server_and_the_sdk_token_is_the_same_setting()
    {
        var configuration = Settings(new()
        {
            ["AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey"] = "sdk-token",
            ["AnalyticsConfig:AndroidAnalyticsKeys:amplitudeApiKey"] = "amp",
            ["AnalyticsConfig:AndroidAnalyticsKeys:appsFlyerAppId"] = "app",
            ["AnalyticsConfig:AndroidAnalyticsKeys:appsFlyerDevKey"] = "dev",
            ["AnalyticsConfig:IOSAnalyticsKeys:amplitudeApiKey"] = "ios-amp",
            ["AnalyticsConfig:AmplitudeServerUrl"] = "https://eu.amplitude.test/",
            ["AnalyticsConfig:Simulation:Attribution"] = "silence",
            ["AnalyticsConfig:Simulation:AttributionDelaySeconds"] = "0.5",
            ["AnalyticsConfig:Simulation:AttributionData:media_source"] = "net",
        });

        var config = AnalyticsConfig.FromConfiguration(configuration);

        // The expected keys are a new object, so this relies on AnalyticsKeys comparing by content
        // and not by reference.
        Assert.Equal(new AnalyticsKeys { tolvikApiKey = "sdk-token", amplitudeApiKey = "amp", appsFlyerAppId = "app", appsFlyerDevKey = "dev" },
            config.AndroidAnalyticsKeys);
        Assert.Equal("ios-amp", config.IOSAnalyticsKeys.amplitudeApiKey);
        Assert.Equal("https://eu.amplitude.test/", config.AmplitudeServerUrl);
        Assert.Equal((AttributionSimulation.SILENCE, 0.5), (config.Simulation.Attribution, config.Simulation.AttributionDelaySeconds));
        // Configured attribution data replaces the shipped data: the default af_status entry must
        // not be mixed in with media_source.
        Assert.Equal(new Dictionary<string, string> { ["media_source"] = "net" }, config.Simulation.Delivered);
    }

    [Fact]
    public void The_key_sets_are_handed_out_as_copies()
    {
        var config = AnalyticsConfig.FromConfiguration(Settings(new()));

        var keys = config.AndroidAnalyticsKeys;
        // The change goes to the copy only; a later read of the property must still give the
        // original key.
        keys.amplitudeApiKey = "changed";

        Assert.NotEqual("changed", config.AndroidAnalyticsKeys.amplitudeApiKey);
        // Two reads in a row give different objects, so callers can't affect each other through a
        // shared one.
        Assert.NotSame(config.AndroidAnalyticsKeys, config.AndroidAnalyticsKeys);
    }

    [Fact]
    public void A_simulation_section_that_does_not_read_leaves_the_shipped_one()
    {
        // "soon" isn't a number, so the delay can't be read.
        var config = AnalyticsConfig.FromConfiguration(Settings(new() { ["AnalyticsConfig:Simulation:AttributionDelaySeconds"] = "soon" }));

        Assert.Equal(new AttributionSimulation().AttributionDelaySeconds, config.Simulation.AttributionDelaySeconds);
        // The delivered data also has to be the shipped set, a single af_status entry with the
        // value Organic.
        Assert.Equal(new Dictionary<string, string> { ["af_status"] = "Organic" }, config.Simulation.Delivered);
    }

    private static IConfiguration Settings(Dictionary<string, string?> values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values).Build();
}
