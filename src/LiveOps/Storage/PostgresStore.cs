using System.Data.Common;
using Npgsql;

namespace LiveOps.Storage;

/// <summary>The store on PostgreSQL, for several server instances behind a load balancer on one database.</summary>
internal sealed partial class PostgresStore : SqlStore
{
    // Any fixed number: the advisory lock that serialises migrations of instances starting together.
    private const long MIGRATION_LOCK = 0x4C4F5053;

    /// <summary>Tables whose rows every writer adds to; each writer adds to its own shard's row and readers sum the shards.</summary>
    private static readonly Dictionary<string, string> SHARDED = new()
    {
        ["event_minutes"] = "minute",
        ["daily_counts"] = "day",
        ["an_levels"] = "level",
        ["an_event_hours"] = "hour, name",
        ["an_event_values"] = "name, param, day, value",
        ["an_revenue_hours"] = "hour, format",
        ["an_active_gaps"] = "day, gap",
        ["an_retention"] = "cohort_day, day_n",
    };

    private static readonly string[] MIGRATIONS =
    [
        """
        CREATE TABLE events (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, install_id TEXT NOT NULL, name TEXT NOT NULL, params TEXT,
            event_time_ms BIGINT NOT NULL, app_version TEXT, platform TEXT, received_ms BIGINT NOT NULL);
        CREATE INDEX events_by_name ON events (name, id);
        CREATE INDEX events_by_install ON events (install_id, id);
        CREATE TABLE event_keys (t BIGINT NOT NULL, h BIGINT NOT NULL, day BIGINT NOT NULL, PRIMARY KEY (t, h));
        CREATE TABLE event_minutes (minute BIGINT PRIMARY KEY, count BIGINT NOT NULL);
        CREATE TABLE install_days (day BIGINT NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (day, install_id));
        CREATE TABLE sessions (started_ms BIGINT NOT NULL, install_id TEXT NOT NULL, PRIMARY KEY (started_ms, install_id));
        CREATE TABLE user_props (install_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, updated_ms BIGINT NOT NULL,
            PRIMARY KEY (install_id, name));
        CREATE TABLE assignments (install_id TEXT NOT NULL, experiment_id INTEGER NOT NULL, variant_id INTEGER NOT NULL,
            assigned_ms BIGINT NOT NULL, PRIMARY KEY (install_id, experiment_id));
        CREATE TABLE config_revisions (id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY, document TEXT NOT NULL, author TEXT NOT NULL,
            created_ms BIGINT NOT NULL, note TEXT NOT NULL, rollback_of BIGINT);
        CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL)
        """,
        DAILY_COUNTS_MIGRATION,
        ACCOUNTS_MIGRATION,
        // Counter rows in shards: every transaction adds to the current minute, and one row would make the writers
        // of every instance wait for each other's commits.
        """
        ALTER TABLE event_minutes ADD COLUMN shard INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE event_minutes DROP CONSTRAINT event_minutes_pkey;
        ALTER TABLE event_minutes ADD PRIMARY KEY (minute, shard);
        ALTER TABLE daily_counts ADD COLUMN shard INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE daily_counts DROP CONSTRAINT daily_counts_pkey;
        ALTER TABLE daily_counts ADD PRIMARY KEY (day, shard)
        """,
        ROLLUPS_MIGRATION,
        PARTITION_EVENTS_MIGRATION,
        LIMITS_MIGRATION,
        HOURS_MIGRATION,
        // The rollup sums in shards too: every writer adds to the same hour's and level's rows, and with one row
        // each a writer waited for the commit of the one before it, so a second instance slowed both down.
        ShardRollups(),
    ];

    // Run again on a database that has it, it rebuilds the same keys.
    internal static string ShardRollups() => string.Join(";\n", SHARDED.Where(t => t.Key.StartsWith("an_", StringComparison.Ordinal)).Select(t => $"""
        ALTER TABLE {t.Key} ADD COLUMN IF NOT EXISTS shard INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE {t.Key} DROP CONSTRAINT IF EXISTS {t.Key}_pkey;
        ALTER TABLE {t.Key} ADD PRIMARY KEY ({t.Value}, shard)
        """));

    private const int COUNTER_SHARDS = 64;

