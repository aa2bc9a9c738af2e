/*
 * Exercises the simulated ad SDK by stepping a headless host and comparing the callbacks it
 * raises, as an ordered list of strings, with the expected sequence. Sdk builds the instance under
 * test on the host's runtime and subscribes the recorders, which all go through Add into _calls.
 * Simulated time moves only when a test steps the host, so latencies and countdowns are checked
 * without real waiting. xUnit creates a new class instance for each test case, so the host and the
 * call list start fresh.
 */
using Engine.Hosting;
using Vendors.AppLovin;

namespace Vendors.Tests.AppLovin;

/// <summary>The simulated mediation network on its own: latency, fill, callback orders, banner place, debugger lines.</summary>
public sealed class AppLovinSdkTests
{
    private const string UNIT = "unit-1";

    private readonly HeadlessHost _host = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// The two runs bracket the 0.5 s latency: at 0.45 s the unit is still loading, at 0.55 s it
    /// has answered. The third row shows that the "nofill" viewer prevents a fill even at a fill
    /// rate of 1. An unfilled load still counts in Loads, but not in Fills.
    /// </summary>
    [Theory]
    [InlineData(1.0, "watch", true)]
    [InlineData(0.0, "watch", false)]
    [InlineData(1.0, "nofill", false)]
    public void A_load_answers_after_its_latency_filled_as_the_settings_say(double fillRate, string viewer, bool filled)
    {
        var sdk = Sdk(new SimulationSettings { LoadLatencySeconds = 0.5, FillRate = fillRate, Viewer = viewer });

        sdk.LoadInterstitial(UNIT);
        _host.RunSeconds(0.45);
        Assert.Empty(_calls);
        Assert.Equal(AdUnitState.Loading, sdk.Units.Single().State);
        _host.RunSeconds(0.1);

        Assert.Equal([filled ? "interstitial loaded" : "interstitial load failed NoFill"], _calls);
        Assert.Equal(filled, sdk.IsInterstitialReady(UNIT));
        var unit = sdk.Units.Single();
        Assert.Equal((1, filled ? 1 : 0, filled ? null : "NoFill: No fill"), (unit.Loads, unit.Fills, unit.LastError));
    }

