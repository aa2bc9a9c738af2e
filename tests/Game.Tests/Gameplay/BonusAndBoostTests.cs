using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Gameplay;
using Hopspire.Main;
using Progression;
using Vendors.AppMetrica;

namespace Game.Tests.Gameplay;

[Collection(PlayerDataCollection.NAME)]
public class BonusAndBoostTests
{
    [Fact]
    public void The_bonus_bar_fills_in_two_seconds_of_building_drains_in_four_and_stays_full_until_used()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();
        var bar = scene.BonusBar;
        var filled = bar.UltimateProgressBarFilled!;

        Assert.False(filled.Enabled);
        scene.Host.PointerDown();
        scene.Host.RunSeconds(1);
        Assert.Equal(0.5f, bar.bonusFillAmount, 0.02f);
        Assert.True(filled.Enabled && bar.UltimateProgressBarEmpty!.Enabled);
        Assert.Equal(bar.bonusFillAmount, filled.FillAmount);

        scene.Host.PointerUp();
        scene.Host.RunSeconds(1);
        Assert.Equal(0.25f, bar.bonusFillAmount, 0.02f);
        scene.Host.RunSeconds(1.05);
        Assert.True(bar.IsBonusEmpty());
        Assert.False(filled.Enabled);

        scene.Host.PointerDown();
        scene.Host.RunSeconds(2.1);
        Assert.True(bar.IsBonusFilled());
        scene.Host.PointerUp();
        scene.Host.RunSeconds(3);
        Assert.Equal(1f, bar.bonusFillAmount);

