using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Configs;
using Configs.Analytics;
using DevMenu;
using Engine;
using Engine.Injection;
using Microsoft.Extensions.Configuration;
using Progression;
using Quorvanta.Analytics.Utils;
using Services;
using Services.Ads.Adapters.AppLovinMAX;
using Services.Analytics;
using Services.Audio;
using Services.Bootstrap;
using Services.ClientSdk;
using Services.RemoteConfig;
using Vendors.AppMetrica;
using Vendors.AppsFlyer;
using Vendors.Notifications;

namespace Scenes;

/// <summary>
/// The composition root of the application: binds the engine's platform services and the game's installers,
/// registers the scenes by build position and starts the bootstrap scene.
/// </summary>
public sealed class HopspireGame : IDisposable
{
    public const string PREFERENCES_FILE = "prefs.db";

    private readonly Runtime _runtime;
    private readonly GameOptions _options;
    private DiContainer? _container;
    private SceneContexts? _sceneContexts;
    private PreferenceStore? _preferences;
    private IBootstrapService? _bootstrap;
    private bool _shutDown;

    public HopspireGame(Runtime runtime, GameOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    public DiContainer Container => _container ?? throw new InvalidOperationException("The game has not started");

    /// <summary>The container of the loaded scene (a child of <see cref="Container"/>), or null when that scene has none.</summary>
    public DiContainer? SceneContainer => _sceneContexts?.SceneContainer;

    /// <summary>True once the game asked to end the run (a finished autoplay session, a quit).</summary>
    public bool IsFinished => _runtime.QuitRequested;

    public void Start()
    {
        PlayerData.Configure(_options.DataFolder);
        AppMetrica.Configure(_options.DataFolder);
        GameNotificationsManager.Configure(_options.DataFolder);
        _preferences = new PreferenceStore(Path.Combine(_options.DataFolder, PREFERENCES_FILE));
        var device = new DeviceInfo(_options.DataFolder, _options.AppName)
        {
            ScreenWidth = _runtime.Screen.Width,
            ScreenHeight = _runtime.Screen.Height,
            Dpi = _runtime.Screen.Dpi,
        };

        var builder = new DiContainerBuilder();
        builder.BindInstance(_runtime);
        builder.BindInstance(_options);
        builder.BindInstance<IConfiguration>(_options.Configuration);
        builder.BindInstance(_preferences);
        builder.BindInstance(device);
        builder.Bind<RunStatistics>();
        builder.Install(new ConfigsInstaller());
        builder.Install(new ServicesInstaller());
        builder.Install(new AppEntryPointInstaller(GameScenes.MAIN_NAME));
        builder.Override(_options.OverrideBindings);
        _container = builder.Build();
        // The analytics back ends' stand-ins record into this run's data folder; the SDK reads the install's AppsFlyer id.
        AnalyticsStandIns.Configure(_runtime, _options.DataFolder, _container.Resolve<AnalyticsConfig>());
        _container.Resolve<IClientSdkService>().SetAppsFlyerIdGetter(AppsFlyer.GetAppsFlyerId);

        _runtime.ComponentInjector = _container.Inject;
        _sceneContexts = new SceneContexts(_runtime, _container);
        GameScenes.Register(_runtime.Scenes, _sceneContexts);
        _container.Initialize();
        _bootstrap = _container.TryResolve<IBootstrapService>();
        _runtime.GetSystem(_ => new ContainerTicker(_container));
        // Music and interface clicks live outside the scenes, so a reload after a loss never restarts the tune.
        GameAudio.Create(_runtime);
        if (_options.Autoplay)
        {
            new AutoPlayer(_runtime) { TakeOffers = _options.TakeOffers }.Attach();
        }

        if (_options.TourFolder is { } tour)
        {
            new ScreenTour(_runtime, tour).Attach();
        }

        _runtime.Scenes.SceneLoaded += ReportStartUpTime;
        _runtime.Scenes.LoadSceneImmediately(GameScenes.BOOTSTRAP);
    }

    /// <summary>
    /// True while the loading picture waits for the start-up services. Their requests take real time; a headless run
    /// must not race its manual clock through its time limit meanwhile.
    /// </summary>
    public bool IsWaitingForServices => _bootstrap is { IsRunning: true };

    /// <summary>When the main scene first showed (a <see cref="Stopwatch"/> timestamp), or null before it did.</summary>
    public long? StartScreenTimestamp { get; private set; }

    /// <summary>The frame count at that moment.</summary>
    public int StartScreenFrame { get; private set; }

    // Launch to the first frame of the start screen, in real time: what a player waits for.
    private void ReportStartUpTime(Scene scene)
    {
        if (scene.BuildIndex != GameScenes.MAIN)
        {
            return;
        }

        _runtime.Scenes.SceneLoaded -= ReportStartUpTime;
        StartScreenTimestamp = Stopwatch.GetTimestamp();
        StartScreenFrame = _runtime.Time.FrameCount;
        Log.Info($"Start screen shown {Stopwatch.GetElapsedTime(_options.LaunchTimestamp).TotalMilliseconds:0} ms after launch");
    }

    /// <summary>The one JSON line a headless run ends with.</summary>
    public JsonObject BuildSummary(Runtime runtime)
    {
        var player = PlayerData.Instance;
        var run = Container.Resolve<RunStatistics>();
        var adverts = Container.TryResolve<ApplovinAdsAdapter>();
        var remoteConfig = Container.Resolve<RemoteConfigService>();
        return new JsonObject
        {
            ["seconds"] = Math.Round(runtime.Time.RealtimeSinceStartup, 3),
            ["frames"] = runtime.Time.FrameCount,
            ["currentLevel"] = player.CurrentLevel,
            ["coins"] = player.Coins,
            ["highScore"] = player.HighScore,
            ["pointsMultiplier"] = player.PointsMultiplier,
            ["levelsWon"] = run.LevelsWon,
            ["levelsLost"] = run.LevelsLost,
            ["skinsUnlocked"] = player.UnlockedSkins.Count(unlocked => unlocked),
            ["eventsQueued"] = Container.Resolve<IClientSdkService>().QueuedEvents,
            ["sessionNumber"] = Session.GetSessionNumber(),
            ["rewardedShown"] = adverts?.RewardedShown ?? 0,
            ["interstitialsShown"] = adverts?.InterstitialsShown ?? 0,
            ["configSource"] = remoteConfig.ConfigSource,
            ["experiments"] = new JsonObject(remoteConfig.Experiments.Select(p =>
                KeyValuePair.Create(p.Key.ToString(CultureInfo.InvariantCulture), (JsonNode?)p.Value))),
        };
    }

    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        _container?.LateDispose();
    }

    public void Dispose()
    {
        Shutdown();
        _sceneContexts?.Dispose();
        _container?.Dispose();
        _preferences?.Dispose();
    }
}
