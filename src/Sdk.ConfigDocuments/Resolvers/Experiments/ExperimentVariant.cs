using System.Text.Json;
using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Resolvers.Experiments;

/// <summary>One arm of an experiment: its share of the entering installs and the parameters it overrides.</summary>
public sealed class ExperimentVariant
{
    public ExperimentVariant(JsonElement data)
    {
        DocumentFields.Object(data, "a variant");
        Id = DocumentFields.Int(data, "id");
        Name = DocumentFields.Text(data, "name");
        Percentage = DocumentFields.Float(data, "percentage", nullIsZero: true);
        Parameters = DocumentFields.Array(data, "parameters").Select(static p => new ExperimentVariantParameter(p)).ToList();
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Percent of the entering installs; 0 means an equal part of what the fixed shares leave.</summary>
    public float Percentage { get; }

    public IReadOnlyList<ExperimentVariantParameter> Parameters { get; }

    public void Apply(IReadOnlyList<Parameter> parameters)
    {
        foreach (ExperimentVariantParameter variantParameter in Parameters)
        {
            Parameter? parameter = null;
            foreach (Parameter candidate in parameters)
            {
                if (string.Equals(candidate.Key, variantParameter.Key, StringComparison.Ordinal))
                {
                    parameter = candidate;
                    break;
                }
            }
            parameter?.SelectValueVariant(variantParameter.UseDefaultValue ? parameter.DefaultValue : variantParameter.Value);
        }
    }
}
