using System.Text.Json.Nodes;

namespace LiveOps.Analytics;

/// <summary>One request the game would make: the path under the server's root and the JSON body.</summary>
public sealed record SimulatedUpload(string Path, JsonObject Body, long TimeMs)
{
    public const string EVENTS_PATH = "/collector/event";
    public const string USER_PROPS_PATH = "/collector/user-property";
    public const string VARIANTS_PATH = "/api/v1.0/experiment-variant";
}

/// <summary>
/// One simulated install: its identifiers, its variant and its month of play. The events are made afresh from the
/// install's own seed each time they are read, the same every time.
/// </summary>
public sealed class SimulatedInstall
{
    public const int MAX_EVENTS_PER_BATCH = 500;
    public const string APP_VERSION = "1.0.0";

    private readonly PopulationSimulator _simulator;

    internal SimulatedInstall(PopulationSimulator simulator, long index, string installId, string idfv, string? idfa,
        string platform, string osVersion, long installMs, int variantId, ulong playSeed)
    {
        _simulator = simulator;
        Index = index;
        InstallId = installId;
        Idfv = idfv;
        Idfa = idfa;
        Platform = platform;
        OsVersion = osVersion;
        InstallMs = installMs;
        VariantId = variantId;
        PlaySeed = playSeed;
    }

    public long Index { get; }

    /// <summary>The install GUID ("idfm"), the id the server keys installs by.</summary>
    public string InstallId { get; }

    public string Idfv { get; }

    public string? Idfa { get; }

    public string Platform { get; }

    public string OsVersion { get; }

    public long InstallMs { get; }

    public int VariantId { get; }

    internal ulong PlaySeed { get; }

    /// <summary>Everything the install reports, in time order.</summary>
    public IEnumerable<SimulatedEvent> Events() => _simulator.Play(this);

    /// <summary>
    /// The requests in the order the game makes them: the variant report of the first start, then per session the
    /// user properties the SDK sends on every start and the session's events, in batches of at most
    /// <paramref name="maxEventsPerBatch"/>.
    /// </summary>
    public IEnumerable<SimulatedUpload> Uploads(int maxEventsPerBatch = MAX_EVENTS_PER_BATCH)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxEventsPerBatch, 1);
        yield return new SimulatedUpload(SimulatedUpload.VARIANTS_PATH, new JsonObject
        {
            ["idfa"] = Idfa,
            ["idfv"] = Idfv,
            ["idfm"] = InstallId,
            ["variants"] = new JsonArray(new JsonObject
            {
                ["experiment_id"] = _simulator.Settings.ExperimentId,
                ["variant_id"] = VariantId,
            }),
        }, InstallMs);

        var batch = new List<SimulatedEvent>();
        int session = 0;
        foreach (SimulatedEvent item in Events())
        {
            if (batch.Count > 0 && (item.SessionNumber != session || batch.Count == maxEventsPerBatch))
            {
                yield return EventsUpload(batch);
                batch.Clear();
            }
            if (item.SessionNumber != session)
            {
                session = item.SessionNumber;
                yield return UserPropsUpload(session, item.TimeMs);
            }
            batch.Add(item);
        }
        if (batch.Count > 0)
        {
            yield return EventsUpload(batch);
        }
    }

    private SimulatedUpload EventsUpload(List<SimulatedEvent> batch)
    {
        var events = new JsonArray();
        foreach (SimulatedEvent item in batch)
        {
            var parameters = new JsonObject();
            foreach (var (name, value) in item.Parameters())
            {
                parameters[name] = value switch
                {
                    int number => JsonValue.Create(number),
                    double number => JsonValue.Create(number),
                    _ => JsonValue.Create(value.ToString()),
                };
            }
            events.Add(new JsonObject
            {
                ["event_name"] = item.Name,
                ["event_params"] = parameters,
                ["event_time_ms"] = item.TimeMs,
            });
        }
        JsonObject body = DefaultArgs();
        body["app_version"] = APP_VERSION;
        body["os_version"] = OsVersion;
        body["events"] = events;
        return new SimulatedUpload(SimulatedUpload.EVENTS_PATH, body, batch[^1].TimeMs);
    }

    private SimulatedUpload UserPropsUpload(int session, long timeMs)
    {
        JsonObject body = DefaultArgs();
        body["user_properties"] = new JsonObject
        {
            ["__last_session__"] = timeMs,
            ["session_number"] = session,
            ["__app_version__"] = APP_VERSION,
            ["__os_version__"] = OsVersion,
        };
        return new SimulatedUpload(SimulatedUpload.USER_PROPS_PATH, body, timeMs);
    }

    private JsonObject DefaultArgs() => new()
    {
        ["platform"] = Platform,
        ["idfa"] = Idfa,
        ["idfv"] = Idfv,
        ["idfm"] = InstallId,
        ["appsflyer_uid"] = string.Empty,
    };
}
