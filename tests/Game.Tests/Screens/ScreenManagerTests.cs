using Configs.RemoteConfig;
using Engine;
using Game.Tests.Progression;
using Gameplay;
using Progression;
using Screens;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens;

[Collection(PlayerDataCollection.NAME)]
public sealed class ScreenManagerTests : IDisposable
{
    private ScreensFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private ScreensScene Start(RemoteConfigDefaults? defaults = null, uint level = 1, uint coins = 0)
    {
        if (defaults is not null)
        {
            _fixture.Dispose();
            _fixture = new ScreensFixture(defaults);
        }

        PlayerData.Instance.CurrentLevel = level;
        PlayerData.Instance.Coins = coins;
        var scene = _fixture.LoadScreens();
        scene.Manager.ShowStartScreen(true);
        _fixture.Host.Step();
        return scene;
    }

    [Fact]
    public void TheScreensSwitchAsThePlayerMovesThroughALevel()
    {
        var scene = Start(level: 3);
        Assert.Equal("S", scene.OpenScreens());
        Assert.True(scene.Coins.ActiveSelf);
        Assert.Equal("3", scene.Labels.CurrrentLevelLabel.Content);
        Assert.Equal("4", scene.Labels.NextLevelLabel.Content);
        Assert.False(scene.InfiniteButton.ActiveSelf);
        Assert.False(scene.BonusDialog.ActiveSelf);

        scene.Manager.ShowShopScreen();
        Assert.Equal("H", scene.OpenScreens());
        scene.Manager.ShowStartScreen(false);

        scene.Manager.ShowGameScreen(false);
        Assert.Equal("G", scene.OpenScreens());
        Assert.False(scene.Coins.ActiveSelf);
        Assert.True(scene.ProgressBar.ActiveSelf);
        Assert.True(scene.ScoreLabel.ActiveSelf);

        scene.Score.Value = 40;
        scene.Manager.ShowRestartScreen();
        Assert.Equal("R", scene.OpenScreens());
        Assert.Equal(0f, _fixture.Runtime.Time.TimeScale);
        Assert.Equal(40u, PlayerData.Instance.HighScore);

        var continued = scene.Manager.ContinueGame();
        Assert.True(continued.IsCompletedSuccessfully);
        Assert.Equal("G", scene.OpenScreens());
        Assert.Equal(1f, _fixture.Runtime.Time.TimeScale);

        Assert.Equal(
            ["shop entered", "level started", "rewarded started", "rewarded complete"],
            _fixture.AppMetricaNames());
        Assert.Equal(["shop/entered", "level/started", "rewarded/started", "rewarded/complete"], _fixture.AnalyticsNames());
        Assert.Null(AppMetrica.Events[0].Parameters);
        Assert.Null(_fixture.Analytics.Events[0].Parameters);
        Assert.Equal(3u, AppMetrica.Events[1].Parameters!["level_id"]);
        Assert.All(_fixture.Analytics.Events, e => Assert.Null(e.Options));
    }

    [Fact]
    public void TheContinueAdvertIsReportedWithItsPlacementAndTheCyrillicCompleteParameter()
    {
        var scene = Start(level: 2);
        scene.Manager.ShowGameScreen(false);
        scene.Manager.ShowRestartScreen();
        AppMetrica.Reset();
        var before = _fixture.Analytics.Events.Count;

        _ = scene.Manager.ContinueGame();

        var metrica = AppMetrica.Events;
        Assert.Equal("continue button clicked", metrica[0].Parameters!["placement"]);
        Assert.Equal("continue button clicked", metrica[1].Parameters!["placement"]);
        var analytics = _fixture.Analytics.Events.Skip(before).ToArray();
        Assert.Equal("continue button clicked", analytics[0].Parameters!["placement"]);
        var complete = (string)analytics[1].Parameters!["placement"];
        Assert.Equal("\u0441ontinue button clicked", complete);
        Assert.Equal(0x0441, complete[0]);
        // A continue of an ordinary level starts no new level.
        Assert.Equal(2, metrica.Count);
        Assert.Equal(0, scene.RestartStages.SecondaryShows);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(null)]
    public void ARefusedOrFailedContinueAdvertGrantsNothing(bool? advert)
    {
        var scene = Start(level: 2);
        scene.Manager.ShowGameScreen(false);
        scene.Manager.ShowRestartScreen();
        _fixture.Ads.RewardedResult = advert;
        AppMetrica.Reset();

        _ = scene.Manager.ContinueGame();

        Assert.Equal(["rewarded started"], _fixture.AppMetricaNames());
        Assert.Equal("R", scene.OpenScreens());
        Assert.Equal(0f, _fixture.Runtime.Time.TimeScale);
        // Only a refusal moves the restart screen on; a failing advert just ends the flow.
        Assert.Equal(advert == false ? 1 : 0, scene.RestartStages.SecondaryShows);
    }

