using Engine;

namespace Hopspire;

/// <summary>The build list: the bootstrap scene first, then the main scene.</summary>
public static class GameScenes
{
    public const int BOOTSTRAP = 0;
    public const int MAIN = 1;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(BOOTSTRAP, "Bootstrap", BootstrapScene.Build);
        scenes.Register(MAIN, "Main", MainScene.Build);
    }
}
