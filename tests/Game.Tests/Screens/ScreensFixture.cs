using Configs.RemoteConfig;
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Gameplay;
using Hopspire;
using Progression;
using Services.Ads;
using Services.Analytics;
using Services.RemoteConfig;
using Services.Vibration;
using Vendors.AppMetrica;
using Vendors.Haptics;

namespace Game.Tests.Screens;

/// <summary>
/// A headless runtime whose components are injected with a granting ads facade, the recording analytics facade, the
/// remote config on local defaults and the vibration service (off, as before the settings apply); fresh player data
/// in a temp folder; AppMetrica's record emptied.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    private readonly DiContainer _container;
    private int _loads;

    public ScreensFixture(RemoteConfigDefaults? defaults = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "hopspire-screens-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        PlayerData.Reset();
        PlayerData.Configure(Folder);
        AppMetrica.Reset();
        LevelManager.Reset();

        Analytics = new RecordingAnalyticsService(new GameOptions { DataFolder = Folder });
        RemoteConfig = new RemoteConfigService(defaults ?? new RemoteConfigDefaults());
        RemoteConfig.Bootstrap().GetAwaiter().GetResult();
        var builder = new DiContainerBuilder();
        builder.BindInstance<IAdsService>(Ads);
        builder.BindInstance<IAnalyticsService>(Analytics);
        builder.BindInstance<IRemoteConfigService>(RemoteConfig);
        builder.BindInstance<IVibrationService>(new VibrationService(new Haptics()));
        _container = builder.Build();
        Host.Runtime.ComponentInjector = _container.Inject;
    }

    public string Folder { get; }

    /// <summary>The stand-in for the project container: the services above.</summary>
    public DiContainer Container => _container;

    public HeadlessHost Host { get; } = new();

    public Runtime Runtime => Host.Runtime;

    public FakeAdsService Ads { get; } = new();

    public RecordingAnalyticsService Analytics { get; }

    public RemoteConfigService RemoteConfig { get; }

    /// <summary>How many times the test scene was built (a reload builds it again).</summary>
    public int Loads => _loads;

    public ScreensScene Scene { get; private set; } = null!;

    /// <summary>Builds the test scene with every screen root and widget the screen manager drives.</summary>
    public ScreensScene LoadScreens()
    {
        Load(scene => Scene = new ScreensScene(scene));
        return Scene;
    }

    public void Load(Action<Scene> build)
    {
        Runtime.Scenes.Register(0, "Screens Test", scene =>
        {
            _loads++;
            build(scene);
        });
        Host.LoadScene(0);
    }

    public string[] AppMetricaNames() => AppMetrica.Events.Select(e => e.Name).ToArray();

    public string[] AnalyticsNames() => Analytics.Events.Select(e => e.Category + "/" + e.Action).ToArray();

    public void Dispose()
    {
        _container.Dispose();
        LevelManager.Reset();
        AppMetrica.Reset();
        PlayerData.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
