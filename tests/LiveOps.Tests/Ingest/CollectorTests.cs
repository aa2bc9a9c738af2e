/*
 * Drives the SDK's collector client against a running server and then reads the store directly to
 * see what arrived. GameClient sends and waits for the uploads, and ServerRig gives access to the
 * store. Numbered builds events whose identity depends only on their number, which the tests for
 * retries and parallel uploads rely on. The last two tests cover refusals, which reach the caller
 * as a WebRequestException with the HTTP status.
 */
using System.Text.Json.Nodes;
using LiveOps.Storage;
using LiveOps.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix;
using TolvikSdk.Pelorix.Data;

namespace LiveOps.Tests.Ingest;

/// <summary>The game's own collector client against the real server: what it sends is stored, once.</summary>
[Collection(SdkStatics.NAME)]
public sealed class CollectorTests : IAsyncLifetime
{
    // Recent times: the server keeps only events tracked within its window around now.
    private static readonly long T0 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000 * 1000 - 3_600_000;

    /// <summary>
    /// xUnit creates a new instance for each test, so InitializeAsync gives it a server of its own
    /// and counts over the whole store are exact.
    /// </summary>
    private ServerRig _server = null!;
    private GameClient _game = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerRig.StartAsync();
        _game = new GameClient(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while its server is still there.
        _game.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void UploadedEventsAreStoredWithTheirInstallTimeAndDevice()
    {
        PelorixApi api = _game.Collector();
        // The quotes matter to both JSON and SQL: the text must come back unchanged and the table
        // must still be there to count.
        var parameters = new Dictionary<string, object?> { ["level_id"] = 3, ["quote"] = "it's \"fine\"'); DROP TABLE events; --" };
        _game.Await(_game.SendEvents(api,
            new EventData("level_complete", parameters, T0 + 123),
            new EventData("app_start", null, T0 + 456)));

        IReadOnlyList<StoredEvent> stored = _server.Store.LatestEvents(null, _game.InstallId, 10);
        Assert.Equal(["app_start", "level_complete"], stored.Select(e => e.Name));
        StoredEvent level = stored[1];
        // T0 is a whole second, so a store that cut times to seconds would return T0 without the
        // 123.
        Assert.Equal(T0 + 123, level.EventTimeMs);
        JsonObject sent = JsonNode.Parse(level.ParamsJson!)!.AsObject();
        Assert.Equal(3, (int)sent["level_id"]!);
        Assert.Equal("it's \"fine\"'); DROP TABLE events; --", (string)sent["quote"]!);
        // An event sent without parameters stays without them, rather than getting an empty
        // object.
        Assert.Null(stored[0].ParamsJson);
        Assert.Equal(Tolvik.DeviceProps.GetAppVersion(), level.AppVersion);
        Assert.Equal(Tolvik.DeviceProps.GetOS(), level.Platform);
        Assert.InRange(level.ReceivedMs, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(2, _server.Store.CountEvents());
    }

    [Fact]
    public void UserPropertiesKeepTheLatestValueAndEachStartCountsOneSession()
    {
        PelorixApi api = _game.Collector();
        long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _game.Await(_game.SendUserProps(api, new UserPropData("__last_session__", start), new UserPropData("coins", 10)));
        _game.Await(_game.SendUserProps(api, new UserPropData("coins", 25)));
        // The same start uploaded again (its answer was lost) is still one session.
        _game.Await(_game.SendUserProps(api, new UserPropData("__last_session__", start)));

        IReadOnlyDictionary<string, string> props = _server.Store.UserProperties(_game.InstallId);
        Assert.Equal("25", props["coins"]);
        // Values are kept as JSON text, so 25 is bare and the version is in quotes. The test does
        // not pass __app_version__ itself; the client's uploads bring it along.
        Assert.Equal($"\"{Tolvik.DeviceProps.GetAppVersion()}\"", props["__app_version__"]);
        // Dividing by the milliseconds of a day gives the day number since 1970 in UTC.
        DayActivity today = Assert.Single(_server.Store.ActivityPerDay(start / 86_400_000));
        Assert.Equal(1, today.Sessions);
    }

    public static TheoryData<string, int[]> RETRIES => new()
    {
        // name, events of each upload (by number); an event sent twice is stored once
        { "the same batch again", [1, 2, 3] },
        { "a bigger batch holding an earlier one", [1, 2, 3, 4, 5] },
        { "the same event twice in one batch", [6, 6] },
    };

    [Theory]
    [MemberData(nameof(RETRIES))]
    public void ARetriedUploadIsNotCountedTwice(string name, int[] second)
    {
        PelorixApi api = _game.Collector();
        _game.Await(_game.SendEvents(api, Numbered(1, 2, 3)));
        _game.Await(_game.SendEvents(api, Numbered(second)));

        // Union removes repeats: 1, 2, 3 with 6, 6 gives 4, and with 1 to 5 gives 5.
        int expected = new[] { 1, 2, 3 }.Union(second).Count();
        Assert.True(expected == _server.Store.CountEvents(), name);
        // Same name and time but other parameters: a different event.
        _game.Await(_game.SendEvents(api, new EventData("tap", new Dictionary<string, object?> { ["n"] = -1 }, T0 + 1)));
        // The extra event has the name and time of number 1, so only its parameters can tell the
        // two apart.
        Assert.Equal(expected + 1, _server.Store.CountEvents());
    }

    [Fact]
    public void ConcurrentUploadsAreAllStoredAndEachAnsweredAfterItsCommit()
    {
        PelorixApi api = _game.Collector();
        const int UPLOADS = 40;
        const int EACH = 100;
        // Upload u takes the numbers from u * 100 to u * 100 + 99, so no two overlap and all 4,000
        // must be kept. ToArray starts them all before any is awaited.
        Task[] uploads = Enumerable.Range(0, UPLOADS)
            .Select(u => _game.SendEvents(api, Numbered(Enumerable.Range(u * EACH, EACH).ToArray())))
            .ToArray();
        _game.Await(Task.WhenAll(uploads));
        Assert.Equal(UPLOADS * EACH, _server.Store.CountEvents());
        // Summed because the 4,000 events span four seconds and may fall into two minutes.
        Assert.Equal(UPLOADS * EACH, _server.Store.EventsPerMinute(0).Sum(m => m.Count));
    }

    [Fact]
    public void AnUnknownTokenIsRefusedAndNothingIsStored()
    {
        PelorixApi api = _game.OnMainThread(() => new PelorixApi("not-the-token"));
        var failure = Assert.IsType<WebRequestException>(_game.Failure(_game.SendEvents(api, Numbered(1))));
        Assert.Equal(401, failure.StatusCode);
        Assert.Equal(0, _server.Store.CountEvents());
    }

    [Fact]
    public void AnUploadOverTheLimitReachesTheClientAs413()
    {
        PelorixApi api = _game.Collector();
        // The 5 MiB text alone takes this single event over the upload limit.
        var big = new Dictionary<string, object?> { ["blob"] = new string('x', 5 * 1024 * 1024) };
        var failure = Assert.IsType<WebRequestException>(_game.Failure(_game.SendEvents(api, new EventData("big", big, T0))));
        Assert.Equal(413, failure.StatusCode);
        // The connection is still good for the halves.
        _game.Await(_game.SendEvents(api, Numbered(1)));
        Assert.Equal(1, _server.Store.CountEvents());
    }

    /// <summary>
    /// The same number always gives the same name, parameters and time within a run, so sending it
    /// again is a true repeat.
    /// </summary>
    private static EventData[] Numbered(params int[] numbers) =>
        numbers.Select(n => new EventData("tap", new Dictionary<string, object?> { ["n"] = n }, T0 + n)).ToArray();
}
