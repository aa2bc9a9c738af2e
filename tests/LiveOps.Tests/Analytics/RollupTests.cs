/*
 * Posts the two fixtures to a running server and compares what its analytics reader returns with
 * the fixtures' own calculations. The first test covers every kind of figure in UTC, the second
 * active days and cohorts in other time zones, and the third takes a filled store back to an older
 * schema and expects a restart to rebuild the same figures. Uploads have to be posted before the
 * reader is asked. The base days are counted back from today, so the events lie in the recent
 * past.
 */
using System.Globalization;
using LiveOps.Analytics;
using LiveOps.Storage;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Analytics;

/// <summary>The rollups kept at ingest give the figures worked out from the fixture's plain lists, on both stores.</summary>
public sealed class RollupTests
{
    public static TheoryData<string> PROVIDERS => new() { "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task OutOfOrderAndRetriedUploadsGiveTheFixturesActivityRetentionLevelsAndRevenue(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider);
        using HttpClient client = server.Client();
        // The fixture's last day is its day 14, so it falls 26 days before today.
        var fixture = new AnalyticsFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / AnalyticsFixture.DAY_MS - 40);
        await fixture.PostAll(client);

        var reader = (IAnalyticsReader)server.Store;
        // The range asked for ends 40 days after the last activity; the report has to draw its
        // LastDay back to the last day with events.
        AnalyticsReport report = await AnalyticsReport.ReadAsync(reader, 0, 20, fixture.LastDay + 40, CancellationToken.None);
        Assert.Equal(fixture.LastDay, report.LastDay);

        // Gaps are read from 38 days before the first day reported, so that day's 30-day window is
        // fully covered.
        Dictionary<long, ActiveInstalls> active = AnalyticsReport.Active(reader.ActiveGaps(fixture.BaseDay - 40, fixture.LastDay), fixture.BaseDay - 2, fixture.LastDay);
        foreach (var (day, counts) in active)
        {
            Assert.Equal((fixture.ActiveIn(day, 1), fixture.ActiveIn(day, 7), fixture.ActiveIn(day, 30)), (counts.Daily, counts.Weekly, counts.Monthly));
        }

        var cells = reader.Retention(fixture.BaseDay - 5, fixture.LastDay).ToDictionary(c => (c.CohortDay, c.DayN), c => c.Installs);
        foreach (var (cohort, installs, back) in fixture.Retention())
        {
            // Day 0 of a cohort holds its size.
            Assert.Equal(installs, cells.GetValueOrDefault((cohort, 0L)));
            int[] n = [1, 3, 7, 14, 30];
            for (int i = 0; i < n.Length; i++)
            {
                // A day n still to come is null in the fixture but simply has no cell in the
                // store, so both read as 0. For fx-c, whose first day is 2, day 14 would be day
                // 16, after the last day 14.
                Assert.Equal(back[i] ?? 0, cells.GetValueOrDefault((cohort, (long)n[i])));
            }
        }
        // fx-a's first day arrived last: its counts moved from the day-1 cohort to the day-0 one, none left behind.
        Assert.DoesNotContain(cells, c => c.Key.CohortDay == fixture.BaseDay + 1 && c.Value != 0);

        foreach (LevelRow level in reader.Levels(100))
        {
            // Starters, completers and failers are distinct installs, starts and completes are
            // attempts. Level 1 has 3 starters, 3 completers and 1 failer, but 4 starts, because
            // fx-b failed it and then completed it.
            var expected = AnalyticsFixture.LevelFigures((int)level.Level);
            Assert.Equal((expected.Started, expected.Completed, expected.Failed, expected.Attempts, expected.Completions),
                ((int)level.Starters, (int)level.Completers, (int)level.Failers, (int)level.Starts, (int)level.Completes));
        }
        // Without this, a missing level would go unnoticed, since the loop checks only the rows it
        // gets.
        Assert.Equal(2, reader.Levels(100).Count);

