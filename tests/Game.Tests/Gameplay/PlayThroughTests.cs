using Game.Tests.Progression;

namespace Game.Tests.Gameplay;

[Collection(PlayerDataCollection.NAME)]
public class PlayThroughTests
{
    [Theory]
    [InlineData(-0.15)]
    [InlineData(0.0)]
    [InlineData(0.2)]
    public void A_player_who_builds_from_each_landing_to_about_the_top_of_the_jump_wins_level_one(double releaseAfterTop)
    {
        using var scene = GameplayScene.Create(1);
        var won = false;
        scene.Ball.OnLevelEnd += () => won = true;
        scene.StartLevel();

        var holding = false;
        var previous = 0f;
        double? topAt = null;
        for (var frame = 0; frame < 60 * 60 && !won && !scene.RestartCanvas.ActiveSelf; frame++)
        {
            var now = frame / 60.0;
            var velocity = scene.BallBody.Velocity.Y;
            if (velocity > 1f && previous <= 0f)
            {
                scene.Host.PointerDown();
                holding = true;
                // The top comes when the take-off speed is spent under the current gravity.
                topAt = now + velocity / (9.81 * scene.Ball.GravityScale);
            }
            else if (holding && now >= topAt + releaseAfterTop)
            {
                scene.Host.PointerUp();
                holding = false;
            }

            previous = velocity;
            scene.Host.Step();
        }

        Assert.False(scene.RestartCanvas.ActiveSelf, $"lost after {scene.Spawner.BlocksBuilt} blocks");
        Assert.True(won, $"built {scene.Spawner.BlocksBuilt} of {scene.Spawner.BlockLimit}");
    }
}
