/*
 * Runs the whole game on a headless host, from the bootstrap scene on, to check the change to the
 * main scene and the ball's idle bounce. Each test gets its host and game from StartGame, steps
 * frames until the main scene is active, and then looks objects up by name.
 */
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Progression;
using Scenes;

namespace Game.Tests.Scenes;

[Collection(PlayerDataCollection.NAME)]
public class SceneFlowTests
{
    /// <summary>
    /// Resets the static player and uses a new temporary folder before the game starts, so no
    /// earlier test's progress is loaded. The caller must dispose the game.
    /// </summary>
    private static (HeadlessHost Host, HopspireGame Game) StartGame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopspire-scenes-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        PlayerData.Reset();
        var host = new HeadlessHost();
        var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = dir });
        game.Start();
        return (host, game);
    }

    [Fact]
    public void The_bootstrap_scene_shows_the_loading_picture_then_loads_the_main_scene()
    {
        var (host, game) = StartGame();
        using var _ = game;
        Assert.Equal(GameScenes.BOOTSTRAP, host.Scene.BuildIndex);
        Assert.NotNull(host.Runtime.Find("Progress Fill"));

        Assert.True(host.StepUntil(() => host.Scene.BuildIndex == GameScenes.MAIN, gameSeconds: 3));
        Assert.Null(host.Runtime.Find("Progress Fill"));
        Assert.NotNull(host.Runtime.Find("Start Platform"));
        Assert.NotNull(host.Runtime.FindObjectOfType<Camera>());
    }

    [Fact]
    public void The_ball_keeps_bouncing_on_the_platform()
    {
        var (host, game) = StartGame();
        using var _ = game;
        host.StepUntil(() => host.Scene.BuildIndex == GameScenes.MAIN, gameSeconds: 3);
        var ball = host.Runtime.Find("Ball")!.Transform;

        var heights = new List<float>();
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            heights.Add(ball.Position.Y);
        }

        // It never sinks into the platform (top at y 0) and it keeps coming back up.
        Assert.True(heights.Min() > 0.3f, $"lowest {heights.Min()}");
        // Only the last 300 of 600 frames count here, so a bounce that dies out fails even if the
        // first jumps were high.
        Assert.True(heights.Skip(300).Max() > 1.2f, $"highest late {heights.Skip(300).Max()}");
    }
}
