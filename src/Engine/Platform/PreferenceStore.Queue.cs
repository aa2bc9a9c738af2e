using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The store's ordered queues (one row per item) and its deferred key writes, all committed by one background writer.
/// What is asked within one short window shares one transaction, so a burst of items costs one sync and the same
/// few pages, and the caller never waits on the disk.
/// </summary>
public sealed partial class PreferenceStore
{
    // One writer for every queue change, in the order they were asked for; bounded, so a stalled disk slows the
    // caller instead of growing memory without end.
    private readonly Channel<QueueWrite> _writes = Channel.CreateBounded<QueueWrite>(
        new BoundedChannelOptions(WRITE_CAPACITY) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly object _writerStart = new();
    private Thread? _writer;
    private const int WRITE_CAPACITY = 16 * 1024;
    private const int WRITES_PER_TRANSACTION = 4096;
    // Well inside the half second of changes a kill may lose; long enough to gather a burst into one commit.
    private const int COMMIT_WINDOW_MS = 250;
    private readonly ManualResetEventSlim _hurry = new(false);
    private int _flushesWaiting;
    private volatile bool _closing;
    // Deferred key writes not yet committed: reads answer from here, so a deferred write is seen at once.
    private readonly object _pendingLock = new();
    private readonly Dictionary<string, PendingKey> _pendingKeys = new();
    private long _pendingVersion;

    /// <summary>Every item of the queue, oldest (lowest sequence number) first; waits for the writes asked before.</summary>
    public IReadOnlyList<QueueItem> ReadQueue(string queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        FlushWrites();
        return Run<IReadOnlyList<QueueItem>>("read queue", [], () =>
        {
            using SqliteCommand select = _connection!.CreateCommand();
            select.CommandText = "SELECT seq, key, value FROM queue_items WHERE queue = $queue ORDER BY seq;";
            select.Parameters.AddWithValue("$queue", queue);
            var items = new List<QueueItem>();
            using SqliteDataReader reader = select.ExecuteReader();
            while (reader.Read())
            {
                // A hand-edited row of another type is skipped rather than read as something it is not.
                if (reader.GetFieldType(1) == typeof(string) && reader.GetFieldType(2) == typeof(string))
                {
                    items.Add(new QueueItem(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));
                }
            }
            return items;
        });
    }

    /// <summary>Stores one item; returns at once, the background writer commits it shortly after.</summary>
    public void AppendQueueItem(string queue, QueueItem item)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(item.Key);
        ArgumentNullException.ThrowIfNull(item.Value);
        Post(new QueueWrite(queue, item, null, null, Append: true));
    }

