/*
 * Sends gameplay events straight to the Amplitude client and, for some of them, to AppMetrica as
 * well. Construct has to supply the preference store before Start runs, because Start sets up the
 * client and then sends the session events, which read a session counter kept in that store. The
 * public reporters build an event name and a property map and pass both to Send, or to SendBoth
 * when AppMetrica gets the event too. Until Init has assigned the client, the Amplitude half of
 * each report is dropped without an error.
 */
using System.Globalization;
using Configs.Analytics;
using Engine;
using Vendors.Amplitude;
using Vendors.AppMetrica;

namespace Services.Analytics;

/// <summary>
/// Reports to Amplitude directly, past the analytics facade: a first-session and a session-start event with its own
/// session counter when it starts, and event reporters for controls and animations to call. Some events also go to
/// AppMetrica, and those go even before the Amplitude client is set up.
/// </summary>
public sealed class AmplitudeHelper1 : Component
{
    /// <summary>
    /// Names the stored counter. Changing it would make existing players count from zero again and
    /// report another first session.
    /// </summary>
    public const string SESSION_COUNT_KEY = "session_count";

    /// <summary>Set on the component in the scene.</summary>
    public string apiKey = string.Empty;

    /// <summary>
    /// Null until Init runs; the reporters call it with ?. and so do nothing on the Amplitude side
    /// before then.
    /// </summary>
    private Amplitude? _amplitude;
    private PreferenceStore? _preferences;
    private DeviceInfo? _device;
    private string _serverUrl = AnalyticsConfig.DEFAULT_AMPLITUDE_SERVER_URL;

    /// <summary>
    /// Only stores the values. The server address is applied in Init, so a call made after Init
    /// does not redirect the client.
    /// </summary>
    public void Construct(PreferenceStore preferences, DeviceInfo device, AnalyticsConfig config)
    {
        _preferences = preferences;
        _device = device;
        _serverUrl = config.AmplitudeServerUrl;
    }

    /// <summary>
    /// The address and session tracking are set before the client's own Init, so that it starts
    /// with them in place.
    /// </summary>
    public void Init()
    {
        _amplitude = Amplitude.Instance;
        _amplitude.SetServerUrl(_serverUrl);
        _amplitude.Logging = true;
        _amplitude.TrackSessionEvents(true);
        _amplitude.Init(apiKey);
    }

    /// <summary>
    /// A stored count of 0 marks the first session. This method only reads the count; SessionStart
    /// raises it, so this one must run first.
    /// </summary>
    public void SessionFirst()
    {
        if (Preferences.GetInt(SESSION_COUNT_KEY) != 0)
        {
            return;
        }

        _amplitude?.LogEvent("session_first");
        AppMetrica.ReportEvent("session_first");
    }

    /// <summary>
    /// Reports the number of sessions before this one: the first run sends 0 and stores 1, the
    /// second sends 1 and stores 2.
    /// </summary>
    public void SessionStart()
    {
        int count = Preferences.GetInt(SESSION_COUNT_KEY);
        var properties = new Dictionary<string, object>
        {
            ["session_count"] = count,
            ["custom_id"] = _device?.DeviceUniqueIdentifier ?? string.Empty,
        };
        // Stored before either report, so a session is counted even if sending it throws.
        Preferences.SetInt(SESSION_COUNT_KEY, count + 1);
        _amplitude?.LogEvent("session_start", properties);
        AppMetrica.ReportEvent("session_start", properties);
    }

    public void SendEvent(string eventName) => Send(eventName, null);

    public void SendEvent(string eventName, IDictionary<string, object> eventProps) => Send(eventName, eventProps);

    public void TutorialStarted() => Send("tutorial_started", null);

    /// <summary>
    /// The number goes into both the name and the properties: 3 gives "tutorial_3_started" with
    /// number = 3.
    /// </summary>
    public void TutorialNStarted(int number) => Send(Numbered("tutorial_{0}_started", number), Props(("number", number)));

    public void TutorialNCompleted(int number) => Send(Numbered("tutorial_{0}_completed", number), Props(("number", number)));

    public void TutorialCompleted() => Send("tutorial_completed", null);

    public void LevelStarted(int level_id) => Send("level_started", Props(("level_id", level_id)));

    public void LevelCompleted(int level_id) => Send("level_completed", Props(("level_id", level_id)));

    public void LevelFailed(int level_id) => Send("level_failed", Props(("level_id", level_id)));

    /// <summary>
    /// Goes to AppMetrica too, unlike the other level events.
    /// </summary>
    public void LevelRestart(int level_id) => SendBoth("level_restart", Props(("level_id", level_id)));

    public void LevelPartNStarted(int level_id, int number) =>
        Send(Numbered("level_part_{0}_started", number), Props(("level_id", level_id), ("number", number)));

    public void LevelPartNFinished(int level_id, int number) =>
        Send(Numbered("level_part_{0}_finished", number), Props(("level_id", level_id), ("number", number)));

    public void UsedBooster(int level_id) => SendBoth("used_booster", Props(("level_id", level_id)));

    public void InterstitialStarted(string placement) => Send("interstitial_started", Props(("placement", placement)));

    public void InterstitialComplete(string placement) => SendBoth("interstitial_complete", Props(("placement", placement)));

    public void RewardedStarted(string placement) => Send("rewarded_started", Props(("placement", placement)));

    public void RewardedComplete(string placement) => Send("rewarded_complete", Props(("placement", placement)));

    public void BannerStarted() => SendBoth("banner_started", null);

    public void BannerCompleted() => SendBoth("banner_completed", null);

    /// <summary>
    /// Keeps the object across scene changes, so Start, and with it the session count, is not
    /// repeated by loading another scene.
    /// </summary>
    protected override void Awake() => Runtime.Scenes.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        // The order matters: without Init first, Amplitude would miss both session events, and
        // with SessionStart before SessionFirst the count would already be 1 and "session_first"
        // would never be sent.
        Init();
        SessionFirst();
        SessionStart();
    }

    /// <summary>
    /// Invariant formatting keeps event names the same whatever the device's language.
    /// </summary>
    private static string Numbered(string format, int number) => string.Format(CultureInfo.InvariantCulture, format, number);

    /// <summary>
    /// Builds a new map on each call; if a name is given twice, the last value wins.
    /// </summary>
    private static Dictionary<string, object> Props(params (string Name, object Value)[] entries)
    {
        var properties = new Dictionary<string, object>();
        foreach (var (name, value) in entries)
        {
            properties[name] = value;
        }

        return properties;
    }

    /// <summary>
    /// Fails loudly when Construct was not called, where a missing device only leaves "custom_id"
    /// empty.
    /// </summary>
    private PreferenceStore Preferences =>
        _preferences ?? throw new InvalidOperationException("AmplitudeHelper1 has no preference store; it is given one through Construct");

    private void Send(string eventName, IDictionary<string, object>? properties) => _amplitude?.LogEvent(eventName, properties);

    /// <summary>
    /// AppMetrica is called even when the Amplitude client is null. Events without properties take
    /// its name-only overload, and otherwise both receive the same map instance.
    /// </summary>
    private void SendBoth(string eventName, Dictionary<string, object>? properties)
    {
        Send(eventName, properties);
        if (properties is null)
        {
            AppMetrica.ReportEvent(eventName);
        }
        else
        {
            AppMetrica.ReportEvent(eventName, properties);
        }
    }
}
