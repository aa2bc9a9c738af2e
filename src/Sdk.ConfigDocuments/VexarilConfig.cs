using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril;

/// <summary>An activated configuration: every parameter's value selected for this device and player.</summary>
public sealed class VexarilConfig
{
    private static readonly IReadOnlyDictionary<int, int> _none = new Dictionary<int, int>();

    private readonly Dictionary<string, Parameter> _parametersMap;

    public VexarilConfig(IEnumerable<Parameter> parameters)
        : this(parameters, _none)
    {
    }

    internal VexarilConfig(IEnumerable<Parameter> parameters, IReadOnlyDictionary<int, int> experiments)
    {
        _parametersMap = ByKey(parameters);
        Experiments = experiments;
    }

    /// <summary>The experiments whose variants this configuration applies: experiment id to variant id.</summary>
    public IReadOnlyDictionary<int, int> Experiments { get; }

    /// <summary>The selected value, or the integer 0 for a key the configuration does not hold.</summary>
    public ParameterVariant GetValue(string key) =>
        _parametersMap.TryGetValue(key, out Parameter? parameter) ? parameter.SelectedVariant : new ParameterVariant(0);

    public bool HasValue(string key) => _parametersMap.ContainsKey(key);

    internal static Dictionary<string, Parameter> ByKey(IEnumerable<Parameter> parameters)
    {
        var map = new Dictionary<string, Parameter>(StringComparer.Ordinal);
        foreach (Parameter parameter in parameters)
        {
            if (!map.TryAdd(parameter.Key, parameter))
            {
                throw new ConfigDocumentException($"parameter key \"{parameter.Key}\" appears twice");
            }
        }
        return map;
    }
}
