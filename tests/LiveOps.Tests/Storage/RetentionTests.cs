/*
 * Checks what goes and what stays when old events are removed or an older database is migrated,
 * mostly on the stores directly and once through a running server. Database gives a test its own
 * SQLite file or PostgreSQL schema, and Open returns a store on it. A test migrates the store,
 * commits events built by Event, and compares counts and the Rollups text before and after the
 * step under test. On PostgreSQL the order of calls matters, because PrepareEventStorage decides
 * which partitions exist when an event arrives.
 */
using System.Data.Common;
using System.Net;
using LiveOps.Hosting;
using LiveOps.Ingest;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace LiveOps.Tests.Storage;

/// <summary>Bounded storage: old raw events go, the dashboard's rollups stay, and older databases carry over whole.</summary>
public sealed class RetentionTests
{
    private const long DAY_MS = 86_400_000;

    public static TheoryData<string> PROVIDERS => new() { "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public void EventsPastRetentionGoWhileNewerEventsAndEveryRollupStay(string provider)
    {
        // Declared before the store, so it is disposed after it: the schema or folder goes only
        // once the store is closed.
        using var db = new Database(provider);
        using SqlStore store = db.Open();
        store.Migrate();
        DateTime month = MonthOf(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Months ahead, so they get partitions of their own: the database's clock cannot be moved back.
        store.PrepareEventStorage(Ms(month));
        // The partition test below shows that a call for one month also makes the partition two
        // months on, so this one reaches month + 4.
        store.PrepareEventStorage(Ms(month.AddMonths(2)));
        // Against a cutoff ten days into month + 3, the first three times are past in both
        // databases and the last three stay. The fourth, on day 5 of that month, is older than the
        // cutoff but shares its month, so only SQLite removes it.
        long[] times =
        [
            Ms(month) - 100 * DAY_MS,
            Ms(month.AddMonths(1)) + 3 * DAY_MS,
            Ms(month.AddMonths(2)) + 3 * DAY_MS,
            Ms(month.AddMonths(3)) + 5 * DAY_MS,
            Ms(month.AddMonths(3)) + 20 * DAY_MS,
            Ms(month.AddMonths(4)) + 3 * DAY_MS,
            Ms(month.AddYears(3)),
        ];
        // Thirty events per time, a minute apart, span 29 minutes, so each group stays on one side
        // of the cutoff. Each time has its own level, 1 to 7, so the rollups tell the groups
        // apart.
        Commit(store, times.SelectMany((t, i) => Enumerable.Range(0, 30).Select(n => Event($"install-{n % 4}", t + n * 60_000, n % 2 == 0 ? "level_started" : "session_started",
            $$"""{"level_id":{{i + 1}}}"""))).ToList());
        // Taken before the removal, because the rollups must still show the events that are about
        // to go.
        string before = Rollups(store);

        long cutoff = Ms(month.AddMonths(3)) + 10 * DAY_MS;
        SqlStore.RemoveAllEventsBefore(store, cutoff);

        // A partition goes only once all of its month is past: the month the cutoff falls in stays whole there.
        long keptFrom = provider == "postgres" ? Ms(month.AddMonths(3)) : cutoff;
        // Four times of thirty stay on PostgreSQL, 120 events, and three on SQLite, 90.
        Assert.Equal(times.Where(t => t >= keptFrom).Select(t => 30).Sum(), store.CountEvents());
        // The limit of 1,000 is above the 210 events committed, so the check covers all that are
        // left.
        Assert.All(store.LatestEvents(null, null, 1_000), e => Assert.True(e.EventTimeMs >= keptFrom));
        Assert.Equal(before, Rollups(store));

        // With its month's partition gone, a late event of that time lands in the default partition, and goes from there.
        long kept = store.CountEvents();
        Commit(store, [Event("late", Ms(month) - 100 * DAY_MS, "late")]);
        // The return value counts the events removed: just the late one, since the earlier call
        // already took the rest.
        Assert.Equal(1, SqlStore.RemoveAllEventsBefore(store, cutoff));
        Assert.Equal(kept, store.CountEvents());
    }

    [Theory]
    [InlineData(null, 400)]
    [InlineData("0", 0)]
    [InlineData("30", 61)]
    [InlineData("500", 500)]
    [InlineData("-5", 400)]
    [InlineData("soon", 400)]
    public void RetentionIsForEverOnlyWhenAskedAndNeverShorterThanTheArrivalWindow(string? value, int days)
    {
        // Null leaves the setting out altogether, which is a different case from a value that
        // cannot be read, though both give 400.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(value is null ? [] : [new("LiveOps:EventRetentionDays", value)]).Build();
        // Zero stays zero, while 30 is raised to the minimum of 61. A negative number or a word
        // falls back to the default of 400.
        Assert.Equal(days, LiveOpsSettings.From(configuration, "data").EventRetentionDays);
    }

    [Fact]
    public void PartitionedEventsTakeThisMonthTheNextAndAnyTimeAtAll()
    {
        using var db = new Database("postgres");
        using SqlStore store = db.Open();
        store.Migrate();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        DateTime month = MonthOf(now);
        store.PrepareEventStorage(now);
        // The invariant culture keeps the year in the Gregorian calendar whatever the machine's
        // settings, so the name matches the partition's.
        string next = "events_p" + month.AddMonths(1).ToString("yyyy_MM", System.Globalization.CultureInfo.InvariantCulture);
        string later = "events_p" + month.AddMonths(3).ToString("yyyy_MM", System.Globalization.CultureInfo.InvariantCulture);

        // Twenty rows of a kind go in by COPY, a single one by INSERT: both find their partition.
        Commit(store, [.. Enumerable.Range(0, 20).Select(n => Event("a", now + n, "this_month"))]);
        Commit(store, [Event("a", Ms(month.AddMonths(1)) + DAY_MS, "next_month")]);
        Commit(store, [.. Enumerable.Range(0, 20).Select(n => Event("a", Ms(month.AddMonths(3)) + n, "in_three_months"))]);
        // Both times are outside what DateTimeOffset can hold, so converting them to a date would
        // throw; the store has to place them by their number alone.
        Commit(store, [Event("a", 9_000_000_000_000_000, "forged_ahead"), Event("a", long.MinValue, "forged_behind")]);
        // This month has no partition of its own: its events share events_before with everything
        // older, and month partitions begin with the next one.
        Assert.Equal(new Dictionary<string, string> { ["this_month"] = "events_before", ["next_month"] = next, ["in_three_months"] = "events_default",
                ["forged_ahead"] = "events_default", ["forged_behind"] = "events_before" },
            db.PartitionsByName());

        // A month's partition made later takes that month's events out of the default one.
        store.PrepareEventStorage(Ms(month.AddMonths(1)));
        Assert.Equal(later, db.PartitionsByName()["in_three_months"]);
        // 20 + 1 + 20 + 2 = 43, so moving the events between partitions neither lost nor doubled
        // any.
        Assert.Equal(43, store.CountEvents());
    }

    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public void AnOlderDatabaseMigratesKeepingEveryEventAndRecognisingItsRetries(string provider)
    {
        using var db = new Database(provider);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Steps of 1,700,000 ms take the 3,000 events back about 59 days, so they spread over
        // several months. The two extra ones lie beyond this month, one of them beyond any real
        // date.
        List<EventRow> uploaded =
        [
            .. Enumerable.Range(0, 3_000).Select(n => Event($"install-{n % 7}", now - n * 1_700_000L, "level_started", $$"""{"level_id":{{n % 9 + 1}}}""")),
            Event("forged", 9_000_000_000_000_000, "far_ahead"),
            Event("next", Ms(MonthOf(now).AddMonths(1)) + 3_600_000, "next_month"),
        ];
        IReadOnlyList<StoredEvent> latest;
        string rollups;
        // The block closes the old store before a new one opens the same database, as a server
        // restarted on a newer version would.
        using (SqlStore old = db.Open())
        {
            // Stops at an older schema. The two databases change their events table in different
            // migrations, so each names its own.
            old.MigrateBefore(provider == "postgres" ? PostgresStore.PARTITION_EVENTS_MIGRATION : SqliteStore.EVENTS_BY_TIME_MIGRATION);
            // This server's ingest keeps the day rows' hours, which a later script adds (only where missing): added here ahead.
            db.Execute("ALTER TABLE an_active_days ADD COLUMN hours BIGINT NOT NULL DEFAULT 0; ALTER TABLE an_session_days ADD COLUMN hours BIGINT NOT NULL DEFAULT 0");
            // So do the rollups' shards on a server database (the script is run again when the store migrates).
            if (provider == "postgres")
            {
                db.Execute(PostgresStore.ShardRollups());
            }
            Commit(old, uploaded);
            // Recorded through the old schema, then compared with what the migrated store returns
            // for the same query.
            latest = old.LatestEvents(null, null, 50);
            rollups = Rollups(old);
        }

        using SqlStore store = db.Open();
        store.Migrate();
        store.PrepareEventStorage(now);
        Assert.Equal(uploaded.Count, store.CountEvents());
        Assert.Equal(latest, store.LatestEvents(null, null, 50));
        Assert.Equal(rollups, Rollups(store));
        // The same upload again (its answer lost before the migration) stores nothing; a new event gets a new id.
        Assert.Equal(new IngestResult(0, uploaded.Count), Commit(store, uploaded));
        // Shares its install and time with the first uploaded event but not its name, so its key
        // differs and it is stored.
        Assert.Equal(new IngestResult(1, 0), Commit(store, [Event("install-0", now, "after")]));
        Assert.Equal(uploaded.Count + 1, store.CountEvents());
        // Ids must go on from those given before the migration. This also needs the latest events
        // to be ordered by arrival, because "far_ahead" has the largest event time.
        Assert.True(store.LatestEvents(null, null, 1)[0].Id > latest.Max(e => e.Id));
    }

    [Fact]
    public async Task TheServerRemovesEventsPastItsRetentionOnItsOwn()
    {
        string folder = ServerRig.NewFolder();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Seeds the database file before the server starts, and closes it so that the server opens
        // it alone.
        using (var seed = new SqliteStore(Path.Combine(folder, "liveops.db")))
        {
            seed.Migrate();
            // With 400 days of retention the events 500 days old must go and the one from
            // yesterday must stay. Adding n gives each old event its own time, and so its own key.
            Commit(seed, [.. Enumerable.Range(0, 12_000).Select(n => Event("old", now - 500 * DAY_MS + n, "ancient")), Event("new", now - DAY_MS, "recent")]);
        }
        await using ServerRig server = await ServerRig.StartInAsync(folder, withCredentials: true, "LiveOps:EventRetentionDays=400");
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // The test never calls the removal itself; it only waits up to a minute for the server to
        // do it. If the time runs out, the check on the names fails.
        while (server.Store.CountEvents() > 1 && patience.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(100);
        }
        Assert.Equal(["recent"], server.Store.LatestEvents(null, null, 10).Select(e => e.Name));
        using HttpClient client = server.Client();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
    }

    /// <summary>
    /// The key is made from install, time, name and parameters, so building an event twice from the
    /// same values gives a retry that the store can recognise. The received time equals the event
    /// time.
    /// </summary>
    private static EventRow Event(string install, long timeMs, string name, string? paramsJson = null) =>
        new(UploadReader.DedupeKey(install, timeMs, name, paramsJson), install, name, paramsJson, timeMs, "1.0", "linux", timeMs);

    /// <summary>One upload per event time's install, all in one group, as the committer hands them over.</summary>
    private static IngestResult Commit(SqlStore store, List<EventRow> events)
    {
        // Splits the events into batches of 500, so 3,002 events make seven. A batch takes its
        // install and received time from its first event, even when the others differ.
        IngestResult[] results = store.Commit(events.Chunk(500).Select(chunk => new IngestBatch { InstallId = chunk[0].InstallId, ReceivedMs = chunk[0].ReceivedMs, Events = chunk }).ToList());
        return new IngestResult(results.Sum(r => r.Stored), results.Sum(r => r.Duplicates));
    }

    /// <summary>Every figure the dashboard reads from the rollups, as one text to compare.</summary>
    private static string Rollups(SqlStore store)
    {
        IAnalyticsReader reader = store;
        // The ranges run from 0 to the largest long and the limit of 1,000 exceeds the levels used
        // here, so a change in any month or level shows up in the text.
        return string.Join("\n",
            string.Join(",", store.EventsPerMinute(0)),
            string.Join(",", store.ActivityPerDay(0)),
            string.Join(",", reader.EventsPerHour(0, long.MaxValue, null)),
            string.Join(",", reader.NewInstallsPerHour(0, long.MaxValue)),
            string.Join(",", reader.ActiveGaps(0, long.MaxValue)),
            string.Join(",", reader.Levels(1_000)),
            string.Join(",", reader.EventValues("level_started", "level_id", 0, long.MaxValue)));
    }

    private static DateTime MonthOf(long ms)
    {
        DateTime at = DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
        // The UTC kind matters: Ms would read a time of unspecified kind as local and shift the
        // month's start by the machine's offset. AddMonths keeps the kind.
        return new DateTime(at.Year, at.Month, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    private static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    /// <summary>A real SQLite file in a temporary folder, or a schema of its own in the test PostgreSQL database.</summary>
    private sealed class Database : IDisposable
    {
        private readonly string _provider;
        /// <summary>
        /// Created for PostgreSQL as well, so Dispose can delete it in either case.
        /// </summary>
        private readonly string _folder = ServerRig.NewFolder();
        /// <summary>
        /// The "N" format has no dashes and the prefix starts with a letter, so the name is valid
        /// in SQL without quotes.
        /// </summary>
        private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

        public Database(string provider)
        {
            _provider = provider;
            if (provider == "postgres")
            {
                using var admin = new NpgsqlConnection(ServerRig.PostgresConnection());
                admin.Open();
                // A schema name cannot be sent as a parameter, so it is put into the text.
                using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", admin);
                create.ExecuteNonQuery();
            }
        }

        /// <summary>
        /// The search path makes unqualified table names resolve to this schema, which keeps tests
        /// on the shared database apart.
        /// </summary>
        private string PostgresConnection => $"{ServerRig.PostgresConnection()};Search Path={_schema}";

        /// <summary>
        /// Each call returns a new store on the same data, which the caller disposes; the migration
        /// test uses this to reopen the database.
        /// </summary>
        public SqlStore Open() => _provider == "postgres" ? new PostgresStore(PostgresConnection) : new SqliteStore(Path.Combine(_folder, "liveops.db"));

        /// <summary>
        /// Runs SQL past the store, to bring a schema into a state that its migrations would not
        /// leave. The text may hold several statements.
        /// </summary>
        public void Execute(string sql)
        {
            using DbConnection connection = _provider == "postgres" ? new NpgsqlConnection(PostgresConnection) : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_folder, "liveops.db")}");
            connection.Open();
            using DbCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        /// <summary>The partition each event name is stored in (the last one read, for a name in several).</summary>
        public Dictionary<string, string> PartitionsByName()
        {
            using var connection = new NpgsqlConnection(PostgresConnection);
            connection.Open();
            // PostgreSQL keeps in tableoid the table a row is really stored in; regclass turns
            // that number into a name, and the cast lets it be read as a string.
            using var command = new NpgsqlCommand("SELECT DISTINCT name, CAST(tableoid::regclass AS TEXT) FROM events", connection);
            using NpgsqlDataReader reader = command.ExecuteReader();
            var partitions = new Dictionary<string, string>();
            while (reader.Read())
            {
                partitions[reader.GetString(0)] = reader.GetString(1);
            }
            return partitions;
        }

        public void Dispose()
        {
            if (_provider == "postgres")
            {
                using var admin = new NpgsqlConnection(ServerRig.PostgresConnection());
                admin.Open();
                // CASCADE drops the tables and partitions along with the schema; without it
                // PostgreSQL refuses to drop one that is not empty.
                using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", admin);
                drop.ExecuteNonQuery();
            }
            Directory.Delete(_folder, recursive: true);
        }
    }
}