        bar.UseBonus();
        Assert.True(bar.IsBonusEmpty());
    }

    [Fact]
    public void During_a_bonus_jump_the_bar_drains_even_while_building_and_stays_on_screen_when_empty()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();
        var bar = scene.BonusBar;
        bar.bonusFillAmount = 0.5f;
        scene.Spawner.SetBonusJumpActive(true);

        scene.Host.PointerDown();
        scene.Host.RunSeconds(1);
        Assert.Equal(0.25f, bar.bonusFillAmount, 0.02f);
        scene.Host.RunSeconds(1.5);
        Assert.Equal(0f, bar.bonusFillAmount);
        Assert.True(bar.UltimateProgressBarFilled!.Enabled);

        scene.Spawner.GameObject.SetActive(false);
        bar.GameObject.SetActive(false);
        Assert.Equal(0f, bar.bonusFillAmount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_ultra_boost_counts_three_two_one_hold_in_game_time_then_arms_the_ball_once(float timeScale)
    {
        using var scene = GameplayScene.Create(1);
        var boost = AddUltraBoost(scene);
        scene.Host.Step();
        scene.Runtime.Time.TimeScale = timeScale;

        // Four labels at 60 frames a second; the ball is armed only once the last one has had its time.
        var countdownFrames = (int)MathF.Round(4 * SceneValues.ULTRA_BOOST_SECONDS_PER_NUMBER * 60);
        boost.StartCoroutine(boost.ICountdown());
        Assert.False(scene.Spawner.Enabled);
        Assert.True(scene.Spawner.GameObject.ActiveSelf);
        var shown = new List<string>();
        int? armedAt = null;
        for (var frame = 0; frame < countdownFrames + 60; frame++)
        {
            if (shown.Count == 0 || shown[^1] != boost.CountdownText!.Content)
            {
                shown.Add(boost.CountdownText!.Content);
            }

            // Stop at the arming, so the take-off below is the first contact after it.
            if (scene.Ball.IsUltraboostArmed)
            {
                armedAt = frame;
                break;
            }

            scene.Host.Step();
        }

        if (timeScale == 0f)
        {
            Assert.Equal(["3"], shown);
            Assert.Null(armedAt);
            return;
        }

        Assert.Equal(["3", "2", "1", "HOLD!", ""], shown);
        Assert.InRange(armedAt!.Value, countdownFrames - 2, countdownFrames + 2);
        Assert.False(boost.IsCountingDown);
        // The armed ball's next contact launches the boost and lets the spawner build again.
        Assert.True(scene.Host.RunUntil(() => scene.BallBody.Velocity.Y > 10f, 3));
        Assert.Equal(SceneValues.ULTRA_BOOST_JUMP_SPEED, scene.BallBody.Velocity.Y, 0);
        Assert.False(scene.Ball.IsUltraboostArmed);
        Assert.True(scene.Spawner.Enabled);
        Assert.True(scene.Spawner.IsBonusJumpActive());
    }

    [Fact]
    public async Task A_refused_ultra_boost_advert_starts_nothing_and_gives_the_sound_back()
    {
        using var scene = GameplayScene.Create(1);
        var boost = AddUltraBoost(scene);
        scene.Host.Step();

        await boost.DoThing();

        Assert.Equal(1f, scene.Sound.SoundPlayer!.Volume);
        Assert.False(boost.IsCountingDown);
        Assert.True(scene.Spawner.Enabled);
        var started = Assert.Single(AppMetrica.Events, e => e.Name.StartsWith("rewarded"));
        Assert.Equal("rewarded started", started.Name);
        Assert.Equal("ad on ultraboost", started.Parameters!["placement"]);
        var tracked = Assert.Single(scene.Analytics.Events, e => e.Category == "rewarded");
        Assert.Equal("starded", tracked.Action);
        Assert.Equal("ad on ultraboost", tracked.Parameters!["placement"]);
    }

    [Fact]
    public void A_watched_ultra_boost_advert_is_reported_and_starts_the_countdown_with_the_sound_back_on()
    {
        var ads = new GrantingAdsService();
        using var scene = GameplayScene.Create(1, ads: ads);
        var boost = AddUltraBoost(scene);
        scene.Host.Step();

        boost.OnClick();
        scene.Host.Step();

        Assert.Equal([0f], ads.VolumesDuringAdverts);
        Assert.Equal(1f, scene.Sound.SoundPlayer!.Volume);
        Assert.True(boost.IsCountingDown);
        Assert.Equal(["rewarded started", "rewarded complete"], AppMetrica.Events.Where(e => e.Name.StartsWith("rewarded")).Select(e => e.Name));
        Assert.Equal(["starded", "complete"], scene.Analytics.Events.Where(e => e.Category == "rewarded").Select(e => e.Action));
    }

    [Fact]
    public void Splash_marks_ride_on_their_block_in_the_ball_colour_and_the_oldest_is_reused()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.Splashes.SplashCount = 3;
        scene.Splashes.Clear();
        scene.StartLevel();
        scene.BuildBlocks(5);
        scene.Host.RunSeconds(0.3);
        var blocks = scene.Spawner.Blocks;

        for (var i = 0; i < 3; i++)
        {
            scene.Splashes.CreateSplashAt(TopOf(blocks[i]), blocks[i].Transform);
        }

        var marks = scene.Splashes.Splashes.ToList();
        Assert.Equal(3, marks.Distinct().Count());
        scene.Splashes.CreateSplashAt(TopOf(blocks[3]), blocks[3].Transform);

        Assert.Equal(3, scene.Splashes.Splashes.Count);
        Assert.Same(marks[0], scene.Splashes.Splashes.Last());
        var moved = marks[0].Transform;
        Assert.Same(blocks[3].Transform, moved.Parent);
        Assert.True(Vector3.Distance(TopOf(blocks[3]) + new Vector3(0f, 0.001f, 0f), moved.Position) < 1e-4f);
        // Lying flat (its quad faces straight up or down) and as large as it was made, whatever the block's scale.
        var world = moved.LocalToWorldMatrix;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
        Assert.Equal(1f, MathF.Abs(normal.Y), 3);
        Assert.Equal(0.6f, Vector3.TransformNormal(Vector3.UnitX, world).Length(), 3);
        Assert.Equal(0.6f, Vector3.TransformNormal(Vector3.UnitY, world).Length(), 3);
        Assert.Equal(GameplayScene.BallColour, marks[0].Sprite!.Material!.Color);
        Assert.Equal(GameplayScene.BallColour, marks[0].Particles!.Material!.Color);
        Assert.NotSame(marks[0].Sprite!.Material, marks[1].Sprite!.Material);

        // Moving the block carries its mark along.
        blocks[3].Transform.Position += new Vector3(0f, 0f, 1f);
        Assert.Equal(blocks[3].Transform.Position.Z, moved.Position.Z, 4);
    }

    [Fact]
    public void A_mark_that_went_with_its_block_is_replaced_by_a_new_one()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.Splashes.SplashCount = 2;
        scene.Splashes.Clear();
        scene.StartLevel();
        scene.BuildBlocks(3);
        var blocks = scene.Spawner.Blocks.ToList();
        scene.Splashes.CreateSplashAt(TopOf(blocks[1]), blocks[1].Transform);
        scene.Splashes.CreateSplashAt(TopOf(blocks[2]), blocks[2].Transform);
        var first = scene.Splashes.Splashes.First();
        blocks[1].Destroy();
        scene.Host.Step();

        scene.Splashes.CreateSplashAt(TopOf(blocks[0]), blocks[0].Transform);

        Assert.True(first.IsDestroyed);
        Assert.Equal(2, scene.Splashes.Splashes.Count);
        Assert.Same(blocks[0].Transform, scene.Splashes.Splashes.Last().Transform.Parent);
    }

    [Theory]
    [InlineData(10.4f, "10")]
    [InlineData(0.6f, "0")]
    [InlineData(-3f, "0")]
    public void During_a_bonus_jump_the_height_indicator_points_at_the_ball_and_counts_block_heights(float blocksAbove, string shown)
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        var arrowObject = scene.Scene.CreateObject("Height Indicator", scene.Canvas.Transform);
        var arrow = arrowObject.AddComponent<Image>();
        arrow.RectTransform.SetPlacement(new Vector2(0.1f, 0.5f), Vector2.Zero, new Vector2(40f, 80f), new Vector2(0.5f, 0.5f));
        var value = scene.Scene.CreateObject("Height Value", arrowObject.Transform).AddComponent<Text>();
        var indicator = arrowObject.AddComponent<HeightIndicator>();
        indicator.TargetBall = scene.Ball.Transform;
        indicator.Camera = scene.Camera;
        indicator.BlockSpawner = scene.Spawner;
        indicator.IndicatorValue = value;
        scene.Host.Step();
        Assert.False(arrow.Enabled);

        scene.Runtime.Time.TimeScale = 0f;
        var spawnerHeight = scene.Spawner.Transform.Position.Y;
        var ballHeight = spawnerHeight + 0.5f * SceneValues.BALL_SCALE + blocksAbove * SceneValues.BLOCK_HEIGHT;
        scene.Ball.SetPositionAndVelocity(new Vector3(0f, ballHeight, 0f), Vector3.Zero);
        scene.Spawner.SetBonusJumpActive(true);
        scene.Host.Step();

        Assert.True(arrow.Enabled && value.Enabled);
        Assert.Equal(shown, value.Content);
        // The arrow's tip (its top edge's middle) lies on the way from its pivot to the ball on screen.
        var rect = arrow.RectTransform;
        var corners = rect.GetScreenCorners();
        var pivot = rect.GetScreenPivot();
        var tip = Vector2.Normalize((corners[0] + corners[1]) / 2f - pivot);
        var ball = scene.Camera.WorldToScreenPoint(scene.Ball.Transform.Position);
        var towardBall = Vector2.Normalize(new Vector2(ball.X, ball.Y) - pivot);
        Assert.True(Vector2.Dot(tip, towardBall) > 0.999f, $"tip {tip}, ball direction {towardBall}");

        scene.Spawner.SetBonusJumpActive(false);
        scene.Host.Step();
        Assert.False(arrow.Enabled || value.Enabled);
    }

    [Theory]
    [InlineData(7u, new[] { 6, 7, 8, 9, 10 }, 1)]
    [InlineData(10u, new[] { 6, 7, 8, 9, 10 }, 4)]
    [InlineData(11u, new[] { 11, 12, 13, 14, 15 }, 0)]
    public void The_bonus_level_markers_show_the_current_group_of_five_with_the_passed_levels_marked(uint level, int[] numbers, int passed)
    {
        using var scene = GameplayScene.Create(level, ballCollides: false);
        var active = Sprite.Circle();
        var ahead = Sprite.Ring(0.2f);
        var row = scene.Scene.CreateObject("Bonus Level Indicator", scene.Canvas.Transform);
        row.SetActive(false);
        var markers = new List<(Image Image, Text Label)>();
        for (var id = 1; id <= 5; id++)
        {
            var marker = scene.Scene.CreateObject($"Level {id}", row.Transform);
            var image = marker.AddComponent<Image>();
            var label = scene.Scene.CreateObject("Number", marker.Transform).AddComponent<Text>();
            var indicator = marker.AddComponent<BonusLevelIndicator>();
            indicator.Id = id;
            indicator.ActiveSprite = active;
            indicator.UnactiveSprite = ahead;
            markers.Add((image, label));
        }

        row.SetActive(true);

        Assert.Equal(numbers.Select(n => n.ToString()), markers.Select(m => m.Label.Content));
        Assert.Equal(passed, markers.Count(m => m.Image.Sprite == active));
        Assert.All(markers.Skip(passed), m => Assert.Same(ahead, m.Image.Sprite));
    }

    private static UltraBoost AddUltraBoost(GameplayScene scene)
    {
        var button = scene.Scene.CreateObject("Ultra Boost Button", scene.Canvas.Transform);
        button.SetActive(false);
        button.AddComponent<Image>();
        scene.Scene.CreateObject("Countdown", button.Transform).AddComponent<Text>();
        var boost = button.AddComponent<UltraBoost>();
        boost.ScreenManager = scene.Screens;
        boost.BallMovement = scene.Ball;
        boost.BlockSpawner = scene.Spawner;
        boost.SoundManager = scene.Sound;
        boost.Ball = scene.Ball.GameObject;
        button.AddComponent<Button>().OnClick.AddListener(boost.OnClick);
        button.SetActive(true);
        return boost;
    }

    private static Vector3 TopOf(GameObject block) => block.Transform.Position + new Vector3(0f, SceneValues.BLOCK_HEIGHT / 2f, 0f);
}
