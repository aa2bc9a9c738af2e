using Configs.RemoteConfig;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Gameplay;
using Progression;
using Screens;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens.Offers;

[Collection(PlayerDataCollection.NAME)]
public sealed class OffersTests : IDisposable
{
    private ScreensFixture _fixture = new();
    private ScreensScene _scene = null!;
    private Button _infiniteButton = null!;
    private GameObject _infiniteAd = null!;
    private GameObject _infiniteLock = null!;
    private GameObject _force = null!;

    public void Dispose() => _fixture.Dispose();

    private void Open(RemoteConfigDefaults defaults, uint level, bool endlessPlayed = false)
    {
        _fixture.Dispose();
        _fixture = new ScreensFixture(defaults);
        PlayerData.Instance.CurrentLevel = level;
        PlayerData.Instance.InfiniteLevelWasPlayed = endlessPlayed;
        _scene = _fixture.LoadScreens();
        _infiniteButton = _scene.InfiniteButton.GetComponent<Button>()!;
        _infiniteAd = _scene.InfiniteAd;
        _infiniteLock = _scene.InfiniteLock;
        _force = _scene.Force;
        _scene.Manager.ShowStartScreen(true);
        _fixture.Host.Step();
    }

    private static RemoteConfigDefaults Bonus(bool enabled = true, bool free = false) =>
        new() { BonusLevelEnabled = enabled, BonusLevelIsFree = free };

    private static RemoteConfigDefaults Endless(bool enabled = true, bool free = false) => new()
    {
        InfiniteLevelEnabled = enabled,
        InfiniteLevelIsFree = free,
        InfiniteEnabledAfterLevel = 8,
        ForceInfiniteAfterLevel = 12,
    };

    private void ReloadPlayerData()
    {
        PlayerData.Reset();
        PlayerData.Configure(_fixture.Folder);
    }

    [Theory]
    [InlineData(10u, true, false, true)]
    [InlineData(10u, true, true, false)]
    [InlineData(10u, false, false, false)]
    [InlineData(9u, true, false, false)]
    public void TheBonusDialogOpensOnEveryFifthLevelWhenBonusLevelsAreOnAndNotFree(uint level, bool enabled, bool free, bool shown)
    {
        Open(Bonus(enabled, free), level);

        Assert.Equal(shown, _scene.BonusDialog.ActiveSelf);
    }

    [Theory]
    [InlineData(true, new[] { "rewarded started", "rewarded complete", "bonus level started" })]
    [InlineData(false, new[] { "rewarded started" })]
    [InlineData(null, new[] { "rewarded started" })]
    public void TheBonusLevelStartsOnlyAfterAWatchedAdvert(bool? advert, string[] expected)
    {
        Open(Bonus(), 10);
        _fixture.Ads.RewardedResult = advert;

        var flow = _scene.Manager.BonusDialogBoxYes();

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(expected, _fixture.AppMetricaNames());
        Assert.All(AppMetrica.Events.Take(2), e => Assert.Equal("bonus level accepted", e.Parameters!["placement"]));
        Assert.Equal(10u, PlayerData.Instance.CurrentLevel);
        if (advert == true)
        {
            Assert.Equal(10u, AppMetrica.Events[2].Parameters!["level_id"]);
            Assert.Contains(_fixture.Analytics.Events, e => (e.Category, e.Action) == ("bonus level", "started"));
            Assert.False(_scene.BonusDialog.ActiveSelf);
            Assert.Equal("G", _scene.OpenScreens());
        }
        else
        {
            // The offer stays: the player may try again or decline.
            Assert.True(_scene.BonusDialog.ActiveSelf);
            Assert.Equal("S", _scene.OpenScreens());
        }
    }

    [Fact]
    public void DecliningTheBonusLevelOnLevelTenMovesToLevelElevenAtOnce()
    {
        Open(Bonus(), 10);
        using var log = Log.Capture();

        _scene.Manager.BonusDialogBoxNo();

        Assert.Equal(11u, PlayerData.Instance.CurrentLevel);
        Assert.Equal(LevelType.DEFAULT, LevelManager.LevelType);
        Assert.Equal(("11", "12"), (_scene.Labels.CurrrentLevelLabel.Content, _scene.Labels.NextLevelLabel.Content));
        Assert.False(_scene.BonusDialog.ActiveSelf);
        Assert.True(_scene.BonusIndicator.ActiveSelf);
        Assert.Contains("level type = DEFAULT", log.Messages(LogLevel.Info));
        Assert.Empty(AppMetrica.Events);
        ReloadPlayerData();
        Assert.Equal(11u, PlayerData.Instance.CurrentLevel);
    }

