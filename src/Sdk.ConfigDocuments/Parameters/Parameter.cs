using System.Text.Json;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Parameters;

/// <summary>A remote parameter: its default value, its values by condition, and the value selected for this device.</summary>
public sealed class Parameter
{
    public Parameter(JsonElement data)
    {
        DocumentFields.Object(data, "a parameter");
        Id = DocumentFields.Int(data, "id");
        Key = DocumentFields.Text(data, "key");
        DefaultValue = DocumentFields.Value(data, "value");
        Description = DocumentFields.Text(data, "description");
        var values = new Dictionary<int, ParameterValueByCondition>();
        foreach (JsonElement item in DocumentFields.Array(data, "conditions"))
        {
            var value = new ParameterValueByCondition(item);
            if (!values.TryAdd(value.ConditionId, value))
            {
                throw new ConfigDocumentException($"parameter \"{Key}\" has two values for condition {value.ConditionId}");
            }
        }
        ValuesByConditions = values;
        SelectedVariant = new ParameterVariant(Boxed(DefaultValue));
    }

    public int Id { get; }

    public string Key { get; }

    /// <summary>The JSON value as the document gives it; null when it is JSON null or absent.</summary>
    public JsonElement? DefaultValue { get; }

    public string Description { get; }

    public IReadOnlyDictionary<int, ParameterValueByCondition> ValuesByConditions { get; }

    public ParameterVariant SelectedVariant { get; private set; }

    public void SelectValueVariant(JsonElement? value) => SelectedVariant = new ParameterVariant(Boxed(value));

    // A variant holds the element itself, or nothing for JSON null.
    private static object? Boxed(JsonElement? value) => value is { } element ? element : null;
}
