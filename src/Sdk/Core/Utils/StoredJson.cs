using System.Text.Json;
using Engine;

namespace TolvikSdk.Core.Utils;

/// <summary>
/// Reads the SDK's JSON map entries. An entry that does not read is set aside under its key + ".corrupt" and replaced
/// by an empty map, so one bad entry can never keep the SDK from starting.
/// </summary>
internal static class StoredJson
{
    public const string CORRUPT_SUFFIX = ".corrupt";

    /// <summary>
    /// Parses the entry with <paramref name="read"/>; an empty entry gives <paramref name="empty"/>. The reader throws
    /// <see cref="JsonException"/> (or <see cref="FormatException"/>) on content of the wrong shape.
    /// </summary>
    public static T Load<T>(string key, Func<JsonElement, T> read, Func<T> empty)
    {
        string text = Storage.GetString(key);
        if (text.Length == 0)
        {
            return empty();
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"expected a JSON object, found {document.RootElement.ValueKind}");
            }
            return read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException
            or KeyNotFoundException)
        {
            Storage.SetString(key + CORRUPT_SUFFIX, text);
            Storage.SetString(key, "{}");
            Log.Error($"TolvikSdk: stored entry '{key}' does not read ({e.Message}); kept it aside as '{key}{CORRUPT_SUFFIX}' and starting empty");
            return empty();
        }
    }
}
