/*
 * Sends JSON requests off the main thread and hands the outcome back on it. Get and Post both go
 * through Send, which builds the request on the calling thread, runs SendRequest on the thread
 * pool and posts the result or error to the main thread. SendRequest turns time-outs, network
 * errors, bad statuses and unreadable answers into WebRequestException. Set the base URL and
 * headers before the first request, because the header table and the list of secrets are plain
 * collections that requests read, the latter from pool threads.
 */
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
/// an error message.
/// </summary>
public sealed class JsonWebRequestWrapper
{
    private const string CONTENT_TYPE = "Content-Type";
    private const string JSON = "application/json";
    private const string BEARER = "Bearer ";
    /// <summary>
    /// Shorter values are not masked: replacing a one-letter value would star out that letter
    /// throughout a message, and string.Replace throws on an empty one.
    /// </summary>
    private const int SECRET_MIN_LENGTH = 4;

    // One client for the whole SDK: sockets are pooled, and the DNS answer is refreshed every couple of minutes.
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // The time limit is set per request by the deadline in SendRequest; the client's default
        // limit would cut off any longer configured time-out.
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

    public string BaseUrl => _baseUrl;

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
        // Continuations may run inside TrySetResult or TrySetException, which is why both are
        // called from the main-thread callback below.
        var done = new TaskCompletionSource<JsonObject>();
        HttpRequestMessage request;
        try
        {
            request = GetFilledRequest(method, url, body);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            // This path does not go through the main-thread post: the caller gets a task that has
            // already failed.
            done.SetException(new WebRequestException(Redact($"Invalid request URL: {e.Message}")));
            return done.Task;
        }

        MainThreadContext mainThread = platform.Runtime.MainThread;
        // The task can be discarded because the catch below takes any failure and passes it on
        // through done.
        _ = Task.Run(async () =>
        {
            JsonObject? answer = null;
            Exception? error = null;
            try
            {
                answer = await SendRequest(request, timeout, emptyAnswerIsObject).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A WebRequestException passes unchanged, keeping its StatusCode; anything else is
                // wrapped with a redacted message.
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

    private async Task<JsonObject> SendRequest(HttpRequestMessage request, TimeSpan timeout, bool emptyAnswerIsObject)
    {
        // One deadline covers connecting, the headers and reading the body.
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            using HttpResponseMessage response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token)
                .ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Checked before parsing, since an error body need not be JSON. The status travels in
            // the exception, and Pelorix.Upload relies on it to recognise 413 and shrink its
            // batch.
            if (status >= 400)
            {
                throw new WebRequestException(Redact($"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd()), status);
            }
            if (text.Length == 0 && emptyAnswerIsObject)
            {
                return new JsonObject();
            }
            // An array, a number or a literal null parses but is not an object; the exception then
            // carries a status that may well be 200.
            return JsonNode.Parse(text) as JsonObject
                ?? throw new WebRequestException("The answer is not a JSON object", status);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            throw new WebRequestException(string.Format(CultureInfo.InvariantCulture, "Request timed out after {0:0.###} s", timeout.TotalSeconds));
        }
        catch (HttpRequestException e)
        {
            // The caught exception is not attached as the inner one, so its unredacted message
            // does not travel along.
            throw new WebRequestException(Redact(e.Message));
        }
        catch (JsonException e)
        {
            throw new WebRequestException(Redact(e.Message));
        }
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
