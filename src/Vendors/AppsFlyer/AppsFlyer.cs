using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Vendors.AppsFlyer;

/// <summary>
/// Stand-in for the AppsFlyer SDK: initialisation with a developer key and an app id, a start, events with text
/// values, the customer user id, the install's AppsFlyer id, and the conversion-data callbacks, answered after a
/// start as <see cref="AttributionSimulation"/> says. What it is asked to send is appended, one JSON object a line,
/// to the rolling file "appsflyer.jsonl" in the data folder, and the most recent records are kept in memory for tests.
/// </summary>
public static class AppsFlyer
{
    public const string FILE_NAME = "appsflyer.jsonl";

    /// <summary>The install's AppsFlyer id lives here, so it stays the same across runs as on a device.</summary>
    public const string ID_FILE_NAME = "appsflyer-id.txt";

    /// <summary>The scene object whose components receive the conversion-data callbacks.</summary>
    public const string CALLBACK_OBJECT_NAME = "AppsFlyerObject";

    /// <summary>How many of the latest records <see cref="Records"/> keeps; a long run must not grow with its length.</summary>
    public const int RECENT_RECORDS = 1000;

    private static readonly object _lock = new();
    private static readonly StandInRecords<AppsFlyerRecord> _records = new("AppsFlyer", FILE_NAME, RECENT_RECORDS);
    private static string? _dataFolder;
    private static Runtime? _runtime;
    private static AttributionSimulation _simulation = new();
    private static string? _appsFlyerId;
    private static string? _devKey;
    private static string? _appId;
    private static bool _started;

    /// <summary>The latest <see cref="RECENT_RECORDS"/> records, oldest first.</summary>
    public static IReadOnlyList<AppsFlyerRecord> Records => _records.Recent;

    /// <summary>The recorded events alone, oldest first.</summary>
    public static IReadOnlyList<AppsFlyerRecord> Events => Records.Where(static r => r.Kind == AppsFlyerRecord.EVENT).ToArray();

    public static bool IsStarted => _started;

    /// <summary>Kept in memory only: the record file never holds a key.</summary>
    internal static string? DevKey => _devKey;

    internal static string? AppId => _appId;

    /// <summary>
    /// A fresh SDK: where records and the id are kept (without a folder, only in memory), the frame loop the
    /// callbacks arrive on, and how the attribution request is answered.
    /// </summary>
    public static void Configure(string? dataFolder, Runtime? runtime, AttributionSimulation? simulation = null)
    {
        lock (_lock)
        {
            Reset();
            _dataFolder = dataFolder;
            _runtime = runtime;
            _simulation = simulation ?? new AttributionSimulation();
            _records.Configure(dataFolder);
        }
    }

    public static void InitSdk(string devKey, string appId, Component? callbackObject = null)
    {
        lock (_lock)
        {
            _devKey = devKey;
            _appId = appId;
        }

        Record(new AppsFlyerRecord(AppsFlyerRecord.INIT, appId, null), new { kind = AppsFlyerRecord.INIT, appId, devKeySet = !string.IsNullOrEmpty(devKey) });
    }

    /// <summary>Starts the SDK; the attribution answer follows on the frame loop.</summary>
    public static void StartSdk()
    {
        Runtime? runtime;
        AttributionSimulation simulation;
        lock (_lock)
        {
            if (_started)
            {
                return;
            }

            _started = true;
            runtime = _runtime;
            simulation = _simulation;
        }

        Record(new AppsFlyerRecord(AppsFlyerRecord.START, string.Empty, null), new { kind = AppsFlyerRecord.START, time = Now() });
        string mode = simulation.Attribution.Trim().ToLowerInvariant();
        if (runtime is null || mode == AttributionSimulation.SILENCE)
        {
            return;
        }

        if (mode is not (AttributionSimulation.SUCCESS or AttributionSimulation.FAILURE))
        {
            Log.Warning($"AppsFlyer simulation: unknown attribution '{simulation.Attribution}', answering nothing");
            return;
        }

        _ = Answer(runtime, mode == AttributionSimulation.SUCCESS, simulation);
    }

    public static void SendEvent(string eventName, Dictionary<string, string> eventValues)
    {
        var copy = new Dictionary<string, string>(eventValues);
        Record(new AppsFlyerRecord(AppsFlyerRecord.EVENT, eventName, copy), new { kind = AppsFlyerRecord.EVENT, name = eventName, values = copy, time = Now() });
    }

