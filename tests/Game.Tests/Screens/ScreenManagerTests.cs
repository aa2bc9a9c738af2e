/*
 * Follows a player through the main scene and checks which screens are open, what is reported to
 * AppMetrica and the analytics service, and what is kept in the player data. A test starts a rig
 * with chosen player data, remote config and ads, acts through buttons or the rig's play, win and
 * lose helpers, then reads the result. OpenScreens sums up the open screens as letters: S start, H
 * shop, G game, R restart, and an empty string for none. Where earlier events would get in the
 * way, a mark is taken first and the events before it are skipped.
 */
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Progression;
using Screens.Start;
using Screens.Widgets;
using Services.Ads;
using Vendors.AppMetrica;

namespace Game.Tests.Screens;

/// <summary>The screens of the real main scene switching as a player moves through a level, and what each reports.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class ScreenManagerTests
{
    /// <summary>
    /// Builds the remote config overrides. The cast gives the dictionary the nullable value type
    /// the rig takes, and a key given twice throws.
    /// </summary>
    private static Dictionary<string, string?> Remote(params (string Key, string Value)[] values) =>
        values.ToDictionary(v => v.Key, v => (string?)v.Value);

    [Fact]
    public void TheScreensSwitchAsThePlayerMovesThroughALevel()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 3, ads: new ScriptedAdsService());
        Assert.Equal("S", rig.OpenScreens());
        Assert.True(rig.IsShown("CoinsUI"));
        Assert.Equal(("3", "4"), (rig.Component<Text>("Current Level Label").Content, rig.Component<Text>("Next Level Label").Content));
        Assert.False(rig.IsShown("InfiniteLevelButton"));
        Assert.False(rig.IsShown("BonusDialog"));

        rig.Click("ShopButton");
        Assert.Equal("H", rig.OpenScreens());
        rig.Click("ShopBackButton");
        Assert.Equal("S", rig.OpenScreens());

        rig.Play();
        Assert.Equal("G", rig.OpenScreens());
        Assert.False(rig.IsShown("CoinsUI"));
        Assert.True(rig.IsShown("LevelProgressBar"));
        Assert.True(rig.IsShown("ScoreLabel"));

        // Without blocks the score could stay at zero, and the high score check below would then
        // prove nothing.
        rig.BuildBlocks(3);
        rig.LoseRun();
        Assert.Equal("R", rig.OpenScreens());
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        var score = rig.Statistics.CurrentScore!.Value;
        Assert.True(score > 0);
        // The best score is stored by the time the restart screen opens, before any button on it
        // is pressed.
        Assert.Equal((uint)score, PlayerData.Instance.HighScore);

        rig.Click("ContinueButton");
        Assert.Equal("G", rig.OpenScreens());
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);

        // The order matters to the checks below: index 0 is the shop visit, which carries no
        // parameters, and index 1 is the level start. The continue adds the two advert events but
        // no second "level started".
        Assert.Equal(["shop entered", "level started", "rewarded started", "rewarded complete"], rig.AppMetricaNames());
        Assert.Equal(["shop/entered", "level/started", "rewarded/started", "rewarded/complete"], rig.AnalyticsNames());
        Assert.Null(AppMetrica.Events[0].Parameters);
        Assert.Null(rig.Analytics.Events[0].Parameters);
        Assert.Equal(3u, AppMetrica.Events[1].Parameters!["level_id"]);
        Assert.All(rig.Analytics.Events, e => Assert.Null(e.Options));
    }

    [Fact]
    public void TheContinueAdvertIsReportedWithItsPlacementAndTheCyrillicCompleteParameter()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 2, ads: new ScriptedAdsService());
        rig.Play();
        rig.LoseRun();
        // Taken after the loss, so index 0 from here on is the advert's start and index 1 its
        // completion.
        var mark = rig.Mark();

        rig.Click("ContinueButton");

        var metrica = AppMetrica.Events.Skip(mark.AppMetrica).ToArray();
        Assert.Equal("continue button clicked", metrica[0].Parameters!["placement"]);
        Assert.Equal("continue button clicked", metrica[1].Parameters!["placement"]);
        var analytics = rig.Analytics.Events.Skip(mark.Analytics).ToArray();
        Assert.Equal("continue button clicked", analytics[0].Parameters!["placement"]);
        var complete = (string)analytics[1].Parameters!["placement"];
        Assert.Equal("\u0441ontinue button clicked", complete);
        // U+0441 is the Cyrillic letter es, which looks like a Latin c on screen. The check on the
        // code point makes the difference visible, since retyping the text with a Latin c would
        // break the equality above.
        Assert.Equal(0x0441, complete[0]);
        // A continue of an ordinary level starts no new level, and the run goes on rather than failing.
        Assert.Equal(["rewarded started", "rewarded complete"], rig.AppMetricaNames(mark));
        Assert.Equal("G", rig.OpenScreens());
        Assert.False(rig.Restart.OnSecondRestartScreen);
    }

    [Theory]
    [InlineData(AdvertOutcome.Refuse)]
    [InlineData(AdvertOutcome.Fail)]
    public void ARefusedOrFailedContinueAdvertGrantsNothing(AdvertOutcome advert)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 2, ads: new ScriptedAdsService { RewardedOutcome = advert });
        rig.Play();
        rig.LoseRun();
        var mark = rig.Mark();

        using (Log.Capture())
        {
            rig.Click("ContinueButton");
        }

        Assert.Equal("R", rig.OpenScreens());
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        // Only a refusal moves the restart screen on; a failing advert just ends the flow, the offer still standing.
        var refused = advert == AdvertOutcome.Refuse;
        // A refusal gives up the run and so reports the failure. A failed advert leaves the first
        // stage open, with nothing reported beyond the advert's start.
        string[] reported = refused ? ["rewarded started", "level failed"] : ["rewarded started"];
        Assert.Equal(reported, rig.AppMetricaNames(mark));
        Assert.Equal(refused, rig.Restart.OnSecondRestartScreen);
        Assert.Equal(!refused, rig.IsShown("Continue Offer"));
        Assert.Equal(refused, rig.IsShown("RestartButton"));
    }

    // The level-start reports of the run: opening the game screen on an ordinary level (not a continue of one), or on
    // a bonus level while bonus levels are off, starts a level; a free bonus level starts a bonus level; a paid bonus
    // level is started by its offer alone, once.
    [Theory]
    [InlineData(3u, false, false, false, "level started")]
    [InlineData(3u, true, false, false, null)]
    [InlineData(5u, true, false, false, "level started")]
    [InlineData(5u, false, true, true, "bonus level started")]
    [InlineData(5u, false, true, false, "bonus level started")]
    public void TheGameScreenReportsALevelStartOnlyWhenANewLevelBegins(
        uint level, bool continuing, bool bonusEnabled, bool bonusFree, string? expected)
    {
        // bool.ToString() gives "True" or "False" with a capital, so the remote config has to
        // accept that spelling for the bonus rows to work.
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level,
            Remote(("bonusLevelEnabled", bonusEnabled.ToString()), ("bonusLevelIsFree", bonusFree.ToString())),
            ads: new ScriptedAdsService());
        var mark = rig.Mark();
        // When the bonus offer is up, its yes button starts the level; otherwise the play button
        // does. The mark above is taken before either, so both routes are measured alike.
        if (rig.IsShown("BonusDialog"))
        {
            rig.Click("BonusYesButton");
        }
        else
        {
            rig.Play();
        }

        if (continuing)
        {
            rig.LoseRun();
            // Moves the mark past the first start of the run, so that what remains is what the
            // continue itself reports.
            mark = rig.Mark();
            rig.Click("ContinueButton");
            Assert.Equal("G", rig.OpenScreens());
        }

        // Matching the end of the name also catches "bonus level started", so a start reported
        // under the wrong kind fails the name check instead of slipping by.
        var starts = AppMetrica.Events.Skip(mark.AppMetrica).Where(e => e.Name.EndsWith("level started", StringComparison.Ordinal)).ToArray();
        // The continue advert also sends a "started" action, under the category "rewarded", which
        // is not a level start.
        var tracked = rig.Analytics.Events.Skip(mark.Analytics).Where(e => e.Action == "started" && e.Category != "rewarded").ToArray();
        if (expected is null)
        {
            Assert.Empty(starts);
            Assert.Empty(tracked);
            return;
        }

        var reported = Assert.Single(starts);
        Assert.Equal(expected, reported.Name);
        Assert.Equal(level, reported.Parameters!["level_id"]);
        var track = Assert.Single(tracked);
        // AppMetrica gets one name where analytics gets a category and an action: "bonus level
        // started" becomes the category "bonus level" with the action "started".
        Assert.Equal(expected.Replace(" started", string.Empty), track.Category);
        Assert.Equal(level, track.Parameters!["level_id"]);
    }

    [Fact]
    public void TheEndlessLevelStartsWithoutALevelReportAndWithoutTheProgressBar()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 4, Remote(("infiniteLevelEnabled", "true")), ads: new ScriptedAdsService());

        rig.Click("InfiniteLevelButton");

        Assert.Equal("G", rig.OpenScreens());
        // The whole record is compared, so an ordinary "level started" next to the endless one
        // would fail here.
        Assert.Equal(["infinite level started"], rig.AppMetricaNames());
        Assert.False(rig.IsShown("LevelProgressBar"));
        Assert.True(rig.IsShown("ScoreLabel"));
    }

    [Fact]
    public void TheNewSkinMarkersShakeWhileTheShopHasNewsAndTheShopVisitClearsIt()
    {
        using var rig = MainSceneRig.Start(player => player.ShouldShowNewShopIndicator = true);
        var shopMarker = rig.Component<ShakeAnimator>("ShopButton/New Skin Marker");
        Assert.True(shopMarker.GameObject.ActiveSelf);
        Assert.True(shopMarker.IsPlaying);

        rig.Click("ShopButton");

        var skinMarker = rig.Find<StartScreenLabels>().SkinButtonNewSkinIndicator;
        Assert.True(skinMarker.GameObject.ActiveInHierarchy);
        Assert.True(skinMarker.IsPlaying);
        // Opening the shop is enough to clear the flag, in memory and in the saved file, while the
        // marker inside the shop still shakes for this visit.
        Assert.False(PlayerData.Instance.ShouldShowNewShopIndicator);
        Assert.False(rig.Saved().shouldShowNewShopIndicator);

        rig.Click("ShopBackButton");
        Assert.False(shopMarker.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Level 10 is a bonus level while bonus levels are on and an ordinary one while they are off.
    /// The label is the same in both cases; the category and the event name differ.
    /// </summary>
    [Theory]
    [InlineData(12u, false, "LEVEL 12 COMPLETED!", "level", "level completed")]
    [InlineData(10u, true, "LEVEL 10 COMPLETED!", "bonus level", "bonus level completed")]
    [InlineData(10u, false, "LEVEL 10 COMPLETED!", "level", "level completed")]
    public void AWonLevelIsLabelledAndReportedAndItsWinScreenFollowsTwoRealSecondsLater(
        uint level, bool bonusEnabled, string label, string category, string metricaName)
    {
        // The bonus level free, so the play button starts it.
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level,
            Remote(("bonusLevelEnabled", bonusEnabled.ToString()), ("bonusLevelIsFree", "true")), ads: new ScriptedAdsService());
        rig.Play();
        var particles = rig.Screens.Particles;
        var mark = rig.Mark();

        rig.WinWithShortTower();
        // Freezing the game here proves that the wait for the win screen runs in real time; a wait
        // in game time would not end.
        rig.Runtime.Time.TimeScale = 0f;

        Assert.Equal(label, rig.Component<Text>("Passed Level Label").Content);
        Assert.Equal([metricaName], rig.AppMetricaNames(mark));
        Assert.Equal(level, AppMetrica.Events[^1].Parameters!["level_id"]);
        var tracked = Assert.Single(rig.Analytics.Events.Skip(mark.Analytics));
        // The expected action begins with a space and the comparison is exact, so trimming it on
        // either side breaks this check and any consumer that matches the same text.
        Assert.Equal((category, " completed"), (tracked.Category, tracked.Action));
        Assert.Equal(level, tracked.Parameters!["level_id"]);
        Assert.True(particles.IsPlaying);
        Assert.True(rig.IsShown("CoinsUI"));
        // In between, the game screen has closed and the win screen has not opened, so no letter
        // is returned.
        Assert.Equal(string.Empty, rig.OpenScreens());

        // Checks both sides of the two seconds: nothing at 1.9 s, the win screen at 2.05 s.
        rig.Host.RunSeconds(1.9);
        Assert.False(rig.IsShown("WinScreen"));
        rig.Host.RunSeconds(0.15);
        Assert.True(rig.IsShown("WinScreen"));
    }

    /// <summary>
    /// 150 coins against a cost of 150 is the boundary: an exact match counts as affordable. With
    /// 120 the advert icon takes the place of the cost.
    /// </summary>
    [Theory]
    [InlineData(120u, false)]
    [InlineData(150u, true)]
    public void TheUpgradeButtonPulsesAndShowsItsCostOnlyWhenTheCoinsCoverIt(uint coins, bool affordable)
    {
        using var rig = MainSceneRig.Start(player =>
        {
            player.CurrentLevel = 2;
            player.Coins = coins;
            player.UpgradeTileCost = 150;
            player.PointsMultiplier = 3;
        });

        // The number comes from the points multiplier, 3, and not from the current level, which is
        // set to 2 to tell them apart.
        Assert.Equal("LVL3", rig.Component<Text>("Level Text").Content);
        Assert.Equal("150", rig.Component<Text>("Cost Text").Content);
        Assert.Equal(affordable, rig.IsShown("UpgradeButton/Cost"));
        Assert.Equal(!affordable, rig.IsShown("UpgradeButton/Ad Icon"));

        var button = rig.Object("UpgradeButton").Transform;
        var smallest = 1f;
        // Sixty frames are about one second: long enough to reach the bottom of the pulse at 0.7 s
        // and be on the way back up, which the last check needs.
        for (var i = 0; i < 60; i++)
        {
            rig.Host.Step();
            smallest = Math.Min(smallest, button.LocalScale.X);
        }

        if (affordable)
        {
            // Towards 0.8 in 0.7 s, then back.
            Assert.InRange(smallest, 0.8f - 1e-3f, 0.82f);
            Assert.True(button.LocalScale.X > smallest);
        }
        else
        {
            Assert.Equal(1f, smallest);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNextLevelAndRestartButtonsKeepTheBestScoreAndReloadTheScene(bool nextLevel)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 4);
        rig.Play();
        rig.BuildBlocks(3);
        if (nextLevel)
        {
            rig.WinToWinScreen();
            // The offer on the win screen has to be declined before the next-level button is
            // clicked. On the lost run the lose-it button plays the same part for the restart
            // button.
            rig.ClickWhenShown("NoThanksButton");
        }
        else
        {
            rig.LoseRun();
            rig.ClickWhenShown("LoseItButton");
        }

        // Score and screens are read before the click, because the reload sets the score back to 0
        // and replaces the screens.
        var score = rig.Statistics.CurrentScore!.Value;
        var screens = rig.Screens;
        using var log = Log.Capture();

        rig.Click(nextLevel ? "NextLevelButton" : "RestartButton");

        Assert.Contains(nextLevel ? "NextLevelButtonPressed" : "LoseButtonPressed", log.Messages(LogLevel.Warning));
        Assert.Equal((uint)score, PlayerData.Instance.HighScore);
        // The stored file is checked as well as the memory, so the best score would outlast the
        // process and not just the reload.
        Assert.Equal((uint)score, rig.Saved().highScore);
        Assert.True(rig.StepToStartScreen());
        // A new screen manager, with the old one destroyed, shows that the scene was really
        // reloaded and not merely switched back to its start screen.
        Assert.True(screens.IsDestroyed);
        Assert.NotSame(screens, rig.Screens);
        Assert.Equal(0, rig.Statistics.CurrentScore!.Value);
        // A win moves the player from level 4 to 5; a loss leaves the level at 4.
        Assert.Equal(nextLevel ? 5u : 4u, PlayerData.Instance.CurrentLevel);
    }
}
