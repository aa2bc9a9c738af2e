using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace LiveOps.Storage;

/// <summary>The default store: one SQLite file in the data folder, in WAL mode, every commit synced to disk.</summary>
internal sealed class SqliteStore : SqlStore
{
    private static readonly string[] MIGRATIONS =
    [
        """
        CREATE TABLE events (id INTEGER PRIMARY KEY, install_id TEXT NOT NULL, name TEXT NOT NULL, params TEXT,
            event_time_ms INTEGER NOT NULL, app_version TEXT, platform TEXT, received_ms INTEGER NOT NULL);
        CREATE INDEX events_by_name ON events (name, id);
        CREATE INDEX events_by_install ON events (install_id, id);
        CREATE TABLE event_keys (t INTEGER NOT NULL, h INTEGER NOT NULL, day INTEGER NOT NULL, PRIMARY KEY (t, h)) WITHOUT ROWID;
        CREATE TABLE event_minutes (minute INTEGER PRIMARY KEY, count INTEGER NOT NULL);
        CREATE TABLE install_days (day INTEGER NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (day, install_id)) WITHOUT ROWID;
        CREATE TABLE sessions (started_ms INTEGER NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (started_ms, install_id)) WITHOUT ROWID;
        CREATE TABLE user_props (install_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, updated_ms INTEGER NOT NULL,
            PRIMARY KEY (install_id, name)) WITHOUT ROWID;
        CREATE TABLE assignments (install_id TEXT NOT NULL, experiment_id INTEGER NOT NULL, variant_id INTEGER NOT NULL,
            assigned_ms INTEGER NOT NULL, PRIMARY KEY (install_id, experiment_id)) WITHOUT ROWID;
        CREATE TABLE config_revisions (id INTEGER PRIMARY KEY AUTOINCREMENT, document TEXT NOT NULL, author TEXT NOT NULL,
            created_ms INTEGER NOT NULL, note TEXT NOT NULL, rollback_of INTEGER);
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID
        """,
        DAILY_COUNTS_MIGRATION,
        ACCOUNTS_MIGRATION,
        ROLLUPS_MIGRATION,
        EVENTS_BY_TIME_MIGRATION,
        LIMITS_MIGRATION,
        HOURS_MIGRATION,
    ];

    /// <summary>Retention deletes the oldest events through this index, a step at a time, without reading the whole table.</summary>
    internal const string EVENTS_BY_TIME_MIGRATION = "CREATE INDEX IF NOT EXISTS events_by_time ON events (event_time_ms)";

    private readonly string _connectionString;

    public SqliteStore(string databasePath)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using DbConnection connection = Open();
        // WAL mode is recorded in the database file, so setting it once also covers connections
        // opened later.
        Execute(connection, null, "PRAGMA journal_mode = WAL");
    }

    public override string Provider => "sqlite";

    protected override IReadOnlyList<string> Migrations => MIGRATIONS;

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    // SQLite has no ADD COLUMN IF NOT EXISTS: the column is looked up first, so a script run again adds nothing.
    protected override void ExecuteMigration(DbConnection connection, DbTransaction transaction, string statement)
    {
        System.Text.RegularExpressions.Match add = System.Text.RegularExpressions.Regex.Match(statement, @"^ALTER TABLE (\w+) ADD COLUMN IF NOT EXISTS (\w+) ");
        if (!add.Success)
        {
            base.ExecuteMigration(connection, transaction, statement);
        }
        else if (Scalar<long>(connection, transaction, "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c", ("t", add.Groups[1].Value), ("c", add.Groups[2].Value)) == 0)
        {
            base.ExecuteMigration(connection, transaction, statement.Replace(" IF NOT EXISTS ", " ", StringComparison.Ordinal));
        }
    }

    protected override void OnOpened(DbConnection connection)
    {
        // FULL: a commit is on disk before the upload is answered, even if the machine loses power.
        Execute(connection, null, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000; PRAGMA cache_size = -65536");
    }

    // The writer's statements, prepared once and run again with new values for every row: SQLite's own
    // statements are cheap to run, and long multi-row ones cost more to prepare and bind than they save.
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    protected override List<object?[]> InsertRows(DbConnection connection, DbTransaction transaction, string table, string[] columns, Type[] types,
        IReadOnlyList<object?[]> rows, string conflict, string? returning)
    {
        var returned = new List<object?[]>();
        if (rows.Count == 0)
        {
            return returned;
        }
        string sql = $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)))}) {conflict}";
        // A command is tied to the connection that created it, so one left from another connection
        // is replaced.
        if (!_prepared.TryGetValue(sql, out SqliteCommand? command) || command.Connection != connection)
        {
            command?.Dispose();
            command = (SqliteCommand)connection.CreateCommand();
            command.CommandText = sql;
            for (int c = 0; c < columns.Length; c++)
            {
                command.Parameters.Add(new SqliteParameter("@p" + c.ToString(System.Globalization.CultureInfo.InvariantCulture), null));
            }
            _prepared[sql] = command;
        }
        // A reused command still holds the previous call's transaction, which the provider would
        // refuse.
        command.Transaction = (SqliteTransaction)transaction;
        // What an inserted row hands back is part of what it was given.
        int[] picks = returning is null ? [] : returning.Split(',', StringSplitOptions.TrimEntries).Select(name => Array.IndexOf(columns, name)).ToArray();
        foreach (object?[] row in rows)
        {
            for (int c = 0; c < columns.Length; c++)
            {
                // The provider rejects a parameter whose Value is null; DBNull.Value stores SQL
                // NULL.
                command.Parameters[c].Value = row[c] ?? DBNull.Value;
            }
            // A row that the conflict clause skips counts 0 and is not returned. With columns day,
            // install_id and returning "install_id", picks is [1].
            if (command.ExecuteNonQuery() == 1 && picks.Length > 0)
            {
                returned.Add(picks.Select(i => row[i]).ToArray());
            }
        }
        return returned;
    }

    public override void Dispose()
    {
        foreach (SqliteCommand command in _prepared.Values)
        {
            command.Dispose();
        }
        _prepared.Clear();
        base.Dispose();
        // Only this store's pool: clearing every pool would close handles other stores in the process are using.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }
}
