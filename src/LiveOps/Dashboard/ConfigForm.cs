using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Dashboard;

/// <summary>
/// The configuration editor's form: one row per parameter (key, type, value, description), each condition's
/// priority, each experiment's status and percentage. The rest of the document is kept as it is. A value keeps
/// the type it has; only the row's type field changes it, and a value that does not fit its type is refused.
/// </summary>
internal static partial class ConfigForm
{
    public static readonly string[] STATUSES = ["running", "collecting", "skipped"];

    public const string NUMBER = "number";
    public const string BOOLEAN = "boolean";
    public const string TEXT = "text";
    public const string JSON = "json";

    /// <summary>The value types, as the type field names them.</summary>
    public static readonly string[] TYPES = [NUMBER, BOOLEAN, TEXT, JSON];

    /// <summary>One parameter row as the form shows it; <see cref="Type"/> is empty on a new row not yet typed.</summary>
    public sealed record Row(string Key, string Type, string Value, string Description, int Conditions, bool Remove);

    /// <summary>The rows of a document's parameters.</summary>
    public static List<Row> Rows(JsonObject document)
    {
        var rows = new List<Row>();
        foreach (JsonObject parameter in (document["remote_config"]?["parameters"] as JsonArray ?? []).OfType<JsonObject>())
        {
            JsonNode? value = parameter["value"];
            rows.Add(new Row(parameter["key"]?.ToString() ?? string.Empty, TypeOf(value), Shown(value), parameter["description"]?.ToString() ?? string.Empty,
                (parameter["conditions"] as JsonArray)?.Count ?? 0, false));
        }
        return rows;
    }

    /// <summary>The rows as they were posted, to show them again beside the reason they were refused.</summary>
    public static List<Row> Rows(IFormCollection form)
    {
        var rows = new List<Row>();
        int count = RowCount(form);
        for (int i = 0; i < count; i++)
        {
            rows.Add(new Row(form[$"key{i}"].ToString(), form[$"type{i}"].ToString(), form[$"value{i}"].ToString(), form[$"description{i}"].ToString(), 0,
                form[$"remove{i}"] == "on"));
        }
        return rows;
    }

    /// <summary>The document the form describes, built over the current one; null with a reason when a field is wrong.</summary>
    public static (string? Document, string? Error) Apply(string current, IFormCollection form)
    {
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
        int nextId = oldParameters.OfType<JsonObject>().Select(p => int.TryParse(p["id"]?.ToString(), out int id) ? id : 0).DefaultIfEmpty(0).Max() + 1;

        var parameters = new JsonArray();
        int rows = RowCount(form);
        for (int i = 0; i < rows; i++)
        {
            string key = form[$"key{i}"].ToString().Trim();
            if (key.Length == 0 || form[$"remove{i}"] == "on")
            {
                continue;
            }
            bool known = byKey.TryGetValue(key, out JsonObject? old);
            // A row without a type field keeps the type the value has; a new parameter needs one chosen.
            string type = form[$"type{i}"].ToString();
            if (type.Length == 0)
            {
                if (!known)
                {
                    return (null, $"Choose a type (number, boolean, text) for the new parameter \"{key}\"");
                }
                type = TypeOf(old!["value"]);
            }
            if (!TYPES.Contains(type))
            {
                return (null, $"\"{type}\" is not a value type; use number, boolean, text or json");
            }
            var (value, error) = Parse(key, type, form[$"value{i}"].ToString());
            if (error is not null)
            {
                return (null, error);
            }
            JsonObject parameter = known
                ? (JsonObject)old!.DeepClone()
                : new JsonObject { ["id"] = nextId++, ["key"] = key, ["conditions"] = new JsonArray() };
            parameter["value"] = value;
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

    /// <summary>The type a stored value has: a number, a boolean, a text, or other JSON (null, a list, an object).</summary>
    public static string TypeOf(JsonNode? value) => value?.GetValueKind() switch
    {
        JsonValueKind.Number => NUMBER,
        JsonValueKind.True or JsonValueKind.False => BOOLEAN,
        JsonValueKind.String => TEXT,
        _ => JSON,
    };

    /// <summary>A value as the form shows it: a text as it stands, anything else as JSON.</summary>
    public static string Shown(JsonNode? value) => value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value?.ToJsonString() ?? "null";

    /// <summary>The typed text as a value of the type; null with a reason when it does not fit.</summary>
    public static (JsonNode? Value, string? Error) Parse(string key, string type, string text)
    {
        string trimmed = text.Trim();
        switch (type)
        {
            case NUMBER:
                // JSON's own number form: a point for decimals, no thousands separators, nothing around it.
                if (!NumberText().IsMatch(trimmed) || !double.IsFinite(double.Parse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture)))
                {
                    return (null, $"The value of \"{key}\" must be a number, written with a point for decimals (such as 2.5), not \"{text}\"");
                }
                return (JsonNode.Parse(trimmed), null);
            case BOOLEAN:
                if (trimmed.Equals("true", StringComparison.OrdinalIgnoreCase) || trimmed.Equals("false", StringComparison.OrdinalIgnoreCase))
                {
                    return (JsonValue.Create(trimmed.Equals("true", StringComparison.OrdinalIgnoreCase)), null);
                }
                return (null, $"The value of \"{key}\" must be true or false, not \"{text}\"");
            case TEXT:
                return (JsonValue.Create(text), null);
            default:
                try
                {
                    return (JsonNode.Parse(trimmed), null);
                }
                catch (JsonException)
                {
                    return (null, $"The value of \"{key}\" must be JSON (such as [1, 2] or null), not \"{text}\"");
                }
        }
    }

    private static int RowCount(IFormCollection form) =>
        int.TryParse(form["rows"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? Math.Clamp(n, 0, 10_000) : 0;

    [GeneratedRegex(@"^-?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?$")]
    private static partial Regex NumberText();
}
