/*
 * Forwards each bootstrap step to the SDK's static client and wraps the configuration it
 * activates, so the facade depends only on the two interfaces. RemoteConfigService calls
 * Initialize, checks IsAvailable, then awaits FetchConfig before Activate.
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

    public async Task<IActivatedRemoteConfig> Activate()
    {
        VexarilConfig config = await VexarilClient.Activate();
        // The cache flag is copied when the wrapper is made, so a later fetch that changes the
        // static property leaves this configuration's reported source as it was.
        return new Activated(config, !VexarilClient.LastFetchWasRemote);
    }

    private sealed class Activated : IActivatedRemoteConfig
    {
        private readonly VexarilConfig _config;

        public Activated(VexarilConfig config, bool isFromCache)
        {
            _config = config;
            IsFromCache = isFromCache;
        }

        public bool IsFromCache { get; }

        public IReadOnlyDictionary<int, int> Experiments => _config.Experiments;

        public bool HasValue(string key) => _config.HasValue(key);

        public ParameterVariant GetValue(string key) => _config.GetValue(key);
    }
}
