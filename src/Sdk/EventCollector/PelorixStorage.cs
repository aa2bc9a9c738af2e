using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;
using TolvikSdk.Pelorix.Data;

namespace TolvikSdk.Pelorix;

/// <summary>
/// The durable queues of events and user-property changes awaiting upload. Every change is followed by a write of the
/// whole queue 500 ms later, so a restart loses at most the last half second; the event queue is bounded.
/// </summary>
public static class PelorixStorage
{
    internal const string EVENTS_KEY = "PELORIX/ED";
    internal const string USER_PROPS_KEY = "PELORIX/UP";
    private const int DEBOUNCE_MS = 500;

    private static readonly OrderedQueue<EventData> _events = new();
    private static readonly OrderedQueue<UserPropData> _userProps = new();
    private static readonly Action _saveEventsAction = WriteEvents;
    private static readonly Action _saveUserPropsAction = WriteUserProps;
    private static readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private static DebounceDispatcher _eventsUpdatesDispatcher = new(DEBOUNCE_MS);
    private static DebounceDispatcher _userPropsUpdatesDispatcher = new(DEBOUNCE_MS);
    private static bool _eventsDirty;
    private static bool _userPropsDirty;
    private static int _droppedEvents;
    private static string _lastBaseKey = string.Empty;
    private static int _lastZeros;

    public static IReadOnlyDictionary<string, EventData> Events => _events;

    public static IReadOnlyDictionary<string, UserPropData> UserProps => _userProps;

    internal static OrderedQueue<EventData> EventQueue => _events;

    internal static OrderedQueue<UserPropData> UserPropQueue => _userProps;

    /// <summary>Loads both queues from storage; an entry that does not read is set aside and the queue starts empty.</summary>
    public static void Initialize()
    {
        _events.Clear();
        _userProps.Clear();
        // A half-read queue is emptied again: the whole entry is kept aside instead.
        StoredJson.Load(EVENTS_KEY, ReadEvents, static () => ClearQueue(_events));
        StoredJson.Load(USER_PROPS_KEY, ReadUserProps, static () => ClearQueue(_userProps));
        if (TrimEvents())
        {
            SaveEvents();
        }
    }

    public static void PushEvent(string key, EventData eventData)
    {
        _events.Add(GetFreeKey(_events, key), eventData);
        TrimEvents();
        SaveEvents();
    }

    public static void PushUserProp(string key, UserPropData userProp)
    {
        _userProps.Add(GetFreeKey(_userProps, key), userProp);
        SaveUserProps();
    }

    public static void RemoveEvents(IEnumerable<string> keys)
    {
        foreach (string key in keys)
        {
            _events.Remove(key);
        }
        SaveEvents();
    }

    public static void RemoveUserProps(IEnumerable<string> keys)
    {
        foreach (string key in keys)
        {
            _userProps.Remove(key);
        }
        SaveUserProps();
    }

    /// <summary>Writes the waiting queue saves now (an orderly quit).</summary>
    internal static void Flush()
    {
        _eventsUpdatesDispatcher.Flush();
        _userPropsUpdatesDispatcher.Flush();
    }

    /// <summary>How many events the bound dropped since the last call.</summary>
    internal static int TakeDroppedEvents()
    {
        int dropped = _droppedEvents;
        _droppedEvents = 0;
        return dropped;
    }

