/*
 * Counts stored events into the small an_ tables on the caller's connection and transaction.
 * UpdateRollups sums the rows in a RollupBatch in memory, then writes in a fixed order: install
 * rows first, then retention and gaps, which query the day rows just inserted, then levels and the
 * plain sums. BackfillRollups sends older events through the same path in chunks, and
 * BackfillHours fills only the hour masks of day rows; both hold _writerGate for one chunk at a
 * time and keep their progress in settings. The sums do not remember which events they hold, so an
 * event must reach UpdateRollups just once.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace LiveOps.Storage;

/// <summary>
/// The analytics rollups, kept in the same transaction as the events they count: an upload retried after a lost
/// answer stores nothing new, so it adds nothing here either, and the pages read small tables instead of the events.
/// Additive counts are kept per UTC hour, so a viewer's whole-hour time zone groups them into its own days; counts of
/// distinct installs (active installs, retention) are kept per UTC day, and each install's day rows keep the UTC hours
/// it was active in, so the same counts can be taken again in a viewer's days.
/// </summary>
internal abstract partial class SqlStore
{
    protected const long HOUR_MS = 3_600_000;

    /// <summary>Retention is followed this many days after the install's first session day.</summary>
    public const int RETENTION_DAYS = 30;

    /// <summary>Gaps between an install's active days are kept up to this; a longer gap (or none before) counts as this.</summary>
    public const int GAP_CAP = 31;

    // Event times before this or more than two days past their arrival are a broken clock or a forged event.
    private const long EARLIEST_MS = 946_684_800_000;
    /// <summary>
    /// Measured from the event's own arrival time, not from the present, so an event read again by
    /// a backfill is judged as it was when it came in.
    /// </summary>
    private const long LATEST_AFTER_ARRIVAL_MS = 2 * DAY_MS;
    /// <summary>
    /// Longer event names are cut to this length and still counted.
    /// </summary>
    private const int MAX_NAME = 100;
    /// <summary>
    /// Longer parameter values are left out of the breakdown, not cut, so two long values are not
    /// merged under one prefix.
    /// </summary>
    private const int MAX_VALUE = 40;
    /// <summary>
    /// An impression above this adds neither revenue nor an impression; the limit itself is still
    /// accepted.
    /// </summary>
    private const double MAX_IMPRESSION_VALUE = 100;
    /// <summary>
    /// Level ids run from 1 to this, which also bounds the number of rows in an_levels.
    /// </summary>
    private const long MAX_LEVEL = 100_000;

    /// <summary>
    /// This name and SESSION_FIRST both mark a session day, which is what retention is counted
    /// from; other events mark only an active day.
    /// </summary>
    public const string SESSION_STARTED = "session_started";
    public const string SESSION_FIRST = "session_first";
    public const string AD_IMPRESSION = "ad_impression";

    /// <summary>The parameters the events page breaks counts down by; others are not kept, so a client cannot grow the table with made-up ones.</summary>
    public static readonly string[] BREAKDOWN_PARAMS = ["level_id", "ad_format", "ad_source", "ad_unit_name", "retention_day", "placement"];

    /// <summary>
    /// The last statement notes the highest event id at this moment as the end of the backfill, or
    /// 0 for an empty table. DO NOTHING keeps the first noted id when the script runs again; a
    /// later id would make the backfill count events that were already counted on arrival. WHERE
    /// true is there for SQLite, whose parser could otherwise take ON CONFLICT as the ON of a join.
    /// </summary>
    protected const string ROLLUPS_MIGRATION = """
        CREATE TABLE IF NOT EXISTS an_installs (install_id TEXT PRIMARY KEY, first_ms BIGINT NOT NULL, last_ms BIGINT NOT NULL, first_session_day BIGINT,
            levels_completed BIGINT NOT NULL, revenue_micros BIGINT NOT NULL, max_level BIGINT NOT NULL, day1 BIGINT NOT NULL, day7 BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS an_installs_by_first ON an_installs (first_ms);
        CREATE TABLE IF NOT EXISTS an_active_days (install_id TEXT NOT NULL, day BIGINT NOT NULL, PRIMARY KEY (install_id, day));
        CREATE TABLE IF NOT EXISTS an_session_days (install_id TEXT NOT NULL, day BIGINT NOT NULL, PRIMARY KEY (install_id, day));
        CREATE TABLE IF NOT EXISTS an_active_gaps (day BIGINT NOT NULL, gap BIGINT NOT NULL, installs BIGINT NOT NULL, PRIMARY KEY (day, gap));
        CREATE TABLE IF NOT EXISTS an_retention (cohort_day BIGINT NOT NULL, day_n BIGINT NOT NULL, installs BIGINT NOT NULL, PRIMARY KEY (cohort_day, day_n));
        CREATE TABLE IF NOT EXISTS an_event_hours (hour BIGINT NOT NULL, name TEXT NOT NULL, count BIGINT NOT NULL, PRIMARY KEY (hour, name));
        CREATE INDEX IF NOT EXISTS an_event_hours_by_name ON an_event_hours (name, hour);
        CREATE TABLE IF NOT EXISTS an_event_values (name TEXT NOT NULL, param TEXT NOT NULL, day BIGINT NOT NULL, value TEXT NOT NULL, count BIGINT NOT NULL,
            PRIMARY KEY (name, param, day, value));
        CREATE TABLE IF NOT EXISTS an_revenue_hours (hour BIGINT NOT NULL, format TEXT NOT NULL, impressions BIGINT NOT NULL, revenue_micros BIGINT NOT NULL,
            PRIMARY KEY (hour, format));
        CREATE TABLE IF NOT EXISTS an_levels (level BIGINT PRIMARY KEY, starts BIGINT NOT NULL, completes BIGINT NOT NULL, fails BIGINT NOT NULL,
            starters BIGINT NOT NULL, completers BIGINT NOT NULL, failers BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS an_level_firsts (install_id TEXT NOT NULL, level BIGINT NOT NULL, kind BIGINT NOT NULL, PRIMARY KEY (install_id, level, kind));
        CREATE INDEX IF NOT EXISTS sessions_by_install ON sessions (install_id, started_ms);
        INSERT INTO settings (key, value) SELECT 'analytics.backfill_to', CAST(COALESCE(MAX(id), 0) AS TEXT) FROM events WHERE true ON CONFLICT (key) DO NOTHING
        """;

    /// <summary>
    /// The UTC hours (bit h for hour h) of each install's active and session days; the rows counted before the masks
    /// existed get theirs from the events, up to the id noted here (see <see cref="BackfillHours"/>).
    /// </summary>
    protected const string HOURS_MIGRATION = """
        ALTER TABLE an_active_days ADD COLUMN IF NOT EXISTS hours BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE an_session_days ADD COLUMN IF NOT EXISTS hours BIGINT NOT NULL DEFAULT 0;
        INSERT INTO settings (key, value) SELECT 'analytics.hours_backfill_to', CAST(COALESCE(MAX(id), 0) AS TEXT) FROM events WHERE true ON CONFLICT (key) DO NOTHING
        """;

    // The events stored before the rollups existed (up to the id the migration noted) are counted once, in chunks,
    // each chunk's transaction noting how far it got, so a restart half way carries on without counting twice.
    private const string BACKFILL_TO = "analytics.backfill_to";
    /// <summary>
    /// Highest event id already counted. The row is missing until the first chunk commits, which
    /// reads as 0.
    /// </summary>
    private const string BACKFILL_DONE = "analytics.backfill_done";
    private const int BACKFILL_CHUNK = 20_000;

    /// <summary>
    /// Each pass counts one chunk and moves the marker in the same transaction, so a failure undoes
    /// both. With event ids 1 to 45,000 the marker goes to 20,000, 40,000 and 45,000, and a fourth
    /// pass finds nothing left and returns.
    /// </summary>
    private void BackfillRollups()
    {
        using DbConnection connection = Open();
        while (true)
        {
            // The gate is released between chunks, so other writers in this process that use it,
            // such as RemoveEventsBefore, can get in before the backfill ends.
            lock (_writerGate)
            {
                using DbTransaction transaction = connection.BeginTransaction();
                // Instances starting together on one database take turns, and each sees how far the other got.
                LockForMigration(connection, transaction);
                // Both markers are read anew in each pass and only after the lock, since another
                // instance may have moved them on meanwhile.
                long to = long.Parse(Scalar<string?>(connection, transaction, "SELECT value FROM settings WHERE key = @k", ("k", BACKFILL_TO)) ?? "0", CultureInfo.InvariantCulture);
                long done = long.Parse(Scalar<string?>(connection, transaction, "SELECT value FROM settings WHERE key = @k", ("k", BACKFILL_DONE)) ?? "0", CultureInfo.InvariantCulture);
                if (done >= to)
                {
                    transaction.Commit();
                    return;
                }
                var rows = new List<EventRow>();
                long last = to;
                using (DbCommand command = Command(connection, transaction,
                           "SELECT id, install_id, name, params, event_time_ms, received_ms FROM events WHERE id > @done AND id <= @to ORDER BY id LIMIT @chunk",
                           ("done", done), ("to", to), ("chunk", (long)BACKFILL_CHUNK)))
                using (DbDataReader reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        // Only the install, name, parameters and the two times matter to
                        // RollupBatch.Add, so the other fields get 0 or null. The event id is kept
                        // in last instead.
                        rows.Add(new EventRow(0, reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4), null, null, reader.GetInt64(5)));
                        last = reader.GetInt64(0);
                    }
                }
                // A short read means that no events are left up to the noted id, so the marker
                // goes straight to the end. If retention has removed the newest ones and the last
                // row is 44,990 of 45,000, it still becomes 45,000.
                if (rows.Count < BACKFILL_CHUNK)
                {
                    last = to;
                }
                // The reader is closed by now, which matters because Npgsql allows one open reader
                // per connection and this call runs more commands on the same one.
                UpdateRollups(connection, transaction, [.. rows]);
                Execute(connection, transaction, "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                    ("k", BACKFILL_DONE), ("v", last.ToString(CultureInfo.InvariantCulture)));
                transaction.Commit();
            }
        }
    }

    // The day rows counted before they kept their hours get them from the events, in chunks like the backfill above;
    // a bit set twice is set once, so a chunk done again after a restart changes nothing.
    private const string HOURS_BACKFILL_TO = "analytics.hours_backfill_to";
    /// <summary>
    /// Kept apart from BACKFILL_DONE, so each backfill goes on from its own position.
    /// </summary>
    private const string HOURS_BACKFILL_DONE = "analytics.hours_backfill_done";

    /// <summary>
    /// Expects BackfillRollups to have finished. AddHours inserts a day row that is missing but
    /// counts no gap or retention for it, and AddDays would later treat that day as known and leave
    /// it uncounted.
    /// </summary>
    private void BackfillHours()
    {
        using DbConnection connection = Open();
        while (true)
        {
            lock (_writerGate)
            {
                using DbTransaction transaction = connection.BeginTransaction();
                LockForMigration(connection, transaction);
                long to = long.Parse(Scalar<string?>(connection, transaction, "SELECT value FROM settings WHERE key = @k", ("k", HOURS_BACKFILL_TO)) ?? "0", CultureInfo.InvariantCulture);
                long done = long.Parse(Scalar<string?>(connection, transaction, "SELECT value FROM settings WHERE key = @k", ("k", HOURS_BACKFILL_DONE)) ?? "0", CultureInfo.InvariantCulture);
                if (done >= to)
                {
                    transaction.Commit();
                    return;
                }
                // Masks are merged per install and day first, so a day with hundreds of events in
                // the chunk becomes one row. The sorting gives the row locks a steady order.
                var active = new SortedDictionary<(string, long), long>(TupleOrder<string, long>.Instance);
                var sessions = new SortedDictionary<(string, long), long>(TupleOrder<string, long>.Instance);
                long last = to;
                int read = 0;
                using (DbCommand command = Command(connection, transaction,
                           "SELECT id, install_id, name, event_time_ms, received_ms FROM events WHERE id > @done AND id <= @to ORDER BY id LIMIT @chunk",
                           ("done", done), ("to", to), ("chunk", (long)BACKFILL_CHUNK)))
                using (DbDataReader reader = command.ExecuteReader())
                {
                    while (reader.Read())
                    {
                        // Counts rejected events too. If only the accepted ones were counted, a
                        // full chunk with one bad clock would look short, and the marker would
                        // jump to the end past events not yet read.
                        read++;
                        last = reader.GetInt64(0);
                        long t = reader.GetInt64(3);
                        // The same test as in RollupBatch.Add, so no day row appears for an event
                        // that the rollups left out.
                        if (!Counted(t, reader.GetInt64(4)))
                        {
                            continue;
                        }
                        var key = (reader.GetString(1), t / DAY_MS);
                        long bit = HourBit(t);
                        // Events in hours 1 and 3 of a day give 2 | 8 = 10; a second event in hour
                        // 3 leaves it at 10.
                        active[key] = active.GetValueOrDefault(key) | bit;
                        string name = reader.GetString(2);
                        if (name is SESSION_STARTED or SESSION_FIRST)
                        {
                            sessions[key] = sessions.GetValueOrDefault(key) | bit;
                        }
                    }
                }
                if (read < BACKFILL_CHUNK)
                {
                    last = to;
                }
                AddHours(connection, transaction, "an_active_days", active.Select(d => new object?[] { d.Key.Item1, d.Key.Item2, d.Value }).ToList());
                AddHours(connection, transaction, "an_session_days", sessions.Select(d => new object?[] { d.Key.Item1, d.Key.Item2, d.Value }).ToList());
                Execute(connection, transaction, "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                    ("k", HOURS_BACKFILL_DONE), ("v", last.ToString(CultureInfo.InvariantCulture)));
                transaction.Commit();
            }
        }
    }

    /// <summary>
    /// Both ends are inclusive. Passing this also means the time is positive, which the divisions
    /// into hours and days and the shift in HourBit rely on.
    /// </summary>
    private static bool Counted(long eventTimeMs, long receivedMs) => eventTimeMs >= EARLIEST_MS && eventTimeMs <= receivedMs + LATEST_AFTER_ARRIVAL_MS;

    /// <summary>
    /// Hours since the epoch modulo 24 give the UTC hour. 946,684,800,000 / 3,600,000 = 262,968,
    /// which is hour 0 and bit 1; three hours later is hour 3 and bit 8. The highest shift is 23,
    /// well inside a long.
    /// </summary>
    private static long HourBit(long eventTimeMs) => 1L << (int)(eventTimeMs / HOUR_MS % 24);

    /// <summary>Sets the hours' bits on day rows (install, day, hours); writes only rows that gain a bit.</summary>
    private void AddHours(DbConnection connection, DbTransaction transaction, string table, List<object?[]> rows) =>
        InsertRows(connection, transaction, table, ["install_id", "day", "hours"], [typeof(string), typeof(long), typeof(long)], rows,
            $"ON CONFLICT (install_id, day) DO UPDATE SET hours = {table}.hours | excluded.hours WHERE ({table}.hours | excluded.hours) <> {table}.hours", null);

    /// <summary>Inserts the day rows with their hours and hands back the new ones; days already known only gain the new hours.</summary>
    private List<object?[]> AddDays(DbConnection connection, DbTransaction transaction, string table, SortedDictionary<(string, long), long> days)
    {
        List<object?[]> rows = days.Select(d => new object?[] { d.Key.Item1, d.Key.Item2, d.Value }).ToList();
        // Rows that meet a conflict are not returned, so the result holds just the days that were
        // not in the table before.
        List<object?[]> added = InsertRows(connection, transaction, table, ["install_id", "day", "hours"], [typeof(string), typeof(long), typeof(long)], rows,
            "ON CONFLICT (install_id, day) DO NOTHING", "install_id, day");
        // Equal counts mean that each day was new and its mask went in with the insert. Otherwise
        // the known days still need their bits: with days 10 and 11 in the batch and 10 already
        // stored, added holds 11 and only day 10 goes to AddHours.
        if (added.Count < rows.Count)
        {
            var fresh = added.Select(a => ((string)a[0]!, (long)a[1]!)).ToHashSet();
            AddHours(connection, transaction, table, rows.Where(r => !fresh.Contains(((string)r[0]!, (long)r[1]!))).ToList());
        }
        return added;
    }

    /// <summary>
    /// Feeds two kinds of table. The plain sums are added as the batch has them, while the counts
    /// of distinct installs depend on which day and level rows the database reports as new. Nothing
    /// is committed here; the caller's transaction decides.
    /// </summary>
    private void UpdateRollups(DbConnection connection, DbTransaction transaction, EventRow[] stored)
    {
        var batch = new RollupBatch();
        foreach (EventRow row in stored)
        {
            batch.Add(row);
        }
        // Each accepted event adds an install entry, so an empty map means that the other
        // collections are empty too.
        if (batch.Installs.Count == 0)
        {
            return;
        }
        // The install rows first, in order: on a server database their row locks keep two writers from interleaving
        // one install's days, and every writer takes its locks in the same order.
        InsertRows(connection, transaction, "an_installs",
            ["install_id", "first_ms", "last_ms", "levels_completed", "revenue_micros", "max_level", "day1", "day7"],
            [typeof(string), .. Enumerable.Repeat(typeof(long), 7)],
            batch.Installs.Select(i => new object?[] { i.Key, i.Value.FirstMs, i.Value.LastMs, i.Value.Levels, i.Value.RevenueMicros, i.Value.MaxLevel, 0L, 0L }).ToList(),
            """
            ON CONFLICT (install_id) DO UPDATE SET
                first_ms = CASE WHEN excluded.first_ms < an_installs.first_ms THEN excluded.first_ms ELSE an_installs.first_ms END,
                last_ms = CASE WHEN excluded.last_ms > an_installs.last_ms THEN excluded.last_ms ELSE an_installs.last_ms END,
                levels_completed = an_installs.levels_completed + excluded.levels_completed,
                revenue_micros = an_installs.revenue_micros + excluded.revenue_micros,
                max_level = CASE WHEN excluded.max_level > an_installs.max_level THEN excluded.max_level ELSE an_installs.max_level END
            """, null);

        var retention = new SortedDictionary<(long, long), long>();
        // Needs the install rows written above, because it updates them: first_session_day, day1
        // and day7 are set here, and the upsert leaves them alone for a known install.
        UpdateRetention(connection, transaction, batch, retention);
        var gaps = new SortedDictionary<(long, long), long>();
        UpdateGaps(connection, transaction, batch, gaps);

        foreach (object?[] first in InsertRows(connection, transaction, "an_level_firsts", ["install_id", "level", "kind"], [typeof(string), typeof(long), typeof(long)],
                     batch.LevelFirsts.Select(f => new object?[] { f.Item1, f.Item2, f.Item3 }).ToList(), "ON CONFLICT (install_id, level, kind) DO NOTHING", "level, kind"))
        {
            long level = (long)first[0]!;
            LevelCounts counts = batch.Levels.GetValueOrDefault(level);
            // Only firsts new to the table arrive here, so an install counts once per level and
            // kind across all batches. Three starts of level 5 by one new install add 3 to starts
            // and 1 to starters; a fourth start later adds to starts only.
            batch.Levels[level] = (long)first[1]! switch
            {
                0 => counts with { Starters = counts.Starters + 1 },
                1 => counts with { Completers = counts.Completers + 1 },
                _ => counts with { Failers = counts.Failers + 1 },
            };
        }

        // Must follow the loop above, which fills in starters, completers and failers; Add leaves
        // those three at 0.
        InsertRows(connection, transaction, "an_levels", ["level", "starts", "completes", "fails", "starters", "completers", "failers"], [.. Enumerable.Repeat(typeof(long), 7)],
            batch.Levels.Select(l => new object?[] { l.Key, l.Value.Starts, l.Value.Completes, l.Value.Fails, l.Value.Starters, l.Value.Completers, l.Value.Failers }).ToList(),
            """
            ON CONFLICT (level) DO UPDATE SET starts = an_levels.starts + excluded.starts, completes = an_levels.completes + excluded.completes,
                fails = an_levels.fails + excluded.fails, starters = an_levels.starters + excluded.starters,
                completers = an_levels.completers + excluded.completers, failers = an_levels.failers + excluded.failers
            """, null);
        InsertRows(connection, transaction, "an_event_hours", ["hour", "name", "count"], [typeof(long), typeof(string), typeof(long)],
            batch.EventHours.Select(e => new object?[] { e.Key.Item1, e.Key.Item2, e.Value }).ToList(),
            "ON CONFLICT (hour, name) DO UPDATE SET count = an_event_hours.count + excluded.count", null);
        // Kept per UTC day and not per hour, unlike the event and revenue counts.
        InsertRows(connection, transaction, "an_event_values", ["name", "param", "day", "value", "count"], [typeof(string), typeof(string), typeof(long), typeof(string), typeof(long)],
            batch.EventValues.Select(e => new object?[] { e.Key.Name, e.Key.Param, e.Key.Day, e.Key.Value, e.Value }).ToList(),
            "ON CONFLICT (name, param, day, value) DO UPDATE SET count = an_event_values.count + excluded.count", null);
        InsertRows(connection, transaction, "an_revenue_hours", ["hour", "format", "impressions", "revenue_micros"], [typeof(long), typeof(string), typeof(long), typeof(long)],
            batch.Revenue.Select(e => new object?[] { e.Key.Item1, e.Key.Item2, e.Value.Impressions, e.Value.Micros }).ToList(),
            "ON CONFLICT (hour, format) DO UPDATE SET impressions = an_revenue_hours.impressions + excluded.impressions, revenue_micros = an_revenue_hours.revenue_micros + excluded.revenue_micros", null);
        // Recounting often adds and takes back the same entry, and such a net zero is not written.
        // The remaining changes may be negative, which the upsert handles by plain addition.
        InsertRows(connection, transaction, "an_active_gaps", ["day", "gap", "installs"], [typeof(long), typeof(long), typeof(long)],
            gaps.Where(g => g.Value != 0).Select(g => new object?[] { g.Key.Item1, g.Key.Item2, g.Value }).ToList(),
            "ON CONFLICT (day, gap) DO UPDATE SET installs = an_active_gaps.installs + excluded.installs", null);
        // An install that moves to an earlier cohort gives negative changes for the old cohort and
        // positive ones for the new.
        InsertRows(connection, transaction, "an_retention", ["cohort_day", "day_n", "installs"], [typeof(long), typeof(long), typeof(long)],
            retention.Where(r => r.Value != 0).Select(r => new object?[] { r.Key.Item1, r.Key.Item2, r.Value }).ToList(),
            "ON CONFLICT (cohort_day, day_n) DO UPDATE SET installs = an_retention.installs + excluded.installs", null);
    }

    /// <summary>
    /// The cohort table counts, per first session day, the installs with a session n days later. A session day that
    /// arrives before the install's known first day moves the install to an earlier cohort: its old counts are taken
    /// back and counted again from the new first day.
    /// </summary>
    private void UpdateRetention(DbConnection connection, DbTransaction transaction, RollupBatch batch, SortedDictionary<(long, long), long> retention)
    {
        // New session days grouped by install. Days already in the table are not returned by
        // AddDays, so an install with no new day costs no queries below.
        var fresh = new SortedDictionary<string, SortedSet<long>>(StringComparer.Ordinal);
        foreach (object?[] added in AddDays(connection, transaction, "an_session_days", batch.SessionDays))
        {
            string install = (string)added[0]!;
            if (!fresh.TryGetValue(install, out SortedSet<long>? days))
            {
                fresh[install] = days = [];
            }
            days.Add((long)added[1]!);
        }
        // Suppose the first day was 10, day 12 is also known, and day 8 arrives. Days 10 and 12
        // are taken back from cohort 10 at offsets 0 and 2, then days 8, 10 and 12 are counted in
        // cohort 8 at offsets 0, 2 and 4. If the first day does not change, the old days cancel
        // out and only the new ones remain.
        foreach (var (install, freshDays) in fresh)
        {
            long? old = Scalar<long?>(connection, transaction, "SELECT first_session_day FROM an_installs WHERE install_id = @i", ("i", install));
            // With no known first day, long.MaxValue loses to the earliest new day.
            long first = Math.Min(old ?? long.MaxValue, freshDays.Min);
            // Reaches 30 days past the old first day, not the new one, because the counts to take
            // back extend that far. With old = 10 and first = 8 the days up to 40 are read, though
            // cohort 8 ends at 38.
            long last = (old ?? first) + RETENTION_DAYS;
            var days = new HashSet<long>();
            using (DbCommand command = Command(connection, transaction, "SELECT day FROM an_session_days WHERE install_id = @i AND day >= @from AND day <= @to",
                       ("i", install), ("from", first), ("to", last)))
            using (DbDataReader reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    days.Add(reader.GetInt64(0));
                }
            }
            foreach (long day in days)
            {
                // A new day was not counted under the old cohort, so there is nothing of it to
                // take back. With old = 10 and first = 8, a known day 39 is taken back at offset
                // 29 and not counted again, since 31 is past the limit.
                if (old is { } o && !freshDays.Contains(day) && day - o is >= 0 and <= RETENTION_DAYS)
                {
                    Count(retention, (o, day - o), -1);
                }
                if (day - first is >= 0 and <= RETENTION_DAYS)
                {
                    Count(retention, (first, day - first), 1);
                }
            }
            // The set includes the new days, as AddDays has already inserted them. Both flags are
            // worked out afresh, so they can also drop back to 0 when the first day moves.
            Execute(connection, transaction, "UPDATE an_installs SET first_session_day = @f, day1 = @d1, day7 = @d7 WHERE install_id = @i",
                ("f", first), ("d1", days.Contains(first + 1) ? 1L : 0L), ("d7", days.Contains(first + 7) ? 1L : 0L), ("i", install));
        }
    }

    /// <summary>
    /// Each active day of an install is counted under its gap to the install's previous active day (capped), so the
    /// installs active in any window of up to 30 days are a sum over a few rows: an install is in the window once,
    /// on its first day in it, whose gap reaches back past the window's start.
    /// </summary>
    private void UpdateGaps(DbConnection connection, DbTransaction transaction, RollupBatch batch, SortedDictionary<(long, long), long> gaps)
    {
        // The new days are in the table from here on, so the queries below see old and new days
        // together and need the fresh set to tell them apart.
        List<object?[]> added = AddDays(connection, transaction, "an_active_days", batch.ActiveDays);
        // One install's new days are taken together: its days between the one before the first new day and the one
        // after the last are counted again, and their counts before the new days replaced.
        foreach (var install in added.GroupBy(r => (string)r[0]!).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var fresh = install.Select(r => (long)r[1]!).ToHashSet();
            long first = fresh.Min(), last = fresh.Max();
            // Null when the install has no earlier day; the first new day then gets the capped
            // gap.
            long? before = Scalar<long?>(connection, transaction, "SELECT MAX(day) FROM an_active_days WHERE install_id = @i AND day < @d", ("i", install.Key), ("d", first));
            // The only day after the new ones whose gap can change; days beyond it keep the same
            // predecessor.
            long? after = Scalar<long?>(connection, transaction, "SELECT MIN(day) FROM an_active_days WHERE install_id = @i AND day > @d", ("i", install.Key), ("d", last));
            var days = new List<long>();
            // The day before is left out, as its own gap is unaffected, and the day after is
            // included. Without an earlier day, first - 1 makes the range begin at the first new
            // day.
            using (DbCommand command = Command(connection, transaction, "SELECT day FROM an_active_days WHERE install_id = @i AND day > @from AND day <= @to ORDER BY day",
                       ("i", install.Key), ("from", before ?? first - 1), ("to", after ?? last)))
            using (DbDataReader reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    days.Add(reader.GetInt64(0));
                }
            }
            // Two walks over the same days: previousNew follows them all, while previousOld
            // follows only those known before this batch.
            long? previousNew = before, previousOld = before;
            foreach (long day in days)
            {
                // With days 10 and 20 known and 15 new, 15 is counted with gap 5. Day 20 is
                // counted with gap 5 and its old entry with gap 10 is taken back.
                Count(gaps, (day, Gap(day, previousNew)), 1);
                previousNew = day;
                if (!fresh.Contains(day))
                {
                    Count(gaps, (day, Gap(day, previousOld)), -1);
                    previousOld = day;
                }
            }
        }
    }

    /// <summary>
    /// Day 50 after day 48 gives 2; after day 10 it gives 31, not 40. A window of up to 30 days
    /// counts a day whose gap exceeds its distance from the window's start: in a window from day
    /// 100, an install active on 98, 103 and 105 is counted at 103 (5 &gt; 3) and not at 105 (2
    /// &lt; 5).
    /// </summary>
    private static long Gap(long day, long? previous) => previous is { } p ? Math.Min(GAP_CAP, day - p) : GAP_CAP;

    /// <summary>
    /// A key not seen yet starts from 0, so a first change of -1 is stored as -1.
    /// </summary>
    private static void Count<TKey>(SortedDictionary<TKey, long> counts, TKey key, long delta) where TKey : notnull =>
        counts[key] = counts.GetValueOrDefault(key) + delta;

    /// <summary>
    /// One install's share of a batch. Levels is how many levels it completed, and MaxLevel stays 0
    /// when it had no usable level event.
    /// </summary>
    private readonly record struct InstallTotals(long FirstMs, long LastMs, long Levels, long RevenueMicros, long MaxLevel);

    /// <summary>
    /// The first three count events and come from Add; the last three count installs and are filled
    /// in by UpdateRollups once the database has said which firsts are new.
    /// </summary>
    private readonly record struct LevelCounts(long Starts, long Completes, long Fails, long Starters, long Completers, long Failers);

    private readonly record struct ValueKey(string Name, string Param, long Day, string Value) : IComparable<ValueKey>
    {
        /// <summary>
        /// EventValues has no comparer of its own and sorts by this. The order follows the table's
        /// primary key, and ordinal comparison keeps it the same whatever the culture of the
        /// process.
        /// </summary>
        public int CompareTo(ValueKey other)
        {
            int c = string.CompareOrdinal(Name, other.Name);
            c = c != 0 ? c : string.CompareOrdinal(Param, other.Param);
            c = c != 0 ? c : Day.CompareTo(other.Day);
            return c != 0 ? c : string.CompareOrdinal(Value, other.Value);
        }
    }

    /// <summary>What one transaction's new events add to the rollups, summed in memory first; every collection sorted for the lock order.</summary>
    private sealed class RollupBatch
    {
        public readonly SortedDictionary<string, InstallTotals> Installs = new(StringComparer.Ordinal);
        /// <summary>
        /// The value is a mask of UTC hours, as made by HourBit, not a number of events.
        /// </summary>
        public readonly SortedDictionary<(string, long), long> ActiveDays = new(TupleOrder<string, long>.Instance);
        public readonly SortedDictionary<(string, long), long> SessionDays = new(TupleOrder<string, long>.Instance);
        public readonly SortedDictionary<(long, string), long> EventHours = new(TupleOrder<long, string>.Instance);
        public readonly SortedDictionary<ValueKey, long> EventValues = new();
        public readonly SortedDictionary<(long, string), (long Impressions, long Micros)> Revenue = new(TupleOrder<long, string>.Instance);
        public readonly SortedDictionary<long, LevelCounts> Levels = new();
        /// <summary>
        /// A set, so an install that starts the same level twice in a batch is sent once. The items
        /// are install, level and kind.
        /// </summary>
        public readonly SortedSet<(string, long, long)> LevelFirsts = new(Comparer<(string, long, long)>.Create((a, b) =>
        {
            int c = string.CompareOrdinal(a.Item1, b.Item1);
            return c != 0 ? c : (a.Item2, a.Item3).CompareTo((b.Item2, b.Item3));
        }));

        /// <summary>
        /// An accepted event counts towards its name, its install's active day and the install's
        /// totals whatever its parameters hold. The parameters only add the breakdown, level and
        /// revenue counts.
        /// </summary>
        public void Add(EventRow row)
        {
            long t = row.EventTimeMs;
            if (!Counted(t, row.ReceivedMs))
            {
                return;
            }
            // Hour and day are whole numbers since the epoch, not timestamps.
            long hour = t / HOUR_MS;
            long day = t / DAY_MS;
            // Two names that differ only after the 100th character are counted as one.
            string name = row.Name.Length <= MAX_NAME ? row.Name : row.Name[..MAX_NAME];
            EventHours[(hour, name)] = EventHours.GetValueOrDefault((hour, name)) + 1;
            long bit = HourBit(t);
            ActiveDays[(row.InstallId, day)] = ActiveDays.GetValueOrDefault((row.InstallId, day)) | bit;
            if (name is SESSION_STARTED or SESSION_FIRST)
            {
                SessionDays[(row.InstallId, day)] = SessionDays.GetValueOrDefault((row.InstallId, day)) | bit;
            }

            // These stay 0 for events that concern neither levels nor revenue, so the merge into
            // the install's totals at the end works for them too.
            long levels = 0, micros = 0, maxLevel = 0;
            if (row.ParamsJson is not null)
            {
                // Parse goes through the whole text before anything is counted from it, so
                // malformed JSON leaves no partial breakdown behind.
                try
                {
                    using JsonDocument document = JsonDocument.Parse(row.ParamsJson);
                    // TryGetProperty throws on anything but an object, so an array or a bare value
                    // stops here and is counted by name only.
                    if (document.RootElement.ValueKind == JsonValueKind.Object)
                    {
                        JsonElement map = document.RootElement;
                        foreach (string param in BREAKDOWN_PARAMS)
                        {
                            if (Text(map, param) is { } value)
                            {
                                var key = new ValueKey(name, param, day, value);
                                EventValues[key] = EventValues.GetValueOrDefault(key) + 1;
                            }
                        }
                        // Both spellings of the completed event are kind 1; -1 marks a name that
                        // is not about levels. These numbers are stored in an_level_firsts and
                        // read back in UpdateRollups, so they must keep their meaning.
                        int kind = name switch
                        {
                            "level_started" => 0,
                            "level_ completed" or "level_completed" => 1,
                            "level_failed" => 2,
                            _ => -1,
                        };
                        // Number also reads digits inside a string, so 12, 12.0 and "12" all mean
                        // level 12, while 0, 12.5 and 100,001 are passed over.
                        if (kind >= 0 && Number(map, "level_id") is { } id && id >= 1 && id <= MAX_LEVEL && id == Math.Floor(id))
                        {
                            long level = (long)id;
                            LevelCounts counts = Levels.GetValueOrDefault(level);
                            Levels[level] = kind switch
                            {
                                0 => counts with { Starts = counts.Starts + 1 },
                                1 => counts with { Completes = counts.Completes + 1 },
                                _ => counts with { Fails = counts.Fails + 1 },
                            };
                            LevelFirsts.Add((row.InstallId, level, kind));
                            // Only a completion adds to the completed levels, but a start or a
                            // failure raises the highest level as well.
                            levels = kind == 1 ? 1 : 0;
                            maxLevel = level;
                        }
                        // A value of 0 is still an impression. A missing, negative or too large
                        // value adds neither an impression nor revenue.
                        if (name == AD_IMPRESSION && Number(map, "value") is { } revenue && revenue is >= 0 and <= MAX_IMPRESSION_VALUE)
                        {
                            // Kept in whole millionths, so the sums stay exact integers: 0.0123
                            // becomes 12,300.
                            micros = (long)Math.Round(revenue * 1_000_000);
                            string format = Text(map, "ad_format") ?? "(none)";
                            var (impressions, sum) = Revenue.GetValueOrDefault((hour, format));
                            Revenue[(hour, format)] = (impressions + 1, sum + micros);
                        }
                    }
                }
                catch (JsonException)
                {
                    // Counted by name only.
                }
            }

            // An install's first event in the batch sets both times. Later ones widen the range in
            // either direction, as events need not arrive in time order.
            InstallTotals totals = Installs.TryGetValue(row.InstallId, out InstallTotals known)
                ? new InstallTotals(Math.Min(known.FirstMs, t), Math.Max(known.LastMs, t), known.Levels + levels, known.RevenueMicros + micros, Math.Max(known.MaxLevel, maxLevel))
                : new InstallTotals(t, t, levels, micros, maxLevel);
            Installs[row.InstallId] = totals;
        }

        private static string? Text(JsonElement map, string name)
        {
            if (!map.TryGetProperty(name, out JsonElement value))
            {
                return null;
            }
            // Numbers and booleans keep their JSON spelling, so 5 and "5" are the same value but
            // 5.0 is another. Null, objects and arrays give no value.
            string? text = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                _ => null,
            };
            // An empty text or one of more than 40 characters counts as absent.
            return text is { Length: > 0 and <= MAX_VALUE } ? text : null;
        }

        private static double? Number(JsonElement map, string name)
        {
            if (!map.TryGetProperty(name, out JsonElement value))
            {
                return null;
            }
            // NaN stands for a value that cannot be read as a number.
            double number = value.ValueKind switch
            {
                JsonValueKind.Number => value.GetDouble(),
                JsonValueKind.String when double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed) => parsed,
                _ => double.NaN,
            };
            // Turns that NaN into null, and an infinite value too, so callers can compare ranges
            // and round without checking for either.
            return double.IsFinite(number) ? number : null;
        }
    }
}