    [Theory]
    [InlineData(false, 9u, false, false, false, false, false, false)]
    [InlineData(true, 7u, false, true, false, false, true, false)]
    [InlineData(true, 8u, false, true, true, false, false, false)]
    [InlineData(true, 12u, false, true, true, false, false, true)]
    [InlineData(true, 12u, true, true, true, true, false, false)]
    public void TheEndlessButtonIsLockedBelowItsLevelFreeTheFirstTimeAndPushedFromTheForceLevel(
        bool enabled, uint level, bool played, bool shown, bool interactable, bool advert, bool locked, bool force)
    {
        Open(Endless(enabled), level, played);

        Assert.Equal(shown, _scene.InfiniteButton.ActiveSelf);
        if (shown)
        {
            Assert.Equal(interactable, _infiniteButton.Interactable);
        }

        Assert.Equal((advert, locked, force), (_infiniteAd.ActiveInHierarchy, _infiniteLock.ActiveInHierarchy, _force.ActiveSelf));
    }

    [Fact]
    public void WhenConfiguredFreeThePlayedEndlessLevelShowsNoAdvert()
    {
        Open(Endless(free: true), 9, endlessPlayed: true);

        Assert.False(_infiniteAd.ActiveSelf);
        Assert.False(_infiniteLock.ActiveSelf);
    }

    [Fact]
    public void TheFirstEndlessStartIsFreeAndEndsTheForceOverlayForGood()
    {
        Open(Endless(), 12);
        Assert.True(_force.ActiveSelf);

        var flow = _scene.Manager.InfiniteLevelButton();

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(0, _fixture.Ads.RewardedShows);
        Assert.Equal(["infinite level started"], _fixture.AppMetricaNames());
        Assert.Equal(12u, AppMetrica.Events[0].Parameters!["level_id"]);
        Assert.Contains(_fixture.Analytics.Events, e => (e.Category, e.Action) == ("infinite level", "started"));
        Assert.Equal(LevelType.INFINITY, LevelManager.LevelType);
        Assert.Equal("G", _scene.OpenScreens());
        Assert.False(_scene.ProgressBar.ActiveSelf);
        ReloadPlayerData();
        Assert.True(PlayerData.Instance.InfiniteLevelWasPlayed);

        _scene.Manager.ShowStartScreen(false);
        Assert.False(_force.ActiveSelf);
        Assert.True(_infiniteAd.ActiveSelf);
    }

    [Theory]
    [InlineData(true, new[] { "rewarded started", "rewarded complete", "infinite level started" })]
    [InlineData(false, new[] { "rewarded started" })]
    [InlineData(null, new[] { "rewarded started" })]
    public void APlayedEndlessLevelStartsOnlyAfterAWatchedAdvert(bool? advert, string[] expected)
    {
        Open(Endless(), 9, endlessPlayed: true);
        _fixture.Ads.RewardedResult = advert;

        var flow = _scene.Manager.InfiniteLevelButton();

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(1, _fixture.Ads.RewardedShows);
        Assert.Equal(expected, _fixture.AppMetricaNames());
        Assert.All(AppMetrica.Events.Take(2), e => Assert.Equal("ad for infinite level", e.Parameters!["placement"]));
        Assert.Equal(advert == true ? "G" : "S", _scene.OpenScreens());
        Assert.Equal(advert == true ? LevelType.INFINITY : LevelType.DEFAULT, LevelManager.LevelType);
    }

    [Fact]
    public void ALockedEndlessLevelCannotBeStarted()
    {
        Open(Endless(), 7);

        _ = _scene.Manager.InfiniteLevelButton();

        Assert.Empty(AppMetrica.Events);
        Assert.Equal("S", _scene.OpenScreens());
        Assert.False(PlayerData.Instance.InfiniteLevelWasPlayed);
    }
}
