/*
 * Checks the extras around the ball in the real main scene: the bonus bar's filling and draining,
 * the ultra boost from its button and advert to the boosted take-off, the recycling of splash
 * marks, the height indicator, the camera on high jumps and the bonus level markers. Timing tests
 * either step frames and read values after known spans, or set the time scale to 0 to hold the
 * ball still. The boost tests depend on the ads service: the scripted one lets the advert finish,
 * while the rig's default refuses it. Expected sizes and speeds come from SceneValues.
 */
using System.Numerics;
using Configs;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Services.Ads;
using Services.Audio;
using Vendors.AppMetrica;

namespace Game.Tests.Gameplay;

/// <summary>The bonus bar, the ultra boost, the splash marks and the bonus markers of the real main scene.</summary>
[Collection(PlayerDataCollection.NAME)]
public class BonusAndBoostTests
{
    /// <summary>
    /// The boost button is offered only through this remote switch, so each test that clicks it
    /// starts with it.
    /// </summary>
    private static readonly Dictionary<string, string?> _boostOffered = new() { ["hyperJumpEnabled"] = "true" };

    [Fact]
    public void The_bonus_bar_fills_in_two_seconds_of_building_drains_in_four_and_stays_full_until_used()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        // The ball is parked so that no landing can spend the bonus or end the run while the bar
        // is timed.
        rig.ParkBallHigh();
        var bar = rig.Find<BonusProgressBar>();
        var filled = bar.UltimateProgressBarFilled!;

        Assert.False(filled.Enabled);
        rig.Host.PointerDown();
        rig.Host.RunSeconds(1);
        // The bar gains half its length per second of building. The tolerance of 0.02 covers the
        // few frames around press and release.
        Assert.Equal(0.5f, bar.bonusFillAmount, 0.02f);
        Assert.True(filled.Enabled && bar.UltimateProgressBarEmpty!.Enabled);
        Assert.Equal(bar.bonusFillAmount, filled.FillAmount);

        rig.Host.PointerUp();
        rig.Host.RunSeconds(1);
        // Draining takes a quarter per second, so 0.5 becomes 0.25 after one second and is empty
        // after another, with 0.05 seconds to spare.
        Assert.Equal(0.25f, bar.bonusFillAmount, 0.02f);
        rig.Host.RunSeconds(1.05);
        Assert.True(bar.IsBonusEmpty());
        Assert.False(filled.Enabled);

        rig.Host.PointerDown();
        rig.Host.RunSeconds(2.1);
        Assert.True(bar.IsBonusFilled());
        rig.Host.PointerUp();
        // Three seconds would cost an unfilled bar three quarters of its length. A full bar keeps
        // everything until UseBonus is called.
        rig.Host.RunSeconds(3);
        Assert.Equal(1f, bar.bonusFillAmount);

