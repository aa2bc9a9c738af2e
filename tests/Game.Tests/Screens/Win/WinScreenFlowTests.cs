/*
 * Follows a won level from the opening of the win screen to the coins in PlayerData, the adverts
 * shown and the analytics events sent. Most tests call Win, which starts the main scene, plays and
 * wins with a chosen score; they then press buttons by their builder names and let the host run. A
 * mark taken after that setup lets a test look at just the events that came later. PlayerData,
 * LevelManager and the AppMetrica event list are static, so these tests share the collection that
 * stops them running in parallel with other player data tests.
 */
using Configs;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Progression;
using Screens.Win;
using Services.Ads;
using Services.Audio;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens.Win;

/// <summary>The win screen's offers and payout after a level won in the real main scene.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class WinScreenFlowTests
{
    /// <summary>
    /// With the slider off, the win screen offers the fixed x5 button in place of the swinging
    /// multiplier part. The dictionary is shared between tests, so none may change it.
    /// </summary>
    private static readonly Dictionary<string, string?> _x5Button = new() { ["enableSliderOnWinScreen"] = "false" };

    // The level played from the start screen and won; the win screen has just opened with the given score.
    private static MainSceneRig Win(uint level, int score, IDictionary<string, string?>? remote = null, ScriptedAdsService? ads = null,
        Action<PlayerData>? prepare = null)
    {
        // The level is set before prepare runs, so prepare sees it and has the last word on the
        // player data. Both are in place before the run starts.
        var rig = MainSceneRig.Start(player =>
            {
                player.CurrentLevel = level;
                prepare?.Invoke(player);
            },
            remote,
            ads: ads ?? new ScriptedAdsService());
        rig.Play();
        rig.WinToWinScreen(score);
        return rig;
    }

    private static Text RewardText(MainSceneRig rig) => rig.Component<Text>(WinScreenBuilder.REWARD_TEXT);

    private static DoubleSliderAnimation Swing(MainSceneRig rig) => rig.Component<DoubleSliderAnimation>(WinScreenBuilder.MULTIPLIER_PART);

    [Fact]
    public void The_no_thanks_button_shows_after_its_delay_in_real_time_while_the_game_is_frozen_and_pays_the_plain_reward()
    {
        using var rig = Win(level: 1, score: 150);
        // Frozen after the screen has opened. From here on nothing that counts game time can move,
        // so whatever still happens runs on real time.
        rig.Runtime.Time.TimeScale = 0f;
        var mark = rig.Mark();
        Assert.True(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.False(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));

        // The delay lies between the two checks: at 2.9 s the button is still hidden, at 3.1 s it
        // is there.
        rig.Host.RunSeconds(2.9);
        Assert.False(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));
        rig.Host.RunSeconds(0.2);
        Assert.True(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));

        rig.Click(WinScreenBuilder.NO_THANKS_BUTTON);
        // Level 1 pays 60 whatever the score, so the 150 points don't show in the sum. The early
        // levels in the reward rule tests fit 55 + 5 * level.
        Assert.Equal(60u, PlayerData.Instance.Coins);
        Assert.Equal("60", RewardText(rig).Content);
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.False(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));
        Assert.Equal(0, rig.Ads.RewardedShows);
        Assert.Empty(rig.AppMetricaNames(mark));

        // The coins fly out from the centre and the counter catches up half a second after the launch.
        var flight = rig.Win.CoinFlight;
        var counter = rig.Component<CoinCounter>("CoinsUI");
        Assert.Same(counter, flight.CoinCounter);
        Assert.Equal(SceneValues.ANIMATED_COINS_AMOUNT, flight.AnimatedCoinsPool.Count(c => c.GameObject.ActiveSelf));
        // PlayerData already holds the 60 coins here; the counter's text lags behind on purpose of
        // the flight, so the text must not be taken for the balance.
        Assert.Equal("0", rig.Component<Text>("Coins Text").Content);
        rig.Host.RunSeconds(0.55);
        Assert.Equal("60", rig.Component<Text>("Coins Text").Content);
        var target = counter.TargetPosition;
        // A coin is switched off when its flight is over, so an all-inactive pool marks the end.
        // The positions stay readable afterwards and must lie within one unit of the counter.
        rig.Host.StepUntil(() => flight.AnimatedCoinsPool.All(c => !c.GameObject.ActiveSelf), gameSeconds: 5);
        Assert.All(flight.AnimatedCoinsPool, c =>
        {
            Assert.False(c.GameObject.ActiveSelf);
            Assert.True((c.Position - target).Length() < 1f, $"coin ended at {c.Position}, counter at {target}");
        });
        // Neither the payout nor the coin flight may unfreeze a game that was frozen before them.
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
    }

    // The swing's phase in half turns: 0 is the middle of the bar, 0.5 and 1.5 are its two ends.
    [Theory]
    [InlineData(0.0, 5u)]
    [InlineData(0.5, 2u)]
    [InlineData(1.5, 2u)]
    public void The_claim_button_pays_the_multiple_the_swing_shows_at_the_press(double halfTurns, uint multiplier)
    {
        using var rig = Win(level: 2, score: 40);
        var mark = rig.Mark();
        var swing = Swing(rig);
        // The phase is Total * Speed in radians, so dividing by Speed puts the swing where the
        // case wants it: 0.5 half turns is pi / 2, one end of the bar. The step that follows lets
        // the multiplier and the reward text catch up.
        swing.Total = (float)(halfTurns * Math.PI / swing.Speed);
        rig.Host.Step();
        Assert.Equal((65u * multiplier).ToString(System.Globalization.CultureInfo.InvariantCulture), RewardText(rig).Content);
        Assert.Equal((int)multiplier, swing.Multiplier);

        rig.Click(WinScreenBuilder.COLLECT_BUTTON);
        // Level 2 pays 65, so the middle gives 65 * 5 = 325 and either end 65 * 2 = 130.
        Assert.Equal(65u * multiplier, PlayerData.Instance.Coins);
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.Equal(["rewarded started", "rewarded complete"], rig.AppMetricaNames(mark));
        // The mark holds how many events there were before the press; skipping that many leaves
        // the advert's own events, which must carry the placement.
        Assert.All(AppMetrica.Events.Skip(mark.AppMetrica), e => Assert.Equal(MultiplierAdvert.MULTIPLY_PLACEMENT, e.Parameters!["placement"]));
        Assert.Equal(["rewarded/started", "rewarded/complete"], rig.AnalyticsNames(mark));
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
        // The bar runs from 0 to 1 with its middle at 0.5, and both sides must agree. A distance
        // of 0.06 is inside 1/14 (about 0.071) and gives 5; 0.1 is past it and gives 4; 0.5 tests
        // the very ends, 1 and 0.
        Assert.Equal(multiplier, DoubleSliderAnimation.MultiplierAt((float)(0.5 + distanceFromMiddle)));
        Assert.Equal(multiplier, DoubleSliderAnimation.MultiplierAt((float)(0.5 - distanceFromMiddle)));
    }

    [Fact]
    public void A_watched_x5_advert_pays_five_times_once_with_the_game_frozen_meanwhile()
    {
        // Hang keeps the advert open until Release, which gives the test time to look at the
        // screen while the advert is up.
        var ads = new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Hang };
        using var rig = Win(level: 2, score: 40, _x5Button, ads);
        var mark = rig.Mark();
        Assert.True(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.MULTIPLIER_PART));
        Assert.Equal("65", RewardText(rig).Content);

        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        // A second press while the advert is up starts no second advert and pays nothing more.
        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(1, ads.RewardedShows);

        ads.Release(watched: true);
        // The result of the advert is acted on during a host step, so the payout is checked after
        // one.
        rig.Host.Step();
        Assert.Equal(325u, PlayerData.Instance.Coins);
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal("325", RewardText(rig).Content);
        Assert.False(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.Equal(["rewarded started", "rewarded complete"], rig.AppMetricaNames(mark));

        // Paid before the delay ran out: the no-thanks button stays away, so nothing can pay a second time.
        rig.Host.RunSeconds(3.5);
        Assert.False(rig.IsShown(WinScreenBuilder.NO_THANKS_BUTTON));
        // Calls the decline handler directly, past the hidden button, to show that the screen
        // itself refuses a second payout.
        rig.Win.CancelButtonPressed();
        Assert.Equal(325u, PlayerData.Instance.Coins);
    }

    [Theory]
    [InlineData(AdvertOutcome.Refuse)]
    [InlineData(AdvertOutcome.Fail)]
    public void A_refused_or_failed_advert_grants_nothing_and_leaves_the_offer_to_try_again_or_decline(AdvertOutcome advert)
    {
        // The scripted outcome covers one rewarded advert. The second press below gets the
        // service's normal outcome and pays 65 * 5 = 325.
        var ads = new ScriptedAdsService().Script(AdvertKind.Rewarded, advert);
        using var rig = Win(level: 2, score: 40, _x5Button, ads);
        var mark = rig.Mark();

        using (Log.Capture())
        {
            rig.Click(WinScreenBuilder.X5_BUTTON);
        }

        Assert.Equal(0u, PlayerData.Instance.Coins);
        Assert.True(rig.IsShown(WinScreenBuilder.X5_BUTTON));
        Assert.False(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        // An advert that was not watched leaves a start without a completion in the analytics.
        Assert.Equal(["rewarded started"], rig.AppMetricaNames(mark));

        rig.Click(WinScreenBuilder.X5_BUTTON);
        Assert.Equal(325u, PlayerData.Instance.Coins);
    }

    [Fact]
    public void A_refused_claim_leaves_the_swing_running_from_where_it_stood()
    {
        var ads = new ScriptedAdsService { RewardedOutcome = AdvertOutcome.Hang };
        using var rig = Win(level: 1, score: 40, ads: ads);
        rig.Click(WinScreenBuilder.COLLECT_BUTTON);
        var swing = Swing(rig);
        // Read after the press, because the press is what stops the swing. The exact comparison a
        // second later shows that Total did not advance at all.
        var frozenAt = swing.Total;
        rig.Host.RunSeconds(1);
        Assert.Equal(frozenAt, swing.Total);

        ads.Release(watched: false);
        rig.Host.RunSeconds(0.5);
        Assert.NotEqual(frozenAt, swing.Total);
        Assert.True(rig.IsShown(WinScreenBuilder.COLLECT_BUTTON));
        Assert.Equal(0u, PlayerData.Instance.Coins);
    }

    /// <summary>
    /// The limit is strict: with interFirstLevel at 3, level 3 gets no interstitial and level 4
    /// does. Adverts switched off win over the level.
    /// </summary>
    [Theory]
    [InlineData(3u, true, false)]
    [InlineData(4u, true, true)]
    [InlineData(4u, false, false)]
    public void Declining_asks_for_an_interstitial_only_above_the_first_interstitial_level(uint level, bool adsEnabled, bool requested)
    {
        var ads = new ScriptedAdsService();
        using var rig = Win(level, score: 40, new Dictionary<string, string?> { ["interFirstLevel"] = "3" }, ads);
        ads.SetAdsEnabled(adsEnabled);
        var sound = rig.Find<SoundManager>();
        // A volume other than 1 makes the change visible: after the interstitial the player's
        // volume must be 1.
        sound.SetVolume(0.6f);
        var mark = rig.Mark();

        rig.ClickWhenShown(WinScreenBuilder.NO_THANKS_BUTTON);

        Assert.Equal(requested ? 1 : 0, ads.InterstitialShows);
        string[] expected = requested ? ["interstitial started", "interstitial complete"] : [];
        Assert.Equal(expected, rig.AppMetricaNames(mark));
        string[] tracked = requested ? ["interstitial/started", "interstitial/complete"] : [];
        Assert.Equal(tracked, rig.AnalyticsNames(mark));
        // Interstitial events carry no parameters, unlike the rewarded ones with their placement.
        // When no advert was requested the list is empty and this passes.
        Assert.All(AppMetrica.Events.Skip(mark.AppMetrica), e => Assert.Null(e.Parameters));
        if (requested)
        {
            Assert.Equal(1f, sound.SoundPlayer!.Volume);
        }
    }

    [Fact]
    public void A_zero_reward_is_worked_out_again_on_each_read_and_the_x5_button_then_offers_nothing()
    {
        // Level 13 takes the whole upgrade price off the reward. With a price of 50, scores of 120
        // and 130 leave nothing, and the result stops at 0 instead of wrapping below it.
        using var rig = Win(level: 13, score: 120,
            new Dictionary<string, string?> { ["tilesVariationEnabled"] = "true", ["enableSliderOnWinScreen"] = "false" },
            prepare: player => player.UpgradeTileCost = 50);
        var score = rig.Statistics.CurrentScore!;
        Assert.Equal(0u, rig.Win.RewardAmount);
        score.Value = 130;
        Assert.Equal(0u, rig.Win.RewardAmount);

        rig.Click(WinScreenBuilder.X5_BUTTON);
        // The advert is still shown for a zero reward: five times 0 pays 0 coins, and the screen
        // moves on to the next level button.
        Assert.Equal(1, rig.Ads.RewardedShows);
        Assert.Equal(0u, PlayerData.Instance.Coins);
        Assert.True(rig.IsShown(WinScreenBuilder.NEXT_LEVEL_BUTTON));

        // Once a read finds a reward, it is kept.
        score.Value = 600;
        // A reward of 0 counts as not yet known, so this read works it out anew. The 50 it finds
        // is kept, and the jump to 60000 points has no effect.
        Assert.Equal(50u, rig.Win.RewardAmount);
        score.Value = 60000;
        Assert.Equal(50u, rig.Win.RewardAmount);
    }

    [Fact]
    public void A_score_pushed_below_zero_pays_as_no_points()
    {
        // From this level the reward depends on the score. A plain cast of -40 to uint would give
        // 4294967256 and a huge payout, so the score has to be held at 0 first.
        using var rig = Win(level: 20, score: -40, new Dictionary<string, string?> { ["tilesVariationEnabled"] = "false" });

        Assert.Equal(0u, rig.Win.RewardAmount);
        Assert.Equal("0", RewardText(rig).Content);
    }

    [Fact]
    public void The_endless_level_pays_by_its_score_and_hands_back_to_ordinary_levels()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 6,
            new Dictionary<string, string?> { ["infiniteLevelEnabled"] = "true" });
        rig.Click("InfiniteLevelButton");
        rig.LoseRun();
        rig.Statistics.CurrentScore!.Value = 1000;
        rig.ClickWhenShown("LoseItButton");
        rig.StepUntil(() => rig.IsShown(WinScreenBuilder.WIN_SCREEN), "the endless win screen", 1);
        // The endless level pays 1000 / 25 = 40, where an ordinary level 6 would pay by its
        // number.
        Assert.Equal(40u, rig.Win.RewardAmount);

        rig.ClickWhenShown(WinScreenBuilder.NO_THANKS_BUTTON);
        Assert.Equal(40u, PlayerData.Instance.Coins);
        // Declining also ends the endless mode: the static level type returns to DEFAULT, and the
        // player's own level stays at 6 because an endless run doesn't count as passing it.
        Assert.Equal(LevelType.DEFAULT, LevelManager.LevelType);
        Assert.Equal(6u, PlayerData.Instance.CurrentLevel);
    }

    [Fact]
    public void A_slider_part_without_a_win_screen_above_it_says_so()
    {
        using var rig = MainSceneRig.Start();
        using var log = Log.Capture();
        // Created at the root of the scene, so no parent can hold a win screen. The error is
        // expected as soon as the component is added, without a step.
        var stray = rig.Runtime.Scenes.ActiveScene.CreateObject("Stray Slider");
        stray.AddComponent<DoubleSliderAnimation>();
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(DoubleSliderAnimation.MISSING_WIN_SCREEN_MESSAGE, StringComparison.Ordinal));
    }
}
