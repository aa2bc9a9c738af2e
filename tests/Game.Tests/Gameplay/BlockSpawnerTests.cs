using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Gameplay;
using Hopspire.Main;
using Progression;
using Vendors.AppMetrica;
using Vendors.Haptics;

namespace Game.Tests.Gameplay;

[Collection(PlayerDataCollection.NAME)]
public class BlockSpawnerTests
{
    [Theory]
    [InlineData(1u, 150, 18f, -20f)]
    [InlineData(2u, 170, 20f, -21f)]
    [InlineData(10u, 330, 36f, -29f)]
    [InlineData(15u, 430, 46f, -34f)]
    [InlineData(16u, 450, 48f, -35f)]
    [InlineData(40u, 450, 48f, -35f)]
    public void With_tiles_variation_the_level_sets_the_limit_and_the_overview_and_reports_it_once(uint level, int limit, float cameraY, float cameraZ)
    {
        using var scene = GameplayScene.Create(level);

        Assert.Equal(limit, scene.Spawner.BlockLimit);
        Assert.Equal(new Vector3(0f, cameraY, cameraZ), scene.Screens.FinalCameraPosition);
        var reported = Assert.Single(AppMetrica.Events, e => e.Name == "Num of tiles");
        Assert.Equal(limit, reported.Parameters!["quantity"]);
        var tracked = Assert.Single(scene.Analytics.Events, e => e.Category == "Num of tiles");
        Assert.Equal("all levels", tracked.Action);
        Assert.Equal(limit, tracked.Parameters!["quantity"]);
        Assert.Null(tracked.Options);
    }

    [Fact]
    public void Without_tiles_variation_the_limit_is_drawn_from_180_to_249_and_nothing_else_changes()
    {
        using var scene = GameplayScene.Create(1, d => d.TilesVariationEnabled = false, random: new GameRandom(7));

        var drawn = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            scene.Spawner.SetBlockLimit();
            drawn.Add(scene.Spawner.BlockLimit);
        }

