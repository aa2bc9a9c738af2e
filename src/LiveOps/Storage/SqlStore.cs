/*
 * Keeps uploads, config revisions, settings and usage counts in a SQL database reached through
 * ADO.NET. Migrate has to run first, because the other methods expect its tables. Uploads pass
 * through Commit into WriteBatches, which merges a group, claims the event keys, and derives the
 * event counts only from rows whose keys were new, in one transaction. With a single writer,
 * Commit shares one long-lived connection with ForgetDedupeKeysBefore and Dispose, guarded by a
 * lock, while the reads open a connection per call. Most reads have a synchronous and an
 * asynchronous entry over one core method that takes an async flag.
 */
using System.Data;
using System.Data.Common;

namespace LiveOps.Storage;

/// <summary>
/// The store over any ADO.NET database: the providers differ in their schema scripts, their connections and, where
/// it pays, in how they write a batch. Values only ever travel as parameters.
/// </summary>
internal abstract partial class SqlStore : ILiveOpsStore
{
    /// <summary>
    /// Dividing a time by this gives its day number: 172,800,000 ms is day 2.
    /// DAILY_COUNTS_MIGRATION writes the same number out in SQL, so the two must stay equal or old
    /// and new sessions fall on different days.
    /// </summary>
    protected const long DAY_MS = 86_400_000;
    protected const long MINUTE_MS = 60_000;
    /// <summary>
    /// UploadGroup turns a property of this name into a session row, so sessions are counted only
    /// while uploads use exactly this text.
    /// </summary>
    protected const string LAST_SESSION = "__last_session__";

    /// <summary>The second schema version: per-day counts, filled from what was stored before.</summary>
    protected const string DAILY_COUNTS_MIGRATION = """
        CREATE TABLE daily_counts (day BIGINT PRIMARY KEY, installs BIGINT NOT NULL, sessions BIGINT NOT NULL);
        INSERT INTO daily_counts (day, installs, sessions)
            SELECT day, SUM(installs), SUM(sessions) FROM (
                SELECT day, COUNT(*) AS installs, 0 AS sessions FROM install_days GROUP BY day
                UNION ALL
                SELECT started_ms / 86400000 AS day, 0 AS installs, COUNT(*) AS sessions FROM sessions GROUP BY started_ms / 86400000) AS counts
            GROUP BY day
        """;

    /// <summary>
    /// Guards both the field and the use of the connection: a DbConnection cannot run two
    /// transactions side by side, so the gate is held for the whole commit.
    /// </summary>
    private readonly object _writerGate = new();
    /// <summary>
    /// Opened on first use and kept between commits. Null means the next user under the gate opens
    /// a new one.
    /// </summary>
    private DbConnection? _writer;

    public abstract string Provider { get; }

    /// <summary>The schema scripts in order; script i brings the schema to version i + 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    protected abstract DbConnection CreateConnection();

    /// <summary>Keeps two servers starting at once from migrating the same database together.</summary>
    protected virtual void LockForMigration(DbConnection connection, DbTransaction transaction)
    {
    }

    protected virtual void OnOpened(DbConnection connection)
    {
    }

    /// <summary>
    /// Receives one trimmed statement at a time, without its semicolon, inside the migration
    /// transaction. An override must use that transaction, or its change would not commit together
    /// with the version row.
    /// </summary>
    protected virtual void ExecuteMigration(DbConnection connection, DbTransaction transaction, string statement) => Execute(connection, transaction, statement);

    /// <summary>A counter's total over the rows it is kept in (one, unless the provider writes counters in shards).</summary>
    protected virtual string SumOfShards(string column) => $"SUM({column})";

    /// <summary>
    /// Null equals no script, so the loop in MigrateBefore runs to the last one.
    /// </summary>
    public void Migrate() => MigrateBefore(null);

