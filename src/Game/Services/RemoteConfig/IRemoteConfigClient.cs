namespace Services.RemoteConfig;

/// <summary>
/// The remote-configuration client as the facade drives it at bootstrap: set up, fetch (with a cache duration in
/// seconds), activate. The SDK's client is adapted to this; without one the facade serves its defaults.
/// </summary>
public interface IRemoteConfigClient
{
    void Initialize();

    /// <summary>False after <see cref="Initialize"/> when no service is configured: nothing is fetched, the defaults serve.</summary>
    bool IsAvailable => true;

    Task FetchConfig(int cacheDuration);

    Task<IActivatedRemoteConfig> Activate();
}
