using Configs.RemoteConfig;
using Game.Tests.Screens;
using Gameplay;
using Progression;
using Vendors.AppMetrica;

namespace Game.Tests.Progression.Statistics;

[Collection(PlayerDataCollection.NAME)]
public sealed class StatisticsManagerTests : IDisposable
{
    private ScreensFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private ScreensScene Load()
    {
        var scene = _fixture.LoadScreens();
        scene.Manager.ShowStartScreen(true);
        return scene;
    }

    private static PlayerData Reloaded(ScreensFixture fixture)
    {
        PlayerData.Reset();
        PlayerData.Configure(fixture.Folder);
        return PlayerData.Instance;
    }

    [Fact]
    public async Task WithCoinsShortTheUpgradeIsBoughtWithAWatchedAdvertAndTheCoinsStay()
    {
        PlayerData.Instance.Coins = 49;
        var scene = Load();

        await scene.Stats.UpgradeTile();

        Assert.Equal(1, _fixture.Ads.RewardedShows);
        var player = Reloaded(_fixture);
        Assert.Equal((49u, 2u, 100u), (player.Coins, player.PointsMultiplier, player.UpgradeTileCost));
        Assert.Equal(["rewarded started", "rewarded complete"], _fixture.AppMetricaNames());
        Assert.All(AppMetrica.Events, e => Assert.Equal("upgrade_tile", e.Parameters!["placement"]));
        Assert.Equal(["rewarded/started", "rewarded/complete"], _fixture.AnalyticsNames());
        Assert.All(_fixture.Analytics.Events, e => Assert.Equal("upgrade_tile", e.Parameters!["placement"]));
        Assert.Equal("LVL2", scene.Manager.UpgradeButtonLevelText!.Content);
        Assert.Equal("100", scene.Manager.UpgradeButtonCostText!.Content);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public async Task AnUpgradeAdvertNotWatchedChangesNothing(bool? advert)
    {
        PlayerData.Instance.Coins = 49;
        var scene = Load();
        _fixture.Ads.RewardedResult = advert;

        await scene.Stats.UpgradeTile();

        var player = Reloaded(_fixture);
        Assert.Equal((49u, 1u, 50u), (player.Coins, player.PointsMultiplier, player.UpgradeTileCost));
        Assert.Equal(["rewarded started"], _fixture.AppMetricaNames());
        Assert.Equal(["rewarded/started"], _fixture.AnalyticsNames());
    }

    [Fact]
    public async Task WithExactlyTheCostTheUpgradeTakesAllTheCoinsWithoutAnAdvertAndGrowsTheBackground()
    {
        _fixture.Dispose();
        _fixture = new ScreensFixture(new RemoteConfigDefaults { BackgroundSetting = BackgroundManager.SETTING_UPGRADEABLE, UpgradesPerScene = 3 });
        PlayerData.Instance.Coins = 50;
        var scene = Load();
        scene.Stats.GameObject.AddComponent<BackgroundManager>();
        _fixture.Host.Step();
        Assert.True(scene.UpgradeCost.ActiveSelf);

        await scene.Stats.UpgradeTile();

        Assert.Equal(0, _fixture.Ads.RewardedShows);
        Assert.Empty(AppMetrica.Events);
        var player = Reloaded(_fixture);
        Assert.Equal((0u, 2u, 100u), (player.Coins, player.PointsMultiplier, player.UpgradeTileCost));
        Assert.Equal("0", scene.Stats.CoinsText!.Content);
        Assert.False(scene.UpgradeCost.ActiveSelf);
        Assert.True(scene.UpgradeAd.ActiveSelf);
        Assert.Equal(1u, player.CurrentBackgroundUpgrades);
    }

    [Fact]
    public void WinningLevelOneFreesSkinOneAndMarksTheShopWhileLevelTwoOnlyAdvances()
    {
        var scene = Load();

        scene.Stats.CompleteLevel();

        var player = Reloaded(_fixture);
        Assert.Equal(2u, player.CurrentLevel);
        Assert.True(player.UnlockedSkins[1]);
        Assert.True(player.ShouldShowNewShopIndicator);

        player.ShouldShowNewShopIndicator = false;
        player.UnlockedSkins[1] = false;
        player.CurrentLevel = 2;
        scene.Stats.CompleteLevel();

        player = Reloaded(_fixture);
        Assert.Equal(3u, player.CurrentLevel);
        Assert.False(player.UnlockedSkins[1]);
        Assert.False(player.ShouldShowNewShopIndicator);
    }

    [Theory]
    [InlineData(120u, 80, 120u)]
    [InlineData(120u, 121, 121u)]
    [InlineData(120u, -5, 120u)]
    [InlineData(16777217u, 0, 16777217u)]
    [InlineData(16777216u, 16777217, 16777217u)]
    public void TheBestScoreKeepsTheLargerOfTheTwo(uint best, int score, uint expected)
    {
        PlayerData.Instance.HighScore = best;
        var scene = Load();
        scene.Score.Value = score;

        scene.Stats.SaveScore();

        Assert.Equal(expected, Reloaded(_fixture).HighScore);
    }

    [Fact]
    public void AddScoreIgnoresTheMultiplierAndALostLevelKeepsTheBestAndZeroesTheRun()
    {
        PlayerData.Instance.PointsMultiplier = 4;
        var scene = Load();
        scene.Score.Add(2);
        Assert.Equal(8, scene.Score.Value);

        scene.Stats.AddScore(5);
        Assert.Equal(13, scene.Score.Value);

        scene.Stats.LoseLevel();
        Assert.Equal(0, scene.Score.Value);
        Assert.Equal(13u, Reloaded(_fixture).HighScore);
    }

    [Fact]
    public void CoinsAreSpentOnlyWhenThereAreEnoughAndAdditionsStopAtTheLargestBalance()
    {
        PlayerData.Instance.Coins = 30;
        var scene = Load();

        Assert.False(scene.Stats.TryToSpendCoins(31));
        Assert.Equal(30u, PlayerData.Instance.Coins);
        Assert.True(scene.Stats.TryToSpendCoins(30));
        Assert.Equal("0", scene.Stats.CoinsText!.Content);

        scene.Stats.AddCoins(uint.MaxValue - 1);
        scene.Stats.AddCoins(5);

        Assert.Equal(uint.MaxValue, Reloaded(_fixture).Coins);
        Assert.Equal(uint.MaxValue.ToString(), scene.Stats.CoinsText.Content);
    }

    [Fact]
    public void TheRunScoreStartsAtZeroWhenTheKeeperBecomesActive()
    {
        var scene = Load();
        scene.Score.Value = 9;
        scene.Stats.GameObject.SetActive(false);
        scene.Stats.GameObject.SetActive(true);

        Assert.Equal(0, scene.Score.Value);
    }
}
