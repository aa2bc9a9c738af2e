namespace LiveOps.Storage;

/// <summary>One stored event as the collector received it; its time and <see cref="Key"/> tell a retried upload from a new one.</summary>
public readonly record struct EventRow(long Key, string InstallId, string Name, string? ParamsJson, long EventTimeMs,
    string? AppVersion, string? Platform, long ReceivedMs);

/// <summary>A user property's latest value (JSON text) for one install.</summary>
public readonly record struct UserPropRow(string Name, string ValueJson);

/// <summary>An experiment variant an install reported it entered.</summary>
public readonly record struct AssignmentRow(int ExperimentId, int VariantId);

/// <summary>What one upload asks the store to keep: its events, or its user properties, or its assignments.</summary>
public sealed class IngestBatch
{
    public string InstallId { get; init; } = string.Empty;

    public long ReceivedMs { get; init; }

    public EventRow[] Events { get; init; } = [];

    public UserPropRow[] UserProps { get; init; } = [];

    public AssignmentRow[] Assignments { get; init; } = [];

    public int Size => Events.Length + UserProps.Length + Assignments.Length;
}

/// <summary>How many of an upload's events were new, and how many had been stored before (retries).</summary>
public readonly record struct IngestResult(int Stored, int Duplicates);
