using TolvikSdk.Vexaril.Parameters;

namespace Services.RemoteConfig;

/// <summary>The game's only reader of tuning values: the remote value when the activated configuration has one, else the local default.</summary>
public interface IRemoteConfigService
{
    Task Bootstrap();

    ParameterVariant GetValue(string key);
}
