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

    /// <summary>True when the last <see cref="FetchConfig"/> stored a fresh answer of the service.</summary>
    bool FetchedFromService => false;

    /// <summary>Activates the stored document once the variants it newly entered are reported.</summary>
    Task<IActivatedRemoteConfig> Activate();

    /// <summary>
    /// Activates the stored document at once; fails when there is none. Reporting the variants it newly entered goes
    /// on in the background (<see cref="IActivatedRemoteConfig.Reported"/>). A client whose activation waits can't.
    /// </summary>
    IActivatedRemoteConfig ActivateWithoutWaiting()
    {
        Task<IActivatedRemoteConfig> activation = Activate();
        return activation.IsCompleted
            ? activation.GetAwaiter().GetResult()
            : throw new InvalidOperationException("This remote-configuration client cannot activate without waiting");
    }
}
