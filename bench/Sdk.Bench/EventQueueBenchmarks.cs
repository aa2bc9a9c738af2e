using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using TolvikSdk.Pelorix;

namespace Sdk.Bench;

/// <summary>
/// The durable event queue held full at a fixed size (each track pushes the oldest out): tracking in a burst with the
/// deferred saves it causes, one track with its save, the same frames without a track (to subtract), and building
/// the first upload's body. The bytes the process writes per tracked event (all write calls of all threads: the store's
/// log pages and their checkpoints into the file) are printed at set-up, for a burst and for events tracked alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class EventQueueBenchmarks
{
    private const int BURST = 100;
    // 31 frames of 1/60 s: past the 500 ms after which a deferred save runs.
    private const int SAVE_FRAMES = 31;
    private const int BYTES_SAMPLE = 50;
    private const int LONE_SAMPLE = 10;
    private const int LONE_GAP_MS = 300;

    private QueueRig _rig = null!;
    private int _next;

    [Params(100, 10_000, 100_000)]
    public int Queued { get; set; }

    [GlobalSetup]
    public void Setup() => _rig = new QueueRig(Queued);

    // The printed figures, measured once per size in the process of the cheapest benchmark.
    [GlobalSetup(Target = nameof(FramesAlone))]
    public void SetupAndPrint()
    {
        PrintLongestFrame();
        Setup();
        long before = QueueRig.BytesWrittenByProcess();
        for (int i = 0; i < BYTES_SAMPLE; i++)
        {
            Pelorix.TrackEvent("level_complete", QueueRig.Params(_next++));
            _rig.Host.RunFrames(SAVE_FRAMES);
        }
        PelorixStorage.Flush();
        long written = QueueRig.BytesWrittenByProcess() - before;
        Console.WriteLine($"// queue of {Queued} events: {written / BYTES_SAMPLE:N0} bytes written per tracked event");

        // Events far apart in real time: each is a commit of its own (its row, the row it pushes out, the counter).
        before = QueueRig.BytesWrittenByProcess();
        for (int i = 0; i < LONE_SAMPLE; i++)
        {
            Pelorix.TrackEvent("level_complete", QueueRig.Params(_next++));
            _rig.Host.RunFrames(SAVE_FRAMES);
            Thread.Sleep(LONE_GAP_MS);
        }
        PelorixStorage.Flush();
        written = QueueRig.BytesWrittenByProcess() - before;
        Console.WriteLine($"// queue of {Queued} events: {written / LONE_SAMPLE:N0} bytes written per event tracked alone");
    }

    // A run with the queue full against a collector that is down: one event tracked per frame, upload cycles failing.
    private void PrintLongestFrame()
    {
        using var rig = new QueueRig(Queued, collecting: true);
        var clock = new System.Diagnostics.Stopwatch();
        double longest = 0;
        int over = 0;
        // The first 5 s warm up (first request, code compiled on first use); then 15 s are timed.
        for (int frame = -300; frame < 900; frame++)
        {
            clock.Restart();
            rig.Host.Runtime.RunWithMainThreadContext(() => Pelorix.TrackEvent("level_complete", QueueRig.Params(frame)));
            rig.Host.RunFrames(1);
            double ms = clock.Elapsed.TotalMilliseconds;
            if (frame >= 0)
            {
                longest = Math.Max(longest, ms);
                over += ms > 4 ? 1 : 0;
            }
            // The failed requests come back on real time.
            Thread.Sleep(1);
        }
        Console.WriteLine($"// queue of {Queued} events, collector down: longest frame {longest:F2} ms over 15 s of play, {over} frames over 4 ms");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>A burst of tracks, then the frames up to its deferred saves.</summary>
    [Benchmark(OperationsPerInvoke = BURST)]
    public void TrackEventInABurst()
    {
        for (int i = 0; i < BURST; i++)
        {
            Pelorix.TrackEvent("level_complete", QueueRig.Params(_next++));
        }
        _rig.Host.RunFrames(SAVE_FRAMES);
    }

    /// <summary>One track and the frames up to its save: the main thread's whole cost of one save.</summary>
    [Benchmark]
    public void TrackAndSave()
    {
        Pelorix.TrackEvent("level_complete", QueueRig.Params(_next++));
        _rig.Host.RunFrames(SAVE_FRAMES);
    }

    /// <summary>The event counter's own save alone (not the queue's): subtract from <see cref="TrackAndSave"/>.</summary>
    [Benchmark]
    public void CountAndSaveAlone()
    {
        TolvikSdk.Core.Tolvik.UserProps.TrackEvent("level_complete");
        _rig.Host.RunFrames(SAVE_FRAMES);
    }

    /// <summary>The same frames with nothing tracked: subtract from <see cref="TrackAndSave"/>.</summary>
    [Benchmark]
    public void FramesAlone() => _rig.Host.RunFrames(SAVE_FRAMES);

    /// <summary>The body of the first upload after the backlog built up, as the upload loop builds it.</summary>
    [Benchmark]
    public int FirstUploadBody() => QueueRig.BuildFirstUploadBody();
}
