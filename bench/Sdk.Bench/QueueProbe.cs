/*
 * Times event tracking against a prefilled queue in three passes over the same sizes, printing to
 * the console. The first runs about three seconds per size, the second only the benchmark class's
 * setup and cleanup, and the third a fixed number of rounds. Rigs share the SDK's static state, so
 * each is disposed before the next is built.
 */
using System.Diagnostics;
using TolvikSdk.Pelorix;

namespace Sdk.Bench;

/// <summary>A quick breakdown of one track's cost at each queue size, outside BenchmarkDotNet (`--probe`).</summary>
public static class QueueProbe
{
    public static void Run()
    {
        foreach (int queued in new[] { 100, 10_000, 100_000 })
        {
            using var rig = new QueueRig(queued);
            var sw = Stopwatch.StartNew();
            var trackOnly = new Stopwatch();
            int n = 0;
            while (sw.Elapsed.TotalSeconds < 3)
            {
                trackOnly.Start();
                for (int i = 0; i < 100; i++)
                {
                    Pelorix.TrackEvent("level_complete", QueueRig.Params(n++));
                }
                trackOnly.Stop();
                rig.Host.RunFrames(31);
            }
            // The first figure spreads the whole loop, frames included, over the tracks; the
            // second covers only the batches of calls.
            Console.WriteLine($"sustained {queued}: {sw.Elapsed.TotalMicroseconds / n:F2} µs per track all in, {trackOnly.Elapsed.TotalMicroseconds / n:F2} in the calls, {n} tracks");
        }
        if (Environment.GetEnvironmentVariable("PROBE_ONLY_SUSTAINED") is not null)
        {
            return;
        }
        foreach (int queued in new[] { 100, 10_000, 100_000 })
        {
            var bench = new EventQueueBenchmarks { Queued = queued };
            bench.SetupAndPrint();
            bench.Cleanup();
        }
        foreach (int queued in new[] { 100, 10_000, 100_000 })
        {
            using var rig = new QueueRig(queued);
            int next = 0;
            var track = new Stopwatch();
            var frames = new Stopwatch();
            // Collection counts are cumulative for the process, so these baselines are subtracted
            // when printing; a gen 2 collection also raises the gen 0 and gen 1 counts.
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            const int rounds = 100, burst = 100;
            for (int r = 0; r < rounds; r++)
            {
                track.Start();
                for (int i = 0; i < burst; i++)
                {
                    Pelorix.TrackEvent("level_complete", QueueRig.Params(next++));
                }
                track.Stop();
                frames.Start();
                rig.Host.RunFrames(31);
                frames.Stop();
            }
            // Track time is divided by 100 × 100 = 10,000 calls, frame time by 100 rounds.
            Console.WriteLine($"queued {queued}: track {track.Elapsed.TotalMicroseconds / (rounds * burst):F2} µs, " +
                $"frames {frames.Elapsed.TotalMicroseconds / rounds:F0} µs per 31, " +
                $"GCs {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}");
        }
    }
}
