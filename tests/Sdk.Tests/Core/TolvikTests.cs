/*
 * Covers the SDK core: prefixed storage, start-up guarded against repeated calls, the order in
 * which core and collector start, and the AppsFlyer id getter. The tests work on static SDK state
 * that the rig sets up and Dispose clears away, so they share a collection with the other SDK
 * tests. Where start-up must be caught halfway, a loopback server holds its answer until the test
 * releases it.
 */
using Engine;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix;

namespace Sdk.Tests.Core;

[Collection(SdkStatics.NAME)]
public sealed class TolvikTests : IDisposable
{
    private readonly SdkRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void StorageKeepsItsKeysUnderThePrefix()
    {
        Storage.SetString("X", "value");
        // Written past Storage with the full key and a value other than 1, to show that GetBool
        // reads 5 as true as well.
        _rig.Preferences.SetInt("@TOLVIK_SDK/FIVE", 5);
        Storage.SetBoot("FLAG", true);

        Assert.Equal("value", _rig.Preferences.GetString("@TOLVIK_SDK/X"));
        Assert.Equal("value", Storage.GetString("X"));
        // A key that was never written reads as an empty string or as false, so callers get no
        // null and no exception.
        Assert.Equal(string.Empty, Storage.GetString("NEVER"));
        Assert.False(Storage.GetBool("NEVER"));
        Assert.True(Storage.GetBool("FIVE"));
        Assert.Equal(1, _rig.Preferences.GetInt("@TOLVIK_SDK/FLAG"));
        Storage.SetBoot("FLAG", false);
        Assert.False(Storage.GetBool("FLAG"));
    }

    [Fact]
    public async Task ASecondInitializeWhileTheFirstRunsOnlyWarnsAndALaterOneKeepsTheFirstToken()
    {
        await using LoopbackServer server = await LoopbackServer.StartAsync();
        // The geolocation answer is held, so the first initialisation is still running when the second comes.
        server.Hold = new TaskCompletionSource();
        // Any JSON object will do as an answer, since only the moment it arrives matters to this
        // test.
        server.Answer = _ => new Reply(Body: "{}");
        _rig.Restart(new SdkOptions { GeoUrl = server.BaseUrl + "/geo" });
        using LogCapture log = Log.Capture();

        Task first = _rig.OnMainThread(() => Tolvik.Initialize("first"));
        Task second = _rig.OnMainThread(() => Tolvik.Initialize("second"));

        // The second call returns a finished task instead of joining the first, so awaiting it
        // does not mean that the SDK is ready.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.False(first.IsCompleted);
        Assert.True(log.Contains(LogLevel.Warning, "Initialization already in progress"));
        Assert.False(Tolvik.IsInitialized);

        // Releasing the held answer lets the first call finish; WaitUntil then drives the frames
        // that carry it to its end.
        server.Hold.SetResult();
        Assert.True(_rig.WaitUntil(() => first.IsCompleted));
        Assert.True(Tolvik.IsInitialized);

        Task third = _rig.OnMainThread(() => Tolvik.Initialize("third"));
        Assert.True(third.IsCompletedSuccessfully);
        Assert.True(log.Contains(LogLevel.Warning, "SDK already initialized"));
        // Neither the call made during start-up nor the one made after it may replace the token.
        Assert.Equal("first", Tolvik.Token);
    }

    [Fact]
    public void TheCollectorRefusesToStartBeforeTheCore()
    {
        _rig.Restart(new SdkOptions { CollectorBaseUrl = "http://127.0.0.1:9" });
        using LogCapture log = Log.Capture();

        // Tolvik.Initialize has not been called at all, so Pelorix logs an error and stays off
        // instead of throwing.
        _rig.OnMainThread(Pelorix.Initialize);

        Assert.True(log.Contains(LogLevel.Error, "Pelorix require TolvikSdk initialization"));
        Assert.False(Pelorix.IsInitialized);
        // Tracking before a successful start throws, so a wrong start order shows at the first
        // event instead of losing it silently.
        Assert.Throws<InvalidOperationException>(() => Pelorix.TrackEvent("level_started", null));
        Assert.Equal(0, Pelorix.QueuedEventsCount);
    }

    [Fact]
    public void TheAppsFlyerGetterHandedOverEarlyServesEveryRead()
    {
        // Without a getter the id is an empty string, not null.
        Assert.Equal(string.Empty, Tolvik.DeviceProps.GetAFID());
        string id = "af-1";
        // The lambda captures the variable and not its value, so the change to "af-2" below is
        // seen only if the SDK calls the getter on every read.
        Tolvik.SetAppsFlyerIdGetter(() => id);
        _rig.InitializeTolvik();

        Assert.Equal("af-1", Tolvik.DeviceProps.GetAFID());
        id = "af-2";
        Assert.Equal("af-2", Tolvik.DeviceProps.GetPropsDictionary()["afid"]);
        Tolvik.SetAppsFlyerIdGetter(() => null);
        // A getter that returns null is turned into the same empty string as a missing getter.
        Assert.Equal(string.Empty, Tolvik.DeviceProps.GetAFID());
    }
}
