/*
 * Takes first focus and connection values in the constructor; Bootstrap then replaces the
 * connection value with a tested one and hooks up the sources of later changes. From there, each
 * focus or network callback stores the new value before firing its signal, so a subscriber that
 * reads the service sees the state the signal reports. LateDispose stops the checker and detaches
 * the network and focus handlers.
 */
using Engine;
using Engine.Injection;
using Microsoft.Extensions.Configuration;
using Services.NetworkStatus;
using Services.AppState.Signals;
using Services.AppState.Utils;

namespace Services.AppState;

/// <summary>
/// Keeps the application's focus and network state and turns the engine's focus changes, the network checker's
/// status changes and the application's quit into signals.
/// </summary>
public sealed class AppStateService : IAppStateService, ILateDisposable
{
    public const int REQUEST_TIMEOUT_SECONDS = 5;
    public const int CONNECTION_TEST_INTERVAL_SECONDS = 7;
    /// <summary>
    /// Bootstrap awaits this test, so its limit is kept below the 5 seconds of an ordinary request.
    /// </summary>
    public const int BOOTSTRAP_TEST_TIMEOUT_SECONDS = 3;

    /// <summary>The object, kept across scene loads, that hears the engine's quit and focus callbacks.</summary>
    public const string EVENTS_OBJECT_NAME = "AppQuitEventProvider";

    private readonly SignalBus _signalBus;
    private readonly DiContainer _container;
    private readonly Runtime _runtime;
    private readonly NetworkStatusChecker _networkStatusChecker;
    private AppFocusEventProvider? _focusEventProvider;

    public AppStateService(SignalBus signalBus, DiContainer container)
    {
        _signalBus = signalBus;
        _container = container;
        _runtime = container.Resolve<Runtime>();
        // Configuration is optional: with none bound, or without this setting, the checker
        // receives a null URL.
        var statusFileUrl = container.TryResolve<IConfiguration>()?[NetworkStatusChecker.STATUS_FILE_URL_SETTING];
        _networkStatusChecker = new NetworkStatusChecker(REQUEST_TIMEOUT_SECONDS, CONNECTION_TEST_INTERVAL_SECONDS, _runtime, statusFileUrl);
        HasFocus = _runtime.HasFocus;
        HasNetworkConnection = _networkStatusChecker.IsConnected;
    }

    public bool HasFocus { get; private set; }

    public bool HasNetworkConnection { get; private set; }

    public NetworkStatusChecker NetworkStatusChecker => _networkStatusChecker;

    public async Task Bootstrap()
    {
        // The listener is added only after this test, so its result sets the property without
        // firing a network signal; later changes do fire one.
        HasNetworkConnection = await _networkStatusChecker.TestActualConnection(BOOTSTRAP_TEST_TIMEOUT_SECONDS);
        _networkStatusChecker.AddStatusChangeListener(NetworkStatusChangeListener);
        _networkStatusChecker.Start();

        var events = _runtime.Scenes.ActiveScene.CreateObject(EVENTS_OBJECT_NAME);
        // Without this, loading another scene would destroy the object and end the quit and focus
        // callbacks.
        _runtime.Scenes.DontDestroyOnLoad(events);
        var quitEventProvider = events.AddComponent<AppQuitEventProvider>();
        _container.Inject(quitEventProvider);
        quitEventProvider.SetAppQuitHandler(HandleAppQuitEvent);

        _focusEventProvider = events.AddComponent<AppFocusEventProvider>();
        _focusEventProvider.SetFocusChangeHandler(AppStateChangeListener);
    }

    public Task<bool> TestNetworkConnection(int timeout) => _networkStatusChecker.TestActualConnection(timeout);

    public void LateDispose()
    {
        _networkStatusChecker.Stop();
        _networkStatusChecker.RemoveStatusChangeListener(NetworkStatusChangeListener);
        // The provider is still null if disposal comes before Bootstrap has created it; otherwise
        // clearing the handler makes later focus callbacks do nothing.
        _focusEventProvider?.SetFocusChangeHandler(null);
    }

    private void HandleAppQuitEvent() => _signalBus.Fire(new AppQuitSignal());

    private void AppStateChangeListener(bool hasFocus)
    {
        HasFocus = hasFocus;
        _signalBus.Fire(new AppStateChangeSignal(hasFocus));
    }

    private void NetworkStatusChangeListener(bool isConnected)
    {
        HasNetworkConnection = isConnected;
        _signalBus.Fire(new AppNetworkStatusChangeSignal(isConnected));
    }
}
