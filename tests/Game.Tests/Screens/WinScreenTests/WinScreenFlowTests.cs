/*
 * Checks the win screen's offers, payout and advert handling on a rig that opens the screen
 * directly with a chosen level and score, without a run being played. A test creates the rig
 * through Rig, sets how adverts and player data should behave, calls Open, then presses buttons or
 * calls the screen's handlers and steps the host. Results are read from the static PlayerData, the
 * rig's advert counters and the recorded analytics events. The collection keeps tests that share
 * this static state from running at the same time.
 */
using Configs.RemoteConfig;
using Engine;
using Game.Tests.Progression;
using Gameplay;
using Hopspire.Main;
using Progression;
using Screens;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens.WinScreenTests;

[Collection(PlayerDataCollection.NAME)]
public sealed class WinScreenFlowTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can release it after the test, even when an assertion has
    /// thrown. It is null until the test calls Rig.
    /// </summary>
    private WinScreenRig? _rig;

    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// Holds one rig at a time: a second call in the same test would replace the first, and Dispose
    /// would then release just the last.
    /// </summary>
    private WinScreenRig Rig(RemoteConfigDefaults? defaults = null) => _rig = new WinScreenRig(defaults);

    [Fact]
    public void The_no_thanks_button_shows_after_its_delay_in_real_time_while_the_game_is_frozen_and_pays_the_plain_reward()
    {
        var rig = Rig();
        // Time is frozen before the screen opens, so the button's delay has to start as well as
        // finish without game time.
        rig.Runtime.Time.TimeScale = 0f;
        rig.Open(level: 1, score: 150);
        Assert.True(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.False(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));

        rig.Host.RunSeconds(2.9);
        Assert.False(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));
        rig.Host.RunSeconds(0.2);
        Assert.True(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));

        rig.Click(WinScreenBuilder.NO_THANKS_BUTTON);
        // The plain reward for level 1 is 60; the score of 150 plays no part at this level.
        Assert.Equal(60u, PlayerData.Instance.Coins);
        Assert.Equal("60", rig.RewardText.Content);
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.False(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));
        Assert.Equal(0, rig.Ads.RewardedShows);

        // The coins fly out from the centre and the counter catches up half a second after the launch.
        Assert.Equal(SceneValues.ANIMATED_COINS_AMOUNT, rig.Flight.AnimatedCoinsPool.Count(c => c.GameObject.ActiveSelf));
        // The balance is already 60 while the counter shows 0, because the text waits for the
        // coins in flight.
        Assert.Equal("0", rig.Counter.CoinText!.Content);
        rig.Host.RunSeconds(0.55);
        Assert.Equal("60", rig.Counter.CoinText.Content);
        var target = rig.Counter.TargetPosition;
        // Coins go inactive when they land. The limit of 5 seconds stops the wait if one doesn't,
        // and the checks below then name it.
        rig.Host.RunUntil(() => rig.Flight.AnimatedCoinsPool.All(c => !c.GameObject.ActiveSelf), maxSeconds: 5);
        Assert.All(rig.Flight.AnimatedCoinsPool, c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            Assert.True((c.Position - target).Length() < 1f, $"coin ended at {c.Position}, counter at {target}");
        });
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
    }

    // The swing's phase in half turns: 0 is the middle of the bar, 0.5 and 1.5 are its two ends.
    [Theory]
    [InlineData(0.0, 5u)]
    [InlineData(0.5, 2u)]
    [InlineData(1.5, 2u)]
    public void The_claim_button_pays_the_multiple_the_swing_shows_at_the_press(double halfTurns, uint multiplier)
    {
        var rig = Rig();
        rig.Open(level: 2, score: 40);
        var swing = rig.Swing;
        // Turns the wanted phase into the swing's running total: halfTurns * pi is the angle, and
        // dividing by Speed gives the total that reaches it. For 1.5 that is 3 pi / 2, the far end
        // of the bar, where the reward is 65 * 2 = 130.
        swing.Total = (float)(halfTurns * Math.PI / swing.Speed);
        rig.Host.Step();
        Assert.Equal((65u * multiplier).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.RewardText.Content);
        Assert.Equal((int)multiplier, swing.Multiplier);

        rig.Click(WinScreenBuilder.COLLECT_BUTTON);
        Assert.Equal(65u * multiplier, PlayerData.Instance.Coins);
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.Equal(["rewarded started", "rewarded complete"], rig.AppMetricaNames());
        // The whole event list is checked, with no mark to skip earlier entries, so the advert's
        // events must be the first ones recorded.
        Assert.All(AppMetrica.Events, e => Assert.Equal(MultiplierAdvert.MULTIPLY_PLACEMENT, e.Parameters!["placement"]));
        Assert.Equal(["rewarded/started", "rewarded/complete"], rig.AnalyticsNames());
    }

    [Theory]
    // Seven equal bands from end to end: x2 x3 x4 x5 x4 x3 x2, edges 1/14, 3/14 and 5/14 from the middle.
    [InlineData(0.0, 5)]
    [InlineData(0.06, 5)]
    [InlineData(0.1, 4)]
    [InlineData(0.2, 4)]
    [InlineData(0.25, 3)]
    [InlineData(0.35, 3)]
    [InlineData(0.4, 2)]
    [InlineData(0.5, 2)]
    public void The_multiplier_falls_from_5_in_the_middle_to_2_at_the_ends(double distanceFromMiddle, int multiplier)
    {
        // Adding and subtracting the same distance tests both halves of the bar. A distance of
        // 0.35 is just inside 5/14 (about 0.357) and gives 3, while 0.4 is past it and gives 2.
        Assert.Equal(multiplier, DoubleSliderAnimation.MultiplierAt((float)(0.5 + distanceFromMiddle)));
        Assert.Equal(multiplier, DoubleSliderAnimation.MultiplierAt((float)(0.5 - distanceFromMiddle)));
    }

    [Fact]
    public void A_watched_x5_advert_pays_five_times_once_with_the_game_frozen_meanwhile()
    {
        var rig = Rig(new RemoteConfigDefaults { EnableSliderOnWinScreen = false });
        // The advert now stays pending until FinishRewarded, so the frozen game and the second
        // press can be checked in between.
        rig.Ads.HoldRewarded = true;
        rig.Open(level: 2, score: 40);
        Assert.True(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.Equal("65", rig.RewardText.Content);

        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        // A second press while the advert is up starts no second advert and pays nothing more.
        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(1, rig.Ads.RewardedShows);

        rig.Ads.FinishRewarded(true);
        // One step lets the screen take up the finished advert; coins, time scale and buttons are
        // read after it.
        rig.Host.Step();
        Assert.Equal(325u, PlayerData.Instance.Coins);
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal("325", rig.RewardText.Content);
        Assert.False(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.Equal(["rewarded started", "rewarded complete"], rig.AppMetricaNames());

        // Paid before the delay ran out: the no-thanks button stays away, so nothing can pay a second time.
        rig.Host.RunSeconds(3.5);
        Assert.False(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));
        // The button is hidden, so the handler is called directly: the guard against a second
        // payout must sit in the screen and not in the button's visibility.
        rig.Win.CancelButtonPressed();
        Assert.Equal(325u, PlayerData.Instance.Coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_failed_advert_grants_nothing_and_leaves_the_offer_to_try_again_or_decline(bool fails)
    {
        var rig = Rig(new RemoteConfigDefaults { EnableSliderOnWinScreen = false });
        // A refusal returns false, a failure throws from the task. The service looks at
        // RewardedFails first, so the false result matters just in the refusal case.
        rig.Ads.RewardedResult = false;
        rig.Ads.RewardedFails = fails;
        rig.Open(level: 2, score: 40);

        using (Log.Capture())
        {
            rig.Click(WinScreenBuilder.X5_BUTTON);
        }

        Assert.Equal(0u, PlayerData.Instance.Coins);
        Assert.True(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal(["rewarded started"], rig.AppMetricaNames());

        // Both settings are put back, since either one left as it was would make the second press
        // fail too.
        rig.Ads.RewardedResult = true;
        rig.Ads.RewardedFails = false;
        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(325u, PlayerData.Instance.Coins);
    }

    [Fact]
    public void A_refused_claim_leaves_the_swing_running_from_where_it_stood()
    {
        var rig = Rig();
        rig.Ads.HoldRewarded = true;
        rig.Open(level: 1, score: 40);
        rig.Click(WinScreenBuilder.COLLECT_BUTTON);
        var frozenAt = rig.Swing.Total;
        rig.Host.RunSeconds(1);
        // While the claim's advert is pending the swing must stand exactly still, so that the
        // multiple on show is the one being claimed.
        Assert.Equal(frozenAt, rig.Swing.Total);

        rig.Ads.FinishRewarded(false);
        rig.Host.RunSeconds(0.5);
        Assert.NotEqual(frozenAt, rig.Swing.Total);
        Assert.True(rig.IsShown(WinScreenBuilder.COLLECT_BUTTON));
        Assert.Equal(0u, PlayerData.Instance.Coins);
    }

    [Theory]
    [InlineData(3u, true, false)]
    [InlineData(4u, true, true)]
    [InlineData(4u, false, false)]
    public void Declining_asks_for_an_interstitial_only_above_the_first_interstitial_level(uint level, bool adsEnabled, bool requested)
    {
        var rig = Rig(new RemoteConfigDefaults { InterFirstLevel = 3 });
        rig.Ads.SetAdsEnabled(adsEnabled);
        // The service refuses interstitials unless told otherwise, and the completion event
        // expected below needs one that was shown.
        rig.Ads.InterstitialResult = true;
        rig.Open(level, score: 40);
        // Set away from 1 so that the check at the end can tell the volume was changed by the
        // interstitial.
        rig.Sound.SetVolume(0.6f);

        // Declines through the handler, which spares the wait of about three seconds for the
        // button to appear.
        rig.Win.CancelButtonPressed();
        rig.Host.Step();

        Assert.Equal(requested ? 1 : 0, rig.Ads.InterstitialRequests);
        string[] expected = requested ? ["interstitial started", "interstitial complete"] : [];
        Assert.Equal(expected, rig.AppMetricaNames());
        Assert.Equal(requested ? ["interstitial/started", "interstitial/complete"] : [], rig.AnalyticsNames());
        Assert.All(AppMetrica.Events, e => Assert.Null(e.Parameters));
        if (requested)
        {
            Assert.Equal(1f, rig.Sound.SoundPlayer!.Volume);
        }
    }

    [Fact]
    public void A_zero_reward_is_worked_out_again_on_each_read_and_the_x5_button_then_offers_nothing()
    {
        var rig = Rig(new RemoteConfigDefaults { TilesVariationEnabled = true, EnableSliderOnWinScreen = false });
        // The price has to be set before Open, because the reward is worked out from it: at level
        // 13 the full 50 comes off, which leaves 0 for 120 points.
        PlayerData.Instance.UpgradeTileCost = 50;
        rig.Open(level: 13, score: 120);
        Assert.Equal(0u, rig.Win.RewardAmount);
        rig.Score.Value = 130;
        Assert.Equal(0u, rig.Win.RewardAmount);

        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(1, rig.Ads.RewardedShows);
        // Five times nothing is nothing, yet the watched advert still counts as the claim and
        // brings up the next level button.
        Assert.Equal(0u, PlayerData.Instance.Coins);
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));

        // Once a read finds a reward, it is kept.
        rig.Score.Value = 600;
        // The zero reads before this one fixed nothing. The first reward above 0 is stored, so
        // raising the score to 60000 leaves it at 50.
        Assert.Equal(50u, rig.Win.RewardAmount);
        rig.Score.Value = 60000;
        Assert.Equal(50u, rig.Win.RewardAmount);
    }

    [Fact]
    public void A_score_pushed_below_zero_pays_as_no_points()
    {
        var rig = Rig(new RemoteConfigDefaults { TilesVariationEnabled = false });
        // Level 20 pays by score, so a negative score treated as a large unsigned number would
        // show up here as an enormous reward.
        rig.Open(level: 20, score: -40);
        Assert.Equal(0u, rig.Win.RewardAmount);
    }

    [Fact]
    public void The_endless_level_pays_by_its_score_and_hands_back_to_ordinary_levels()
    {
        var rig = Rig();
        // The level type is static and has to be set before Open. 1000 points then pay 1000 / 25 =
        // 40, and the decline sets the type back to DEFAULT, which also keeps it from leaking into
        // later tests.
        LevelManager.LevelType = LevelType.INFINITY;
        rig.Open(level: 6, score: 1000);
        Assert.Equal(40u, rig.Win.RewardAmount);

        rig.Win.CancelButtonPressed();
        Assert.Equal(40u, PlayerData.Instance.Coins);
        Assert.Equal(LevelType.DEFAULT, LevelManager.LevelType);
    }

    [Fact]
    public void A_slider_part_without_a_win_screen_above_it_says_so()
    {
        var rig = Rig();
        // Capturing starts before the component is added, because the message is logged during
        // AddComponent.
        using var log = Log.Capture();
        var stray = rig.Runtime.Scenes.ActiveScene.CreateObject("Stray Slider");
        stray.AddComponent<DoubleSliderAnimation>();
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(DoubleSliderAnimation.MISSING_WIN_SCREEN_MESSAGE, StringComparison.Ordinal));
    }
}