    /// <summary>The stored text of the whole event queue, as a save writes it.</summary>
    internal static string SerializeEvents()
    {
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, item) in _events)
            {
                writer.WriteStartObject(key);
                writer.WriteString("Name", item.Name);
                writer.WritePropertyName("Params");
                if (item.Params is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    JsonValues.WriteObject(writer, item.Params);
                }
                writer.WriteNumber("Timestamp", item.Timestamp);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    internal static void Reset()
    {
        _events.Clear();
        _userProps.Clear();
        _eventsUpdatesDispatcher = new DebounceDispatcher(DEBOUNCE_MS);
        _userPropsUpdatesDispatcher = new DebounceDispatcher(DEBOUNCE_MS);
        _eventsDirty = false;
        _userPropsDirty = false;
        _droppedEvents = 0;
        _lastBaseKey = string.Empty;
        _lastZeros = 0;
    }

    // One shared action per queue: each change's save runs 500 ms after it.
    private static void SaveEvents()
    {
        _eventsDirty = true;
        _eventsUpdatesDispatcher.Dispatch(_saveEventsAction);
    }

    private static void SaveUserProps()
    {
        _userPropsDirty = true;
        _userPropsUpdatesDispatcher.Dispatch(_saveUserPropsAction);
    }

    // A burst of changes schedules one save per change; the whole map is written by the first of them that finds it
    // changed, and the others have nothing new to write.
    private static void WriteEvents()
    {
        if (!_eventsDirty)
        {
            return;
        }
        _eventsDirty = false;
        Storage.SetString(EVENTS_KEY, SerializeEvents());
    }

    private static void WriteUserProps()
    {
        if (!_userPropsDirty)
        {
            return;
        }
        _userPropsDirty = false;
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, item) in _userProps)
            {
                writer.WriteStartObject(key);
                writer.WriteString("Name", item.Name);
                writer.WritePropertyName("Value");
                JsonValues.Write(writer, item.Value);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        Storage.SetString(USER_PROPS_KEY, Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }

    // T, then 0T, then 00T... A burst within one millisecond carries on from the last zero count instead of probing
    // every shorter key again.
    private static string GetFreeKey<T>(OrderedQueue<T> queue, string key)
    {
        if (!queue.ContainsKey(key))
        {
            return key;
        }
        int zeros = key == _lastBaseKey ? _lastZeros + 1 : 1;
        string candidate = new string('0', zeros) + key;
        while (queue.ContainsKey(candidate))
        {
            zeros++;
            candidate = "0" + candidate;
        }
        _lastBaseKey = key;
        _lastZeros = zeros;
        return candidate;
    }

    private static bool TrimEvents()
    {
        int limit = SdkContext.Options.QueueLimit;
        bool trimmed = false;
        while (_events.Count > limit)
        {
            _events.RemoveOldest();
            _droppedEvents++;
            trimmed = true;
        }
        return trimmed;
    }

    private static int ClearQueue<T>(OrderedQueue<T> queue)
    {
        queue.Clear();
        return 0;
    }

    private static int ReadEvents(JsonElement root)
    {
        foreach (JsonProperty entry in root.EnumerateObject())
        {
            JsonElement item = entry.Value;
            string name = Field(item, "Name", JsonValueKind.String).GetString()!;
            JsonElement parameters = Field(item, "Params", JsonValueKind.Object, JsonValueKind.Null);
            long timestamp = Field(item, "Timestamp", JsonValueKind.Number).GetInt64();
            Dictionary<string, object?>? map = parameters.ValueKind == JsonValueKind.Null ? null : JsonValues.ReadMap(parameters);
            _events.Add(entry.Name, new EventData(name, map, timestamp));
        }
        return _events.Count;
    }

    private static int ReadUserProps(JsonElement root)
    {
        foreach (JsonProperty entry in root.EnumerateObject())
        {
            JsonElement item = entry.Value;
            string name = Field(item, "Name", JsonValueKind.String).GetString()!;
            if (!item.TryGetProperty("Value", out JsonElement value))
            {
                throw new JsonException($"queue item '{entry.Name}' has no Value");
            }
            _userProps.Add(entry.Name, new UserPropData(name, JsonValues.FromElement(value)));
        }
        return _userProps.Count;
    }

    private static JsonElement Field(JsonElement item, string name, params JsonValueKind[] kinds)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty(name, out JsonElement value) || !kinds.Contains(value.ValueKind))
        {
            throw new JsonException(string.Format(CultureInfo.InvariantCulture, "queue item has no {0} of kind {1}", name, string.Join(" or ", kinds)));
        }
        return value;
    }
}
