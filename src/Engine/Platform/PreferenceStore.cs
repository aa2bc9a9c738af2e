using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Durable key-value preferences (integers and strings) in one SQLite file. Every write is its own transaction and is
/// on disk when the call returns; nothing ever rewrites the whole store. A corrupt file is moved aside and the store
/// starts empty instead of failing the game. Reading a key as the other kind returns the default.
/// Beside the keys it holds ordered queues of items, one row per item: appends and removals go through one background
/// writer in small transactions, so a long queue costs the caller the same per item as a short one. Keys rewritten
/// often may go through that writer too (<see cref="SetStringDeferred"/>), off the caller's thread.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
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

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        _filePath = Path.GetFullPath(filePath);
    }

    public string FilePath => _filePath;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryGetPending(key, out _))
        {
            return defaultValue;
        }
        object? value = Read(key, KIND_INT);
        // The value column has no type affinity, so a hand-edited row could hold anything; only a real integer counts.
        return value is long number && number >= int.MinValue && number <= int.MaxValue ? (int)number : defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, KIND_INT, value);

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryGetPending(key, out string pending))
        {
            return pending;
        }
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
        if (TryGetPending(key, out _))
        {
            return true;
        }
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
            DropPending(key);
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
            DropPending(null);
            _deleteAll!.ExecuteNonQuery();
            Execute(_connection!, "DELETE FROM queue_items;");
            return true;
        });
    }

    public void Dispose()
    {
        lock (_writerStart)
        {
            _closing = true;
            _hurry.Set();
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
            DropPending(key);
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
