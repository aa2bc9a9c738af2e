namespace LiveOps.Storage;

public sealed record StoredEvent(long Id, string InstallId, string Name, string? ParamsJson, long EventTimeMs,
    string? AppVersion, string? Platform, long ReceivedMs);

/// <summary>One published configuration document; revisions are never changed, a rollback publishes a copy.</summary>
public sealed record ConfigRevision(long Id, string Document, string Author, long CreatedMs, string Note, long? RollbackOf);

public readonly record struct MinuteCount(long Minute, long Count);

public readonly record struct DayActivity(long Day, long Installs, long Sessions);

public readonly record struct VariantCount(int ExperimentId, int VariantId, long Installs);

/// <summary>When the last event arrived, and how long events took from tracking to storage lately.</summary>
public readonly record struct Freshness(long? LastReceivedMs, double? LagMs);
