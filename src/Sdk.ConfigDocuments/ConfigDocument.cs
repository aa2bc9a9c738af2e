using System.Text.Json;
using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Resolvers.Conditions;
using TolvikSdk.Vexaril.Resolvers.Experiments;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril;

/// <summary>
/// A configuration document as the game reads it: the parameters, the conditions and the experiments, each in the
/// document's order. The live-ops server reads with this too, so it refuses exactly what the game would.
/// </summary>
public sealed class ConfigDocument
{
    private ConfigDocument(List<Parameter> parameters, List<Condition> conditions, List<Experiment> experiments)
    {
        Parameters = parameters;
        Conditions = conditions;
        Experiments = experiments;
    }

    public IReadOnlyList<Parameter> Parameters { get; }

    public IReadOnlyList<Condition> Conditions { get; }

    public IReadOnlyList<Experiment> Experiments { get; }

    /// <summary>Fails with <see cref="ConfigDocumentException"/> on the first field the game cannot read.</summary>
    public static ConfigDocument Read(JsonElement document)
    {
        JsonElement remoteConfig = DocumentFields.Object(DocumentFields.Required(document, "remote_config"), "\"remote_config\"");
        var parameters = DocumentFields.Array(remoteConfig, "parameters").Select(static data => new Parameter(data)).ToList();
        var conditions = DocumentFields.Array(remoteConfig, "conditions").Select(static data => new Condition(data)).ToList();
        var experiments = DocumentFields.Array(document, "experiments").Select(static data => new Experiment(data)).ToList();
        // Repeated keys fail the reading before anything is decided or reported.
        VexarilConfig.ByKey(parameters);
        return new ConfigDocument(parameters, conditions, experiments);
    }
}
