using TolvikSdk.Vexaril.Parameters;

namespace Services.RemoteConfig;

/// <summary>An activated configuration: whether it resolves a key for this device, and the resolved value.</summary>
public interface IActivatedRemoteConfig
{
    bool HasValue(string key);

    ParameterVariant GetValue(string key);
}
