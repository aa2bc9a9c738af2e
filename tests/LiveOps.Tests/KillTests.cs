/*
 * Starts the server as a child process, uploads numbered events until enough are acknowledged,
 * kills it and compares the acknowledged numbers with the database. StartChild launches the
 * process and learns its address from its output. StoredNumbers and CountRows read the database
 * directly through Connect, before any server is started on it again. A last step starts a server
 * inside the test on the same data. The test runs on SQLite in a new folder and on PostgreSQL in a
 * schema of its own.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Text.Json.Nodes;
using LiveOps.Tests.Support;
using Microsoft.Data.Sqlite;
using TolvikSdk.Pelorix;
using TolvikSdk.Pelorix.Data;
using Xunit.Abstractions;

namespace LiveOps.Tests;

/// <summary>
/// The server as its own process, killed with SIGKILL while the game's collector clients upload to it: every event
/// it answered 200 for is in the store afterwards, and the server starts again on the same folder.
/// </summary>
[Collection(SdkStatics.NAME)]
public sealed class KillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Several uploads are kept open so that the kill can strike while some are still unanswered.
    /// </summary>
    private const int IN_FLIGHT = 12;
    private const int BATCH = 100;
    /// <summary>
    /// Counted in uploads, not events: 150 batches of 100 make 15,000 acknowledged events.
    /// </summary>
    private const int ACKED_BEFORE_KILL = 150;
    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(30);

    public static TheoryData<string> PROVIDERS => new() { "sqlite", "postgres" };

    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task EveryAcknowledgedEventSurvivesAKill(string provider)
    {
        string folder = ServerRig.NewFolder();
        string[] storage = [];
        string? schema = null;
        if (provider == "postgres")
        {
            // The generated name is letters, digits and an underscore, so it can stand unquoted in
            // the SQL and in the connection string.
            schema = "kill_" + Guid.NewGuid().ToString("N");
            Postgres(ServerRig.PostgresConnection(), $"CREATE SCHEMA {schema}");
            // The search path makes the server's unqualified table names land in this schema.
            storage = ["--Storage:Provider=postgres", $"--Storage:ConnectionString={ServerRig.PostgresConnection()};Search Path={schema}"];
        }
        using Process child = StartChild(folder, storage, out string baseUrl);
        var acked = new List<int>();
        int failed = 0;
        using (var game = new GameClient(baseUrl))
        {
            PelorixApi api = game.Collector();
            int next = 0;
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var inFlight = new List<(Task Upload, int First)>();
            bool killed = false;
            var deadline = Stopwatch.StartNew();
            // After the kill the loop goes on until the open uploads have settled, because one may
            // still turn out to be acknowledged. The deadline ends it if the server stalls.
            while ((!killed || inFlight.Count > 0) && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                while (!killed && inFlight.Count < IN_FLIGHT)
                {
                    int first = next;
                    next += BATCH;
                    // Each number is used once, in the parameters and as an offset to the time, so
                    // an event can be recognised in the database.
                    EventData[] batch = Enumerable.Range(first, BATCH)
                        .Select(n => new EventData("load", new Dictionary<string, object?> { ["n"] = n }, now + n)).ToArray();
                    inFlight.Add((game.SendEvents(api, batch), first));
                }
                game.Host.WaitUntil(() => inFlight.Any(f => f.Upload.IsCompleted), TimeSpan.FromSeconds(30));
                // Works on a copy, since the loop removes entries from inFlight.
                foreach (var done in inFlight.Where(f => f.Upload.IsCompleted).ToArray())
                {
                    inFlight.Remove(done);
                    // Only a successful upload counts as a promise. A failed one may or may not
                    // have been stored, so the check below asks that nothing acknowledged is
                    // missing, not that both sides are equal.
                    if (done.Upload.IsCompletedSuccessfully)
                    {
                        acked.AddRange(Enumerable.Range(done.First, BATCH));
                    }
                    else
                    {
                        failed++;
                    }
                }
                if (!killed && acked.Count >= ACKED_BEFORE_KILL * BATCH)
                {
                    child.Kill(entireProcessTree: true);
                    killed = true;
                }
            }
            Assert.True(killed, $"only {acked.Count} events were acknowledged before the deadline");
            Assert.Empty(inFlight);
        }
        // Waits for the process to be gone before its data is read. This overload also waits for
        // the redirected output to be finished, so no handler writes to the test output later.
        child.WaitForExit();
        output.WriteLine($"acknowledged {acked.Count} events, {failed} uploads failed at the kill");

        try
        {
            HashSet<int> stored = StoredNumbers(folder, schema);
            int[] lost = acked.Where(n => !stored.Contains(n)).ToArray();
            Assert.True(lost.Length == 0, $"{lost.Length} acknowledged events were lost, first {string.Join(", ", lost.Take(5))}");
            // Nothing was stored twice either: every event number is one row.
            Assert.Equal(stored.Count, CountRows(folder, schema));

            // These settings are passed without the two leading dashes of the command line:
            // --Storage:Provider=postgres becomes Storage:Provider=postgres.
            await using ServerRig again = await ServerRig.StartInAsync(folder, withCredentials: true, storage.Select(s => s[2..]).ToArray());
            Assert.Equal(stored.Count, again.Store.CountEvents());
        }
        finally
        {
            // The restarted server is disposed on leaving the try block, so it no longer uses the
            // schema when it is dropped.
            if (schema is not null)
            {
                Postgres(ServerRig.PostgresConnection(), $"DROP SCHEMA {schema} CASCADE");
            }
        }
    }

    /// <summary>
    /// The set swallows repeats: a number stored in two rows counts once here but twice in
    /// CountRows, which is how the test finds duplicates.
    /// </summary>
    private static HashSet<int> StoredNumbers(string folder, string? schema)
    {
        var numbers = new HashSet<int>();
        using DbConnection connection = Connect(folder, schema);
        using DbCommand query = connection.CreateCommand();
        query.CommandText = "SELECT params FROM events WHERE name = 'load'";
        using DbDataReader reader = query.ExecuteReader();
        while (reader.Read())
        {
            numbers.Add((int)JsonNode.Parse(reader.GetString(0))!["n"]!);
        }
        return numbers;
    }

    private static long CountRows(string folder, string? schema)
    {
        using DbConnection connection = Connect(folder, schema);
        using DbCommand query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM events WHERE name = 'load'";
        return Convert.ToInt64(query.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose. Without pooling, disposing really
    /// closes it, so none lingers when the server restarts or the schema is dropped.
    /// </summary>
    private static DbConnection Connect(string folder, string? schema)
    {
        DbConnection connection = schema is null
            ? new SqliteConnection($"Data Source={Path.Combine(folder, "liveops.db")};Pooling=False")
            : new Npgsql.NpgsqlConnection($"{ServerRig.PostgresConnection()};Search Path={schema};Pooling=False");
        connection.Open();
        return connection;
    }

    private static void Postgres(string connectionString, string sql)
    {
        using var connection = new Npgsql.NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new Npgsql.NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns once the server has reported its address, or kills the child and fails the test
    /// after START_TIMEOUT.
    /// </summary>
    private Process StartChild(string folder, string[] storage, out string baseUrl)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "LiveOps.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // child's output. The storage options are empty for SQLite.
        string[] args = [dll, "--data-dir", folder, "--LiveOps:Urls=http://127.0.0.1:0",
            "--LiveOps:Tokens=" + ServerRig.TOKEN, "--LiveOps:AdminPassword=" + ServerRig.PASSWORD,
            // One install uploading as fast as it can: far over the limit a playing install needs.
            "--LiveOps:RatePerSecond=1000000", "--LiveOps:RateBurst=1000000",
            "--LiveOps:AddressRatePerSecond=1000000", "--LiveOps:AddressRateBurst=1000000", .. storage];
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        var child = Process.Start(start)!;
        // Standard error is read all along, as a full pipe would block the child.
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) { output.WriteLine("server: " + e.Data); } };
        child.BeginErrorReadLine();
        // Keeps continuations off the thread that delivers the child's output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        child.OutputDataReceived += (_, e) =>
        {
            const string MARK = "LiveOps listening on ";
            if (e.Data is { } line && line.StartsWith(MARK, StringComparison.Ordinal))
            {
                // Keeps the text after the mark up to the next space; a later matching line
                // changes nothing.
                listening.TrySetResult(line[MARK.Length..].Split(' ')[0]);
            }
        };
        child.BeginOutputReadLine();
        if (!listening.Task.Wait(START_TIMEOUT))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the server did not start");
        }
        baseUrl = listening.Task.Result;
        return child;
    }
}