        Assert.Equal(Enumerable.Range(180, 70), drawn.Order());
        Assert.Equal(Vector3.Zero, scene.Screens.FinalCameraPosition);
        Assert.DoesNotContain(AppMetrica.Events, e => e.Name == "Num of tiles");
        Assert.DoesNotContain(scene.Analytics.Events, e => e.Category == "Num of tiles");
    }

    [Fact]
    public void Ordinary_blocks_come_in_from_alternating_sides_turn_step_by_step_and_slide_to_the_axis()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        var starts = new List<Vector3>();
        scene.Spawner.OnBlockSpawned += () => starts.Add(scene.Spawner.Blocks[^1].Transform.Position);
        scene.StartLevel();

        scene.BuildBlocks(4);
        scene.Host.RunSeconds(0.5);

        Assert.Equal([-2f, 2f, -2f, 2f], starts.Select(p => p.X));
        var height = SceneValues.BLOCK_HEIGHT;
        Assert.Equal(ConstantsLoader.BLOCK_START_HEIGHT + height, starts[0].Y, 5);
        Assert.Equal(height, starts[3].Y - starts[2].Y, 5);
        Assert.All(scene.Spawner.Blocks, b => Assert.Equal(0f, b.Transform.Position.X));
        Assert.All(scene.Spawner.Blocks, b => Assert.False(b.GetComponent<BlockMovement>()!.IsMoving));
        // 45 degrees, then the default step of 2 per block.
        Assert.Equal([47f, 49f, 51f, 53f], scene.Spawner.Blocks.Select(b => MathF.Round(b.Transform.EulerAngles.Y, 3)));
        Assert.Equal(4f / 150f, scene.CompletionBar.FillAmount, 6);
    }

    [Theory]
    [InlineData(true, 400, true)]
    [InlineData(false, 230, false)]
    public void A_bonus_level_builds_straight_under_the_ball_only_while_bonus_levels_are_on(bool bonusLevelEnabled, int limit, bool centred)
    {
        using var scene = GameplayScene.Create(5, d => d.BonusLevelEnabled = bonusLevelEnabled, ballCollides: false);
        var starts = new List<float>();
        scene.Spawner.OnBlockSpawned += () => starts.Add(scene.Spawner.Blocks[^1].Transform.Position.X);
        scene.StartLevel();

        scene.BuildBlocks(3);

        Assert.Equal(limit, scene.Spawner.BlockLimit);
        Assert.Equal(centred ? new[] { 0f, 0f, 0f } : new[] { -2f, 2f, -2f }, starts);
        Assert.Equal(centred ? 0 : 1, AppMetrica.Events.Count(e => e.Name == "Num of tiles"));
    }

    [Fact]
    public void The_endless_level_has_no_real_limit_and_leaves_the_completion_bar_alone()
    {
        using var scene = GameplayScene.Create(3, ballCollides: false);
        LevelManager.LevelType = Constants.LevelType.INFINITY;
        scene.Spawner.SetBlockLimit();
        scene.StartLevel();

        scene.BuildBlocks(5);

        Assert.Equal(int.MaxValue, scene.Spawner.BlockLimit);
        Assert.Equal(0f, scene.CompletionBar.FillAmount);
    }

    [Fact]
    public void The_last_block_gets_the_finishing_material_and_then_building_stops()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();
        scene.Spawner.BlockLimit = 5;

        scene.Host.PointerDown();
        scene.Host.RunSeconds(1);

        var blocks = scene.Spawner.Blocks;
        Assert.Equal(5, blocks.Count);
        Assert.True(scene.Spawner.HasLevelEnded());
        Assert.False(scene.Spawner.AreBlocksSpawning());
        Assert.Same(scene.FinishMaterial, Material(blocks[4]));
        var colours = blocks.Take(4).Select(Material).ToList();
        Assert.Equal(4, colours.Distinct().Count());
        Assert.DoesNotContain(scene.Template.Material, colours);
        Assert.DoesNotContain(scene.FinishMaterial, colours);
        // Each coloured block steps the hue on from the scene's starting hue, fully saturated and bright.
        for (var i = 0; i < 4; i++)
        {
            colours[i].GetHsv(out var hue, out var saturation, out var value);
            Assert.Equal(0.45f + (i + 1) * SceneValues.BLOCK_HUE_STEP, hue, 1e-4f);
            Assert.Equal(1f, saturation, 4);
            Assert.Equal(1f, value, 4);
        }

        Assert.Equal(1f, scene.CompletionBar.FillAmount);
    }

    [Fact]
    public void Holding_while_the_game_is_paused_places_nothing_and_a_new_press_resumes()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();
        scene.Runtime.Time.TimeScale = 0f;

        scene.Host.Hold(1);
        scene.Host.PointerDown();
        scene.Host.RunSeconds(0.5);
        Assert.Equal(0, scene.Spawner.BlocksBuilt);

        scene.Runtime.Time.TimeScale = 1f;
        scene.Host.RunSeconds(0.5);
        Assert.Equal(0, scene.Spawner.BlocksBuilt);
        Assert.False(scene.Spawner.AreBlocksSpawning());

        scene.Host.PointerUp();
        scene.Host.Step();
        scene.Host.Hold(0.2);
        Assert.InRange(scene.Spawner.BlocksBuilt, 4, 5);
    }

    [Fact]
    public void A_press_on_a_button_is_the_buttons_and_builds_nothing()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        var button = scene.Scene.CreateObject("Upgrade Button", scene.Canvas.Transform);
        button.AddComponent<Image>().RectTransform.SetPlacement(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        button.AddComponent<Button>();
        scene.StartLevel();

        scene.Host.Hold(0.5);
        Assert.Equal(0, scene.Spawner.BlocksBuilt);

        scene.Host.Hold(0.2, new Vector2(100f, 900f));
        Assert.InRange(scene.Spawner.BlocksBuilt, 4, 5);
    }

    [Fact]
    public void A_quick_release_and_press_keeps_one_block_per_interval()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();

        for (var i = 0; i < 10; i++)
        {
            scene.Host.PointerDown();
            scene.Host.Step();
            scene.Host.PointerUp();
            scene.Host.Step();
        }

        scene.Host.PointerDown();
        scene.Host.RunSeconds(1);

        // Ten taps give ten blocks; a second of holding then adds twenty, not forty.
        Assert.InRange(scene.Spawner.BlocksBuilt, 29, 31);
    }

    [Theory]
    [InlineData(7, 7, 0)]
    [InlineData(30, 20, 10)]
    public void A_continue_removes_the_top_blocks_and_the_next_block_lands_where_the_first_removed_one_stood(int standing, int removed, int left)
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();
        scene.BuildBlocks(standing);
        scene.Host.RunSeconds(0.3);
        var blocks = scene.Spawner.Blocks.ToList();
        var firstRemoved = blocks[left].Transform;
        var (place, turn) = (firstRemoved.Position, firstRemoved.EulerAngles.Y);

        Assert.Equal(removed, scene.Spawner.DestroyLastUntouchedBlocks());

        Assert.Equal(left, scene.Spawner.BlocksBuilt);
        Assert.Equal(blocks.Take(left), scene.Spawner.Blocks);
        Assert.Equal((float)left / 150, scene.CompletionBar.FillAmount, 6);
        var ballHome = new Vector3(0f, place.Y - SceneValues.BLOCK_HEIGHT + 2f, 0f);
        Assert.True(Vector3.Distance(ballHome, scene.Ball.Transform.Position) < 1e-4f, $"ball at {scene.Ball.Transform.Position}");
        Assert.Equal(Vector3.Zero, scene.BallBody.Velocity);
        scene.Host.Step();
        Assert.All(blocks.Skip(left), b => Assert.True(b.IsDestroyed));
        Assert.All(blocks.Take(left), b => Assert.False(b.IsDestroyed));

        var next = new List<Transform>();
        scene.Spawner.OnBlockSpawned += () => next.Add(scene.Spawner.Blocks[^1].Transform);
        scene.BuildBlocks(left + 1);
        Assert.Equal(place.Y, next[0].Position.Y, 5);
        Assert.Equal(turn, next[0].EulerAngles.Y, 2);
        Assert.Equal(left + 1, scene.Spawner.BlocksBuilt);
    }

    [Fact]
    public void A_continue_without_blocks_removes_nothing()
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        scene.StartLevel();
        var ball = scene.Ball.Transform.Position;

        Assert.Equal(0, scene.Spawner.DestroyLastUntouchedBlocks());
        Assert.Equal(ball, scene.Ball.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Placed_blocks_tap_softly_at_most_once_per_300_ms_and_only_with_vibration_on(bool vibrationEnabled)
    {
        using var scene = GameplayScene.Create(1, ballCollides: false);
        PlayerData.Instance.VibrationIsEnabled = vibrationEnabled;
        scene.StartLevel();

        scene.BuildBlocks(40);

        var calls = scene.Vibration.Calls;
        if (!vibrationEnabled)
        {
            Assert.Empty(calls);
            return;
        }

        Assert.All(calls, c => Assert.Equal(HapticTypes.SoftImpact, c.Type));
        var gaps = calls.Zip(calls.Skip(1), (a, b) => b.Time - a.Time).ToList();
        // Blocks come every 50 ms, so a tap falls on the first block after each 300 ms pause: every 350 ms.
        Assert.All(gaps, g => Assert.InRange(g, 0.3, 0.36));
        Assert.InRange(calls.Count, 5, 7);
    }

    private static Material Material(GameObject block) => block.GetComponent<MeshRenderer>()!.Material!;
}
