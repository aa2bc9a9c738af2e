/*
 * Adapts the SDK's static configuration calls to IRemoteConfigClient and keeps no state of its
 * own. RemoteConfigService initializes it, checks IsAvailable, starts a fetch and then activates,
 * or activates mid-fetch when it must serve early. Each activation is wrapped in an Activated,
 * which passes readings on to the SDK's configuration.
 */
using TolvikSdk.Vexaril;
using TolvikSdk.Vexaril.Parameters;
using VexarilClient = TolvikSdk.Vexaril.Vexaril;

namespace Services.RemoteConfig;

/// <summary>The SDK's configuration client behind the facade's seam. Needs the client SDK bootstrapped first.</summary>
public sealed class VexarilRemoteConfigClient : IRemoteConfigClient
{
    public void Initialize() => VexarilClient.Initialize();

    public bool IsAvailable => VexarilClient.IsConfigured;

    public Task FetchConfig(int cacheDuration) => VexarilClient.FetchConfig(cacheDuration);

    public bool FetchedFromService => VexarilClient.LastFetchWasRemote;

    public async Task<IActivatedRemoteConfig> Activate()
    {
        IActivatedRemoteConfig activated = ActivateWithoutWaiting();
        // If the reporting task fails, the caller gets that error instead of the configuration.
        await activated.Reported;
        return activated;
    }

    public IActivatedRemoteConfig ActivateWithoutWaiting()
    {
        VexarilActivation activation = VexarilClient.ActivateWithoutWaiting();
        // The flag is read once, at activation, so a fetch finishing later cannot turn this
        // configuration's source from cache to remote.
        return new Activated(activation.Config, !VexarilClient.LastFetchWasRemote, activation.Reported);
    }

    private sealed class Activated : IActivatedRemoteConfig
    {
        private readonly VexarilConfig _config;

        public Activated(VexarilConfig config, bool isFromCache, Task reported)
        {
            _config = config;
            IsFromCache = isFromCache;
            Reported = reported;
        }

        public bool IsFromCache { get; }

        public Task Reported { get; }

        public IReadOnlyDictionary<int, int> Experiments => _config.Experiments;

        public bool HasValue(string key) => _config.HasValue(key);

        public ParameterVariant GetValue(string key) => _config.GetValue(key);
    }
}
