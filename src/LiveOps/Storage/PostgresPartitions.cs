using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;

namespace LiveOps.Storage;

/// <summary>
/// The events on PostgreSQL, partitioned by month of the event time: the coming months get their partition ahead,
/// events outside every partition land in the default one, and retention drops whole months at once.
/// </summary>
internal sealed partial class PostgresStore
{
    /// <summary>
    /// The events table of an older server becomes the partition of everything before next month, as it stands: its
    /// rows are read once to check them (seconds per gigabyte), never copied, and its indexes carry over. The few rows
    /// of a later time (forged clocks) move to the default partition first.
    /// </summary>
    internal const string PARTITION_EVENTS_MIGRATION = """
        ALTER TABLE events RENAME TO events_before;
        ALTER INDEX events_by_name RENAME TO events_before_by_name;
        ALTER INDEX events_by_install RENAME TO events_before_by_install;
        ALTER TABLE events_before ALTER COLUMN id DROP IDENTITY;
        CREATE SEQUENCE events_id_seq;
        SELECT setval('events_id_seq', COALESCE((SELECT MAX(id) FROM events_before), 0) + 1, false);
        CREATE TABLE events (id BIGINT NOT NULL DEFAULT nextval('events_id_seq'), install_id TEXT NOT NULL, name TEXT NOT NULL, params TEXT,
            event_time_ms BIGINT NOT NULL, app_version TEXT, platform TEXT, received_ms BIGINT NOT NULL) PARTITION BY RANGE (event_time_ms);
        ALTER SEQUENCE events_id_seq OWNED BY events.id;
        CREATE INDEX events_by_name ON events (name, id);
        CREATE INDEX events_by_install ON events (install_id, id);
        CREATE TABLE events_default PARTITION OF events DEFAULT;
        CREATE INDEX events_default_by_id ON events_default (id);
        WITH moved AS (DELETE FROM events_before
            WHERE event_time_ms >= CAST(EXTRACT(EPOCH FROM date_trunc('month', now() AT TIME ZONE 'UTC') + interval '1 month') * 1000 AS BIGINT) RETURNING *)
            INSERT INTO events_default SELECT * FROM moved;
        ALTER TABLE events ATTACH PARTITION events_before
            FOR VALUES FROM (MINVALUE) TO (CAST(EXTRACT(EPOCH FROM date_trunc('month', now() AT TIME ZONE 'UTC') + interval '1 month') * 1000 AS BIGINT))
        """;

    /// <summary>This month and the next two have a partition of their own.</summary>
    private const int MONTHS_AHEAD = 2;

    private const string DEFAULT_PARTITION = "events_default";

    [GeneratedRegex(@"^FOR VALUES FROM \((MINVALUE|'?(-?\d+)'?)\) TO \((MAXVALUE|'?(-?\d+)'?)\)$")]
    private static partial Regex RangeBound();

    private readonly record struct Partition(string Name, long From, long To);

    public override void PrepareEventStorage(long nowMs)
    {
        DateTime month = MonthOf(nowMs);
        using DbConnection connection = Open();
        using DbTransaction transaction = connection.BeginTransaction();
        // One instance at a time; and a long query holding the table does not get everyone's inserts queued behind this.
        LockForMigration(connection, transaction);
        Execute(connection, transaction, "SET LOCAL lock_timeout = '5s'");
        List<Partition> partitions = Partitions(connection, transaction);
        for (int ahead = 0; ahead <= MONTHS_AHEAD; ahead++)
        {
            DateTime start = month.AddMonths(ahead);
            long from = Ms(start), to = Ms(start.AddMonths(1));
            if (partitions.Any(p => p.From < to && from < p.To))
            {
                continue;
            }
            string name = "events_p" + start.ToString("yyyy_MM", CultureInfo.InvariantCulture);
            // Built beside the table and attached, so events of that month already in the default partition move with it.
            Execute(connection, transaction, $"CREATE TABLE \"{name}\" (LIKE events INCLUDING DEFAULTS)");
            Execute(connection, transaction,
                $"WITH moved AS (DELETE FROM {DEFAULT_PARTITION} WHERE event_time_ms >= @from AND event_time_ms < @to RETURNING *) INSERT INTO \"{name}\" SELECT * FROM moved",
                ("from", from), ("to", to));
            Execute(connection, transaction, $"CREATE INDEX \"{name}_by_id\" ON \"{name}\" (id)");
            Execute(connection, transaction,
                $"ALTER TABLE events ATTACH PARTITION \"{name}\" FOR VALUES FROM ({from.ToString(CultureInfo.InvariantCulture)}) TO ({to.ToString(CultureInfo.InvariantCulture)})");
            partitions.Add(new Partition(name, from, to));
        }
        transaction.Commit();
    }

    /// <summary>Drops the oldest partition wholly past the cutoff; once none is left, deletes old rows of the default partition in steps.</summary>
    public override RetentionStep RemoveEventsBefore(long cutoffMs)
    {
        using DbConnection connection = Open();
        using DbTransaction transaction = connection.BeginTransaction();
        LockForMigration(connection, transaction);
        Execute(connection, transaction, "SET LOCAL lock_timeout = '5s'");
        Partition? old = Partitions(connection, transaction).Where(p => p.To <= cutoffMs).OrderBy(p => p.To).Cast<Partition?>().FirstOrDefault();
        if (old is { } partition)
        {
            long estimate = Math.Max(0, Scalar<long>(connection, transaction, "SELECT CAST(reltuples AS BIGINT) FROM pg_class WHERE oid = CAST(@name AS regclass)", ("name", partition.Name)));
            Execute(connection, transaction, $"ALTER TABLE events DETACH PARTITION \"{partition.Name}\"");
            Execute(connection, transaction, $"DROP TABLE \"{partition.Name}\"");
            transaction.Commit();
            return new RetentionStep(estimate, partition.Name);
        }
        int deleted = Execute(connection, transaction,
            $"DELETE FROM {DEFAULT_PARTITION} WHERE ctid = ANY (ARRAY(SELECT ctid FROM {DEFAULT_PARTITION} WHERE event_time_ms < @cutoff LIMIT @rows))",
            ("cutoff", cutoffMs), ("rows", (long)RETENTION_STEP_ROWS));
        transaction.Commit();
        return new RetentionStep(deleted, null);
    }

    /// <summary>The events' partitions but the default one, with their ranges (MINVALUE and MAXVALUE as the long's limits).</summary>
    private static List<Partition> Partitions(DbConnection connection, DbTransaction transaction)
    {
        var partitions = new List<Partition>();
        using DbCommand command = Command(connection, transaction,
            "SELECT c.relname, pg_get_expr(c.relpartbound, c.oid) FROM pg_inherits i JOIN pg_class c ON c.oid = i.inhrelid WHERE i.inhparent = CAST('events' AS regclass)");
        using DbDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            Match bound = RangeBound().Match(reader.GetString(1));
            if (bound.Success)
            {
                long from = bound.Groups[2].Success ? long.Parse(bound.Groups[2].Value, CultureInfo.InvariantCulture) : long.MinValue;
                long to = bound.Groups[4].Success ? long.Parse(bound.Groups[4].Value, CultureInfo.InvariantCulture) : long.MaxValue;
                partitions.Add(new Partition(reader.GetString(0), from, to));
            }
        }
        return partitions;
    }

    private static DateTime MonthOf(long ms)
    {
        DateTime at = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        return new DateTime(at.Year, at.Month, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    private static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();
}
