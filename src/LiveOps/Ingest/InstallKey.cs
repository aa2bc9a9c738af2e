using System.Text.Json;

namespace LiveOps.Ingest;

/// <summary>
/// Finds the install an upload names from the first bytes of its body, while the rest is still arriving: the SDK
/// writes "idfm" among the first fields, so a client over its limit is known before its body is parsed.
/// </summary>
internal static class InstallKey
{
    /// <summary>Only this much of a body is looked at; an upload that names its install later counts by its address.</summary>
    public const int SCAN_BYTES = 64 * 1024;

    /// <summary>The install id, or null; <paramref name="decided"/> is false while more of the body could still tell.</summary>
    public static string? Find(ReadOnlySpan<byte> received, bool complete, out bool decided)
    {
        bool final = complete || received.Length >= SCAN_BYTES;
        var reader = new Utf8JsonReader(received[..Math.Min(received.Length, SCAN_BYTES)], isFinalBlock: final, state: default);
        decided = true;
        try
        {
            if (!reader.Read())
            {
                decided = final;
                return null;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                return null;
            }
            while (true)
            {
                if (!reader.Read())
                {
                    decided = final;
                    return null;
                }
                if (reader.TokenType != JsonTokenType.PropertyName)
                {
                    return null;
                }
                bool isId = reader.ValueTextEquals("idfm"u8);
                if (!reader.Read())
                {
                    decided = final;
                    return null;
                }
                if (isId)
                {
                    return reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length <= 4 * UploadReader.MAX_ID_CHARS
                        ? reader.GetString()
                        : null;
                }
                if (!reader.TrySkip())
                {
                    decided = final;
                    return null;
                }
            }
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
