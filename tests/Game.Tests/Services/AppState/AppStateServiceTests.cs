/*
 * Tests the app state service built by its installers in a real container, with a local HTTP
 * server answering the network checks. The constructor subscribes one list to the state, quit and
 * network signals, and the tests compare that list with what they did to the host or the server.
 * Focus and quit come from the headless runtime, and time from a manual clock. Network checks take
 * real time, so the helpers start the work in the main thread's context and step the host until it
 * finishes.
 */
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Game.Tests.Services.Ads;
using Game.Tests.Services.NetworkStatus;
using Microsoft.Extensions.Configuration;
using Services.AppSession;
using Services.AppState;
using Services.AppState.Signals;

namespace Game.Tests.Services.AppState;

/// <summary>The state service as the container makes it, in a headless frame loop, against a real status server.</summary>
public sealed class AppStateServiceTests : IDisposable
{
    /// <summary>
    /// A limit in real time, since HTTP requests do not follow the manual clock or game time.
    /// </summary>
    private static readonly TimeSpan _realWork = TimeSpan.FromSeconds(20);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-state-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly StatusFileServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 7, 1, 8, 0, 0, TimeSpan.Zero));
    private readonly PreferenceStore _preferences;
    private readonly DiContainer _container;
    private readonly List<object> _signals = new();

    public AppStateServiceTests()
    {
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        var settings = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["NetworkStatus:StatusFileUrl"] = _server.StatusUrl })
            .Build();
        var builder = new DiContainerBuilder();
        builder.BindInstance(_host.Runtime);
        builder.BindInstance<IConfiguration>(settings);
        builder.BindInstance(_preferences);
        builder.BindInstance<TimeProvider>(_clock);
        builder.Install(new AppSessionServiceInstaller());
        builder.Install(new AppStateServiceInstaller());
        _container = builder.Build();
        // Subscribed before any bootstrap, so a signal fired during start-up lands in the list as
        // well.
        _container.SignalBus.Subscribe<AppStateChangeSignal>(_signals.Add);
        _container.SignalBus.Subscribe<AppQuitSignal>(_signals.Add);
        _container.SignalBus.Subscribe<AppNetworkStatusChangeSignal>(_signals.Add);
    }

    private AppStateService State => _container.Resolve<AppStateService>();

    public void Dispose()
    {
        // The container goes first, while the store and server its services use are still open;
        // the folder goes last, once the preference file is closed. The late disposal test has
        // already called LateDispose by then, so a second call must be harmless.
        _container.LateDispose();
        _container.Dispose();
        _preferences.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_bootstrap_takes_the_first_test_without_a_signal_and_each_later_change_fires_one()
    {
        _server.Status = 404;
        Bootstrap();
        Assert.False(State.HasNetworkConnection);
        // The periodic test started by the bootstrap answers the same; stopped after it, it cannot overlap the ones below.
        Assert.True(_host.WaitUntil(() => _server.Answered >= 2, _realWork));
        State.NetworkStatusChecker.Stop();
        Assert.Empty(_signals);

        var results = new List<bool>();
        // Starting from no connection, the first 200 is a change, the second 200 is not, and 500
        // is a change back. Three tests thus give two signals, true and then false.
        foreach (var status in new[] { 200, 200, 500 })
        {
            _server.Status = status;
            results.Add(Await(() => State.TestNetworkConnection(3)));
        }

        Assert.Equal([true, true, false], results);
        Assert.Equal([new AppNetworkStatusChangeSignal(true), new AppNetworkStatusChangeSignal(false)], _signals);
        Assert.False(State.HasNetworkConnection);
    }

    [Fact]
    public void Losing_and_regaining_focus_fires_false_then_true_and_the_state_follows()
    {
        Bootstrap();
        Assert.True(State.HasFocus);

        _host.Runtime.SetFocus(false);
        Assert.False(State.HasFocus);
        _host.Runtime.SetFocus(true);

        Assert.Equal([new AppStateChangeSignal(false), new AppStateChangeSignal(true)], FocusSignals());
        Assert.True(State.HasFocus);
    }

    [Fact]
    public void The_quit_reaches_the_session_which_stores_its_time()
    {
        var session = _container.Resolve<IAppSessionService>();
        // The session is bootstrapped first so that it is ready to hear the quit signal.
        session.Bootstrap();
        Bootstrap();
        _clock.Advance(42.5);

        _host.Runtime.NotifyQuit();

        Assert.Single(_signals.OfType<AppQuitSignal>());
        Assert.Equal(_clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(), _preferences.GetString("APP_SESSION/TIME_ON_QUIT"));
        // 42.5 seconds is a whole number of milliseconds, so the stored time reads back exactly
        // equal to the clock.
        Assert.Equal(_clock.GetLocalNow().DateTime, session.GetLastSessionQuitTime());
    }

    [Fact]
    public void After_late_disposal_focus_changes_fire_nothing_and_the_checker_is_stopped()
    {
        Bootstrap();
        // The service has to let go of the runtime's focus events here, or the change below would
        // still fire a signal.
        _container.LateDispose();

        _host.Runtime.SetFocus(false);

        Assert.Empty(FocusSignals());
        Assert.False(State.NetworkStatusChecker.IsRunning);
    }

    /// <summary>
    /// Leaves out network signals, which the periodic checker may add at moments the test does not
    /// control.
    /// </summary>
    private object[] FocusSignals() => _signals.OfType<AppStateChangeSignal>().Cast<object>().ToArray();

    private void Bootstrap()
    {
        Task task = null!;
        // In the main thread's context the awaits resume on the frame loop, which moves only while
        // the host is stepped; blocking on the task instead could hang.
        _host.Runtime.RunWithMainThreadContext(() => task = State.Bootstrap());
        Assert.True(_host.WaitUntil(() => task.IsCompleted, _realWork), "the bootstrap did not end");
        // Rethrows a failure of the bootstrap as its own exception, since IsCompleted is also true
        // for a failed task.
        task.GetAwaiter().GetResult();
        // SingleOrDefault throws on duplicates and gives null for none, so this demands exactly
        // one events object in the persistent scene.
        Assert.NotNull(_host.Runtime.Scenes.Persistent.RootObjects.SingleOrDefault(o => o.Name == AppStateService.EVENTS_OBJECT_NAME));
    }

    /// <summary>
    /// Runs one network test to its end in the same way and hands back its answer, so that calls in
    /// a loop follow one another without overlapping.
    /// </summary>
    private bool Await(Func<Task<bool>> work)
    {
        Task<bool> task = null!;
        _host.Runtime.RunWithMainThreadContext(() => task = work());
        Assert.True(_host.WaitUntil(() => task.IsCompleted, _realWork), "the test did not end");
        return task.GetAwaiter().GetResult();
    }
}
