using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;
using Services.Ads;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.ClientSdk;
using Services.RemoteConfig;
using Services.Settings;

namespace Scenes;

/// <summary>
/// Shows the loading picture while start-up work runs and the main scene is prepared (its art painted, its code
/// compiled), then loads the main scene. The logo ball hops all along, so a wait never looks like a hang.
/// </summary>
public sealed class BootstrapLoader : Component
{
    // Long enough for the loading picture to register, short enough not to feel like waiting.
    public const float MINIMUM_SHOW_SECONDS = 0.6f;

    /// <summary>Where the bar stops until the main scene is prepared.</summary>
    public const float UNPREPARED_PROGRESS = 0.9f;

    public const float HOP_SECONDS = 0.5f;
    public const float HOP_HEIGHT = 28f;

    private IRemoteConfigService? _remoteConfig;
    private ISettingsService? _settings;
    private IClientSdkService? _clientSdk;
    private IAppSessionService? _session;
    private IAppStateService? _appState;
    private IAdsService? _ads;
    private IAnalyticsService? _analytics;
    private Task? _bootstrap;
    private Task? _preparation;
    private double _startedAt;
    private bool _loading;

    /// <summary>The bar's fill, grown by its right anchor as loading goes on.</summary>
    public RectTransform? ProgressFill { get; set; }

    /// <summary>The logo ball, hopping on its place.</summary>
    public RectTransform? LogoBall { get; set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True while the start-up services still work (on the network, say): real work, not game time.</summary>
    public bool IsWaitingForServices => _bootstrap is { IsCompleted: false };

    public void Construct(IRemoteConfigService remoteConfig, ISettingsService? settings = null, IClientSdkService? clientSdk = null,
        IAppSessionService? session = null, IAppStateService? appState = null, IAdsService? ads = null, IAnalyticsService? analytics = null)
    {
        _remoteConfig = remoteConfig;
        _settings = settings;
        _clientSdk = clientSdk;
        _session = session;
        _appState = appState;
        _ads = ads;
        _analytics = analytics;
    }

    protected override void Start()
    {
        _startedAt = Time.RealtimeSinceStartup;
        // Painting and compiling run on the thread pool beside the loading picture, so the main scene's build is quick.
        _preparation = Runtime.Scenes.Prepare(GameScenes.MAIN);
        _bootstrap = BootstrapServices();
    }

    protected override void Update()
    {
        var shown = Time.RealtimeSinceStartup - _startedAt;
        var progress = (float)Math.Clamp(shown / MINIMUM_SHOW_SECONDS, 0, 1);
        Progress = _preparation is { IsCompleted: true } ? progress : Math.Min(progress, UNPREPARED_PROGRESS);
        if (ProgressFill is not null)
        {
            ProgressFill.AnchorMax = new Vector2(Progress, 1f);
        }

        if (LogoBall is not null)
        {
            var phase = (float)(shown / HOP_SECONDS % 1.0);
            LogoBall.AnchoredPosition = new Vector2(0f, HOP_HEIGHT * 4f * phase * (1f - phase));
        }

        // The scene manager holds the load until the preparation is done; in a window the picture animates meanwhile.
        if (progress >= 1f && _bootstrap is { IsCompleted: true } && !_loading)
        {
            _loading = true;
            Runtime.Scenes.LoadScene(GameScenes.MAIN);
        }
    }

    // The fixed order: the session and the settings (sound levels in place before anything plays), the app state with
    // its first connection test, the client SDK (whose device and user properties the remote configuration's
    // conditions read), the remote configuration, then ads and analytics side by side. A failing step is logged and
    // the game goes on without it.
    private async Task BootstrapServices()
    {
        await Step("session", () => _session?.Bootstrap());
        await Step("settings", () => _settings?.Bootstrap());
        await Step("app state", () => _appState?.Bootstrap());
        await Step("client SDK", () => _clientSdk?.Bootstrap());
        await Step("remote config", () => _remoteConfig?.Bootstrap());
        await Task.WhenAll(Step("ads", () => _ads?.Bootstrap()), Step("analytics", () => _analytics?.Bootstrap()));
    }

    private static Task Step(string name, Action run) => Step(name, () =>
    {
        run();
        return Task.CompletedTask;
    });

    private static async Task Step(string name, Func<Task?> run)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            if (run() is { } work)
            {
                await work;
            }

            Log.Info($"Bootstrap: {name} done in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Bootstrap: {name} failed");
        }
    }
}
