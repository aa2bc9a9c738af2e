using System.Text.Json;
using System.Text.Json.Nodes;
using TolvikSdk.Vexaril;
using TolvikSdk.Vexaril.Parameters;
using TolvikSdk.Vexaril.Resolvers.Conditions;
using TolvikSdk.Vexaril.Resolvers.Experiments;

namespace LiveOps.Config;

/// <summary>Reads the document with the game's own configuration classes, so what they reject is caught here.</summary>
internal static class GameReading
{
    public static string? Check(JsonObject document)
    {
        using JsonDocument json = JsonDocument.Parse(document.ToJsonString());
        JsonElement root = json.RootElement;
        JsonElement remoteConfig = root.GetProperty("remote_config");
        try
        {
            var parameters = remoteConfig.GetProperty("parameters").EnumerateArray().Select(static data => new Parameter(data)).ToList();
            _ = new ConditionsResolver(remoteConfig.GetProperty("conditions").EnumerateArray());
            _ = new ExperimentsResolver(root.GetProperty("experiments").EnumerateArray());
            // Refuses repeated keys the way the game's activation does.
            _ = new VexarilConfig(parameters);
            return null;
        }
        catch (Exception e)
        {
            return "The game would reject this document: " + e.Message;
        }
    }
}
