using Configs.Ads;
using Configs.RemoteConfig;
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Scenes;
using Screens.Adverts;
using Services.Ads;
using Services.Ads.Adapters.AppLovinMAX;
using Services.Analytics;
using Services.AppSession;
using Services.AppState.Signals;
using Services.RemoteConfig;
using Vendors.AppLovin;

namespace Game.Tests.Services.Ads;

/// <summary>
/// The ads facade over the real adapter and the simulated network in a headless frame loop: a manual wall clock for
/// the pacing, the frame loop's clock for the network, the recording analytics for the step and revenue events.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public static readonly DateTimeOffset SessionStart = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private AdsRig(string folder, AdsConfig config, RemoteConfigDefaults defaults, bool overlay)
    {
        Folder = folder;
        Config = config;
        Host = new HeadlessHost();
        Clock = new ManualClock(SessionStart);
        Preferences = new PreferenceStore(Path.Combine(folder, "prefs.db"));
        var signals = new SignalBus();
        signals.DeclareSignal<AppQuitSignal>();
        Session = new AppSessionService(signals, Preferences, Clock);
        Analytics = new AnalyticsService(new global::Configs.Analytics.AnalyticsConfig(), Host.Runtime, Preferences);
        Sdk = new AppLovinSdk(Host.Runtime, config.Simulation);
        if (overlay)
        {
            AdvertOverlay.Attach(Sdk);
        }

        Adapter = new ApplovinAdsAdapter(config, Analytics, Sdk);
        var remote = new RemoteConfigService(defaults);
        remote.Bootstrap().GetAwaiter().GetResult();
        Ads = new AdsService(Adapter, remote, Session, Clock);
    }

    public string Folder { get; }

    public AdsConfig Config { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ManualClock Clock { get; }

    public PreferenceStore Preferences { get; }

    public AppSessionService Session { get; }

    public AnalyticsService Analytics { get; }

    public AppLovinSdk Sdk { get; }

    public ApplovinAdsAdapter Adapter { get; }

    public AdsService Ads { get; }

    public AppLovinRewarded Rewarded => Adapter.Rewarded!;

    public AppLovinInterstitial Interstitial => Adapter.Interstitial!;

    /// <summary>
    /// A facade, bootstrapped unless <paramref name="bootstrap"/> is false, with its first loads under way;
    /// <paramref name="simulation"/> sets how the network behaves, <paramref name="remote"/> the intervals, and
    /// <paramref name="overlay"/> draws the adverts.
    /// </summary>
    public static AdsRig Start(Action<SimulationSettings>? simulation = null, Action<RemoteConfigDefaults>? remote = null, bool bootstrap = true,
        bool overlay = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-ads-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var config = new AdsConfig();
        simulation?.Invoke(config.Simulation);
        var defaults = new RemoteConfigDefaults();
        remote?.Invoke(defaults);
        var rig = new AdsRig(folder, config, defaults, overlay);
        if (bootstrap)
        {
            rig.Session.Bootstrap();
            rig.Await(rig.OnMain(rig.Ads.Bootstrap));
        }

        return rig;
    }

    /// <summary>Starts work inside the frame loop's context, so its continuations run on the frames the test steps.</summary>
    public T OnMain<T>(Func<T> start)
    {
        T result = default!;
        Runtime.RunWithMainThreadContext(() => result = start());
        return result;
    }

    public void Await(Task task, double maxSeconds = 30)
    {
        Assert.True(Host.StepUntil(() => task.IsCompleted, maxSeconds), $"not done within {maxSeconds} s of frames");
        task.GetAwaiter().GetResult();
    }

    public bool Await(Task<bool> task, double maxSeconds = 30)
    {
        Await((Task)task, maxSeconds);
        return task.Result;
    }

    public bool ShowRewarded() => Await(OnMain(Ads.TryShowRewarded));

    public bool ShowInterstitial() => Await(OnMain(Ads.TryShowInterstitial));

    /// <summary>Runs until both full-screen adverts are loaded.</summary>
    public void StepUntilLoaded(double maxSeconds = 10) =>
        Assert.True(Host.StepUntil(() => Ads.IsRewardedAvailable && Ads.IsInterstitialAvailable, maxSeconds), "the adverts did not load");

    public int Mark() => Analytics.Events.Count;

    /// <summary>The step events under "applovin" since <paramref name="mark"/>.</summary>
    public string[] StepEvents(int mark = 0) =>
        Analytics.Events.Skip(mark).Where(e => e.Category == BaseAppLovinAd.EVENTS_CATEGORY).Select(e => e.Action).ToArray();

    public void Dispose()
    {
        Preferences.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
