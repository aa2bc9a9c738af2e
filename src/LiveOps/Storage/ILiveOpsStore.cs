namespace LiveOps.Storage;

/// <summary>
/// Everything the server keeps. <see cref="Commit"/> is called by at most <see cref="ConcurrentWriters"/> writers
/// at a time; every other member may be called from any request at once. Values reach the database only as parameters.
/// </summary>
public interface ILiveOpsStore : IAccountStore, IDisposable
{
    string Provider { get; }

    /// <summary>Creates the schema or brings it to the current version.</summary>
    void Migrate();

    /// <summary>How many <see cref="Commit"/> calls may run at once.</summary>
    int ConcurrentWriters { get; }

    /// <summary>Stores the uploads in one transaction; returns when it is durable.</summary>
    IngestResult[] Commit(IReadOnlyList<IngestBatch> batches);

    /// <summary>Forgets the retry keys of events tracked and received before that day (days since the Unix epoch).</summary>
    long ForgetDedupeKeysBefore(long day);

    string? GetSetting(string key);

    /// <summary>Sets the value only when none is stored yet; returns the stored value.</summary>
    string AddSettingIfAbsent(string key, string value);

    /// <summary>A small durable write, to learn whether the store takes writes again.</summary>
    void ProbeWrite();

    ConfigRevision? LatestRevision();

    long LatestRevisionId();

    ConfigRevision? Revision(long id);

    IReadOnlyList<ConfigRevision> Revisions(int limit);

    /// <summary>The revision published just before the given one, if any.</summary>
    ConfigRevision? RevisionBefore(long id);

    ConfigRevision Publish(string document, string author, string note, long? rollbackOf);

    long CountEvents();

    IReadOnlyList<StoredEvent> LatestEvents(string? name, string? installId, int limit);

    IReadOnlyList<MinuteCount> EventsPerMinute(long fromMinute);

    IReadOnlyList<DayActivity> ActivityPerDay(long fromDay);

    IReadOnlyList<VariantCount> InstallsPerVariant();

    Freshness Freshness();

    IReadOnlyDictionary<string, string> UserProperties(string installId);
}
