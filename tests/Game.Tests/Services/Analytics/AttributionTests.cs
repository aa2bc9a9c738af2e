/*
 * Tests how the AppsFlyer attribution turns into user properties, using a simulated SDK answer
 * that succeeds, fails or stays silent. Each attribution scenario sets the answer, restarts the
 * rig so that the setting counts, bootstraps, and steps the headless frame loop in game time until
 * the properties arrive. A good answer is also written to the preferences, which outlive a
 * restart, and a later failure can be answered from there. Results are read from Firebase's static
 * records, which the restart clears.
 */
using Engine;
using Game.Tests.Progression;
using Services.Analytics.Modules;
using Vendors.Amplitude;

namespace Game.Tests.Services.Analytics;

[Collection(PlayerDataCollection.NAME)]
public sealed class AttributionTests : IDisposable
{
    /// <summary>
    /// Its network and campaign differ from the simulated answer's, so the resulting properties
    /// show which of the two was used.
    /// </summary>
    private const string CACHED = """{"af_status":"Non-organic","media_source":"cached_network","campaign":"winter"}""";

    /// <summary>
    /// Shared by the tests, which then choose the answer themselves. The install time is part of
    /// the data but is not expected among the af_ properties.
    /// </summary>
    private readonly AnalyticsRig _rig = new(new Dictionary<string, string?>
    {
        ["AnalyticsConfig:Simulation:AttributionDelaySeconds"] = "2",
        ["AnalyticsConfig:Simulation:AttributionData:af_status"] = "Non-organic",
        ["AnalyticsConfig:Simulation:AttributionData:media_source"] = "spring_network",
        ["AnalyticsConfig:Simulation:AttributionData:campaign"] = "spring",
        ["AnalyticsConfig:Simulation:AttributionData:campaign_id"] = "42",
        ["AnalyticsConfig:Simulation:AttributionData:install_time"] = "2026-03-14",
        ["AnalyticsConfig:Simulation:AttributionError"] = "no network",
    });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Each row holds the answer, whether a cache exists, the expected properties and the earliest
    /// game second they may appear. Answers come after the configured 2 seconds; silence ends at
    /// the handler's 8 second time-out.
    /// </summary>
    public static TheoryData<string, bool, string[], double> Cases => new()
    {
        { "success", false, ["af_status=Non-organic", "af_media_source=spring_network", "af_campaign=spring", "af_campaign_id=42"], 2 },
        { "failure", true, ["af_status=Non-organic", "af_media_source=cached_network", "af_campaign=winter"], 2 },
        { "failure", false, ["af_status=NotFetchedByTimeout"], 2 },
        // The cache stands in only for a failure the SDK reports, never for its silence.
        { "silence", true, ["af_status=NotFetchedByTimeout"], 8 },
        { "silence", false, ["af_status=NotFetchedByTimeout"], 8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_attribution_becomes_user_properties_soon_after_the_answer_or_at_the_time_out(
        string answer, bool cached, string[] properties, double seconds)
    {
        _rig.Set("AnalyticsConfig:Simulation:Attribution", answer);
        _rig.Restart();
        if (cached)
        {
            // Written after the restart and before the bootstrap, so the cache is in place when
            // the handler needs it.
            _rig.Preferences.SetString(AppsFlyerAttributionHandler.kAttributionCache, CACHED);
        }

        double start = _rig.Runtime.Time.GameTime;
        _rig.Bootstrap();
        // Twelve game seconds leave room beyond the 8 second time-out, so a silent SDK still ends
        // in properties and not in this message.
        Assert.True(_rig.Host.StepUntil(() => AttributionProperties().Length > 0, gameSeconds: 12), "no attribution properties");

        double took = _rig.Runtime.Time.GameTime - start;
        // The handler polls for the answer, so it may notice it up to one poll interval late; the
        // extra 0.05 allows for frame steps. A silent SDK must therefore finish between 8 and 8.05
        // seconds plus one interval.
        Assert.InRange(took, seconds, seconds + AppsFlyerAttributionHandler.POLL_SECONDS + 0.05);
        Assert.Equal(properties, AttributionProperties());
        Assert.Single(Amplitude.Records, r => r.Kind == AmplitudeRecord.USER_PROPERTIES && r.Properties!.ContainsKey("af_status"));
    }

    [Fact]
    public void A_received_attribution_is_cached_and_answers_for_a_later_start_whose_fetch_fails()
    {
        _rig.Set("AnalyticsConfig:Simulation:Attribution", "success");
        _rig.Restart();
        _rig.Bootstrap();
        Assert.True(_rig.Host.StepUntil(() => AttributionProperties().Length > 0, gameSeconds: 5));
        _rig.Set("AnalyticsConfig:Simulation:Attribution", "failure");
        // The second process still has the spring data configured, but its answer is now a
        // failure, so "spring_network" can reach the properties only through the cache.
        _rig.Restart();
        using var log = Log.Capture();

        _rig.Bootstrap();
        Assert.True(_rig.Host.StepUntil(() => AttributionProperties().Length > 0, gameSeconds: 5));

        Assert.Equal(["af_status=Non-organic", "af_media_source=spring_network", "af_campaign=spring", "af_campaign_id=42"], AttributionProperties());
        Assert.True(log.Contains(LogLevel.Warning, "Attribution not fetched: no network"));
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("ATTRIBUTION: {", StringComparison.Ordinal) && m.Contains("spring_network", StringComparison.Ordinal));
    }

    [Fact]
    public void A_success_after_the_time_out_still_updates_the_cache_but_sets_no_properties_again()
    {
        _rig.Set("AnalyticsConfig:Simulation:Attribution", "success");
        // The answer at 10 seconds comes after the time-out at 8, and running 11 seconds passes
        // both. The properties keep the time-out status while the late answer still reaches the
        // cache.
        _rig.Set("AnalyticsConfig:Simulation:AttributionDelaySeconds", "10");
        _rig.Restart();

        _rig.Bootstrap();
        _rig.Host.RunSeconds(11);

        Assert.Equal(["af_status=NotFetchedByTimeout"], AttributionProperties());
        Assert.Contains("spring_network", _rig.Preferences.GetString(AppsFlyerAttributionHandler.kAttributionCache), StringComparison.Ordinal);
    }

    [Fact]
    public void The_handler_lives_on_one_AppsFlyerObject_that_survives_scene_loads()
    {
        _rig.Bootstrap();

        var holder = _rig.Runtime.Find("AppsFlyerObject");
        Assert.NotNull(holder);
        // The persistent scene is not unloaded with the others, so a pending attribution wait
        // keeps its component when the game changes scene.
        Assert.Same(_rig.Runtime.Scenes.Persistent, holder.Scene);
        Assert.Same(_rig.Service.AppsFlyerModule!.AttributionHandler, holder.GetComponent<AppsFlyerAttributionHandler>());
    }

    // The attribution's user properties as Firebase got them; the event collector and Amplitude get the same.
    private static string[] AttributionProperties() =>
        AnalyticsRig.FirebaseProperties().Where(p => p.StartsWith("af_", StringComparison.Ordinal)).ToArray();
}
