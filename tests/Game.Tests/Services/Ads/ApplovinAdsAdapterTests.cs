/*
 * Checks the adapter's load and show cycle against scripted network outcomes. A test queues load
 * or show scripts on the SDK, starts work through OnMain and steps frames, then compares the
 * boolean result with request counts and step events. Scripts must be queued before the load or
 * show they are meant for, which is why some tests start the rig without bootstrapping. Most shows
 * go straight to the adapter, since the facade's pacing would refuse an interstitial while the
 * wall clock stands at the session start. Waits are measured in game time, not on that wall clock.
 */
using Engine;
using Game.Tests.Progression;
using Services.Ads.Adapters.AppLovinMAX;
using Vendors.AppLovin;

namespace Game.Tests.Services.Ads;

/// <summary>The adapter over the simulated network: load back-off, show results per callback order, step and revenue events.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class ApplovinAdsAdapterTests
{
    /// <summary>
    /// The wait is n squared capped at 60: 7 gives 49, while 8 would give 64 and is cut to 60. The
    /// square of 100000 does not fit in 32 bits, so the last row also catches an overflow that
    /// would slip under the cap.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 9)]
    [InlineData(7, 49)]
    [InlineData(8, 60)]
    [InlineData(10, 60)]
    [InlineData(100000, 60)]
    public void A_load_after_n_failures_waits_n_squared_seconds_at_most_a_minute(int failures, int seconds) =>
        Assert.Equal(seconds, FullScreenAppLovinAd.LoadDelaySeconds(failures));

    [Fact]
    public void Failed_loads_retry_after_0_1_4_and_9_seconds_of_game_time_and_a_success_resets_the_wait()
    {
        // Zero latency leaves the back-off as the main gap between a failure and the next request.
        // Bootstrap is held back so the script and the handlers are in place before the first
        // load.
        using var rig = AdsRig.Start(simulation: s => s.LoadLatencySeconds = 0, bootstrap: false);
        // Both kinds of failure count towards the same back-off, so the network error is followed
        // by the third wait, 9 seconds.
        rig.Sdk.ScriptLoads(AdUnitFormat.Rewarded, LoadScript.NoFill, LoadScript.NoFill, LoadScript.NetworkError, LoadScript.Fill);
        var failedAt = new List<double>();
        var loadedAt = new List<double>();
        rig.Sdk.Rewarded.OnAdLoadFailedEvent += (_, _) => failedAt.Add(rig.Runtime.Time.GameTime);
        rig.Sdk.Rewarded.OnAdLoadedEvent += (_, _) => loadedAt.Add(rig.Runtime.Time.GameTime);
        var asked = new List<double>();
        var seen = 0;

        var bootstrap = rig.OnMain(rig.Ads.Bootstrap);
        // The waits add up to 14 seconds; at 60 frames a second the limit of 1200 frames allows
        // 20.
        for (var frame = 0; frame < 60 * 20 && loadedAt.Count == 0; frame++)
        {
            rig.Host.Step();
            // Polling the counter after each frame dates every request to within a frame,
            // including the first one made by the bootstrap.
            if (rig.Sdk.LoadRequests(AdUnitFormat.Rewarded) != seen)
            {
                seen = rig.Sdk.LoadRequests(AdUnitFormat.Rewarded);
                asked.Add(rig.Runtime.Time.GameTime);
            }
        }

        rig.Await(bootstrap);
        Assert.Equal(3, failedAt.Count);
        Assert.Single(loadedAt);
        // Request i + 1 is the retry for failure i, so the difference is the back-off. Rounding
        // absorbs the few frames of delay around it.
        var waits = failedAt.Select((failed, i) => Math.Round(asked[i + 1] - failed)).ToArray();
        Assert.Equal([1.0, 4.0, 9.0], waits);
        Assert.Equal(0, rig.Rewarded.LoadErrorsCount);

        // After the success, the load that follows a show is asked for at once.
        Assert.True(rig.ShowRewarded());
        var before = rig.Sdk.LoadRequests(AdUnitFormat.Rewarded);
        rig.Host.Step();
        // An unchanged count after one more frame means the reload had already been requested when
        // the show's task was done; a remaining wait would have put the request later.
        Assert.Equal(before, rig.Sdk.LoadRequests(AdUnitFormat.Rewarded));
        Assert.True(rig.Ads.IsRewardedAvailable || rig.Host.StepUntil(() => rig.Ads.IsRewardedAvailable, 0.2));
    }

    [Fact]
    public void The_back_off_stands_still_while_the_game_is_paused()
    {
        // Two failures lead to a wait of 4 seconds, long enough to pause in the middle of it.
        using var rig = AdsRig.Start(simulation: s => s.LoadLatencySeconds = 0, bootstrap: false);
        rig.Sdk.ScriptLoads(AdUnitFormat.Interstitial, LoadScript.NoFill, LoadScript.NoFill);
        rig.Await(rig.OnMain(rig.Ads.Bootstrap));
        Assert.True(rig.Host.StepUntil(() => rig.Interstitial.LoadErrorsCount == 2, 5));
        var asked = rig.Sdk.LoadRequests(AdUnitFormat.Interstitial);

        rig.Runtime.Time.TimeScale = 0f;
        // Thirty seconds of frames is far more than the 4 second wait, so a back-off that ignored
        // the time scale would send its request here.
        rig.Host.RunSeconds(30);
        Assert.Equal(asked, rig.Sdk.LoadRequests(AdUnitFormat.Interstitial));

        rig.Runtime.Time.TimeScale = 1f;
        // 3.9 seconds stays short of the 4 second wait and the further 0.2 crosses it, which shows
        // that the pause neither used up nor restarted the wait.
        rig.Host.RunSeconds(3.9);
        Assert.Equal(asked, rig.Sdk.LoadRequests(AdUnitFormat.Interstitial));
        rig.Host.RunSeconds(0.2);
        Assert.Equal(asked + 1, rig.Sdk.LoadRequests(AdUnitFormat.Interstitial));
        Assert.True(rig.Host.StepUntil(() => rig.Ads.IsInterstitialAvailable, 1));
    }

    /// <summary>
    /// Each row holds the format, the script, the expected result and the steps up to the reload's
    /// start. A rewarded show succeeds only with its reward, even one arriving after the advert is
    /// hidden, whereas an interstitial closed early still counts as shown. A display failure skips
    /// the shown and closed steps but still starts a reload.
    /// </summary>
    public static TheoryData<AdUnitFormat, ShowScript, bool, string[]> CallbackOrders => new()
    {
        { AdUnitFormat.Rewarded, ShowScript.Watch, true, ["rewarded_show", "rewarded_shown", "rewarded_closed", "rewarded_load_start"] },
        { AdUnitFormat.Rewarded, ShowScript.Close, false, ["rewarded_show", "rewarded_shown", "rewarded_closed", "rewarded_load_start"] },
        { AdUnitFormat.Rewarded, ShowScript.HiddenWithoutReward, false, ["rewarded_show", "rewarded_shown", "rewarded_closed", "rewarded_load_start"] },
        { AdUnitFormat.Rewarded, ShowScript.RewardAfterHidden, true, ["rewarded_show", "rewarded_shown", "rewarded_closed", "rewarded_load_start"] },
        { AdUnitFormat.Rewarded, ShowScript.DisplayFailure, false, ["rewarded_show", "rewarded_load_start"] },
        { AdUnitFormat.Interstitial, ShowScript.Watch, true, ["inter_show", "inter_shown", "inter_load_start"] },
        { AdUnitFormat.Interstitial, ShowScript.Close, true, ["inter_show", "inter_shown", "inter_load_start"] },
        { AdUnitFormat.Interstitial, ShowScript.DisplayFailure, false, ["inter_show", "inter_load_start"] },
    };

    [Theory]
    [MemberData(nameof(CallbackOrders))]
    public void Each_callback_order_gives_one_result_and_its_step_events(AdUnitFormat format, ShowScript script, bool result, string[] steps)
    {
        using var rig = AdsRig.Start();
        rig.StepUntilLoaded();
        rig.Sdk.ScriptShows(format, script);
        var mark = rig.Mark();

        // Asks the adapter directly because the clock is still at the session start, where the
        // facade would refuse the interstitial.
        var show = rig.OnMain(() => format == AdUnitFormat.Rewarded ? rig.Adapter.TryShowRewarded() : rig.Adapter.TryShowInterstitial());
        Assert.Equal(result, rig.Await(show));
        // Late callbacks, the reload and its success must not touch the answer or the next show.
        rig.Host.RunSeconds(3);
        // By now the reward flag must be cleared, also when the reward came after the advert was
        // hidden.
        Assert.False(rig.Rewarded.IsRewarded);

        // The sequences are compared in order and in full, so an extra or repeated step fails too.
        // The reload's success is appended here under the shortened name that Stepless gives it.
        Assert.Equal(steps.Concat(["_load_success"]), rig.StepEvents(mark).Select(Stepless), StringComparer.Ordinal);
    }

    [Fact]
    public void The_reward_flag_belongs_to_one_advert()
    {
        using var rig = AdsRig.Start();
        // The scripts are used up one per show. An unrewarded show follows each of the first two
        // rewarded ones, so a flag left over from the previous advert would turn an expected false
        // into true.
        rig.Sdk.ScriptShows(AdUnitFormat.Rewarded,
            ShowScript.Watch, ShowScript.Close, ShowScript.RewardAfterHidden, ShowScript.Close, ShowScript.HiddenWithoutReward, ShowScript.Watch);
        var results = new List<bool>();

        for (var i = 0; i < 6; i++)
        {
            // Each show uses up its advert, so the next one has to wait for the reload.
            Assert.True(rig.Host.StepUntil(() => rig.Ads.IsRewardedAvailable, 5));
            results.Add(rig.ShowRewarded());
            Assert.False(rig.Rewarded.IsRewarded);
        }

        Assert.Equal([true, false, true, false, false, true], results);
        // The counter includes the adverts that were shown without a reward.
        Assert.Equal(6, rig.Adapter.RewardedShown);
    }

    [Fact]
    public void A_second_show_while_one_is_up_is_refused_and_the_first_keeps_its_answer()
    {
        using var rig = AdsRig.Start();
        rig.StepUntilLoaded();

        var first = rig.OnMain(rig.Adapter.TryShowRewarded);
        // One second in, the first advert is still up and its task is pending.
        rig.Host.RunSeconds(1);
        var second = rig.OnMain(rig.Adapter.TryShowRewarded);

        // Checked before any further frame, so the refusal must be immediate and not queued behind
        // the first show. The first is awaited afterwards to prove that its answer survived.
        Assert.True(second.IsCompleted);
        Assert.False(rig.Await(second));
        Assert.True(rig.Await(first));
        Assert.Equal(1, rig.Sdk.ShowRequests(AdUnitFormat.Rewarded));
    }

    [Fact]
    public void A_show_with_nothing_loaded_yields_false_at_once_and_sends_nothing()
    {
        // With this viewer the loads bring no advert, so the slot stays empty after the bootstrap.
        using var rig = AdsRig.Start(simulation: s => s.Viewer = "nofill");
        var mark = rig.Mark();

        var show = rig.OnMain(rig.Adapter.TryShowInterstitial);

        // No frame has run since the call, so the answer cannot have waited for a load.
        Assert.True(show.IsCompleted);
        Assert.False(rig.Await(show));
        Assert.Empty(rig.StepEvents(mark));
    }

    public static TheoryData<AdUnitFormat, string> RevenueFormats => new()
    {
        { AdUnitFormat.Banner, "Banner" },
        { AdUnitFormat.Interstitial, "Interstitial" },
        { AdUnitFormat.Rewarded, "Rewarded" },
    };

    [Theory]
    [MemberData(nameof(RevenueFormats))]
    public void A_paid_impression_is_reported_twice_with_the_same_map(AdUnitFormat format, string formatName)
    {
        using var rig = AdsRig.Start();
        rig.StepUntilLoaded();
        var paid = new List<AdInfo>();
        // Listening on all three formats lets the single-item check below also rule out a payment
        // from another format.
        rig.Sdk.Banner.OnAdRevenuePaidEvent += (_, info) => paid.Add(info);
        rig.Sdk.Interstitial.OnAdRevenuePaidEvent += (_, info) => paid.Add(info);
        rig.Sdk.Rewarded.OnAdRevenuePaidEvent += (_, info) => paid.Add(info);
        var mark = rig.Mark();

        switch (format)
        {
            case AdUnitFormat.Banner:
                rig.Adapter.ShowBanner();
                // ShowBanner gives no task to await, so a second of frames lets the banner load
                // and report its revenue.
                rig.Host.RunSeconds(1);
                break;
            case AdUnitFormat.Interstitial:
                Assert.True(rig.Await(rig.OnMain(rig.Adapter.TryShowInterstitial)));
                break;
            default:
                Assert.True(rig.Await(rig.OnMain(rig.Adapter.TryShowRewarded)));
                break;
        }

        var info = Assert.Single(paid);
        var revenue = rig.Analytics.Events.Skip(mark).Where(e => e.Action == "impression").ToArray();
        // One payment yields two events with the same action, and the order of their categories is
        // checked as well.
        Assert.Equal(["ad", "custom_ad"], revenue.Select(e => e.Category));
        var units = rig.Config.AndroidUnitsIds;
        var unit = format switch
        {
            AdUnitFormat.Banner => units.BannerId,
            AdUnitFormat.Interstitial => units.InterstitialId,
            _ => units.RewardedId,
        };
        foreach (var e in revenue)
        {
            // Compares the pairs as a sequence, so the order of the keys matters as well as their
            // values. The revenue is cast to object to match the type of the event's parameter
            // values.
            Assert.Equal(
                [("ad_platform", "AppLovinMAX"), ("ad_source", info.NetworkName), ("ad_unit_name", unit), ("ad_format", formatName),
                    ("currency", "USD"), ("value", (object)info.Revenue)],
                e.Parameters!.Select(p => (p.Key, p.Value)));
        }
    }

    [Fact]
    public void The_steps_are_logged_with_their_texts()
    {
        // Capture starts before the rig is built so that the bootstrap's lines are caught.
        using var log = Log.Capture();
        using var rig = AdsRig.Start(bootstrap: false);
        // A single failure produces the warning checked at the end; the retry one second later
        // then produces the loading completed line.
        rig.Sdk.ScriptLoads(AdUnitFormat.Rewarded, LoadScript.NoFill);
        rig.Await(rig.OnMain(rig.Ads.Bootstrap));
        Assert.True(rig.Host.StepUntil(() => rig.Ads.IsRewardedAvailable, 5));
        Assert.True(rig.ShowRewarded());
        rig.Sdk.ScriptShows(AdUnitFormat.Interstitial, ShowScript.DisplayFailure);
        rig.StepUntilLoaded();
        // Goes round the facade, whose session-start interval would stop the show before the
        // failure could be logged.
        Assert.False(rig.Await(rig.OnMain(rig.Adapter.TryShowInterstitial)));

        foreach (var line in new[]
        {
            "ApplovinAdsAdapter: initializing start",
            "ApplovinAdsAdapter: initializing completed",
            "ApplovinAdsAdapter: rewarded loading start",
            "ApplovinAdsAdapter: rewarded loading completed",
            "ApplovinAdsAdapter: rewarded displayed",
            "ApplovinAdsAdapter: reward received Reward: 1 coins",
            "ApplovinAdsAdapter: rewarded dismissed",
            "ApplovinAdsAdapter: inter loading completed",
        })
        {
            // Only the presence and level of a line are checked, not its position; the line is
            // passed as the message to name the one that is missing.
            Assert.True(log.Contains(LogLevel.Info, line), line);
        }

        Assert.True(log.Contains(LogLevel.Warning, "ApplovinAdsAdapter: rewarded loading failed with code NoFill: No fill"));
        Assert.True(log.Contains(LogLevel.Warning, "ApplovinAdsAdapter: inter failed to display with code DisplayFailed: The ad failed to display"));
    }

    // The load that follows a show ends in its success; its name is the format's, which the table leaves out.
    private static string Stepless(string step) => step.EndsWith("_load_success", StringComparison.Ordinal) ? "_load_success" : step;
}
