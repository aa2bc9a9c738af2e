using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LiveOps.Storage;

namespace LiveOps.Ingest;

/// <summary>An upload that is not what the SDK sends; the message says what is wrong and goes back to the caller.</summary>
internal sealed class BadUploadException(string message) : Exception(message);

/// <summary>What an upload asks to store, and the items left out because they failed their checks.</summary>
internal sealed record UploadRead(IngestBatch Batch, int Dropped, IReadOnlyList<string> Problems);

/// <summary>
/// Reads the bodies the game's SDK posts into rows for the store. Every item is checked on its own: one that fails
/// is left out and reported, and the rest of its upload is kept, so one bad event never blocks an install's queue.
/// </summary>
internal static class UploadReader
{
    /// <summary>How far back an event's time may lie: the SDK keeps events offline for days (up to 100,000 of them).</summary>
    public static readonly TimeSpan MAX_EVENT_AGE = TimeSpan.FromDays(60);

    /// <summary>How far ahead of the server's clock an event's time may lie: a device clock set a little wrong.</summary>
    public static readonly TimeSpan MAX_EVENT_AHEAD = TimeSpan.FromDays(1);

    public const int MAX_ID_CHARS = 128;
    public const int MAX_NAME_CHARS = 128;
    public const int MAX_LABEL_CHARS = 64;
    public const int MAX_VALUE_BYTES = 16 * 1024;
    public const int MAX_VALUE_DEPTH = 8;

    // Only the first few reasons go back; the count says how many there were.
    private const int MAX_PROBLEMS = 10;

    private const string LAST_SESSION = "__last_session__";

    public static UploadRead ReadEvents(JsonElement root, long receivedMs)
    {
        string install = InstallId(root);
        string? platform = Label(root, "platform");
        string? appVersion = Label(root, "app_version");
        if (!root.TryGetProperty("events", out JsonElement events) || events.ValueKind != JsonValueKind.Array)
        {
            throw new BadUploadException("\"events\" must be an array");
        }
        var rows = new List<EventRow>(events.GetArrayLength());
        var problems = new Problems();
        int i = 0;
        foreach (JsonElement item in events.EnumerateArray())
        {
            string? problem = ReadEvent(item, receivedMs, out string eventName, out long timeMs, out string? paramsJson);
            if (problem is null)
            {
                rows.Add(new EventRow(DedupeKey(install, timeMs, eventName, paramsJson), install, eventName, paramsJson, timeMs,
                    appVersion, platform, receivedMs));
            }
            else
            {
                problems.Add($"events[{i}]" + problem);
            }
            i++;
        }
        return problems.Result(new IngestBatch { InstallId = install, ReceivedMs = receivedMs, Events = rows.ToArray() });
    }

    public static UploadRead ReadUserProps(JsonElement root, long receivedMs)
    {
        string install = InstallId(root);
        if (!root.TryGetProperty("user_properties", out JsonElement props) || props.ValueKind != JsonValueKind.Object)
        {
            throw new BadUploadException("\"user_properties\" must be an object");
        }
        var rows = new List<UserPropRow>();
        var problems = new Problems();
        foreach (JsonProperty prop in props.EnumerateObject())
        {
            string? name = Text(prop, MAX_NAME_CHARS);
            string? problem = name is null ? $"a property name must be 1 to {MAX_NAME_CHARS} characters of valid text"
                : CheckValue(prop.Value, MAX_VALUE_BYTES);
            // Every start of the game sets this property to its start time: it counts a session on that day.
            if (problem is null && name == LAST_SESSION && long.TryParse(prop.Value.GetRawText(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long startedMs)
                && OutsideWindow(startedMs, receivedMs) is { } window)
            {
                problem = window;
            }
            if (problem is null)
            {
                rows.Add(new UserPropRow(name!, prop.Value.GetRawText()));
            }
            else
            {
                problems.Add($"user_properties[{Shown(prop)}]: {problem}");
            }
        }
        return problems.Result(new IngestBatch { InstallId = install, ReceivedMs = receivedMs, UserProps = rows.ToArray() });
    }

    public static UploadRead ReadAssignments(JsonElement root, long receivedMs)
    {
        string install = InstallId(root);
        if (!root.TryGetProperty("variants", out JsonElement variants) || variants.ValueKind != JsonValueKind.Array)
        {
            throw new BadUploadException("\"variants\" must be an array");
        }
        var rows = new List<AssignmentRow>();
        var problems = new Problems();
        int i = 0;
        foreach (JsonElement item in variants.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("experiment_id", out JsonElement experiment) || experiment.ValueKind != JsonValueKind.Number || !experiment.TryGetInt32(out int experimentId)
                || !item.TryGetProperty("variant_id", out JsonElement variant) || variant.ValueKind != JsonValueKind.Number || !variant.TryGetInt32(out int variantId))
            {
                problems.Add($"variants[{i}] must have integer \"experiment_id\" and \"variant_id\"");
            }
            else
            {
                rows.Add(new AssignmentRow(experimentId, variantId));
            }
            i++;
        }
        return problems.Result(new IngestBatch { InstallId = install, ReceivedMs = receivedMs, Assignments = rows.ToArray() });
    }