    // Writers of one instance take consecutive shards from a random start, so they never share one, and two
    // instances share one only by chance.
    private static readonly int SHARD_BASE = Random.Shared.Next(COUNTER_SHARDS);
    private static int _nextShardSlot = -1;

    [ThreadStatic]
    private static int? _writerShard;

    /// <summary>
    /// Owns the connection pool: disposing a connection hands it back here, which keeps opening one
    /// per call cheap.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    public PostgresStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        // The writers send the same few statements over and over: prepared once per connection, the database parses
        // and plans them once instead of per transaction (about a quarter of a small transaction's time). A
        // connection string that names the setting (0 behind a pooler that cannot keep prepared statements) decides.
        var named = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!named.ContainsKey("Max Auto Prepare") && !named.ContainsKey("MaxAutoPrepare"))
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
        }
        _dataSource = builder.Build();
    }

    public override string Provider => "postgres";

    // Instances behind a load balancer share one database: their limits are kept in it too.
    public override bool SharedByInstances => true;

    // The server runs transactions side by side; its commits share the disk syncs of those running together. With the
    // counters in shards they no longer queue on one row, and eight keep the database busier than four.
    public override int ConcurrentWriters => 8;

    protected override IReadOnlyList<string> Migrations => MIGRATIONS;

    protected override DbConnection CreateConnection() => _dataSource.CreateConnection();

    // The sum of bigints is numeric: held within bigint so a counter that a bad row pushed past it still reads.
    protected override string SumOfShards(string column) =>
        $"CAST(GREATEST(LEAST(SUM({column}), 9223372036854775807), -9223372036854775808) AS BIGINT)";

    /// <summary>
    /// The lock waits for any other holder and ends with the transaction, so no unlock call is
    /// needed.
    /// </summary>
    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@lock)", ("lock", MIGRATION_LOCK));

    /// <summary>
    /// Every row of a kind in one statement over arrays: a round trip per row would bound the rate by the
    /// network's latency instead of the database's work.
    /// </summary>
    protected override List<object?[]> InsertRows(DbConnection connection, DbTransaction transaction, string table, string[] columns, Type[] types,
        IReadOnlyList<object?[]> rows, string conflict, string? returning)
    {
        var returned = new List<object?[]>();
        if (rows.Count == 0)
        {
            return returned;
        }
        if (SHARDED.TryGetValue(table, out string? key))
        {
            _writerShard ??= (SHARD_BASE + Interlocked.Increment(ref _nextShardSlot)) % COUNTER_SHARDS;
            columns = [.. columns, "shard"];
            types = [.. types, typeof(long)];
            rows = rows.Select(r => (object?[])[.. r, (long)_writerShard.Value]).ToList();
            conflict = conflict.Replace($"ON CONFLICT ({key})", $"ON CONFLICT ({key}, shard)", StringComparison.Ordinal);
        }
        if (conflict.Length == 0 && returning is null && rows.Count >= PostgresBulkWriter.MIN_ROWS)
        {
            PostgresBulkWriter.Copy((NpgsqlConnection)connection, table, columns, types, rows);
            return returned;
        }
        string parameters = string.Join(", ", columns.Select((_, i) => "@c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var command = new NpgsqlCommand(
            $"INSERT INTO {table} ({string.Join(", ", columns)}) SELECT * FROM unnest({parameters}) {conflict}{(returning is null ? string.Empty : " RETURNING " + returning)}",
            (NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        for (int c = 0; c < columns.Length; c++)
        {
            string name = "c" + c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (types[c] == typeof(long))
            {
                command.Parameters.AddWithValue(name, NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Bigint, rows.Select(r => (long)r[c]!).ToArray());
            }
            else
            {
                command.Parameters.AddWithValue(name, NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text, rows.Select(r => (string?)r[c]).ToArray());
            }
        }
        if (returning is null)
        {
            command.ExecuteNonQuery();
            return returned;
        }
        using NpgsqlDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            var values = new object?[reader.FieldCount];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i) is int n ? (long)n : reader.GetValue(i);
            }
            returned.Add(values);
        }
        return returned;
    }

    public override void Dispose()
    {
        // The base class gives back its writer connection before the pool itself is closed.
        base.Dispose();
        _dataSource.Dispose();
    }
}
