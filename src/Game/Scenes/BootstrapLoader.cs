using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Microsoft.Extensions.Configuration;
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

    public const string ERROR_TEXT = "Start Error";

    /// <summary>The SDK's request time-out unless the settings give another.</summary>
    public const double DEFAULT_NETWORK_BUDGET_SECONDS = 10;
    public const string RETRY_BUTTON = "RetryButton";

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
    private int? _failedStep;
    private TimeSpan _networkBudget = TimeSpan.FromSeconds(DEFAULT_NETWORK_BUDGET_SECONDS);
    private long _networkDeadline;

    /// <summary>The bar's fill, grown by its right anchor as loading goes on.</summary>
    public RectTransform? ProgressFill { get; set; }

    /// <summary>The logo ball, hopping on its place.</summary>
    public RectTransform? LogoBall { get; set; }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True while the start-up services still work (on the network, say): real work, not game time.</summary>
    public bool IsWaitingForServices => _bootstrap is { IsCompleted: false };

    /// <summary>True when a start-up step failed and the picture offers to try again.</summary>
    public bool HasFailed => _failedStep is not null;

    /// <summary>Says what went wrong when a step fails; hidden otherwise.</summary>
    public Text? ErrorText { get; set; }

    /// <summary>Runs the start-up again from the failed step; hidden until one fails.</summary>
    public Button? RetryButton { get; set; }

    public void Construct(IRemoteConfigService remoteConfig, ISettingsService? settings = null, IClientSdkService? clientSdk = null,
        IAppSessionService? session = null, IAppStateService? appState = null, IAdsService? ads = null, IAnalyticsService? analytics = null,
        IConfiguration? configuration = null)
    {
        if (double.TryParse(configuration?["Sdk:RequestTimeoutSeconds"], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            && double.IsFinite(seconds) && seconds > 0)
        {
            _networkBudget = TimeSpan.FromSeconds(seconds);
        }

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
        if (progress >= 1f && _bootstrap is { IsCompleted: true } && _failedStep is null && !_loading)
        {
            _loading = true;
            Runtime.Scenes.LoadScene(GameScenes.MAIN);
        }
    }

    // The fixed order: the session and the settings (sound levels in place before anything plays), the app state with
    // its first connection test, the client SDK (whose device and user properties the remote configuration's
    // conditions read), the remote configuration, then ads and analytics side by side. An error that escapes a step
    // stops the sequence there: the picture says so and offers to try again from that step.
    // Steps that wait on the network share one deadline of the request time-out from the start of the sequence, so a
    // network that accepts connections and never answers delays the start by that much at most.
    private (string Name, bool Network, Func<Task> Run)[] Steps() =>
    [
        ("session", false, () => Sync(() => _session?.Bootstrap())),
        ("settings", false, () => Sync(() => _settings?.Bootstrap())),
        ("app state", true, () => _appState?.Bootstrap() ?? Task.CompletedTask),
        ("client SDK", true, () => _clientSdk?.Bootstrap() ?? Task.CompletedTask),
        ("remote config", true, () => _remoteConfig?.Bootstrap() ?? Task.CompletedTask),
        ("ads and analytics", false, () => Task.WhenAll(_ads?.Bootstrap() ?? Task.CompletedTask, _analytics?.Bootstrap() ?? Task.CompletedTask)),
    ];

    private Task BootstrapServices()
    {
        _networkDeadline = Stopwatch.GetTimestamp() + (long)(_networkBudget.TotalSeconds * Stopwatch.Frequency);
        return RunSteps(0);
    }

    // Wall-clock time: the network takes real time, whatever the game's clock does.
    private async Task<bool> FinishesBeforeDeadline(Task work)
    {
        var left = TimeSpan.FromSeconds((double)(_networkDeadline - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
        if (work.IsCompleted)
        {
            return true;
        }

        if (left <= TimeSpan.Zero)
        {
            Observe(work);
            return false;
        }

        var finished = await Task.WhenAny(work, Task.Delay(left));
        if (finished != work)
        {
            Observe(work);
            return false;
        }

        return true;
    }

    // A step left behind still ends some time; its error, if any, is logged then.
    private static void Observe(Task work) => work.ContinueWith(
        static t => Log.Exception(t.Exception!.GetBaseException(), "Bootstrap: a step that went on in the background failed"),
        CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private async Task RunSteps(int first)
    {
        var steps = Steps();
        for (var i = first; i < steps.Length; i++)
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                var work = steps[i].Run();
                if (steps[i].Network && !await FinishesBeforeDeadline(work))
                {
                    Log.Warning($"Bootstrap: {steps[i].Name} still waits on the network after {_networkBudget.TotalSeconds:0.#} s; the game starts without it");
                    if (steps[i].Name == "remote config")
                    {
                        _remoteConfig?.ServeWithoutWaiting();
                    }

                    continue;
                }

                await work;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Bootstrap: {steps[i].Name} failed");
                ShowFailure(i, steps[i].Name);
                return;
            }

            Log.Info($"Bootstrap: {steps[i].Name} done in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }

        _failedStep = null;
    }

    private void ShowFailure(int step, string name)
    {
        _failedStep = step;
        if (ErrorText is not null)
        {
            ErrorText.Content = $"The game could not start ({name}).";
            ErrorText.GameObject.SetActive(true);
        }

        RetryButton?.GameObject.SetActive(true);
    }

    /// <summary>Runs the start-up again from the step that failed.</summary>
    public void Retry()
    {
        if (_failedStep is not { } step || _bootstrap is { IsCompleted: false })
        {
            return;
        }

        ErrorText?.GameObject.SetActive(false);
        RetryButton?.GameObject.SetActive(false);
        _bootstrap = RunSteps(step);
    }

    private static Task Sync(Action run)
    {
        run();
        return Task.CompletedTask;
    }
}
