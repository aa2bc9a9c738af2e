namespace Services.Analytics;

/// <summary>One event as the game tracked it: the parameter map is the caller's own (null when it passed none).</summary>
public sealed record TrackedEvent(string Category, string Action, Dictionary<string, object>? Parameters, Dictionary<string, object>? Options);
