using Engine;
using Screens;

namespace Scenes.Main;

/// <summary>The main scene's entry: once the scene's services are up, unfreezes time and opens the start screen.</summary>
public sealed class GameStarter : Component
{
    public ScreenManager ScreenManager { get; set; } = null!;

    protected override void Awake() => this.RequireSceneReferences();

    public void Initialize()
    {
        // A reload after a loss comes from a frozen restart screen; the new level starts at normal speed.
        Runtime.Time.TimeScale = 1f;
        ScreenManager.ShowStartScreen(true);
    }
}
