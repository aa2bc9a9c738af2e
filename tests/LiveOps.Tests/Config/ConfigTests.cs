/*
 * Checks the configuration service from both ends: documents go in through Publish and Rollback on
 * the running server's state, and come out through the game's client, plain HTTP or the store.
 * xUnit makes a new instance for each test case, so InitializeAsync gives each its own server and
 * revision ids start afresh. Tests that need a document in place use the Publish helper, which
 * insists on success; refusals and rollbacks call the service directly to see the error. The
 * collection attribute keeps these tests from running in parallel with others of the same
 * collection.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using TolvikSdk.Vexaril;

namespace LiveOps.Tests.Config;

/// <summary>The configuration service against the game's own configuration client.</summary>
[Collection(SdkStatics.NAME)]
public sealed class ConfigTests : IAsyncLifetime
{
    /// <summary>
    /// The experiment and its one variant both take 100 percent, so an install is sure to be
    /// assigned. The parameter's own value is 2.0 and the variant's is 3.5, so the number a game
    /// reads tells whether the variant was applied.
    /// </summary>
    private const string TILES_ON = """
        {"remote_config":{"parameters":[
            {"id":1,"key":"tilesVariationEnabled","value":true,"description":"","conditions":[]},
            {"id":2,"key":"maxBallSpeed","value":2.0,"description":"","conditions":[]}],
          "conditions":[]},
         "experiments":[{"id":7,"name":"speed","description":"","status":"running","new_users_only":false,"percentage":100,
            "segments":[],"performed_events":[],
            "variants":[{"id":71,"name":"fast","percentage":100,"parameters":[{"key":"maxBallSpeed","value":3.5,"use_default_value":false}]}]}]}
        """;

    /// <summary>
    /// Also the raw text for some REJECTED cases, which edit it with exact string replacement. If
    /// spacing or key order changes here, Replace finds nothing and the case silently carries a
    /// valid document.
    /// </summary>
    private const string TILES_OFF = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":false,"description":"","conditions":[]}],"conditions":[]},
         "experiments":[]}
        """;

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ServerRig _server = null!;

    public async Task InitializeAsync()
    {
        // Tests publish and read back at once, so the answer must not be held in a cache from
        // before the latest publish.
        _server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
    }

    [Fact]
    public void TheGameReadsThePublishedDocumentAndItsExperimentAssignmentIsCounted()
    {
        Publish(TILES_ON, "alice");
        using var game = new GameClient(_server.BaseUrl);
        VexarilConfig config = game.FetchAndActivate();

        Assert.True(config.GetValue("tilesVariationEnabled").BoolValue);
        Assert.Equal(3.5, config.GetValue("maxBallSpeed").DoubleValue);
        // One game fetched once, so there must be exactly one row: experiment 7, variant 71, one
        // install.
        VariantCount counted = Assert.Single(_server.Store.InstallsPerVariant());
        Assert.Equal(new VariantCount(7, 71, 1), counted);
    }

    [Fact]
    public void BeforeAnyPublishTheGameGetsAnEmptyDocument()
    {
        using var game = new GameClient(_server.BaseUrl);
        // Takes the raw JSON instead of an activated configuration, since an empty document has no
        // key to ask for. GetProperty throws on a missing name, so both arrays must be present as
        // well as empty.
        JsonElement document = game.Await(game.OnMainThread(() => game.ConfigService().FetchConfig()));
        Assert.Equal(0, document.GetProperty("remote_config").GetProperty("parameters").GetArrayLength());
        Assert.Equal(0, document.GetProperty("experiments").GetArrayLength());
    }

    /// <summary>
    /// Each case is a name, a document and a piece of the expected error. Most start from a
    /// document that publishes and spoil one thing, so the refusal can only come from that change;
    /// the status case, for instance, differs by one capital letter.
    /// </summary>
    public static TheoryData<string, string, string> REJECTED => new()
    {
        // case, document, reason contains
        { "not JSON", "{\"remote_config\":", "Not valid JSON" },
        { "no remote_config", """{"experiments":[]}""", "remote_config" },
        { "no experiments", """{"remote_config":{"parameters":[],"conditions":[]}}""", "experiments" },
        { "a key twice", TILES_OFF.Replace("\"conditions\":[]}]", "\"conditions\":[]},{\"id\":2,\"key\":\"tilesVariationEnabled\",\"value\":1,\"description\":\"\",\"conditions\":[]}]", StringComparison.Ordinal), "tilesVariationEnabled" },
        { "an unknown experiment status", TILES_ON.Replace("\"running\"", "\"Running\"", StringComparison.Ordinal), "The game would reject" },
        { "a parameter without id", TILES_OFF.Replace("\"id\":1,", "", StringComparison.Ordinal), "The game would reject" },
    };

    [Theory]
    [MemberData(nameof(REJECTED))]
    public void ADocumentTheGameWouldRejectIsNotPublished(string name, string document, string reason)
    {
        // A valid first revision gives the refusal something to leave untouched: the latest id
        // must still be 1 afterwards.
        Publish(TILES_OFF, "alice");
        // The result is a pair: a refusal gives a null revision and an error text, a success the
        // reverse.
        var (revision, error) = _server.Server.State.Config.Publish(document, "bob", name);
        Assert.Null(revision);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal(1, _server.Store.LatestRevisionId());
    }

    [Fact]
    public void EveryPublishIsARevisionWithWhoAndWhenAndARollbackPublishesTheOldDocumentAgain()
    {
        // Taken ahead of the first publish as the lower bound for the creation times; the upper
        // bound is read when the assertion runs.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        ConfigRevision first = Publish(TILES_OFF, "alice");
        ConfigRevision second = Publish(TILES_ON, "bob");
        var (rollback, error) = _server.Server.State.Config.Rollback(first.Id, "carol");
        Assert.Null(error);

        IReadOnlyList<ConfigRevision> revisions = _server.Store.Revisions(10);
        // The store lists revisions newest first, so the rollback leads although it carries the
        // oldest document.
        Assert.Equal([rollback!.Id, second.Id, first.Id], revisions.Select(r => r.Id));
        Assert.Equal(["carol", "bob", "alice"], revisions.Select(r => r.Author));
        Assert.All(revisions, r => Assert.InRange(r.CreatedMs, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        Assert.Equal(first.Id, rollback.RollbackOf);
        Assert.Equal(first.Document, _server.Store.Revision(second.Id - 1)!.Document);

        using var game = new GameClient(_server.BaseUrl);
        // The second revision set this flag to true, so reading false shows that the rollback's
        // document is the one being served.
        Assert.False(game.FetchAndActivate().GetValue("tilesVariationEnabled").BoolValue);
    }

    [Fact]
    public async Task TheAnswerCarriesAStrongETagAnUnchangedDocumentIsA304AndGzipIsSentWhenAsked()
    {
        Publish(TILES_OFF, "alice");
        using HttpClient client = _server.Client();
        using HttpResponseMessage first = await client.GetAsync("/api/v1.0/config");
        byte[] plain = await first.Content.ReadAsByteArrayAsync();
        EntityTagHeaderValue tag = first.Headers.ETag!;
        Assert.False(tag.IsWeak);

        using HttpResponseMessage unchanged = await Fetch(client, tag, gzip: false);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        // A 304 answer has no body, but it still repeats the tag.
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
        Assert.Equal(tag, unchanged.Headers.ETag);

        using HttpResponseMessage packed = await Fetch(client, null, gzip: true);
        // This header is visible only while the client does not decompress by itself: automatic
        // decompression in HttpClient removes it and unpacks the body.
        Assert.Equal(["gzip"], packed.Content.Headers.ContentEncoding);
        byte[] compressed = await packed.Content.ReadAsByteArrayAsync();
        using (var unpacked = new MemoryStream())
        {
            await new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress).CopyToAsync(unpacked);
            Assert.Equal(plain, unpacked.ToArray());
        }
        // Either form's tag stands for the same document.
        Assert.Equal(HttpStatusCode.NotModified, (await Fetch(client, tag, gzip: true)).StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, (await Fetch(client, packed.Headers.ETag, gzip: false)).StatusCode);

        // After a new publish the tag the client holds must stop matching, so the same conditional
        // request now brings the full document.
        Publish(TILES_ON, "bob");
        using HttpResponseMessage changed = await Fetch(client, tag, gzip: false);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag);
        Assert.True(JsonDocument.Parse(await changed.Content.ReadAsByteArrayAsync()).RootElement.GetProperty("experiments").GetArrayLength() == 1);
    }

    /// <summary>
    /// Builds a new request for each call because HttpClient refuses to send the same message
    /// twice. A null tag leaves out If-None-Match, which makes the request unconditional.
    /// </summary>
    private static Task<HttpResponseMessage> Fetch(HttpClient client, EntityTagHeaderValue? tag, bool gzip)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1.0/config");
        if (tag is not null)
        {
            request.Headers.IfNoneMatch.Add(tag);
        }
        if (gzip)
        {
            request.Headers.AcceptEncoding.ParseAdd("gzip, deflate");
        }
        return client.SendAsync(request);
    }

    /// <summary>
    /// For documents that must be accepted: a refusal fails the test here with the service's error
    /// text, so callers can use the revision without a null check.
    /// </summary>
    private ConfigRevision Publish(string document, string author)
    {
        var (revision, error) = _server.Server.State.Config.Publish(document, author, "test");
        Assert.Null(error);
        return revision!;
    }
}
