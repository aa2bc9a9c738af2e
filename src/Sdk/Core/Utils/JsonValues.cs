/*
 * Converts loosely typed values to JSON and back. Write picks the JSON form from the runtime type
 * and calls itself, directly or through WriteObject, for the members of lists and maps. ToNode
 * runs Write into a buffer and parses the bytes, unless the value is a node already. In the other
 * direction, ReadMap walks an object and FromElement turns each property into a plain value. No
 * state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TolvikSdk.Core.Utils;

/// <summary>Turns reported values (texts, numbers, booleans, maps, JSON nodes) into JSON and stored JSON back into values.</summary>
internal static class JsonValues
{
    /// <summary>Writes any reportable value; what JSON cannot hold (NaN, infinities) is written as null.</summary>
    public static void Write(Utf8JsonWriter writer, object? value)
    {
        // The order of cases matters: strings, maps, JsonObject and JsonArray are also
        // IEnumerable, so their cases must stay above that one. A string reaching it would come
        // out as an array of characters.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                // Each type listed here fits in a long (uint ends at 4294967295); ulong does not,
                // hence its own case.
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                writer.WriteNumberValue(big);
                break;
            case float or double:
                double number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(number))
                {
                    writer.WriteNumberValue(number);
                }
                else
                {
                    writer.WriteNullValue();
                }
                break;
            case decimal exact:
                writer.WriteNumberValue(exact);
                break;
            case JsonNode node:
                node.WriteTo(writer);
                break;
            case JsonElement element:
                element.WriteTo(writer);
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                WriteObject(writer, map);
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (object? item in items)
                {
                    Write(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                // A type with no case above, such as a Guid, goes out as invariant-culture text,
                // so the output does not depend on the machine's locale.
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    public static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> map)
    {
        writer.WriteStartObject();
        foreach (var (name, item) in map)
        {
            writer.WritePropertyName(name);
            Write(writer, item);
        }
        writer.WriteEndObject();
    }

    /// <summary>A value as a JSON node (null for null).</summary>
    public static JsonNode? ToNode(object? value)
    {
        if (value is JsonNode node)
        {
            // A node can have only one parent; the clone has none, so the caller can attach it to
            // another tree.
            return node.DeepClone();
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The writer holds back output until it is flushed, so it must be disposed before the
        // buffer is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer, value);
        }
        return JsonNode.Parse(buffer.WrittenSpan);
    }

    /// <summary>The stored reading of a JSON value: integral numbers as long, other numbers as double, texts, booleans,
    /// null; objects and arrays stay JSON nodes.</summary>
    public static object? FromElement(JsonElement element) => element.ValueKind switch
    {
        // Each arm boxed as it is: JsonNode's implicit conversions would otherwise turn every arm into a node.
        JsonValueKind.String => (object?)element.GetString(),
        JsonValueKind.True => (object)true,
        JsonValueKind.False => (object)false,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.Number when IsIntegral(element) && element.TryGetInt64(out long integer) => (object)integer,
        JsonValueKind.Number => (object)element.GetDouble(),
        _ => JsonNode.Parse(element.GetRawText()),
    };

    public static Dictionary<string, object?> ReadMap(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"expected a JSON object, found {element.ValueKind}");
        }
        var map = new Dictionary<string, object?>();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            // Assignment rather than Add: a name that occurs twice keeps its last value instead of
            // throwing.
            map[property.Name] = FromElement(property.Value);
        }
        return map;
    }

    private static bool IsIntegral(JsonElement element)
    {
        // The raw text decides: 12 becomes a long, while 12.0 and 1e3 stay double, so a
        // whole-valued double keeps its type. Digits beyond the range of long pass this test but
        // fail TryGetInt64 and are read as double.
        string raw = element.GetRawText();
        return raw.IndexOfAny(['.', 'e', 'E']) < 0;
    }
}
