using Engine;

namespace Services.AppState.Utils;

/// <summary>Passes the engine's quit callback on to whoever set a handler.</summary>
public sealed class AppQuitEventProvider : Component
{
    private Action? _appQuitHandler;

    public void SetAppQuitHandler(Action? handler) => _appQuitHandler = handler;

    protected override void OnApplicationQuit() => _appQuitHandler?.Invoke();
}
