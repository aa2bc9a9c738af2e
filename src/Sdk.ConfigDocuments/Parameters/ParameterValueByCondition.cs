using System.Text.Json;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Parameters;

/// <summary>The value a parameter takes when one condition selects it.</summary>
public sealed record ParameterValueByCondition
{
    public ParameterValueByCondition(JsonElement data)
    {
        DocumentFields.Object(data, "a conditional value");
        Value = DocumentFields.Value(data, "value");
        ConditionId = DocumentFields.Int(data, "condition_id");
    }

    /// <summary>The JSON value as the document gives it; null when it is JSON null or absent.</summary>
    public JsonElement? Value { get; }

    public int ConditionId { get; }
}
