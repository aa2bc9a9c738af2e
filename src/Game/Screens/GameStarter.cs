using Engine;

namespace Screens;

/// <summary>The main scene's entry: once the scene's services are up, unfreezes time and opens the start screen.</summary>
public sealed class GameStarter : Component
{
    private ScreenManager? _screenManager;

    public ScreenManager? ScreenManager
    {
        get => _screenManager;
        set => _screenManager = value;
    }

    public void Initialize()
    {
        // A reload after a loss comes from a frozen restart screen; the new level starts at normal speed.
        Runtime.Time.TimeScale = 1f;
        _screenManager?.ShowStartScreen(true);
    }
}
