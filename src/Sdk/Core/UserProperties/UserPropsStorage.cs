using System.Text;
using System.Text.Json;
using TolvikSdk.Core.Utils;

namespace TolvikSdk.Core.UserProperties;

/// <summary>
/// Keeps the user properties and the event counters in the SDK storage, each write 200 ms after a burst. The write is
/// committed by the store's background writer, so a save never waits on the disk during a frame.
/// </summary>
public static class UserPropsStorage
{
    internal const string USER_PROPERTIES_KEY = "USER_PROPERTIES";
    internal const string EVENT_COUNTERS_KEY = "EVENT_COUNTERS";
    private const int DEBOUNCE_MS = 200;

    private static DebounceDispatcher _upUpdatesDispatcher = new(DEBOUNCE_MS);
    private static DebounceDispatcher _ecUpdatesDispatcher = new(DEBOUNCE_MS);

    public static Dictionary<string, object?> GetUserProperties() =>
        StoredJson.Load(USER_PROPERTIES_KEY, JsonValues.ReadMap, static () => new Dictionary<string, object?>());

    public static Dictionary<string, int> GetEventsCounters() =>
        StoredJson.Load(EVENT_COUNTERS_KEY, ReadCounters, static () => new Dictionary<string, int>());

    /// <summary>Schedules a write of the map as it will be when the write runs.</summary>
    public static void SaveUserProperties(Dictionary<string, object?> up) =>
        _upUpdatesDispatcher.Dispatch(() => Storage.SetStringDeferred(USER_PROPERTIES_KEY, Serialize(up)));

    public static void SaveEventsCounters(Dictionary<string, int> ec) =>
        _ecUpdatesDispatcher.Dispatch(() => Storage.SetStringDeferred(EVENT_COUNTERS_KEY, Serialize(ec.Select(
            static pair => new KeyValuePair<string, object?>(pair.Key, pair.Value)))));

    /// <summary>Writes the waiting saves now (an orderly quit).</summary>
    internal static void Flush()
    {
        _upUpdatesDispatcher.Flush();
        _ecUpdatesDispatcher.Flush();
        if (SdkContext.IsConfigured)
        {
            SdkContext.Platform.Preferences.FlushWrites();
        }
    }

    internal static void Reset()
    {
        _upUpdatesDispatcher = new DebounceDispatcher(DEBOUNCE_MS);
        _ecUpdatesDispatcher = new DebounceDispatcher(DEBOUNCE_MS);
    }

    private static Dictionary<string, int> ReadCounters(JsonElement element)
    {
        var counters = new Dictionary<string, int>();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            // A count that is not a 32-bit integer makes the whole entry unreadable (set aside, not guessed at).
            counters[property.Name] = property.Value.GetInt32();
        }
        return counters;
    }

    private static string Serialize(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            JsonValues.WriteObject(writer, map);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
