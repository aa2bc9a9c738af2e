using System.Text;
using LiveOps.Storage;

namespace LiveOps.Config;

/// <summary>
/// The published configuration document. Each server instance serves its copy for a second at most before it looks
/// at the store again, so a change published through any instance reaches every game within about a second while
/// the fetches cost no query each.
/// </summary>
internal sealed class ConfigService
{
    public const string EMPTY_DOCUMENT = """{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""";

    private readonly ILiveOpsStore _store;
    private readonly TimeSpan _cacheFor;
    private readonly SemaphoreSlim _refresh = new(1, 1);
    private volatile Snapshot? _snapshot;

    public ConfigService(ILiveOpsStore store, TimeSpan cacheFor)
    {
        _store = store;
        _cacheFor = cacheFor;
    }

    /// <summary>The document the game fetches, as UTF-8 JSON.</summary>
    public async ValueTask<byte[]> CurrentDocument() => (await CurrentAnswer().ConfigureAwait(false)).Bytes;

    /// <summary>The document the game fetches with its tag and gzip form, made once per revision.</summary>
    public async ValueTask<ConfigAnswer> CurrentAnswer()
    {
        Snapshot? snapshot = _snapshot;
        if (snapshot is not null && DateTime.UtcNow < snapshot.FreshUntil)
        {
            return snapshot.Answer;
        }
        await _refresh.WaitAsync().ConfigureAwait(false);
        try
        {
            snapshot = _snapshot;
            if (snapshot is not null && DateTime.UtcNow < snapshot.FreshUntil)
            {
                return snapshot.Answer;
            }
            // The refresh serves every fetch waiting behind it, so one caller going away does not cancel it.
            long latest = await _store.LatestRevisionIdAsync(CancellationToken.None).ConfigureAwait(false);
            if (snapshot is null || snapshot.RevisionId != latest)
            {
                ConfigRevision? revision = latest == 0 ? null : await _store.RevisionAsync(latest, CancellationToken.None).ConfigureAwait(false);
                // Stored indented for the diffs, served compact.
                string compact = System.Text.Json.Nodes.JsonNode.Parse(revision?.Document ?? EMPTY_DOCUMENT)!.ToJsonString();
                snapshot = new Snapshot(latest, new ConfigAnswer(Encoding.UTF8.GetBytes(compact)), DateTime.MinValue);
            }
            _snapshot = snapshot with { FreshUntil = DateTime.UtcNow + _cacheFor };
            return snapshot.Answer;
        }
        finally
        {
            _refresh.Release();
        }
    }

    /// <summary>Validates and stores a new revision; the reason is returned when the game would reject it.</summary>
    public (ConfigRevision? Revision, string? Error) Publish(string document, string author, string note, long? rollbackOf = null)
    {
        string? error = ConfigDocumentValidator.Validate(document, out string normalised);
        if (error is not null)
        {
            return (null, error);
        }
        ConfigRevision revision = _store.Publish(normalised, author, note, rollbackOf);
        _snapshot = null;
        return (revision, null);
    }

    /// <summary>As <see cref="Publish"/>, for a request: no thread waits while the store writes.</summary>
    public async Task<(ConfigRevision? Revision, string? Error)> PublishAsync(string document, string author, string note, long? rollbackOf = null,
        CancellationToken cancel = default)
    {
        string? error = ConfigDocumentValidator.Validate(document, out string normalised);
        if (error is not null)
        {
            return (null, error);
        }
        ConfigRevision revision = await _store.PublishAsync(normalised, author, note, rollbackOf, cancel).ConfigureAwait(false);
        _snapshot = null;
        return (revision, null);
    }

    public (ConfigRevision? Revision, string? Error) Rollback(long revisionId, string author)
    {
        ConfigRevision? old = _store.Revision(revisionId);
        if (old is null)
        {
            return (null, $"There is no revision {revisionId}");
        }
        return Publish(old.Document, author, $"Rollback to revision {revisionId}", revisionId);
    }

    public async Task<(ConfigRevision? Revision, string? Error)> RollbackAsync(long revisionId, string author, CancellationToken cancel)
    {
        ConfigRevision? old = await _store.RevisionAsync(revisionId, cancel).ConfigureAwait(false);
        if (old is null)
        {
            return (null, $"There is no revision {revisionId}");
        }
        return await PublishAsync(old.Document, author, $"Rollback to revision {revisionId}", revisionId, cancel).ConfigureAwait(false);
    }

    private sealed record Snapshot(long RevisionId, ConfigAnswer Answer, DateTime FreshUntil);
}
