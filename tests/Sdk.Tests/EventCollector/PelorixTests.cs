/*
 * Tests the Pelorix collector end to end: events and user-property changes are queued, stored as
 * rows, uploaded in batches to a loopback server and removed once accepted. A typical test sets
 * the server's Answer, calls InitializeBoth, tracks through OnMainThread and drives the rig with
 * WaitUntil until the queues or the error counter reach the expected state. It then checks the
 * requests received, the rows in the preferences or the log. Restart stands for a new run of the
 * game over the same stored data, while the server and its request list live on through the whole
 * test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix;
using TolvikSdk.Pelorix.Data;

namespace Sdk.Tests.EventCollector;

[Collection(SdkStatics.NAME)]
public sealed class PelorixTests : IAsyncLifetime
{
    private const string EVENTS = "/collector/event";
    private const string USER_PROPS = "/collector/user-property";

    private readonly SdkRig _rig = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        // The collector URL contains the server's address, so the options can only be applied
        // after the server has started.
        _rig.Restart(Options());
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public void TheFirstCycleUploadsTheSessionUserPropertyWithTheDeviceFields()
    {
        // Handed over before start-up, because the first cycle already uploads the id.
        Tolvik.SetAppsFlyerIdGetter(() => "af-9");
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _rig.InitializeBoth();

        // Starting up queues the session property by itself, and it leaves the queue only after
        // the collector has accepted it.
        Assert.True(_rig.WaitUntil(() => PelorixStorage.UserProps.Count == 0));
        // With no event queued, no request with an empty event list may go out.
        Assert.Empty(_server.RequestsTo(EVENTS));
        ReceivedRequest request = Assert.Single(_server.RequestsTo(USER_PROPS));
        Assert.Equal("POST", request.Method);
        Assert.Equal("Bearer " + SdkRig.TOKEN, request.Headers["Authorization"]);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("application/json", request.Headers["Accept"]);

        JsonObject body = request.Json;
        // JsonObject enumerates its properties in the order they were received, so this checks the
        // order of the fields as well as their names.
        Assert.Equal(["platform", "idfa", "idfv", "idfm", "appsflyer_uid", "user_properties"], body.Select(p => p.Key));
        Assert.Equal(EnvironmentOs(), (string?)body["platform"]);
        // The key is present, as the list above shows, and its value is JSON null; a missing id is
        // sent, not left out.
        Assert.Null(body["idfa"]);
        Assert.Equal(_rig.Device.DeviceUniqueIdentifier, (string?)body["idfv"]);
        Assert.Equal(Tolvik.DeviceProps.GetIDFM(), (string?)body["idfm"]);
        Assert.Equal("af-9", (string?)body["appsflyer_uid"]);

        JsonObject properties = body["user_properties"]!.AsObject();
        Assert.Equal(["__last_session__", "__app_version__", "__device_type__", "__device_vendor__", "__device_country__",
            "__device_locale__", "__os_version__", "__geo_city__", "__geo_country__"], properties.Select(p => p.Key));
        Assert.InRange(properties["__last_session__"]!.GetValue<long>(), before, before + 60_000);
        Assert.Equal(_rig.Device.AppVersion, (string?)properties["__app_version__"]);
        Assert.Equal("phone", (string?)properties["__device_type__"]);
        // The options give no GeoUrl, so the city is unknown, but its key still goes out with a
        // null value.
        Assert.Null(properties["__geo_city__"]);
        // The local copy holds the very timestamp that was uploaded, and as a long, so the two
        // cannot drift apart.
        Assert.Equal(properties["__last_session__"]!.GetValue<long>(), Assert.IsType<long>(Tolvik.UserProps.UserProperties!["__last_session__"]));
    }

    [Fact]
    public void EventsAreUploadedInOrderWithTheirParametersAndTimes()
    {
        _rig.InitializeBoth();
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Track("level_complete", new Dictionary<string, object?> { ["level_id"] = 3, ["ratio"] = 0.5, ["mode"] = "bonus" });
        Track("app_open", null);

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        // The two events were tracked in separate calls and still travel in one request, because a
        // cycle takes what is queued at that time.
        JsonObject body = Assert.Single(_server.RequestsTo(EVENTS)).Json;
        Assert.Equal(["platform", "idfa", "idfv", "idfm", "appsflyer_uid", "app_version", "os_version", "events"], body.Select(p => p.Key));
        Assert.Equal(Tolvik.DeviceProps.GetOSVersion(), (string?)body["os_version"]);
        JsonArray events = body["events"]!.AsArray();
        Assert.Equal(2, events.Count);
        // Comparing the raw text also pins the parameter order and the types: 3 and 0.5 stay
        // numbers and are not quoted.
        Assert.Equal("""{"level_id":3,"ratio":0.5,"mode":"bonus"}""", events[0]!["event_params"]!.ToJsonString());
        Assert.Equal(["event_name", "event_params", "event_time_ms"], events[1]!.AsObject().Select(p => p.Key));
        Assert.Equal("app_open", (string?)events[1]!["event_name"]);
        // An event without parameters keeps its event_params key with a null value, as the key
        // list above requires.
        Assert.Null(events[1]!["event_params"]);
        Assert.InRange(events[1]!["event_time_ms"]!.GetValue<long>(), before, before + 60_000);
        Assert.Equal(1, Tolvik.UserProps.EventCounters!["app_open"]);
    }

    // The caller's map may change after the call (a reused buffer): what goes out is what was tracked.
    [Fact]
    public void AnEventIsUploadedAsItWasWhenTracked()
    {
        _rig.InitializeBoth();
        var parameters = new Dictionary<string, object?> { ["level_id"] = 3 };
        _rig.OnMainThread(() =>
        {
            // The map is changed straight after tracking and before any upload can run, so only a
            // copy or text made inside TrackEvent gives the expected result.
            Pelorix.TrackEvent("level_complete", parameters);
            parameters["level_id"] = 4;
            parameters["extra"] = true;
        });

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        JsonObject body = Assert.Single(_server.RequestsTo(EVENTS)).Json;
        Assert.Equal("""{"level_id":3}""", body["events"]![0]!["event_params"]!.ToJsonString());
    }

    [Fact]
    public void ItemsOfTheSameMillisecondGetZeroPrefixedKeysAndKeepTheirOrder()
    {
        _rig.InitializeBoth();
        _rig.OnMainThread(() =>
        {
            // Pushed directly into the storage, because TrackEvent takes its time from the clock
            // and could not be made to collide reliably.
            PelorixStorage.PushEvent("1700000000000", new EventData("first", null, 1700000000000));
            PelorixStorage.PushEvent("1700000000000", new EventData("second", null, 1700000000000));
            PelorixStorage.PushEvent("1700000000000", new EventData("third", null, 1700000000000));
        });

        // A taken key gets one more zero in front until it is free, which leaves its numeric value
        // unchanged. The order is that of insertion; sorting the keys as text would put the third
        // event first.
        Assert.Equal(["1700000000000", "01700000000000", "001700000000000"], PelorixStorage.Events.Keys);
        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        Assert.Equal(["first", "second", "third"], ReceivedEventNames());
    }

    [Fact]
    public void AnEventTrackedDuringAnUploadStaysForTheNextOne()
    {
        _rig.InitializeBoth();
        // The session property has to be gone first, otherwise the held answer could belong to its
        // upload instead of the one with the event.
        Assert.True(_rig.WaitUntil(() => PelorixStorage.UserProps.Count == 0));
        _server.Hold = new TaskCompletionSource();
        Track("before_upload", null);
        // The request has been received but not answered, so the batch is already fixed when the
        // next event is tracked.
        Assert.True(_rig.WaitUntil(() => _server.RequestsTo(EVENTS).Count == 1));

        Track("during_upload", null);
        _server.Hold.SetResult();
        Assert.True(_rig.WaitUntil(() => !PelorixStorage.Events.Values.Any(e => e.Name == "before_upload")));
        // After the answer only the items that were sent are removed; clearing the whole queue
        // would lose the second event.
        Assert.Equal(["during_upload"], PelorixStorage.Events.Values.Select(e => e.Name));

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        Assert.Equal(["before_upload", "during_upload"], ReceivedEventNames());
        Assert.Equal(2, _server.RequestsTo(EVENTS).Count);
    }

    // 4 s, then 4 s more per failed cycle in a row, at most 24 s.
    [Theory]
    [InlineData(0, 4000)]
    [InlineData(1, 8000)]
    [InlineData(2, 12000)]
    [InlineData(5, 24000)]
    [InlineData(6, 24000)]
    [InlineData(40, 24000)]
    public void ThePauseGrowsWithFailedCycles(int failedCycles, int pauseMs) =>
        Assert.Equal(pauseMs, Pelorix.GetPauseMilliseconds(failedCycles));

    [Fact]
    public void FailedUploadsKeepTheQueueUntilTheCollectorAcceptsIt()
    {
        _server.Answer = _ => new Reply(503);
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();
        Track("kept", null);

        // The counter rises by one for each failed cycle, so 2 means that a retry has taken place
        // and failed too.
        Assert.True(_rig.WaitUntil(() => Pelorix.CollectingErrorsCounter == 2));
        // Failed uploads leave both queues as they were: one event, and the session property
        // queued at start-up.
        Assert.Equal(1, Pelorix.QueuedEventsCount);
        Assert.Single(PelorixStorage.UserProps);
        Assert.Contains("HTTP/1.1 503 Service Unavailable", log.Messages(LogLevel.Info));

        _server.Answer = _ => Reply.Ok;
        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0 && PelorixStorage.UserProps.Count == 0));
        // One successful cycle sets the counter back to zero, and with it the pause to its
        // shortest.
        Assert.Equal(0, Pelorix.CollectingErrorsCounter);
        Assert.Equal(["kept"], ReceivedEventNames().Distinct());
    }

    [Fact]
    public void AHostThatNeverAnswersCountsAsAFailedCycleAfterTheTimeOut()
    {
        _rig.Restart(Options() with { RequestTimeoutSeconds = 0.5 });
        _server.Answer = _ => new Reply(Hang: true);
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();

        // The server neither answers nor closes, so the client's own 0.5 s limit is the only thing
        // that can end the cycle.
        Assert.True(_rig.WaitUntil(() => Pelorix.CollectingErrorsCounter == 1));
        Assert.Contains("Request timed out after 0.5 s", log.Messages(LogLevel.Info));
        Assert.Single(PelorixStorage.UserProps);
    }

    // The collector refuses batches above a size with 413: each refusal halves the batch until it fits.
    [Theory]
    [InlineData(10, 3, "10 5 2 2 2 2 2")]
    [InlineData(8, 8, "8")]
    [InlineData(4, 1, "4 2 1 1 1 1")]
    public void ARefusedBatchIsHalvedUntilTheCollectorTakesIt(int queued, int accepted, string batches)
    {
        // Only event uploads are judged by size. With 10 queued and 3 accepted, 10 and 5 are
        // refused, 5 / 2 gives 2 in whole numbers, and the smaller size is kept for the remaining
        // four requests.
        _server.Answer = request => request.PathAndQuery == EVENTS && request.Json["events"]!.AsArray().Count > accepted
            ? new Reply(413) : Reply.Ok;
        _rig.InitializeBoth();
        _rig.OnMainThread(() =>
        {
            // Queued in one main-thread call, so no cycle can run in between and the first batch
            // holds all of them.
            for (int i = 0; i < queued; i++)
            {
                Pelorix.TrackEvent("e" + i, null);
            }
        });

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        Assert.Equal(batches, string.Join(" ", _server.RequestsTo(EVENTS).Select(r => r.Json["events"]!.AsArray().Count)));
        // The refused attempts are filtered out here, so this shows that halving neither repeats
        // nor reorders an event.
        Assert.Equal(Enumerable.Range(0, queued).Select(i => "e" + i), ReceivedEventNames());
        // Once the queue has drained the limit is back at 0, so one refusal does not keep later
        // batches small.
        Assert.Equal(0, Pelorix.EventBatchLimit);
    }

    [Fact]
    public void ASingleItemTheCollectorAlwaysRefusesIsDroppedInsteadOfBlockingTheQueue()
    {
        // Refuses any body that contains this event, alone or in company. The batch of three
        // shrinks to one, "a" gets through, "huge" is refused on its own and dropped, and "b"
        // follows.
        _server.Answer = request => request.Body.Contains("\"huge\"", StringComparison.Ordinal) ? new Reply(413) : Reply.Ok;
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();
        _rig.OnMainThread(() =>
        {
            Pelorix.TrackEvent("a", null);
            Pelorix.TrackEvent("huge", null);
            Pelorix.TrackEvent("b", null);
        });

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        // Dropping applies only to a refused batch of one; "a" and "b" were in the refused larger
        // batch and still arrive.
        Assert.Equal(["a", "b"], ReceivedEventNames());
        Assert.Contains("Pelorix: the collector refuses a single queued item as too large (413); dropped it", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void EventsQueuedBeforeARestartGoInTheFirstCycleOfTheNextRun()
    {
        // Only the event path fails, so the user properties can go out while the events stay
        // queued for the next run.
        _server.Answer = request => request.PathAndQuery == EVENTS ? new Reply(500) : Reply.Ok;
        _rig.InitializeBoth();
        Track("one", null);
        Track("two", null);
        // Lets frames run against the failing event path; both events must still be queued when
        // the restart comes.
        _rig.Host.RunSeconds(0.6);

        _rig.Restart();
        _server.Answer = _ => Reply.Ok;
        _rig.InitializeBoth();

        Assert.Equal(2, Pelorix.QueuedEventsCount);
        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        // The last argument is a tolerance: at most one second of the host's clock has passed,
        // less than the shortest pause of 4 s, so the upload belongs to the first cycle.
        Assert.Equal(0, _rig.Host.Seconds, 1.0);
        Assert.Equal(["one", "two"], ReceivedEventNames());
        // The counters are stored too; each event was counted once, and uploading it again in the
        // next run does not count it again.
        Assert.Equal(2, Tolvik.UserProps.EventCounters!["one"] + Tolvik.UserProps.EventCounters!["two"]);
    }

    [Fact]
    public void AnOrderlyQuitWritesThePendingSavesAtOnce()
    {
        _server.Answer = _ => new Reply(500);
        _rig.InitializeBoth();
        Track("last_moment", null);

        // Called directly after tracking, with no frames run in between, so the rows below can
        // only have come from this call.
        _rig.OnMainThread(Pelorix.FlushPendingSaves);

        Assert.Contains("last_moment", Assert.Single(StoredRows("PELORIX/ED")).Value, StringComparison.Ordinal);
        Assert.Contains("__last_session__", Assert.Single(StoredRows("PELORIX/UP")).Value, StringComparison.Ordinal);
        // A flush writes more than the two upload queues: the event counters and the user
        // properties are pending saves as well.
        Assert.Equal("""{"last_moment":1}""", _rig.Stored("EVENT_COUNTERS"));
        Assert.Contains("__last_session__", _rig.Stored("USER_PROPERTIES"), StringComparison.Ordinal);
        _rig.Restart();
        _rig.InitializeBoth();
        // The new run reads the event back from its row, so the flush wrote something that can be
        // loaded and not just text that looks right.
        Assert.Equal(["last_moment"], PelorixStorage.Events.Values.Select(e => e.Name));
    }

    [Fact]
    public void PastTheBoundTheOldestEventsAreDroppedWithOneWarning()
    {
        _rig.Restart(Options() with { MaxQueuedEvents = 5 });
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();
        _rig.OnMainThread(() =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Events e0 to e7 pass the bound of 5 by three, so e0, e1 and e2 have to go.
                Pelorix.TrackEvent("e" + i, null);
            }
        });

        Assert.Equal(5, Pelorix.QueuedEventsCount);
        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        Assert.Equal(["e3", "e4", "e5", "e6", "e7"], ReceivedEventNames());
        // The three drops are reported together in one line with their count, so an overflowing
        // queue does not flood the log.
        Assert.Equal(["Pelorix: the event queue is full (5 events); dropped the 3 oldest"],
            log.Messages(LogLevel.Warning));
        // Counting happens whether or not the event stays queued, so all eight names have a
        // counter.
        Assert.Equal(8, Tolvik.UserProps.EventCounters!.Count);
    }

    [Fact]
    public void PastTheBoundTheOldestUserPropertyChangesAreDroppedAndCounted()
    {
        _rig.Restart(Options() with { MaxQueuedEvents = 5 });
        _server.Answer = _ => new Reply(503);
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();
        _rig.OnMainThread(() =>
        {
            for (int i = 0; i < 7; i++)
            {
                Pelorix.SetUserProperty("p" + i, i);
            }
        });

        // The session property queued at start-up counts as well: with p0 to p6 there are 8
        // changes for 5 places, so it goes first, followed by p0 and p1.
        Assert.Equal(["p2", "p3", "p4", "p5", "p6"], PelorixStorage.UserProps.Values.Select(p => p.Name));
        // The warning is written later than the drop itself, so frames have to run before it can
        // be read.
        Assert.True(_rig.WaitUntil(() => log.Messages(LogLevel.Warning).Count > 0));
        Assert.Equal(["Pelorix: the user-property queue is full (5 changes); dropped the 3 oldest"], log.Messages(LogLevel.Warning));
        // The dropped changes must be gone from the stored rows too, or they would come back at
        // the next start.
        Assert.Equal(5, StoredRows("PELORIX/UP").Count);
    }

    // A backlog goes out in batches read from the front of the queue, in order, never the whole queue at once.
    [Fact]
    public void ABacklogIsUploadedInBatchesOfItsFrontItemsOnly()
    {
        _rig.InitializeBoth();
        Assert.True(_rig.WaitUntil(() => PelorixStorage.UserProps.Count == 0));
        _rig.OnMainThread(() =>
        {
            for (int i = 0; i < 2500; i++)
            {
                Pelorix.TrackEvent("e" + i, null);
            }
        });

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        // A batch takes at most 1000 events from the front: 2500 leaves 1500, then 500. An
        // accepted batch is removed before the next is read, so the batches do not overlap.
        Assert.Equal("1000 1000 500", string.Join(" ", _server.RequestsTo(EVENTS).Select(r => r.Json["events"]!.AsArray().Count)));
        Assert.Equal(Enumerable.Range(0, 2500).Select(i => "e" + i), ReceivedEventNames());
        // Accepted events are removed from the stored rows as well, so a restart has nothing to
        // send again.
        Assert.Empty(StoredRows("PELORIX/ED"));
    }

    // Tracking stores the new event alone: one more row, and the whole queue is never written as one text.
    // Two events whose bodies together pass the collector's 4 MiB limit are never sent together.
    [Fact]
    public void ABatchOverTheBodyLimitIsHalvedBeforeItIsSent()
    {
        _rig.InitializeBoth();
        Assert.True(_rig.WaitUntil(() => PelorixStorage.UserProps.Count == 0));
        // Each character takes one byte in UTF-8, so one blob of 2,500,000 bytes fits into 4 MiB
        // (4,194,304 bytes) and two do not.
        string big = new('x', 2_500_000);
        _rig.OnMainThread(() =>
        {
            Pelorix.TrackEvent("big_a", new Dictionary<string, object?> { ["blob"] = big });
            Pelorix.TrackEvent("big_b", new Dictionary<string, object?> { ["blob"] = big });
        });

        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0));
        Assert.Equal(["big_a", "big_b"], ReceivedEventNames());
        // The server is not set to refuse anything here, so the split has to come from the
        // client's own check of the body size, made before sending.
        Assert.All(_server.RequestsTo(EVENTS), request => Assert.InRange(Encoding.UTF8.GetByteCount(request.Body), 0, 4 * 1024 * 1024));
    }

    [Fact]
    public void TrackingStoresOneRowWhateverTheQueueHolds()
    {
        // Uploads have to fail, so that the queue only grows and the row counts below are exact.
        _server.Answer = _ => new Reply(503);
        _rig.InitializeBoth();
        Track("first", null);
        _rig.OnMainThread(() =>
        {
            for (int i = 0; i < 3000; i++)
            {
                Pelorix.TrackEvent("bulk", new Dictionary<string, object?> { ["i"] = i });
            }
        });
        _rig.OnMainThread(Pelorix.FlushPendingSaves);
        // One event before the loop and 3000 in it make 3001 rows. The count holds only while the
        // default queue bound lies above the 3002 events this test reaches.
        Assert.Equal(3001, StoredRows("PELORIX/ED").Count);

        Track("one_more", null);
        _rig.OnMainThread(Pelorix.FlushPendingSaves);

        IReadOnlyList<QueueItem> rows = StoredRows("PELORIX/ED");
        Assert.Equal(3002, rows.Count);
        // New rows are appended at the end and the oldest stays in front, which is the order in
        // which uploads read them.
        Assert.Contains("\"one_more\"", rows[^1].Value, StringComparison.Ordinal);
        Assert.Contains("\"first\"", rows[0].Value, StringComparison.Ordinal);
        // Nothing is written under the plain key that once held a whole queue as one text; the
        // rows are the only stored form.
        Assert.Equal(string.Empty, _rig.Stored("PELORIX/ED"));
    }

    [Fact]
    public void TheQueueComesBackInTheSameOrderWithTheSameKeysAfterARestart()
    {
        _server.Answer = _ => new Reply(503);
        _rig.InitializeBoth();
        _rig.OnMainThread(() =>
        {
            PelorixStorage.PushEvent("1700000000000", new EventData("first", null, 1700000000000));
            PelorixStorage.PushEvent("1700000000000", new EventData("second", new Dictionary<string, object?> { ["n"] = 2 }, 1700000000000));
            Pelorix.TrackEvent("third", null);
            // Its time is earlier than the others' but it is pushed last, so it must stay last:
            // the queue follows insertion and not the time in the key.
            PelorixStorage.PushEvent("1600000000000", new EventData("fourth", null, 1600000000000));
        });
        // Copied to a list before the restart, because the static queue is rebuilt by it.
        List<string> keys = PelorixStorage.Events.Keys.ToList();

        _rig.Restart();
        _rig.InitializeBoth();

        Assert.Equal(keys, PelorixStorage.Events.Keys);
        Assert.Equal(["first", "second", "third", "fourth"], PelorixStorage.Events.Values.Select(e => e.Name));
        // Pushed as an int and read back as a long: whole numbers in stored parameters come back
        // as long, so code that reads them must not expect the type it passed in.
        Assert.Equal(2L, PelorixStorage.Events[keys[1]].Params!["n"]);
    }

    // Both queues as the older version stored them: one JSON text per queue under its key.
    private const string OLDER_EVENTS =
        "{\"1700000000000\":{\"Name\":\"level_start\",\"Params\":{\"level_id\":3,\"mode\":\"bonus\"},\"Timestamp\":1700000000000}," +
        "\"01700000000000\":{\"Name\":\"app_open\",\"Params\":null,\"Timestamp\":1700000000000}," +
        "\"1700000000500\":{\"Name\":\"level_complete\",\"Params\":{\"score\":1234.5},\"Timestamp\":1700000000500}}";
    /// <summary>
    /// The two stored changes are joined by the session property of the next start, which is why
    /// three rows are expected after the move.
    /// </summary>
    private const string OLDER_USER_PROPS =
        "{\"1700000000000\":{\"Name\":\"__last_session__\",\"Value\":1700000000000},\"1700000000001\":{\"Name\":\"payer\",\"Value\":true}}";

    [Fact]
    public void AQueueStoredInTheOlderFormMovesToRowsOnceAndIsUploadedOnceInOrder()
    {
        _server.Answer = _ => new Reply(503);
        // Stored before start-up, because the move to rows takes place during initialisation.
        _rig.Store("PELORIX/ED", OLDER_EVENTS);
        _rig.Store("PELORIX/UP", OLDER_USER_PROPS);
        _rig.InitializeBoth();

        // The keys are taken over as they are, including the one with the leading zero, and so is
        // the order of the text.
        Assert.Equal(["1700000000000", "01700000000000", "1700000000500"], PelorixStorage.Events.Keys);
        Assert.Equal(3, StoredRows("PELORIX/ED").Count);
        Assert.Equal(3, StoredRows("PELORIX/UP").Count);
        // The older text has to be deleted with the move; if it stayed, the second start would
        // import the same events again.
        Assert.False(_rig.Preferences.HasKey("@TOLVIK_SDK/PELORIX/ED"));
        Assert.False(_rig.Preferences.HasKey("@TOLVIK_SDK/PELORIX/UP"));

        _rig.Restart();
        _server.Answer = _ => Reply.Ok;
        _rig.InitializeBoth();
        // Exactly three after the second start, not six: the rows were loaded and nothing was
        // moved twice.
        Assert.Equal(3, Pelorix.QueuedEventsCount);
        Assert.True(_rig.WaitUntil(() => Pelorix.QueuedEventsCount == 0 && PelorixStorage.UserProps.Count == 0));

        Assert.Equal(["level_start", "app_open", "level_complete"], ReceivedEventNames());
        JsonObject first = _server.RequestsTo(EVENTS)[0].Json["events"]![0]!.AsObject();
        Assert.Equal("""{"event_name":"level_start","event_params":{"level_id":3,"mode":"bonus"},"event_time_ms":1700000000000}""",
            first.ToJsonString());
        // The server keeps its requests across the restart, and earlier ones may have been
        // answered with 503, so the last is the one that was accepted.
        JsonObject properties = _server.RequestsTo(USER_PROPS).Last().Json["user_properties"]!.AsObject();
        Assert.Equal(true, (bool?)properties["payer"]);
        Assert.Empty(StoredRows("PELORIX/ED"));
    }

    // A collector that is not configured, or that would carry the token in the clear, gets nothing; the game plays on.
    [Theory]
    [InlineData("", LogLevel.Info, "Pelorix: no collector configured; events are not collected")]
    [InlineData("http://10.1.2.3:8080", LogLevel.Error,
        "Pelorix: the collector URL is refused: it uses plain http to '10.1.2.3'; only https, or http to this machine, may carry the token; events are not collected")]
    [InlineData("collector.example.com", LogLevel.Error,
        "Pelorix: the collector URL is refused: it is not an absolute http(s) URL; events are not collected")]
    public void WithoutAUsableCollectorNothingIsQueuedOrSent(string url, LogLevel level, string line)
    {
        _rig.Restart(Options() with { CollectorBaseUrl = url });
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();
        // Does not throw although Pelorix is off, so the game can keep tracking without asking
        // whether a collector is configured.
        Track("offline_event", null);
        _rig.Host.RunSeconds(1);

        // Exactly one Pelorix line at this level is allowed, so neither tracking nor the following
        // second may repeat the message.
        Assert.Equal(line, Assert.Single(log.Messages(level), m => m.StartsWith("Pelorix", StringComparison.Ordinal)));
        Assert.False(Pelorix.IsInitialized);
        Assert.Equal(0, Pelorix.QueuedEventsCount);
        Assert.Equal(string.Empty, _rig.Stored("PELORIX/ED"));
        // The core counts the event even though it is not queued, so local counters do not depend
        // on a collector.
        Assert.Equal(1, Tolvik.UserProps.EventCounters!["offline_event"]);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Problem returns null for a usable URL and a reason otherwise. https may go to any host and
    /// http only to this machine by name, IPv4 or IPv6; an address in the local network does not
    /// count, and ftp is refused even for loopback.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://localhost", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("https://collector.example.com", true)]
    [InlineData("http://collector.example.com", false)]
    [InlineData("http://192.168.1.20:8080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    public void OnlyHttpsOrLoopbackHttpMayCarryTheToken(string url, bool allowed) =>
        Assert.Equal(allowed, SecureBaseUrl.Problem(url) is null);

    [Fact]
    public void TheTokenReachesNoLogLineAndNoStoredFile()
    {
        // The status line sends the token back, which is the way it could slip into an error
        // message and from there into the log.
        _server.Answer = request => new Reply(401, Reason: "Bad " + request.Headers["Authorization"]);
        using LogCapture log = Log.Capture();
        _rig.InitializeBoth();
        Track("secret_test", null);
        Assert.True(_rig.WaitUntil(() => Pelorix.CollectingErrorsCounter >= 2));
        _rig.OnMainThread(Pelorix.FlushPendingSaves);

        // Guards the next check, which would pass on an empty log without showing anything.
        Assert.NotEmpty(log.Entries);
        Assert.DoesNotContain(log.Entries, entry => entry.Message.Contains(SdkRig.TOKEN, StringComparison.Ordinal)
            || (entry.Exception?.ToString().Contains(SdkRig.TOKEN, StringComparison.Ordinal) ?? false));
        // Closes the preferences before their files are read as raw bytes.
        _rig.Preferences.Dispose();
        foreach (string file in Directory.GetFiles(_rig.Folder))
        {
            // Latin-1 maps every byte to exactly one character, so a binary file can be searched
            // for the plain token without decoding errors.
            string bytes = Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(SdkRig.TOKEN, bytes, StringComparison.Ordinal);
        }
        // The preferences were disposed by hand above, so the rig is set up again before
        // DisposeAsync takes it down.
        _rig.Restart();
    }

    [Fact]
    public async Task StartedWhileTheCoreStillWaitsOnTheNetworkItQueuesEventsAndUploadsThemOnceTheCoreIsUp()
    {
        await using LoopbackServer geo = await LoopbackServer.StartAsync();
        geo.Hold = new TaskCompletionSource();
        // The long time-out keeps the held geolocation request pending until the test releases it,
        // so the core cannot finish early.
        _rig.Restart(Options() with { GeoUrl = geo.BaseUrl + "/geo", RequestTimeoutSeconds = 60 });
        Task core = _rig.OnMainThread(() => Tolvik.Initialize(SdkRig.TOKEN));
        // A core that is still starting is enough here; only one whose initialisation was never
        // begun makes Pelorix refuse.
        _rig.OnMainThread(Pelorix.Initialize);
        Track("level_started", null);

        Assert.True(Pelorix.IsInitialized);
        Assert.Equal(1, Pelorix.QueuedEventsCount);
        // Events are taken in already, but nothing may be sent before the core is up.
        Assert.Empty(_server.Requests);
        geo.Hold.SetResult();

        Assert.True(_rig.WaitUntil(() => core.IsCompleted && Pelorix.QueuedEventsCount == 0), "the queued event was never uploaded");
        Assert.Equal(["level_started"], ReceivedEventNames());
    }

    // Long enough for any answer from this machine, however loaded; the hanging host's test shortens it.
    private SdkOptions Options() => new() { CollectorBaseUrl = _server.BaseUrl, RequestTimeoutSeconds = 15 };

    /// <summary>
    /// Tracks through OnMainThread, since the SDK refuses tracking calls from any other thread.
    /// </summary>
    private void Track(string name, Dictionary<string, object?>? parameters) =>
        _rig.OnMainThread(() => Pelorix.TrackEvent(name, parameters));

    /// <summary>
    /// Reads the stored rows of one queue, oldest first. The SDK's key prefix is added here because
    /// the preferences are read directly and not through Storage.
    /// </summary>
    private IReadOnlyList<QueueItem> StoredRows(string sdkKey) => _rig.Preferences.ReadQueue("@TOLVIK_SDK/" + sdkKey);

    /// <summary>
    /// The platform name expected in uploads; whatever is neither Linux nor Windows counts as
    /// macos.
    /// </summary>
    private static string EnvironmentOs() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : "macos";

    // Event names of the uploads the collector accepted, in the order it got them.
    private List<string> ReceivedEventNames() =>
        _server.RequestsTo(EVENTS)
            .Where(r => r.Status == 200)
            .SelectMany(r => r.Json["events"]!.AsArray().Select(e => (string)e!["event_name"]!))
            .ToList();
}
