/*
 * Covers where the first secrets come from, how they survive failed starts, upgrades and resets,
 * and who may read the files that hold them. The tests start a server on a folder of their own,
 * change its state through Sql, the store or file modes, and restart it on the same folder to see
 * what it makes of that. Passwords are taken from console output and proved by signing in.
 * RunServerProcess runs the reset command as a separate process.
 */
using System.Diagnostics;
using System.Net;
using LiveOps.Hosting;
using LiveOps.Security;
using LiveOps.Tests.Support;
using Microsoft.Data.Sqlite;

namespace LiveOps.Tests.Security;

/// <summary>The admin account's first start, the command-line reset, secrets from files, and the private data folder.</summary>
public sealed class FirstStartTests
{
    /// <summary>
    /// Mode 0700.
    /// </summary>
    private const UnixFileMode FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Mode 0600.
    /// </summary>
    private const UnixFileMode FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Mode 0644: others may read but not write.
    /// </summary>
    private const UnixFileMode WIDE = FILE | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [Fact]
    public async Task AnAdminPasswordNeverShownIsReportedWithTheResetCommandWhichGivesANewOne()
    {
        string folder = ServerRig.NewFolder();
        await using ServerRig server = await ServerRig.StartInAsync(folder, withCredentials: false);
        // The password is the last word of its line; Single also demands that exactly one such
        // line was printed.
        string lost = server.Console.Split('\n').Single(l => l.StartsWith("Dashboard password", StringComparison.Ordinal)).Split(' ')[^1].Trim();
        Assert.True(server.Store.Account(Roles.ADMIN_ACCOUNT)!.PasswordShown);
        Assert.DoesNotContain(ResetPassword.COMMAND, server.Console, StringComparison.Ordinal);

        // As after a start killed between storing the password and printing it.
        Sql(folder, "UPDATE accounts SET password_shown = 0");
        // The flag is now cleared, so this start must report the unseen password and name the
        // reset command, but print no password itself.
        await server.RestartAsync(withCredentials: false);
        string second = server.LastStartConsole;
        Assert.Contains("was stored but never shown", second, StringComparison.Ordinal);
        Assert.Contains("dotnet run --project src/LiveOps -- reset-password admin", second, StringComparison.Ordinal);
        Assert.DoesNotContain("Dashboard password", second, StringComparison.Ordinal);

        // The server keeps running on the same folder meanwhile, so the new password has to work
        // below without a restart.
        var (code, output) = await RunServerProcess(ResetPassword.COMMAND, "admin", "--data-dir", folder, "--LiveOps:Tokens=" + ServerRig.TOKEN);
        Assert.Equal(0, code);
        string fresh = output.Split('\n').Single(l => l.StartsWith("New password of the dashboard account 'admin'", StringComparison.Ordinal)).Split(' ')[^1].Trim();
        // The reset marks the password as shown, which is what keeps the later restart from
        // reporting it again.
        Assert.True(server.Store.Account(Roles.ADMIN_ACCOUNT)!.PasswordShown);

        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Unauthorized, await browser.LogIn(lost));
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(fresh));
        await server.RestartAsync(withCredentials: false);
        Assert.DoesNotContain("never shown", server.LastStartConsole, StringComparison.Ordinal);

        // An unknown account name ends with exit code 1.
        Assert.Equal(1, (await RunServerProcess(ResetPassword.COMMAND, "nobody", "--data-dir", folder)).Code);
        string elsewhere = ServerRig.NewFolder();
        // A mistyped folder holds no accounts: the command must fail and say so rather than create
        // an admin there. Comparing a pair shows both values when the test fails.
        var (mistyped, said) = await RunServerProcess(ResetPassword.COMMAND, "admin", "--data-dir", elsewhere);
        Assert.Equal((1, true), (mistyped, said.Contains("no dashboard accounts", StringComparison.Ordinal)));
        Directory.Delete(elsewhere, recursive: true);
    }

    [Fact]
    public async Task AFirstStartThatCannotListenHasStillShownTheSecretsItStored()
    {
        string folder = ServerRig.NewFolder();
        // Port 0 lets the system choose a free port. The listener stays open for the whole test,
        // so the server cannot bind to that port.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var console = new StringWriter();
        await using (LiveOpsServer failing = LiveOpsServer.Create(["--data-dir", folder, $"--LiveOps:Urls=http://127.0.0.1:{port}"], console))
        {
            // The start gets as far as storing its secrets and then fails to listen. They must
            // already be on the console by then, as the next start will not print them again.
            await Assert.ThrowsAnyAsync<IOException>(failing.StartAsync);
        }
        string password = console.ToString().Split('\n').Single(l => l.StartsWith("Dashboard password", StringComparison.Ordinal)).Split(' ')[^1].Trim();
        string token = console.ToString().Split('\n').Single(l => l.StartsWith("SDK token", StringComparison.Ordinal)).Split(' ')[^1].Trim();

        // A second start on the same folder, this time with a usable port: the secrets printed by
        // the failed one must open both the dashboard and the API.
        await using ServerRig server = await ServerRig.StartInAsync(folder, withCredentials: false);
        Assert.DoesNotContain("never shown", server.LastStartConsole, StringComparison.Ordinal);
        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn(password));
        using HttpClient client = server.Client(token);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1.0/config")).StatusCode);
    }

    [Fact]
    public async Task ADatabaseOfTheSharedPasswordDaysKeepsThatPasswordAsTheAdminAccounts()
    {
        string folder = ServerRig.NewFolder();
        // This start creates a current database, which the SQL below takes back to an older state.
        // Deleting the version rows above 2 makes the next start carry out the later schema steps
        // again.
        await using ServerRig server = await ServerRig.StartInAsync(folder, withCredentials: false);
        // The schema and settings an earlier version left: no accounts, one password hash among the settings.
        Sql(folder, $"""
            DROP TABLE accounts; DROP TABLE dashboard_sessions; DELETE FROM schema_version WHERE version > 2;
            INSERT INTO settings (key, value) VALUES ('admin_password_hash', '{PasswordHash.Create("pw-before-accounts")}')
            """);
        // The restart has to create the accounts again and give admin the hash found in the
        // settings, without generating a password.
        await server.RestartAsync(withCredentials: false);
        string second = server.LastStartConsole;
        Assert.DoesNotContain("Dashboard password", second, StringComparison.Ordinal);
        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn("pw-before-accounts"));
    }

    [Fact]
    public async Task TheConfiguredAdminPasswordStaysTheAdminsAndSecretsMayComeFromFiles()
    {
        string secrets = ServerRig.NewFolder();
        // A comment, a blank line and two tokens. The test uses the last one, so reading must skip
        // the first two kinds and go on past the first token.
        File.WriteAllText(Path.Combine(secrets, "tokens"), "# SDK tokens\ntok-file-one\n\ntok-file-two\n");
        // The line break at the end must not become part of the password; the sign-in below sends
        // it without one.
        File.WriteAllText(Path.Combine(secrets, "password"), "pw-from-file-7731\n");
        string folder = ServerRig.NewFolder();
        await using ServerRig server = await ServerRig.StartInAsync(folder, withCredentials: false,
            $"LiveOps:TokensFile={Path.Combine(secrets, "tokens")}", $"LiveOps:AdminPasswordFile={Path.Combine(secrets, "password")}");
        Assert.DoesNotContain("pw-from-file-7731", server.Console, StringComparison.Ordinal);
        using (HttpClient game = server.Client("tok-file-two"))
        {
            Assert.Equal(HttpStatusCode.OK, (await game.GetAsync("/api/v1.0/config")).StatusCode);
        }
        using var browser = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn("pw-from-file-7731"));

        // Someone gives admin another password; the configured one wins again at the next start.
        Assert.True(server.Store.SetPassword(Roles.ADMIN_ACCOUNT, PasswordHash.Create("pw-other"), shown: true));
        // This start is configured with ServerRig.PASSWORD, which replaces the stored hash;
        // neither the password set through the store nor the one from the file works any longer.
        await server.RestartAsync(withCredentials: true);
        using var again = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Unauthorized, await again.LogIn("pw-other"));
        Assert.Equal(HttpStatusCode.Unauthorized, await again.LogIn("pw-from-file-7731"));
        Assert.Equal(HttpStatusCode.Redirect, await again.LogIn(ServerRig.PASSWORD));
        Directory.Delete(secrets, recursive: true);
    }

    /// <summary>
    /// The false case checks the modes of a fresh start; the true case widens them first and
    /// expects the restart to narrow them again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task TheDataFolderAndItsFilesAreTheOwnersOnly(bool leftOpenByAnOlderVersion)
    {
        await using ServerRig server = await ServerRig.StartInAsync(Path.Combine(ServerRig.NewFolder(), "data"), withCredentials: true);
        string folder = server.Folder;
        if (leftOpenByAnOlderVersion)
        {
            // Adds read and execute for group and others, which makes 0755; the database and the
            // log get 0644 below.
            File.SetUnixFileMode(folder, FOLDER | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.SetUnixFileMode(Path.Combine(folder, LiveOpsSettings.DATABASE_FILE), WIDE);
            File.SetUnixFileMode(Path.Combine(folder, LiveOpsSettings.LOG_FILE), WIDE);
            await server.RestartAsync(withCredentials: true);
        }
        using (HttpClient game = server.Client())
        {
            string body = """{"platform":"linux","idfm":"install-1","app_version":"1.0","events":[{"event_name":"a","event_params":null,"event_time_ms":1}]}""";
            // A stored event makes the server write to the database, so that SQLite's -wal and
            // -shm files are there to be checked while it runs.
            Assert.Equal(HttpStatusCode.OK, (await game.PostAsync("/collector/event", new StringContent(body))).StatusCode);
        }
        Assert.Equal(FOLDER, File.GetUnixFileMode(folder));
        string[] files = ["liveops.db", "liveops.db-wal", "liveops.db-shm", "liveops.log"];
        // Existence comes first because reading the mode of a missing file throws.
        Assert.All(files, f => Assert.True(File.Exists(Path.Combine(folder, f)), f + " is missing"));
        // The file name is part of the compared pair so that a failure tells which file is wrong.
        Assert.All(files, f => Assert.Equal((f, FILE), (f, File.GetUnixFileMode(Path.Combine(folder, f)))));
        string log = server.LogText();
        // The parameter is itself the expected value: the notice must be in the log when the
        // folder was open, and must be absent when it was not.
        Assert.Equal(leftOpenByAnOlderVersion, log.Contains($"Data folder {folder} was open to other users; its mode is now 0700", StringComparison.Ordinal));
        Assert.Equal(leftOpenByAnOlderVersion, log.Contains("liveops.db was open to other users; its mode is now 0600", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs one or more statements on a connection of its own beside the server's. Pooling is off
    /// so that disposing the connection really closes the file instead of leaving it open in a pool
    /// across the restart that follows.
    /// </summary>
    private static void Sql(string folder, string sql)
    {
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, LiveOpsSettings.DATABASE_FILE)};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The server's own program, as an operator runs it; its exit code and what it printed.</summary>
    private static async Task<(int Code, string Output)> RunServerProcess(params string[] args)
    {
        // The server's program lies beside the test assembly in the output folder.
        string dll = Path.Combine(AppContext.BaseDirectory, "LiveOps.dll");
        // Prefers the dotnet host named by the environment, and otherwise takes the one found on
        // the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            // ArgumentList passes each argument whole, so a folder name with spaces needs no
            // quoting.
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit: a process that fills
        // a pipe nobody empties would block and never end.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        // After two minutes the wait throws, so a stuck command fails the test instead of hanging
        // it.
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(patience.Token);
        // Standard output comes first and errors after it, whatever order they were printed in.
        return (process.ExitCode, await output + await error);
    }
}
