using System.Globalization;
using Engine;
using Engine.Hosting;
using TolvikSdk.Core;
using TolvikSdk.Pelorix;
using TolvikSdk.Pelorix.Data;

namespace Sdk.Bench;

/// <summary>
/// The SDK on a real preference store with the event queue full at a fixed size: the bound is the size, so every new
/// event pushes the oldest out and the queue never grows while measured. No upload loop runs.
/// </summary>
public sealed class QueueRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sdk-bench-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _preferences;

    public QueueRig(int queued, bool collecting = false)
    {
        Log.ConsoleEnabled = false;
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        Host = new HeadlessHost();
        var options = new SdkOptions { CollectorBaseUrl = "http://127.0.0.1:9", MaxQueuedEvents = queued };
        Tolvik.Configure(new SdkPlatform(Host.Runtime, _preferences, new DeviceInfo(_folder)), options);
        Task init = null!;
        Host.Runtime.RunWithMainThreadContext(() => init = Tolvik.Initialize("bench-token"));
        Host.WaitUntil(() => init.IsCompleted, TimeSpan.FromSeconds(10));
        // Port 9 refuses the connection: with the loop on, every upload fails as against a collector that is down.
        Host.Runtime.RunWithMainThreadContext(() => Pelorix.Initialize(startCollecting: collecting));
        // A queue built up over time: one event per millisecond, so every key is a plain timestamp.
        long start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - queued;
        for (int i = 0; i < queued; i++)
        {
            long t = start + i;
            PelorixStorage.PushEvent(t.ToString(CultureInfo.InvariantCulture), new EventData("level_complete", Params(i), t));
        }
        // Let the first writes happen, so the measured state starts with nothing pending.
        Host.RunSeconds(0.6);
        PelorixStorage.Flush();
    }

    public HeadlessHost Host { get; }

    public static Dictionary<string, object?> Params(int i) => new()
    {
        ["level_id"] = i,
        ["session_number"] = 12,
        ["retention_day"] = 3,
        ["score"] = 1234.5,
        ["mode"] = "default",
    };

    /// <summary>Bytes this process handed to write calls so far (all threads).</summary>
    public static long BytesWrittenByProcess()
    {
        foreach (string line in File.ReadLines("/proc/self/io"))
        {
            if (line.StartsWith("wchar:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim(), CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    /// <summary>The body the upload loop builds for its first batch, off the main thread: reading the stored texts and writing.</summary>
    public static int BuildFirstUploadBody()
    {
        List<string> keys = Pelorix.NextEventBatch();
        string[] stored = keys.Select(static key => PelorixStorage.EventQueue[key]).ToArray();
        return PelorixApi.BuildStoredEventsBody(stored).Length;
    }

    public void Dispose()
    {
        Pelorix.Reset();
        Tolvik.Reset();
        _preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
