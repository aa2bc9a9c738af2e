namespace LiveOps.Storage;

/// <summary>
/// Everything the server keeps. <see cref="Commit"/> is called by at most <see cref="ConcurrentWriters"/> writers
/// at a time; every other member may be called from any request at once. Values reach the database only as parameters.
/// Requests use the asynchronous members; the synchronous ones serve the start-up work and tests.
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

    ValueTask ProbeWriteAsync(CancellationToken cancel);

    /// <summary>One round trip that touches no table: the store answers.</summary>
    ValueTask PingAsync(CancellationToken cancel);

    ConfigRevision? LatestRevision();

    ValueTask<ConfigRevision?> LatestRevisionAsync(CancellationToken cancel);

    long LatestRevisionId();

    ValueTask<long> LatestRevisionIdAsync(CancellationToken cancel);

    ConfigRevision? Revision(long id);

    ValueTask<ConfigRevision?> RevisionAsync(long id, CancellationToken cancel);

    IReadOnlyList<ConfigRevision> Revisions(int limit);

    ValueTask<IReadOnlyList<ConfigRevision>> RevisionsAsync(int limit, CancellationToken cancel);

    /// <summary>The revision published just before the given one, if any.</summary>
    ConfigRevision? RevisionBefore(long id);

    ValueTask<ConfigRevision?> RevisionBeforeAsync(long id, CancellationToken cancel);

    ConfigRevision Publish(string document, string author, string note, long? rollbackOf);

    ValueTask<ConfigRevision> PublishAsync(string document, string author, string note, long? rollbackOf, CancellationToken cancel);

    long CountEvents();

    IReadOnlyList<StoredEvent> LatestEvents(string? name, string? installId, int limit);

    ValueTask<IReadOnlyList<StoredEvent>> LatestEventsAsync(string? name, string? installId, int limit, CancellationToken cancel);

    IReadOnlyList<MinuteCount> EventsPerMinute(long fromMinute);

    ValueTask<IReadOnlyList<MinuteCount>> EventsPerMinuteAsync(long fromMinute, CancellationToken cancel);

    IReadOnlyList<DayActivity> ActivityPerDay(long fromDay);

    ValueTask<IReadOnlyList<DayActivity>> ActivityPerDayAsync(long fromDay, CancellationToken cancel);

    IReadOnlyList<VariantCount> InstallsPerVariant();

    ValueTask<IReadOnlyList<VariantCount>> InstallsPerVariantAsync(CancellationToken cancel);

    Freshness Freshness();

    ValueTask<Freshness> FreshnessAsync(CancellationToken cancel);

    IReadOnlyDictionary<string, string> UserProperties(string installId);

    ValueTask<IReadOnlyDictionary<string, string>> UserPropertiesAsync(string installId, CancellationToken cancel);
}
