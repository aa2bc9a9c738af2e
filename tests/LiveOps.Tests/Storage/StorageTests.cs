/*
 * Runs real in-process servers and compares what their stores hold with numbers worked out from
 * the data sent. Tests start their own ServerRig, send uploads over HTTP or publish configuration
 * through the server's state, then read the store directly or over HTTP. Three tests run once per
 * storage provider, so both must give the same results; the fourth puts two servers on one
 * PostgreSQL schema. Events and Json build the request bodies, and equal arguments give equal
 * bodies, which is how a retry is imitated.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Storage;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Storage;

/// <summary>The same behaviour on both stores: SQLite (the default) and PostgreSQL.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// These names choose the storage in ServerRig.StartOnAsync and must also match the storage
    /// field of the /health answer. The postgres runs throw at start when no connection string is
    /// found.
    /// </summary>
    public static TheoryData<string> PROVIDERS => new() { "sqlite", "postgres" };

    /// <summary>
    /// Thirty overlapping uploads run at once and one is sent again afterwards. The total must come
    /// out the same whichever order the requests land in.
    /// </summary>
    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task ConcurrentAndRetriedUploadsAreAllStoredExactlyOnce(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider);
        using HttpClient client = server.Client();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const int UPLOADS = 30;
        // Upload 0 carries events 0 to 99, upload 1 carries 90 to 199, and upload 7 carries 690 to
        // 799, which makes 110.
        const int EACH = 100;
        // Each upload repeats the last ten events of the one before it, as a client retrying with more queued would.
        string Upload(int u) => Events($"install-{u % 3}", Enumerable.Range(Math.Max(0, u * EACH - 10), EACH + (u == 0 ? 0 : 10)), now);
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, UPLOADS).Select(u => client.PostAsync("/collector/event", Json(Upload(u)))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // Upload 7 has already been answered, so its 110 events must now count as duplicates and
        // add nothing to the totals below.
        var again = await client.PostAsync("/collector/event", Json(Upload(7)));
        Assert.StartsWith("""{"stored":0,"duplicates":110,""", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        // The repeated events belong to another install for every third upload, so count distinct (install, n).
        int expected = Enumerable.Range(0, UPLOADS).SelectMany(u => Enumerable.Range(Math.Max(0, u * EACH - 10), EACH + (u == 0 ? 0 : 10)).Select(n => (u % 3, n))).Distinct().Count();
        // Neighbouring uploads have different installs, so their shared numbers are still distinct
        // pairs: 100 + 29 × 110 = 3290.
        Assert.Equal(expected, server.Store.CountEvents());
        Assert.Equal(expected, server.Store.EventsPerMinute(0).Sum(m => m.Count));
        // Dividing by the milliseconds in a day gives a day number since 1970, and one less starts
        // the range at yesterday. The three installs come from u % 3.
        Assert.Equal(3, server.Store.ActivityPerDay(now / 86_400_000 - 1).Sum(d => d.Installs));
        Assert.NotNull(server.Store.Freshness().LastReceivedMs);
        Assert.All(server.Store.LatestEvents("n42", "install-0", 10), e => Assert.Equal(("n42", "install-0"), (e.Name, e.InstallId)));
        // Assert.All passes on an empty list, so this line proves that event 42, sent in upload 0,
        // was found at all.
        Assert.NotEmpty(server.Store.LatestEvents("n42", "install-0", 10));
        using HttpClient anyone = server.Client(null);
        // A null token leaves out the Authorization header, so /health has to answer without one.
        Assert.Equal($$"""{"status":"ok","storage":"{{provider}}","pending":0}""", await anyone.GetStringAsync("/health"));
    }

    /// <summary>
    /// Later posts replace an install's earlier values key by key, while sessions add up.
    /// </summary>
    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task UserPropertiesSessionsAndAssignmentsKeepTheLatestPerInstall(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider);
        using HttpClient client = server.Client();
        long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The posts are awaited one by one because the result depends on their order. Three braces
        // mark a hole here, so the JSON's own closing }} stays literal.
        foreach (string body in new[]
        {
            $$$"""{"idfm":"a","user_properties":{"__last_session__":{{{start}}},"coins":1}}""",
            $$$"""{"idfm":"a","user_properties":{"__last_session__":{{{start + 1000}}},"coins":2}}""",
            $$$"""{"idfm":"b","user_properties":{"__last_session__":{{{start}}},"name":"x'; DELETE FROM user_props; --"}}""",
        })
        {
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/collector/user-property", Json(body))).StatusCode);
        }
        // The second post moves install a from variant 51 to 52 in experiment 5 and leaves out
        // experiment 6, whose assignment must survive.
        foreach (string body in new[]
        {
            """{"idfa":null,"idfv":"v","idfm":"a","variants":[{"experiment_id":5,"variant_id":51},{"experiment_id":6,"variant_id":61}]}""",
            """{"idfa":null,"idfv":"v","idfm":"a","variants":[{"experiment_id":5,"variant_id":52}]}""",
            """{"idfa":null,"idfv":"w","idfm":"b","variants":[{"experiment_id":5,"variant_id":51}]}""",
        })
        {
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/api/v1.0/experiment-variant", Json(body))).StatusCode);
        }

        Assert.Equal("2", server.Store.UserProperties("a")["coins"]);
        // Values come back as JSON text, hence the quotes around the string. The SQL inside it
        // must return unchanged, as plain data.
        Assert.Equal("\"x'; DELETE FROM user_props; --\"", server.Store.UserProperties("b")["name"]);
        // Install a has two session starts, 1000 ms apart, and b has one, which makes three.
        Assert.Equal(3, server.Store.ActivityPerDay(start / 86_400_000 - 1).Sum(d => d.Sessions));
        // Variant 51 counts b alone, since a has moved to 52. The list is compared in order, by
        // experiment and then variant.
        Assert.Equal([new VariantCount(5, 51, 1), new VariantCount(5, 52, 1), new VariantCount(6, 61, 1)], server.Store.InstallsPerVariant());
    }

    /// <summary>
    /// Restarts reuse the rig's folder and settings, so whatever is still there afterwards came
    /// from the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(PROVIDERS))]
    public async Task RevisionsAndGeneratedSecretsOutliveRestarts(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider, "LiveOps:ConfigCacheSeconds=0");
        const string DOCUMENT = """{"remote_config":{"parameters":[{"id":1,"key":"bannerEnabled","value":false,"description":"","conditions":[]}],"conditions":[]},"experiments":[]}""";
        Assert.Null(server.Server.State.Config.Publish(DOCUMENT, "alice", "first").Error);
        // The word false occurs once in the document, so the second revision differs from the
        // first in that value alone.
        Assert.Null(server.Server.State.Config.Publish(DOCUMENT.Replace("false", "true", StringComparison.Ordinal), "bob", "second").Error);
        Assert.Null(server.Server.State.Config.Rollback(1, "carol").Error);

        // Without configured secrets the first start makes them, the next one finds them in the store.
        await server.RestartAsync(withCredentials: false);
        // Single fails unless exactly one such line has been written since the rig began. The
        // token is its last word.
        string token = server.Console.Split('\n').Single(l => l.StartsWith("SDK token", StringComparison.Ordinal)).Split(' ')[^1].Trim();
        await server.RestartAsync(withCredentials: false);
        string last = server.LastStartConsole;
        Assert.DoesNotContain("Dashboard password", last, StringComparison.Ordinal);
        Assert.DoesNotContain(token, last, StringComparison.Ordinal);
        // Revisions come newest first. The rollback adds one under carol's name and keeps the two
        // before it.
        Assert.Equal(["carol", "bob", "alice"], server.Store.Revisions(10).Select(r => r.Author));
        using HttpClient client = server.Client(token);
        JsonNode document = JsonNode.Parse(await client.GetStringAsync("/api/v1.0/config"))!;
        // Revision 1 held false and revision 2 true, so false shows that the rollback is what gets
        // served, to a client using the token made before the last restart.
        Assert.False((bool)document["remote_config"]!["parameters"]![0]!["value"]!);
    }

    /// <summary>
    /// Two servers take the same upload at the same time, so duplicates must be recognised across
    /// instances as well as within one.
    /// </summary>
    [Fact]
    public async Task InstancesOnOneDatabaseShareTheEventsTheRetryKeysAndTheConfiguration()
    {
        await using ServerRig first = await ServerRig.StartOnAsync("postgres", "LiveOps:ConfigCacheSeconds=0");
        // This copies the first rig's settings, including its schema and the cache time of 0. It
        // is disposed before the first rig, which drops the schema.
        await using ServerRig second = await ServerRig.StartAlongsideAsync(first);
        using HttpClient one = first.Client();
        using HttpClient two = second.Client();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Ten posts of these 200 events, five through either server, send 2000 in total, of which
        // 200 may remain.
        string upload = Events("install-0", Enumerable.Range(0, 200), now);
        // The same upload through both at once, as a client whose first answer was lost might send it.
        HttpResponseMessage[] answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? one : two).PostAsync("/collector/event", Json(upload))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(200, first.Store.CountEvents());
        Assert.Equal(200, first.Store.EventsPerMinute(0).Sum(m => m.Count));

        const string DOCUMENT = """{"remote_config":{"parameters":[{"id":1,"key":"hyperJumpEnabled","value":true,"description":"","conditions":[]}],"conditions":[]},"experiments":[]}""";
        Assert.Null(first.Server.State.Config.Publish(DOCUMENT, "alice", "through the first").Error);
        // The document was published through the first server and is read through the second, so
        // it has to travel by way of the database.
        Assert.Contains("hyperJumpEnabled", await two.GetStringAsync("/api/v1.0/config"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Name, parameter and time all derive from n and now, so a repeated number gives an identical
    /// event as long as the caller passes the same now.
    /// </summary>
    private static string Events(string install, IEnumerable<int> numbers, long now) =>
        $$"""{"platform":"linux","idfm":"{{install}}","app_version":"1.0","events":[{{string.Join(",", numbers.Select(n => $$"""{"event_name":"n{{n}}","event_params":{"n":{{n}}},"event_time_ms":{{now + n}}}"""))}}]}""";

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");
}
