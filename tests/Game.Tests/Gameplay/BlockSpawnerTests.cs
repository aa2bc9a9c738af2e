/*
 * Builds the tower of the real main scene with pointer presses and checks the block limit, the
 * placing and colouring of blocks, pauses, presses on buttons, continues and haptic taps. The
 * usual path is Start, Play, then BuildBlocks or a held pointer, after which the spawner's Blocks
 * list and counters are read. Blocks come every 50 ms while the pointer is held, and the expected
 * counts rest on that. Positions at the moment of spawning are caught through OnBlockSpawned,
 * because blocks slide to the axis afterwards. The analytics events are read from AppMetrica and
 * from the rig's own tracker.
 */
using System.Numerics;
using Configs;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using Vendors.AppMetrica;
using Vendors.Haptics;

namespace Game.Tests.Gameplay;

/// <summary>The tower of the real main scene, built with the pointer.</summary>
[Collection(PlayerDataCollection.NAME)]
public class BlockSpawnerTests
{
    /// <summary>
    /// Turning this on makes the limit depend on the level instead of chance, so tests can rely on
    /// 150 blocks at the first level.
    /// </summary>
    private static readonly Dictionary<string, string?> _tilesVariation = new() { ["tilesVariationEnabled"] = "true" };

    /// <summary>
    /// The limit is 130 + 20 × level, and the overview moves up by 2 and back by 1 per level.
    /// Growth ends at level 16: 130 + 320 = 450, and level 40 gets the same values.
    /// </summary>
    [Theory]
    [InlineData(1u, 150, 18f, -20f)]
    [InlineData(2u, 170, 20f, -21f)]
    [InlineData(10u, 330, 36f, -29f)]
    [InlineData(15u, 430, 46f, -34f)]
    [InlineData(16u, 450, 48f, -35f)]
    [InlineData(40u, 450, 48f, -35f)]
    public void With_tiles_variation_the_level_sets_the_limit_and_the_overview_and_reports_it_once(uint level, int limit, float cameraY, float cameraZ)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level, _tilesVariation);

        Assert.Equal(limit, rig.Spawner.BlockLimit);
        // Single fails on a second event as well as on none, so this also proves that the limit is
        // reported only once to each tracker.
        var reported = Assert.Single(AppMetrica.Events, e => e.Name == "Num of tiles");
        Assert.Equal(limit, reported.Parameters!["quantity"]);
        var tracked = Assert.Single(rig.Analytics.Events, e => e.Category == "Num of tiles");
        Assert.Equal("all levels", tracked.Action);
        Assert.Equal(limit, tracked.Parameters!["quantity"]);
        Assert.Null(tracked.Options);

        // The level's overview is where the camera glides once the level is won.
        rig.Play();
        rig.WinWithShortTower();
        AssertOverviewAfterWin(rig, new Vector3(0f, cameraY, cameraZ));
    }

    [Fact]
    public void Without_tiles_variation_the_limit_is_drawn_from_180_to_249_and_nothing_else_changes()
    {
        using var rig = MainSceneRig.Start();
        // A fixed seed makes the draws repeatable. With 3000 draws over 70 values, a value within
        // the range is practically certain to turn up.
        rig.Spawner.Random = new GameRandom(7);

        var drawn = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            rig.Spawner.SetBlockLimit();
            drawn.Add(rig.Spawner.BlockLimit);
        }

        // Range takes a start and a count, so this is 180 to 249. Equality with the sorted set
        // shows both that nothing falls outside and that nothing is left out.
        Assert.Equal(Enumerable.Range(180, 70), drawn.Order());
        Assert.DoesNotContain(AppMetrica.Events, e => e.Name == "Num of tiles");
        Assert.DoesNotContain(rig.Analytics.Events, e => e.Category == "Num of tiles");
        rig.Play();
        rig.WinWithShortTower();
        AssertOverviewAfterWin(rig, SceneValues.FinalCameraPosition);
    }

    [Fact]
    public void Ordinary_blocks_come_in_from_alternating_sides_turn_step_by_step_and_slide_to_the_axis()
    {
        using var rig = MainSceneRig.Start(remote: _tilesVariation);
        var starts = new List<Vector3>();
        // The handler runs while the new block is still at its starting side. Read later, each x
        // would already be 0.
        rig.Spawner.OnBlockSpawned += () => starts.Add(rig.Spawner.Blocks[^1].Transform.Position);
        rig.Play();

        rig.BuildBlocks(4);
        // The last block needs this time to finish its slide before the resting positions are
        // checked.
        rig.Host.RunSeconds(0.5);

        Assert.Equal([-2f, 2f, -2f, 2f], starts.Select(p => p.X));
        var height = SceneValues.BLOCK_HEIGHT;
        // The first block is one block height above the start height, and each following one is a
        // block height higher.
        Assert.Equal(ConstantsLoader.BLOCK_START_HEIGHT + height, starts[0].Y, 5);
        Assert.Equal(height, starts[3].Y - starts[2].Y, 5);
        Assert.All(rig.Spawner.Blocks, b => Assert.Equal(0f, b.Transform.Position.X));
        Assert.All(rig.Spawner.Blocks, b => Assert.False(b.GetComponent<BlockMovement>()!.IsMoving));
        // 45 degrees, then one step per block: the turn this load's dressing drew.
        var step = rig.Spawner.DefaultBlockRotationAngle;
        Assert.Contains((int)step, UIGeneration.BlockRotationAngles);
        for (var i = 0; i < 4; i++)
        {
            // The first block has already turned one step, hence i + 1. Turn makes angles that
            // differ by whole circles equal, so a result of 360 counts as 0.
            Assert.Equal(0f, Turn(rig.Spawner.Blocks[i].Transform.EulerAngles.Y - (45f + (i + 1) * step)), 3);
        }

        // Four blocks of the first level's limit of 150.
        Assert.Equal(4f / 150f, rig.Component<Image>("Level Completion Bar").FillAmount, 6);
    }

    /// <summary>
    /// Level 5 is a bonus level here. With bonus levels on it has 400 blocks, centred starts and no
    /// tile report; with them off it is an ordinary level with 130 + 20 × 5 = 230 blocks,
    /// alternating sides and one report.
    /// </summary>
    [Theory]
    [InlineData(true, 400, true)]
    [InlineData(false, 230, false)]
    public void A_bonus_level_builds_straight_under_the_ball_only_while_bonus_levels_are_on(bool bonusLevelEnabled, int limit, bool centred)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 5, new Dictionary<string, string?>
        {
            ["tilesVariationEnabled"] = "true",
            ["bonusLevelEnabled"] = bonusLevelEnabled ? "true" : "false",
            ["bonusLevelIsFree"] = "true",
        });
        var starts = new List<float>();
        rig.Spawner.OnBlockSpawned += () => starts.Add(rig.Spawner.Blocks[^1].Transform.Position.X);
        rig.Play();

        rig.BuildBlocks(3);

        Assert.Equal(limit, rig.Spawner.BlockLimit);
        Assert.Equal(centred ? new[] { 0f, 0f, 0f } : new[] { -2f, 2f, -2f }, starts);
        Assert.Equal(centred ? 0 : 1, AppMetrica.Events.Count(e => e.Name == "Num of tiles"));
    }

    [Fact]
    public void The_endless_level_has_no_real_limit_and_leaves_the_completion_bar_alone()
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = 3, new Dictionary<string, string?> { ["infiniteLevelEnabled"] = "true" });
        // The first endless level is free.
        rig.Click("InfiniteLevelButton");
        Assert.True(rig.IsShown("GameScreen"));

        rig.BuildBlocks(5);

        Assert.Equal(BlockSpawner.INFINITE_BLOCK_LIMIT, rig.Spawner.BlockLimit);
        // Five blocks would show on an ordinary level's bar, so zero means the bar was not updated
        // at all.
        Assert.Equal(0f, rig.Component<Image>("Level Completion Bar").FillAmount);
    }

    [Fact]
    public void The_last_block_gets_the_finishing_material_and_then_building_stops()
    {
        using var rig = MainSceneRig.Start(remote: _tilesVariation);
        rig.Play();
        // The limit is lowered after the start so that the tower can be finished with five blocks.
        rig.Spawner.BlockLimit = 5;
        var template = rig.Spawner.BlockTemplate!.Material;

        rig.StepToTakeOff();
        rig.Host.PointerDown();
        // Half a second of holding is time for about ten blocks, so a count of five shows that the
        // limit stopped the building and not the release.
        rig.Host.RunSeconds(0.5);

        var blocks = rig.Spawner.Blocks;
        Assert.Equal(5, blocks.Count);
        Assert.True(rig.Spawner.HasLevelEnded());
        Assert.False(rig.Spawner.AreBlocksSpawning());
        Assert.Same(rig.Spawner.FinishBlockMaterial, Material(blocks[4]));
        // The four blocks below the finishing one each have a material of their own, which is
        // neither the template's nor the finishing one.
        var colours = blocks.Take(4).Select(Material).ToList();
        Assert.Equal(4, colours.Distinct().Count());
        Assert.DoesNotContain(template, colours);
        Assert.DoesNotContain(rig.Spawner.FinishBlockMaterial, colours);
        // Each coloured block steps the hue on from the starting hue this load's dressing drew, fully saturated and bright.
        var firstHue = UIGeneration.BlockColorHues[rig.Find<UIGeneration>().SceneNum];
        for (var i = 0; i < 4; i++)
        {
            colours[i].GetHsv(out var hue, out var saturation, out var value);
            var expected = firstHue + (i + 1) * SceneValues.BLOCK_HUE_STEP;
            // Hue runs in a circle from 0 to 1, so only the fraction counts: an expected 1.05 is
            // compared as 0.05.
            Assert.Equal(expected - MathF.Floor(expected), hue, 1e-4f);
            Assert.Equal(1f, saturation, 4);
            Assert.Equal(1f, value, 4);
        }

        Assert.Equal(1f, rig.Component<Image>("Level Completion Bar").FillAmount);
    }

    [Fact]
    public void Holding_while_the_game_is_paused_places_nothing_and_a_new_press_resumes()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        rig.StepToTakeOff();
        rig.Runtime.Time.TimeScale = 0f;

        rig.Host.Hold(1);
        // This press begins during the pause and is kept down when time starts again. It must stay
        // without effect until it is released.
        rig.Host.PointerDown();
        rig.Host.RunSeconds(0.5);
        Assert.Equal(0, rig.Spawner.BlocksBuilt);

        rig.Runtime.Time.TimeScale = 1f;
        rig.Host.RunSeconds(0.5);
        Assert.Equal(0, rig.Spawner.BlocksBuilt);
        Assert.False(rig.Spawner.AreBlocksSpawning());

        // Only a release followed by a new press builds again. The 0.2 seconds of holding then
        // place four or five blocks at 50 ms each.
        rig.Host.PointerUp();
        rig.Host.Step();
        rig.StepToTakeOff();
        rig.Host.Hold(0.2);
        Assert.InRange(rig.Spawner.BlocksBuilt, 4, 5);
    }

    [Fact]
    public void A_press_on_a_button_is_the_buttons_and_builds_nothing()
    {
        using var rig = MainSceneRig.Start();
        // A button over the middle of the game screen, where the player presses to build.
        var button = rig.Runtime.Scenes.ActiveScene.CreateObject("Middle Button", rig.Object("GameScreen").Transform);
        button.AddComponent<Image>().RectTransform.SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        button.AddComponent<Button>();
        rig.Play();

        rig.StepToTakeOff();
        rig.Host.Hold(0.5);
        Assert.Equal(0, rig.Spawner.BlocksBuilt);

        rig.StepToTakeOff();
        // The same gesture away from the button builds, which shows that the button and not the
        // scene setup held back the first press.
        rig.Host.Hold(0.2, new Vector2(100f, 900f));
        Assert.InRange(rig.Spawner.BlocksBuilt, 4, 5);
    }

    [Fact]
    public void A_quick_release_and_press_keeps_one_block_per_interval()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        // With the ball out of the way, no landing or side hit can end the run while the pointer
        // is tapped.
        rig.ParkBallHigh();

        for (var i = 0; i < 10; i++)
        {
            rig.Host.PointerDown();
            rig.Host.Step();
            rig.Host.PointerUp();
            rig.Host.Step();
        }

        rig.Host.PointerDown();
        rig.Host.RunSeconds(1);

        // Ten taps give ten blocks; a second of holding then adds twenty, not forty.
        Assert.InRange(rig.Spawner.BlocksBuilt, 29, 31);
    }

    /// <summary>
    /// A continue takes away at most 20 blocks: all 7 of a tower of 7, but only 20 of 30, which
    /// leaves 10.
    /// </summary>
    [Theory]
    [InlineData(7, 7, 0)]
    [InlineData(30, 20, 10)]
    public void A_continue_removes_the_top_blocks_and_the_next_block_lands_where_the_first_removed_one_stood(int standing, int removed, int left)
    {
        using var rig = MainSceneRig.Start(remote: _tilesVariation);
        rig.Play();
        rig.BuildBlocks(standing);
        // The blocks must be at rest before the place of the first removed one is noted, or a
        // sliding position would be compared later.
        rig.Host.RunSeconds(0.3);
        // A copy is needed because the spawner's own list loses the removed blocks.
        var blocks = rig.Spawner.Blocks.ToList();
        var firstRemoved = blocks[left].Transform;
        var (place, turn) = (firstRemoved.Position, firstRemoved.EulerAngles.Y);

        Assert.Equal(removed, rig.Spawner.DestroyLastUntouchedBlocks());

        Assert.Equal(left, rig.Spawner.BlocksBuilt);
        Assert.Equal(blocks.Take(left), rig.Spawner.Blocks);
        Assert.Equal((float)left / 150, rig.Component<Image>("Level Completion Bar").FillAmount, 6);
        // The ball returns to 2 units above the centre of the highest remaining block, which lies
        // one block height below the first removed one. With nothing left the same formula gives
        // the height over the platform.
        var ballHome = new Vector3(0f, place.Y - SceneValues.BLOCK_HEIGHT + 2f, 0f);
        Assert.True(Vector3.Distance(ballHome, rig.Ball.Transform.Position) < 1e-4f, $"ball at {rig.Ball.Transform.Position}");
        Assert.Equal(Vector3.Zero, rig.BallBody.Velocity);
        // Destroyed objects are checked only after a frame has run, once the removal has taken
        // effect.
        rig.Host.Step();
        Assert.All(blocks.Skip(left), b => Assert.True(b.IsDestroyed));
        Assert.All(blocks.Take(left), b => Assert.False(b.IsDestroyed));

        var next = new List<Transform>();
        rig.Spawner.OnBlockSpawned += () => next.Add(rig.Spawner.Blocks[^1].Transform);
        // BuildBlocks takes the total height of the tower and not the number to add, so left + 1
        // places exactly one block.
        rig.BuildBlocks(left + 1);
        Assert.Equal(place.Y, next[0].Position.Y, 5);
        // An equal height and an equal turn show that the spawner stepped back both its position
        // and its rotation for every removed block.
        Assert.Equal(0f, Turn(next[0].EulerAngles.Y - turn), 2);
        Assert.Equal(left + 1, rig.Spawner.BlocksBuilt);
    }

    [Fact]
    public void A_continue_without_blocks_removes_nothing()
    {
        using var rig = MainSceneRig.Start();
        rig.Play();
        var ball = rig.Ball.Transform.Position;

        Assert.Equal(0, rig.Spawner.DestroyLastUntouchedBlocks());
        // The ball is put back only when blocks were removed. Here it has to stay exactly where it
        // was.
        Assert.Equal(ball, rig.Ball.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Placed_blocks_tap_softly_at_most_once_per_300_ms_and_only_with_vibration_on(bool vibrationEnabled)
    {
        // The container creates the service through the factory below, which also hands it to the
        // test. Calls are stamped with real time so that the gaps between taps can be measured.
        RecordingVibrationService? vibration = null;
        using var rig = MainSceneRig.Start(
            player => player.VibrationIsEnabled = vibrationEnabled,
            services: b => b.BindInterfacesAndSelfTo<RecordingVibrationService>().FromMethod(c =>
                vibration = new RecordingVibrationService(() => c.Resolve<Runtime>().Time.RealtimeSinceStartup)));
        rig.Play();
        rig.ParkBallHigh();

        rig.Host.PointerDown();
        rig.StepUntil(() => rig.Spawner.BlocksBuilt >= 40, "forty blocks", 5);
        rig.Host.PointerUp();
        rig.Host.Step();

        Assert.NotNull(vibration);
        var calls = vibration.Calls;
        // Forty blocks were placed in this case too, so an empty list shows the player's setting
        // being respected.
        if (!vibrationEnabled)
        {
            Assert.Empty(calls);
            return;
        }

        Assert.All(calls, c => Assert.Equal(HapticTypes.SoftImpact, c.Type));
        var gaps = calls.Zip(calls.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // Blocks come every 50 ms, so a tap falls on the first block after each 300 ms pause: every 350 ms.
        Assert.All(gaps, g => Assert.InRange(g, 0.3, 0.36));
        // Forty blocks take about 2 seconds, and one tap every 350 ms gives about six. The range
        // allows one more or less.
        Assert.InRange(calls.Count, 5, 7);
    }

    // The camera glides to the overview, at its usual offset from the spawner, once the level is won.
    private static void AssertOverviewAfterWin(MainSceneRig rig, Vector3 overview)
    {
        // The level must already be won when this is called. The wait gives the glide time to come
        // within 0.2 units of its goal.
        rig.Host.RunSeconds(2.5);
        var camera = rig.Camera.Transform.Position;
        Assert.True(Vector3.Distance(overview + SceneValues.CameraOffset, camera) < 0.2f, $"camera at {camera}, overview {overview}");
    }

    // An angle difference brought into -180..180 degrees.
    private static float Turn(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    /// <summary>
    /// The block must have a mesh renderer, as the call fails on a missing one.
    /// </summary>
    private static Material Material(GameObject block) => block.GetComponent<MeshRenderer>()!.Material!;
}
