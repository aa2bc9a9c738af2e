/*
 * Runs the real main scene headlessly and checks what purchases, wins and score changes leave
 * behind in the save, on the labels and in the event records. Every test starts its own
 * MainSceneRig, with any progress it needs set before the game starts, then acts by clicks, by
 * playing or by calling the statistics component. Saved results are read with rig.Saved(), which
 * loads the save again instead of trusting memory. PlayerData, LevelManager and AppMetrica hold
 * static state that the rig resets on start and on dispose, so each rig must be disposed and the
 * tests share one collection to keep them from running in parallel.
 */
using Engine.UI;
using Game.Tests.Scenes;
using Gameplay;
using Progression;
using Services.Ads;
using Vendors.AppMetrica;

namespace Game.Tests.Progression.Statistics;

/// <summary>The score, the coins, the tile upgrade and the level advance of the real main scene, checked in the save file.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class StatisticsManagerTests
{
    [Fact]
    public void WithCoinsShortTheUpgradeIsBoughtWithAWatchedAdvertAndTheCoinsStay()
    {
        var ads = new ScriptedAdsService();
        // 49 coins are one short of the starting cost of 50, so the click has to take the advert
        // path.
        using var rig = StartOnLevelTwo(49, ads);

        rig.Click("UpgradeButton");

        Assert.Equal(1, ads.RewardedShows);
        var saved = rig.Saved();
        // The watched advert pays for the whole step: the multiplier goes from 1 to 2 and the cost
        // from 50 to 100, while the 49 coins are left alone.
        Assert.Equal((49u, 2u, 100u), (saved.coins, saved.pointsMultiplier, saved.upgradeTileCost));
        var rewarded = AppMetrica.Events.Where(e => e.Name.StartsWith("rewarded")).ToList();
        Assert.Equal(["rewarded started", "rewarded complete"], rewarded.Select(e => e.Name));
        Assert.All(rewarded, e => Assert.Equal("upgrade_tile", e.Parameters!["placement"]));
        var tracked = rig.Analytics.Events.Where(e => e.Category == "rewarded").ToList();
        Assert.Equal(["started", "complete"], tracked.Select(e => e.Action));
        Assert.All(tracked, e => Assert.Equal("upgrade_tile", e.Parameters!["placement"]));
        Assert.Equal("LVL2", rig.Component<Text>("Level Text").Content);
        Assert.Equal("100", rig.Component<Text>("Cost Text").Content);
        Assert.Equal("49", rig.Component<Text>("Coins Text").Content);
    }

    [Theory]
    [InlineData(AdvertOutcome.Refuse)]
    [InlineData(AdvertOutcome.Fail)]
    public void AnUpgradeAdvertNotWatchedChangesNothing(AdvertOutcome advert)
    {
        var ads = new ScriptedAdsService { RewardedOutcome = advert };
        using var rig = StartOnLevelTwo(49, ads);

        rig.Click("UpgradeButton");
        // A second of game time gives a late reward or a lingering pause the chance to show before
        // the checks.
        rig.Host.RunSeconds(1);

        Assert.Equal(1, ads.RewardedShows);
        var saved = rig.Saved();
        Assert.Equal((49u, 1u, 50u), (saved.coins, saved.pointsMultiplier, saved.upgradeTileCost));
        Assert.Equal(["rewarded started"], AppMetrica.Events.Where(e => e.Name.StartsWith("rewarded")).Select(e => e.Name));
        Assert.Equal(["started"], rig.Analytics.Events.Where(e => e.Category == "rewarded").Select(e => e.Action));
        Assert.Equal("LVL1", rig.Component<Text>("Level Text").Content);
        // A game still frozen after the unwatched advert would show a time scale other than 1
        // here.
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
    }

    [Fact]
    public void WithExactlyTheCostTheUpgradeTakesAllTheCoinsWithoutAnAdvertAndGrowsTheBackground()
    {
        var ads = new ScriptedAdsService();
        // 50 coins are exactly the cost, so this holds the comparison to "enough" rather than
        // "more than enough". The rig puts the remote-config prefix in front of the two keys, so
        // they are given bare.
        using var rig = StartOnLevelTwo(50, ads, new Dictionary<string, string?>
        {
            ["backgroundSetting"] = BackgroundManager.SETTING_UPGRADEABLE.ToString(),
            ["upgradesPerScene"] = "3",
        });
        Assert.True(rig.IsShown("UpgradeButton/Cost"));

        rig.Click("UpgradeButton");

        Assert.Equal(0, ads.RewardedShows);
        Assert.DoesNotContain(AppMetrica.Events, e => e.Name.StartsWith("rewarded"));
        var saved = rig.Saved();
        Assert.Equal((0u, 2u, 100u), (saved.coins, saved.pointsMultiplier, saved.upgradeTileCost));
        Assert.Equal("0", rig.Component<Text>("Coins Text").Content);
        // The button now offers the advert, because 0 coins no longer cover the new cost of 100.
        Assert.False(rig.IsShown("UpgradeButton/Cost"));
        Assert.True(rig.Object("UpgradeButton/Ad Icon").ActiveInHierarchy);
        Assert.Equal(1u, saved.currentBackgroundUpgrades);
    }

    [Theory]
    [InlineData(1u, true)]
    [InlineData(2u, false)]
    public void WinningLevelOneFreesSkinOneAndMarksTheShopWhileLevelTwoOnlyAdvances(uint level, bool freesSkinOne)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level);
        rig.Play();

        rig.WinWithShortTower();
        // The win is raised before the advance reaches the save, so the file is read again each
        // frame until it holds the next level, for at most 5 seconds.
        rig.StepUntil(() => rig.Saved().currentLevel == level + 1, "the level advance", 5);

        var saved = rig.Saved();
        // One flag drives both checks: winning level 1 must unlock skin 1 and mark the shop,
        // winning level 2 must do neither.
        Assert.Equal(freesSkinOne, saved.unlockedSkins[1]);
        Assert.Equal(freesSkinOne, saved.shouldShowNewShopIndicator);
    }

    /// <summary>
    /// The rows cover a lower and a higher score and two traps. Cast straight to uint, -5 would
    /// become 4294967291 and beat 120. 16777217 is 2^24 + 1, the first whole number a float cannot
    /// hold: compared as floats it would round to 16777216, losing one from the best in the fourth
    /// row and missing the new best in the fifth.
    /// </summary>
    [Theory]
    [InlineData(120u, 80, 120u)]
    [InlineData(120u, 121, 121u)]
    [InlineData(120u, -5, 120u)]
    [InlineData(16777217u, 0, 16777217u)]
    [InlineData(16777216u, 16777217, 16777217u)]
    public void TheBestScoreKeepsTheLargerOfTheTwo(uint best, int score, uint expected)
    {
        using var rig = MainSceneRig.Start(player => player.HighScore = best);
        // Setting Value directly avoids the points multiplier, so the score is exactly the row's
        // number.
        rig.Statistics.CurrentScore!.Value = score;

        rig.Statistics.SaveScore();

        Assert.Equal(expected, rig.Saved().highScore);
    }

    [Fact]
    public void AddScoreIgnoresTheMultiplierAndALostLevelKeepsTheBestAndZeroesTheRun()
    {
        using var rig = MainSceneRig.Start(player => player.PointsMultiplier = 4);
        var score = rig.Statistics.CurrentScore!;
        score.Add(2);
        // Add applies the multiplier, 2 x 4 = 8, while AddScore below adds its 5 as it is, giving
        // 13.
        Assert.Equal(8, score.Value);

        rig.Statistics.AddScore(5);
        Assert.Equal(13, score.Value);
        // The label is read only after a frame has run.
        rig.Host.Step();
        Assert.Equal("13", rig.Component<Text>("ScoreLabel").Content);

        // The order inside matters: the 13 has to be saved as the best before the run is zeroed,
        // or the save would hold 0.
        rig.Statistics.LoseLevel();
        Assert.Equal(0, score.Value);
        Assert.Equal(13u, rig.Saved().highScore);
    }

    [Fact]
    public void CoinsAreSpentOnlyWhenThereAreEnoughAndAdditionsStopAtTheLargestBalance()
    {
        using var rig = MainSceneRig.Start(player => player.Coins = 30);
        var statistics = rig.Statistics;
        var coinsText = rig.Component<Text>("Coins Text");

        Assert.False(statistics.TryToSpendCoins(31));
        Assert.Equal(30u, PlayerData.Instance.Coins);
        Assert.True(statistics.TryToSpendCoins(30));
        Assert.Equal("0", coinsText.Content);

        // The balance is 0 here, so this leaves room for just one more coin. Adding 5 with plain
        // uint arithmetic would wrap round to 3; the balance must stop at uint.MaxValue instead.
        statistics.AddCoins(uint.MaxValue - 1);
        statistics.AddCoins(5);

        Assert.Equal(uint.MaxValue, rig.Saved().coins);
        Assert.Equal(uint.MaxValue.ToString(), coinsText.Content);
    }

    [Fact]
    public void TheRunScoreStartsAtZeroWhenTheKeeperBecomesActive()
    {
        using var rig = MainSceneRig.Start();
        var score = rig.Statistics.CurrentScore!;
        // A score other than 0 is needed first, so that the 0 below can only come from switching
        // the object off and on.
        score.Value = 9;
        rig.Object("Statistics").SetActive(false);
        rig.Object("Statistics").SetActive(true);

        Assert.Equal(0, score.Value);
    }

    // The upgrade button shows from the second level on.
    private static MainSceneRig StartOnLevelTwo(uint coins, ScriptedAdsService ads, Dictionary<string, string?>? remote = null) =>
        MainSceneRig.Start(
            player =>
            {
                player.CurrentLevel = 2;
                player.Coins = coins;
            },
            remote,
            b => b.BindInstance<IAdsService>(ads));
}
