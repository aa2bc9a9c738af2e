using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace LiveOps.Config;

/// <summary>
/// One published document as the game fetches it: the bytes, their gzip form made once, and a strong ETag of the
/// bytes, so a fetch of an unchanged document costs a 304 with no body and a changed one costs no compression.
/// </summary>
internal sealed class ConfigAnswer
{
    private const string GZIP_SUFFIX = "-gz";

    private readonly string _tag;

    public ConfigAnswer(byte[] bytes)
    {
        Bytes = bytes;
        _tag = Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));
        ETag = $"\"{_tag}\"";
        GzipETag = $"\"{_tag}{GZIP_SUFFIX}\"";
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(bytes);
        }
        Gzip = packed.ToArray();
    }

    public byte[] Bytes { get; }

    public byte[] Gzip { get; }

    /// <summary>The tag of the plain bytes; the gzip form has a tag of its own (another representation).</summary>
    public string ETag { get; }

    public string GzipETag { get; }

    public async Task WriteTo(HttpContext context)
    {
        HttpResponse response = context.Response;
        bool gzip = AcceptsGzip(context.Request.Headers.AcceptEncoding);
        response.Headers.ETag = gzip ? GzipETag : ETag;
        response.Headers.Vary = HeaderNames.AcceptEncoding;
        // Caches keep it but ask again each time; the answer to asking is a 304 while nothing changed.
        response.Headers.CacheControl = "no-cache";
        if (Matches(context.Request.Headers.IfNoneMatch))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        byte[] body = gzip ? Gzip : Bytes;
        response.ContentType = "application/json";
        if (gzip)
        {
            response.Headers.ContentEncoding = "gzip";
        }
        response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await response.Body.WriteAsync(body);
        }
    }

    // Either form's tag names the same document: a client that kept one need not fetch again for the other.
    private bool Matches(StringValues ifNoneMatch)
    {
        if (StringValues.IsNullOrEmpty(ifNoneMatch) || !EntityTagHeaderValue.TryParseList(ifNoneMatch, out IList<EntityTagHeaderValue>? tags))
        {
            return false;
        }
        foreach (EntityTagHeaderValue tag in tags)
        {
            if (tag.Equals(EntityTagHeaderValue.Any))
            {
                return true;
            }
            string value = tag.Tag.Value ?? string.Empty;
            if (value == ETag || value == GzipETag)
            {
                return true;
            }
        }
        return false;
    }

    private static bool AcceptsGzip(StringValues acceptEncoding)
    {
        if (StringValues.IsNullOrEmpty(acceptEncoding) || !StringWithQualityHeaderValue.TryParseList(acceptEncoding, out IList<StringWithQualityHeaderValue>? codings))
        {
            return false;
        }
        double? gzip = null;
        double? any = null;
        foreach (StringWithQualityHeaderValue coding in codings)
        {
            double quality = coding.Quality ?? 1;
            if (coding.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase))
            {
                gzip = quality;
            }
            else if (coding.Value.Equals("*", StringComparison.Ordinal))
            {
                any = quality;
            }
        }
        return (gzip ?? any ?? 0) > 0;
    }
}
