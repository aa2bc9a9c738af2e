using TolvikSdk.Vexaril.Parameters;

namespace Services.RemoteConfig;

/// <summary>The game's only reader of tuning values: the remote value when the activated configuration has one, else the local default.</summary>
public interface IRemoteConfigService
{
    Task Bootstrap();

    ParameterVariant GetValue(string key);

    /// <summary>
    /// Lets readings serve now while the bootstrap is still waiting on the network, exactly as a failed fetch would: the
    /// stored document with its experiments, else the defaults. A configuration that arrives later is kept for the next
    /// start only if it activates, so values never change in the middle of a run.
    /// </summary>
    void ServeWithoutWaiting();
}
