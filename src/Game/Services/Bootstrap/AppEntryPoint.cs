/*
 * Subscribes a log-only handler to AppBootstrappedSignal while it is being constructed, and takes
 * it off again in LateDispose.
 */
using Engine;
using Engine.Injection;
using Services.Bootstrap.Signals;

namespace Services.Bootstrap;

/// <summary>Listens for the application having started, from the container's set-up to its tear-down.</summary>
public sealed class AppEntryPoint : ILateDisposable
{
    private readonly string _entrySceneName;
    private readonly SceneManager _sceneLoader;
    private readonly SignalBus _signalBus;

    public AppEntryPoint(string entrySceneName, SceneManager sceneLoader, SignalBus signalBus)
    {
        _entrySceneName = entrySceneName;
        _sceneLoader = sceneLoader;
        _signalBus = signalBus;
        // BootstrapServiceInstaller declares this signal type. LateDispose names the same method,
        // so a change of handler here has to be made there too.
        _signalBus.Subscribe<AppBootstrappedSignal>(AppBootstrappedHandler);
    }

    public string EntrySceneName => _entrySceneName;

    public void LateDispose() => _signalBus.Unsubscribe<AppBootstrappedSignal>(AppBootstrappedHandler);

    private void AppBootstrappedHandler() => Log.Info("AppBootstrappedHandler");
}