    [Theory]
    [InlineData(3u, false, false, false, "level started")]
    [InlineData(3u, true, false, false, null)]
    [InlineData(5u, true, false, false, "level started")]
    [InlineData(5u, false, true, true, "bonus level started")]
    [InlineData(5u, false, true, false, null)]
    public void TheGameScreenReportsALevelStartOnlyWhenANewLevelBegins(
        uint level, bool continuing, bool bonusEnabled, bool bonusFree, string? expected)
    {
        var scene = Start(new RemoteConfigDefaults { BonusLevelEnabled = bonusEnabled, BonusLevelIsFree = bonusFree }, level);

        scene.Manager.ShowGameScreen(continuing);

        var metrica = AppMetrica.Events;
        if (expected is null)
        {
            Assert.Empty(metrica);
            Assert.Empty(_fixture.Analytics.Events);
            return;
        }

        var reported = Assert.Single(metrica);
        Assert.Equal(expected, reported.Name);
        Assert.Equal(level, reported.Parameters!["level_id"]);
        var tracked = Assert.Single(_fixture.Analytics.Events);
        Assert.Equal((expected.Replace(" started", string.Empty), "started"), (tracked.Category, tracked.Action));
        Assert.Equal(level, tracked.Parameters!["level_id"]);
    }

    [Fact]
    public void TheEndlessLevelStartsWithoutAReportAndWithoutTheProgressBar()
    {
        var scene = Start(level: 4);
        LevelManager.LevelType = LevelType.INFINITY;

        scene.Manager.ShowGameScreen(false);

        Assert.Empty(AppMetrica.Events);
        Assert.False(scene.ProgressBar.ActiveSelf);
        Assert.True(scene.ScoreLabel.ActiveSelf);
    }

    [Fact]
    public void WithBonusLevelsOnTheStartScreenShowsTheIndicatorRowInsteadOfTheProgressBar()
    {
        var scene = Start(new RemoteConfigDefaults { BonusLevelEnabled = true }, level: 7);

        Assert.True(scene.BonusIndicator.ActiveSelf);
        Assert.False(scene.ProgressBar.ActiveSelf);
        Assert.False(scene.ScoreLabel.ActiveSelf);
    }

