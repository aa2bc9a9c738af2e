using Engine;

namespace Services.AppState.Utils;

/// <summary>Passes the engine's focus changes on to whoever set a handler; the engine tells components only.</summary>
public sealed class AppFocusEventProvider : Component
{
    private Action<bool>? _focusChangeHandler;

    public void SetFocusChangeHandler(Action<bool>? handler) => _focusChangeHandler = handler;

    protected override void OnApplicationFocus(bool hasFocus) => _focusChangeHandler?.Invoke(hasFocus);
}