    public static void SetCustomerUserId(string id) =>
        Record(new AppsFlyerRecord(AppsFlyerRecord.CUSTOMER_USER_ID, id, null), new { kind = AppsFlyerRecord.CUSTOMER_USER_ID, id });

    /// <summary>The install's id, made on first use and kept in the data folder.</summary>
    public static string GetAppsFlyerId()
    {
        lock (_lock)
        {
            return _appsFlyerId ??= LoadOrCreateId();
        }
    }

    /// <summary>Reads a callback's text as a map: a JSON object's entries as texts, numbers, booleans or null.</summary>
    public static Dictionary<string, object> CallbackStringToDictionary(string callbackText)
    {
        var map = new Dictionary<string, object>();
        if (JsonNode.Parse(callbackText) is not JsonObject json)
        {
            return map;
        }

        foreach (var (key, node) in json)
        {
            map[key] = node switch
            {
                JsonValue value when value.TryGetValue(out string? text) => text,
                JsonValue value when value.TryGetValue(out bool flag) => flag,
                JsonValue value when value.TryGetValue(out long whole) => whole,
                JsonValue value when value.TryGetValue(out double number) => number,
                null => null!,
                _ => node.ToJsonString(),
            };
        }

        return map;
    }

    internal static void Reset()
    {
        lock (_lock)
        {
            _records.Reset();
            _dataFolder = null;
            _runtime = null;
            _simulation = new AttributionSimulation();
            _appsFlyerId = null;
            _devKey = null;
            _appId = null;
            _started = false;
        }
    }

    private static async Task Answer(Runtime runtime, bool success, AttributionSimulation simulation)
    {
        await runtime.Delay((float)Math.Max(0, simulation.AttributionDelaySeconds));
        var receivers = runtime.Find(CALLBACK_OBJECT_NAME, includeInactive: true)?.Components.OfType<IAppsFlyerConversionData>().ToArray() ?? [];
        string text = success ? JsonSerializer.Serialize(simulation.Delivered) : simulation.AttributionError;
        Record(new AppsFlyerRecord(success ? AppsFlyerRecord.CONVERSION_DATA : AppsFlyerRecord.CONVERSION_FAILURE, text, null),
            new { kind = success ? AppsFlyerRecord.CONVERSION_DATA : AppsFlyerRecord.CONVERSION_FAILURE, data = text, receivers = receivers.Length, time = Now() });
        foreach (var receiver in receivers)
        {
            if (success)
            {
                receiver.OnConversionDataSuccess(text);
            }
            else
            {
                receiver.OnConversionDataFail(text);
            }
        }
    }

    private static string LoadOrCreateId()
    {
        string? path = _dataFolder is null ? null : Path.Combine(_dataFolder, ID_FILE_NAME);
        try
        {
            if (path is not null && File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } stored)
            {
                return stored;
            }
        }
        catch (IOException e)
        {
            Log.Warning($"AppsFlyer: could not read the stored id: {e.Message}");
        }

        string id = Now().ToString(CultureInfo.InvariantCulture) + "-" + Random.Shared.NextInt64(1_000_000_000_000_000_000, long.MaxValue).ToString(CultureInfo.InvariantCulture);
        try
        {
            if (path is not null)
            {
                File.WriteAllText(path, id);
            }
        }
        catch (IOException e)
        {
            Log.Warning($"AppsFlyer: could not store the id: {e.Message}");
        }

        return id;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Record(AppsFlyerRecord record, object line) => _records.Add(record, line, $"{record.Kind} '{record.Name}'");
}

/// <summary>
/// What AppsFlyer was asked to do or delivered: "init" (the app id in <see cref="Name"/>), "start", "event",
/// "customer_user_id", and the callbacks "conversion_data" and "conversion_failure" (their text in <see cref="Name"/>).
/// </summary>
public sealed record AppsFlyerRecord(string Kind, string Name, IReadOnlyDictionary<string, string>? Values)
{
    public const string INIT = "init";
    public const string START = "start";
    public const string EVENT = "event";
    public const string CUSTOMER_USER_ID = "customer_user_id";
    public const string CONVERSION_DATA = "conversion_data";
    public const string CONVERSION_FAILURE = "conversion_failure";
}
