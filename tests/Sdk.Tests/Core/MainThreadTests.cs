/*
 * Checks that the SDK's tracking entry points and the debounce dispatcher refuse calls from a
 * worker thread. One theory runs for each name in EntryPoints: Call turns the name into an action,
 * OnWorker runs it on a separate thread and returns its exception, and the test then looks for
 * traces in counters, properties, the queue and the dispatcher. The same action is finally run on
 * the test's own thread, to prove that only the thread was wrong.
 */
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix;

namespace Sdk.Tests.Core;

// The SDK's state has no locks: a worker's call must fail at once rather than race the frame loop.
[Collection(SdkStatics.NAME)]
public sealed class MainThreadTests : IDisposable
{
    /// <summary>
    /// A loopback http URL is accepted as a collector, so Pelorix can start; the test looks at the
    /// queue and needs no answer from that address.
    /// </summary>
    private readonly SdkRig _rig = new(new SdkOptions { CollectorBaseUrl = "http://127.0.0.1:9" });
    private readonly DebounceDispatcher _dispatcher = new(0);
    private int _dispatchedRuns;

    public void Dispose() => _rig.Dispose();

    public static TheoryData<string> EntryPoints => new()
    {
        "Pelorix.TrackEvent",
        "Pelorix.SetUserProperty",
        "UserProps.TrackEvent",
        "UserProps.SetUserProperty",
        "DebounceDispatcher.Dispatch",
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void ACallFromAWorkerThreadFailsLoudlyAndChangesNothing(string entryPoint)
    {
        _rig.InitializeBoth();
        Action call = Call(entryPoint);

        Exception? error = OnWorker(call);

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.StartsWith($"TolvikSdk: {entryPoint} must be called on the main thread", refused.Message, StringComparison.Ordinal);
        // Lets a few frames pass before checking, so that work wrongly deferred to the frame loop
        // would also show up.
        _rig.Host.RunFrames(3);
        Assert.False(Tolvik.UserProps.EventCounters!.ContainsKey("from_worker"));
        Assert.False(Tolvik.UserProps.UserProperties!.ContainsKey("from_worker"));
        Assert.Equal(0, Pelorix.QueuedEventsCount);
        Assert.Equal(0, _dispatchedRuns);

        // The same call on the main thread goes through.
        call();
        _rig.Host.RunFrames(3);
        // Each entry point leaves its own kind of trace, so any one of the three is enough; before
        // this call all of them were absent.
        Assert.True(Tolvik.UserProps.EventCounters!.ContainsKey("from_worker")
            || Tolvik.UserProps.UserProperties!.ContainsKey("from_worker") || _dispatchedRuns == 1);
    }

    /// <summary>
    /// The last arm serves the dispatcher and any unknown name, so a name added to EntryPoints
    /// needs an arm of its own here.
    /// </summary>
    private Action Call(string entryPoint) => entryPoint switch
    {
        "Pelorix.TrackEvent" => () => Pelorix.TrackEvent("from_worker", null),
        "Pelorix.SetUserProperty" => () => Pelorix.SetUserProperty("from_worker", 1),
        "UserProps.TrackEvent" => () => Tolvik.UserProps.TrackEvent("from_worker"),
        "UserProps.SetUserProperty" => () => Tolvik.UserProps.SetUserProperty("from_worker", 1),
        _ => () => _dispatcher.Dispatch(() => _dispatchedRuns++),
    };

    // A thread of its own: a pool task waited on could run inline on the test's (main) thread.
    private static Exception? OnWorker(Action call)
    {
        Exception? error = null;
        var worker = new Thread(() => error = Record.Exception(call)) { IsBackground = true };
        worker.Start();
        // Join has to succeed before the captured variable is read, because only then has the
        // worker finished writing it.
        Assert.True(worker.Join(SdkRig.WAIT), "the worker did not finish");
        return error;
    }
}
