/*
 * Plays rewarded and interstitial adverts from click to payout in the main scene, and checks
 * coins, time scale, visible texts and reported events. Each test gets its rig from Start, which
 * hands a viewer name and a watching flag to the simulated network, then drives it by clicks and
 * simulated seconds and reads the adapter's counters through Adapter. Where events are compared, a
 * mark taken just before the action leaves out earlier ones. PlayerData.Instance is shared static
 * state, so the class belongs to the player-data collection.
 */
using Configs.Ads;
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Screens.Win;
using Services.Ads;
using Services.Ads.Adapters.AppLovinMAX;
using Services.AppSession;
using Services.AppState;
using Engine.UI;
using Progression.Shop;
using Screens.Adverts;
using Screens.Widgets;
using Vendors.AppLovin;

namespace Game.Tests.Screens.Adverts;

/// <summary>The real main scene with the game's own ads service over the simulated network, for each viewer.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class AdvertSceneTests
{
    /// <summary>
    /// Start passes this remote value to the scene; with the slider flag off, the x5 button is
    /// there to be clicked.
    /// </summary>
    private static readonly Dictionary<string, string?> _x5Button = new() { ["enableSliderOnWinScreen"] = "false" };

    /// <summary>
    /// The 325 coins are five times a plain reward of 65. Every row reports "rewarded started",
    /// even when no advert could be shown, and only the watched one adds "rewarded complete". The
    /// last two rows never cover the game, so their shown count is 0.
    /// </summary>
    [Theory]
    [InlineData("watch", 325u, 1, new[] { "rewarded started", "rewarded complete" })]
    [InlineData("close", 0u, 1, new[] { "rewarded started" })]
    [InlineData("fail", 0u, 0, new[] { "rewarded started" })]
    [InlineData("nofill", 0u, 0, new[] { "rewarded started" })]
    public void The_x5_claim_pays_five_times_only_for_an_advert_watched_to_its_end(string viewer, uint coins, int shown, string[] reports)
    {
        using var rig = Start(viewer, level: 2);
        rig.Play();
        rig.WinToWinScreen(40);
        var mark = rig.Mark();

        rig.Click(WinScreenBuilder.X5_BUTTON);
        // Only these rows have an advert to look at. While it is up the game must stand still, and
        // a second click on the x5 button must not get through, or the claim could be made twice.
        if (shown == 1)
        {
            rig.StepUntil(() => rig.IsShown("Advert Screen"), "the advert covering the game", 1);
            Assert.Equal(0f, rig.Runtime.Time.TimeScale);
            Assert.False(rig.Host.Click(WinScreenBuilder.X5_BUTTON), "the game was reachable under the advert");
        }

        // Long enough for the advert to open, end or be closed and hand the game back in every
        // row.
        rig.Host.RunSeconds(10);

        Assert.False(rig.IsShown("Advert Screen"));
        // This is the whole balance, not a gain: the unpaid rows expect 0, so the win itself must
        // not have paid anything yet.
        Assert.Equal(coins, PlayerData.Instance.Coins);
        Assert.Equal(shown, Adapter(rig).RewardedShown);
        Assert.Equal(reports, rig.AppMetricaNames(mark).Where(n => n.StartsWith("rewarded", StringComparison.Ordinal)));
        // Unpaid, the offer stands for another try or the plain reward.
        Assert.Equal(coins == 0, rig.IsShown(WinScreenBuilder.X5_BUTTON));
    }

    [Fact]
    public void Continue_after_a_loss_shows_an_advert_and_the_run_goes_on()
    {
        using var rig = Start("watch", level: 2);
        rig.Play();
        rig.LoseRun();
        Assert.True(rig.IsShown("Continue Offer"));

        rig.Click("ContinueButton");
        rig.StepUntil(() => rig.IsShown("Advert Screen"), "the advert covering the game", 1);
        rig.StepUntil(() => rig.OpenScreens() == "G", "the run going on", 10);

        Assert.Equal(1, Adapter(rig).RewardedShown);
        // The advert stops time at 0, so the run only goes on if the scale is put back to 1.
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// The two rows lie on either side of the session age from which interstitials are allowed.
    /// Running the host before Play is what ages the session: 31 seconds are enough, 0 are not.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(31, 1)]
    public void Declining_the_offer_brings_an_interstitial_once_the_session_is_old_enough(double playedBefore, int interstitials)
    {
        using var rig = Start("watch", level: 3);
        rig.Host.RunSeconds(playedBefore);
        rig.Play();
        rig.WinToWinScreen(40);
        var mark = rig.Mark();

        rig.ClickWhenShown(WinScreenBuilder.NO_THANKS_BUTTON);
        rig.Host.RunSeconds(5);

        // The plain reward on level 3 is the same 70 coins with or without an interstitial.
        Assert.Equal(70u, PlayerData.Instance.Coins);
        Assert.Equal(interstitials, Adapter(rig).InterstitialsShown);
        // The start is reported in both rows; completion follows only when an advert was really
        // shown.
        var expected = interstitials == 1 ? new[] { "interstitial started", "interstitial complete" } : ["interstitial started"];
        Assert.Equal(expected, rig.AppMetricaNames(mark).Where(n => n.StartsWith("interstitial", StringComparison.Ordinal)));
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
    }

    [Theory]
    [InlineData(AdUnitFormat.Interstitial, "Close in 3 s")]
    [InlineData(AdUnitFormat.Rewarded, "Reward in 5 s")]
    public void A_shown_advert_is_a_product_creative_with_the_ad_mark_and_its_countdown_and_no_unit_or_network(AdUnitFormat format, string countdown)
    {
        using var rig = Start("watch", level: 2, playerWatches: true);
        var adapter = Adapter(rig);
        // Start waits for the bootstrap only, so loading has to be awaited here before the adapter
        // is asked to show anything.
        rig.StepUntil(() => adapter.IsRewardedAvailable() && adapter.IsInterstitialAvailable(), "the adverts loading");
        // Goes straight to the adapter, with no offer on screen. The returned task is dropped
        // because the test looks at the advert only while it is up.
        rig.Runtime.RunWithMainThreadContext(() => _ = format == AdUnitFormat.Rewarded ? adapter.TryShowRewarded() : adapter.TryShowInterstitial());
        rig.StepUntil(() => rig.IsShown("Advert Screen"), "the advert covering the game", 1);

        var advert = rig.Find<AdvertOverlay>().Shown!;
        // Read as soon as the advert shows, so the countdown must still stand at its full value, 3
        // or 5.
        var texts = ShownTexts(rig, "Advert Screen");
        Assert.Contains(AdvertCreative.AD_MARK, texts);
        Assert.Contains(countdown, texts);
        // Any look may have been picked, so the headline and the call to action are each checked
        // against the full list.
        Assert.Contains(texts, t => AdvertLook.All.Any(look => look.Headline == t));
        Assert.Contains(texts, t => AdvertLook.All.Any(look => look.CallToAction == t));
        Assert.Equal(format == AdUnitFormat.Rewarded, rig.IsShown("Advert Progress Track"));
        Assert.DoesNotContain(texts, t => t.Contains(advert.AdUnitId, StringComparison.OrdinalIgnoreCase)
            || t.Contains(advert.Info.NetworkName, StringComparison.OrdinalIgnoreCase)
            || t.Contains("REWARDED", StringComparison.Ordinal));
    }

    /// <summary>
    /// The reward falls due after 5 seconds. Closing at 2.0 pays nothing and shows the message;
    /// closing at 5.5 pays the shop's 100 coins without it.
    /// </summary>
    [Theory]
    [InlineData(2.0, 0u, true)]
    [InlineData(5.5, 100u, false)]
    public void A_rewarded_advert_closed_before_its_reward_says_so_and_pays_nothing(double closeAfter, uint coins, bool told)
    {
        using var rig = Start("watch", level: 2, playerWatches: true);
        rig.StepUntil(() => Adapter(rig).IsRewardedAvailable(), "a rewarded advert loading");
        rig.Click("ShopButton");
        rig.Click(ShopScreenBuilder.GET_COINS_BUTTON);
        rig.StepUntil(() => rig.IsShown("Advert Screen"), "the advert covering the game", 1);
        rig.Host.RunSeconds(closeAfter);

        rig.Click("Advert Close Button");
        rig.Host.RunSeconds(0.5);

        var toast = Toast.Get(rig.Runtime);
        Assert.False(rig.IsShown("Advert Screen"));
        Assert.Equal(coins, PlayerData.Instance.Coins);
        // The toast's state and the text on screen are checked apart, so a message that is set but
        // not drawn fails too.
        Assert.Equal(told ? AdvertOverlay.NO_REWARD_MESSAGE : null, toast.Message);
        Assert.Equal(told, ShownTexts(rig, Toast.OBJECT_NAME).Contains(AdvertOverlay.NO_REWARD_MESSAGE));
        // A short word: gone again after a couple of seconds.
        rig.Host.RunSeconds(2.5);
        Assert.Null(toast.Message);
    }

    private static string[] ShownTexts(MainSceneRig rig, string root) =>
        rig.Object(root).GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();

    private static ApplovinAdsAdapter Adapter(MainSceneRig rig) => rig.Game.Container.Resolve<ApplovinAdsAdapter>();

    // The game with the ads composition in place of the stand-in, bootstrapped in the order the game's start-up runs.
    private static MainSceneRig Start(string viewer, uint level, bool playerWatches = false)
    {
        var rig = GameAdsScene.Start(level, new SimulationSettings { Viewer = viewer, PlayerWatches = playerWatches }, _x5Button);
        var container = rig.Game.Container;
        // Guards the tests themselves: if the override did not take effect, they would run against
        // another ads service.
        Assert.IsType<AdsService>(container.Resolve<IAdsService>());
        return rig;
    }
}
