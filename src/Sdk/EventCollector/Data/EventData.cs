namespace TolvikSdk.Pelorix.Data;

/// <summary>One tracked event: its name, its parameters as reported (or none) and when it was tracked (Unix ms, UTC).</summary>
public readonly record struct EventData(string Name, IReadOnlyDictionary<string, object?>? Params, long Timestamp);
