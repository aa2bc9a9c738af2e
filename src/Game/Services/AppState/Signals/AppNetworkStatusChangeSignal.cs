namespace Services.AppState.Signals;

/// <summary>The connection status changed.</summary>
public sealed record AppNetworkStatusChangeSignal(bool IsConnected);
