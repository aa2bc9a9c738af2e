using System.Globalization;
using System.Text.Json;

namespace TolvikSdk.Vexaril.Utils;

/// <summary>
/// The field readings of the configuration document. A missing or ill-typed field throws
/// <see cref="ConfigDocumentException"/> naming the field, so a bad document fails its activation as a whole.
/// </summary>
internal static class DocumentFields
{
    public static JsonElement Object(JsonElement data, string what)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw new ConfigDocumentException($"{what} is not a JSON object ({data.ValueKind})");
        }
        return data;
    }

    public static JsonElement Required(JsonElement data, string name)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw new ConfigDocumentException($"expected a JSON object holding \"{name}\", found {data.ValueKind}");
        }
        return data.TryGetProperty(name, out JsonElement field)
            ? field
            : throw new ConfigDocumentException($"field \"{name}\" is missing");
    }

    /// <summary>The "value" fields: absent reads like JSON null (held as nothing).</summary>
    public static JsonElement? Value(JsonElement data, string name) =>
        data.TryGetProperty(name, out JsonElement field) && field.ValueKind != JsonValueKind.Null ? field : null;

    public static JsonElement.ArrayEnumerator Array(JsonElement data, string name)
    {
        JsonElement field = Required(data, name);
        return field.ValueKind == JsonValueKind.Array
            ? field.EnumerateArray()
            : throw new ConfigDocumentException($"field \"{name}\" is not an array ({field.ValueKind})");
    }

    /// <summary>A JSON number or a numeric JSON string, as a 32-bit integer.</summary>
    public static int Int(JsonElement data, string name)
    {
        JsonElement field = Required(data, name);
        if (field.ValueKind == JsonValueKind.Number && field.TryGetInt32(out int number))
        {
            return number;
        }
        if (field.ValueKind == JsonValueKind.String
            && int.TryParse(field.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out number))
        {
            return number;
        }
        throw new ConfigDocumentException($"field \"{name}\" is not a 32-bit integer ({field.GetRawText()})");
    }

    /// <summary>A number (or numeric text) as a 32-bit float; JSON null reads as 0 where <paramref name="nullIsZero"/>.</summary>
    public static float Float(JsonElement data, string name, bool nullIsZero = false)
    {
        JsonElement field = Required(data, name);
        if (field.ValueKind == JsonValueKind.Null && nullIsZero)
        {
            return 0f;
        }
        if (field.ValueKind == JsonValueKind.Number && field.TryGetDouble(out double number))
        {
            return (float)number;
        }
        if (field.ValueKind == JsonValueKind.String
            && double.TryParse(field.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number))
        {
            return (float)number;
        }
        throw new ConfigDocumentException($"field \"{name}\" is not a number ({field.GetRawText()})");
    }

    /// <summary>A JSON boolean, a number (non-zero is true) or the texts "true" and "false".</summary>
    public static bool Bool(JsonElement data, string name)
    {
        JsonElement field = Required(data, name);
        switch (field.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                return field.GetDouble() != 0;
            case JsonValueKind.String when field.GetString() == "true":
                return true;
            case JsonValueKind.String when field.GetString() == "false":
                return false;
            default:
                throw new ConfigDocumentException($"field \"{name}\" is not a boolean ({field.GetRawText()})");
        }
    }

    /// <summary>A string's content, the empty string for null, the JSON text of anything else.</summary>
    public static string Text(JsonElement data, string name) => TextOf(Required(data, name));

    public static string TextOf(JsonElement field) => field.ValueKind switch
    {
        JsonValueKind.String => field.GetString()!,
        JsonValueKind.Null => string.Empty,
        _ => field.GetRawText(),
    };
}
