/*
 * Keeps the experiment maps in memory and mirrors them to Storage as JSON text, while the fetched
 * document and its time go straight to Storage. Initialize loads the maps and must precede every
 * assignment or skip call; the document and time methods work without it. A change is visible to
 * readers at once, but reaches Storage through a debounced write or Flush. An orderly end
 * therefore calls Flush before Reset, because Reset drops the maps that the waiting writes would
 * read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using TolvikSdk.Core.Utils;

namespace TolvikSdk.Vexaril.Utils;

/// <summary>
/// What the configuration client keeps between runs: the first-launch flag, the experiment assignments and skips
/// (each written 500 ms after a change), and the last fetched document with its time (written at once).
/// </summary>
public static class VexarilStorage
{
    /// <summary>
    /// These keys find data written by earlier runs. Renaming the saved-variants key, for example,
    /// would make assigned installs look unassigned and draw again.
    /// </summary>
    internal const string FIRST_LAUNCH_KEY = "VEXARIL/INFL";
    internal const string SAVED_VARIANTS_KEY = "VEXARIL/SV";
    internal const string SKIPPED_EXPERIMENTS_KEY = "VEXARIL/SE";
    internal const string FETCH_CACHE_KEY = "VEXARIL/FC";
    internal const string FETCH_TIME_KEY = "VEXARIL/FT";

    /// <summary>Bigger documents are refused before they are parsed or stored.</summary>
    public const int MAX_DOCUMENT_BYTES = 8 * 1024 * 1024;

    private const int DEBOUNCE_MS = 500;

    private static readonly JsonWriterOptions _indented = new() { Indented = true };
    private static readonly Action _saveVariantsAction = WriteSavedVariants;
    private static readonly Action _saveSkippedAction = WriteSkippedExperiments;
    /// <summary>
    /// Null means not loaded, which differs from an empty map: Loaded throws on null, while an
    /// empty map means no assignments.
    /// </summary>
    private static Dictionary<int, int>? _savedVariants;
    private static Dictionary<int, bool>? _skippedExperiments;
    private static Core.Utils.DebounceDispatcher _savedVariantsDispatcher = new(DEBOUNCE_MS);
    private static Core.Utils.DebounceDispatcher _skippedExperimentsDispatcher = new(DEBOUNCE_MS);

    /// <summary>True only in the run that recorded the first launch.</summary>
    public static bool IsFirstLaunch { get; private set; }

    /// <summary>The experiment assignments this install holds (experiment id to variant id).</summary>
    public static IReadOnlyDictionary<int, int> SavedVariants => Loaded(_savedVariants);

    public static void Initialize()
    {
        // Nothing but Reset clears IsFirstLaunch, so a second Initialize in the same run leaves it
        // true.
        if (!Storage.GetBool(FIRST_LAUNCH_KEY))
        {
            IsFirstLaunch = true;
            Storage.SetBoot(FIRST_LAUNCH_KEY, true);
        }
        // Replaces the maps in memory, so changes still waiting to be written must be flushed
        // first, as Vexaril.Initialize does.
        _savedVariants = StoredJson.Load(SAVED_VARIANTS_KEY, ReadVariants, static () => new Dictionary<int, int>());
        _skippedExperiments = StoredJson.Load(SKIPPED_EXPERIMENTS_KEY, ReadSkipped, static () => new Dictionary<int, bool>());
    }

    /// <summary>The last fetched document; fails with "Config cache is empty" when there is none.</summary>
    public static JsonElement GetFetchCache()
    {
        string text = Storage.GetString(FETCH_CACHE_KEY);
        if (text.Length == 0)
        {
            throw new InvalidOperationException("Config cache is empty");
        }
        // Counts UTF-8 bytes, not characters, to match the check made when saving: "é" is one
        // character but two bytes.
        CheckSize(Encoding.UTF8.GetByteCount(text));
        // An element deserialized this way owns its data, so there is no JsonDocument to dispose
        // of.
        JsonElement document = JsonSerializer.Deserialize<JsonElement>(text);
        return DocumentFields.Object(document, "the configuration document");
    }

    public static void SaveFetchCache(JsonElement fetchedConfig)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        // Disposing the writer flushes it; before that, WrittenCount could miss the tail of the
        // document.
        using (var writer = new Utf8JsonWriter(buffer, _indented))
        {
            fetchedConfig.WriteTo(writer);
        }
        // Measures the indented text that will be stored, which can be larger than what the
        // service sent. Throwing before SetString keeps the previous document, and FetchConfig
        // then falls back to it.
        CheckSize(buffer.WrittenCount);
        Storage.SetString(FETCH_CACHE_KEY, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>The time of the last fetch as a local time; the Unix epoch when there was none.</summary>
    public static DateTime GetFetchTime() => GetFetchInstant().LocalDateTime;

    /// <summary>The same instant without the local calendar, which repeats an hour when the clocks go back.</summary>
    internal static DateTimeOffset GetFetchInstant()
    {
        string text = Storage.GetString(FETCH_TIME_KEY);
        // Missing or unreadable text leaves 0, the Unix epoch, so the cache looks decades old.
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long milliseconds);
        // FromUnixTimeMilliseconds throws outside this range, so an extreme stored number is
        // pulled to the nearest valid instant.
        milliseconds = Math.Clamp(milliseconds, DateTimeOffset.MinValue.ToUnixTimeMilliseconds(), DateTimeOffset.MaxValue.ToUnixTimeMilliseconds());
        return DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);
    }

    /// <summary>
    /// Call it after SaveFetchCache has succeeded; the other way round, a refused document would
    /// leave the old one marked as fresh.
    /// </summary>
    public static void SaveFetchTime(DateTimeOffset fetchTime) =>
        Storage.SetString(FETCH_TIME_KEY, fetchTime.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));

    /// <summary>The variant this install was assigned in the experiment, or 0.</summary>
    public static int GetSavedVariantId(int experimentId) =>
        Loaded(_savedVariants).TryGetValue(experimentId, out int variantId) ? variantId : 0;

    /// <summary>
    /// The map changes at once, so GetSavedVariantId sees the assignment before it is written.
    /// </summary>
    public static void SaveVariant(int experimentId, int variantId)
    {
        Loaded(_savedVariants)[experimentId] = variantId;
        _savedVariantsDispatcher.Dispatch(_saveVariantsAction);
    }

    /// <summary>
    /// An id with no entry and an id stored as false both read as not skipped.
    /// </summary>
    public static bool IsExperimentSkipped(int experimentId) =>
        Loaded(_skippedExperiments).TryGetValue(experimentId, out bool skipped) && skipped;

    public static void SetSkippedExperiment(int experimentId, bool isSkipped)
    {
        Loaded(_skippedExperiments)[experimentId] = isSkipped;
        _skippedExperimentsDispatcher.Dispatch(_saveSkippedAction);
    }

    /// <summary>Writes the waiting saves now (an orderly quit).</summary>
    public static void Flush()
    {
        _savedVariantsDispatcher.Flush();
        _skippedExperimentsDispatcher.Flush();
    }

    /// <summary>
    /// The new dispatchers hold no waiting work, so a Flush after this writes nothing from before
    /// it.
    /// </summary>
    internal static void Reset()
    {
        IsFirstLaunch = false;
        _savedVariants = null;
        _skippedExperiments = null;
        _savedVariantsDispatcher = new Core.Utils.DebounceDispatcher(DEBOUNCE_MS);
        _skippedExperimentsDispatcher = new Core.Utils.DebounceDispatcher(DEBOUNCE_MS);
    }

    private static void CheckSize(long bytes)
    {
        if (bytes > MAX_DOCUMENT_BYTES)
        {
            throw new ConfigDocumentException(string.Format(CultureInfo.InvariantCulture,
                "Config document of {0} bytes is larger than the {1} bytes allowed", bytes, MAX_DOCUMENT_BYTES));
        }
    }

    private static T Loaded<T>(T? map) where T : class =>
        map ?? throw new InvalidOperationException("Vexaril is not initialized: the experiment assignments are not loaded");

    private static void WriteSavedVariants()
    {
        // After Reset the map is null, and a write that fires late leaves the stored text
        // untouched.
        if (_savedVariants is { } map)
        {
            Storage.SetString(SAVED_VARIANTS_KEY, Write(writer =>
            {
                foreach (var (experimentId, variantId) in map)
                {
                    // JSON property names are strings, so variant 3 of experiment 12 is stored as
                    // {"12":3}; ReadVariants parses the name back.
                    writer.WriteNumber(experimentId.ToString(CultureInfo.InvariantCulture), variantId);
                }
            }));
        }
    }

    private static void WriteSkippedExperiments()
    {
        if (_skippedExperiments is { } map)
        {
            Storage.SetString(SKIPPED_EXPERIMENTS_KEY, Write(writer =>
            {
                foreach (var (experimentId, skipped) in map)
                {
                    writer.WriteBoolean(experimentId.ToString(CultureInfo.InvariantCulture), skipped);
                }
            }));
        }
    }

    /// <summary>
    /// Wraps the members in one JSON object. The text is taken only after the writer is disposed,
    /// since its last bytes reach the buffer then.
    /// </summary>
    private static string Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A name that is not a 32-bit integer, or a value that does not fit one, throws. If an id is
    /// repeated, the last entry wins.
    /// </summary>
    private static Dictionary<int, int> ReadVariants(JsonElement element)
    {
        var map = new Dictionary<int, int>();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            map[int.Parse(property.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)] = property.Value.GetInt32();
        }
        return map;
    }

    /// <summary>
    /// Accepts only JSON true and false as values; GetBoolean throws on anything else, unlike the
    /// lenient DocumentFields.Bool.
    /// </summary>
    private static Dictionary<int, bool> ReadSkipped(JsonElement element)
    {
        var map = new Dictionary<int, bool>();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            map[int.Parse(property.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)] = property.Value.GetBoolean();
        }
        return map;
    }
}