        DataTable revenue = (await report.RevenueAsync()).Tables[0];
        string[] day0 = revenue.Rows.Single(r => r[0] == AnalyticsReport.Day(fixture.BaseDay));
        int interstitial = revenue.Headers.ToList().IndexOf("Interstitial (USD)");
        // Each advert is posted under two event names. The revenue has to count it once, 0.012 for
        // this day and format; counting both would give 0.024.
        Assert.Equal(fixture.RevenueOn(fixture.BaseDay, "Interstitial"), double.Parse(day0[interstitial], CultureInfo.InvariantCulture), 6);

        // The event from year 287,000 is kept but counted nowhere.
        Assert.DoesNotContain(reader.EventsPerHour(0, long.MaxValue / 2, null), h => h.Hour > (fixture.LastDay + 3) * 24);
        // One per fixture install; fx-z, whose event has the impossible time, is not among them.
        Assert.Equal(3, reader.NewInstallsPerHour(0, (fixture.LastDay + 400) * 24).Sum(h => h.Count));

        // Repeats the assignment PostAll sends, so the two have to change together.
        var assigned = new[] { (1, new[] { "fx-a", "fx-c" }), (2, new[] { "fx-b" }) };
        var expectedVariants = assigned.Select(v =>
        {
            // Day 1 counts from each install's own first day, so fx-c, playing on days 2 and 3, is
            // back on day 1. Variant 1 comes to 2 installs, 2 back, 3 completed levels and 0.032
            // revenue. Revenue is rounded because adding doubles in another order can change the
            // last digits.
            var installs = AnalyticsFixture.INSTALLS.Where(i => v.Item2.Contains(i.Id)).ToList();
            return (v.Item1, (long)installs.Count, (long)installs.Count(i => i.Days.Contains(i.Days.Min() + 1)),
                (double)installs.Sum(i => i.Levels.Count(l => l.Outcome == "completed")), Math.Round(installs.Sum(i => i.Ads.Sum(a => a.Value)), 6));
        });
        Assert.Equal(expectedVariants, reader.Variants(fixture.LastDay).Select(v => (v.VariantId, v.Installs, v.Day1, v.LevelsSum, Math.Round(v.RevenueSum, 6))));
    }

    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task ActiveInstallsAndCohortsFollowTheViewersDays(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider);
        using HttpClient client = server.Client();
        var night = new NightFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / NightFixture.DAY_MS - 40);
        await night.PostAll(client);
        var reader = (IAnalyticsReader)server.Store;

        // nt-a played at 23:30 and 00:30 UTC: two days in UTC, one in UTC+1.
        long DaysOfA(int offset) => NightFixture.SESSIONS.Where(s => s.Install == "nt-a").Select(s => night.LocalDay(s.Hour, offset)).Distinct().Count();
        // Checks the fixture itself: if both zones gave the same count, the loop below would prove
        // little about offsets.
        Assert.Equal((2, 1), (DaysOfA(0), DaysOfA(1)));
        foreach (int offset in NightFixture.OFFSETS)
        {
            Dictionary<long, ActiveInstalls> active = AnalyticsReport.Active(reader.ActiveGaps(night.FirstDay - 40, night.LastDay, offset), night.FirstDay, night.LastDay);
            foreach (var (day, counts) in active)
            {
                Assert.True((night.ActiveIn(day, 1, offset), night.ActiveIn(day, 7, offset), night.ActiveIn(day, 30, offset)) == (counts.Daily, counts.Weekly, counts.Monthly),
                    $"UTC{offset:+0;-0;+0} day {day - night.BaseDay}: {counts}");
            }
            // The fixture leaves empty cells out, so zero cells of the store are dropped before
            // the two are compared in key order.
            var cells = reader.Retention(night.FirstDay, night.LastDay, offset).Where(c => c.Installs != 0).ToDictionary(c => (c.CohortDay, c.DayN), c => c.Installs);
            Assert.True(night.Retention(offset).OrderBy(c => c.Key).SequenceEqual(cells.OrderBy(c => c.Key)),
                $"UTC{offset:+0;-0;+0}: {string.Join(" ", cells.OrderBy(c => c.Key))}");
        }
    }

    // The database as an older version left it, with the same events: before the rollups (schema version 3; the limits'
    // tables are made only where missing, so they may stay), or with rollups whose day rows kept no hours (version 6).
    [Theory]
    [InlineData("""
        DROP TABLE an_installs; DROP TABLE an_active_days; DROP TABLE an_session_days; DROP TABLE an_active_gaps; DROP TABLE an_retention;
        DROP TABLE an_event_hours; DROP TABLE an_event_values; DROP TABLE an_revenue_hours; DROP TABLE an_levels; DROP TABLE an_level_firsts;
        DROP INDEX sessions_by_install; DROP INDEX events_by_time; DELETE FROM settings WHERE key LIKE 'analytics.%'; DELETE FROM schema_version WHERE version >= 4
        """)]
    [InlineData("""
        ALTER TABLE an_active_days DROP COLUMN hours; ALTER TABLE an_session_days DROP COLUMN hours;
        DELETE FROM settings WHERE key LIKE 'analytics.hours%'; DELETE FROM schema_version WHERE version >= 7
        """)]
    public async Task AnUpgradedStoreCountsTheEventsItHeldBeforeOnceAndAsIngestWould(string downgrade)
    {
        // Runs on the default store, as the downgrade below edits its SQLite file directly.
        await using ServerRig server = await ServerRig.StartAsync();
        using (HttpClient client = server.Client())
        {
            await new AnalyticsFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / AnalyticsFixture.DAY_MS - 40).PostAll(client);
            // The fixtures use different install ids, so their overlapping days don't mix their
            // histories.
            await new NightFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / NightFixture.DAY_MS - 50).PostAll(client);
        }
        // Taken while the rollups are still those built at ingest; this is the reference for both
        // restarts.
        string before = Figures((IAnalyticsReader)server.Store);

        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Folder, "liveops.db")}"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = downgrade;
            command.ExecuteNonQuery();
        }
        // Comes after the block above has closed its connection. The figures must match exactly,
        // so an event missed or counted twice shows.
        await server.RestartAsync(true);
        Assert.Equal(before, Figures((IAnalyticsReader)server.Store));
        // A later start finds the work done and counts nothing again.
        await server.RestartAsync(true);
        Assert.Equal(before, Figures((IAnalyticsReader)server.Store));
    }

    /// <summary>
    /// Flattens the reader's answers into one text for comparison. Zero cells are dropped, so a row
    /// of zero and no row are equal, and rows are sorted where their order should not matter. The
    /// offsets 1 and -5 bring in the hours kept within a day, which whole UTC days would not test.
    /// </summary>
    private static string Figures(IAnalyticsReader reader) => string.Join("\n",
        string.Join(";", reader.ActiveGaps(0, long.MaxValue / 2).Where(g => g.Installs != 0).OrderBy(g => (g.Day, g.Gap))),
        string.Join(";", reader.Retention(0, long.MaxValue / 2).Where(c => c.Installs != 0).OrderBy(c => (c.CohortDay, c.DayN))),
        string.Join(";", new[] { 1, -5 }.SelectMany(o => reader.ActiveGaps(0, 1_000_000, o).Where(g => g.Installs != 0).OrderBy(g => (g.Day, g.Gap)))),
        string.Join(";", new[] { 1, -5 }.SelectMany(o => reader.Retention(0, 1_000_000, o).Where(c => c.Installs != 0).OrderBy(c => (c.CohortDay, c.DayN)))),
        string.Join(";", reader.Levels(100)),
        string.Join(";", reader.EventsPerHour(0, long.MaxValue / 2, null).OrderBy(h => (h.Hour, h.Key))),
        string.Join(";", reader.RevenuePerHour(0, long.MaxValue / 2).OrderBy(h => (h.Hour, h.Format))),
        string.Join(";", reader.EventValues("ad_impression", "ad_format", 0, long.MaxValue / 2).OrderBy(v => (v.Day, v.Value))),
        string.Join(";", reader.Variants(reader.LatestActiveDay() ?? 0)));
}
