using BenchmarkDotNet.Attributes;
using TolvikSdk.Pelorix;

namespace Sdk.Bench;

/// <summary>
/// Tracking with the queue full at a fixed size, amortised over a burst that includes the deferred whole-queue write
/// it causes; and one queue write (serialise and store) alone.
/// </summary>
[MemoryDiagnoser]
public class EventQueueBenchmarks
{
    private const int BURST = 100;

    private QueueRig _rig = null!;
    private int _next;

    [Params(100, 10_000)]
    public int Queued { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new QueueRig(Queued);
        Console.WriteLine($"// queue of {Queued} events: stored text {PelorixStorage.SerializeEvents().Length:N0} characters");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>A burst of tracks, then the frames up to its deferred writes (each track pushes the oldest out).</summary>
    [Benchmark(OperationsPerInvoke = BURST)]
    public void TrackEventInABurst()
    {
        for (int i = 0; i < BURST; i++)
        {
            Pelorix.TrackEvent("level_complete", QueueRig.Params(_next++));
        }
        _rig.Host.RunFrames(31);
    }

    /// <summary>Serialising the whole queue, without the store: the part of a write spent on the main thread's CPU.</summary>
    [Benchmark]
    public int SerializeQueue() => PelorixStorage.SerializeEvents().Length;

    /// <summary>One write of the whole queue, as the debounced save does it.</summary>
    [Benchmark]
    public int WriteQueue()
    {
        string text = PelorixStorage.SerializeEvents();
        TolvikSdk.Core.Utils.Storage.SetString("PELORIX/ED", text);
        return text.Length;
    }
}
