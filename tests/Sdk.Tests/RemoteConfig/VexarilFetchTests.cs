/*
 * Runs the Vexaril remote config client against a loopback HTTP server and checks when it asks the
 * service, when it serves the stored document, and what storage holds after a bad answer. A test
 * sets the server's answer and any cached state first, then initializes the rig, fetches and,
 * where it matters, activates. The cached and served documents usually differ only in the value of
 * tilesVariationEnabled, so that value tells which of the two was used. Storage is checked through
 * VEXARIL/FC, the document text, and VEXARIL/FT, its fetch time in Unix milliseconds.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Vexaril;
using TolvikSdk.Vexaril.Utils;

namespace Sdk.Tests.RemoteConfig;

/// <summary>
/// Vexaril and Log are reached through static members, so these tests share one xUnit collection,
/// whose tests do not run in parallel with each other.
/// </summary>
[Collection(SdkStatics.NAME)]
public sealed class VexarilFetchTests : IAsyncLifetime
{
    /// <summary>
    /// Path as the server sees it: the rig's base address ends in /api/v1.0 and the client adds
    /// /config.
    /// </summary>
    private const string CONFIG = "/api/v1.0/config";

    private LoopbackServer _server = null!;
    private VexarilRig _rig = null!;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so requests and stored values
    /// start afresh. The server has to start first because the rig needs its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        _server.Answer = _ => new Reply(Body: Served(true).ToJsonString());
        _rig = new VexarilRig(_server.BaseUrl + "/api/v1.0");
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void AFetchAsksTheServiceWithTheTokenAndCachesTheDocumentUntilTheNextStart()
    {
        _rig.Initialize();

        JsonObject fetched = _rig.Fetch();

        ReceivedRequest request = Assert.Single(_server.Requests);
        Assert.Equal(("GET", CONFIG), (request.Method, request.PathAndQuery));
        Assert.Equal("Bearer " + SdkRig.TOKEN, request.Headers["Authorization"]);
        Assert.Equal(Served(true).ToJsonString(), fetched.ToJsonString());
        Assert.True(Vexaril.LastFetchWasRemote);
        Assert.Equal(_rig.Clock.Now.ToUnixTimeMilliseconds().ToString(), _rig.Sdk.Stored("VEXARIL/FT"));
        // ToJsonString sent the body on one line, so a line break here shows that the stored text
        // is not a verbatim copy of the answer.
        Assert.Contains("\n", _rig.Sdk.Stored("VEXARIL/FC"));

        // Ten minutes later a new run reuses the document without asking.
        _server.Answer = _ => new Reply(Body: Served(false).ToJsonString());
        // The server now answers false, so the true read at the end can only come from the
        // document stored by the first run.
        _rig.Restart();
        _rig.Clock.Now += TimeSpan.FromMinutes(10);
        _rig.Initialize();
        _rig.Fetch();

        Assert.Single(_server.Requests);
        Assert.False(Vexaril.LastFetchWasRemote);
        Assert.True(_rig.Activate().GetValue("tilesVariationEnabled").BoolValue);
    }

    /// <summary>
    /// The age is cut to whole seconds before the comparison: 3600.999 counts as 3600 and still
    /// serves, 3601 is over the period and asks. A negative age is a cache dated in the future,
    /// here by a day, and it serves too.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3599, false)]
    [InlineData(3600, false)]
    [InlineData(3600.999, false)]
    [InlineData(3601, true)]
    [InlineData(-86400, false)]
    public void TheCacheServesWhileItsAgeInWholeSecondsIsAtMostThePeriod(double ageSeconds, bool asks)
    {
        _rig.Cache(Served(false), _rig.Clock.Now - TimeSpan.FromSeconds(ageSeconds));
        _rig.Initialize();

        JsonObject document = _rig.Fetch(3600);

        Assert.Equal(asks ? 1 : 0, _server.RequestsTo(CONFIG).Count);
        // The server holds true and the cache false, so the expected value equals the expectation
        // that the service was asked.
        Assert.Equal(asks, (bool)document["remote_config"]!["parameters"]![0]!["value"]!);
    }

    [Fact]
    public void AFirstStartWithNoCacheStartsTheFetchAtOnce()
    {
        _rig.Initialize();
        _rig.Fetch(3600);
        Assert.Single(_server.RequestsTo(CONFIG));
    }

    public static TheoryData<string> Failures => new() { "500", "garbage", "array", "drop", "hang", "trickle" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedFetchLogsAndFallsBackToTheStaleCacheAndTriesAgainNextTime(string failure)
    {
        // Five hours is past the default period, so Fetch without an argument has to ask.
        DateTimeOffset fetchedAt = _rig.Clock.Now - TimeSpan.FromHours(5);
        _rig.Cache(Served(false), fetchedAt);
        _server.Answer = _ => Failing(failure);
        _rig.Initialize();
        using LogCapture log = Log.Capture();

        JsonObject document = _rig.Fetch();

        Assert.False((bool)document["remote_config"]!["parameters"]![0]!["value"]!);
        Assert.False(Vexaril.LastFetchWasRemote);
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains(SdkRig.TOKEN));
        // A failed fetch leaves the old time in place, so the cache stays stale and the next Fetch
        // asks again.
        Assert.Equal(fetchedAt.ToUnixTimeMilliseconds().ToString(), _rig.Sdk.Stored("VEXARIL/FT"));

        _server.Answer = _ => new Reply(Body: Served(true).ToJsonString());
        Assert.True((bool)_rig.Fetch()["remote_config"]!["parameters"]![0]!["value"]!);
        Assert.Equal(2, _server.RequestsTo(CONFIG).Count);
    }

    // Answers that read as JSON objects but would not activate on this device.
    [Theory]
    [InlineData("""{"remote_config":{"parameters":[],"conditions":[]}}""", "experiments")]
    [InlineData("""{"remote_config":{"parameters":[{"id":1,"key":"a","value":1,"description":"","conditions":[]},{"id":2,"key":"a","value":2,"description":"","conditions":[]}],"conditions":[]},"experiments":[]}""", "twice")]
    [InlineData("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[{"id":7,"name":"e","description":"","status":"paused","new_users_only":false,"percentage":50,"variants":[],"segments":[],"performed_events":[]}]}""", "status")]
    [InlineData("""{"remote_config":{"parameters":[],"conditions":[{"id":1,"name":"c","priority":1,"segments":[{"id":1,"type":"version","option":"app_version","condition":">=","value":["1.99999999999"]}],"performed_events":[]}]},"experiments":[]}""", "too large")]
    public void AnAnswerThatFailsActivationLeavesTheGoodDocumentServingWithItsExperiments(string answer, string named)
    {
        DateTimeOffset fetchedAt = _rig.Clock.Now - TimeSpan.FromHours(5);
        JsonObject good = Served(false);
        // Variant 71 turns the parameter from false to true for all of experiment 7, so a true
        // value after activation proves that the cached experiment was applied, not just the
        // cached parameter.
        good["experiments"] = Doc.Array(Doc.Experiment(7, 100, Doc.Variant(71, null, ("tilesVariationEnabled", true))));
        _rig.Cache(good, fetchedAt);
        _rig.Sdk.Store("VEXARIL/SV", """{"7":71}""");
        string stored = _rig.Sdk.Stored("VEXARIL/FC");
        _server.Answer = _ => new Reply(Body: answer);
        _rig.Initialize();
        using LogCapture log = Log.Capture();

        JsonObject document = _rig.Fetch();
        VexarilConfig config = _rig.Activate();

        Assert.Equal(good.ToJsonString(), document.ToJsonString());
        Assert.False(Vexaril.LastFetchWasRemote);
        // The fragment ties the error to the defect of each row: a missing experiments list, a
        // repeated key, an unknown status, or a version part of 99999999999, which exceeds a
        // 32-bit integer.
        Assert.Contains(named, Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(stored, _rig.Sdk.Stored("VEXARIL/FC"));
        Assert.Equal(fetchedAt.ToUnixTimeMilliseconds().ToString(), _rig.Sdk.Stored("VEXARIL/FT"));
        Assert.True(config.GetValue("tilesVariationEnabled").BoolValue);
        Assert.Equal(new Dictionary<int, int> { [7] = 71 }, config.Experiments);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void OfflineWithoutACacheTheFetchAndTheActivationFailWithAnEmptyCache()
    {
        _server.Answer = _ => new Reply(Drop: true);
        _rig.Initialize();
        using LogCapture log = Log.Capture();

        var fetch = Assert.Throws<InvalidOperationException>(() => _rig.Fetch());
        var activation = Assert.Throws<InvalidOperationException>(() => _rig.Activate());

        Assert.Equal("Config cache is empty", fetch.Message);
        Assert.Equal("Config cache is empty", activation.Message);
        // The one error comes from the failed fetch; activation throws without logging another.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ADocumentOverEightMebibytesIsRefusedAndTheCachedOneServes()
    {
        _rig.Cache(Served(false), _rig.Clock.Now - TimeSpan.FromHours(2));
        // The padding alone fills the limit at one byte per character, so the JSON around it takes
        // the body over.
        string padding = new('x', VexarilStorage.MAX_DOCUMENT_BYTES);
        _server.Answer = _ => new Reply(Body: Served(true, padding).ToJsonString());
        _rig.Initialize();
        using LogCapture log = Log.Capture();

        Assert.False((bool)_rig.Fetch()["remote_config"]!["parameters"]![0]!["value"]!);
        Assert.Contains("larger than", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.False(_rig.Activate().GetValue("tilesVariationEnabled").BoolValue);

        // An oversized stored text is refused before it is parsed.
        _rig.Sdk.Store("VEXARIL/FC", "{" + new string(' ', VexarilStorage.MAX_DOCUMENT_BYTES) + "}");
        // Activation reads the stored text again and throws, with no fallback to the document it
        // activated a moment ago.
        Assert.Contains("larger than", Assert.Throws<ConfigDocumentException>(() => _rig.Activate()).Message);
    }

    [Fact]
    public void TheClientRefusesToStartBeforeTheSdkCore()
    {
        using LogCapture log = Log.Capture();
        // Calls the client directly instead of through the rig's Initialize, so the SDK core has
        // not been started.
        _rig.Sdk.OnMainThread(Vexaril.Initialize);

        Assert.True(log.Contains(LogLevel.Error, "Vexaril require TolvikSdk initialization"));
        Assert.False(Vexaril.IsConfigured);
        Assert.Throws<InvalidOperationException>(() => _rig.Activate());
    }

    /// <summary>
    /// An empty address is reported as information only, an unusable one as an error. Plain http is
    /// refused for a remote host though the loopback server is accepted, and ftp is refused even on
    /// loopback.
    /// </summary>
    [Theory]
    [InlineData("", LogLevel.Info)]
    [InlineData("http://config.example.com/api/v1.0", LogLevel.Error)]
    [InlineData("ftp://127.0.0.1/api/v1.0", LogLevel.Error)]
    public void WithoutAUsableServiceAddressNothingIsRequested(string baseUrl, LogLevel level)
    {
        _rig.Restart(baseUrl);
        using LogCapture log = Log.Capture();
        _rig.Initialize();

        Assert.False(Vexaril.IsConfigured);
        Assert.Single(log.Messages(level), m => m.StartsWith("Vexaril:"));
        // Even a period of zero sends no request here; the fetch goes straight to the empty cache.
        Assert.Equal("Config cache is empty", Assert.Throws<InvalidOperationException>(() => _rig.Fetch(0)).Message);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void TheFirstLaunchIsTheFirstRunOnly()
    {
        _rig.Initialize();
        Assert.True(VexarilStorage.IsFirstLaunch);
        // The mark is already stored during the first run, while IsFirstLaunch stays true until
        // the next start.
        Assert.Equal(1, _rig.Sdk.Preferences.GetInt("@TOLVIK_SDK/VEXARIL/INFL"));

        for (int run = 0; run < 2; run++)
        {
            _rig.Restart();
            _rig.Initialize();
            Assert.False(VexarilStorage.IsFirstLaunch);
        }
    }

    private static JsonObject Served(bool tiles, string? extra = null)
    {
        JsonObject document = Doc.Of(Doc.Array(Doc.Parameter("tilesVariationEnabled", tiles)));
        if (extra is not null)
        {
            document["padding"] = extra;
        }
        return document;
    }

    /// <summary>
    /// The last arm serves "hang", and would also catch a new name added to Failures without its
    /// own arm. The trickle sends 1 MiB at a byte per 100 ms, about 29 hours, so bytes keep coming
    /// and only a limit on the whole fetch can end it.
    /// </summary>
    private static Reply Failing(string failure) => failure switch
    {
        "500" => new Reply(500, "{\"error\":\"down\"}"),
        "garbage" => new Reply(Body: "<html>not json"),
        "array" => new Reply(Body: "[1,2]"),
        "drop" => new Reply(Drop: true),
        "trickle" => new Reply(Write: new StreamedAnswer(1024 * 1024, chunkBytes: 1, pause: TimeSpan.FromMilliseconds(100)).Write),
        _ => new Reply(Hang: true),
    };
}
