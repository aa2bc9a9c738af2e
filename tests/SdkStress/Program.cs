/*
 * Drives the SDK from one loop that alternates between tracking events and stepping frames, while
 * a background thread only listens for the quit line and reports it through _quit. Main configures
 * the SDK over the data folder, steps frames until initialization completes, starts Pelorix and
 * then enters the loop. Reaching the end id stops the tracking but not the frames. After
 * configuration, the SDK calls run inside RunWithMainThreadContext.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using TolvikSdk.Core;
using TolvikSdk.Pelorix;

namespace SdkStress;

/// <summary>
/// Tracks numbered events through the SDK on a real-time frame loop, with the collector at the given URL. Prints
/// "ready" once the SDK runs, then one "T id unix-ms" line per tracked event, "done" after the last one, and keeps
/// uploading. The line "quit" on standard input is an orderly quit: pending saves are written and "bye" is printed.
/// </summary>
public static class Program
{
    public const string READY = "ready";
    public const string DONE = "done";
    public const string BYE = "bye";
    public const string QUIT = "quit";
    public const string EVENT_NAME = "stress_event";
    public const string ID_PARAM = "id";
    public const int EVENTS_PER_SECOND = 400;

    private const double FRAME_SECONDS = 1.0 / 60;
    private static volatile bool _quit;

    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: SdkStress <data folder> <collector url> <first id> <end id>");
            return 2;
        }
        string folder = args[0];
        int next = int.Parse(args[2], CultureInfo.InvariantCulture);
        int end = int.Parse(args[3], CultureInfo.InvariantCulture);

        Log.ConsoleEnabled = false;
        Log.AddFileSink(Path.Combine(folder, "sdkstress.log"));
        var runtime = new Runtime();
        using var preferences = new PreferenceStore(Path.Combine(folder, "prefs.db"));
        var options = new SdkOptions { CollectorBaseUrl = args[1], RequestTimeoutSeconds = 2 };
        Tolvik.Configure(new SdkPlatform(runtime, preferences, new DeviceInfo(folder)), options);

        var clock = Stopwatch.StartNew();
        double last = 0;
        // Passes the time since the previous step, sleep included, to the runtime, then sleeps
        // only for what the step left of the 1/60 s. A step that overruns gets no sleep, and the
        // next delta is longer.
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            runtime.Step((float)(now - last));
            last = now;
            double sleep = FRAME_SECONDS - (clock.Elapsed.TotalSeconds - now);
            if (sleep > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(sleep));
            }
        }

        Task initialize = null!;
        runtime.RunWithMainThreadContext(() => initialize = Tolvik.Initialize("stress-token"));
        while (!initialize.IsCompleted)
        {
            Frame();
        }
        // Rethrows a failed initialization, so "ready" is never printed for an SDK that did not
        // start.
        initialize.GetAwaiter().GetResult();
        runtime.RunWithMainThreadContext(Pelorix.Initialize);
        Console.Out.WriteLine(READY);
        Console.Out.Flush();

        // ReadLine blocks, so it needs its own thread; as a background thread it cannot keep the
        // process alive once Main returns. End of input ends the thread without setting _quit, so
        // closing the stream is not a quit.
        var stdin = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
            {
                if (line == QUIT)
                {
                    _quit = true;
                }
            }
        }) { IsBackground = true };
        stdin.Start();

        double owed = 0;
        bool announcedDone = false;
        var lines = new StringBuilder();
        while (!_quit)
        {
            // Each pass earns 400/60, about 6.67 events; the fraction carries over, so the first
            // pass tracks 6 and the second 7. The credit is per pass, not per elapsed second, so
            // slow frames lower the real rate.
            owed += EVENTS_PER_SECOND * FRAME_SECONDS;
            lines.Clear();
            runtime.RunWithMainThreadContext(() =>
            {
                for (; owed >= 1 && next < end; owed--, next++)
                {
                    Pelorix.TrackEvent(EVENT_NAME, new Dictionary<string, object?> { [ID_PARAM] = next });
                    // Appended only after TrackEvent returned, so a printed id was handed to the
                    // SDK. The end id itself is excluded.
                    lines.Append("T ").Append(next).Append(' ')
                        .Append(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Append('\n');
                }
            });
            if (next >= end && !announcedDone)
            {
                announcedDone = true;
                lines.Append(DONE).Append('\n');
            }
            if (lines.Length > 0)
            {
                Console.Out.Write(lines.ToString());
                Console.Out.Flush();
            }
            Frame();
        }

        // Must precede "bye", which tells the reader that the flush call has returned.
        runtime.RunWithMainThreadContext(Pelorix.FlushPendingSaves);
        Console.Out.WriteLine(BYE);
        Console.Out.Flush();
        return 0;
    }
}
