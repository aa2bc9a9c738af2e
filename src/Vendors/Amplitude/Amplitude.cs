using Engine;

namespace Vendors.Amplitude;

/// <summary>
/// Stand-in for the Amplitude SDK's shared client (<see cref="Instance"/>): initialisation with an API key, events
/// with properties, user properties, automatic session events and the server address. What it is asked to send is
/// appended, one JSON object a line, to the rolling file "amplitude.jsonl" in the data folder, and the most recent
/// records are kept in memory for tests. Events before <see cref="Init"/> are dropped, as the SDK has nowhere to send them.
/// </summary>
public sealed class Amplitude
{
    public const string FILE_NAME = "amplitude.jsonl";

    /// <summary>Where the SDK sends to until told otherwise.</summary>
    public const string DEFAULT_SERVER_URL = "https://api2.amplitude.com/";

    /// <summary>How many of the latest records <see cref="Records"/> keeps; a long run must not grow with its length.</summary>
    public const int RECENT_RECORDS = 1000;

    private static readonly object _lock = new();
    private static readonly StandInRecords<AmplitudeRecord> _records = new("Amplitude", FILE_NAME, RECENT_RECORDS);
    private static Amplitude _instance = new();

    private bool _trackSessionEvents;
    private bool _deviceIdFromAdvertisingId;
    private bool _warnedUninitialized;

    private Amplitude()
    {
    }

    /// <summary>The one shared client.</summary>
    public static Amplitude Instance
    {
        get
        {
            lock (_lock)
            {
                return _instance;
            }
        }
    }

    /// <summary>The latest <see cref="RECENT_RECORDS"/> records, oldest first.</summary>
    public static IReadOnlyList<AmplitudeRecord> Records => _records.Recent;

    /// <summary>The recorded events alone (session events not included), oldest first.</summary>
    public static IReadOnlyList<AmplitudeRecord> Events => Records.Where(static r => r.Kind == AmplitudeRecord.EVENT).ToArray();

    public bool IsInitialized { get; private set; }

    public bool Logging { get; set; }

    public string ServerUrl { get; private set; } = DEFAULT_SERVER_URL;

    /// <summary>Kept in memory only: the record file never holds a key.</summary>
    internal string? ApiKey { get; private set; }

    internal bool DeviceIdFromAdvertisingId => _deviceIdFromAdvertisingId;

    /// <summary>Where records are written, with a fresh shared client; without a folder they are only kept in memory.</summary>
    public static void Configure(string? dataFolder)
    {
        Reset();
        _records.Configure(dataFolder);
    }

    public void TrackSessionEvents(bool track) => _trackSessionEvents = track;

    public void UseAdvertisingIdForDeviceId() => _deviceIdFromAdvertisingId = true;

    public void SetServerUrl(string url)
    {
        ServerUrl = url;
        Record(new AmplitudeRecord(AmplitudeRecord.SERVER, url, null), new { kind = AmplitudeRecord.SERVER, url });
    }

    /// <summary>Starts the client; with session events on, the session's start is reported at once.</summary>
    public void Init(string apiKey)
    {
        if (IsInitialized)
        {
            return;
        }

        ApiKey = apiKey;
        IsInitialized = true;
        Record(new AmplitudeRecord(AmplitudeRecord.INIT, string.Empty, null), new
        {
            kind = AmplitudeRecord.INIT,
            server = ServerUrl,
            apiKeySet = !string.IsNullOrEmpty(apiKey),
            sessionEvents = _trackSessionEvents,
            deviceIdFromAdvertisingId = _deviceIdFromAdvertisingId,
        });
        if (_trackSessionEvents)
        {
            Record(new AmplitudeRecord(AmplitudeRecord.SESSION, "session_start", null), new { kind = AmplitudeRecord.SESSION, name = "session_start", time = Now() });
        }
    }

    public void LogEvent(string name) => LogEvent(name, null);

    public void LogEvent(string name, IDictionary<string, object>? properties)
    {
        if (!Ready(name))
        {
            return;
        }

        var copy = properties is null ? null : new Dictionary<string, object>(properties);
        Record(new AmplitudeRecord(AmplitudeRecord.EVENT, name, copy), new { kind = AmplitudeRecord.EVENT, name, properties = copy, time = Now() });
    }

    public void SetUserProperties(IDictionary<string, object> properties)
    {
        if (!Ready("user properties"))
        {
            return;
        }

        var copy = new Dictionary<string, object>(properties);
        Record(new AmplitudeRecord(AmplitudeRecord.USER_PROPERTIES, string.Empty, copy), new { kind = AmplitudeRecord.USER_PROPERTIES, properties = copy, time = Now() });
    }

    internal static void Reset()
    {
        lock (_lock)
        {
            _instance = new Amplitude();
            _records.Reset();
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Record(AmplitudeRecord record, object line) => _records.Add(record, line, $"{record.Kind} '{record.Name}'");

    private bool Ready(string what)
    {
        if (IsInitialized)
        {
            return true;
        }

        if (!_warnedUninitialized)
        {
            _warnedUninitialized = true;
            Log.Warning($"Amplitude: not initialized; dropped {what}");
        }

        return false;
    }
}

/// <summary>
/// What Amplitude was asked to do: "init", "server" (a new address in <see cref="Name"/>), "session" (an automatic
/// session event), "event" or "user_properties".
/// </summary>
public sealed record AmplitudeRecord(string Kind, string Name, IReadOnlyDictionary<string, object>? Properties)
{
    public const string INIT = "init";
    public const string SERVER = "server";
    public const string SESSION = "session";
    public const string EVENT = "event";
    public const string USER_PROPERTIES = "user_properties";
}
