/*
 * Signs in to the dashboard over HTTP, through a DashboardBrowser, against servers that each test
 * starts for itself. One test guesses the admin password until the account locks, one carries a
 * session cookie between two instances, and one edits the stored session row behind the server's
 * back. A redirect answers both a successful sign-in and a request without a valid session, so its
 * meaning depends on the request that was sent. AddAccount writes straight to the server's store,
 * while LogIn goes through the login page.
 */
using System.Net;
using LiveOps.Security;
using LiveOps.Storage;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Security;

/// <summary>Signing in against the real server: throttled guesses, bounded hash work, sessions that end on the server.</summary>
public sealed class SignInTests
{
    [Fact]
    public async Task WrongPasswordsMakeTheAccountWaitLongerThenLockItWithAClearMessage()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        AddAccount(server, "olga", "pw-olga-4471", Roles.VIEWER);
        using var browser = new DashboardBrowser(server.BaseUrl);

        // Each 429 says how long is left of the wait the last failure started; on a loaded machine some of it has
        // passed by the time the answer comes, so the full wait is the time left plus what passed since that guess.
        int[] expected = [1, 2, 4, 8, 900];
        // Its count doubles as the index of the next expected wait, so the refusals must come in
        // exactly this order.
        var waits = new List<int>();
        long lastGuess = 0;
        // The cap of 40 ends the loop if guesses keep getting 401; the comparison after the loop
        // then fails on a short list.
        for (int attempt = 0; attempt < 40 && waits.Count < expected.Length; attempt++)
        {
            // Taken before the request goes out, so the time measured from it is never shorter
            // than the time the server's wait has really run.
            long sent = System.Diagnostics.Stopwatch.GetTimestamp();
            var (status, html) = await LogIn(browser, "admin", "wrong-" + attempt);
            if (status == HttpStatusCode.Unauthorized)
            {
                Assert.Contains("Wrong account name or password", html, StringComparison.Ordinal);
                lastGuess = sent;
                continue;
            }
            Assert.Equal(HttpStatusCode.TooManyRequests, status);
            int retryAfter = (int)browser.LastResponse!.Headers.RetryAfter!.Delta!.Value.TotalSeconds;
            double passed = System.Diagnostics.Stopwatch.GetElapsedTime(lastGuess).TotalSeconds;
            int full = expected[waits.Count];
            // With a full wait of 8 and 2.3 seconds passed, 8 - 3 - 1 = 4 up to 8 is accepted. The
            // extra second allows for rounding.
            Assert.InRange(retryAfter, Math.Max(1, full - (int)Math.Ceiling(passed) - 1), full);
            waits.Add(full);
            // Only 900 is above 60, so the test stops at the lock instead of sleeping through it.
            if (full > 60)
            {
                Assert.Contains("Too many failed sign-ins; try again in 15 minutes", html, StringComparison.Ordinal);
                break;
            }
            // The text ends at "second", so it matches the singular and the plural.
            Assert.Contains($"Too many failed sign-ins; try again in {retryAfter} second", html, StringComparison.Ordinal);
            // The attempt that had to wait was not counted: after the wait the next guess is heard again.
            await Task.Delay(TimeSpan.FromSeconds(retryAfter) + TimeSpan.FromMilliseconds(300));
        }
        Assert.Equal(expected, waits);

        // Locked even for the right password; another account from the same address still signs in.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await LogIn(browser, "admin", ServerRig.PASSWORD)).Status);
        using var other = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, (await LogIn(other, "olga", "pw-olga-4471")).Status);
    }

    [Fact]
    public async Task ASessionIsKnownToEveryInstanceAndLogoutEndsItOnAll()
    {
        await using ServerRig first = await ServerRig.StartOnAsync("postgres");
        await using ServerRig second = await ServerRig.StartAlongsideAsync(first);
        using var browser = new DashboardBrowser(first.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(ServerRig.PASSWORD));
        Cookie session = browser.Cookies.GetCookies(new Uri(first.BaseUrl + "/dashboard"))[DashboardSessions.COOKIE]!;

        using var elsewhere = new DashboardBrowser(second.BaseUrl);
        // Each browser has its own cookie jar, so the second instance gets nothing but this value
        // and must find the session in the shared database.
        elsewhere.Cookies.Add(new Uri(second.BaseUrl), new Cookie(session.Name, session.Value, "/dashboard"));
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.Get("/dashboard/config")).Status);

        Assert.Equal(HttpStatusCode.Redirect, (await elsewhere.Post("/dashboard/logout", [])).Status);
        // The old cookie, replayed on the instance that issued it, opens nothing.
        browser.Cookies.Add(new Uri(first.BaseUrl), new Cookie(session.Name, session.Value, "/dashboard"));
        var (status, _) = await browser.Get("/dashboard/config");
        Assert.Equal(HttpStatusCode.Redirect, status);
        // The status alone does not tell a refused session from other redirects; the target does.
        Assert.Equal("/dashboard/login", browser.LastResponse!.Headers.Location!.ToString());
    }

    [Fact]
    public async Task TheStoreKeepsOnlyADigestOfTheSessionAndAnExpiredOneOpensNothing()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using var browser = new DashboardBrowser(server.BaseUrl);
        await browser.LogIn(ServerRig.PASSWORD);
        string cookie = browser.Cookies.GetCookies(new Uri(server.BaseUrl + "/dashboard"))[DashboardSessions.COOKIE]!.Value;
        Assert.Equal(HttpStatusCode.OK, (await browser.Get("/dashboard")).Status);

        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(server.Folder, "liveops.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM dashboard_sessions";
        string stored = (string)command.ExecuteScalar()!;
        Assert.DoesNotContain(cookie, stored, StringComparison.Ordinal);
        // One millisecond after the epoch is long past. The page opened just before, so the
        // redirect that follows can only come from this change, read afresh by the running server.
        command.CommandText = "UPDATE dashboard_sessions SET expires_ms = 1";
        command.ExecuteNonQuery();
        Assert.Equal(HttpStatusCode.Redirect, (await browser.Get("/dashboard")).Status);
    }

    /// <summary>
    /// A refused insert fails here instead of showing up later as a puzzling failed sign-in.
    /// </summary>
    internal static void AddAccount(ServerRig server, string name, string password, string role) =>
        Assert.True(server.Store.AddAccount(new Account(name, PasswordHash.Create(password), role, true, 0)));

    /// <summary>
    /// The post comes last, so browser.LastResponse is the answer to the sign-in when this returns;
    /// the lockout test reads Retry-After from it.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Html)> LogIn(DashboardBrowser browser, string name, string password)
    {
        await browser.Get("/dashboard/login");
        var (status, html, _) = await browser.Post("/dashboard/login", [new("name", name), new("password", password)]);
        return (status, html);
    }
}
