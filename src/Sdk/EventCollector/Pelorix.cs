using System.Globalization;
using Engine;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix.Data;

namespace TolvikSdk.Pelorix;

/// <summary>
/// The event collector client: events and user-property changes go into durable queues, and a loop uploads them in
/// batches of at most 1,000 every 4 s while uploads succeed, backing off to 24 s while they fail. Items leave a queue only once the
/// collector has accepted them. It may start while the core still waits on the network: what is tracked meanwhile is
/// queued, and the uploads begin once the core is up (or in a later run, if it never comes up in this one).
/// </summary>
public static class Pelorix
{
    internal const string LAST_SESSION = "__last_session__";
    private const int PAUSE_STEP_MS = 4000;
    private const int MAX_PAUSE_STEPS = 5;
    private const int PAYLOAD_TOO_LARGE = 413;
    // A first batch after a long offline spell stays well under the collector's 4 MiB body limit.
    internal const int MAX_BATCH_ITEMS = 1000;

    private static int _collectingErrorsCounter;
    private static bool _collectingRunning;
    private static PelorixApi? _api;
    private static bool _initialized;
    private static bool _offline;
    private static int _generation;
    private static int _eventBatchLimit;
    private static int _userPropBatchLimit;

    /// <summary>True once the queues are loaded and take events; the uploads run from when the core is up.</summary>
    public static bool IsInitialized => _initialized;

    /// <summary>Events waiting in the queue for upload (0 when no collector is configured).</summary>
    public static int QueuedEventsCount => _initialized ? PelorixStorage.Events.Count : 0;

    internal static int CollectingErrorsCounter => _collectingErrorsCounter;

    internal static int EventBatchLimit => _eventBatchLimit;

    public static void Initialize() => Initialize(startCollecting: true);