    /// <summary>The reason an event is left out (after its index), or null when it may be stored.</summary>
    private static string? ReadEvent(JsonElement item, long receivedMs, out string name, out long timeMs, out string? paramsJson)
    {
        name = string.Empty;
        timeMs = 0;
        paramsJson = null;
        if (item.ValueKind != JsonValueKind.Object)
        {
            return " must be an object";
        }
        if (!item.TryGetProperty("event_name", out JsonElement nameValue) || Text(nameValue, MAX_NAME_CHARS) is not { } text)
        {
            return $".event_name must be a string of 1 to {MAX_NAME_CHARS} characters of valid text";
        }
        name = text;
        if (!item.TryGetProperty("event_time_ms", out JsonElement time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out timeMs))
        {
            return ".event_time_ms must be an integer";
        }
        if (OutsideWindow(timeMs, receivedMs) is { } window)
        {
            return ".event_time_ms " + window;
        }
        if (item.TryGetProperty("event_params", out JsonElement parameters) && parameters.ValueKind != JsonValueKind.Null)
        {
            if (parameters.ValueKind != JsonValueKind.Object)
            {
                return ".event_params must be an object or null";
            }
            if (CheckValue(parameters, MAX_VALUE_BYTES) is { } problem)
            {
                return ".event_params: " + problem;
            }
            paramsJson = parameters.GetRawText();
        }
        return null;
    }

    /// <summary>Why a tracking time is not believable, or null when it lies in the accepted window around the arrival.</summary>
    public static string? OutsideWindow(long timeMs, long receivedMs)
    {
        long earliest = receivedMs - (long)MAX_EVENT_AGE.TotalMilliseconds;
        long latest = receivedMs + (long)MAX_EVENT_AHEAD.TotalMilliseconds;
        return timeMs >= earliest && timeMs <= latest ? null
            : $"is outside the accepted window of {MAX_EVENT_AGE.TotalDays:0} days before to {MAX_EVENT_AHEAD.TotalDays:0} day after the server's time";
    }

    /// <summary>Why a JSON value may not be stored (too long, too deep, text that is not valid), or null.</summary>
    private static string? CheckValue(JsonElement value, int maxBytes)
    {
        // The raw text's length in UTF-16 units bounds its UTF-8 length from below; the body itself is UTF-8 already.
        if (value.GetRawText().Length > maxBytes)
        {
            return $"the value is over {maxBytes} bytes";
        }
        return CheckTree(value, 1);
    }

    private static string? CheckTree(JsonElement value, int depth)
    {
        if (depth > MAX_VALUE_DEPTH)
        {
            return $"the value is nested deeper than {MAX_VALUE_DEPTH} levels";
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty property in value.EnumerateObject())
                {
                    if (!ValidText(property))
                    {
                        return "a name is not valid text";
                    }
                    if (CheckTree(property.Value, depth + 1) is { } problem)
                    {
                        return problem;
                    }
                }
                return null;
            case JsonValueKind.Array:
                foreach (JsonElement element in value.EnumerateArray())
                {
                    if (CheckTree(element, depth + 1) is { } problem)
                    {
                        return problem;
                    }
                }
                return null;
            case JsonValueKind.String:
                return ValidText(value) ? null : "a string is not valid text";
            default:
                return null;
        }
    }

    // A lone surrogate (an escape such as \ud800) has no UTF-8 form: no database keeps it faithfully.
    private static bool ValidText(JsonElement value)
    {
        try
        {
            return value.GetString() is { } text && !text.Contains('\0');
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool ValidText(JsonProperty property)
    {
        try
        {
            return !property.Name.Contains('\0');
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The value as text when it is a string of 1 to <paramref name="maxChars"/> valid characters without control characters.</summary>
    private static string? Text(JsonElement value, int maxChars)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        return Plain(text, maxChars) ? text : null;
    }

    private static string? Text(JsonProperty property, int maxChars)
    {
        try
        {
            return Plain(property.Name, maxChars) ? property.Name : null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static bool Plain(string text, int maxChars) =>
        text.Length is > 0 and var length && length <= maxChars && !text.Any(char.IsControl);

    /// <summary>
    /// The same event sent again (its upload's answer was lost) has the same install, time, name and parameters, so
    /// the same key; 64 bits of SHA-256 make a clash between different events practically impossible.
    /// </summary>
    public static long DedupeKey(string installId, long eventTimeMs, string name, string? paramsJson)
    {
        string text = string.Concat(installId, "\n", eventTimeMs.ToString(CultureInfo.InvariantCulture), "\n", name, "\n", paramsJson ?? "null");
        int length = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = length > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        try
        {
            Span<byte> buffer = rented ?? stackalloc byte[1024];
            int written = Encoding.UTF8.GetBytes(text, buffer);
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(buffer[..written], hash);
            return BitConverter.ToInt64(hash);
        }
        finally
        {
            if (rented is not null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static string InstallId(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BadUploadException("the body must be a JSON object");
        }
        if (!root.TryGetProperty("idfm", out JsonElement idfm) || Text(idfm, MAX_ID_CHARS) is not { } id)
        {
            throw new BadUploadException($"\"idfm\" (the install id) must be a string of 1 to {MAX_ID_CHARS} characters of valid text");
        }
        return id;
    }

    // A label that is not plain short text is not kept; the events it came with still are.
    private static string? Label(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) ? Text(value, MAX_LABEL_CHARS) : null;

    private static string Shown(JsonProperty property)
    {
        string name;
        try
        {
            name = property.Name;
        }
        catch (InvalidOperationException)
        {
            return "(a name that is not valid text)";
        }
        return JsonSerializer.Serialize(name.Length <= 40 ? name : name[..40] + "...");
    }

    private sealed class Problems
    {
        private readonly List<string> _first = new();
        private int _count;

        public void Add(string problem)
        {
            if (_count++ < MAX_PROBLEMS)
            {
                _first.Add(problem);
            }
        }

        public UploadRead Result(IngestBatch batch) => new(batch, _count, _first);
    }
}
