using DevMenu;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Progression;
using Services.Ads;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.DevMenu;

/// <summary>The built-in player on the real main scene: it gets past every screen without an advert or the endless level.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class AutoPlayerTests
{
    public static TheoryData<uint, string[], bool, uint, LevelType> StartScreens => new()
    {
        // The bonus dialog (declined: the bonus level is skipped) over the push towards the endless level.
        { 10u, ["bonusLevelEnabled", "infiniteLevelEnabled"], false, 11u, LevelType.DEFAULT },
        // Only the push towards the endless level, from its first level on.
        { 7u, ["infiniteLevelEnabled"], false, 7u, LevelType.DEFAULT },
        // A free bonus level has no dialog and is played; the free endless level is still not started.
        { 10u, ["bonusLevelEnabled", "bonusLevelIsFree", "infiniteLevelEnabled", "infiniteLevelIsFree"], false, 10u, LevelType.BONUS },
        // Someone opened the shop: the player comes back out of it.
        { 3u, [], true, 3u, LevelType.DEFAULT },
    };

    [Theory]
    [MemberData(nameof(StartScreens))]
    public void The_player_gets_past_the_start_screen_and_wins_the_level_on_offer(uint level, string[] switchedOn, bool openShop, uint played,
        LevelType kind)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level, switchedOn.ToDictionary(key => key, _ => (string?)"true"));
        // From level 7 on, the push towards the endless level covers everything but the endless button.
        Assert.Equal(switchedOn.Contains("infiniteLevelEnabled"), rig.IsShown("ForceClickCanvas"));
        if (openShop)
        {
            rig.Click("ShopButton");
            Assert.True(rig.IsShown("ShopScreen"));
        }

        new AutoPlayer(rig.Runtime).Attach();
        // The bonus dialog's no-thanks button takes 5 s to appear.
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("GameScreen"), gameSeconds: 10), "the player never left the start screen");
        Assert.Equal(played, PlayerData.Instance.CurrentLevel);
        Assert.Equal(kind, LevelManager.LevelType);
        Assert.False(rig.IsShown("BonusDialog"));

        Assert.True(rig.Host.StepUntil(() => rig.Run.LevelsWon == 1, gameSeconds: 120), "the level on offer was not won");
        Assert.Equal(played + 1, PlayerData.Instance.CurrentLevel);
        Assert.False(PlayerData.Instance.InfiniteLevelWasPlayed);
        Assert.DoesNotContain(AppMetrica.Events, e => e.Name is "infinite level started" or "rewarded started");
    }

    [Fact]
    public void Taking_offers_takes_the_bonus_level_after_a_taken_win_screen_offer()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = (uint)BONUS_LEVEL_INTERVAL - 1,
            new Dictionary<string, string?> { ["bonusLevelEnabled"] = "true" }, ads: new ScriptedAdsService());
        new AutoPlayer(rig.Runtime) { TakeOffers = true }.Attach();

        Assert.True(rig.Host.StepUntil(() => rig.Run.LevelsWon == 1, gameSeconds: 120), "the level before the bonus level was not won");
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("GameScreen"), gameSeconds: 30), "the next level never started");

        Assert.Equal((uint)BONUS_LEVEL_INTERVAL, PlayerData.Instance.CurrentLevel);
        Assert.Equal(LevelType.BONUS, LevelManager.LevelType);
        Assert.Contains("bonus level started", AppMetrica.Events.Select(e => e.Name));
        // The win screen's reward and the bonus level's advert.
        Assert.Equal(2, rig.Ads.RewardedShows);
    }

    [Fact]
    public void With_a_build_limit_the_tower_stops_at_its_size_and_the_ball_keeps_bouncing_on_it()
    {
        const int limit = 40;
        using var rig = MainSceneRig.Start();
        new AutoPlayer(rig.Runtime) { BuildLimit = limit }.Attach();
        Assert.True(rig.Host.StepUntil(() => rig.Spawner.BlocksBuilt >= limit, gameSeconds: 60), "the tower never reached its size");

        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var frame = 0; frame < 10 * 60; frame++)
        {
            rig.Host.Step();
            var clearance = rig.BallClearance();
            lowest = Math.Min(lowest, clearance);
            highest = Math.Max(highest, clearance);
        }

        Assert.Equal(limit, rig.Spawner.BlocksBuilt);
        Assert.True(rig.IsShown("GameScreen"));
        Assert.Equal(0, rig.Run.LevelsLost);
        Assert.True(lowest > -0.05f && highest > 0.5f, $"the ball's height over the tower ranged from {lowest} to {highest}");
    }
}