    /// <summary>
    /// Counts and records the event in the user properties, and queues it for upload. Without a configured collector
    /// nothing is queued.
    /// </summary>
    public static void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams)
    {
        SdkContext.AssertMainThread("Pelorix.TrackEvent");
        if (!_initialized)
        {
            EnsureOffline();
            Tolvik.UserProps.TrackEvent(eventName);
            return;
        }
        long t = GetTimestamp();
        PelorixStorage.PushEvent(t.ToString(CultureInfo.InvariantCulture), new EventData(eventName, eventParams, t));
        Tolvik.UserProps.TrackEvent(eventName);
    }

    public static void SetUserProperty(string propName, object? propValue)
    {
        SdkContext.AssertMainThread("Pelorix.SetUserProperty");
        if (!_initialized)
        {
            EnsureOffline();
            Tolvik.UserProps.SetUserProperty(propName, propValue);
            return;
        }
        long t = GetTimestamp();
        PelorixStorage.PushUserProp(t.ToString(CultureInfo.InvariantCulture), new UserPropData(propName, propValue));
        Tolvik.UserProps.SetUserProperty(propName, propValue);
    }

    /// <summary>
    /// Writes every waiting queue save, and the core's user-property and counter saves, now: an orderly quit loses
    /// nothing. Safe to call at any time.
    /// </summary>
    public static void FlushPendingSaves()
    {
        Tolvik.FlushPendingSaves();
        PelorixStorage.Flush();
    }

    /// <summary>The pause after a cycle: 4 s, plus 4 s per failed cycle in a row, at most 24 s.</summary>
    internal static int GetPauseMilliseconds(int errorsCounter) =>
        PAUSE_STEP_MS + PAUSE_STEP_MS * Math.Clamp(errorsCounter, 0, MAX_PAUSE_STEPS);

    /// <summary>Without the loop, for measuring the queue alone.</summary>
    internal static void Initialize(bool startCollecting)
    {
        // A core still waiting on the network has its token and user properties: queueing can begin.
        if (!Tolvik.IsInitialized && !Tolvik.IsStarting)
        {
            Log.Error("Pelorix require TolvikSdk initialization");
            return;
        }
        if (_initialized || _offline)
        {
            Log.Warning("Pelorix already initialized");
            return;
        }
        string baseUrl = SdkContext.Options.CollectorBaseUrl;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            _offline = true;
            Log.Info("Pelorix: no collector configured; events are not collected");
            return;
        }
        string? problem = SecureBaseUrl.Problem(baseUrl);
        if (problem is not null)
        {
            _offline = true;
            Log.Error($"Pelorix: the collector URL is refused: it {problem}; events are not collected");
            return;
        }

        PelorixStorage.Initialize();
        _api = new PelorixApi(Tolvik.Token ?? string.Empty);
        _initialized = true;
        SetUserProperty(LAST_SESSION, GetTimestamp());
        if (startCollecting)
        {
            RunDataCollecting();
        }
    }

    /// <summary>
    /// Ends the collector's work in this process: the queues are written, the upload loop stops at its next step and
    /// the state is forgotten. What was queued is uploaded by the next start.
    /// </summary>
    public static void Shutdown()
    {
        PelorixStorage.Flush();
        Reset();
    }

    /// <summary>Back to the state of a fresh process; a loop still running from before stops at its next step. For tests.</summary>
    internal static void Reset()
    {
        _generation++;
        _collectingErrorsCounter = 0;
        _collectingRunning = false;
        _api = null;
        _initialized = false;
        _offline = false;
        _eventBatchLimit = 0;
        _userPropBatchLimit = 0;
        PelorixStorage.Reset();
    }

    private static void EnsureOffline()
    {
        if (!_offline)
        {
            throw new InvalidOperationException("Pelorix is not initialized");
        }
    }

    private static long GetTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void RunDataCollecting()
    {
        _collectingRunning = true;
        Runtime runtime = SdkContext.Platform.Runtime;
        int generation = _generation;
        _ = SdkContext.StartWithMainThreadContext(() => CollectLoop(runtime, generation));
    }

    private static async Task CollectLoop(Runtime runtime, int generation)
    {
        if (!Tolvik.IsInitialized)
        {
            Log.Info("Pelorix: the client SDK is still starting; events are queued and uploaded once it is up");
            try
            {
                await Tolvik.WhenInitialized;
            }
            catch (OperationCanceledException)
            {
                // Shut down before the core came up: the queue waits in storage for the next start.
                return;
            }
            if (generation != _generation)
            {
                return;
            }
            Log.Info("Pelorix: the client SDK is up; uploading what was queued");
        }
        while (_collectingRunning && generation == _generation)
        {
            bool more = false;
            try
            {
                more = await CollectData(generation);
            }
            catch (Exception e)
            {
                // Whatever broke this cycle, the loop goes on and the queue stays for the next one.
                Log.Exception(e, "Pelorix: upload cycle failed");
                _collectingErrorsCounter++;
            }
            if (generation != _generation)
            {
                return;
            }
            // A backlog goes out batch after batch, one frame apart, while the collector takes it.
            await (more ? runtime.NextFrame() : runtime.Delay(GetPauseMilliseconds(_collectingErrorsCounter) / 1000f, realTime: true));
        }
    }

    /// <summary>One cycle; answers true when it succeeded and left items queued behind a full batch.</summary>
    private static async Task<bool> CollectData(int generation)
    {
        int dropped = PelorixStorage.TakeDroppedEvents();
        if (dropped > 0)
        {
            Log.Warning($"Pelorix: the event queue is full ({SdkContext.Options.QueueLimit} events); dropped the {dropped} oldest");
        }
        int droppedProps = PelorixStorage.TakeDroppedUserProps();
        if (droppedProps > 0)
        {
            Log.Warning($"Pelorix: the user-property queue is full ({SdkContext.Options.QueueLimit} changes); dropped the {droppedProps} oldest");
        }

        // Each upload reads only its batch from the front of the queue.
        List<string> eventKeys = NextEventBatch();
        List<string> userPropKeys = PelorixStorage.UserPropQueue.SnapshotKeys(BatchSize(_userPropBatchLimit));
        bool wholeEventQueue = eventKeys.Count == PelorixStorage.EventQueue.Count;
        bool wholeUserPropQueue = userPropKeys.Count == PelorixStorage.UserPropQueue.Count;

        Task<bool>? events = null;
        Task<bool>? userProps = null;
        if (eventKeys.Count > 0)
        {
            string[] stored = eventKeys.Select(static key => PelorixStorage.EventQueue[key]).ToArray();
            events = Upload(generation, eventKeys, wholeEventQueue, () => _api!.TryCollectStoredEvents(stored),
                PelorixStorage.RemoveEvents, limit => _eventBatchLimit = limit);
        }
        if (userPropKeys.Count > 0)
        {
            string[] stored = userPropKeys.Select(static key => PelorixStorage.UserPropQueue[key]).ToArray();
            userProps = Upload(generation, userPropKeys, wholeUserPropQueue, () => _api!.TryCollectStoredUserProps(stored),
                PelorixStorage.RemoveUserProps, limit => _userPropBatchLimit = limit);
        }

        bool succeeded = true;
        if (events is not null)
        {
            succeeded &= await events;
        }
        if (userProps is not null)
        {
            succeeded &= await userProps;
        }
        if (generation == _generation)
        {
            _collectingErrorsCounter = succeeded ? 0 : _collectingErrorsCounter + 1;
        }
        return succeeded && !(wholeEventQueue && wholeUserPropQueue);
    }

    /// <summary>The keys of the next event upload, oldest first.</summary>
    internal static List<string> NextEventBatch() => PelorixStorage.EventQueue.SnapshotKeys(BatchSize(_eventBatchLimit));

    private static int BatchSize(int limit) => limit > 0 ? Math.Min(limit, MAX_BATCH_ITEMS) : MAX_BATCH_ITEMS;

    private static async Task<bool> Upload(int generation, List<string> keys, bool wholeQueue, Func<Task> send,
        Action<List<string>> remove, Action<int> setBatchLimit)
    {
        try
        {
            await send();
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            if (generation == _generation && e is WebRequestException { StatusCode: PAYLOAD_TOO_LARGE })
            {
                ShrinkBatch(keys, remove, setBatchLimit);
            }
            return false;
        }
        if (generation != _generation)
        {
            return true;
        }
        remove(keys);
        if (wholeQueue)
        {
            // Caught up: the next batch may be a full one again.
            setBatchLimit(0);
        }
        return true;
    }

    // Half the refused batch goes next time; a single item the collector refuses can never be sent, so it is dropped
    // rather than blocking everything queued behind it.
    private static void ShrinkBatch(List<string> keys, Action<List<string>> remove, Action<int> setBatchLimit)
    {
        if (keys.Count > 1)
        {
            setBatchLimit(keys.Count / 2);
            return;
        }
        remove(keys);
        Log.Warning("Pelorix: the collector refuses a single queued item as too large (413); dropped it");
    }
}
