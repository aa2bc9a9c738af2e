/*
 * Fills a store with extreme times, oversized text, odd characters and overflowing counts, then
 * checks that the dashboard pages still answer 200 with a complete page of limited size. The test
 * runs once on SQLite and once on PostgreSQL. Rows go in through the store's own methods first;
 * Sql then changes or adds what needs a direct statement, and only after that does the browser log
 * in and load the pages.
 */
using System.Net;
using System.Text;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using Microsoft.Data.Sqlite;

namespace LiveOps.Tests.Dashboard;

/// <summary>
/// Rows that no check would let in today (stored by an older server, or straight into the database) still leave
/// every page of the dashboard readable.
/// </summary>
public sealed class StoredRowsTests
{
    /// <summary>
    /// Milliseconds in a day; now divided by it gives the day number since the Unix epoch that
    /// daily_counts uses as its key.
    /// </summary>
    private const long DAY = 86_400_000;

    public static TheoryData<string> PROVIDERS => new() { "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task EveryPageRendersWhateverTheStoreHolds(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider, "LiveOps:ConfigCacheSeconds=0");
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Long enough to break a page that shows it whole; PostgreSQL cannot index longer names and install ids.
        string longText = new('l', 2_600);
        // Two of these shown whole would already pass the page limit checked below, and seven
        // events carry one.
        string huge = new('h', 1024 * 1024);
        // Combines a direction override, a byte order mark, a noncharacter, a combining accent, an
        // emoji that takes two UTF-16 units, and markup that must be encoded.
        string odd = "\u202Eright-to-left \uFEFF\uFFFF e\u0301 \U0001F600 <b>&amp;</b>";
        // The first two lie far past the year 9999, where DateTimeOffset ends. long.MinValue has
        // no positive counterpart, so negating it overflows, while the value next to it can still
        // be negated. -1 and 0 sit on either side of the epoch, and now is the ordinary case.
        long[] times = [9_000_000_000_000_000, long.MaxValue, long.MinValue, long.MinValue + 1, -1, 0, now];
        var events = new List<EventRow>();
        foreach (long time in times)
        {
            // The time becomes part of the name, so time 0 yields "odd-0", which one of the pages
            // below filters by.
            events.Add(Row("odd-" + time, odd, null, time, now));
            // Here the receipt time is extreme too, not only the event time.
            events.Add(Row(longText, "{\"blob\":\"" + huge + "\"}", longText, time, time));
        }
        server.Store.Commit([
            new IngestBatch { InstallId = odd, ReceivedMs = now, Events = events.ToArray() },
            new IngestBatch
            {
                InstallId = longText, ReceivedMs = long.MaxValue,
                UserProps = [new("__last_session__", long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture)), new("x", "\"" + huge + "\"")],
                Assignments = [new(int.MaxValue, int.MinValue)],
            },
            new IngestBatch { InstallId = "early", ReceivedMs = now, UserProps = [new("__last_session__", long.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture))] },
        ]);
        ConfigRevision revision = server.Store.Publish(ConfigTestsDocument, odd, odd, null);
        // Counts that overflow when summed, a revision from no calendar, and (where the column allows) ids past 32 bits.
        long minute = now / 60_000;
        // Clears the two minutes first, so the insert cannot meet rows already there. Both lie
        // within the last hour and so within the shortest range requested below; together they
        // exceed what a long can hold.
        Sql(server, $"DELETE FROM event_minutes WHERE minute IN ({minute - 5}, {minute - 3})");
        Sql(server, $"INSERT INTO event_minutes (minute, count) VALUES ({minute - 5}, {long.MaxValue}), ({minute - 3}, {long.MaxValue})");
        Sql(server, $"UPDATE config_revisions SET created_ms = {long.MinValue} WHERE id = {revision.Id}");
        // A day counted past any real count, whichever rows hold it.
        Sql(server, $"INSERT INTO daily_counts (day, installs, sessions) SELECT {now / DAY}, {long.MaxValue}, -1 WHERE NOT EXISTS (SELECT 1 FROM daily_counts WHERE day = {now / DAY})");
        // The insert before this adds the day only if it is missing, and this sets the count in
        // either case, so the outcome does not depend on what the commit stored for today.
        Sql(server, $"UPDATE daily_counts SET installs = {long.MaxValue} WHERE day = {now / DAY}");
        if (provider == "sqlite")
        {
            // Text that is not UTF-8 at all; SQLite keeps what it is given.
            Sql(server, $"INSERT INTO events (install_id, name, params, event_time_ms, app_version, platform, received_ms) " +
                $"VALUES (CAST(X'FF41C3' AS TEXT), CAST(X'EDA080' AS TEXT), CAST(X'7B22223AFE7D' AS TEXT), {now}, CAST(X'C0' AS TEXT), NULL, {now})");
            // Both ids are far outside the range of an int, which ends at 2147483647.
            Sql(server, "INSERT INTO assignments (install_id, experiment_id, variant_id, assigned_ms) VALUES ('x', 9000000000000000, -9000000000000000, 0)");
        }

        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(ServerRig.PASSWORD));
        // Covers the overview with short and long ranges and with both filters, the editor, and
        // the revision whose creation time was overwritten.
        string[] pages =
        [
            "/dashboard", "/dashboard?hours=1", "/dashboard?hours=720", "/dashboard?name=odd-0",
            "/dashboard?install=" + WebUtility.UrlEncode(odd), "/dashboard/config", $"/dashboard/config/revisions/{revision.Id}",
        ];
        foreach (string page in pages)
        {
            var (status, html) = await browser.Get(page);
            // The address is cut to 60 characters to keep the message readable, as the encoded
            // install id makes it long.
            Assert.True(status == HttpStatusCode.OK, $"{page[..Math.Min(page.Length, 60)]}: {status}");
            Assert.Contains("</html>", html, StringComparison.Ordinal);
            // A page of the latest events does not carry megabytes per row.
            Assert.True(html.Length < 2 * 1024 * 1024, $"{page[..Math.Min(page.Length, 60)]} is {html.Length} characters");
        }
        using HttpClient game = server.Client();
        // The game's endpoint must keep serving the published document as well.
        Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("/api/v1.0/config")).StatusCode);
    }

    /// <summary>
    /// An ordinary document, so that a failure points to the rows around it and not to the config
    /// itself.
    /// </summary>
    private const string ConfigTestsDocument = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":false,"description":"","conditions":[]}],"conditions":[]},
         "experiments":[]}
        """;

    /// <summary>
    /// The first value is random so that the fourteen events do not share one. Without an install
    /// id the row belongs to "odd", whatever the batch's InstallId is.
    /// </summary>
    private static EventRow Row(string name, string? paramsJson, string? install, long time, long received) =>
        new(Random.Shared.NextInt64(), install ?? "odd", name, paramsJson, time, "1.0", "linux", received);

    /// <summary>
    /// Runs one statement on its own connection, past the store and its checks. The provider comes
    /// from the server's settings, and statements outside the SQLite branch must be valid in both
    /// databases.
    /// </summary>
    private static void Sql(ServerRig server, string sql)
    {
        if (server.Server.Settings.StorageProvider == "sqlite")
        {
            using var connection = new SqliteConnection($"Data Source={server.Server.Settings.DatabasePath}");
            connection.Open();
            using var command = new SqliteCommand(sql, connection);
            command.ExecuteNonQuery();
        }
        else
        {
            using var connection = new Npgsql.NpgsqlConnection(server.Server.Settings.ConnectionString);
            connection.Open();
            using var command = new Npgsql.NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }
    }
}
