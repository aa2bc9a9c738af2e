/*
 * Checks how the level type follows from the saved level number, and how ConstantsLoader turns
 * remote values into parameter records. Each test starts a MainSceneRig first, because the type
 * depends on the player's current level and the loader is found in the scene.
 */
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Gameplay;
using static Gameplay.Constants;

namespace Game.Tests.Gameplay;

[Collection(PlayerDataCollection.NAME)]
public class LevelKindTests
{
    /// <summary>
    /// Levels 5 and 10 read back as BONUS although DEFAULT was written, and level 7 reads DEFAULT
    /// although BONUS was written. INFINITY alone survives the read, even at level 15, a multiple
    /// of five.
    /// </summary>
    [Theory]
    [InlineData(5u, LevelType.DEFAULT, LevelType.BONUS)]
    [InlineData(10u, LevelType.DEFAULT, LevelType.BONUS)]
    [InlineData(4u, LevelType.DEFAULT, LevelType.DEFAULT)]
    [InlineData(11u, LevelType.DEFAULT, LevelType.DEFAULT)]
    [InlineData(7u, LevelType.BONUS, LevelType.DEFAULT)]
    [InlineData(15u, LevelType.INFINITY, LevelType.INFINITY)]
    [InlineData(6u, LevelType.INFINITY, LevelType.INFINITY)]
    public void The_kind_follows_the_level_number_unless_the_endless_switch_is_on(uint level, LevelType written, LevelType expected)
    {
        using var rig = MainSceneRig.Start(player => player.CurrentLevel = level);

        LevelManager.LevelType = written;

        Assert.Equal(expected, LevelManager.LevelType);
    }

    [Fact]
    public void Every_load_makes_a_fresh_map_and_an_older_record_keeps_its_values()
    {
        using var rig = MainSceneRig.Start(remote: new Dictionary<string, string?> { ["maxBallSpeed"] = "2.5", ["deltaBallSpeed"] = "0.05" });
        var loader = rig.Find<ConstantsLoader>();
        var first = loader.LevelTypeToParameters!;
        var record = first[LevelType.DEFAULT];

        // The remote speed is 2.5, so 9 can't come from loading. If the second load refilled the
        // old record instead of making a new one, this value would be overwritten.
        record.MaxBallSpeed = 9;
        loader.LoadParameters();

        Assert.NotSame(first, loader.LevelTypeToParameters);
        Assert.NotSame(record, loader.GetParameters(LevelType.DEFAULT));
        Assert.Equal(9, record.MaxBallSpeed);
        Assert.Equal(3, loader.LevelTypeToParameters!.Count);
        Assert.Equal(new System.Numerics.Vector3(2f, 0.8577906f, 0f), loader.GetParameters(LevelType.DEFAULT).BlockStartPosition);
        Assert.Equal(new System.Numerics.Vector3(0f, 0.8577906f, 0f), loader.GetParameters(LevelType.BONUS).BlockStartPosition);
        Assert.All(loader.LevelTypeToParameters.Values, p => Assert.Equal((2.5, 0.05), (p.MaxBallSpeed, p.DeltaSpeed)));
        // The ball took its speed-up limits from the same remote values.
        Assert.Equal((2.5, 0.05), (rig.Ball.MaxBallSpeed, rig.Ball.DeltaBallSpeed));
    }
}
