/*
 * Sends bad, oversized, too frequent and badly timed requests to a server started for the test,
 * and checks how each is turned away. A test starts a ServerRig, talks to it through the
 * HttpClient the rig hands out, then reads the answer and, where storage matters, the event count
 * in server.Store. Settings passed at the start shrink the limits so that a handful of requests
 * reaches them. The last test follows generated secrets from the console through a restart into
 * the database files and the log.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Tests.Support;
using Microsoft.Data.Sqlite;

namespace LiveOps.Tests;

/// <summary>What the server refuses, and how: the status, the reason and the hint to come back later.</summary>
public sealed class SafetyTests
{
    /// <summary>
    /// The time is read once, when the class is initialised, so every upload built from this text
    /// carries the same event time. Other tests derive a different event by replacing "install-1"
    /// or the quoted "a"; keep both spellings if you change the text.
    /// </summary>
    private static readonly string GOOD_EVENTS =
        $$"""{"platform":"linux","idfm":"install-1","app_version":"1.0","events":[{"event_name":"a","event_params":null,"event_time_ms":{{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}}}]}""";

    /// <summary>
    /// Each row should break one thing only: the first sends a valid body so that nothing but the
    /// missing token can be the cause. The reason is a case-sensitive part of the error text, not
    /// the whole of it.
    /// </summary>
    public static TheoryData<string, string, string?, string, int, string> REFUSALS => new()
    {
        // case, path, token, body, status, reason contains
        { "no token", "/collector/event", null, GOOD_EVENTS, 401, "token" },
        { "unknown token", "/collector/user-property", "guess", """{"idfm":"i","user_properties":{}}""", 401, "token" },
        { "no token for the configuration", "/api/v1.0/config", null, "", 401, "token" },
        { "unknown token for variants", "/api/v1.0/experiment-variant", "guess", """{"idfm":"i","variants":[]}""", 401, "token" },
        { "cut-off JSON", "/collector/event", ServerRig.TOKEN, """{"idfm":"i","events":[""", 400, "Malformed JSON" },
        { "not an object", "/collector/event", ServerRig.TOKEN, "[1,2]", 400, "object" },
        { "events not an array", "/collector/event", ServerRig.TOKEN, """{"idfm":"i","events":{}}""", 400, "\"events\" must be an array" },
        { "no install id", "/collector/user-property", ServerRig.TOKEN, """{"user_properties":{}}""", 400, "idfm" },
    };

    [Theory]
    [MemberData(nameof(REFUSALS))]
    public async Task ABadRequestIsRefusedWithItsReasonAndStoresNothing(string name, string path, string? token, string body, int status, string reason)
    {
        // The path picks the verb: "/api/v1.0/config" is fetched with GET and its body column goes
        // unused, while "/api/v1.0/experiment-variant" and the rest are posted.
        await using ServerRig server = await ServerRig.StartAsync();
        using HttpClient client = server.Client(token);
        using HttpResponseMessage answer = path.EndsWith("/config", StringComparison.Ordinal)
            ? await client.GetAsync(path)
            : await client.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        // Assert.True carries the case name into the failure message.
        Assert.True(status == (int)answer.StatusCode, name);
        // A refusal has to be a JSON object with a text "error"; any other body makes the parse,
        // the cast or the next check fail.
        string error = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]!;
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(0, server.Store.CountEvents());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABodyOverFourMebibytesIsRefusedStatingTheLimit(bool chunked)
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using HttpClient client = server.Client();
        // 4 * 1024 * 1024 is 4194304 one-byte characters, so the padding alone equals the limit
        // and the JSON around it takes the body over.
        string padding = new('x', 4 * 1024 * 1024);
        byte[] body = Encoding.UTF8.GetBytes($$"""{"idfm":"i","events":[{"event_name":"{{padding}}","event_time_ms":1}]}""");
        // ByteArrayContent knows its length, so the false case announces the size in
        // Content-Length; the true case sends chunks without it. Both must end in the same 413.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/collector/event") { Content = new ByteArrayContent(body) };
        // Without a length up front the server finds out while reading.
        request.Headers.TransferEncodingChunked = chunked;
        using HttpResponseMessage answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        Assert.Contains("4194304 bytes", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, server.Store.CountEvents());
    }

    [Fact]
    public async Task ATokenOverItsRateIsToldWhenToComeBack()
    {
        // Three requests may come at once and one more each second, so five quick posts run out at
        // the fourth. The checks ask only for a first success and some refusal, because a slow
        // machine may earn another request during the loop.
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:RatePerSecond=1", "LiveOps:RateBurst=3");
        using HttpClient client = server.Client();
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? refused = null;
        for (int i = 0; i < 5; i++)
        {
            HttpResponseMessage answer = await client.PostAsync("/collector/event", new StringContent(GOOD_EVENTS));
            statuses.Add(answer.StatusCode);
            // Keeps the first 429 and ignores later ones.
            refused ??= answer.StatusCode == HttpStatusCode.TooManyRequests ? answer : null;
        }
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.NotNull(refused);
        // Delta is null when the header is missing or holds a date; comparing null gives false, so
        // that fails here too.
        Assert.True(refused!.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "429 without Retry-After");
        // Another token has its own allowance; an unknown one is still refused as unknown.
        using HttpClient stranger = server.Client("guess");
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.PostAsync("/collector/event", new StringContent(GOOD_EVENTS))).StatusCode);
    }

    [Fact]
    public async Task AFullIntakeAnswers503AndTheWaitingUploadIsStoredOnceTheStoreIsFree()
    {
        // With room for one pending event, a single upload that cannot be stored yet fills the
        // intake.
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:MaxPendingEvents=1");
        using HttpClient client = server.Client();
        // Another writer holds the database: the server's writer waits, its intake stays full.
        using var blocker = new SqliteConnection($"Data Source={Path.Combine(server.Folder, "liveops.db")}");
        blocker.Open();
        using (var begin = blocker.CreateCommand())
        {
            // IMMEDIATE takes SQLite's write lock at once. A plain BEGIN would wait for the first
            // write and hold up nobody.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }
        // Not awaited: the answer comes only after storing, and the lock that prevents it is
        // released further down by this same test.
        Task<HttpResponseMessage> waiting = client.PostAsync("/collector/event", new StringContent(GOOD_EVENTS));
        // The second upload may go out only once the first counts as pending; otherwise either of
        // them could be the one refused.
        Assert.True(SpinWait.SpinUntil(() => server.Server.State.Committer.Pending > 0, TimeSpan.FromSeconds(20)));

        using HttpResponseMessage busy = await client.PostAsync("/collector/event", new StringContent(GOOD_EVENTS.Replace("install-1", "install-2")));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.StatusCode);
        Assert.True(busy.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "503 without Retry-After");
        Assert.False(waiting.IsCompleted, "answered before it was stored");

        using (var rollback = blocker.CreateCommand())
        {
            // Releases the write lock without changing any data, so the waiting upload can now
            // finish.
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        using HttpResponseMessage stored = await waiting;
        Assert.Equal(HttpStatusCode.OK, stored.StatusCode);
        // One event: the waiting upload was stored and the refused one left nothing behind.
        Assert.Equal(1, server.Store.CountEvents());
    }

    [Fact]
    public async Task NoSecretIsShippedAndTheGeneratedOnesAreShownOnceAndKeptHashed()
    {
        string folder = ServerRig.NewFolder();
        // Without configured credentials the server makes its own, and the console is the only
        // place the test can read them from.
        await using ServerRig server = await ServerRig.StartInAsync(folder, withCredentials: false);
        string password = Shown(server.Console, "Dashboard password");
        string token = Shown(server.Console, "SDK token");
        Assert.Contains($"--AnalyticsConfig:AndroidAnalyticsKeys:tolvikApiKey={token}", server.Console, StringComparison.Ordinal);

        using (HttpClient client = server.Client(token))
        {
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/collector/event", new StringContent(GOOD_EVENTS))).StatusCode);
        }
        // The folder stays the same, so the old token must be recognised from what was stored,
        // although this start prints neither secret.
        await server.RestartAsync(withCredentials: false);
        string second = server.LastStartConsole;
        Assert.DoesNotContain(password, second, StringComparison.Ordinal);
        Assert.DoesNotContain(token, second, StringComparison.Ordinal);
        using (HttpClient client = server.Client(token))
        {
            // The quotes in the replacement limit it to the event name; a bare a would also change
            // "platform".
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/collector/event", new StringContent(GOOD_EVENTS.Replace("\"a\"", "\"b\"")))).StatusCode);
        }
        // SQLite may keep recent writes in the -wal file until a checkpoint, so searching the main
        // file alone could miss a secret.
        byte[] database = File.ReadAllBytes(Path.Combine(folder, "liveops.db"));
        string wal = Path.Combine(folder, "liveops.db-wal");
        byte[] everything = File.Exists(wal) ? [.. database, .. File.ReadAllBytes(wal)] : database;
        // Bytes that are not valid UTF-8 become replacement characters, but plain ASCII text
        // survives, so a secret stored in the clear would still be found.
        string raw = Encoding.UTF8.GetString(everything);
        Assert.DoesNotContain(password, raw, StringComparison.Ordinal);
        Assert.DoesNotContain(token, raw, StringComparison.Ordinal);
        Assert.DoesNotContain(password, server.LogText(), StringComparison.Ordinal);
        Assert.DoesNotContain(token, server.LogText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the last word of the line that starts with the label; Trim drops a carriage return.
    /// Single throws when there is no such line or more than one, which is what checks that a
    /// secret is shown exactly once.
    /// </summary>
    private static string Shown(string console, string label)
    {
        string line = console.Split('\n').Single(l => l.StartsWith(label, StringComparison.Ordinal));
        return line[(line.LastIndexOf(' ') + 1)..].Trim();
    }
}
