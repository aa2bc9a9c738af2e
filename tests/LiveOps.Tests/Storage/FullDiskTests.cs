/*
 * Runs LiveOps.dll as a child process whose data directory lies on a small tmpfs, so a test can
 * use up the disk without touching the machine's own. The disk is mounted while the test object is
 * built, and Dispose kills the children before it unmounts. Start waits for the address that
 * Launch picks out of the child's output; Fill takes all the space, and deleting the filler gives
 * it back. Uploads carry consecutive numbers, which StoredNumbers reads from the SQLite file after
 * the server is killed, to compare with what was acknowledged.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace LiveOps.Tests.Storage;

/// <summary>
/// The server as its own process on a tiny disk of its own (a 2 MiB tmpfs) that fills up: it refuses uploads with
/// 503 and says so on /health, keeps running, and takes uploads again once space is back.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// An upload that starts at n carries the numbers n to n + 19.
    /// </summary>
    private const int EVENTS_PER_UPLOAD = 20;
    /// <summary>
    /// Bounds the start, the exit, each HTTP request and each poll for recovery; the filling loop
    /// gets three times as long.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new object for each test, so each gets an empty disk. A failed mount throws
    /// from here, before the test body runs.
    /// </summary>
    private readonly string _disk = Mount(ServerRig.NewFolder());
    /// <summary>
    /// Launch adds each process as soon as it has started, so Dispose can kill it even when a test
    /// fails halfway.
    /// </summary>
    private readonly List<Process> _children = [];

    [Fact]
    public async Task AFullDiskRefusesUploadsWithoutDyingAndRecoversWhenSpaceIsBack()
    {
        // The filler lies beside this folder: it shares the disk but stays out of the server's
        // data.
        string data = Path.Combine(_disk, "data");
        var (child, baseUrl) = Start(data);
        using HttpClient client = Client(baseUrl);
        string filler = Path.Combine(_disk, "filler");
        Fill(filler);

        // Numbers the server has answered with 200, and so must still have at the end.
        var acked = new List<int>();
        int next = 0;
        int failedUploads = 0;
        var guard = Stopwatch.StartNew();
        // More than enough failed commits to fill any log buffer many times over.
        while (failedUploads < 60 && guard.Elapsed < WAIT * 3)
        {
            // An upload may still succeed after the filler is written; its twenty numbers then
            // count as a promise that is checked after the kill.
            HttpResponseMessage answer = await Upload(client, next);
            if (answer.StatusCode == HttpStatusCode.OK)
            {
                acked.AddRange(Enumerable.Range(next, EVENTS_PER_UPLOAD));
                next += EVENTS_PER_UPLOAD;
                continue;
            }
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.True(answer.Headers.RetryAfter is not null, "a refused upload says when to send again");
            failedUploads++;
            // Refused numbers are skipped, not sent again, so no number is both refused and
            // acknowledged: if 20 to 39 are refused, the next upload starts at 40.
            next += EVENTS_PER_UPLOAD;
        }
        Assert.True(failedUploads >= 60, $"the disk never filled: {acked.Count} events acknowledged");
        Assert.False(child.HasExited, "the server died on the full disk");

        HttpResponseMessage health = await client.GetAsync("/health");
        string healthText = await health.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("storage unavailable", healthText, StringComparison.Ordinal);
        // The health text must not carry internals. Case is ignored, and " at " is how the frames
        // of a .NET stack trace begin.
        foreach (string leak in new[] { "SqliteException", "Exception", "disk is full", "Error", " at " })
        {
            Assert.DoesNotContain(leak, healthText, StringComparison.OrdinalIgnoreCase);
        }

        File.Delete(filler);
        // Polled, because the same process has to notice by itself that there is space again.
        Assert.True(await Until(async () => (await client.GetAsync("/health")).StatusCode == HttpStatusCode.OK), "/health did not recover");
        for (int i = 0; i < 5; i++)
        {
            HttpResponseMessage answer = await Upload(client, next);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            acked.AddRange(Enumerable.Range(next, EVENTS_PER_UPLOAD));
            next += EVENTS_PER_UPLOAD;
        }
        Assert.False(child.HasExited);
        output.WriteLine($"{acked.Count} events acknowledged, {failedUploads} uploads refused");

        // Killed, not asked to stop, so the server gets no chance to write anything more: an
        // acknowledged event must already be in the database files.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        HashSet<int> stored = StoredNumbers(data);
        // Only this direction is checked; a number stored without an acknowledgement does not
        // count as lost.
        int[] lost = acked.Where(n => !stored.Contains(n)).ToArray();
        Assert.True(lost.Length == 0, $"{lost.Length} acknowledged events were lost");
    }

    [Fact]
    public void StartingAFreshStoreOnAFullDiskExitsWithOneClearLine()
    {
        // Filled before the first launch, so there is no database yet and the server has to create
        // one without space.
        Fill(Path.Combine(_disk, "filler"));
        Process child = Launch(Path.Combine(_disk, "data"), out var listening, out List<string> errors);
        Assert.True(child.WaitForExit(WAIT), "the server neither started nor exited");
        // The overload with a timeout can return before the redirected output has all been
        // delivered. This one waits for the end of the streams, so errors is complete below.
        child.WaitForExit();
        Assert.False(listening.Task.IsCompleted, "the server claimed to listen on a full disk");
        Assert.Equal(1, child.ExitCode);
        // Single fails on a second non-empty line, so a stack trace after the message would not
        // pass.
        string line = Assert.Single(errors, e => e.Length > 0);
        Assert.StartsWith("LiveOps could not start: the disk holding its data is full", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task RestartingAnExistingStoreOnAFullDiskServesReadsRefusesWritesAndRecovers()
    {
        string data = Path.Combine(_disk, "data");
        // The first run creates the database and stores numbers 0 to 19 while there is still
        // space.
        var (first, firstUrl) = Start(data);
        using (HttpClient client = Client(firstUrl))
        {
            Assert.Equal(HttpStatusCode.OK, (await Upload(client, 0)).StatusCode);
        }
        first.Kill(entireProcessTree: true);
        first.WaitForExit();
        string filler = Path.Combine(_disk, "filler");
        Fill(filler);

        // Start also asserts that the server gets as far as listening, although the disk is
        // already full.
        var (child, baseUrl) = Start(data);
        using (HttpClient client = Client(baseUrl))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.GetAsync("/health")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1.0/config")).StatusCode);
            HttpResponseMessage refused = await Upload(client, EVENTS_PER_UPLOAD);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);

            File.Delete(filler);
            Assert.True(await Until(async () => (await client.GetAsync("/health")).StatusCode == HttpStatusCode.OK), "/health did not recover");
            // Sends again the numbers that were refused above, as a client that retries would.
            Assert.Equal(HttpStatusCode.OK, (await Upload(client, EVENTS_PER_UPLOAD)).StatusCode);
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        // Two uploads were acknowledged, 0 to 19 and 20 to 39, so 40 different numbers must be
        // there.
        Assert.Equal(2 * EVENTS_PER_UPLOAD, StoredNumbers(data).Count);
    }

    public void Dispose()
    {
        foreach (Process child in _children)
        {
            if (!child.HasExited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            child.Dispose();
        }
        // Closes connections this process may still hold in a pool, and with them their open files
        // on the disk.
        SqliteConnection.ClearAllPools();
        // The lazy option detaches the mount even if something still has a file open there. Until
        // it is detached the folder is a mount point and cannot be removed.
        Run("umount", "-l", _disk);
        // A folder that cannot be removed is left behind and does not fail the test.
        try
        {
            Directory.Delete(_disk, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Mount(string folder)
    {
        // Run returns -1 when the tool cannot be started, so a missing mount command ends in the
        // same assertion, with the reason in its text.
        var (code, text) = Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", folder);
        Assert.True(code == 0, $"These tests mount a 2 MiB tmpfs as the server's disk and need root for it (mount said: {text.Trim()})");
        return folder;
    }

    /// <summary>Writes a file until the disk refuses another byte.</summary>
    private static void Fill(string path)
    {
        // Without a buffer each write reaches the file system at once, so the full disk shows up
        // inside the try blocks and not when the stream is disposed.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(chunk);
            }
        }
        catch (IOException)
        {
        }
        // A refused 4096-byte write may still leave a smaller gap; single bytes use up what is
        // left.
        try
        {
            while (true)
            {
                file.Write(chunk, 0, 1);
            }
        }
        catch (IOException)
        {
        }
    }

    private static Task<HttpResponseMessage> Upload(HttpClient client, int first)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var events = new JsonArray();
        for (int n = first; n < first + EVENTS_PER_UPLOAD; n++)
        {
            // StoredNumbers finds these events by the name "disk" and reads "n" back, so the two
            // methods must change together.
            events.Add(new JsonObject { ["event_name"] = "disk", ["event_params"] = new JsonObject { ["n"] = n }, ["event_time_ms"] = now + n });
        }
        var body = new JsonObject { ["idfm"] = "install-disk", ["platform"] = "linux", ["app_version"] = "1.0", ["events"] = events };
        return client.PostAsync("/collector/event", new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
    }

    /// <summary>
    /// Polls every 200 ms and returns false once WAIT has passed. An exception from the condition,
    /// such as a request timing out, is not caught and fails the test.
    /// </summary>
    private static async Task<bool> Until(Func<Task<bool>> condition)
    {
        var guard = Stopwatch.StartNew();
        while (guard.Elapsed < WAIT)
        {
            if (await condition())
            {
                return true;
            }
            await Task.Delay(200);
        }
        return false;
    }

    private static HttpClient Client(string baseUrl)
    {
        var client = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = WAIT };
        client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + ServerRig.TOKEN);
        return client;
    }

    private static HashSet<int> StoredNumbers(string data)
    {
        var numbers = new HashSet<int>();
        // Without pooling the file is closed along with the connection, so it does not keep the
        // disk busy for Dispose.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, "liveops.db")};Pooling=False");
        connection.Open();
        using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT params FROM events WHERE name = 'disk'";
        using SqliteDataReader reader = query.ExecuteReader();
        while (reader.Read())
        {
            numbers.Add((int)JsonNode.Parse(reader.GetString(0))!["n"]!);
        }
        return numbers;
    }

    private (Process Child, string BaseUrl) Start(string data)
    {
        Process child = Launch(data, out var listening, out List<string> errors);
        // Launch completes the task when the listening line appears; on a timeout the collected
        // error lines explain why it did not.
        Assert.True(listening.Task.Wait(WAIT), "the server did not start: " + string.Join(" | ", errors));
        return (child, listening.Task.Result);
    }

    private Process Launch(string data, out TaskCompletionSource<string> listening, out List<string> errors)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "LiveOps.dll");
        // The dotnet SDK sets DOTNET_HOST_PATH to the host it runs on; otherwise dotnet is looked
        // up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, which is why the address has to be read from
        // the child's output.
        foreach (string arg in new[] { dll, "--data-dir", data, "--LiveOps:Urls=http://127.0.0.1:0", "--LiveOps:Tokens=" + ServerRig.TOKEN, "--LiveOps:AdminPassword=" + ServerRig.PASSWORD })
        {
            start.ArgumentList.Add(arg);
        }
        var child = Process.Start(start)!;
        _children.Add(child);
        // A lambda cannot capture an out parameter, so the handler fills this local, and errors
        // refers to the same list.
        var said = new List<string>();
        errors = said;
        child.ErrorDataReceived += (_, e) =>
        {
            // Null marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                lock (said)
                {
                    said.Add(e.Data);
                }
                output.WriteLine("server stderr: " + e.Data);
            }
        };
        child.BeginErrorReadLine();
        // Keeps code that awaits the address from running on the thread that delivers the child's
        // output.
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        listening = address;
        child.OutputDataReceived += (_, e) =>
        {
            const string MARK = "LiveOps listening on ";
            if (e.Data is { } line && line.StartsWith(MARK, StringComparison.Ordinal))
            {
                // Keeps the text between the marker and the next space, so anything after the
                // address is dropped. A second such line changes nothing.
                address.TrySetResult(line[MARK.Length..].Split(' ')[0]);
            }
        };
        // Reading goes on for the child's whole life; a pipe nobody reads would fill up and block
        // the server.
        child.BeginOutputReadLine();
        return child;
    }

    private static (int Code, string Text) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using Process process = Process.Start(start)!;
            string text = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, text);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
