using System.Diagnostics;
using System.Net;
using LiveOps.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace LiveOps.Tests.Storage;

/// <summary>Requests waiting on a slow database hold no thread, so the rest of the server keeps answering.</summary>
public sealed class AsyncStoreTests(ITestOutputHelper output)
{
    // More waiting pages than the thread pool starts with on this machine, and few enough to leave the shared test database connections.
    private const int PAGES = 40;

    [Fact]
    public async Task HealthAnswersWhileManyPagesWaitOnALockedTable()
    {
        await using ServerRig server = await ServerRig.StartOnAsync("postgres", "LiveOps:ConfigCacheSeconds=0");
        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(ServerRig.PASSWORD));
        using var pages = new HttpClient(new SocketsHttpHandler { CookieContainer = browser.Cookies, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromSeconds(120),
        };
        using HttpClient game = server.Client();
        using HttpClient probe = server.Client(token: null);
        Assert.Equal(HttpStatusCode.OK, (await pages.GetAsync("/dashboard/config")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync("/health")).StatusCode);

        await using var locker = new NpgsqlConnection(server.Server.Settings.ConnectionString);
        await locker.OpenAsync();
        await using NpgsqlTransaction transaction = await locker.BeginTransactionAsync();
        await new NpgsqlCommand("LOCK TABLE config_revisions IN ACCESS EXCLUSIVE MODE", locker, transaction).ExecuteNonQueryAsync();

        Task<HttpResponseMessage>[] waiting =
        [
            .. Enumerable.Range(0, PAGES).Select(_ => pages.GetAsync("/dashboard/config")),
            .. Enumerable.Range(0, 10).Select(_ => game.GetAsync("/api/v1.0/config")),
        ];
        // Half the pages are queued behind the lock: the database is slow for them now.
        var queued = Stopwatch.StartNew();
        while (await Waiters(server) < PAGES / 2)
        {
            Assert.True(queued.Elapsed < TimeSpan.FromSeconds(60), $"only {await Waiters(server)} queries wait on the lock");
            await Task.Delay(50);
        }

        var health = Stopwatch.StartNew();
        Task<HttpResponseMessage> answer = probe.GetAsync("/health");
        // A hang guard only: a free thread answers in milliseconds; a starved pool answers once it has grown past every waiting page.
        Task first = await Task.WhenAny(answer, Task.Delay(TimeSpan.FromSeconds(10)));
        health.Stop();
        int stillWaiting = waiting.Count(t => !t.IsCompleted);
        await transaction.RollbackAsync();

        Assert.Same(answer, first);
        Assert.Equal(HttpStatusCode.OK, (await answer).StatusCode);
        Assert.True(stillWaiting >= PAGES / 2, $"only {stillWaiting} requests still waited on the lock when the health check answered");
        // Another suite on the same test database may take its last connections: a page that gets none says the store
        // is unavailable, never anything worse, and most pages are answered once the lock goes.
        HttpResponseMessage[] answers = await Task.WhenAll(waiting);
        Assert.All(answers, a => Assert.True(a.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, a.StatusCode.ToString()));
        Assert.True(answers.Count(a => a.StatusCode == HttpStatusCode.OK) >= PAGES / 2, string.Join(",", answers.Select(a => (int)a.StatusCode)));
        output.WriteLine($"/health answered in {health.Elapsed.TotalMilliseconds:0} ms while {waiting.Length} requests waited on the locked table");
    }

    [Fact]
    public async Task APageWhoseQueryTheDatabaseRefusesSaysTheStoreIsUnavailable()
    {
        await using ServerRig server = await ServerRig.StartOnAsync("postgres");
        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(ServerRig.PASSWORD));
        await using (var connection = new NpgsqlConnection(server.Server.Settings.ConnectionString))
        {
            await connection.OpenAsync();
            await new NpgsqlCommand("ALTER TABLE config_revisions RENAME TO config_revisions_away", connection).ExecuteNonQueryAsync();
        }
        var (status, text) = await browser.Get("/dashboard/config");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("The store is unavailable right now", text, StringComparison.Ordinal);
    }

    private static async Task<long> Waiters(ServerRig server)
    {
        await using var connection = new NpgsqlConnection(ServerRig.PostgresConnection());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT COUNT(*) FROM pg_locks l JOIN pg_class c ON c.oid = l.relation JOIN pg_namespace n ON n.oid = c.relnamespace "
            + "WHERE c.relname = 'config_revisions' AND n.nspname = @schema AND NOT l.granted", connection);
        command.Parameters.AddWithValue("schema", SchemaOf(server));
        return (long)(await command.ExecuteScalarAsync())!;
    }

    private static string SchemaOf(ServerRig server) =>
        new NpgsqlConnectionStringBuilder(server.Server.Settings.ConnectionString).SearchPath!;
}
