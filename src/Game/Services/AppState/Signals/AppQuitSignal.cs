namespace Services.AppState.Signals;

/// <summary>The application is quitting in an orderly way.</summary>
public sealed record AppQuitSignal;
