namespace Services.AppState;

/// <summary>The application's focus and network state, with an on-demand connection test.</summary>
public interface IAppStateService
{
    bool HasFocus { get; }

    bool HasNetworkConnection { get; }

    Task Bootstrap();

    /// <summary>Tests the actual connection; <paramref name="timeout"/> in seconds.</summary>
    Task<bool> TestNetworkConnection(int timeout);
}
