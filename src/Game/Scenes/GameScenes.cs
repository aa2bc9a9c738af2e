using Art;
using Engine;
using Scenes.Main;

namespace Scenes;

/// <summary>The build list: the bootstrap scene first, then the main scene.</summary>
public static class GameScenes
{
    public const int BOOTSTRAP = 0;
    public const int MAIN = 1;
    public const string MAIN_NAME = "Main";

    /// <summary>How long the loading picture waits at most for the window to take the art.</summary>
    public const double PRELOAD_TIMEOUT_SECONDS = 5;

    /// <summary>
    /// Registers the scenes; the main scene gets a container of its own on every load, and is prepared by painting
    /// the art and compiling the code that its first build would otherwise do in one long frame.
    /// </summary>
    public static void Register(SceneManager scenes, SceneContexts contexts)
    {
        scenes.Register(BOOTSTRAP, "Bootstrap", contexts.WithoutInstaller(BootstrapScene.Build));
        scenes.Register(MAIN, MAIN_NAME, contexts.WithInstaller(MainScene.Build, scene => new GameInstaller(scene)), PrepareMain);
    }

    /// <summary>
    /// Starts painting the art and compiling the code on the thread pool at once, while the window opens; the main
    /// scene's preparation then finds them done or under way.
    /// </summary>
    public static void StartWarmUp()
    {
        _ = CodeWarmUp.Run();
        _ = GameArt.WarmUp();
    }

    /// <summary>
    /// The main scene's preparation: the painting and compiling run once per process, so later calls only hand the
    /// art to the renderer again (which is immediate without a window).
    /// </summary>
    public static Task PrepareMain() => Task.WhenAll(CodeWarmUp.Run(), PaintAndPreload());

    // The renderer can take the art while the code is still compiling.
    private static async Task PaintAndPreload()
    {
        await GameArt.WarmUp();
        try
        {
            await GameArt.Preload().WaitAsync(TimeSpan.FromSeconds(PRELOAD_TIMEOUT_SECONDS));
        }
        catch (TimeoutException)
        {
            // A renderer that falls behind does not keep the player on the loading picture: what it has not taken
            // yet goes up on first draw.
        }
    }
}
