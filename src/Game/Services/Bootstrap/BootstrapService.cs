using System.Diagnostics;
using System.Globalization;
using Configs.Analytics;
using Engine;
using Engine.Injection;
using Microsoft.Extensions.Configuration;
using Scenes;
using Services.Ads;
using Services.Analytics;
using Services.AppSession;
using Services.AppState;
using Services.ClientSdk;
using Services.RemoteConfig;
using Services.Settings;
using Vendors.Firebase;

namespace Services.Bootstrap;

/// <summary>
/// Brings the application's services up in their fixed order, started by the container once every binding exists:
/// the frame rate, the session and the settings (sound levels in place before anything plays), the app state with its
/// first connection test, the crash reporter's dependency check, the client SDK (whose device and user properties the
/// remote configuration's conditions read), the remote configuration, then ads and analytics side by side. The
/// loading picture loads the main scene once it is done. Steps that wait on the network share one wall-clock
/// deadline of the request time-out, after which the game starts without them; an error that escapes a step stops
/// the sequence there, for the loading picture to say so and offer to try again from that step.
/// </summary>
public sealed class BootstrapService : IBootstrapService, IInitializable
{
    public const double DEFAULT_NETWORK_BUDGET_SECONDS = 10;
    public const int TARGET_FRAME_RATE = 60;

    private readonly IAppSessionService _appSessionService;
    private readonly IAppStateService _appStateService;
    private readonly IRemoteConfigService _remoteConfigService;
    private readonly IAdsService _adsService;
    private readonly IAnalyticsService _analyticsService;
    private readonly ISettingsService _settingsService;
    private readonly SignalBus _signalBus;
    private readonly AnalyticsKeys _analyticsKeys;
    private readonly Runtime _runtime;
    private readonly IClientSdkService _clientSdk;
    private readonly TimeSpan _networkBudget = TimeSpan.FromSeconds(DEFAULT_NETWORK_BUDGET_SECONDS);
    private Task? _sequence;
    private Task? _adsBootstrap;
    private Task? _analyticsBootstrap;
    private int? _failedStep;
    private string? _failedStepName;
    private long _networkDeadline;
    private readonly long _launchTimestamp;

    public BootstrapService(IAppSessionService appSessionService, IAppStateService appStateService, IRemoteConfigService remoteConfigService,
        IAdsService adsService, IAnalyticsService analyticsService, ISettingsService settingsService, SignalBus signalBus,
        AnalyticsConfig analyticsConfig, Runtime runtime, IClientSdkService clientSdk, IConfiguration configuration, GameOptions options)
    {
        _launchTimestamp = options.LaunchTimestamp;
        _appSessionService = appSessionService;
        _appStateService = appStateService;
        _remoteConfigService = remoteConfigService;
        _adsService = adsService;
        _analyticsService = analyticsService;
        _settingsService = settingsService;
        _signalBus = signalBus;
        _analyticsKeys = analyticsConfig.AndroidAnalyticsKeys;
        _runtime = runtime;
        _clientSdk = clientSdk;
        // The client SDK's start names a bad value; here it only falls back the same way.
        _networkBudget = TimeSpan.FromSeconds(SdkSettings.RequestTimeoutSeconds(configuration, warn: false));
    }

    public bool IsRunning => _sequence is { IsCompleted: false };

    public bool IsDone => _sequence is { IsCompleted: true } && _failedStep is null;

    public string? FailedStep => _failedStepName;

    // Under the frame loop's context, so every step resumes on the main thread.
    public void Initialize() => _runtime.RunWithMainThreadContext(() => _sequence = Start());

    public void Retry()
    {
        if (_failedStep is not { } step || IsRunning)
        {
            return;
        }

        _runtime.RunWithMainThreadContext(() => _sequence = RunSteps(step));
    }

    public void SetProjectSettings() => _runtime.TargetFrameRate = TARGET_FRAME_RATE;

    public async Task BootstrapFirebase()
    {
        var status = await FirebaseApp.CheckAndFixDependenciesAsync();
        if (status == DependencyStatus.Available)
        {
            Log.Info("Firebase deps checked and fixed");
        }
        else
        {
            Log.Error($"Could not resolve all Firebase dependencies: {status}");
        }

        FirebaseApp.CreateDefaultApplication();
    }

    public Task BootstrapTolvik() => _clientSdk.Bootstrap(_analyticsKeys.tolvikApiKey);

    private async Task Start()
    {
        // The first frame shows the loading picture before any work is done.
        await _runtime.NextFrame();
        // Counted from the launch: opening the window is part of what the player waits for.
        _networkDeadline = _launchTimestamp + (long)(_networkBudget.TotalSeconds * Stopwatch.Frequency);
        await RunSteps(0);
    }

    private (string Name, bool Network, Func<Task> Run)[] Steps() =>
    [
        ("project settings", false, () => Sync(SetProjectSettings)),
        ("session", false, () => Sync(_appSessionService.Bootstrap)),
        ("settings", false, () => Sync(_settingsService.Bootstrap)),
        ("app state", true, _appStateService.Bootstrap),
        ("crash reporter", false, BootstrapFirebase),
        ("client SDK", true, BootstrapTolvik),
        ("remote config", true, _remoteConfigService.Bootstrap),
        ("ads and analytics", false, BootstrapAdsAndAnalytics),
    ];

    // Tried again after one side failed, only that side runs again: the other is up and must not start twice.
    private Task BootstrapAdsAndAnalytics()
    {
        if (_adsBootstrap is not { IsCompletedSuccessfully: true })
        {
            _adsBootstrap = _adsService.Bootstrap();
        }

        if (_analyticsBootstrap is not { IsCompletedSuccessfully: true })
        {
            _analyticsBootstrap = _analyticsService.Bootstrap();
        }

        return Task.WhenAll(_adsBootstrap, _analyticsBootstrap);
    }

    private async Task RunSteps(int first)
    {
        _failedStep = null;
        _failedStepName = null;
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
                        _remoteConfigService.ServeWithoutWaiting();
                    }

                    continue;
                }

                await work;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Bootstrap: {steps[i].Name} failed");
                _failedStep = i;
                _failedStepName = steps[i].Name;
                return;
            }

            Log.Info($"Bootstrap: {steps[i].Name} done in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }
    }

    // Wall-clock time: the network takes real time, whatever the game's clock does.
    private async Task<bool> FinishesBeforeDeadline(Task work)
    {
        if (work.IsCompleted)
        {
            return true;
        }

        var left = TimeSpan.FromSeconds((double)(_networkDeadline - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
        if (left > TimeSpan.Zero && await Task.WhenAny(work, Task.Delay(left)) == work)
        {
            return true;
        }

        // A step left behind still ends some time; its error, if any, is logged then.
        _ = work.ContinueWith(
            static t => Log.Exception(t.Exception!.GetBaseException(), "Bootstrap: a step that went on in the background failed"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return false;
    }

    private static Task Sync(Action run)
    {
        run();
        return Task.CompletedTask;
    }
}
