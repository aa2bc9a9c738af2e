using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace TolvikSdk.Core.Utils;

/// <summary>
/// The SDK's HTTP client: GET and POST with JSON headers to one base URL, the answer parsed as a JSON object. Every
/// request has the configured time-out; the returned task completes on the main thread. Header values never appear in
/// an error message. Answers are read up to a size cap and redirects are never followed, so a misbehaving or hijacked
/// service can neither exhaust memory nor send the token to another host.
/// </summary>
public sealed class JsonWebRequestWrapper
{
    private const string CONTENT_TYPE = "Content-Type";
    private const string JSON = "application/json";
    private const string BEARER = "Bearer ";
    private const int SECRET_MIN_LENGTH = 4;
    private const int READ_CHUNK_BYTES = 64 * 1024;

    /// <summary>The largest answer read unless the owner sets another cap.</summary>
    public const int DEFAULT_MAX_ANSWER_BYTES = 8 * 1024 * 1024;

    // One client for the whole SDK: sockets are pooled, and the DNS answer is refreshed every couple of minutes.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // A hop could lead to plain http on another host, carrying the bearer token in the clear.
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Names compare without case, so AddHeader("accept", ...) collides with the preset entry and
    /// throws.
    /// </summary>
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase)
    {
        [CONTENT_TYPE] = JSON,
        ["Accept"] = JSON,
    };

    private readonly List<string> _secrets = new();
    private string _baseUrl = string.Empty;
    private int _maxAnswerBytes = DEFAULT_MAX_ANSWER_BYTES;

    public string BaseUrl => _baseUrl;

    public int MaxAnswerBytes => _maxAnswerBytes;

    /// <summary>Answers longer than this are abandoned unread: the request fails and nothing is parsed.</summary>
    public JsonWebRequestWrapper SetMaxAnswerBytes(int maxAnswerBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxAnswerBytes);
        _maxAnswerBytes = maxAnswerBytes;
        return this;
    }

    public JsonWebRequestWrapper SetBaseUrl(string baseUrl)
    {
        _baseUrl = baseUrl ?? string.Empty;
        return this;
    }

    /// <summary>Adds a header to every request; each name can be added once. Added values are treated as secrets.</summary>
    public JsonWebRequestWrapper AddHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!_headers.TryAdd(name, value))
        {
            throw new ArgumentException($"Header '{name}' is already set", nameof(name));
        }
        // The whole value is listed before the bare token because Redact works in list order:
        // "Bearer abcd1234" becomes "***" as a unit, and the token is still masked where it
        // appears alone.
        AddSecret(value);
        if (value.StartsWith(BEARER, StringComparison.OrdinalIgnoreCase))
        {
            AddSecret(value[BEARER.Length..]);
        }
        return this;
    }

    public Task<JsonObject> Get(string url, IEnumerable<KeyValuePair<string, object?>>? queryParams)
    {
        // Keys and values are escaped and a null value becomes empty text: "a b" = 1 and "c" =
        // null give "a%20b=1&c=".
        string query = queryParams is null
            ? string.Empty
            : string.Join("&", queryParams.Select(pair => string.Format(CultureInfo.InvariantCulture, "{0}={1}",
                Uri.EscapeDataString(pair.Key), Uri.EscapeDataString(Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? string.Empty))));
        string path = query.Length == 0 ? url : url + "?" + query;
        // An empty answer to a GET goes to the JSON parser and fails the task, whereas a POST
        // turns it into an empty object.
        return Send(HttpMethod.Get, path, null, emptyAnswerIsObject: false);
    }

    public Task<JsonObject> Post(string url, JsonObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Post(url, Encoding.UTF8.GetBytes(data.ToJsonString()));
    }

    /// <summary>Posts a body that is already compact UTF-8 JSON (large uploads are written straight to bytes).</summary>
    internal Task<JsonObject> Post(string url, byte[] body) => Send(HttpMethod.Post, url, body, emptyAnswerIsObject: true);

    private Task<JsonObject> Send(HttpMethod method, string url, byte[]? body, bool emptyAnswerIsObject)
    {
        SdkPlatform platform = SdkContext.Platform;
        TimeSpan timeout = SdkContext.Options.RequestTimeout;
        int maxAnswerBytes = _maxAnswerBytes;
        var done = new TaskCompletionSource<JsonObject>();
        HttpRequestMessage request;
        try
        {
            request = GetFilledRequest(method, url, body);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            done.SetException(new WebRequestException(Redact($"Invalid request URL: {e.Message}")));
            return done.Task;
        }

        MainThreadContext mainThread = platform.Runtime.MainThread;
        _ = Task.Run(async () =>
        {
            JsonObject? answer = null;
            Exception? error = null;
            try
            {
                answer = await SendRequest(request, timeout, maxAnswerBytes, emptyAnswerIsObject).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e as WebRequestException ?? new WebRequestException(Redact(e.Message));
            }
            finally
            {
                request.Dispose();
            }
            // The owner's code after the await runs on the main thread, like the rest of the SDK.
            mainThread.Post(_ =>
            {
                if (error is null)
                {
                    done.TrySetResult(answer!);
                }
                else
                {
                    done.TrySetException(error);
                }
            }, null);
        });
        return done.Task;
    }

    private HttpRequestMessage GetFilledRequest(HttpMethod method, string url, byte[]? body)
    {
        // The parts are joined as they stand, with no slash added between them, so one of them
        // must supply it.
        var request = new HttpRequestMessage(method, new Uri(_baseUrl + url, UriKind.Absolute));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
        }
        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, CONTENT_TYPE, StringComparison.OrdinalIgnoreCase))
            {
                // A GET has no body to describe.
                if (request.Content is not null)
                {
                    // Content-Type belongs to the content's headers; the request's own header
                    // collection does not accept it.
                    request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                continue;
            }
            request.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private async Task<JsonObject> SendRequest(HttpRequestMessage request, TimeSpan timeout, int maxAnswerBytes, bool emptyAnswerIsObject)
    {
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            // Headers first: the body is streamed under the cap instead of being buffered whole.
            using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status >= 400)
            {
                throw new WebRequestException(Redact($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd()), status);
            }
            if (status is >= 300 and < 400)
            {
                throw new WebRequestException(Redact($"HTTP/{response.Version} {status} {response.ReasonPhrase}: redirects are not followed".TrimEnd()), status);
            }
            string text = await ReadCapped(response.Content, maxAnswerBytes, deadline.Token).ConfigureAwait(false);
            if (text.Length == 0 && emptyAnswerIsObject)
            {
                return new JsonObject();
            }
            return JsonNode.Parse(text) as JsonObject
                ?? throw new WebRequestException("The answer is not a JSON object", status);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new WebRequestException(string.Format(CultureInfo.InvariantCulture, "Request timed out after {0:0.###} s", timeout.TotalSeconds));
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException(Redact(e.Message));
        }
        catch (IOException e)
        {
            throw new WebRequestException(Redact(e.Message));
        }
        catch (JsonException e)
        {
            throw new WebRequestException(Redact(e.Message));
        }
    }

    // Reads at most the cap; one byte more abandons the answer (disposing the response drops the connection).
    private static async Task<string> ReadCapped(HttpContent content, int maxAnswerBytes, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength is { } declared && declared > maxAnswerBytes)
        {
            throw TooLarge(maxAnswerBytes);
        }
        using var body = new MemoryStream();
        await using (Stream stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false))
        {
            byte[] chunk = new byte[READ_CHUNK_BYTES];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > maxAnswerBytes)
                {
                    throw TooLarge(maxAnswerBytes);
                }
                body.Write(chunk, 0, read);
            }
        }
        body.Position = 0;
        using var reader = new StreamReader(body, AnswerEncoding(content), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancellation).ConfigureAwait(false);
    }

    private static WebRequestException TooLarge(int maxAnswerBytes) => new(string.Format(CultureInfo.InvariantCulture,
        "The answer is larger than the {0} bytes allowed; it was abandoned", maxAnswerBytes));

    private static Encoding AnswerEncoding(HttpContent content)
    {
        string? charset = content.Headers.ContentType?.CharSet?.Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                return Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
            }
        }
        return Encoding.UTF8;
    }

    private void AddSecret(string value)
    {
        if (value.Trim().Length >= SECRET_MIN_LENGTH)
        {
            _secrets.Add(value);
        }
    }

    private string Redact(string message)
    {
        foreach (string secret in _secrets)
        {
            message = message.Replace(secret, "***", StringComparison.Ordinal);
        }
        return message;
    }
}
