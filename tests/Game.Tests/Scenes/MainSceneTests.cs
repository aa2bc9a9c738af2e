/*
 * Drives the game's real main scene without a window, through MainSceneRig, and checks what the
 * player would see after clicks, holds and waits. Each test prepares the player data and, where
 * needed, remote settings as the rig starts, because the scene reads them while it is built. Time
 * moves only when the host steps, so a test alternates input with StepUntil or RunSeconds before
 * it reads the screens. Progress lives in the static PlayerData.Instance, while scene objects are
 * read through the rig and change identity when a level is reloaded.
 */
using System.Numerics;
using Art;
using Configs;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Progression;
using Vendors.AppMetrica;

namespace Game.Tests.Scenes;

/// <summary>
/// PlayerData.Instance is process-wide state. xUnit runs the test classes of one collection one
/// after another, so sharing this name keeps another class from changing the player in the middle
/// of a test.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public class MainSceneTests
{
    /// <summary>
    /// Fixes the block limit, which is otherwise drawn at random: with this setting level 1 needs
    /// 150 blocks and level 2 needs 170. Tests that name an exact limit depend on it; treat the
    /// dictionary as read-only, since several tests share it.
    /// </summary>
    private static readonly Dictionary<string, string?> _tilesVariation = new() { ["tilesVariationEnabled"] = "true" };

    [Fact]
    public void The_main_scene_opens_on_the_start_screen_with_its_controls()
    {
        // Only the level is set, so the labels read 3 and 4 while the upgrade label stays at LVL1:
        // it follows the points multiplier, not the level.
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 3);

        Assert.True(rig.IsShown("StartScreen"));
        Assert.True(rig.IsShown("CoinsUI"));
        Assert.True(rig.IsShown("LevelProgressBar"));
        foreach (var hidden in new[] { "GameScreen", "ShopScreen", "WinScreen", "RestartScreen" })
        {
            Assert.False(rig.IsShown(hidden), hidden);
        }

        foreach (var control in new[] { "PlayButton", "ShopButton", "UpgradeButton", "SoundButton", "VibrationButton" })
        {
            Assert.True(rig.IsShown(control), control);
        }

        Assert.Equal("3", rig.Component<Text>("Current Level Label").Content);
        Assert.Equal("4", rig.Component<Text>("Next Level Label").Content);
        Assert.Equal("LVL1", rig.Component<Text>("Level Text").Content);
        Assert.False(rig.Spawner.GameObject.ActiveSelf);
        Assert.NotNull(rig.Runtime.FindObjectOfType<SkyGradient>()!.Texture);
    }

    [Fact]
    public void With_bonus_levels_on_the_start_screen_shows_the_five_level_markers_instead_of_the_level_bar()
    {
        // Level 7 lies in the second group of five, so the markers must start at 6 rather than at
        // 7: marker 1 shows 6, marker 2 shows 7, and marker 5 shows 10.
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 7, new Dictionary<string, string?> { ["bonusLevelEnabled"] = "true" });

        Assert.True(rig.IsShown("BonusLevelIndicator"));
        Assert.False(rig.IsShown("LevelProgressBar"));
        Assert.False(rig.IsShown("ScoreLabel"));
        var numbers = Enumerable.Range(1, 5)
            .Select(id => rig.Object("Bonus Level Marker " + id).Transform.Find("Number")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(new[] { "6", "7", "8", "9", "10" }, numbers);
        // Marker 1 stands for level 6, already behind the player, and marker 2 for the current
        // level 7. Both checks compare references, so they need Sprite.Circle() to return one
        // shared instance on each call.
        Assert.Same(Sprite.Circle(), rig.Component<Image>("Bonus Level Marker 1").Sprite);
        Assert.NotSame(Sprite.Circle(), rig.Component<Image>("Bonus Level Marker 2").Sprite);

        rig.Click("PlayButton");
        Assert.False(rig.IsShown("BonusLevelIndicator"));
        Assert.True(rig.IsShown("LevelProgressBar"));
    }

    [Fact]
    public void On_the_first_level_the_upgrade_is_hidden_and_the_hold_tutorial_waits_on_the_game_screen()
    {
        // No player setup: the test relies on a fresh player starting on level 1, where the
        // upgrade button is hidden.
        using var rig = MainSceneRig.Start();

        Assert.False(rig.IsShown("UpgradeButton"));
        rig.Click("PlayButton");
        Assert.True(rig.IsShown("HoldTutorial"));

        rig.Host.PointerDown();
        rig.Host.StepUntil(() => rig.Spawner.BlocksBuilt > 0, gameSeconds: 2);
        rig.Host.PointerUp();
        // The release is seen by the game only when a frame runs, so step once before looking at
        // the tutorial again.
        rig.Host.Step();
        Assert.False(rig.IsShown("HoldTutorial"));
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(3u)]
    public void Play_starts_the_level_and_each_block_scores_one_point_times_the_multiplier(uint multiplier)
    {
        using var rig = MainSceneRig.Start(player => player.PointsMultiplier = multiplier);

        rig.Click("PlayButton");
        Assert.False(rig.IsShown("StartScreen"));
        Assert.True(rig.IsShown("GameScreen"));
        Assert.True(rig.Spawner.IsActiveAndEnabled);
        Assert.Contains(AppMetrica.Events, e => e.Name == "level started");
        // The press on the play button itself built nothing.
        Assert.Equal(0, rig.Spawner.BlocksBuilt);

        // Build from a landing for a moment: the ball is rising, so the tower cannot catch it.
        Assert.True(rig.Host.StepUntil(() => rig.BallBody.Velocity.Y > 3f, gameSeconds: 3));
        rig.Host.PointerDown();
        rig.Host.RunSeconds(0.3);
        rig.Host.PointerUp();
        // Runs the frame that handles the release, so the block count read next no longer grows
        // while the score, label and bar are compared with it.
        rig.Host.Step();

        var blocks = rig.Spawner.BlocksBuilt;
        // A range, because the exact count depends on how the hold falls on the build rhythm: 4 to
        // 8 blocks in 0.3 seconds is roughly 13 to 27 per second.
        Assert.InRange(blocks, 4, 8);
        // With 5 blocks and a multiplier of 3 the score is 15. The completion bar below is checked
        // against the plain block count, so a higher multiplier must not fill it faster.
        Assert.Equal(blocks * (int)multiplier, rig.Statistics.CurrentScore!.Value);
        Assert.Equal((blocks * (int)multiplier).ToString(), rig.Component<Text>("ScoreLabel").Content);
        Assert.Equal((float)blocks / rig.Spawner.BlockLimit, rig.Component<Image>("Level Completion Bar").FillAmount, 3);
    }

    [Fact]
    public void Holding_on_while_the_ball_comes_down_ends_the_run_and_tap_to_restart_reloads_the_level()
    {
        using var rig = MainSceneRig.Start();
        rig.Click("PlayButton");

        // Wait for the ball to fall back near the platform, then keep building into it.
        Assert.True(rig.Host.StepUntil(() => rig.BallBody.Velocity.Y < -3f && rig.BallClearance() < 1f, gameSeconds: 3));
        rig.Host.PointerDown();
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("RestartScreen"), gameSeconds: 5), "the run never ended");

        // It ended on a block that meets the ball: the ball's bottom is below the top block's top face.
        Assert.True(rig.BallClearance() < 0f, $"clearance {rig.BallClearance()}");
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        Assert.False(rig.IsShown("GameScreen"));
        // The loss is counted as soon as the run ends, before the player picks anything on the
        // restart screen.
        Assert.Equal(1, rig.Run.LevelsLost);
        rig.Host.PointerUp();
        rig.Host.Step();

        // Give up: the lose-it button shows after its delay and leads to the tap-to-restart control.
        var oldScreens = rig.Screens;
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("LoseItButton"), gameSeconds: 6));
        rig.Click("LoseItButton");
        rig.Click("RestartButton");
        Assert.True(rig.StepToStartScreen());
        // rig.Screens is read again here. A different object than the one kept before the clicks
        // proves that the scene was rebuilt and not merely reset in place.
        Assert.NotSame(oldScreens, rig.Screens);
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal(1u, PlayerData.Instance.CurrentLevel);
        // The reload clears the running score but keeps the high score that the lost run set, and
        // the level stays at 1 because a loss does not advance it.
        Assert.Equal(0, rig.Statistics.CurrentScore!.Value);
        Assert.True(PlayerData.Instance.HighScore > 0);
    }

    [Fact]
    public void A_careful_newcomer_wins_level_one_sees_the_win_screen_after_two_seconds_and_moves_on()
    {
        using var rig = MainSceneRig.Start(remote: _tilesVariation);
        // Checked before playing, so that a remote setting that did not arrive fails here and not
        // as a puzzling loss or a wrong high score later.
        Assert.Equal(150, rig.Spawner.BlockLimit);
        rig.Click("PlayButton");

        rig.PlayCarefully();
        // PlayCarefully also returns when the run is lost, so rule that out first; the message
        // then tells how far the tower got.
        Assert.False(rig.IsShown("RestartScreen"), $"lost after {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit} blocks");
        Assert.True(rig.Ball.LevelEndRaised, $"built {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit}");

        // The win was reported under the level just won; the level advances once the win screen has worked out its reward.
        Assert.Equal(1u, PlayerData.Instance.CurrentLevel);
        Assert.Contains(AppMetrica.Events, e => e.Name == "level completed" && Equals(e.Parameters?["level_id"], 1u));
        Assert.Equal("LEVEL 1 COMPLETED!", rig.Component<Text>("Passed Level Label").Content);

        // The two waits bracket the delay: after 1.9 seconds the win screen must still be hidden,
        // after 2.1 it must be shown.
        rig.Host.RunSeconds(1.9);
        Assert.False(rig.IsShown("WinScreen"));
        rig.Host.RunSeconds(0.2);
        Assert.True(rig.IsShown("WinScreen"));
        Assert.Equal(2u, PlayerData.Instance.CurrentLevel);

        // Meanwhile the camera has glided back to the overview of the finished tower.
        var camera = rig.Runtime.FindObjectOfType<Camera>()!.Transform.Position;
        // The expected resting place is a fixed point plus the scene's camera offset. The
        // half-unit tolerance leaves room for a glide that is still settling.
        var overview = new Vector3(0f, 18f, -20f) + SceneValues.CameraOffset;
        Assert.True(Vector3.Distance(camera, overview) < 0.5f, $"camera at {camera}, overview {overview}");

        // Declining the reward offer pays the level's coins, then the next-level button shows.
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("NoThanksButton"), gameSeconds: 5));
        rig.Click("NoThanksButton");
        // The next-level button is not there right after the click, so wait for it; clicking it
        // too early would find nothing to press.
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("NextLevelButton"), gameSeconds: 10));
        Assert.Equal(1, rig.Run.LevelsWon);

        rig.Click("NextLevelButton");
        Assert.True(rig.StepToStartScreen());
        Assert.Equal("2", rig.Component<Text>("Current Level Label").Content);
        // The spawner now belongs to the reloaded scene, and its limit has grown by 20 blocks from
        // level 1. The high score is at least 150 because each of the 150 blocks scored at least
        // one point.
        Assert.Equal(170, rig.Spawner.BlockLimit);
        Assert.True(PlayerData.Instance.HighScore >= 150);
    }

    [Theory]
    [InlineData(0.15)]
    [InlineData(0.3)]
    public void A_newcomer_who_lets_go_a_little_after_the_top_of_the_jump_still_wins_level_one(double late)
    {
        using var rig = MainSceneRig.Start(remote: _tilesVariation);
        rig.Click("PlayButton");

        // The argument shifts the moment of release past the top of the jump. The two cases guard
        // the margin a new player has, so a change to ball physics or build speed that makes the
        // game stricter fails here first.
        rig.PlayCarefully(late);
        Assert.True(rig.Ball.LevelEndRaised, $"built {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit}");
    }

    [Fact]
    public void A_careful_newcomer_also_wins_a_level_with_the_drawn_block_limit()
    {
        using var rig = MainSceneRig.Start();
        // Without the remote setting the limit is random. InRange includes both ends, so 70 values
        // are possible, and the win below must work for whichever is drawn.
        Assert.InRange(rig.Spawner.BlockLimit, 180, 249);
        rig.Click("PlayButton");

        rig.PlayCarefully();
        Assert.True(rig.Ball.LevelEndRaised, $"built {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit}");
        Assert.Equal(SceneValues.FinalCameraPosition, rig.Screens.FinalCameraPosition);
    }

    [Fact]
    public void The_camera_follows_the_tower_top_without_jumps_while_the_spawner_moves_in_steps()
    {
        using var rig = MainSceneRig.Start(remote: _tilesVariation);
        rig.Click("PlayButton");
        var camera = rig.Runtime.FindObjectOfType<Camera>()!.Transform;
        var spawner = rig.Spawner.Transform;
        // All three start from the scene at rest: with a zero previous step, the first frame's
        // change is measured against a camera that stands still.
        var (previous, previousStep, previousSpawner) = (camera.Position, Vector3.Zero, spawner.Position);
        float largestSpawnerStep = 0f, largestChange = 0f;

        rig.PlayCarefully(afterEachFrame: () =>
        {
            var step = camera.Position - previous;
            // Measures the change of speed, not the distance moved. A camera that goes 0.05 in one
            // frame and 0.12 in the next changes by 0.07 and passes; one that stands still and
            // then leaps 0.3 changes by 0.3 and fails.
            largestChange = MathF.Max(largestChange, (step - previousStep).Length());
            largestSpawnerStep = MathF.Max(largestSpawnerStep, (spawner.Position - previousSpawner).Length());
            (previous, previousStep, previousSpawner) = (camera.Position, step, spawner.Position);
        });

        Assert.True(rig.Ball.LevelEndRaised);
        // Keeps the camera check meaningful: if the spawner never moved at least 0.1 in one frame,
        // a camera fixed rigidly to it would pass as smooth too.
        Assert.True(largestSpawnerStep >= 0.1f, $"spawner steps up to {largestSpawnerStep}");
        // The camera's speed changes by less than a block height per frame, however the spawner jumps.
        Assert.True(largestChange < 0.1f, $"camera speed changed by {largestChange} in one frame");
        // Smoothness alone would also hold for a camera that never moves, so it must end near its
        // place relative to the spawner.
        Assert.True(Vector3.Distance(camera.Position, spawner.Position + SceneValues.CameraOffset) < 1.5f);
    }

    [Theory]
    [InlineData("SoundButton")]
    [InlineData("VibrationButton")]
    public void The_settings_buttons_flip_their_switch_and_picture(string button)
    {
        using var rig = MainSceneRig.Start();
        var sound = button == "SoundButton";
        // A local function, not a stored value, so that each assertion reads the player's current
        // setting after the click.
        bool Flag() => sound ? PlayerData.Instance.SoundIsEnabled : PlayerData.Instance.VibrationIsEnabled;
        // The image is looked up once and kept, so the later checks require the click to change
        // the sprite on this same component.
        var icon = rig.Object(button).Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        var on = sound ? UiArt.SoundOn : UiArt.VibrationOn;
        var off = sound ? UiArt.SoundOff : UiArt.VibrationOff;
        Assert.True(Flag());
        Assert.Same(on, icon.Sprite);

        rig.Click(button);
        Assert.False(Flag());
        Assert.Same(off, icon.Sprite);

        rig.Click(button);
        Assert.True(Flag());
        Assert.Same(on, icon.Sprite);
    }

    [Fact]
    public void The_upgrade_button_buys_the_tile_upgrade_for_coins()
    {
        // Level 2, because the upgrade button is hidden on level 1. The first upgrade costs 50, so
        // 120 coins leave 70, which is short of the next price of 100.
        using var rig = MainSceneRig.Start(player =>
        {
            player.CurrentLevel = 2;
            player.Coins = 120;
        });
        Assert.True(rig.IsShown("Cost"));
        Assert.False(rig.IsShown("Ad Icon"));

        rig.Click("UpgradeButton");
        // The particles are checked straight after the click, the labels only after a further
        // second.
        Assert.True(rig.Component<ParticleSystem>("Upgrade Button Particles").ParticleCount > 0);
        rig.Host.RunSeconds(1);

        Assert.Equal(70u, PlayerData.Instance.Coins);
        Assert.Equal(2u, PlayerData.Instance.PointsMultiplier);
        Assert.Equal("LVL2", rig.Component<Text>("Level Text").Content);
        Assert.Equal("100", rig.Component<Text>("Cost Text").Content);
        Assert.Equal("70", rig.Component<Text>("Coins Text").Content);
        // 70 coins no longer buy the next one: the advert icon stands in for the price.
        Assert.False(rig.IsShown("Cost"));
    }

    [Fact]
    public void A_fully_grown_background_gives_way_to_the_next_one_after_its_last_upgrade()
    {
        // The coins cover exactly one upgrade, and upgradesPerScene set to 1 makes that single
        // purchase the last one of the first background.
        using var rig = MainSceneRig.Start(
            player =>
            {
                player.CurrentLevel = 2;
                player.Coins = 50;
            },
            new Dictionary<string, string?> { ["backgroundSetting"] = "1", ["upgradesPerScene"] = "1" });
        // The global:: prefix starts the lookup at the root, so that a Gameplay namespace nested
        // under Game or Game.Tests cannot be picked instead.
        var backgrounds = rig.Statistics.GetComponent<global::Gameplay.BackgroundManager>()!;
        Assert.True(backgrounds.BackgroundInstances[0].ActiveSelf);

        rig.Click("UpgradeButton");
        // The swap comes only after the growth wait, so the test runs 0.2 seconds past it.
        rig.Host.RunSeconds(SceneValues.BACKGROUND_GROWTH_WAIT_SECONDS + 0.2);

        Assert.Equal(1u, PlayerData.Instance.CurrentBackgroundId);
        // The upgrade counter belongs to the current background: it goes back to 0 as the id moves
        // from 0 to 1.
        Assert.Equal(0u, PlayerData.Instance.CurrentBackgroundUpgrades);
        Assert.False(backgrounds.BackgroundInstances[0].ActiveSelf);
        Assert.True(backgrounds.BackgroundInstances[1].ActiveSelf);
    }

    [Fact]
    public void The_shop_opens_and_its_back_button_returns_to_the_start_screen()
    {
        using var rig = MainSceneRig.Start();

        rig.Click("ShopButton");
        Assert.True(rig.IsShown("ShopScreen"));
        Assert.False(rig.IsShown("StartScreen"));
        // The visit must also be reported to analytics, not just shown.
        Assert.Contains(AppMetrica.Events, e => e.Name == "shop entered");

        rig.Click("ShopBackButton");
        Assert.True(rig.IsShown("StartScreen"));
        Assert.False(rig.IsShown("ShopScreen"));
    }
}
