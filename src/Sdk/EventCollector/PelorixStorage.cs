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
/// The durable queues of events and user-property changes awaiting upload, one stored row per item, held in memory as
/// the row's text and read into a record only when uploaded. A change stores
/// or removes only its own items, through the preference store's background writer, so tracking costs the same at
/// 100,000 queued as at 100 and never waits on the disk. Both queues are bounded: the oldest items are dropped and counted.
/// A queue kept in the older form (the whole queue as one JSON text under its key) moves to rows at the first start.
/// </summary>
public static class PelorixStorage
{
    internal const string EVENTS_KEY = "PELORIX/ED";
    internal const string USER_PROPS_KEY = "PELORIX/UP";
    private const int SETTLE_AFTER_LOADING = 10_000;

    // Each item is held as its stored text and read when it is uploaded.
    private static readonly OrderedQueue<string> _events = new();
    private static readonly OrderedQueue<string> _userProps = new();
    private static readonly StoredQueueView<EventData> _eventsView = new(_events, ParseEvent);
    private static readonly StoredQueueView<UserPropData> _userPropsView = new(_userProps, ParseUserProp);
    private static readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private static int _droppedEvents;
    private static int _droppedUserProps;
    private static long _nextEventSeq;
    private static long _nextUserPropSeq;
    private static string _lastBaseKey = string.Empty;
    private static int _lastZeros;

    public static IReadOnlyDictionary<string, EventData> Events => _eventsView;

    public static IReadOnlyDictionary<string, UserPropData> UserProps => _userPropsView;

    /// <summary>The events' stored texts, in queue order.</summary>
    internal static OrderedQueue<string> EventQueue => _events;

    /// <summary>The user-property changes' stored texts, in queue order.</summary>
    internal static OrderedQueue<string> UserPropQueue => _userProps;

    /// <summary>The stored queue's name in the preference store (under the SDK's prefix).</summary>
    internal static string QueueName(string key) => Storage.StoragePrefix + "/" + key;

