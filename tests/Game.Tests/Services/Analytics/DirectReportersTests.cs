/*
 * Tests components that call AppMetrica and Amplitude themselves. StartInScene plays one run: it
 * puts a component into the scene of a new headless host, supplies what it needs and runs one
 * frame so that it starts. The save folder and preferences belong to the test instance, so several
 * calls in one test act as successive runs on the same device. The vendor classes and PlayerData
 * are static, so the constructor and Dispose reset them around each test.
 */
using Configs.Analytics;
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Progression;
using Services.Analytics;
using Vendors.Amplitude;
using Vendors.AppMetrica;

namespace Game.Tests.Services.Analytics;

/// <summary>The scene components that report to AppMetrica and Amplitude directly, past the facade.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class DirectReportersTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-direct-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly PreferenceStore _preferences;
    private readonly DeviceInfo _device;

    public DirectReportersTests()
    {
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        _device = new DeviceInfo(_folder);
        PlayerData.Reset();
        // Points the static player data at this test's folder; the reset before it drops whatever
        // an earlier test had loaded.
        PlayerData.Configure(_folder);
        AppMetrica.Reset();
        Amplitude.Configure(null);
    }

    public void Dispose()
    {
        PlayerData.Reset();
        AppMetrica.Reset();
        Amplitude.Reset();
        // Closed before the folder is deleted, because prefs.db lies inside it and an open file
        // can make the deletion fail.
        _preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_first_run_is_reported_as_session_first_and_every_later_one_as_session_start()
    {
        string[][] logged = new string[3][];
        for (int run = 0; run < 3; run++)
        {
            // Each run loads the player's progress from the save file afresh.
            PlayerData.Reset();
            PlayerData.Configure(_folder);
            using var log = Log.Capture();
            StartInScene<SessionStartEvent>();
            // The player's progress is loaded first, with a line of its own.
            logged[run] = log.Messages(LogLevel.Info).SkipWhile(m => !m.StartsWith("Session", StringComparison.Ordinal)).ToArray();
        }

        // AppMetrica is not reset between the runs, so its list shows all three in order.
        Assert.Equal(["session_first", "session_start", "session_start"], AppMetrica.Events.Select(e => e.Name));
        Assert.All(AppMetrica.Events, e => Assert.Null(e.Parameters));
        Assert.Equal(["Session first", "True", "False"], logged[0]);
        Assert.Equal(["Session start"], logged[1]);
        // Read back from the save file: the flag has to be stored as false, or a later run would
        // count as the first again.
        Assert.False(SaveSystem.Load().isSessionFirst);
    }

    [Fact]
    public void The_helper_reports_its_first_session_and_counts_session_starts_of_its_own()
    {
        StartInScene<AmplitudeHelper1>(h => h.apiKey = "helper-key");
        // Drops what the first start sent, so the assertions see the second start alone. The
        // preferences stay, and the helper therefore knows it has run before.
        Amplitude.Reset();
        AppMetrica.Reset();
        StartInScene<AmplitudeHelper1>();

        Assert.Equal(["session_start"], AppMetrica.Events.Select(e => e.Name));
        var start = Assert.Single(Amplitude.Events);
        // The count sent is the one stored before this start, and the stored value then goes up:
        // the first start sends 0 and stores 1, this one sends 1 and stores 2.
        Assert.Equal(("session_start", 1, _device.DeviceUniqueIdentifier), (start.Name, start.Properties!["session_count"], start.Properties["custom_id"]));
        Assert.Equal(2, _preferences.GetInt(AmplitudeHelper1.SESSION_COUNT_KEY));
        Assert.Equal("https://amplitude.test/", Amplitude.Instance.ServerUrl);
        Assert.True(Amplitude.Instance.Logging);
    }

    [Fact]
    public void On_a_fresh_install_the_helper_sends_session_first_then_session_start_with_count_zero_to_both()
    {
        StartInScene<AmplitudeHelper1>(h => h.apiKey = "helper-key");

        Assert.Equal(["session_first", "session_start"], AppMetrica.Events.Select(e => e.Name));
        Assert.Equal(["session_first", "session_start"], Amplitude.Events.Select(e => e.Name));
        // A fresh install has no stored count, so 0 is sent and 1 is left behind for the next
        // start.
        Assert.Equal(0, Amplitude.Events[1].Properties!["session_count"]);
        Assert.Equal(0, AppMetrica.Events[1].Parameters!["session_count"]);
        Assert.Equal("helper-key", Amplitude.Instance.ApiKey);
        // Single is the real check here: it fails unless exactly one session record exists.
        Assert.Equal(AmplitudeRecord.SESSION, Amplitude.Records.Single(r => r.Kind == AmplitudeRecord.SESSION).Kind);
        Assert.Equal(1, _preferences.GetInt(AmplitudeHelper1.SESSION_COUNT_KEY));
    }

    /// <summary>
    /// Each row holds a label, the call, the event name, the properties as Describe writes them and
    /// whether AppMetrica gets the event too. A step number appears both in the name and as a
    /// property: TutorialNStarted(3) sends tutorial_3_started with number=3.
    /// </summary>
    public static TheoryData<string, Action<AmplitudeHelper1>, string, string, bool> Reporters => new()
    {
        { "SendEvent", h => h.SendEvent("custom"), "custom", "", false },
        { "SendEvent props", h => h.SendEvent("custom", new Dictionary<string, object> { ["k"] = "v" }), "custom", "k=v", false },
        { "TutorialStarted", h => h.TutorialStarted(), "tutorial_started", "", false },
        { "TutorialNStarted", h => h.TutorialNStarted(3), "tutorial_3_started", "number=3", false },
        { "TutorialNCompleted", h => h.TutorialNCompleted(3), "tutorial_3_completed", "number=3", false },
        { "TutorialCompleted", h => h.TutorialCompleted(), "tutorial_completed", "", false },
        { "LevelStarted", h => h.LevelStarted(4), "level_started", "level_id=4", false },
        { "LevelCompleted", h => h.LevelCompleted(4), "level_completed", "level_id=4", false },
        { "LevelFailed", h => h.LevelFailed(4), "level_failed", "level_id=4", false },
        { "LevelRestart", h => h.LevelRestart(4), "level_restart", "level_id=4", true },
        { "LevelPartNStarted", h => h.LevelPartNStarted(4, 2), "level_part_2_started", "level_id=4 number=2", false },
        { "LevelPartNFinished", h => h.LevelPartNFinished(4, 2), "level_part_2_finished", "level_id=4 number=2", false },
        { "UsedBooster", h => h.UsedBooster(4), "used_booster", "level_id=4", true },
        { "InterstitialStarted", h => h.InterstitialStarted("win"), "interstitial_started", "placement=win", false },
        { "InterstitialComplete", h => h.InterstitialComplete("win"), "interstitial_complete", "placement=win", true },
        { "RewardedStarted", h => h.RewardedStarted("x5"), "rewarded_started", "placement=x5", false },
        { "RewardedComplete", h => h.RewardedComplete("x5"), "rewarded_complete", "placement=x5", false },
        { "BannerStarted", h => h.BannerStarted(), "banner_started", "", true },
        { "BannerCompleted", h => h.BannerCompleted(), "banner_completed", "", true },
    };

    [Theory]
    [MemberData(nameof(Reporters))]
    public void Each_reporter_sends_its_event_to_Amplitude_and_some_also_to_AppMetrica_even_before_Init(
        string _, Action<AmplitudeHelper1> report, string name, string properties, bool toAppMetrica)
    {
        // No frame is run on this host, so the component does not start by itself and the test
        // decides when Init happens.
        var helper = new HeadlessHost().Runtime.Scenes.ActiveScene.CreateObject("Helper").AddComponent<AmplitudeHelper1>();
        helper.Construct(_preferences, _device, new AnalyticsConfig());

        // Reported once before Init and once after. Amplitude ignores the first call, while
        // AppMetrica accepts both.
        report(helper);
        Assert.Empty(Amplitude.Events);
        helper.Init();
        report(helper);

        // A single event also shows that the early report is not kept for later and that Init
        // sends no event of its own.
        var sent = Assert.Single(Amplitude.Events);
        Assert.Equal((name, properties), (sent.Name, Describe(sent.Properties)));
        // Two entries, one for each call, or none for a reporter that uses Amplitude only.
        string[] expectedAppMetrica = toAppMetrica ? [name, name] : [];
        Assert.Equal(expectedAppMetrica, AppMetrica.Events.Select(e => e.Name));
        Assert.All(AppMetrica.Events, e => Assert.Equal(properties, Describe(e.Parameters)));
    }

    /// <summary>
    /// A missing map and an empty one both become empty text, so the table does not tell them
    /// apart. Pairs keep the order of the map, as in "level_id=4 number=2".
    /// </summary>
    private static string Describe(IEnumerable<KeyValuePair<string, object>>? properties) =>
        properties is null ? string.Empty : string.Join(" ", properties.Select(p => p.Key + "=" + p.Value));

    // One run of the game: a fresh frame loop with the component in its scene, started by the first frame.
    private T StartInScene<T>(Action<T>? set = null) where T : Component, new()
    {
        var host = new HeadlessHost();
        var component = host.Runtime.Scenes.ActiveScene.CreateObject(typeof(T).Name).AddComponent<T>();
        // Only the helper takes its dependencies through Construct, and it must have them before
        // the first frame starts it.
        if (component is AmplitudeHelper1 helper)
        {
            var config = new AnalyticsConfig { AmplitudeServerUrl = "https://amplitude.test/" };
            helper.Construct(_preferences, _device, config);
        }

        // Runs before the frame so that values such as apiKey are in place when the component
        // starts.
        set?.Invoke(component);
        host.RunFrames(1);
        return component;
    }
}
