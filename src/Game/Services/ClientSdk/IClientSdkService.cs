namespace Services.ClientSdk;

/// <summary>The game's handle on the maker's client SDK.</summary>
public interface IClientSdkService
{
    int QueuedEvents { get; }

    void SetAppsFlyerIdGetter(Func<string?> getter);

    /// <summary>Configures and initialises the SDK core; never throws for a missing service.</summary>
    Task Bootstrap(string token);
}
