/*
 * Tests the user properties and event counters that the SDK keeps as JSON maps in storage. Changes
 * show in memory at once, while the write to storage waits for a quiet period, so the tests run
 * frames or seconds on the rig before they look at stored text. Restarting the rig and
 * initialising again makes the SDK read the maps back, which shows what survives and in which
 * types, and what happens to entries that cannot be read.
 */
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Pelorix;

namespace Sdk.Tests.Core;

[Collection(SdkStatics.NAME)]
public sealed class UserPropsTests : IDisposable
{
    private readonly SdkRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ABurstOfEventsIsCountedAtOnceAndWrittenOnce200MsAfterItsLastChange()
    {
        _rig.InitializeTolvik();
        Assert.Empty(Tolvik.UserProps.EventCounters!);
        Assert.Empty(Tolvik.UserProps.UserProperties!);

        _rig.OnMainThread(() => Tolvik.UserProps.TrackEvent("session_started"));
        _rig.Host.RunFrames(6);
        _rig.OnMainThread(() => Tolvik.UserProps.TrackEvent("session_started"));
        _rig.Host.RunFrames(6);
        _rig.OnMainThread(() => Tolvik.UserProps.TrackEvent("session_started"));
        Assert.Equal(3, Tolvik.UserProps.EventCounters!["session_started"]);

        // Each change starts the wait anew: 6 + 6 + 11 = 23 frames have passed since the first
        // event and nothing is written. The twelfth frame after the last change writes, as 12
        // frames of about 16.7 ms make 200 ms.
        _rig.Host.RunFrames(11);
        Assert.Equal(string.Empty, _rig.Stored("EVENT_COUNTERS"));
        _rig.Host.RunFrames(1);
        Assert.Equal("""{"session_started":3}""", _rig.Stored("EVENT_COUNTERS"));
    }

    [Fact]
    public void PropertiesReplaceEachOtherAndReadBackWithTheirJsonTypesAfterARestart()
    {
        _rig.InitializeTolvik();
        _rig.OnMainThread(() =>
        {
            Tolvik.UserProps.SetUserProperty("level", 3);
            Tolvik.UserProps.SetUserProperty("level", 4);
            Tolvik.UserProps.SetUserProperty("ratio", 2.5);
            Tolvik.UserProps.SetUserProperty("name", "ann");
            Tolvik.UserProps.SetUserProperty("payer", true);
        });
        // In memory the value is still the int that was passed in; only the reading after the
        // restart turns it into a long.
        Assert.Equal(4, Tolvik.UserProps.UserProperties!["level"]);
        // Longer than the 200 ms wait, so the properties are stored before the restart discards
        // the memory.
        _rig.Host.RunSeconds(0.25);

        _rig.Restart();
        _rig.InitializeTolvik();
        IReadOnlyDictionary<string, object?> properties = Tolvik.UserProps.UserProperties!;
        Assert.Equal(4L, Assert.IsType<long>(properties["level"]));
        Assert.Equal(2.5, Assert.IsType<double>(properties["ratio"]));
        Assert.Equal("ann", properties["name"]);
        Assert.Equal(true, properties["payer"]);
    }

    // A stored entry that does not read is kept aside and replaced by an empty map; the SDK and the collector start.
    [Theory]
    [InlineData("USER_PROPERTIES", "{\"level\":")]
    [InlineData("EVENT_COUNTERS", "[1,2]")]
    [InlineData("EVENT_COUNTERS", "{\"a\":\"many\"}")]
    [InlineData("PELORIX/ED", "not json")]
    [InlineData("PELORIX/ED", "{\"1\":{\"Name\":\"x\"}}")]
    [InlineData("PELORIX/UP", "{\"1\":{\"Name\":7,\"Value\":1}}")]
    public void AnUnreadableEntryIsSetAsideAndTheSdkStarts(string key, string stored)
    {
        // The collector needs an accepted URL to initialise; the test does not need anything to
        // answer there.
        _rig.Restart(new SdkOptions { CollectorBaseUrl = "http://127.0.0.1:9" });
        // Must come before the initialisation, which is when the stored maps are read.
        _rig.Store(key, stored);
        using LogCapture log = Log.Capture();

        _rig.InitializeBoth();

        Assert.True(Tolvik.IsInitialized);
        Assert.True(Pelorix.IsInitialized);
        // The text is kept unchanged under the key with ".corrupt" added, for example
        // "PELORIX/ED.corrupt".
        Assert.Equal(stored, _rig.Stored(key + ".corrupt"));
        Assert.Contains(log.Messages(LogLevel.Error), line => line.StartsWith($"TolvikSdk: stored entry '{key}' does not read", StringComparison.Ordinal));
        Assert.Empty(Tolvik.UserProps.EventCounters!);
        Assert.Equal(0, Pelorix.QueuedEventsCount);
        // Only the run's own "__last_session__" is queued.
        Assert.Single(PelorixStorage.UserProps);
        // Shows that the replacement map can be written to, and that counting starts again from
        // nothing.
        _rig.OnMainThread(() => Pelorix.TrackEvent("after", null));
        Assert.Equal(1, Tolvik.UserProps.EventCounters!["after"]);
    }
}
