/*
 * Merges a posted form into the current configuration document and returns the result as JSON
 * text, or the reason a field was refused. Parameters are matched by key and their array is
 * rebuilt from the rows, while conditions and experiments are matched by index, so the numbers in
 * the field names must follow the order of those arrays in the current document. Edits go into a
 * parsed copy that is dropped on an error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Dashboard;

/// <summary>
/// The configuration editor's form: one row per parameter (key, value as JSON, description), each condition's
/// priority, each experiment's status and percentage. The rest of the document is kept as it is.
/// </summary>
internal static class ConfigForm
{
    public static readonly string[] STATUSES = ["running", "collecting", "skipped"];

    /// <summary>The document the form describes, built over the current one; null with a reason when a field is wrong.</summary>
    public static (string? Document, string? Error) Apply(string current, IFormCollection form)
    {
        // The current document must already have the remote_config object and its parameters
        // array; without them this throws instead of returning a reason.
        JsonObject document = JsonNode.Parse(current)!.AsObject();
        JsonObject remoteConfig = document["remote_config"]!.AsObject();
        JsonArray oldParameters = remoteConfig["parameters"]!.AsArray();
        var byKey = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (JsonNode? node in oldParameters)
        {
            if (node is JsonObject p && p["key"] is { } key)
            {
                byKey.TryAdd(key.ToString(), p);
            }
        }
        // One above the highest old id, with unreadable ids counted as 0: 3, 7 and "abc" give 8,
        // and no parameters give 1. Removed rows still count, so their ids are not reused in this
        // save.
        int nextId = oldParameters.OfType<JsonObject>().Select(p => int.TryParse(p["id"]?.ToString(), out int id) ? id : 0).DefaultIfEmpty(0).Max() + 1;

        var parameters = new JsonArray();
        int rows = int.TryParse(form["rows"], out int n) ? n : 0;
        for (int i = 0; i < rows; i++)
        {
            string key = form[$"key{i}"].ToString().Trim();
            if (key.Length == 0 || form[$"remove{i}"] == "on")
            {
                continue;
            }
            // The clone keeps the id, conditions and other members the form does not show. It is
            // needed because a JSON node can have only one parent and the old one still sits in
            // its array. A renamed key finds no match and starts as a new parameter without
            // conditions.
            JsonObject parameter = byKey.TryGetValue(key, out JsonObject? old)
                ? (JsonObject)old.DeepClone()
                : new JsonObject { ["id"] = nextId++, ["key"] = key, ["conditions"] = new JsonArray() };
            parameter["value"] = ParseValue(form[$"value{i}"].ToString());
            parameter["description"] = form[$"description{i}"].ToString();
            parameters.Add(parameter);
        }
        remoteConfig["parameters"] = parameters;

        if (remoteConfig["conditions"] is JsonArray conditions)
        {
            for (int i = 0; i < conditions.Count; i++)
            {
                if (conditions[i] is JsonObject condition && form.TryGetValue($"priority{i}", out var text))
                {
                    // An absent field leaves the priority alone, but a posted "1.5" or blank
                    // refuses the whole form.
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int priority))
                    {
                        return (null, $"The priority of condition {i + 1} must be a whole number");
                    }
                    condition["priority"] = priority;
                }
            }
        }
        if (document["experiments"] is JsonArray experiments)
        {
            for (int i = 0; i < experiments.Count; i++)
            {
                if (experiments[i] is not JsonObject experiment)
                {
                    continue;
                }
                // An unknown status is skipped and the old one stays, unlike a bad percentage,
                // which is an error.
                if (form.TryGetValue($"status{i}", out var status) && STATUSES.Contains(status.ToString()))
                {
                    experiment["status"] = status.ToString();
                }
                if (form.TryGetValue($"percentage{i}", out var text))
                {
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double percentage) || percentage is < 0 or > 100)
                    {
                        return (null, $"The percentage of experiment {i + 1} must be a number from 0 to 100");
                    }
                    experiment["percentage"] = percentage;
                }
            }
        }
        return (document.ToJsonString(), null);
    }

    /// <summary>A value as typed: JSON when it reads as JSON (true, 2.5, "text", [1]), otherwise the text itself.</summary>
    public static JsonNode? ParseValue(string text)
    {
        try
        {
            // Text such as hello, 007 or an empty field is not valid JSON and becomes a string. To
            // store the word true as text it must be typed with quotes.
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }
}
