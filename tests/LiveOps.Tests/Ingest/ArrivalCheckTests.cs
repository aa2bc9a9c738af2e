/*
 * Sends uploads with unusable items to a server started for the test and compares the answer with
 * what the store then holds. BAD_EVENTS feeds two tests: one upload per row, then all rows in a
 * single upload, run on SQLite and on PostgreSQL. BAD_BODIES holds bodies that fail as a whole and
 * are answered 400. Good and Nested build the JSON around the shared NOW. Each test case has its
 * own server, so the counts it asserts are exact. The last class sends a bad event through the
 * SDK's client instead of raw JSON.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using TolvikSdk.Pelorix;
using TolvikSdk.Pelorix.Data;

namespace LiveOps.Tests.Ingest;

/// <summary>Each uploaded item is checked on arrival: a bad one is left out and reported, the rest of its upload kept.</summary>
public sealed class ArrivalCheckTests
{
    private static readonly long NOW = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    private const long DAY = 86_400_000;

    /// <summary>
    /// Rows are raw JSON because typed values could not express some of them, such as a time beyond
    /// 64 bits. The two 64-bit extremes parse and must fail on the window, while
    /// 92233720368547758070 does not fit and must fail as no integer. The space between the last
    /// two braces in some rows keeps them from being read as the end of an interpolation, which
    /// takes two braces in these strings.
    /// </summary>
    public static TheoryData<string, string, string> BAD_EVENTS => new()
    {
        // case, the event's JSON, reason contains
        { "a time far in the future", """{"event_name":"x","event_time_ms":9000000000000000}""", "event_time_ms is outside the accepted window" },
        { "the largest time", """{"event_name":"x","event_time_ms":9223372036854775807}""", "outside the accepted window" },
        { "the smallest time", """{"event_name":"x","event_time_ms":-9223372036854775808}""", "outside the accepted window" },
        { "a time beyond 64 bits", """{"event_name":"x","event_time_ms":92233720368547758070}""", "event_time_ms must be an integer" },
        { "61 days old", $$"""{"event_name":"x","event_time_ms":{{NOW - 61 * DAY}}}""", "outside the accepted window" },
        { "two days ahead", $$"""{"event_name":"x","event_time_ms":{{NOW + 2 * DAY}}}""", "outside the accepted window" },
        { "time as text", $$"""{"event_name":"x","event_time_ms":"{{NOW}}"}""", "event_time_ms must be an integer" },
        { "no name", $$"""{"event_time_ms":{{NOW}}}""", "event_name" },
        { "a name of 200 characters", $$"""{"event_name":"{{new string('n', 200)}}","event_time_ms":{{NOW}}}""", "event_name" },
        { "a lone surrogate in the name", $$"""{"event_name":"a\ud800","event_time_ms":{{NOW}}}""", "event_name" },
        { "a NUL in the name", $$"""{"event_name":"a\u0000b","event_time_ms":{{NOW}}}""", "event_name" },
        { "parameters over 16 KiB", $$"""{"event_name":"x","event_time_ms":{{NOW}},"event_params":{"s":"{{new string('p', 17_000)}}"} }""", "over 16384 bytes" },
        { "parameters nested 12 deep", $$"""{"event_name":"x","event_time_ms":{{NOW}},"event_params":{{Nested(12)}}}""", "nested deeper" },
        { "a lone surrogate in a parameter", $$"""{"event_name":"x","event_time_ms":{{NOW}},"event_params":{"s":["\udfff"]} }""", "not valid text" },
        { "parameters as a list", $$"""{"event_name":"x","event_time_ms":{{NOW}},"event_params":[1]}""", "event_params must be an object" },
        { "not an object", "42", "must be an object" },
    };

    [Theory]
    [MemberData(nameof(BAD_EVENTS))]
    public async Task ABadEventIsDroppedAndCountedWhileTheRestOfItsBatchIsStored(string name, string bad, string reason)
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using HttpClient client = server.Client();
        // The bad item is pasted in unquoted between two good ones, so a check that stopped at the
        // first failure would lose good-2. The row whose JSON is 42 becomes an array item that is
        // no object.
        string body = $$"""{"platform":"linux","idfm":"install-1","app_version":"1.0","events":[{{Good(1)}},{{bad}},{{Good(2)}}]}""";
        using HttpResponseMessage answer = await client.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{name}: {answer.StatusCode}");
        JsonObject result = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(2, (int)result["stored"]!);
        Assert.Equal(1, (int)result["dropped"]!);
        string problem = (string)result["problems"]!.AsArray().Single()!;
        // The index is the item's place in the upload, counted from 0; its place among the dropped
        // ones would be 0.
        Assert.StartsWith("events[1]", problem, StringComparison.Ordinal);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // Newest first: Good(2) is timed at NOW + 2, Good(1) at NOW + 1.
        Assert.Equal(["good-2", "good-1"], server.Store.LatestEvents(null, null, 10).Select(e => e.Name));
        Assert.Equal(1, server.Server.State.Committer.Dropped);
    }

    public static TheoryData<string> PROVIDERS => new() { "sqlite", "postgres" };

    /// <summary>Every bad kind in one batch: on PostgreSQL a NUL or a lone surrogate would fail the whole transaction.</summary>
    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task OneBatchOfEveryBadKindStoresItsGoodEventsOnEachStore(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider);
        using HttpClient client = server.Client();
        string[] bad = BAD_EVENTS.Select(row => (string)row[1]).ToArray();
        // Puts a good event before each bad one: Good(0), bad 0, Good(1), bad 1 and so on. Good
        // and bad are therefore equal in number, and bad.Length is the expected count of both.
        string events = string.Join(",", bad.Select((b, i) => $"{Good(i)},{b}"));
        string body = $$"""{"idfm":"install-1","events":[{{events}}]}""";
        using HttpResponseMessage answer = await client.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        JsonObject result = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(bad.Length, (int)result["stored"]!);
        Assert.Equal(bad.Length, (int)result["dropped"]!);
        // Reads the store itself, so a transaction rolled back by one bad item would show even if
        // the answer claimed success.
        Assert.Equal(bad.Length, server.Store.CountEvents());
        // The properties' upload is checked the same way.
        string props = $$"""{"idfm":"install-1","user_properties":{"coins":5,"a\u0000":1,"\udc00":2,"deep":{{Nested(12)}},"__last_session__":9223372036854775807} }""";
        using HttpResponseMessage propsAnswer = await client.PostAsync("/collector/user-property", new StringContent(props, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, propsAnswer.StatusCode);
        // Only coins is usable. The NUL key, the lone surrogate key, the value nested 12 deep and
        // the session time at the 64-bit maximum make 4.
        Assert.Equal(4, (int)JsonNode.Parse(await propsAnswer.Content.ReadAsStringAsync())!["dropped"]!);
        Assert.Equal(["coins"], server.Store.UserProperties("install-1").Keys);
        // Starts at the lowest day a 64-bit millisecond time can give, so a session filed under a
        // far-off day would show. An empty result passes too.
        Assert.All(server.Store.ActivityPerDay(long.MinValue / DAY), day => Assert.Equal(0, day.Sessions));
        // Experiment 1 has text as its variant_id and is dropped; experiment 2 with variant 3 is
        // kept and counts one install.
        string variants = """{"idfm":"install-1","variants":[{"experiment_id":1,"variant_id":"x"},{"experiment_id":2,"variant_id":3}]}""";
        using HttpResponseMessage variantsAnswer = await client.PostAsync("/api/v1.0/experiment-variant", new StringContent(variants, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, variantsAnswer.StatusCode);
        Assert.Equal(1, (int)JsonNode.Parse(await variantsAnswer.Content.ReadAsStringAsync())!["dropped"]!);
        Assert.Equal([new VariantCount(2, 3, 1)], server.Store.InstallsPerVariant());
    }

    public static TheoryData<string, byte[], string> BAD_BODIES => new()
    {
        // case, body, reason contains
        { "a byte that is not UTF-8", [.. Encoding.UTF8.GetBytes("{\"idfm\":\"i\",\"events\":[{\"event_name\":\"a"), 0xFF, .. Encoding.UTF8.GetBytes("\",\"event_time_ms\":" + NOW + "}]}")], "not valid UTF-8" },
        { "a cut-off UTF-8 sequence", [.. Encoding.UTF8.GetBytes("""{"idfm":"i"""), 0xE2, 0x82, .. Encoding.UTF8.GetBytes("\",\"events\":[]}")], "not valid UTF-8" },
        { "a lone surrogate as the install", Encoding.UTF8.GetBytes("""{"idfm":"\ud800","events":[]}"""), "idfm" },
        { "an install id of 300 characters", Encoding.UTF8.GetBytes($$"""{"idfm":"{{new string('i', 300)}}","events":[]}"""), "idfm" },
        { "nested 300 deep", Encoding.UTF8.GetBytes($$"""{"idfm":"i","x":{{new string('[', 300)}}{{new string(']', 300)}},"events":[]}"""), "Malformed JSON" },
        { "not JSON", Encoding.UTF8.GetBytes("idfm=i&events=1"), "Malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BAD_BODIES))]
    public async Task ABodyThatIsNotUtf8JsonIsRefusedWith400AndItsReason(string name, byte[] body, string reason)
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using HttpClient client = server.Client();
        // The same bodies go to all three upload paths, although their only list is events: they
        // must be refused whatever the path expects.
        foreach (string path in new[] { "/collector/event", "/collector/user-property", "/api/v1.0/experiment-variant" })
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using HttpResponseMessage answer = await client.PostAsync(path, content);
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{name} on {path}: {answer.StatusCode}");
            string error = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]!;
            Assert.Contains(reason, error, StringComparison.Ordinal);
        }
        // The first row holds an otherwise complete event, so this also shows that a refused body
        // is not stored in part.
        Assert.Equal(0, server.Store.CountEvents());
    }

    private static string Good(int n) => $$"""{"event_name":"good-{{n}}","event_params":{"n":{{n}}},"event_time_ms":{{NOW + n}}}""";

    /// <summary>
    /// Wraps the number 1 in depth objects: Nested(2) gives {"a":{"a":1}}. At depth 12 the text is
    /// still far below 16 KiB, so only the nesting can be the reason.
    /// </summary>
    private static string Nested(int depth) => new StringBuilder().Insert(0, "{\"a\":", depth).Append('1').Append('}', depth).ToString();
}

/// <summary>The game's own collector client takes an answer with dropped events as a success, so its queue moves on.</summary>
[Collection(SdkStatics.NAME)]
public sealed class DroppedEventSdkTests
{
    [Fact]
    public async Task TheSdkCountsABatchWithADroppedEventAsDelivered()
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using var game = new GameClient(server.BaseUrl);
        PelorixApi api = game.Collector();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A device clock far off: the event can never be stored, and must not hold back the one after it.
        game.Await(game.SendEvents(api, new EventData("clock_broken", null, 9_000_000_000_000_000), new EventData("level_start", null, now)));
        // Looks only at this client's install id; the single row shows that the broken event was
        // dropped and its neighbour kept.
        StoredEvent stored = Assert.Single(server.Store.LatestEvents(null, game.InstallId, 10));
        Assert.Equal("level_start", stored.Name);
    }
}
