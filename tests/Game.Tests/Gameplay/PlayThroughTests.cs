/*
 * Plays level one with simulated pointer input, one frame at a time. Each pass reads the ball's
 * velocity, presses on a landing, releases around the top of the jump and then steps the host,
 * until the level is won or the restart screen shows.
 */
using Game.Tests.Progression;
using Game.Tests.Scenes;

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
        using var rig = MainSceneRig.Start(remote: new Dictionary<string, string?> { ["tilesVariationEnabled"] = "true" });
        var won = false;
        rig.Ball.OnLevelEnd += () => won = true;
        rig.Play();

        var holding = false;
        var previous = 0f;
        double? topAt = null;
        // The cap of 3600 frames is one minute at 60 frames a second; a stuck game leaves the loop
        // and fails on the win check.
        for (var frame = 0; frame < 60 * 60 && !won && !rig.IsShown("RestartScreen"); frame++)
        {
            var now = frame / 60.0;
            var velocity = rig.BallBody.Velocity.Y;
            // A landing shows as a jump from zero or falling speed to more than 1, so the rest of
            // the rise doesn't press again.
            if (velocity > 1f && previous <= 0f)
            {
                rig.Host.PointerDown();
                holding = true;
                // The top comes when the take-off speed is spent under the current gravity.
                topAt = now + velocity / (9.81 * rig.Ball.GravityScale);
            }
            else if (holding && now >= topAt + releaseAfterTop)
            {
                rig.Host.PointerUp();
                holding = false;
            }

            previous = velocity;
            rig.Host.Step();
        }

        Assert.False(rig.IsShown("RestartScreen"), $"lost after {rig.Spawner.BlocksBuilt} blocks");
        Assert.True(won, $"built {rig.Spawner.BlocksBuilt} of {rig.Spawner.BlockLimit}");
        Assert.Equal(150, rig.Spawner.BlocksBuilt);
    }
}