    /// <summary>
    /// Stores one item and removes the items with the sequence numbers <paramref name="drop"/> (the oldest pushed out
    /// by a bound) in one request; returns at once.
    /// </summary>
    public void AppendQueueItem(string queue, QueueItem item, IReadOnlyList<long>? drop)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(item.Key);
        ArgumentNullException.ThrowIfNull(item.Value);
        Post(new QueueWrite(queue, item, drop is { Count: > 0 } ? drop : null, null, Append: true));
    }

    /// <summary>
    /// Stores the string under the key through the background writer: returns at once and is committed within a short
    /// window, with whatever else was asked meanwhile. Reads see the value at once. For state that is rewritten often
    /// and may lose its last fraction of a second to a crash (counters, last-seen values).
    /// </summary>
    public void SetStringDeferred(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_pendingLock)
        {
            bool posted = _pendingKeys.TryGetValue(key, out PendingKey before) && before.Posted;
            _pendingKeys[key] = new PendingKey(value, ++_pendingVersion, Posted: true);
            if (posted)
            {
                // The writer has not taken the key yet: it will take this newer value.
                return;
            }
        }
        Post(new QueueWrite(key, default, null, null, Append: false, SetKey: true));
    }

    /// <summary>Removes the items with these sequence numbers; returns at once, like <see cref="AppendQueueItem"/>.</summary>
    public void RemoveQueueItems(string queue, IReadOnlyList<long> seqs)
    {
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(seqs);
        if (seqs.Count > 0)
        {
            Post(new QueueWrite(queue, default, seqs, null));
        }
    }

    /// <summary>
    /// In one transaction, adds the items to the queue and deletes the key: a key holding a whole queue in an older
    /// form moves to rows in a step that a crash cannot leave half done.
    /// </summary>
    public void MoveKeyToQueue(string key, string queue, IReadOnlyList<QueueItem> items)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(items);
        FlushWrites();
        Run("move key to queue", false, () =>
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            using (SqliteCommand insert = InsertItem(transaction))
            {
                foreach (QueueItem item in items)
                {
                    RunInsert(insert, queue, item);
                }
            }
            DropPending(key);
            _delete!.Transaction = transaction;
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            _delete.Transaction = null;
            transaction.Commit();
            return true;
        });
    }

    /// <summary>Waits until every queue write asked for so far is committed (an orderly quit, a read).</summary>
    public void FlushWrites()
    {
        if (_writer is null)
        {
            return;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref _flushesWaiting);
        _hurry.Set();
        try
        {
            if (!Post(new QueueWrite(string.Empty, default, null, done)))
            {
                return;
            }
            done.Task.GetAwaiter().GetResult();
        }
        finally
        {
            Interlocked.Decrement(ref _flushesWaiting);
        }
    }

    private bool Post(QueueWrite write)
    {
        EnsureWriter();
        if (_writes.Writer.TryWrite(write))
        {
            return true;
        }
        try
        {
            _writes.Writer.WriteAsync(write).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (ChannelClosedException)
        {
            ObjectDisposedException.ThrowIf(write.Done is null, this);
            return false;
        }
    }

    private void EnsureWriter()
    {
        if (_writer is not null)
        {
            return;
        }
        lock (_writerStart)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_writer is null)
            {
                var thread = new Thread(WriteLoop) { IsBackground = true, Name = "PreferenceStore writer" };
                thread.Start();
                _writer = thread;
            }
        }
    }

    // Gathers what arrives within the window (up to a bound) and commits it as one transaction, so a burst costs one
    // sync. A flush or a full batch commits at once.
    private void WriteLoop()
    {
        ChannelReader<QueueWrite> reader = _writes.Reader;
        var batch = new List<QueueWrite>(WRITES_PER_TRANSACTION);
        bool full = false;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            if (!full)
            {
                AwaitCommitWindow(reader);
            }
            batch.Clear();
            while (batch.Count < WRITES_PER_TRANSACTION && reader.TryRead(out QueueWrite write))
            {
                batch.Add(write);
            }
            full = batch.Count == WRITES_PER_TRANSACTION;
            try
            {
                Commit(batch);
            }
            catch (Exception e)
            {
                // The writer must outlive a bad batch, or a later flush would wait for ever.
                Log.Error($"PreferenceStore: could not write queue items in '{_filePath}': {e.Message}");
            }
            foreach (QueueWrite write in batch)
            {
                write.Done?.TrySetResult();
            }
        }
    }

    private void AwaitCommitWindow(ChannelReader<QueueWrite> reader)
    {
        long deadline = Environment.TickCount64 + COMMIT_WINDOW_MS;
        while (!_closing && Volatile.Read(ref _flushesWaiting) == 0 && reader.Count < WRITES_PER_TRANSACTION)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0)
            {
                return;
            }
            _hurry.Wait(TimeSpan.FromMilliseconds(Math.Min(left, 10)));
            _hurry.Reset();
        }
    }

    private void Commit(List<QueueWrite> batch)
    {
        if (batch.TrueForAll(static write => write.Done is not null))
        {
            return;
        }
        var keysWritten = new List<(string Key, long Version)>();
        Run("write queue items", false, () =>
        {
            keysWritten.Clear();
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            var appends = new List<(string Queue, QueueItem Item)>(batch.Count);
            var removals = new Dictionary<string, List<long>>();
            foreach (QueueWrite write in batch)
            {
                if (write.SetKey)
                {
                    WritePendingKey(transaction, write.Queue, keysWritten);
                    continue;
                }
                if (write.Append)
                {
                    appends.Add((write.Queue, write.Item));
                }
                if (write.Remove is not null)
                {
                    if (!removals.TryGetValue(write.Queue, out List<long>? seqs))
                    {
                        removals[write.Queue] = seqs = new List<long>();
                    }
                    seqs.AddRange(write.Remove);
                }
            }
            using (SqliteCommand insert = InsertItem(transaction))
            {
                foreach (var (queue, item) in appends)
                {
                    RunInsert(insert, queue, item);
                }
            }
            // After the inserts: a row is never removed before it is added, and sequence numbers are never reused, so
            // removing last gives the same rows as removing in order. Runs of neighbours go in one statement each.
            using SqliteCommand delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM queue_items WHERE queue = $queue AND seq BETWEEN $first AND $last;";
            delete.Parameters.Add(new SqliteParameter("$queue", null));
            delete.Parameters.Add(new SqliteParameter("$first", null));
            delete.Parameters.Add(new SqliteParameter("$last", null));
            foreach (var (queue, seqs) in removals)
            {
                seqs.Sort();
                delete.Parameters[0].Value = queue;
                for (int i = 0; i < seqs.Count;)
                {
                    int j = i;
                    while (j + 1 < seqs.Count && seqs[j + 1] <= seqs[j] + 1)
                    {
                        j++;
                    }
                    delete.Parameters[1].Value = seqs[i];
                    delete.Parameters[2].Value = seqs[j];
                    delete.ExecuteNonQuery();
                    i = j + 1;
                }
            }
            transaction.Commit();
            // Still under the store's lock: a read either finds the value pending or committed.
            lock (_pendingLock)
            {
                foreach (var (key, version) in keysWritten)
                {
                    if (_pendingKeys.TryGetValue(key, out PendingKey pending) && pending.Version == version)
                    {
                        _pendingKeys.Remove(key);
                    }
                }
            }
            return true;
        });
    }

    // Runs under the store's lock, so a direct write of the same key cannot slip between taking the value and writing it.
    private void WritePendingKey(SqliteTransaction transaction, string key, List<(string Key, long Version)> written)
    {
        PendingKey pending;
        lock (_pendingLock)
        {
            if (!_pendingKeys.TryGetValue(key, out pending))
            {
                return;
            }
            // Taken: a newer value from now on needs a request of its own.
            _pendingKeys[key] = pending with { Posted = false };
        }
        _upsert!.Transaction = transaction;
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = KIND_STRING;
        _upsert.Parameters[2].Value = pending.Value;
        _upsert.ExecuteNonQuery();
        _upsert.Transaction = null;
        written.Add((key, pending.Version));
    }

    /// <summary>The deferred value of the key, if one waits for the writer (true also when the key is to be written).</summary>
    private bool TryGetPending(string key, out string value)
    {
        lock (_pendingLock)
        {
            if (_pendingKeys.TryGetValue(key, out PendingKey pending))
            {
                value = pending.Value;
                return true;
            }
        }
        value = string.Empty;
        return false;
    }

    // A direct write or delete of a key replaces whatever deferred value it had. Called under the store's lock.
    private void DropPending(string? key)
    {
        lock (_pendingLock)
        {
            if (key is null)
            {
                _pendingKeys.Clear();
            }
            else
            {
                _pendingKeys.Remove(key);
            }
        }
    }

    private SqliteCommand InsertItem(SqliteTransaction transaction)
    {
        SqliteCommand insert = _connection!.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT OR REPLACE INTO queue_items (queue, seq, key, value) VALUES ($queue, $seq, $key, $value);";
        insert.Parameters.Add(new SqliteParameter("$queue", null));
        insert.Parameters.Add(new SqliteParameter("$seq", null));
        insert.Parameters.Add(new SqliteParameter("$key", null));
        insert.Parameters.Add(new SqliteParameter("$value", null));
        return insert;
    }

    private static void RunInsert(SqliteCommand insert, string queue, QueueItem item)
    {
        insert.Parameters[0].Value = queue;
        insert.Parameters[1].Value = item.Seq;
        insert.Parameters[2].Value = item.Key;
        insert.Parameters[3].Value = item.Value;
        insert.ExecuteNonQuery();
    }

    // Queue is the queue's name, or the key of a deferred key write.
    private readonly record struct QueueWrite(string Queue, QueueItem Item, IReadOnlyList<long>? Remove, TaskCompletionSource? Done,
        bool Append = false, bool SetKey = false);

    private readonly record struct PendingKey(string Value, long Version, bool Posted);
}
