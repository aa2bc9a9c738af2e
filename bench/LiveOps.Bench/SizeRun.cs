/*
 * Loads simulated uploads into a fresh SQLite file or PostgreSQL schema held at an older
 * migration, applies the remaining migrations under a stopwatch, and prints the storage each group
 * of tables takes. Run drives it all: the store is opened once to load and again to migrate, and
 * only then do SqliteSizes or PostgresSizes measure. Uploads feeds the loader lazily and stops it
 * through the running count in _events. The stored event count divides every size printed, and the
 * temporary folder and schema are removed even when a step throws.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using LiveOps.Analytics;
using LiveOps.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LiveOps.Bench;

/// <summary>
/// Disk taken per million events: a simulated population committed through the store (rollups and retry keys
/// included) into a database of the schema before partitioning and the time index, then migrated, timed, and measured.
/// </summary>
internal sealed class SizeRun(string provider, string connection, long targetEvents)
{
    /// <summary>
    /// Sizes the population only, not the load: 1,000,000 target events give 1,000,000 / 100 * 2 =
    /// 20,000 installs, twice what 100 events each would need, so Uploads normally reaches the
    /// target before it runs out of installs.
    /// </summary>
    private const int EVENTS_PER_INSTALL = 100;

    public int Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "liveops-size-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Only the exact name "postgres" selects PostgreSQL; any other provider leaves the schema
        // null and takes the SQLite path throughout. The random name keeps runs on one server
        // apart.
        string? schema = provider == "postgres" ? "size_" + Guid.NewGuid().ToString("N") : null;
        string database = Path.Combine(folder, "liveops.db");
        try
        {
            if (schema is not null)
            {
                Postgres(connection, $"CREATE SCHEMA {schema}");
            }
            // Each call opens a new store on the same data. For PostgreSQL the search path makes
            // unqualified table names resolve to this run's schema.
            Func<SqlStore> open = schema is null ? () => new SqliteStore(database) : () => new PostgresStore($"{connection};Search Path={schema}");
            // Whole UTC days since the epoch, so StartMs below falls exactly on midnight UTC, 60
            // days back.
            long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
            var simulator = new PopulationSimulator(new PopulationSettings
            {
                Seed = 11,
                Installs = (int)(targetEvents / EVENTS_PER_INSTALL * 2),
                StartMs = (today - 60) * 86_400_000,
                Variants = [new SimulatedVariant(1, "A", 50), new SimulatedVariant(2, "B", 50)],
            });
            var clock = Stopwatch.StartNew();
            long count;
            using (SqlStore store = open())
            {
                // Must come before the load: the events have to sit in the older table for the
                // later Migrate to have rows to convert.
                store.MigrateBefore(schema is null ? SqliteStore.EVENTS_BY_TIME_MIGRATION : PostgresStore.PARTITION_EVENTS_MIGRATION);
                PopulationLoader.Load(store, Uploads(simulator));
                // Counted from the store rather than taken from _events, because this is the
                // divisor of the per-event figures.
                count = store.CountEvents();
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded {count} events on {provider} in {clock.Elapsed.TotalSeconds:0} s"));
            // Restarted so the load is left out; the time printed next covers opening the store,
            // migrating and preparing the event storage.
            clock.Restart();
            using (SqlStore store = open())
            {
                store.Migrate();
                store.PrepareEventStorage(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"migrated the events table (partitions or time index) in {clock.Elapsed.TotalSeconds:0.0} s"));
            foreach (var (part, bytes) in schema is null ? SqliteSizes(database) : PostgresSizes($"{connection};Search Path={schema}"))
            {
                // For 200,000,000 bytes and 1,000,000 events this prints 190.7 MB, 190.7 MB per
                // million events and 200 bytes per event.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{part,-22} {bytes / 1048576.0,9:0.0} MB  {bytes * 1_000_000.0 / count / 1048576.0,8:0.0} MB per million events  {bytes / (double)count,6:0} bytes per event"));
            }
            return 0;
        }
        finally
        {
            if (schema is not null)
            {
                Postgres(connection, $"DROP SCHEMA {schema} CASCADE");
            }
            // Pooled SQLite connections can keep the database file open after their store is
            // disposed, which on some platforms makes the folder's deletion fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Advanced by Uploads as the loader pulls from it and not set back, so an instance serves a
    /// single Run.
    /// </summary>
    private long _events;

    private IEnumerable<SimulatedUpload> Uploads(PopulationSimulator simulator)
    {
        // The target is checked between installs, so the last install is yielded whole: at 999,950
        // of 1,000,000, an install with 120 events ends the load at 1,000,070.
        for (long index = 0; _events < targetEvents && index < simulator.Settings.Installs; index++)
        {
            foreach (SimulatedUpload upload in simulator.Install(index).Uploads())
            {
                _events += upload.Body["events"] is JsonArray events ? events.Count : 0;
                yield return upload;
            }
        }
    }

    /// <summary>
    /// The file after a checkpoint (with what is left of its WAL); then, in a compacted copy, what dropping each part
    /// gives back (the build of SQLite here has no page statistics).
    /// </summary>
    private static IEnumerable<(string, long)> SqliteSizes(string database)
    {
        var parts = new List<(string, long)>();
        string copy = database + ".copy";
        // Without pooling, disposing the connection really closes the file; the same holds for the
        // copy, which is deleted below.
        using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            connection.Open();
            Scalar(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            long wal = File.Exists(database + "-wal") ? new FileInfo(database + "-wal").Length : 0;
            parts.Add(("file incl. WAL", new FileInfo(database).Length + wal));
            // Writes only live pages, so the copy has no free space to blur the differences taken
            // below, and the drops leave the real database untouched.
            Scalar(connection, $"VACUUM INTO '{copy}'");
        }
        using (var connection = new SqliteConnection($"Data Source={copy};Pooling=False"))
        {
            connection.Open();
            long size = new FileInfo(copy).Length;
            parts.Add(("compacted file", size));
            // The constant 0 only fills the second column that Rows expects. The names are read
            // before anything is dropped.
            var rollups = Rows(connection, "SELECT name, 0 FROM sqlite_master WHERE type = 'table' AND (name LIKE 'an%' OR name IN ('daily_counts', 'event_minutes', 'install_days', 'sessions'))");
            // Order matters: dropping the events table would take its time index along, so the
            // index goes first and is measured alone. "events + indexes" here therefore excludes
            // that index, unlike the PostgreSQL line of the same name.
            foreach (var (part, drop) in new (string, string)[]
            {
                ("events' time index", "DROP INDEX events_by_time"),
                ("events + indexes", "DROP TABLE events"),
                ("retry keys", "DROP TABLE event_keys"),
                ("rollups", string.Join("; ", rollups.Select(r => $"DROP TABLE {r.Item1}"))),
            })
            {
                Scalar(connection, drop);
                // A drop only marks pages as free; the file shrinks when it is rebuilt, so each
                // size must be read after this.
                Scalar(connection, "VACUUM");
                long smaller = new FileInfo(copy).Length;
                parts.Add((part, size - smaller));
                size = smaller;
            }
            // What remains after the last drop, so the four differences and this add up to the
            // compacted file.
            parts.Add(("other", size));
        }
        File.Delete(copy);
        return parts;
    }

    /// <summary>Every table of the schema with its indexes and TOAST, the events' partitions together.</summary>
    private static IEnumerable<(string, long)> PostgresSizes(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        Scalar(connection, "VACUUM ANALYZE");
        // Kind 'r' covers ordinary tables, partitions among them; a partitioned parent has another
        // kind and holds no rows itself, so nothing is counted twice.
        var parts = Rows(connection, """
            SELECT c.relname, pg_total_relation_size(c.oid) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace
            WHERE n.nspname = current_schema() AND c.relkind = 'r'
            """);
        parts.Add(("all tables", parts.Sum(p => p.Item2)));
        // The sort is stable: the total moves to the end and the other groups keep their order.
        return Grouped(parts).OrderBy(p => p.Item1 == "all tables" ? 1 : 0);
    }

    /// <summary>The events (with their partitions and indexes), the retry keys, the rollups, and the rest.</summary>
    private static IEnumerable<(string, long)> Grouped(List<(string Name, long Bytes)> parts)
    {
        // "event_keys" and "event_minutes" do not match the "events" prefix, since their sixth
        // character is an underscore; partitions count as events only while their names start with
        // "events".
        string Group(string name) => name switch
        {
            "all tables" => name,
            _ when name.StartsWith("events", StringComparison.Ordinal) => "events + indexes",
            _ when name.StartsWith("event_keys", StringComparison.Ordinal) || name.StartsWith("sqlite_autoindex_event_keys", StringComparison.Ordinal) => "retry keys",
            _ when name.StartsWith("an_", StringComparison.Ordinal) || name is "daily_counts" or "event_minutes" or "install_days" or "sessions" or "sessions_by_install"
                || name.StartsWith("sqlite_autoindex_an_", StringComparison.Ordinal) => "rollups",
            _ => "other",
        };
        return parts.GroupBy(p => Group(p.Name)).Select(g => (g.Key, g.Sum(p => p.Bytes)));
    }

    /// <summary>
    /// Reads everything into a list, so the reader is closed before the caller runs its next
    /// command. The second column goes through Convert because its boxed type depends on the
    /// provider and query.
    /// </summary>
    private static List<(string, long)> Rows(DbConnection connection, string sql)
    {
        using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using DbDataReader reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    /// <summary>
    /// Returns nothing despite its name. A timeout of 0 means no limit, which VACUUM on a large
    /// database needs.
    /// </summary>
    private static void Scalar(DbConnection connection, string sql)
    {
        using DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = 0;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Uses the plain connection string without the run's search path, since it creates and drops
    /// that very schema.
    /// </summary>
    private static void Postgres(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        Scalar(connection, sql);
    }
}
