namespace Services.Bootstrap.Signals;

/// <summary>The application has started; declared so it may be fired, though nothing fires it yet.</summary>
public sealed record AppBootstrappedSignal;