        bar.UseBonus();
        Assert.True(bar.IsBonusEmpty());
    }

    [Fact]
    public void During_a_bonus_jump_the_bar_drains_even_while_building_and_stays_on_screen_when_empty()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        rig.ParkBallHigh();
        var bar = rig.Find<BonusProgressBar>();
        bar.bonusFillAmount = 0.5f;
        // An active bonus jump reverses the effect of building: with the pointer held, the bar
        // falls from 0.5 to 0.25 in a second instead of rising.
        rig.Spawner.SetBonusJumpActive(true);

        rig.Host.PointerDown();
        rig.Host.RunSeconds(1);
        Assert.Equal(0.25f, bar.bonusFillAmount, 0.02f);
        // At a quarter per second this would reach -0.125, so the exact 0 shows that the amount is
        // held at its lower end.
        rig.Host.RunSeconds(1.5);
        Assert.Equal(0f, bar.bonusFillAmount);
        // Outside a bonus jump an empty bar is hidden; during one it remains visible.
        Assert.True(bar.UltimateProgressBarFilled!.Enabled);

        rig.Spawner.GameObject.SetActive(false);
        bar.GameObject.SetActive(false);
        Assert.Equal(0f, bar.bonusFillAmount);
    }

    /// <summary>
    /// The second row freezes game time. The countdown must then stay on its first label and never
    /// arm the ball, which shows that it does not run on real time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_ultra_boost_counts_three_two_one_hold_in_game_time_then_arms_the_ball_once(float timeScale)
    {
        using var rig = MainSceneRig.Start(remote: _boostOffered, services: b => b.BindInstance<IAdsService>(new ScriptedAdsService()));
        var boost = rig.Find<UltraBoost>();
        rig.Runtime.Time.TimeScale = timeScale;

        // Four labels at 60 frames a second; the ball is armed only once the last one has had its time.
        var countdownFrames = (int)MathF.Round(4 * SceneValues.ULTRA_BOOST_SECONDS_PER_NUMBER * 60);
        rig.Click("BoostButton");
        Assert.True(rig.IsShown("GameScreen"));
        // Only the spawner's component is switched off, so nothing can be built during the
        // countdown while its object stays active in the scene.
        Assert.False(rig.Spawner.Enabled);
        Assert.True(rig.Spawner.GameObject.ActiveSelf);
        var shown = new List<string>();
        int? armedAt = null;
        // The extra 60 frames are slack for a late arming. In the frozen case they run out without
        // one.
        for (var frame = 0; frame < countdownFrames + 60; frame++)
        {
            // A label is noted only when it differs from the last one, so the list holds the order
            // of labels and not one entry per frame.
            if (shown.Count == 0 || shown[^1] != boost.CountdownText!.Content)
            {
                shown.Add(boost.CountdownText!.Content);
            }

            // Stop at the arming, so the take-off below is the first contact after it.
            if (rig.Ball.IsUltraboostArmed)
            {
                armedAt = frame;
                break;
            }

            rig.Host.Step();
        }

        if (timeScale == 0f)
        {
            // The frozen countdown ends the test here, since no boost follows.
            Assert.Equal(["3"], shown);
            Assert.Null(armedAt);
            return;
        }

        Assert.Equal(["3", "2", "1", "HOLD!", ""], shown);
        // Two frames either way allow for the rounding of the label times to whole frames.
        Assert.InRange(armedAt!.Value, countdownFrames - 2, countdownFrames + 2);
        Assert.False(boost.IsCountingDown);
        // The armed ball's next contact launches the boost and lets the spawner build again.
        rig.StepUntil(() => rig.BallBody.Velocity.Y > 10f, "the boosted take-off", 3);
        // Read in the first frame above 10 units a second, so the speed is compared to the whole
        // unit only.
        Assert.Equal(SceneValues.ULTRA_BOOST_JUMP_SPEED, rig.BallBody.Velocity.Y, 0);
        Assert.False(rig.Ball.IsUltraboostArmed);
        Assert.True(rig.Spawner.Enabled);
        Assert.True(rig.Spawner.IsBonusJumpActive());
    }

    [Fact]
    public void A_refused_ultra_boost_advert_starts_nothing_and_gives_the_sound_back()
    {
        // No scripted ads are bound here, and the advert is refused. The attempt must leave the
        // start screen, the sound and the spawner as they were.
        using var rig = MainSceneRig.Start(remote: _boostOffered);

        rig.Click("BoostButton");

        Assert.Equal(1f, rig.Find<SoundManager>().SoundPlayer!.Volume);
        Assert.False(rig.Find<UltraBoost>().IsCountingDown);
        Assert.True(rig.IsShown("StartScreen"));
        Assert.False(rig.IsShown("GameScreen"));
        Assert.True(rig.Spawner.Enabled);
        // The attempt is reported as started, and Single makes sure that no completion follows it.
        var started = Assert.Single(AppMetrica.Events, e => e.Name.StartsWith("rewarded"));
        Assert.Equal("rewarded started", started.Name);
        Assert.Equal("ad on ultraboost", started.Parameters!["placement"]);
        var tracked = Assert.Single(rig.Analytics.Events, e => e.Category == "rewarded");
        Assert.Equal("starded", tracked.Action);
        Assert.Equal("ad on ultraboost", tracked.Parameters!["placement"]);
    }

    [Fact]
    public void A_watched_ultra_boost_advert_is_reported_and_starts_the_countdown_with_the_sound_back_on()
    {
        var ads = new ScriptedAdsService();
        using var rig = MainSceneRig.Start(remote: _boostOffered, services: b => b.BindInstance<IAdsService>(ads));
        var sound = rig.Find<SoundManager>();
        var volumes = new List<float?>();
        // The hook runs while the advert is on screen, the only moment at which the muted volume
        // can be seen. After the click it is already back at 1.
        ads.WhileShowing = _ => volumes.Add(sound.SoundPlayer?.Volume);

        rig.Click("BoostButton");

        Assert.Equal([0f], volumes);
        Assert.Equal(1, ads.RewardedShows);
        Assert.Equal(1f, sound.SoundPlayer!.Volume);
        Assert.True(rig.Find<UltraBoost>().IsCountingDown);
        // The order counts: the start is reported before the completion, in both trackers.
        Assert.Equal(["rewarded started", "rewarded complete"], AppMetrica.Events.Where(e => e.Name.StartsWith("rewarded")).Select(e => e.Name));
        Assert.Equal(["starded", "complete"], rig.Analytics.Events.Where(e => e.Category == "rewarded").Select(e => e.Action));
    }

    [Fact]
    public void Splash_marks_ride_on_their_block_in_the_ball_colour_and_the_oldest_is_reused()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        rig.BuildBlocks(5);
        rig.Host.RunSeconds(0.3);
        // Held still from here, so no landing of the ball adds a mark of its own.
        rig.Runtime.Time.TimeScale = 0f;
        var splashes = rig.Find<SplashSpawner>();
        // A small limit lets the fourth mark force a reuse. Clear removes the marks that landings
        // left during building, so the counts below start from none.
        splashes.SplashCount = 3;
        splashes.Clear();
        var blocks = rig.Spawner.Blocks;

        for (var i = 0; i < 3; i++)
        {
            splashes.CreateSplashAt(TopOf(blocks[i]), blocks[i].Transform);
        }

        // The copy keeps the order of creation, because reusing a mark moves it to the end of the
        // spawner's own collection.
        var marks = splashes.Splashes.ToList();
        Assert.Equal(3, marks.Distinct().Count());
        splashes.CreateSplashAt(TopOf(blocks[3]), blocks[3].Transform);

        Assert.Equal(3, splashes.Splashes.Count);
        Assert.Same(marks[0], splashes.Splashes.Last());
        var moved = marks[0].Transform;
        Assert.Same(blocks[3].Transform, moved.Parent);
        // The mark lies 0.001 above the block's top face, so the two surfaces do not coincide.
        Assert.True(Vector3.Distance(TopOf(blocks[3]) + new Vector3(0f, 0.001f, 0f), moved.Position) < 1e-4f);
        // Lying flat (its quad faces straight up or down) and as large as it was made, whatever the block's scale.
        var world = moved.LocalToWorldMatrix;
        // TransformNormal leaves out the position and keeps rotation and scale. The quad's own Z
        // axis therefore gives its facing, and the lengths of its X and Y axes give its real size
        // in the world.
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world));
        Assert.Equal(1f, MathF.Abs(normal.Y), 3);
        Assert.Equal(SceneValues.SPLASH_SIZE, Vector3.TransformNormal(Vector3.UnitX, world).Length(), 3);
        Assert.Equal(SceneValues.SPLASH_SIZE, Vector3.TransformNormal(Vector3.UnitY, world).Length(), 3);
        // The colour of the skin the ball wears.
        var ballColour = rig.Ball.GetComponentInChildren<MeshRenderer>()!.Material!.Color;
        Assert.Equal(ballColour, marks[0].Sprite!.Material!.Color);
        Assert.Equal(ballColour, marks[0].Particles!.Material!.Color);
        // Each mark owns its material, so changing the colour of one does not recolour the others.
        Assert.NotSame(marks[0].Sprite!.Material, marks[1].Sprite!.Material);

        // Moving the block carries its mark along.
        blocks[3].Transform.Position += new Vector3(0f, 0f, 1f);
        Assert.Equal(blocks[3].Transform.Position.Z, moved.Position.Z, 4);
    }

    [Fact]
    public void A_mark_that_went_with_its_block_is_replaced_by_a_new_one()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        rig.BuildBlocks(3);
        rig.Runtime.Time.TimeScale = 0f;
        var splashes = rig.Find<SplashSpawner>();
        splashes.SplashCount = 2;
        splashes.Clear();
        var blocks = rig.Spawner.Blocks.ToList();
        splashes.CreateSplashAt(TopOf(blocks[1]), blocks[1].Transform);
        splashes.CreateSplashAt(TopOf(blocks[2]), blocks[2].Transform);
        var first = splashes.Splashes.First();
        // The mark is a child of the block and is destroyed with it. The frame that follows lets
        // the destruction take effect.
        blocks[1].Destroy();
        rig.Host.Step();

        splashes.CreateSplashAt(TopOf(blocks[0]), blocks[0].Transform);

        Assert.True(first.IsDestroyed);
        // The dead mark no longer takes up a place: the mark on the second block and the new one
        // make two, which is the limit.
        Assert.Equal(2, splashes.Splashes.Count);
        Assert.Same(blocks[0].Transform, splashes.Splashes.Last().Transform.Parent);
    }

    /// <summary>
    /// The count is cut down to whole blocks and not rounded, so 0.6 shows 0. A ball below the
    /// spawner shows 0 and no negative number.
    /// </summary>
    [Theory]
    [InlineData(10.4f, "10")]
    [InlineData(0.6f, "0")]
    [InlineData(-3f, "0")]
    public void During_a_bonus_jump_the_height_indicator_points_at_the_ball_and_counts_block_heights(float blocksAbove, string shown)
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        var arrow = rig.Component<Image>("Height Indicator");
        var value = rig.Component<Text>("Height Indicator Value");
        Assert.False(arrow.Enabled);

        // Freezing game time keeps the ball at the chosen height while the camera moves in real
        // time.
        rig.Runtime.Time.TimeScale = 0f;
        var spawnerHeight = rig.Spawner.Transform.Position.Y;
        // The height is counted from the ball's lower edge, so half the ball's size is added to
        // its centre. With blocksAbove at 0 the ball would just touch the spawner's height.
        var ballHeight = spawnerHeight + 0.5f * SceneValues.BALL_SCALE + blocksAbove * SceneValues.BLOCK_HEIGHT;
        rig.Ball.SetPositionAndVelocity(new Vector3(0f, ballHeight, 0f), Vector3.Zero);
        rig.Spawner.SetBonusJumpActive(true);
        // The camera rises after a high ball in real time; once it has, the arrow follows it exactly.
        rig.Host.RunSeconds(1.0);

        Assert.True(arrow.Enabled && value.Enabled);
        Assert.Equal(shown, value.Content);
        // The arrow's tip (its top edge's middle) lies on the way from its pivot to the ball on screen.
        var rect = arrow.RectTransform;
        var corners = rect.GetScreenCorners();
        var pivot = rect.GetScreenPivot();
        // Both directions start at the arrow's pivot and have length 1, so their dot product is
        // the cosine of the angle between them. More than 0.999 means less than about 2.6 degrees
        // apart.
        var tip = Vector2.Normalize((corners[0] + corners[1]) / 2f - pivot);
        var ball = rig.Camera.WorldToScreenPoint(rig.Ball.Transform.Position);
        var towardBall = Vector2.Normalize(new Vector2(ball.X, ball.Y) - pivot);
        Assert.True(Vector2.Dot(tip, towardBall) > 0.999f, $"tip {tip}, ball direction {towardBall}");

        rig.Spawner.SetBonusJumpActive(false);
        rig.Host.Step();
        Assert.False(arrow.Enabled || value.Enabled);
    }

    /// <summary>
    /// Both launch speeds are flown from take-off until the bonus jump ends, with the view checked
    /// in every frame.
    /// </summary>
    [Theory]
    [InlineData(SceneValues.BONUS_JUMP_SPEED)]
    [InlineData(SceneValues.ULTRA_BOOST_JUMP_SPEED)]
    public void On_a_bonus_or_ultra_jump_the_camera_rides_up_and_down_with_the_ball_keeping_it_in_view_below_the_hud(float speed)
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        rig.StepToTakeOff();
        rig.Ball.ActivateBonusJump(speed);

        var score = rig.Host.ScreenRectOf("ScoreLabel")!.Value;
        var levelBar = rig.Host.ScreenRectOf("LevelProgressBar")!.Value;
        // Screen y grows downwards here, so the lower edge of the HUD is the larger sum of top and
        // height, and the ball is clear of it when its top has the greater y.
        var hudBottom = MathF.Max(score.Y + score.Height, levelBar.Y + levelBar.Height);
        var screenHeight = rig.Runtime.Screen.Height;
        var cameraStart = rig.Camera.Transform.Position.Y;
        var highest = cameraStart;
        var previousStep = 0f;
        var biggestChange = 0f;
        var previous = cameraStart;
        var where = "";
        // The condition doubles as the per-frame check: it runs its assertions on each call and
        // returns true only when the jump or the level is over.
        rig.StepUntil(() =>
        {
            var ball = rig.Ball.Transform.Position;
            var radius = 0.5f * rig.Ball.Transform.LossyScale.Y;
            // The ball's upper and lower edges are projected instead of its centre, so no part of
            // it may slip under the HUD or off the screen.
            var top = rig.Camera.WorldToScreenPoint(ball + new Vector3(0f, radius, 0f)).Y;
            var bottom = rig.Camera.WorldToScreenPoint(ball - new Vector3(0f, radius, 0f)).Y;
            Assert.True(top > hudBottom, $"ball top {top} under the HUD (bottom {hudBottom}) at height {ball.Y - rig.Spawner.Transform.Position.Y} above the spawner");
            Assert.True(bottom < screenHeight, $"ball bottom {bottom} below the screen at height {ball.Y}");

            // Smooth: the camera's speed changes by little from one frame to the next (the ball's own, at a landing,
            // drops by a third of a unit a frame).
            var camera = rig.Camera.Transform.Position.Y;
            var step = camera - previous;
            // The comparison has to come before the maximum is updated, otherwise the place of the
            // worst jerk would never be recorded for the failure message.
            if (MathF.Abs(step - previousStep) > biggestChange)
            {
                where = $"ball height {ball.Y}, speed {rig.BallBody.Velocity.Y}";
            }

            biggestChange = MathF.Max(biggestChange, MathF.Abs(step - previousStep));
            previousStep = step;
            previous = camera;
            highest = MathF.Max(highest, camera);
            return rig.Ball.LevelEndRaised || !rig.Spawner.IsBonusJumpActive();
        }, "the landing", 20);

        // Without this a camera that never moved would pass the smoothness check.
        Assert.True(highest > cameraStart + 2f, $"the camera stayed at {cameraStart} (highest {highest})");
        Assert.True(biggestChange < 0.1f, $"the camera jerked by {biggestChange} units a frame at {where}");
        rig.Host.RunSeconds(1.5);
        // After the landing the camera has to come down again, to at most 40 block heights above
        // its start.
        Assert.InRange(rig.Camera.Transform.Position.Y, cameraStart - 0.5f, cameraStart + SceneValues.BLOCK_HEIGHT * 40f);
    }

    /// <summary>
    /// Groups start at 1, 6, 11 and so on. Level 7 is in the group from 6 to 10 with one level
    /// passed, level 10 is still in it with four passed, and level 11 opens the next group with
    /// none.
    /// </summary>
    [Theory]
    [InlineData(7u, new[] { 6, 7, 8, 9, 10 }, 1)]
    [InlineData(10u, new[] { 6, 7, 8, 9, 10 }, 4)]
    [InlineData(11u, new[] { 11, 12, 13, 14, 15 }, 0)]
    public void The_bonus_level_markers_show_the_current_group_of_five_with_the_passed_levels_marked(uint level, int[] numbers, int passed)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level, new Dictionary<string, string?> { ["bonusLevelEnabled"] = "true" });
        var markers = Enumerable.Range(1, 5).Select(id => "Bonus Level Marker " + id).ToList();
        // The sprites of the first marker serve as the reference for all five, which works because
        // the markers share the same pair.
        var passedSprite = rig.Component<BonusLevelIndicator>(markers[0]).ActiveSprite;
        var aheadSprite = rig.Component<BonusLevelIndicator>(markers[0]).UnactiveSprite;

        Assert.True(rig.IsShown("BonusLevelIndicator"));
        Assert.Equal(numbers.Select(n => n.ToString()), markers.Select(m => rig.Component<Text>(m + "/Number").Content));
        // The count alone would not show which markers are marked. Together with the check that
        // all later ones carry the other sprite, it places the passed ones at the front.
        Assert.Equal(passed, markers.Count(m => rig.Component<Image>(m).Sprite == passedSprite));
        Assert.All(markers.Skip(passed), m => Assert.Same(aheadSprite, rig.Component<Image>(m).Sprite));
        Assert.NotSame(passedSprite, aheadSprite);
    }

    /// <summary>
    /// A block's position is its centre, so its top face lies half a block height above.
    /// </summary>
    private static Vector3 TopOf(GameObject block) => block.Transform.Position + new Vector3(0f, SceneValues.BLOCK_HEIGHT / 2f, 0f);
}
