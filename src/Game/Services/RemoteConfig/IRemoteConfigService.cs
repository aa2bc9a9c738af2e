using TolvikSdk.Vexaril.Parameters;

namespace Services.RemoteConfig;

/// <summary>The game's only reader of tuning values: the remote value when the activated configuration has one, else the local default.</summary>
public interface IRemoteConfigService
{
    Task Bootstrap();

    ParameterVariant GetValue(string key);

    /// <summary>
    /// Lets readings serve now, from the defaults, while the bootstrap is still waiting on the network; a configuration
    /// that arrives later is kept for the next start, so values never change in the middle of a run.
    /// </summary>
    void ServeWithoutWaiting();
}
