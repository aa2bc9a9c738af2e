/*
 * Puts the ads facade through its interval, switch and session rules, with two clocks that move
 * separately. The pacing reads the rig's manual wall clock, which a test moves with Clock.Set,
 * while loads and shows progress as the host steps frames. Tests therefore wait for loads first
 * and then set the time, so a refusal comes from the rule under test and not from an empty slot.
 * Results are checked against the SDK's request counts and the step events recorded after a mark.
 * AppMetrica keeps static state, so tests that use it reset it first.
 */
using Game.Tests.Progression;
using Vendors.AppLovin;
using Vendors.AppMetrica;

namespace Game.Tests.Services.Ads;

/// <summary>The facade's pacing and switches over the real adapter and the simulated network.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class AdsServiceTests
{
    // Long after the session start, so only the interval under test can refuse.
    private const double LATER = 1000;

    /// <summary>
    /// Each pair brackets one limit. In the interstitial rows a show at 1000 s is followed by a try
    /// at 1014.9 s, refused, and one at 1015.0 s, attempted: the limit itself counts as passed.
    /// </summary>
    [Theory]
    [InlineData("session start", 29.5, false)]
    [InlineData("session start", 30.0, true)]
    [InlineData("interstitial", 14.9, false)]
    [InlineData("interstitial", 15.0, true)]
    [InlineData("reward", 29.5, false)]
    [InlineData("reward", 30.0, true)]
    public void An_interstitial_is_refused_until_its_interval_has_passed_and_attempted_from_then_on(string since, double seconds, bool attempted)
    {
        using var rig = AdsRig.Start();
        rig.StepUntilLoaded();
        var start = AdsRig.SessionStart;
        if (since == "interstitial")
        {
            // Without this jump the session-start interval would refuse the setup show.
            rig.Clock.Set(start.AddSeconds(LATER));
            Assert.True(rig.ShowInterstitial());
            start = start.AddSeconds(LATER);
        }
        else if (since == "reward")
        {
            rig.Clock.Set(start.AddSeconds(LATER));
            Assert.True(rig.ShowRewarded());
            start = start.AddSeconds(LATER);
        }

        // The setup show used up its advert, so the reload has to finish before a refusal can be
        // put down to the interval.
        rig.StepUntilLoaded();
        var shows = rig.Sdk.ShowRequests(AdUnitFormat.Interstitial);
        var mark = rig.Mark();
        rig.Clock.Set(start.AddSeconds(seconds));

        // A refusal must stop before the network: no show request and no inter_show step, not just
        // a false result.
        Assert.Equal(attempted, rig.ShowInterstitial());
        Assert.Equal(attempted ? 1 : 0, rig.Sdk.ShowRequests(AdUnitFormat.Interstitial) - shows);
        Assert.Equal(attempted, rig.StepEvents(mark).Contains("inter_show"));
    }

    /// <summary>
    /// The test's switch matches these strings and its default branch takes the last one, so a new
    /// row needs a case of its own.
    /// </summary>
    public static TheoryData<string> ShowsThatDoNotPayOut => new()
    {
        "interstitial not loaded",
        "interstitial failing to display",
        "rewarded closed early",
        "rewarded failing to display",
        "rewarded hidden without its reward",
    };

    [Theory]
    [MemberData(nameof(ShowsThatDoNotPayOut))]
    public void A_show_that_does_not_pay_out_yields_false_and_starts_no_interval(string show)
    {
        // Half a second of latency keeps the first loads unanswered when Start returns, which
        // leaves time to script their outcome.
        using var rig = AdsRig.Start(simulation: s => s.LoadLatencySeconds = 0.5);
        if (show == "interstitial not loaded")
        {
            // The first load, in flight now, comes back empty; the retry waits a second of game time.
            rig.Sdk.ScriptLoads(AdUnitFormat.Interstitial, LoadScript.NoFill);
        }

        // Waits for the rewarded advert alone: in the not-loaded case the interstitial fails at
        // about 0.5 s and retries a second later, so it is still missing here.
        rig.Host.StepUntil(() => rig.Ads.IsRewardedAvailable, 5);
        rig.Clock.Set(AdsRig.SessionStart.AddSeconds(LATER));
        switch (show)
        {
            case "interstitial not loaded":
                Assert.False(rig.Ads.IsInterstitialAvailable);
                var mark = rig.Mark();
                Assert.False(rig.ShowInterstitial());
                Assert.DoesNotContain("inter_show", rig.StepEvents(mark));
                break;
            case "interstitial failing to display":
                rig.StepUntilLoaded();
                rig.Sdk.ScriptShows(AdUnitFormat.Interstitial, ShowScript.DisplayFailure);
                Assert.False(rig.ShowInterstitial());
                break;
            case "rewarded closed early":
                rig.Sdk.ScriptShows(AdUnitFormat.Rewarded, ShowScript.Close);
                Assert.False(rig.ShowRewarded());
                break;
            case "rewarded failing to display":
                rig.Sdk.ScriptShows(AdUnitFormat.Rewarded, ShowScript.DisplayFailure);
                Assert.False(rig.ShowRewarded());
                break;
            default:
                rig.Sdk.ScriptShows(AdUnitFormat.Rewarded, ShowScript.HiddenWithoutReward);
                Assert.False(rig.ShowRewarded());
                break;
        }

        // Same instant on the wall clock: no interval started, so the next interstitial shows.
        rig.StepUntilLoaded();
        Assert.True(rig.ShowInterstitial());
    }

    [Fact]
    public void The_switch_hides_the_banner_and_stops_interstitials_only()
    {
        // Events recorded by earlier tests would otherwise still be in the static list.
        AppMetrica.Reset();
        using var rig = AdsRig.Start();
        rig.StepUntilLoaded();
        rig.Clock.Set(AdsRig.SessionStart.AddSeconds(LATER));
        // OnMain takes a function with a result, hence the unused 0.
        rig.OnMain(() => { rig.Ads.ShowBanner(); return 0; });
        rig.Host.RunSeconds(1);
        Assert.True(rig.Sdk.IsBannerShowing);

        rig.Ads.SetAdsEnabled(false);
        // No frame runs in between, so the banner has to be hidden within the SetAdsEnabled call.
        Assert.False(rig.Sdk.IsBannerShowing);
        Assert.False(rig.ShowInterstitial());
        Assert.Equal(0, rig.Sdk.ShowRequests(AdUnitFormat.Interstitial));
        Assert.True(rig.ShowRewarded());

        rig.Ads.SetAdsEnabled(true);
        rig.Host.RunSeconds(1);
        // Switching back on does not restore the banner; it takes another ShowBanner call.
        Assert.False(rig.Sdk.IsBannerShowing);
        rig.Ads.ShowBanner();
        rig.Host.RunSeconds(0.1);
        Assert.True(rig.Sdk.IsBannerShowing);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Every_banner_show_is_reported_to_both_while_the_remote_switch_allows_it(bool bannerEnabled, int reports)
    {
        AppMetrica.Reset();
        using var rig = AdsRig.Start(remote: r => r.BannerEnabled = bannerEnabled);
        var mark = rig.Mark();

        for (var i = 0; i < 3; i++)
        {
            rig.Ads.ShowBanner();
            rig.Host.RunSeconds(1);
        }

        // Three calls give three reports although the banner is already up after the first. This
        // count covers the list since the reset, the next one the step events since the mark.
        Assert.Equal(reports, AppMetrica.Events.Count(e => e.Name == "banner_shown" && e.Parameters is null));
        Assert.Equal(reports, rig.StepEvents(mark).Count(e => e == "banner_shown"));
        Assert.Equal(bannerEnabled, rig.Sdk.IsBannerShowing);
    }

    [Fact]
    public void The_session_is_copied_at_bootstrap_and_not_before()
    {
        using var rig = AdsRig.Start(bootstrap: false);
        // Two session bootstraps on a fresh preference store bring the number to 2, yet the facade
        // answers 0 until its own bootstrap copies it.
        rig.Session.Bootstrap();
        rig.Session.Bootstrap();
        Assert.Equal(0, rig.Ads.GetSessionNum());

        rig.Await(rig.OnMain(rig.Ads.Bootstrap));
        Assert.Equal(2, rig.Ads.GetSessionNum());
    }
}