    [Fact]
    public void TheNewSkinMarkersShakeWhileTheShopHasNewsAndTheShopVisitClearsIt()
    {
        PlayerData.Instance.ShouldShowNewShopIndicator = true;
        var scene = Start();
        Assert.True(scene.ShopMarker.GameObject.ActiveSelf);
        Assert.True(scene.ShopMarker.IsPlaying);

        scene.Manager.ShowShopScreen();

        Assert.True(scene.SkinMarker.GameObject.ActiveSelf);
        Assert.True(scene.SkinMarker.IsPlaying);
        Assert.False(PlayerData.Instance.ShouldShowNewShopIndicator);
        PlayerData.Reset();
        PlayerData.Configure(_fixture.Folder);
        Assert.False(PlayerData.Instance.ShouldShowNewShopIndicator);

        scene.Manager.ShowStartScreen(false);
        Assert.False(scene.ShopMarker.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(12u, false, "LEVEL 12 COMPLETED!", "level", " completed", "level completed")]
    [InlineData(10u, true, "LEVEL 10 COMPLETED!", "bonus level", " completed", "bonus level completed")]
    [InlineData(10u, false, "LEVEL 10 COMPLETED!", "level", " completed", "level completed")]
    public void AWonLevelIsLabelledAndReportedAndItsWinScreenFollowsTwoRealSecondsLater(
        uint level, bool bonusEnabled, string label, string category, string action, string metricaName)
    {
        var scene = Start(new RemoteConfigDefaults { BonusLevelEnabled = bonusEnabled }, level);
        scene.Manager.ShowGameScreen(false);
        AppMetrica.Reset();
        var before = _fixture.Analytics.Events.Count;
        _fixture.Runtime.Time.TimeScale = 0f;

        scene.Manager.ShowWinScreen();

        Assert.Equal(label, scene.Manager.PassedLevelLabel!.Content);
        var reported = Assert.Single(AppMetrica.Events);
        Assert.Equal(metricaName, reported.Name);
        Assert.Equal(level, reported.Parameters!["level_id"]);
        var tracked = Assert.Single(_fixture.Analytics.Events.Skip(before));
        Assert.Equal((category, action), (tracked.Category, tracked.Action));
        Assert.Equal(level, tracked.Parameters!["level_id"]);
        Assert.True(scene.Particles.IsPlaying);
        Assert.True(scene.Coins.ActiveSelf);
        Assert.Equal(string.Empty, scene.OpenScreens());

        _fixture.Host.RunSeconds(1.9);
        Assert.False(scene.Win.ActiveSelf);
        _fixture.Host.RunSeconds(0.15);
        Assert.True(scene.Win.ActiveSelf);
    }

    [Fact]
    public void AnEndedEndlessRunShowsItsWinScreenAfterATenthOfASecond()
    {
        var scene = Start(level: 9);
        LevelManager.LevelType = LevelType.INFINITY;
        scene.Manager.ShowGameScreen(false);
        scene.Manager.ShowRestartScreen();

        scene.Manager.ShowWinScreen();

        Assert.Equal("ENDLESS LEVEL FINISHED", scene.Manager.PassedLevelLabel!.Content);
        var reported = Assert.Single(AppMetrica.Events);
        Assert.Equal(("infinite level failed", 9u), (reported.Name, (uint)reported.Parameters!["level_id"]));
        var tracked = _fixture.Analytics.Events[^1];
        Assert.Equal(("infinite level", "failed"), (tracked.Category, tracked.Action));
        _fixture.Host.RunSeconds(0.05);
        Assert.False(scene.Win.ActiveSelf);
        _fixture.Host.RunSeconds(0.1);
        Assert.True(scene.Win.ActiveSelf);
    }

    [Theory]
    [InlineData(120u, false)]
    [InlineData(150u, true)]
    public void TheUpgradeButtonPulsesAndShowsItsCostOnlyWhenTheCoinsCoverIt(uint coins, bool affordable)
    {
        PlayerData.Instance.UpgradeTileCost = 150;
        PlayerData.Instance.PointsMultiplier = 3;
        var scene = Start(coins: coins);

        Assert.Equal("LVL3", scene.Labels.UpgradeButtonLevelText.Content);
        Assert.Equal("150", scene.Labels.UpgradeButtonCostText.Content);
        Assert.Equal(affordable, scene.UpgradeCost.ActiveSelf);
        Assert.Equal(!affordable, scene.UpgradeAd.ActiveSelf);

        var smallest = 1f;
        for (var i = 0; i < 60; i++)
        {
            _fixture.Host.Step();
            smallest = Math.Min(smallest, scene.UpgradeButton.Transform.LocalScale.X);
        }

        if (affordable)
        {
            // Towards 0.8 in 0.7 s, then back.
            Assert.InRange(smallest, 0.8f - 1e-3f, 0.82f);
            Assert.True(scene.UpgradeButton.Transform.LocalScale.X > smallest);
        }
        else
        {
            Assert.Equal(1f, smallest);
        }
    }

    [Fact]
    public void TheSettingsButtonsShowTheSwitchesAndFollowTheToggles()
    {
        var scene = Start();
        Assert.Same(ScreensScene.SoundOn, scene.SoundImage.Sprite);
        Assert.Same(ScreensScene.VibrationOn, scene.VibrationImage.Sprite);

        scene.Stats.ChangeSoundStatus();
        scene.Stats.ChangeVibrationStatus();

        Assert.Same(ScreensScene.SoundOff, scene.SoundImage.Sprite);
        Assert.Same(ScreensScene.VibrationOff, scene.VibrationImage.Sprite);
        Assert.False(PlayerData.Instance.SoundIsEnabled);
        Assert.False(PlayerData.Instance.VibrationIsEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheNextLevelAndRestartButtonsKeepTheBestScoreAndReloadTheScene(bool nextLevel)
    {
        var scene = Start(level: 4);
        scene.Manager.ShowGameScreen(false);
        scene.Score.Value = 25;
        using var log = Log.Capture();

        if (nextLevel)
        {
            scene.Manager.NextLevelButtonPressed();
        }
        else
        {
            scene.Manager.LoseButtonPressed();
        }

        Assert.Equal([nextLevel ? "NextLevelButtonPressed" : "LoseButtonPressed"], log.Messages(LogLevel.Warning));
        Assert.Equal(25u, PlayerData.Instance.HighScore);
        Assert.Equal(0, scene.Score.Value);
        Assert.Equal(1, _fixture.Loads);
        _fixture.Host.Step();
        Assert.Equal(2, _fixture.Loads);
        Assert.NotSame(scene.Manager, _fixture.Scene.Manager);
        Assert.True(scene.Manager.IsDestroyed);
    }
}
