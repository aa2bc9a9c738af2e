using Engine;
using Screens;

namespace Hopspire;

/// <summary>The build list: the bootstrap scene first, then the main scene.</summary>
public static class GameScenes
{
    public const int BOOTSTRAP = 0;
    public const int MAIN = 1;

    /// <summary>Registers the scenes; the main scene gets a container of its own on every load.</summary>
    public static void Register(SceneManager scenes, SceneContexts contexts)
    {
        scenes.Register(BOOTSTRAP, "Bootstrap", contexts.WithoutInstaller(BootstrapScene.Build));
        scenes.Register(MAIN, "Main", contexts.WithInstaller(MainScene.Build, scene => new GameInstaller(scene)));
    }
}
