using TolvikSdk.Vexaril.Parameters;

namespace Services.RemoteConfig;

/// <summary>An activated configuration: whether it resolves a key for this device, and the resolved value.</summary>
public interface IActivatedRemoteConfig
{
    bool HasValue(string key);

    ParameterVariant GetValue(string key);

    /// <summary>True when the document was the stored one rather than a fresh answer of the service.</summary>
    bool IsFromCache => false;

    /// <summary>The experiments whose variants apply in this run: experiment id to variant id.</summary>
    IReadOnlyDictionary<int, int> Experiments => RemoteConfigService.NO_EXPERIMENTS;

    /// <summary>Completes once the newly entered variants were reported (or the report failed and was logged).</summary>
    Task Reported => Task.CompletedTask;
}
