using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>The store's ordered queues: one row per item, appended and removed through one background writer.</summary>
public sealed partial class PreferenceStore
{
    // One writer for every queue change, in the order they were asked for; bounded, so a stalled disk slows the
    // caller instead of growing memory without end.
    private readonly Channel<QueueWrite> _writes = Channel.CreateBounded<QueueWrite>(
        new BoundedChannelOptions(WRITE_CAPACITY) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly object _writerStart = new();
    private Thread? _writer;
    private const int WRITE_CAPACITY = 16 * 1024;
    private const int WRITES_PER_TRANSACTION = 512;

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
        Post(new QueueWrite(queue, item, null, null));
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
        if (!Post(new QueueWrite(string.Empty, default, null, done)))
        {
            return;
        }
        done.Task.GetAwaiter().GetResult();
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

    // Takes what is waiting (up to a bound) and commits it as one small transaction, so a burst costs one sync.
    private void WriteLoop()
    {
        ChannelReader<QueueWrite> reader = _writes.Reader;
        var batch = new List<QueueWrite>(WRITES_PER_TRANSACTION);
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            while (batch.Count < WRITES_PER_TRANSACTION && reader.TryRead(out QueueWrite write))
            {
                batch.Add(write);
            }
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

    private void Commit(List<QueueWrite> batch)
    {
        if (batch.TrueForAll(static write => write.Done is not null))
        {
            return;
        }
        Run("write queue items", false, () =>
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            using SqliteCommand insert = InsertItem(transaction);
            using SqliteCommand delete = _connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM queue_items WHERE queue = $queue AND seq = $seq;";
            delete.Parameters.Add(new SqliteParameter("$queue", null));
            delete.Parameters.Add(new SqliteParameter("$seq", null));
            foreach (QueueWrite write in batch)
            {
                if (write.Remove is not null)
                {
                    delete.Parameters[0].Value = write.Queue;
                    foreach (long seq in write.Remove)
                    {
                        delete.Parameters[1].Value = seq;
                        delete.ExecuteNonQuery();
                    }
                }
                else if (write.Done is null)
                {
                    RunInsert(insert, write.Queue, write.Item);
                }
            }
            transaction.Commit();
            return true;
        });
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

    private readonly record struct QueueWrite(string Queue, QueueItem Item, IReadOnlyList<long>? Remove, TaskCompletionSource? Done);
}
