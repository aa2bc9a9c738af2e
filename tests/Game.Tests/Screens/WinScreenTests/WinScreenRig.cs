/*
 * Builds a small scene around the win screen so that tests can open it, click it and read what it
 * recorded. The constructor resets the static game state, builds the container, hands its injector
 * to the runtime and only then loads the scene, whose Build callback fills the properties for the
 * screen, score, sound and counter. A test then calls Open, drives frames through Host, and reads
 * the outcome from the ads, the analytics and the player data. Dispose resets the static state
 * again, so a rig must be disposed before the next one is made.
 */
using Configs.RemoteConfig;
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Engine.UI;
using Gameplay;
using Hopspire;
using Hopspire.Main;
using Progression;
using Screens;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;
using Vendors.AppMetrica;

namespace Game.Tests.Screens.WinScreenTests;

/// <summary>
/// The win screen as the main scene builds it, on a canvas with the coin counter and a screen manager, in a headless
/// host whose components get the counting ads facade, the recording analytics and the remote config on the given
/// defaults. Player data lives in a temp folder.
/// </summary>
internal sealed class WinScreenRig : IDisposable
{
    private readonly DiContainer _container;

    public WinScreenRig(RemoteConfigDefaults? defaults = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "hopspire-win-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        // Player data, AppMetrica events, the level manager and the tiles flag are static, so
        // whatever an earlier test left there has to go before the scene is built. Configure
        // follows Reset so that the new folder is the one in force.
        PlayerData.Reset();
        PlayerData.Configure(Folder);
        AppMetrica.Reset();
        LevelManager.Reset();
        WinReward.TilesVariationEnabled = true;

        Analytics = new RecordingAnalyticsService(new GameOptions { DataFolder = Folder });
        RemoteConfig = new RemoteConfigService(defaults ?? new RemoteConfigDefaults());
        RemoteConfig.Bootstrap().GetAwaiter().GetResult();
        var builder = new DiContainerBuilder();
        // Ads and Host have property initialisers, which run before the constructor body, so both
        // can be used here already.
        builder.BindInstance<IAdsService>(Ads);
        builder.BindInstance<IAnalyticsService>(Analytics);
        builder.BindInstance<IRemoteConfigService>(RemoteConfig);
        _container = builder.Build();
        // Set before the scene loads, because Build creates the components that need these
        // services.
        Host.Runtime.ComponentInjector = _container.Inject;

        Host.Runtime.Scenes.Register(0, "Win Screen Test", Build);
        Host.LoadScene(0);
        Host.Step();
    }

    public string Folder { get; }

    public HeadlessHost Host { get; } = new();

    public Runtime Runtime => Host.Runtime;

    public CountingAdsService Ads { get; } = new();

    public RecordingAnalyticsService Analytics { get; }

    public RemoteConfigService RemoteConfig { get; }

    public IntVariable Score { get; private set; } = null!;

    public SoundManager Sound { get; private set; } = null!;

    public GameObject Screen { get; private set; } = null!;

    public WinScreen Win { get; private set; } = null!;

    public CoinFlight Flight => Win.CoinFlight;

    public CoinCounter Counter { get; private set; } = null!;

    public Text RewardText => Object(WinScreenBuilder.REWARD_TEXT).GetComponent<Text>()!;

    public DoubleSliderAnimation Swing => Object(WinScreenBuilder.MULTIPLIER_PART).GetComponent<DoubleSliderAnimation>()!;

    /// <summary>Opens the win screen on the given level with the given score, and lets it start.</summary>
    public void Open(uint level, int score)
    {
        // Level and score are set before the activation, so they are in place when the screen
        // starts; the step that follows gives it a frame to do so.
        PlayerData.Instance.CurrentLevel = level;
        Score.Value = score;
        Screen.SetActive(true);
        Host.Step();
    }

    public GameObject Object(string name) => Runtime.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'");

    /// <summary>
    /// A missing object counts as not shown: the pattern is false for null, and it also needs the
    /// object to be active in the hierarchy.
    /// </summary>
    public bool IsShown(string name) => Runtime.Find(name) is { ActiveInHierarchy: true };

    public void Click(string name) => Assert.True(Host.Click(name), $"could not click {name}");

    public string[] AppMetricaNames() => AppMetrica.Events.Select(e => e.Name).ToArray();

    public string[] AnalyticsNames() => Analytics.Events.Select(e => e.Category + "/" + e.Action).ToArray();

    public void Dispose()
    {
        _container.Dispose();
        LevelManager.Reset();
        AppMetrica.Reset();
        PlayerData.Reset();
        WinReward.TilesVariationEnabled = true;
        // A failed delete that throws IOException only leaves the temp folder behind; it does not
        // change the test's result.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs as the scene's build callback. The order matters: the parts need the sound manager, the
    /// screen needs the parts, and the counter is connected to the coin flight of the finished
    /// screen.
    /// </summary>
    private void Build(Scene scene)
    {
        var soundObject = scene.CreateObject("Sound Manager");
        soundObject.AddComponent<AudioSource>();
        Sound = soundObject.AddComponent<SoundManager>();
        var parts = new MainSceneParts { Scene = scene, SoundManager = Sound };
        Score = parts.Score;
        // Only the target of the screen's buttons and label here: it stays off, so it never wakes without its scene.
        var screensObject = scene.CreateObject("Screen Manager");
        screensObject.SetActive(false);
        parts.ScreenManager = screensObject.AddComponent<ScreenManager>();

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        Screen = WinScreenBuilder.Build(canvasObject.Transform, parts);
        Win = Screen.GetComponent<WinScreen>()!;
        var coins = HudBuilder.BuildCoinsUi(canvasObject.Transform, out _);
        Counter = WinScreenBuilder.ConnectCoinCounter(Win.CoinFlight, coins);
    }
}
