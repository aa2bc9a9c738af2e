using System.Text.Json;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Resolvers.Experiments;

/// <summary>One override of a variant: a parameter key and its value (or the parameter's own default).</summary>
public sealed class ExperimentVariantParameter
{
    public ExperimentVariantParameter(JsonElement data)
    {
        DocumentFields.Object(data, "a variant parameter");
        Key = DocumentFields.Text(data, "key");
        Value = DocumentFields.Value(data, "value");
        UseDefaultValue = DocumentFields.Bool(data, "use_default_value");
    }

    public string Key { get; }

    /// <summary>The JSON value as the document gives it; null when it is JSON null or absent.</summary>
    public JsonElement? Value { get; }

    public bool UseDefaultValue { get; }
}