    /// <summary>
    /// Loads both queues from storage, moving a queue of the older form to rows first. An older entry that does not
    /// read is set aside and moves nothing; a row that does not read is dropped with an error.
    /// </summary>
    public static void Initialize()
    {
        _events.Clear();
        _userProps.Clear();
        _nextEventSeq = Load(EVENTS_KEY, _events, ReadEvent);
        _nextUserPropSeq = Load(USER_PROPS_KEY, _userProps, ReadUserProp);
        Trim(_events, EVENTS_KEY, ref _droppedEvents);
        Trim(_userProps, USER_PROPS_KEY, ref _droppedUserProps);
        if (_events.Count + _userProps.Count >= SETTLE_AFTER_LOADING)
        {
            // A long queue just read is young to the collector: left alone, the first collections in play would
            // move it up (a pause of tens of milliseconds at 100,000). Moved now, while the game still starts.
            // Twice: one collection moves what it finds up by one generation only.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        }
    }

    public static void PushEvent(string key, EventData eventData)
    {
        string free = GetFreeKey(_events, key);
        long seq = _nextEventSeq++;
        string text = Serialize(eventData);
        _events.Add(free, text, seq);
        // The row and the oldest it pushes out go to the writer as one request.
        Preferences.AppendQueueItem(QueueName(EVENTS_KEY), new QueueItem(seq, free, text), TakeOverflow(_events, ref _droppedEvents));
    }

    public static void PushUserProp(string key, UserPropData userProp)
    {
        string free = GetFreeKey(_userProps, key);
        long seq = _nextUserPropSeq++;
        string text = Serialize(userProp);
        _userProps.Add(free, text, seq);
        Preferences.AppendQueueItem(QueueName(USER_PROPS_KEY), new QueueItem(seq, free, text), TakeOverflow(_userProps, ref _droppedUserProps));
    }

    public static void RemoveEvents(IEnumerable<string> keys) => Remove(_events, EVENTS_KEY, keys);

    public static void RemoveUserProps(IEnumerable<string> keys) => Remove(_userProps, USER_PROPS_KEY, keys);

    /// <summary>Waits until every queue change is on disk (an orderly quit).</summary>
    internal static void Flush()
    {
        if (SdkContext.IsConfigured)
        {
            Preferences.FlushWrites();
        }
    }

    /// <summary>How many events the bound dropped since the last call.</summary>
    internal static int TakeDroppedEvents() => Interlocked.Exchange(ref _droppedEvents, 0);

    /// <summary>How many user-property changes the bound dropped since the last call.</summary>
    internal static int TakeDroppedUserProps() => Interlocked.Exchange(ref _droppedUserProps, 0);

    /// <summary>One event's stored text: the fields "Name", "Params" (object or null) and "Timestamp".</summary>
    internal static string Serialize(EventData item) => Write(writer =>
    {
        writer.WriteStartObject();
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
    });

    /// <summary>One user-property change's stored text: the fields "Name" and "Value".</summary>
    internal static string Serialize(UserPropData item) => Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteString("Name", item.Name);
        writer.WritePropertyName("Value");
        JsonValues.Write(writer, item.Value);
        writer.WriteEndObject();
    });

    internal static void Reset()
    {
        _events.Clear();
        _userProps.Clear();
        _droppedEvents = 0;
        _droppedUserProps = 0;
        _nextEventSeq = 0;
        _nextUserPropSeq = 0;
        _lastBaseKey = string.Empty;
        _lastZeros = 0;
    }

    private static PreferenceStore Preferences => SdkContext.Platform.Preferences;

    private static void Remove<T>(OrderedQueue<T> queue, string key, IEnumerable<string> keys)
    {
        var seqs = new List<long>();
        foreach (string item in keys)
        {
            if (queue.Remove(item) is long seq)
            {
                seqs.Add(seq);
            }
        }
        Preferences.RemoveQueueItems(QueueName(key), seqs);
    }

    private static void Trim<T>(OrderedQueue<T> queue, string key, ref int dropped)
    {
        if (TakeOverflow(queue, ref dropped) is { } seqs)
        {
            Preferences.RemoveQueueItems(QueueName(key), seqs);
        }
    }

    // Drops the oldest past the bound from memory; answers their rows' sequence numbers, or none.
    private static long[]? TakeOverflow<T>(OrderedQueue<T> queue, ref int dropped)
    {
        int over = queue.Count - SdkContext.Options.QueueLimit;
        if (over <= 0)
        {
            return null;
        }
        var seqs = new long[over];
        for (int i = 0; i < over && queue.RemoveOldest() is long seq; i++)
        {
            seqs[i] = seq;
            dropped++;
        }
        return seqs;
    }

    // Moves an older-form entry to rows (with the key's removal in the same transaction), then reads the rows in
    // order. Answers the next free sequence number.
    private static long Load<T>(string key, OrderedQueue<string> queue, Func<JsonElement, T> read)
    {
        string name = QueueName(key);
        IReadOnlyList<QueueItem> rows = Preferences.ReadQueue(name);
        long next = rows.Count == 0 ? 0 : rows[^1].Seq + 1;
        if (Preferences.HasKey(name))
        {
            List<QueueItem> moved = StoredJson.Load(key, root => ReadOlderForm(root, read, next), static () => new List<QueueItem>());
            Preferences.MoveKeyToQueue(name, name, moved);
            if (moved.Count > 0)
            {
                Log.Info($"Pelorix: moved {moved.Count} queued items of '{key}' to one row each");
                rows = Preferences.ReadQueue(name);
                next = rows[^1].Seq + 1;
            }
        }
        // A long queue left by days offline reads on all cores: the start waits for it, so it should not wait long.
        var problems = new string?[rows.Count];
        Parallel.For(0, rows.Count, i => problems[i] = Problem(rows[i], read));
        var bad = new List<long>();
        for (int i = 0; i < rows.Count; i++)
        {
            QueueItem row = rows[i];
            if (problems[i] is { } problem)
            {
                Log.Error($"TolvikSdk: queued item '{row.Key}' of '{key}' does not read ({problem}); dropped it");
            }
            else if (!queue.ContainsKey(row.Key))
            {
                queue.Add(row.Key, row.Value, row.Seq);
                continue;
            }
            bad.Add(row.Seq);
        }
        Preferences.RemoveQueueItems(name, bad);
        return next;
    }

    // Why the row does not read as an item, or none: a row that reads now reads whenever it is uploaded.
    private static string? Problem<T>(QueueItem row, Func<JsonElement, T> read)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(row.Value);
            read(document.RootElement);
            return null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>The event a stored text holds.</summary>
    internal static EventData ParseEvent(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text);
        return ReadEvent(document.RootElement);
    }

    /// <summary>The user-property change a stored text holds.</summary>
    internal static UserPropData ParseUserProp(string text)
    {
        using JsonDocument document = JsonDocument.Parse(text);
        return ReadUserProp(document.RootElement);
    }

    // The whole older entry is read before anything moves: one bad item keeps the entry aside as a whole.
    private static List<QueueItem> ReadOlderForm<T>(JsonElement root, Func<JsonElement, T> read, long firstSeq)
    {
        var items = new List<QueueItem>();
        var keys = new HashSet<string>();
        foreach (JsonProperty entry in root.EnumerateObject())
        {
            read(entry.Value);
            if (keys.Add(entry.Name))
            {
                items.Add(new QueueItem(firstSeq + items.Count, entry.Name, entry.Value.GetRawText()));
            }
        }
        return items;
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

    private static string Write(Action<Utf8JsonWriter> body)
    {
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer))
        {
            body(writer);
        }
        return Encoding.UTF8.GetString(_buffer.WrittenSpan);
    }

    private static EventData ReadEvent(JsonElement item)
    {
        string name = Field(item, "Name", JsonValueKind.String).GetString()!;
        JsonElement parameters = Field(item, "Params", JsonValueKind.Object, JsonValueKind.Null);
        long timestamp = Field(item, "Timestamp", JsonValueKind.Number).GetInt64();
        Dictionary<string, object?>? map = parameters.ValueKind == JsonValueKind.Null ? null : JsonValues.ReadMap(parameters);
        return new EventData(name, map, timestamp);
    }

    private static UserPropData ReadUserProp(JsonElement item)
    {
        string name = Field(item, "Name", JsonValueKind.String).GetString()!;
        if (!item.TryGetProperty("Value", out JsonElement value))
        {
            throw new JsonException("queue item has no Value");
        }
        return new UserPropData(name, JsonValues.FromElement(value));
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
