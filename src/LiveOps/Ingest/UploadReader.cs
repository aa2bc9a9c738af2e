/*
 * Checks parsed JSON against the shapes the SDK posts and copies it into an IngestBatch. Each Read
 * method first calls InstallId, which also establishes that the root is an object, then walks its
 * own collection and builds one row per item. The first invalid item throws BadUploadException,
 * which the endpoint answers with a 400, so an upload is accepted whole or not at all. Events also
 * get a key from DedupeKey, by which a resent event can be recognised.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LiveOps.Storage;

namespace LiveOps.Ingest;

/// <summary>An upload that is not what the SDK sends; the message says what is wrong and goes back to the caller.</summary>
internal sealed class BadUploadException(string message) : Exception(message);

/// <summary>Reads the bodies the game's SDK posts into rows for the store.</summary>
internal static class UploadReader
{
    /// <summary>
    /// An empty "events" array is valid and gives a batch without rows. Platform and app version
    /// are read once from the root and repeated on each row.
    /// </summary>
    public static IngestBatch ReadEvents(JsonElement root, long receivedMs)
    {
        string install = InstallId(root);
        string? platform = OptionalString(root, "platform");
        string? appVersion = OptionalString(root, "app_version");
        if (!root.TryGetProperty("events", out JsonElement events) || events.ValueKind != JsonValueKind.Array)
        {
            throw new BadUploadException("\"events\" must be an array");
        }
        var rows = new EventRow[events.GetArrayLength()];
        // Counts along with the loop, both to fill the array and to name the faulty item in
        // messages, such as events[2].
        int i = 0;
        foreach (JsonElement item in events.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new BadUploadException($"events[{i}] must be an object");
            }
            if (!item.TryGetProperty("event_name", out JsonElement name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length == 0)
            {
                throw new BadUploadException($"events[{i}].event_name must be a non-empty string");
            }
            // TryGetInt64 refuses fractions and numbers outside the 64-bit range, so 1.5 is
            // rejected rather than rounded.
            if (!item.TryGetProperty("event_time_ms", out JsonElement time) || time.ValueKind != JsonValueKind.Number || !time.TryGetInt64(out long timeMs))
            {
                throw new BadUploadException($"events[{i}].event_time_ms must be an integer");
            }
            // A missing "event_params" and an explicit null both stay null here, and so lead to
            // the same key.
            string? paramsJson = null;
            if (item.TryGetProperty("event_params", out JsonElement parameters) && parameters.ValueKind != JsonValueKind.Null)
            {
                if (parameters.ValueKind != JsonValueKind.Object)
                {
                    throw new BadUploadException($"events[{i}].event_params must be an object or null");
                }
                // Keeps the text exactly as sent, spacing and property order included. The key is
                // built from it, so {"a":1} and {"a": 1} count as different events.
                paramsJson = parameters.GetRawText();
            }
            string eventName = name.GetString()!;
            // The receive time, platform and app version stay out of the key: a resend arrives
            // later, and including its receive time would make it look new.
            rows[i] = new EventRow(DedupeKey(install, timeMs, eventName, paramsJson), install, eventName, paramsJson, timeMs,
                appVersion, platform, receivedMs);
            i++;
        }
        return new IngestBatch { InstallId = install, ReceivedMs = receivedMs, Events = rows };
    }

    public static IngestBatch ReadUserProps(JsonElement root, long receivedMs)
    {
        string install = InstallId(root);
        if (!root.TryGetProperty("user_properties", out JsonElement props) || props.ValueKind != JsonValueKind.Object)
        {
            throw new BadUploadException("\"user_properties\" must be an object");
        }
        var rows = new List<UserPropRow>();
        foreach (JsonProperty prop in props.EnumerateObject())
        {
            // Values are kept as raw JSON, so the string gold is stored with its quotes and stays
            // distinct from a number, true or null. A name repeated in the object gives a row for
            // each occurrence.
            rows.Add(new UserPropRow(prop.Name, prop.Value.GetRawText()));
        }
        return new IngestBatch { InstallId = install, ReceivedMs = receivedMs, UserProps = rows.ToArray() };
    }

    public static IngestBatch ReadAssignments(JsonElement root, long receivedMs)
    {
        string install = InstallId(root);
        if (!root.TryGetProperty("variants", out JsonElement variants) || variants.ValueKind != JsonValueKind.Array)
        {
            throw new BadUploadException("\"variants\" must be an array");
        }
        var rows = new List<AssignmentRow>();
        int i = 0;
        foreach (JsonElement item in variants.EnumerateArray())
        {
            // The order of the tests matters: TryGetProperty throws on anything but an object, and
            // TryGetInt32 on anything but a number, so the kind is checked before each. Ids
            // outside the 32-bit range are refused.
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("experiment_id", out JsonElement experiment) || experiment.ValueKind != JsonValueKind.Number || !experiment.TryGetInt32(out int experimentId)
                || !item.TryGetProperty("variant_id", out JsonElement variant) || variant.ValueKind != JsonValueKind.Number || !variant.TryGetInt32(out int variantId))
            {
                throw new BadUploadException($"variants[{i}] must have integer \"experiment_id\" and \"variant_id\"");
            }
            rows.Add(new AssignmentRow(experimentId, variantId));
            i++;
        }
        return new IngestBatch { InstallId = install, ReceivedMs = receivedMs, Assignments = rows.ToArray() };
    }

    /// <summary>
    /// The same event sent again (its upload's answer was lost) has the same install, time, name and parameters, so
    /// the same key; 64 bits of SHA-256 make a clash between different events practically impossible.
    /// </summary>
    public static long DedupeKey(string installId, long eventTimeMs, string name, string? paramsJson)
    {
        // Install "a", time 5, name "b" and no parameters give the lines a, 5, b and null.
        // Changing this layout changes the keys, so events stored earlier would no longer match
        // their resends.
        string text = string.Concat(installId, "\n", eventTimeMs.ToString(System.Globalization.CultureInfo.InvariantCulture), "\n", name, "\n", paramsJson ?? "null");
        // The upper bound is three bytes for each character plus three: 340 characters give 1023
        // and fit on the stack, while 341 give 1026 and rent an array.
        int length = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[]? rented = length > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        try
        {
            Span<byte> buffer = rented ?? stackalloc byte[1024];
            int written = Encoding.UTF8.GetBytes(text, buffer);
            Span<byte> hash = stackalloc byte[32];
            // Only the written part is hashed, since a rented array can be longer and hold bytes
            // from earlier use that would alter the key.
            SHA256.HashData(buffer[..written], hash);
            // Takes the first 8 of the 32 hash bytes as a signed number, so keys may be negative.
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

    /// <summary>
    /// Must run before any other property lookup on the root, because its kind check turns a body
    /// such as [] into a BadUploadException instead of an InvalidOperationException from
    /// TryGetProperty.
    /// </summary>
    private static string InstallId(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BadUploadException("the body must be a JSON object");
        }
        if (!root.TryGetProperty("idfm", out JsonElement idfm) || idfm.ValueKind != JsonValueKind.String || idfm.GetString()!.Length == 0)
        {
            throw new BadUploadException("\"idfm\" (the install id) must be a non-empty string");
        }
        return idfm.GetString()!;
    }

    /// <summary>
    /// A value of another type counts as absent, so "platform": 3 yields null and does not reject
    /// the upload.
    /// </summary>
    private static string? OptionalString(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
