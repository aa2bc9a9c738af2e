using System.Globalization;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Durable key-value preferences (integers and strings) in one SQLite file. Every write is its own transaction and is
/// on disk when the call returns; nothing ever rewrites the whole store. A corrupt file is moved aside and the store
/// starts empty instead of failing the game. Reading a key as the other kind returns the default.
/// Beside the keys it holds ordered queues of items, one row per item: appends and removals go through one background
/// writer in small transactions, so a long queue costs the caller the same per item as a short one.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const string KIND_INT = "int";
    private const string KIND_STRING = "string";
    private const int SQLITE_CORRUPT = 11;
    private const int SQLITE_NOTADB = 26;

    private readonly object _lock = new();
    private readonly string _filePath;
    private SqliteConnection? _connection;
    private SqliteCommand? _select;
    private SqliteCommand? _upsert;
    private SqliteCommand? _exists;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private bool _disposed;
    // One writer for every queue change, in the order they were asked for; bounded, so a stalled disk slows the
    // caller instead of growing memory without end.
    private readonly Channel<QueueWrite> _writes = Channel.CreateBounded<QueueWrite>(
        new BoundedChannelOptions(WRITE_CAPACITY) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly object _writerStart = new();
    private Thread? _writer;
    private const int WRITE_CAPACITY = 16 * 1024;
    private const int WRITES_PER_TRANSACTION = 512;

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        _filePath = Path.GetFullPath(filePath);
    }

    public string FilePath => _filePath;

    public int GetInt(string key, int defaultValue = 0)
    {
        object? value = Read(key, KIND_INT);
        // The value column has no type affinity, so a hand-edited row could hold anything; only a real integer counts.
        return value is long number && number >= int.MinValue && number <= int.MaxValue ? (int)number : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, KIND_INT, value);

    public string GetString(string key, string defaultValue = "")
    {
        object? value = Read(key, KIND_STRING);
        return value as string ?? defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KIND_STRING, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run("check key", false, () =>
        {
            _exists!.Parameters[0].Value = key;
            return _exists.ExecuteScalar() is not null;
        });
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("delete key", false, () =>
        {
            _delete!.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            return true;
        });
    }

    public void DeleteAll()
    {
        FlushWrites();
        Run("delete all keys", false, () =>
        {
            _deleteAll!.ExecuteNonQuery();
            Execute(_connection!, "DELETE FROM queue_items;");
            return true;
        });
    }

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

    public void Dispose()
    {
        lock (_writerStart)
        {
            _writes.Writer.TryComplete();
            _writer?.Join();
        }
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            CloseConnection();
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

    private object? Read(string key, string kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run<object?>("read key", null, () =>
        {
            _select!.Parameters[0].Value = key;
            _select.Parameters[1].Value = kind;
            object? value = _select.ExecuteScalar();
            return value is DBNull ? null : value;
        });
    }

    private void Write(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("write key", false, () =>
        {
            _upsert!.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = kind;
            _upsert.Parameters[2].Value = value;
            _upsert.ExecuteNonQuery();
            return true;
        });
    }

    // Runs one statement under the lock. Corruption found mid-game gets the same treatment as at open and the statement
    // is tried once more on the fresh store; any other database error is logged and answered with the fallback.
    private T Run<T>(string what, T fallback, Func<T> statement)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            SqliteException? corruption = null;
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    if (corruption is not null)
                    {
                        RecoverFromCorruption(corruption);
                        corruption = null;
                    }
                    EnsureOpen();
                    return statement();
                }
                catch (SqliteException e) when (IsCorruption(e) && attempt == 0)
                {
                    corruption = e;
                }
                catch (Exception e) when (IsStorageError(e))
                {
                    Log.Error($"PreferenceStore: could not {what} in '{_filePath}': {e.Message}");
                    return fallback;
                }
            }
        }
    }

    private void EnsureOpen()
    {
        if (_connection is not null)
        {
            return;
        }
        try
        {
            Open(_filePath);
        }
        catch (SqliteException e) when (IsCorruption(e))
        {
            RecoverFromCorruption(e);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            // Unreadable folder, locked file and the like: keep the game going, leave the file as it is.
            CloseConnection();
            Log.Error($"PreferenceStore: could not open '{_filePath}' ({e.Message}); keeping preferences in memory for this run.");
            Open(":memory:");
        }
    }

    private static bool IsStorageError(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

    private void Open(string dataSource)
    {
        string? folder = Path.GetDirectoryName(dataSource);
        if (dataSource != ":memory:" && !string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so it can be moved aside or reopened straight away.
            Pooling = false,
            DefaultTimeout = 5,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // WAL + FULL: each commit is fsynced to the log before it returns, and a commit only appends to the log.
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA synchronous=FULL;");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS queue_items (queue TEXT NOT NULL, seq INTEGER NOT NULL, key TEXT NOT NULL, " +
                "value TEXT NOT NULL, PRIMARY KEY (queue, seq)) WITHOUT ROWID;");
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            {
                throw new SqliteException($"integrity check failed: {check}", SQLITE_CORRUPT);
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _connection = connection;
        _select = Prepare(connection, "SELECT value FROM prefs WHERE key = $key AND kind = $kind;", "$key", "$kind");
        _upsert = Prepare(connection,
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        _exists = Prepare(connection, "SELECT 1 FROM prefs WHERE key = $key;", "$key");
        _delete = Prepare(connection, "DELETE FROM prefs WHERE key = $key;", "$key");
        _deleteAll = Prepare(connection, "DELETE FROM prefs;");
    }

    private void RecoverFromCorruption(SqliteException cause)
    {
        CloseConnection();
        string aside = $"{_filePath}.corrupt-{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}";
        try
        {
            File.Move(_filePath, aside);
            // The log and index belong to the bad file; a stale log next to a fresh file must not be replayed into it.
            MoveIfExists(_filePath + "-wal", aside + "-wal");
            MoveIfExists(_filePath + "-shm", aside + "-shm");
            Log.Error($"PreferenceStore: '{_filePath}' is corrupt ({cause.Message}); moved it to '{aside}' and starting empty.");
            Open(_filePath);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            CloseConnection();
            Log.Error($"PreferenceStore: '{_filePath}' is corrupt ({cause.Message}) and could not be replaced ({e.Message}); " +
                "keeping preferences in memory for this run.");
            Open(":memory:");
        }
    }

    private static void MoveIfExists(string from, string to)
    {
        if (File.Exists(from))
        {
            File.Move(from, to);
        }
    }

    private void CloseConnection()
    {
        _select?.Dispose();
        _upsert?.Dispose();
        _exists?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _select = _upsert = _exists = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    private static bool IsCorruption(SqliteException e)
    {
        int primary = e.SqliteErrorCode & 0xFF;
        return primary == SQLITE_CORRUPT || primary == SQLITE_NOTADB;
    }

    private static SqliteCommand Prepare(SqliteConnection connection, string sql, params string[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameters)
        {
            command.Parameters.Add(new SqliteParameter(name, null));
        }
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

/// <summary>One item of a stored queue: its place (<paramref name="Seq"/>, ascending), its key and its stored text.</summary>
public readonly record struct QueueItem(long Seq, string Key, string Value);
