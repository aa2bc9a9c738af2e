using System.Threading.Channels;
using LiveOps.Storage;
using Microsoft.Extensions.Logging;

namespace LiveOps.Ingest;

/// <summary>
/// The writer of uploads (one thread, or a few where the store takes transactions side by side). Uploads that
/// arrive while a transaction is being written wait and go together into the next one, so a burst of requests
/// costs one disk sync instead of one each; every upload's task completes only once its transaction is committed.
/// The intake is bounded: past the limit an upload is refused at once.
/// </summary>
internal sealed class GroupCommitter : IAsyncDisposable
{
    private static readonly TimeSpan PRUNE_INTERVAL = TimeSpan.FromHours(1);

    private readonly ILiveOpsStore _store;
    private readonly ILogger _log;
    private readonly int _maxPending;
    private readonly int _maxPerCommit;
    private readonly int _dedupeWindowDays;
    private readonly Channel<Upload> _queue = Channel.CreateUnbounded<Upload>();
    private readonly CountdownEvent _running;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object _pruneGate = new();
    private int _pending;
    private long _dropped;
    private DateTime _nextPrune = DateTime.MinValue;
    private long _commits;
    private long _committedUploads;
    private long _commitTicks;

    public GroupCommitter(ILiveOpsStore store, ILogger log, int maxPending, int maxPerCommit, int dedupeWindowDays)
    {
        _store = store;
        _log = log;
        _maxPending = maxPending;
        _maxPerCommit = maxPerCommit;
        _dedupeWindowDays = dedupeWindowDays;
        int writers = Math.Max(1, store.ConcurrentWriters);
        _running = new CountdownEvent(writers);
        for (int i = 0; i < writers; i++)
        {
            new Thread(Run) { IsBackground = true, Name = "liveops-writer-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Start();
        }
    }

    /// <summary>Transactions written so far, the uploads they held, and the time spent writing them.</summary>
    public (long Commits, long Uploads, TimeSpan Writing) Totals =>
        (Interlocked.Read(ref _commits), Interlocked.Read(ref _committedUploads), TimeSpan.FromTicks(Interlocked.Read(ref _commitTicks)));

    /// <summary>Whether the latest write went through.</summary>
    public StorageHealth Health { get; } = new();

    /// <summary>Items accepted and not yet committed.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Items left out on arrival because they failed their checks, since the server started.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void CountDropped(int items)
    {
        if (items > 0)
        {
            Interlocked.Add(ref _dropped, items);
        }
    }

    /// <summary>The committed result, or null when the intake is full (the caller answers 503).</summary>
    public Task<IngestResult>? TrySubmit(IngestBatch batch)
    {
        int size = Math.Max(1, batch.Size);
        int after = Interlocked.Add(ref _pending, size);
        // An upload larger than the whole intake still gets in when the intake is empty.
        if (after > _maxPending && after != size)
        {
            Interlocked.Add(ref _pending, -size);
            return null;
        }
        var pending = new Upload(batch, size);
        if (!_queue.Writer.TryWrite(pending))
        {
            Interlocked.Add(ref _pending, -size);
            return null;
        }
        return pending.Done.Task;
    }

    public async ValueTask DisposeAsync()
    {
        // What was accepted is still written before the store closes.
        _queue.Writer.TryComplete();
        await _stopped.Task.ConfigureAwait(false);
    }

    private void Run()
    {
        var group = new List<Upload>();
        var batches = new List<IngestBatch>();
        try
        {
            while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                group.Clear();
                batches.Clear();
                int items = 0;
                while (items < _maxPerCommit && _queue.Reader.TryRead(out Upload? next))
                {
                    group.Add(next);
                    batches.Add(next.Batch);
                    items += next.Size;
                }
                // Another writer may have taken what woke this one: an empty transaction would cost a round trip.
                if (group.Count == 0)
                {
                    continue;
                }
                Write(group, batches);
                Interlocked.Add(ref _pending, -items);
                PruneNow();
            }
        }
        finally
        {
            if (_running.Signal())
            {
                _stopped.TrySetResult();
            }
        }
    }

    private void Write(List<Upload> group, List<IngestBatch> batches)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            IngestResult[] results = _store.Commit(batches);
            Interlocked.Add(ref _commitTicks, System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks);
            Interlocked.Increment(ref _commits);
            Interlocked.Add(ref _committedUploads, group.Count);
            Health.Succeeded();
            for (int i = 0; i < group.Count; i++)
            {
                group[i].Done.TrySetResult(results[i]);
            }
        }
        catch (Exception e)
        {
            Health.Failed();
            _log.LogError("Storing {Count} uploads failed: {Message}", group.Count, e.Message);
            foreach (Upload pending in group)
            {
                pending.Done.TrySetException(new StoreUnavailableException(e.Message, e));
            }
        }
    }

    private void PruneNow()
    {
        DateTime now = DateTime.UtcNow;
        lock (_pruneGate)
        {
            if (now < _nextPrune)
            {
                return;
            }
            _nextPrune = now + PRUNE_INTERVAL;
        }
        try
        {
            long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
            long forgotten = _store.ForgetDedupeKeysBefore(today - _dedupeWindowDays);
            if (forgotten > 0)
            {
                _log.LogInformation("Forgot {Count} retry keys older than {Days} days", forgotten, _dedupeWindowDays);
            }
        }
        catch (Exception e)
        {
            _log.LogWarning("Forgetting old retry keys failed: {Message}", e.Message);
        }
    }

    private sealed class Upload(IngestBatch batch, int size)
    {
        public IngestBatch Batch { get; } = batch;

        public int Size { get; } = size;

        public TaskCompletionSource<IngestResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>The store refused a write; the upload was not kept and the client should send it again.</summary>
internal sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