    /// <summary>Brings the schema up to the given script, without it (all the way when null): a database of an older server.</summary>
    internal void MigrateBefore(string? script)
    {
        using DbConnection connection = Open();
        // Runs before the transaction so that the table already exists when the lock is taken and
        // the version is read; IF NOT EXISTS makes repeated starts harmless.
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using DbTransaction transaction = connection.BeginTransaction();
        // The lock comes before the version is read. In the other order, two servers could both
        // read version 1 and both run the second script.
        LockForMigration(connection, transaction);
        // MAX over an empty table is NULL, which becomes 0: no script has run yet.
        long current = Scalar<long?>(connection, transaction, "SELECT MAX(version) FROM schema_version") ?? 0;
        // The version is both the number of scripts applied and the index of the next one. At
        // version 1 of 3, scripts [1] and [2] run and record versions 2 and 3. The stop script is
        // found by comparing its text.
        for (int version = (int)current; version < Migrations.Count && Migrations[version] != script; version++)
        {
            // Splits at every semicolon without reading the SQL, so a script must not hold one
            // inside a text literal, a comment or a trigger body. DAILY_COUNTS_MIGRATION gives two
            // statements, the CREATE and the INSERT.
            foreach (string statement in Migrations[version].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                ExecuteMigration(connection, transaction, statement);
            }
            // Adds a row per version instead of updating one, which is why the current version is
            // read with MAX.
            Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("v", (long)version + 1));
        }
        transaction.Commit();
        // The backfills run after the commit, when the new tables are in place, and on each call,
        // even if no script was due or the loop stopped early.
        BackfillRollups();
        BackfillHours();
    }

    /// <summary>How many transactions may be written at once: one for a file database, several for a server.</summary>
    public virtual int ConcurrentWriters => 1;

    /// <summary>
    /// Returns one result per batch, in the order given. The group succeeds or fails as a whole: an
    /// exception means none of its uploads was stored by this call.
    /// </summary>
    public IngestResult[] Commit(IReadOnlyList<IngestBatch> batches)
    {
        // With several writers, each call has its own connection and takes no lock, so
        // transactions can overlap in the database and depend on the row order kept in
        // WriteBatches.
        if (ConcurrentWriters > 1)
        {
            using DbConnection connection = Open();
            return WriteBatches(connection, batches);
        }
        lock (_writerGate)
        {
            _writer ??= Open();
            try
            {
                return WriteBatches(_writer, batches);
            }
            catch
            {
                // A broken connection is not reused: the next group opens a new one.
                _writer.Dispose();
                // Without this, the next ??= would keep the disposed connection and every later
                // commit would fail.
                _writer = null;
                throw;
            }
        }
    }

    /// <summary>
    /// One transaction for every upload of the group; called under the writer lock. The rows go in as a few
    /// multi-row statements, sorted so two instances writing at once take their row locks in the same order.
    /// </summary>
    private IngestResult[] WriteBatches(DbConnection connection, IReadOnlyList<IngestBatch> batches)
    {
        // Merging first means a key appears at most once in each statement, so the conflict
        // clauses only have to deal with rows stored earlier.
        var group = new UploadGroup(batches);
        using DbTransaction transaction = connection.BeginTransaction();
        // A Dictionary promises no order, so the events are sorted by their key here; the other
        // merged rows sit in sorted collections already.
        EventRow[] events = group.FirstOfKey.Values.OrderBy(r => r.EventTimeMs).ThenBy(r => r.Key).ToArray();
        // The keys are claimed in the same transaction as the rows. If anything later fails, the
        // claims roll back too, and a repeated upload is stored instead of being taken for a
        // duplicate.
        HashSet<(long, long)> fresh = InsertEventKeys(connection, transaction, events);
        // Only events with a new key go on to the tables and tallies. If one of three events was
        // stored earlier, two remain, and sending the upload again adds nothing to the counts.
        EventRow[] stored = events.Where(r => fresh.Contains((r.EventTimeMs, r.Key))).ToArray();
        InsertEvents(connection, transaction, stored);

        // Collects what this group adds per day. InsertEventTallies adds the installs and
        // InsertSessions the sessions, so InsertDailyCounts must come after both.
        var daily = new SortedDictionary<long, (long Installs, long Sessions)>();
        InsertEventTallies(connection, transaction, stored, daily);
        InsertUserProps(connection, transaction, group.Props);
        InsertSessions(connection, transaction, group.Sessions, daily);
        InsertAssignments(connection, transaction, group.Assignments);
        InsertDailyCounts(connection, transaction, daily);
        UpdateRollups(connection, transaction, stored);
        transaction.Commit();

        // Must come last, since counting removes the keys from fresh. The rows in stored were
        // copied to an array before, so they are not affected.
        return ResultsPerUpload(batches, fresh);
    }

    /// <summary>Claims the events' dedupe keys; returns the keys no earlier upload had claimed.</summary>
    private HashSet<(long, long)> InsertEventKeys(DbConnection connection, DbTransaction transaction, EventRow[] events)
    {
        var fresh = new HashSet<(long, long)>();
        // InsertRows hands back only rows that went in, so a key that hit the conflict is missing
        // from the result. The day column is the day of arrival, not of the event;
        // ForgetDedupeKeysBefore relies on that.
        foreach (object?[] key in InsertRows(connection, transaction, "event_keys", ["t", "h", "day"], [typeof(long), typeof(long), typeof(long)],
                     events.Select(r => new object?[] { r.EventTimeMs, r.Key, r.ReceivedMs / DAY_MS }).ToList(), "ON CONFLICT (t, h) DO NOTHING", "t, h"))
        {
            fresh.Add(((long)key[0]!, (long)key[1]!));
        }
        return fresh;
    }

    /// <summary>
    /// Has no conflict clause, so it must only get rows whose keys were just claimed. Columns,
    /// types and values are matched by position and have to change together.
    /// </summary>
    private void InsertEvents(DbConnection connection, DbTransaction transaction, EventRow[] stored) =>
        InsertRows(connection, transaction, "events", ["install_id", "name", "params", "event_time_ms", "app_version", "platform", "received_ms"],
            [typeof(string), typeof(string), typeof(string), typeof(long), typeof(string), typeof(string), typeof(long)],
            stored.Select(r => new object?[] { r.InstallId, r.Name, r.ParamsJson, r.EventTimeMs, r.AppVersion, r.Platform, r.ReceivedMs }).ToList(), string.Empty, null);

    /// <summary>Counts the stored events per minute and marks each install active on its events' days; a first mark counts an install.</summary>
    private void InsertEventTallies(DbConnection connection, DbTransaction transaction, EventRow[] stored, SortedDictionary<long, (long Installs, long Sessions)> daily)
    {
        // Sorted by minute, so that overlapping transactions update the shared counters in one
        // order.
        var minutes = new SortedDictionary<long, long>();
        var installDays = new SortedSet<(long, string)>(TupleOrder<long, string>.Instance);
        foreach (EventRow row in stored)
        {
            // Whole minutes by integer division: an event at 90,000 ms belongs to minute 1.
            long minute = row.EventTimeMs / MINUTE_MS;
            minutes[minute] = minutes.GetValueOrDefault(minute) + 1;
            // The set holds an install once per day, however many events it sent.
            installDays.Add((row.EventTimeMs / DAY_MS, row.InstallId));
        }
        // Adds to the stored count: 5 in the table and 3 in this group give 8. Running it twice
        // for the same events would count them twice, so the rows passed in must exclude
        // duplicates.
        InsertRows(connection, transaction, "event_minutes", ["minute", "count"], [typeof(long), typeof(long)],
            minutes.Select(m => new object?[] { m.Key, m.Value }).ToList(), "ON CONFLICT (minute) DO UPDATE SET count = event_minutes.count + excluded.count", null);

        // A returned row is an install not yet marked on that day, so it adds one. An install that
        // uploads again the same day hits the conflict, returns nothing and is not counted again.
        foreach (object?[] added in InsertRows(connection, transaction, "install_days", ["day", "install_id"], [typeof(long), typeof(string)],
                     installDays.Select(d => new object?[] { d.Item1, d.Item2 }).ToList(), "ON CONFLICT (day, install_id) DO NOTHING", "day"))
        {
            CountOnDay(daily, (long)added[0]!, installs: 1, sessions: 0);
        }
    }

    /// <summary>
    /// Replaces the stored value without comparing updated_ms, so the upload committed last wins.
    /// </summary>
    private void InsertUserProps(DbConnection connection, DbTransaction transaction, SortedDictionary<(string, string), (string Value, long At)> props) =>
        InsertRows(connection, transaction, "user_props", ["install_id", "name", "value", "updated_ms"], [typeof(string), typeof(string), typeof(string), typeof(long)],
            props.Select(p => new object?[] { p.Key.Item1, p.Key.Item2, p.Value.Value, p.Value.At }).ToList(),
            "ON CONFLICT (install_id, name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms", null);

    /// <summary>Stores the session starts; a start not seen before counts a session on its day.</summary>
    private void InsertSessions(DbConnection connection, DbTransaction transaction, SortedSet<(long, string)> sessions, SortedDictionary<long, (long Installs, long Sessions)> daily)
    {
        // A session is identified by its start time and install, so sending the same start again
        // adds nothing. It counts on the day it started, even when it is uploaded days later.
        foreach (object?[] added in InsertRows(connection, transaction, "sessions", ["started_ms", "install_id"], [typeof(long), typeof(string)],
                     sessions.Select(x => new object?[] { x.Item1, x.Item2 }).ToList(), "ON CONFLICT (started_ms, install_id) DO NOTHING", "started_ms"))
        {
            CountOnDay(daily, (long)added[0]! / DAY_MS, installs: 0, sessions: 1);
        }
    }

    /// <summary>
    /// The ids are widened to long because InsertRows deals only in long and text values. A new
    /// variant replaces the old one, leaving one row per install and experiment.
    /// </summary>
    private void InsertAssignments(DbConnection connection, DbTransaction transaction, SortedDictionary<(string, int), (int Variant, long At)> assignments) =>
        InsertRows(connection, transaction, "assignments", ["install_id", "experiment_id", "variant_id", "assigned_ms"], [typeof(string), typeof(long), typeof(long), typeof(long)],
            assignments.Select(x => new object?[] { x.Key.Item1, (long)x.Key.Item2, (long)x.Value.Variant, x.Value.At }).ToList(),
            "ON CONFLICT (install_id, experiment_id) DO UPDATE SET variant_id = excluded.variant_id, assigned_ms = excluded.assigned_ms", null);

    /// <summary>
    /// The values are additions, not totals. A group that brings nothing new leaves daily empty, so
    /// InsertRows has to accept an empty list.
    /// </summary>
    private void InsertDailyCounts(DbConnection connection, DbTransaction transaction, SortedDictionary<long, (long Installs, long Sessions)> daily) =>
        InsertRows(connection, transaction, "daily_counts", ["day", "installs", "sessions"], [typeof(long), typeof(long), typeof(long)],
            daily.Select(d => new object?[] { d.Key, d.Value.Installs, d.Value.Sessions }).ToList(),
            "ON CONFLICT (day) DO UPDATE SET installs = daily_counts.installs + excluded.installs, sessions = daily_counts.sessions + excluded.sessions", null);

    /// <summary>
    /// A day not seen yet starts at (0, 0), so one install and then one session on the same day
    /// give (1, 1).
    /// </summary>
    private static void CountOnDay(SortedDictionary<long, (long Installs, long Sessions)> daily, long day, long installs, long sessions)
    {
        var counts = daily.GetValueOrDefault(day);
        daily[day] = (counts.Installs + installs, counts.Sessions + sessions);
    }

    /// <summary>An event counts as stored for the first upload of the group that carried it.</summary>
    private static IngestResult[] ResultsPerUpload(IReadOnlyList<IngestBatch> batches, HashSet<(long, long)> fresh)
    {
        var results = new IngestResult[batches.Count];
        for (int i = 0; i < batches.Count; i++)
        {
            // Remove succeeds once per key, so the first upload carrying it gets the credit. If A
            // brings k1 and k2, B brings k2 and k3, and all are new, A has 2 stored and 0 others,
            // B has 1 and 1. A key repeated within one upload also counts once.
            int storedHere = batches[i].Events.Count(row => fresh.Remove((row.EventTimeMs, row.Key)));
            results[i] = new IngestResult(storedHere, batches[i].Events.Length - storedHere);
        }
        return results;
    }

    /// <summary>
    /// Inserts the rows with the given conflict clause and hands back the <paramref name="returning"/> columns of
    /// the rows actually inserted (all values as long or string). Values travel only as parameters.
    /// </summary>
    protected abstract List<object?[]> InsertRows(DbConnection connection, DbTransaction transaction, string table, string[] columns, Type[] types,
        IReadOnlyList<object?[]> rows, string conflict, string? returning);

    /// <summary>The rows of a group of uploads, merged: each event once per dedupe key, the last value per property and assignment.</summary>
    private sealed class UploadGroup
    {
        /// <summary>
        /// Keyed by event time and Key together, the same pair as the conflict target of
        /// event_keys.
        /// </summary>
        public readonly Dictionary<(long, long), EventRow> FirstOfKey = new();
        public readonly SortedDictionary<(string, string), (string Value, long At)> Props = new(TupleOrder<string, string>.Instance);
        public readonly SortedSet<(long, string)> Sessions = new(TupleOrder<long, string>.Instance);
        public readonly SortedDictionary<(string, int), (int Variant, long At)> Assignments = new(TupleOrder<string, int>.Instance);

        public UploadGroup(IReadOnlyList<IngestBatch> batches)
        {
            foreach (IngestBatch batch in batches)
            {
                foreach (EventRow row in batch.Events)
                {
                    // TryAdd keeps the row of the earliest upload, which is also the one
                    // ResultsPerUpload credits.
                    FirstOfKey.TryAdd((row.EventTimeMs, row.Key), row);
                }
                foreach (UserPropRow prop in batch.UserProps)
                {
                    // The indexer overwrites, so the order of the batches decides which value is
                    // kept.
                    Props[(batch.InstallId, prop.Name)] = (prop.ValueJson, batch.ReceivedMs);
                    // Every start of the game sets this property to its start time: one session.
                    if (prop.Name == LAST_SESSION && long.TryParse(prop.ValueJson, out long startedMs))
                    {
                        // Runs for each property before later values replace it: starts 1000 and
                        // 2000 of one install in a group give two sessions but one stored
                        // property, 2000. A value that is not a plain whole number is stored as a
                        // property and adds no session.
                        Sessions.Add((startedMs, batch.InstallId));
                    }
                }
                foreach (AssignmentRow assignment in batch.Assignments)
                {
                    Assignments[(batch.InstallId, assignment.ExperimentId)] = (assignment.VariantId, batch.ReceivedMs);
                }
            }
        }
    }

    /// <summary>Orders tuples the same way on every machine (ordinal text), so lock order does not depend on the culture.</summary>
    private sealed class TupleOrder<TA, TB> : IComparer<(TA, TB)>
    {
        public static readonly TupleOrder<TA, TB> Instance = new();

        /// <summary>
        /// The second item only decides between equal first items, as in a two-column index.
        /// </summary>
        public int Compare((TA, TB) x, (TA, TB) y)
        {
            int first = Part(x.Item1, y.Item1);
            return first != 0 ? first : Part(x.Item2, y.Item2);
        }

        /// <summary>
        /// The default comparer for strings follows the current culture, so text is compared by
        /// character code instead: "B" (66) comes before "a" (97). Other types use their default
        /// order.
        /// </summary>
        private static int Part<T>(T a, T b) => a is string sa && b is string sb ? string.CompareOrdinal(sa, sb) : Comparer<T>.Default.Compare(a, b);
    }

    /// <summary>
    /// Returns the number of keys removed. For day 10, a key goes only if its event is from before
    /// 864,000,000 ms and arrived before day 10; an event of day 3 that arrived on day 12 stays.
    /// Once its key is gone, an event sent again is stored as new.
    /// </summary>
    public long ForgetDedupeKeysBefore(long day)
    {
        lock (_writerGate)
        {
            _writer ??= Open();
            // Keyed by tracking time first, so the old keys are one range; a key of an old event that only arrived
            // lately is kept until its arrival is old too.
            return Execute(_writer, null, "DELETE FROM event_keys WHERE t < @before AND day < @day", ("before", day * DAY_MS), ("day", day));
        }
    }

    /// <summary>
    /// Gives null when the key has no row.
    /// </summary>
    public string? GetSetting(string key)
    {
        using DbConnection connection = Open();
        return Scalar<string?>(connection, null, "SELECT value FROM settings WHERE key = @key", ("key", key));
    }

    /// <summary>
    /// Returns the value that stands, which may not be the one passed in. If two servers add
    /// different values at once, one insert does nothing and both read the winner, so callers must
    /// use the result.
    /// </summary>
    public string AddSettingIfAbsent(string key, string value)
    {
        using DbConnection connection = Open();
        Execute(connection, null, "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING",
            ("key", key), ("value", value));
        return Scalar<string?>(connection, null, "SELECT value FROM settings WHERE key = @key", ("key", key))!;
    }

    /// <summary>
    /// The synchronous form runs the shared core with async set to false and takes the result
    /// through Done; the pairs below follow the same pattern.
    /// </summary>
    public void ProbeWrite() => Done(ProbeWriteCore(false, default));

    public async ValueTask ProbeWriteAsync(CancellationToken cancel) => await ProbeWriteCore(true, cancel).ConfigureAwait(false);

    private async ValueTask<int> ProbeWriteCore(bool async, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        // A real write, so it fails when the database can be read but not written. The upsert on a
        // fixed key keeps repeated probes to a single row.
        return await ExecuteCore(async, connection, null, cancel,
            "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("key", "storage_probe_ms"), ("value", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture))).ConfigureAwait(false);
    }

    /// <summary>
    /// Only proves that a connection opens and a query is answered; a failure reaches the caller as
    /// an exception. ProbeWriteAsync is the check that covers writing.
    /// </summary>
    public async ValueTask PingAsync(CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(true, cancel).ConfigureAwait(false);
        await ScalarCore<long>(true, connection, null, cancel, "SELECT 1").ConfigureAwait(false);
    }

    /// <summary>
    /// QueryRevisions reads these columns by position, so a change in order here needs the same
    /// change there.
    /// </summary>
    private const string REVISION_COLUMNS = "id, document, author, created_ms, note, rollback_of";

    public ConfigRevision? LatestRevision() => Done(LatestRevisionCore(false, default));

    public ValueTask<ConfigRevision?> LatestRevisionAsync(CancellationToken cancel) => LatestRevisionCore(true, cancel);

    /// <summary>
    /// The highest id is the latest revision; the result is null when nothing has been published.
    /// </summary>
    private async ValueTask<ConfigRevision?> LatestRevisionCore(bool async, CancellationToken cancel) =>
        (await QueryRevisions(async, cancel, $"SELECT {REVISION_COLUMNS} FROM config_revisions ORDER BY id DESC LIMIT 1").ConfigureAwait(false)).FirstOrDefault();

    public long LatestRevisionId() => Done(LatestRevisionIdCore(false, default));

    public ValueTask<long> LatestRevisionIdAsync(CancellationToken cancel) => LatestRevisionIdCore(true, cancel);

    /// <summary>
    /// MAX over no rows is NULL, so 0 means there is no revision yet.
    /// </summary>
    private async ValueTask<long> LatestRevisionIdCore(bool async, CancellationToken cancel)
    {
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        return await ScalarCore<long?>(async, connection, null, cancel, "SELECT MAX(id) FROM config_revisions").ConfigureAwait(false) ?? 0;
    }

    public ConfigRevision? Revision(long id) => Done(RevisionCore(false, id, default));

    public ValueTask<ConfigRevision?> RevisionAsync(long id, CancellationToken cancel) => RevisionCore(true, id, cancel);

    private async ValueTask<ConfigRevision?> RevisionCore(bool async, long id, CancellationToken cancel) =>
        (await QueryRevisions(async, cancel, $"SELECT {REVISION_COLUMNS} FROM config_revisions WHERE id = @id", ("id", id)).ConfigureAwait(false)).FirstOrDefault();

    public IReadOnlyList<ConfigRevision> Revisions(int limit) => Done(RevisionsCore(false, limit, default));

    public ValueTask<IReadOnlyList<ConfigRevision>> RevisionsAsync(int limit, CancellationToken cancel) => RevisionsCore(true, limit, cancel);

    private async ValueTask<IReadOnlyList<ConfigRevision>> RevisionsCore(bool async, int limit, CancellationToken cancel) =>
        await QueryRevisions(async, cancel, $"SELECT {REVISION_COLUMNS} FROM config_revisions ORDER BY id DESC LIMIT @limit", ("limit", (long)limit)).ConfigureAwait(false);

    public ConfigRevision? RevisionBefore(long id) => Done(RevisionBeforeCore(false, id, default));

    public ValueTask<ConfigRevision?> RevisionBeforeAsync(long id, CancellationToken cancel) => RevisionBeforeCore(true, id, cancel);

    /// <summary>
    /// Looks for the nearest lower id instead of id - 1, so gaps do no harm: with revisions 5 and
    /// 8, the one before 8 is 5. The first revision has none and gives null.
    /// </summary>
    private async ValueTask<ConfigRevision?> RevisionBeforeCore(bool async, long id, CancellationToken cancel) =>
        (await QueryRevisions(async, cancel, $"SELECT {REVISION_COLUMNS} FROM config_revisions WHERE id < @id ORDER BY id DESC LIMIT 1", ("id", id)).ConfigureAwait(false)).FirstOrDefault();

    public ConfigRevision Publish(string document, string author, string note, long? rollbackOf) => Done(PublishCore(false, document, author, note, rollbackOf, default));

    public ValueTask<ConfigRevision> PublishAsync(string document, string author, string note, long? rollbackOf, CancellationToken cancel) =>
        PublishCore(true, document, author, note, rollbackOf, cancel);

    private async ValueTask<ConfigRevision> PublishCore(bool async, string document, string author, string note, long? rollbackOf, CancellationToken cancel)
    {
        // Read once, so the stored row and the returned object carry the same time.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using DbConnection connection = await OpenCore(async, cancel).ConfigureAwait(false);
        // Publishing adds a row and changes no earlier one. The database picks the id, and
        // RETURNING brings it back in the same statement, so a publish running at the same time
        // cannot be mistaken for this one.
        long id = await ScalarCore<long>(async, connection, null, cancel,
            "INSERT INTO config_revisions (document, author, created_ms, note, rollback_of) VALUES (@document, @author, @created, @note, @rollback) RETURNING id",
            ("document", document), ("author", author), ("created", now), ("note", note), ("rollback", rollbackOf)).ConfigureAwait(false);
        return new ConfigRevision(id, document, author, now, note, rollbackOf);
    }

    public long CountEvents()
    {
        using DbConnection connection = Open();
        return Scalar<long>(connection, null, "SELECT COUNT(*) FROM events");
    }

    public IReadOnlyList<StoredEvent> LatestEvents(string? name, string? installId, int limit) => Done(LatestEventsCore(false, name, installId, limit, default));

    public ValueTask<IReadOnlyList<StoredEvent>> LatestEventsAsync(string? name, string? installId, int limit, CancellationToken cancel) =>
        LatestEventsCore(true, name, installId, limit, cancel);

    /// <summary>
    /// A null or empty name or install id means no filter on it; when both are given, an event must
    /// match both.
    /// </summary>
    private async ValueTask<IReadOnlyList<StoredEvent>> LatestEventsCore(bool async, string? name, string? installId, int limit, CancellationToken cancel)
    {
        var filters = new List<string>();
        var parameters = new List<(string, object?)> { ("limit", (long)limit) };
        if (!string.IsNullOrEmpty(name))
        {
            filters.Add("name = @name");
            parameters.Add(("name", name));
        }
        if (!string.IsNullOrEmpty(installId))
        {
            filters.Add("install_id = @install");
            parameters.Add(("install", installId));
        }
        string where = filters.Count == 0 ? string.Empty : " WHERE " + string.Join(" AND ", filters);
        // Newest means stored last, by id, not tracked last. The reader's positions follow the
        // SELECT list, and params, app_version and platform may be NULL.
        return await QueryCore(async, cancel,
            // Long texts are cut in the query: a page of the latest events never reads megabytes per row.
            $"SELECT id, {Head("install_id")}, {Head("name")}, {Head("params")}, event_time_ms, {Head("app_version")}, {Head("platform")}, received_ms FROM events" + where + " ORDER BY id DESC LIMIT @limit",
            r => new StoredEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), NullableString(r, 3), r.GetInt64(4),
                NullableString(r, 5), NullableString(r, 6), r.GetInt64(7)),
            parameters.ToArray()).ConfigureAwait(false);
    }

    public IReadOnlyList<MinuteCount> EventsPerMinute(long fromMinute) => Done(EventsPerMinuteCore(false, fromMinute, default));

    public ValueTask<IReadOnlyList<MinuteCount>> EventsPerMinuteAsync(long fromMinute, CancellationToken cancel) => EventsPerMinuteCore(true, fromMinute, cancel);

    /// <summary>
    /// A minute may be kept in several rows, so they are grouped and summed: shards of 3 and 4 give
    /// 7. Minutes without events have no row, and a caller drawing a timeline has to fill the gaps.
    /// </summary>
    private async ValueTask<IReadOnlyList<MinuteCount>> EventsPerMinuteCore(bool async, long fromMinute, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT minute, {SumOfShards("count")} FROM event_minutes WHERE minute >= @from GROUP BY minute ORDER BY minute",
            r => new MinuteCount(r.GetInt64(0), r.GetInt64(1)), ("from", fromMinute)).ConfigureAwait(false);

    public IReadOnlyList<DayActivity> ActivityPerDay(long fromDay) => Done(ActivityPerDayCore(false, fromDay, default));

    public ValueTask<IReadOnlyList<DayActivity>> ActivityPerDayAsync(long fromDay, CancellationToken cancel) => ActivityPerDayCore(true, fromDay, cancel);

    /// <summary>
    /// Starts with fromDay itself and, like the minutes, leaves out days that have no row.
    /// </summary>
    private async ValueTask<IReadOnlyList<DayActivity>> ActivityPerDayCore(bool async, long fromDay, CancellationToken cancel) =>
        await QueryCore(async, cancel, $"SELECT day, {SumOfShards("installs")}, {SumOfShards("sessions")} FROM daily_counts WHERE day >= @from GROUP BY day ORDER BY day",
            r => new DayActivity(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("from", fromDay)).ConfigureAwait(false);

    public IReadOnlyList<VariantCount> InstallsPerVariant() => Done(InstallsPerVariantCore(false, default));

    public ValueTask<IReadOnlyList<VariantCount>> InstallsPerVariantAsync(CancellationToken cancel) => InstallsPerVariantCore(true, cancel);

    /// <summary>
    /// The ids are stored as long values but returned as int. The range filter leaves out rows that
    /// would overflow Convert.ToInt32 and fail the whole list. COUNT(*) counts installs, as an
    /// install has one row per experiment.
    /// </summary>
    private async ValueTask<IReadOnlyList<VariantCount>> InstallsPerVariantCore(bool async, CancellationToken cancel) =>
        await QueryCore(async, cancel, "SELECT experiment_id, variant_id, COUNT(*) FROM assignments WHERE experiment_id BETWEEN -2147483648 AND 2147483647 "
            + "AND variant_id BETWEEN -2147483648 AND 2147483647 GROUP BY experiment_id, variant_id ORDER BY experiment_id, variant_id",
            r => new VariantCount(Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), r.GetInt64(2))).ConfigureAwait(false);

    public Freshness Freshness() => Done(FreshnessCore(false, default));

    public ValueTask<Freshness> FreshnessAsync(CancellationToken cancel) => FreshnessCore(true, cancel);

    private async ValueTask<Freshness> FreshnessCore(bool async, CancellationToken cancel)
    {
        // Looks at the 200 events stored last, so the cost stays the same as the table grows.
        var recent = await QueryCore(async, cancel, "SELECT received_ms, event_time_ms FROM events ORDER BY id DESC LIMIT 200",
            r => (Received: r.GetInt64(0), Tracked: r.GetInt64(1))).ConfigureAwait(false);
        if (recent.Count == 0)
        {
            // No events means no known time and no known lag, which is different from a lag of 0.
            return new Freshness(null, null);
        }
        // The median, so one install with a wrong clock does not move it.
        double[] lags = recent.Select(x => (double)Math.Max(0, x.Received - x.Tracked)).Order().ToArray();
        // Lags are in milliseconds, and an event tracked after its arrival counts as 0. With an
        // even number the upper middle is taken: 0, 5, 20, 90 gives index 2, so 20. The latest
        // arrival needs Max because ids need not follow arrival times.
        return new Freshness(recent.Max(x => x.Received), lags[lags.Length / 2]);
    }

    public IReadOnlyDictionary<string, string> UserProperties(string installId) => Done(UserPropertiesCore(false, installId, default));

    public ValueTask<IReadOnlyDictionary<string, string>> UserPropertiesAsync(string installId, CancellationToken cancel) => UserPropertiesCore(true, installId, cancel);

    /// <summary>
    /// ToDictionary throws on a repeated name, but the upsert on install and name keeps one row for
    /// each. An unknown install gives an empty dictionary.
    /// </summary>
    private async ValueTask<IReadOnlyDictionary<string, string>> UserPropertiesCore(bool async, string installId, CancellationToken cancel) =>
        (await QueryCore(async, cancel, "SELECT name, value FROM user_props WHERE install_id = @install ORDER BY name",
            r => (Name: r.GetString(0), Value: r.GetString(1)), ("install", installId)).ConfigureAwait(false)).ToDictionary(x => x.Name, x => x.Value);

    public virtual void Dispose()
    {
        // Waits for a commit in progress instead of closing the connection under it. Calling
        // Dispose twice does no harm, since the field is null by then.
        lock (_writerGate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    protected DbConnection Open() => Done(OpenCore(false, default));

    protected List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters) =>
        Done(QueryCore(false, default, sql, read, parameters));

    /// <summary>
    /// The SQL must select REVISION_COLUMNS in that order. A NULL rollback_of becomes null.
    /// </summary>
    private ValueTask<List<ConfigRevision>> QueryRevisions(bool async, CancellationToken cancel, string sql, params (string, object?)[] parameters) =>
        QueryCore(async, cancel, sql, r => new ConfigRevision(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4),
            r.IsDBNull(5) ? null : r.GetInt64(5)), parameters);

    /// <summary>
    /// Returns the number of rows affected, which ForgetDedupeKeysBefore passes on as its result.
    /// </summary>
    protected static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    protected static T Scalar<T>(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using DbCommand command = Command(connection, transaction, sql, parameters);
        object? value = command.ExecuteScalar();
        // ExecuteScalar gives null for no row and DBNull for a NULL value. Both become the default
        // of T: 0 for long, null for long? or string.
        if (value is null or DBNull)
        {
            return default!;
        }
        // ChangeType cannot convert to a nullable type, so the type inside it is used. An int 3
        // read as long? is first converted to long, then cast. The conversion also evens out
        // providers that return different integer sizes.
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        DbCommand command = connection.CreateCommand();
        command.CommandText = sql;
        // The command has to carry the connection's open transaction, because some providers
        // refuse to run it otherwise.
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            DbParameter parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null can be taken as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// At most the first 20,000 characters of a text column, in SQL both databases read: more than any value the
    /// collector accepts now (16 KiB), so only rows stored before its checks come back cut.
    /// </summary>
    private static string Head(string column) => $"substr({column}, 1, 20000) AS {column}";

    /// <summary>
    /// GetString fails on a NULL column, so the check has to come first.
    /// </summary>
    private static string? NullableString(DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
