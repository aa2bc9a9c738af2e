using Configs.Analytics;
using Engine;
using Engine.Injection;
using Services.Analytics.Modules;
using QvAnalytics = Quorvanta.Analytics.Analytics;

namespace Services.Analytics;

/// <summary>
/// The game's analytics: brings up the four back ends and the analytics core, then hands every event to the core.
/// Events tracked before that are held and replayed, in order, right after the session events.
/// </summary>
public sealed class AnalyticsService : IAnalyticsService, ILateDisposable
{
    public const float ATTRIBUTION_TIMEOUT_SECONDS = 8f;

    /// <summary>How many of the latest events <see cref="Events"/> keeps; a long run must not grow with its length.</summary>
    public const int RECENT_EVENTS = 1000;

    private readonly AnalyticsConfig _config;
    private readonly Runtime _runtime;
    private readonly PreferenceStore _preferences;
    private readonly TimeProvider? _time;
    private readonly List<TrackedEvent> _deferredEventsPull = new();
    private readonly Queue<TrackedEvent> _events = new();
    private AnalyticsKeys? _keys;
    private bool _isInitialized;
    private bool _coreConfigured;
    private bool _sessionStarted;
    private PelorixAnalyticsModule? _pelorix;
    private AmplitudeAnalyticsModule? _amplitude;
    private FirebaseAnalyticsModule? _firebase;

    public AnalyticsService(AnalyticsConfig config, Runtime runtime, PreferenceStore preferences, TimeProvider? time = null)
    {
        _config = config;
        _runtime = runtime;
        _preferences = preferences;
        _time = time;
    }

    public bool IsInitialized => _isInitialized;

    /// <summary>The events waiting for the bootstrap.</summary>
    public int DeferredCount => _deferredEventsPull.Count;

    /// <summary>The attribution side, once bootstrapped.</summary>
    public AppsFlyerAnalyticsModule? AppsFlyerModule { get; private set; }

    /// <summary>
    /// The latest <see cref="RECENT_EVENTS"/> events the game tracked, in the order tracked, held ones included; each
    /// keeps the caller's own map, which gains the session keys once the event reaches the core.
    /// </summary>
    public IReadOnlyList<TrackedEvent> Events => _events.ToArray();

    public Task Bootstrap()
    {
        try
        {
            BootstrapNow();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters = null, Dictionary<string, object>? options = null)
    {
        var call = new TrackedEvent(category, action, parameters, options);
        Remember(call);
        if (_isInitialized)
        {
            Forward(call);
            return;
        }

        // Held by reference: the core later stamps the caller's own map, as it would have at once.
        _deferredEventsPull.Add(call);
    }

    /// <summary>Lets a game started later in the same process bring up the core afresh.</summary>
    public void LateDispose()
    {
        if (_coreConfigured)
        {
            _coreConfigured = false;
            QvAnalytics.Shutdown();
        }

    }

    // A start-up step tried again runs this again: whatever already came up (a module registered, the session
    // counted) is kept rather than done twice, or every later event would reach a back end twice.
    private void BootstrapNow()
    {
        if (_isInitialized)
        {
            return;
        }

        if (!_coreConfigured)
        {
            QvAnalytics.Configure(_preferences, _time);
            _coreConfigured = true;
        }

        _keys = _config.AndroidAnalyticsKeys;

        // Each module registers as it initialises, which fixes the order the core fans events out in.
        _pelorix ??= Started(new PelorixAnalyticsModule(), static m => m.Initialize());
        _amplitude ??= Started(new AmplitudeAnalyticsModule(), m => m.Initialize(_keys.amplitudeApiKey));
        AppsFlyerModule ??= Started(new AppsFlyerAnalyticsModule(_runtime, _preferences), m => m.Initialize(_keys.appsFlyerAppId, _keys.appsFlyerDevKey));
        _firebase ??= Started(new FirebaseAnalyticsModule(), static m => m.Initialize());

        if (!_sessionStarted)
        {
            QvAnalytics.Initialize();
            _sessionStarted = true;
            _ = FillAttribution(AppsFlyerModule);
        }

        _isInitialized = true;

        foreach (TrackedEvent call in _deferredEventsPull)
        {
            Forward(call);
        }

        _deferredEventsPull.Clear();
    }

    // Nobody waits for the attribution; a failure ends it alone, and is logged rather than lost.
    private static async Task FillAttribution(AppsFlyerAnalyticsModule appsFlyer)
    {
        try
        {
            await appsFlyer.FillAttribution(ATTRIBUTION_TIMEOUT_SECONDS);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Attribution could not be set");
        }
    }

    private static T Started<T>(T module, Action<T> initialize)
    {
        initialize(module);
        return module;
    }

    private static void Forward(TrackedEvent call) => QvAnalytics.TrackEvent(call.Category, call.Action, call.Parameters, call.Options);

    private void Remember(TrackedEvent call)
    {
        if (_events.Count == RECENT_EVENTS)
        {
            _events.Dequeue();
        }

        _events.Enqueue(call);
    }
}
