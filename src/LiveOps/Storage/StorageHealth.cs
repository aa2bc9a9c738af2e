namespace LiveOps.Storage;

/// <summary>
/// Whether the store takes writes: the outcome of the latest commit, or of a small probe write when the latest
/// outcome failed or is old. Probes run one at a time and at most once a second, so asking often costs nothing.
/// </summary>
internal sealed class StorageHealth
{
    private static readonly TimeSpan PROBE_WHEN_FAILING = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan PROBE_WHEN_QUIET = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly SemaphoreSlim _probe = new(1, 1);
    private bool _writable = true;
    private DateTime _lastOutcome = DateTime.MinValue;
    private DateTime _lastProbe = DateTime.MinValue;

    public bool Writable
    {
        get
        {
            lock (_gate)
            {
                return _writable;
            }
        }
    }

    public void Succeeded() => Record(true);

    public void Failed() => Record(false);

    /// <summary>The current answer, probing the store first when the last outcome was a failure or is old.</summary>
    public async ValueTask<bool> CheckAsync(ILiveOpsStore store, CancellationToken cancel)
    {
        DateTime now = DateTime.UtcNow;
        bool due;
        lock (_gate)
        {
            due = now - _lastProbe >= PROBE_WHEN_FAILING && (!_writable || now - _lastOutcome >= PROBE_WHEN_QUIET);
        }
        if (due && _probe.Wait(0))
        {
            try
            {
                lock (_gate)
                {
                    _lastProbe = now;
                }
                // Not the caller's token: a probe given up half way would say nothing about the store.
                await store.ProbeWriteAsync(CancellationToken.None).ConfigureAwait(false);
                Record(true);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Record(false);
            }
            finally
            {
                _probe.Release();
            }
        }
        return Writable;
    }

    private void Record(bool writable)
    {
        lock (_gate)
        {
            _writable = writable;
            _lastOutcome = DateTime.UtcNow;
        }
    }
}
