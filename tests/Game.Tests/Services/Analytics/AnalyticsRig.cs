using Configs.Analytics;
using Engine;
using Engine.Hosting;
using Microsoft.Extensions.Configuration;
using Services.Analytics;
using Services.ClientSdk;
using Vendors.Amplitude;
using Vendors.AppMetrica;
using Vendors.AppsFlyer;
using Vendors.Firebase;

namespace Game.Tests.Services.Analytics;

/// <summary>
/// The analytics stack as the game starts it, on a headless frame loop: the client SDK (offline), our back-end
/// stand-ins recording to a data folder, and the real facade over them. <see cref="Restart"/> is the next process
/// start on the same device.
/// </summary>
internal sealed class AnalyticsRig : IDisposable
{
    private readonly Dictionary<string, string?> _settings;
    private ClientSdkService? _clientSdk;

    public AnalyticsRig(IDictionary<string, string?>? settings = null)
    {
        _settings = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>());
        Folder = Path.Combine(Path.GetTempPath(), "hopspire-analytics-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        Preferences = new PreferenceStore(Path.Combine(Folder, "prefs.db"));
        Device = new DeviceInfo(Folder);
        Clock = new AnalyticsClock(new DateTimeOffset(2026, 3, 14, 9, 30, 0, TimeSpan.Zero));
        Host = new HeadlessHost();
        Service = StartProcess();
    }

    public string Folder { get; }

    public PreferenceStore Preferences { get; }

    public DeviceInfo Device { get; }

    public AnalyticsClock Clock { get; }

    public HeadlessHost Host { get; private set; }

    public Runtime Runtime => Host.Runtime;

    public AnalyticsConfig Config { get; private set; } = null!;

    public AnalyticsService Service { get; private set; }

    /// <summary>Changes a setting for the next <see cref="Restart"/>.</summary>
    public void Set(string key, string? value) => _settings[key] = value;

    /// <summary>Brings the facade up, as the bootstrap does after the remote configuration.</summary>
    public void Bootstrap()
    {
        // On the frame loop's thread, as the bootstrap sequence runs it, so the attribution wait resumes there.
        Task bootstrap = null!;
        Runtime.RunWithMainThreadContext(() => bootstrap = Service.Bootstrap());
        Assert.True(bootstrap.IsCompletedSuccessfully, bootstrap.Exception?.ToString());
    }

    /// <summary>Ends this run and starts the next one on the same device (preferences and data folder).</summary>
    public void Restart()
    {
        EndProcess();
        Host = new HeadlessHost();
        Service = StartProcess();
    }

    /// <summary>The client SDK goes down, as if it had never started.</summary>
    public void StopClientSdk() => _clientSdk?.LateDispose();

    /// <summary>The event names each stand-in back end got, in order.</summary>
    public static string[] FirebaseEvents() => FirebaseAnalytics.Events.Select(e => e.Name).ToArray();

    public static string[] AmplitudeEvents() => Amplitude.Events.Select(e => e.Name).ToArray();

    public static string[] AppsFlyerEvents() => AppsFlyer.Events.Select(e => e.Name).ToArray();

    /// <summary>Firebase's user properties as "name=value", in order.</summary>
    public static string[] FirebaseProperties() =>
        FirebaseAnalytics.Records.Where(r => r.Kind == FirebaseRecord.USER_PROPERTY).Select(r => r.Name + "=" + r.Value).ToArray();

    public void Dispose()
    {
        EndProcess();
        AppMetrica.Reset();
        Preferences.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private AnalyticsService StartProcess()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(_settings).Build();
        Config = AnalyticsConfig.FromConfiguration(configuration);
        AnalyticsStandIns.Configure(Runtime, Folder, Config);
        _clientSdk = new ClientSdkService(Runtime, Preferences, Device, configuration);
        var sdk = _clientSdk.Bootstrap(Config.AndroidAnalyticsKeys.tolvikApiKey);
        Assert.True(Host.WaitUntil(() => sdk.IsCompleted, TimeSpan.FromSeconds(30)), "the client SDK did not start");
        Assert.True(sdk.IsCompletedSuccessfully, sdk.Exception?.ToString());
        return new AnalyticsService(Config, Runtime, Preferences, Clock);
    }

    private void EndProcess()
    {
        Service.LateDispose();
        _clientSdk?.LateDispose();
        FirebaseAnalytics.Reset();
        Amplitude.Reset();
        AppsFlyer.Reset();
    }
}