    /// <summary>
    /// Expected callbacks after the show call, without the format prefix that the test adds. Close
    /// and HiddenWithoutReward look the same from outside; RewardAfterHidden differs from Watch
    /// only in that the reward comes last. A display failure is the sole callback: no revenue and
    /// no hidden follow it.
    /// </summary>
    public static TheoryData<AdUnitFormat, ShowScript, string[]> Orders => new()
    {
        { AdUnitFormat.Rewarded, ShowScript.Watch, ["displayed", "revenue", "reward", "hidden"] },
        { AdUnitFormat.Rewarded, ShowScript.Close, ["displayed", "revenue", "hidden"] },
        { AdUnitFormat.Rewarded, ShowScript.HiddenWithoutReward, ["displayed", "revenue", "hidden"] },
        { AdUnitFormat.Rewarded, ShowScript.RewardAfterHidden, ["displayed", "revenue", "hidden", "reward"] },
        { AdUnitFormat.Rewarded, ShowScript.DisplayFailure, ["display failed DisplayFailed"] },
        { AdUnitFormat.Interstitial, ShowScript.Watch, ["displayed", "revenue", "hidden"] },
        { AdUnitFormat.Interstitial, ShowScript.DisplayFailure, ["display failed DisplayFailed"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_show_delivers_its_callbacks_in_a_real_networks_order_inside_frames(AdUnitFormat format, ShowScript script, string[] order)
    {
        var sdk = Sdk(new SimulationSettings { LoadLatencySeconds = 0 });
        Load(sdk, format);
        sdk.ScriptShows(format, script);
        // Drops the "loaded" entry that Load left behind, so that only the show's callbacks are
        // compared.
        _calls.Clear();

        if (format == AdUnitFormat.Rewarded)
        {
            sdk.ShowRewardedAd(UNIT);
        }
        else
        {
            sdk.ShowInterstitial(UNIT);
        }

        // Nothing arrives inside the call itself.
        Assert.Empty(_calls);
        // Long enough for each scripted show to run to its end, hidden or late reward included.
        _host.RunSeconds(8);

        Assert.Equal(order.Select(c => Name(format) + " " + c), _calls);
        Assert.Null(sdk.Showing);
        // Holds for the DisplayFailure rows too: a failed display also uses up the loaded advert,
        // so a new load is needed.
        Assert.Equal(AdUnitState.NotLoaded, sdk.Units.Single().State);
    }

    /// <summary>
    /// A single step is enough, since the failure does not wait for any load latency.
    /// </summary>
    [Fact]
    public void A_show_with_nothing_loaded_fails_to_display_on_the_next_frame()
    {
        var sdk = Sdk(new SimulationSettings());

        sdk.ShowRewardedAd(UNIT);
        _host.Step();

        Assert.Equal(["rewarded display failed FullscreenAdNotReady"], _calls);
    }

    [Fact]
    public void The_player_decides_while_the_simulated_viewer_stays_out()
    {
        var sdk = Sdk(new SimulationSettings { LoadLatencySeconds = 0, PlayerWatches = true, InterstitialCountdownSeconds = 3 });
        Load(sdk, AdUnitFormat.Interstitial);
        sdk.ShowInterstitial(UNIT);
        _host.Step();
        var advert = sdk.Showing!;

        // The countdown is 3 s: at 2.9 s Close is refused, at 3.1 s it would be accepted. The
        // further 60 s prove that the advert stays open until the player acts, and the second
        // Close returns false because it is already closed.
        _host.RunSeconds(2.9);
        Assert.False(advert.Close());
        _host.RunSeconds(0.2);
        _host.RunSeconds(60);
        Assert.True(advert.IsOpen);
        advert.Click();
        Assert.True(advert.Close());
        Assert.False(advert.Close());
        _host.Step();

        // Skips the "interstitial loaded" entry from Load, which this test does not clear.
        Assert.Equal(["interstitial displayed", "interstitial revenue", "interstitial clicked", "interstitial hidden"], _calls.Skip(1));
    }

    /// <summary>
    /// The expected values fit a scale of min(width / 540, height / 960), a height of 50 times that
    /// scale, and a width of 728 times the scale capped at the window's width. For 1280x720 the
    /// scale is 0.75, giving 546 by 37.5, with x = (1280 - 546) / 2 = 367 and y = 720 - 37.5 =
    /// 682.5. The 540x1920 row shows that extra height does not enlarge the banner.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 910, 540, 50)]
    [InlineData(1080, 1920, 0, 1820, 1080, 100)]
    [InlineData(1920, 960, 596, 910, 728, 50)]
    [InlineData(1280, 720, 367, 682.5f, 546, 37.5f)]
    [InlineData(540, 1920, 0, 1870, 540, 50)]
    public void The_adaptive_banner_sits_at_the_bottom_centre_of_the_window_at_most_a_leaderboard_wide(int width, int height, float x, float y, float w, float h)
    {
        _host.Runtime.Screen.Width = width;
        _host.Runtime.Screen.Height = height;
        var sdk = Sdk(new SimulationSettings());
        sdk.CreateBanner(UNIT, BannerPosition.BottomCenter);
        sdk.SetBannerExtraParameter(UNIT, "adaptive_banner", "true");

        Assert.Equal(new Engine.UI.Rect(x, y, w, h), sdk.GetBannerLayout(UNIT));
    }

    [Fact]
    public void A_visible_banner_pays_once_per_advert_and_refreshes_while_it_shows()
    {
        var sdk = Sdk(new SimulationSettings { LoadLatencySeconds = 0.5 });
        sdk.CreateBanner(UNIT, BannerPosition.BottomCenter);

        sdk.ShowBanner(UNIT);
        // Showing a banner that is already showing must not start a second load or pay twice,
        // hence the single pair of callbacks below.
        sdk.ShowBanner(UNIT);
        _host.RunSeconds(1);
        Assert.True(sdk.IsBannerShowing);
        Assert.Equal(["banner loaded", "banner revenue"], _calls);

        _host.RunSeconds(AppLovinSdk.BANNER_REFRESH_SECONDS);
        Assert.Equal(["banner loaded", "banner revenue", "banner loaded", "banner revenue"], _calls);

        sdk.HideBanner(UNIT);
        // Two full refresh intervals pass while hidden, and the count stays at the four earlier
        // calls: hiding stops both refreshes and revenue.
        _host.RunSeconds(AppLovinSdk.BANNER_REFRESH_SECONDS * 2);
        Assert.False(sdk.IsBannerShowing);
        Assert.Equal(4, _calls.Count);
    }

    [Fact]
    public void The_debugger_lists_each_unit_with_its_state_fill_and_last_error()
    {
        var sdk = Sdk(new SimulationSettings { LoadLatencySeconds = 0 });
        // The scripted error applies to rewarded loads only, so the interstitial still fills. The
        // comparison below is ordered: units are listed in the order they were first requested.
        sdk.ScriptLoads(AdUnitFormat.Rewarded, LoadScript.NetworkError);
        sdk.LoadRewardedAd("rewarded-unit");
        sdk.LoadInterstitial("inter-unit");
        _host.RunSeconds(0.1);

        sdk.ShowMediationDebugger();

        Assert.True(sdk.IsDebuggerOpen);
        Assert.Equal(
            [
                new AdUnitStatus("rewarded-unit", AdUnitFormat.Rewarded, AdUnitState.Failed, 1, 0, "NetworkError: The network could not be reached"),
                new AdUnitStatus("inter-unit", AdUnitFormat.Interstitial, AdUnitState.Ready, 1, 1, null),
            ],
            sdk.Units);
    }

    private static string Name(AdUnitFormat format) => format.ToString().ToLowerInvariant();

    /// <summary>
    /// Runs only 0.1 s, so callers set the load latency to 0. Single also requires that the SDK
    /// knows no other unit. The "loaded" callback remains in _calls for the caller to clear or
    /// skip.
    /// </summary>
    private void Load(AppLovinSdk sdk, AdUnitFormat format)
    {
        if (format == AdUnitFormat.Rewarded)
        {
            sdk.LoadRewardedAd(UNIT);
        }
        else
        {
            sdk.LoadInterstitial(UNIT);
        }

        _host.RunSeconds(0.1);
        Assert.Equal(AdUnitState.Ready, sdk.Units.Single().State);
    }

    /// <summary>
    /// Subscribes before returning, so a test cannot miss an early callback. The prefixes must
    /// equal what Name gives for each format, as the show test builds its expected strings from it.
    /// </summary>
    private AppLovinSdk Sdk(SimulationSettings settings)
    {
        var sdk = new AppLovinSdk(_host.Runtime, settings);
        Record(sdk.Interstitial, "interstitial");
        Record(sdk.Rewarded, "rewarded");
        sdk.Banner.OnAdLoadedEvent += (_, _) => Add("banner loaded");
        sdk.Banner.OnAdRevenuePaidEvent += (_, _) => Add("banner revenue");
        return sdk;
    }

    private void Record(FullScreenAdCallbacks callbacks, string format)
    {
        callbacks.OnAdLoadedEvent += (_, _) => Add(format + " loaded");
        callbacks.OnAdLoadFailedEvent += (_, e) => Add($"{format} load failed {e.Code}");
        callbacks.OnAdDisplayFailedEvent += (_, e, _) => Add($"{format} display failed {e.Code}");
        callbacks.OnAdDisplayedEvent += (_, _) => Add(format + " displayed");
        callbacks.OnAdClickedEvent += (_, _) => Add(format + " clicked");
        callbacks.OnAdHiddenEvent += (_, _) => Add(format + " hidden");
        callbacks.OnAdReceivedRewardEvent += (_, _, _) => Add(format + " reward");
        callbacks.OnAdRevenuePaidEvent += (_, _) => Add(format + " revenue");
    }

    // Every callback must arrive inside a frame of the loop, as on the engine's main thread.
    private void Add(string call)
    {
        // Checked before recording, so a callback raised directly inside a load or show call
        // throws into the code that raised it and is not added to the list.
        Assert.True(_host.Runtime.InFrame, call + " arrived outside a frame");
        _calls.Add(call);
    }
}
