/*
 * Checks a document in stages, from its JSON syntax through the required objects and arrays to
 * repeated parameter keys, and returns the first problem found. GameReading runs last because it
 * fetches those members without testing for them. ConfigService.Publish stores the normalised text
 * only when the result is null.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LiveOps.Config;

/// <summary>Decides whether the game could read a configuration document; a document it would reject is never published.</summary>
internal static class ConfigDocumentValidator
{
    private static readonly JsonSerializerOptions INDENTED = new() { WriteIndented = true };

    /// <summary>Null when the document is fit to publish (then <paramref name="normalised"/> is its stored text), else the reason.</summary>
    public static string? Validate(string document, out string normalised)
    {
        normalised = string.Empty;
        JsonObject root;
        try
        {
            // A valid array, number or literal null is not a JsonObject either, so it throws here
            // and shares the catch with broken syntax.
            root = JsonNode.Parse(document) as JsonObject ?? throw new JsonException("the document must be a JSON object");
        }
        catch (JsonException e)
        {
            return "Not valid JSON: " + e.Message;
        }
        if (root["remote_config"] is not JsonObject remoteConfig)
        {
            return "\"remote_config\" must be an object";
        }
        if (remoteConfig["parameters"] is not JsonArray parameters)
        {
            return "\"remote_config.parameters\" must be an array";
        }
        if (remoteConfig["conditions"] is not JsonArray)
        {
            return "\"remote_config.conditions\" must be an array";
        }
        if (root["experiments"] is not JsonArray)
        {
            return "\"experiments\" must be an array";
        }
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i] is not JsonObject parameter || parameter["key"] is null)
            {
                return $"parameters[{i}] must be an object with a \"key\"";
            }
            // Keys are compared as text and by case: 5 and "5" collide, "Speed" and "speed" do
            // not.
            string key = parameter["key"]!.ToString();
            if (!keys.Add(key))
            {
                return $"The parameter key \"{key}\" is used twice";
            }
        }
        string? gameError = GameReading.Check(root);
        if (gameError is not null)
        {
            return gameError;
        }
        // Written from the parsed tree, so the spacing of the submitted text does not reach the
        // store.
        normalised = root.ToJsonString(INDENTED);
        return null;
    }
}
