using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using System.Text.Json;
using LiveOps.Config;
using LiveOps.Hosting;
using LiveOps.Security;
using LiveOps.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace LiveOps.Ingest;

/// <summary>The four endpoints the game's SDK calls, and the health check.</summary>
internal static class SdkEndpoints
{
    private const string RETRY_SECONDS = "1";

    // Deeper bodies are refused whole; an event's own values are held to a much smaller depth.
    private const int MAX_BODY_DEPTH = 256;

    // How much of an oversized body is still read so that its 413 reaches the client.
    private const long DRAIN_LIMIT = 64L * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app, ServerState state)
    {
        ClientRateLimits limits = ClientRateLimits.From(state.Settings);
        if (state.Store is Storage.ISharedLimits { SharedByInstances: true } shared)
        {
            limits.ShareThrough(shared, state.Log, app.ServiceProvider.GetRequiredService<Microsoft.Extensions.Hosting.IHostApplicationLifetime>().ApplicationStopping);
        }
        app.MapPost("/collector/event", (HttpContext c) => Ingest(c, state, limits, UploadReader.ReadEvents));
        app.MapPost("/collector/user-property", (HttpContext c) => Ingest(c, state, limits, UploadReader.ReadUserProps));
        app.MapPost("/api/v1.0/experiment-variant", (HttpContext c) => Ingest(c, state, limits, UploadReader.ReadAssignments));
        app.MapGet("/api/v1.0/config", (HttpContext c) => FetchConfig(c, state, limits));
        app.MapGet("/health", (HttpContext c) => HealthCheck.Answer(c, state));
    }

    private static async Task Ingest(HttpContext context, ServerState state, ClientRateLimits limits, Func<JsonElement, long, UploadRead> read)
    {
        if (state.Credentials.Tokens.Identify(context) is null)
        {
            await Unauthorized(context);
            return;
        }
        byte[]? body = await ReadBody(context, limits);
        if (body is null)
        {
            return;
        }
        // Checked whole before parsing: the parser would only find a bad byte inside a string once it is read.
        if (!Utf8.IsValid(body))
        {
            await Answer(context, StatusCodes.Status400BadRequest, "The body is not valid UTF-8");
            return;
        }
        UploadRead upload;
        try
        {
            using JsonDocument json = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MAX_BODY_DEPTH });
            upload = read(json.RootElement, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        catch (JsonException e)
        {
            await Answer(context, StatusCodes.Status400BadRequest, "Malformed JSON: " + e.Message);
            return;
        }
        catch (BadUploadException e)
        {
            await Answer(context, StatusCodes.Status400BadRequest, e.Message);
            return;
        }
        state.Committer.CountDropped(upload.Dropped);
        IngestResult result = default;
        if (upload.Batch.Size > 0)
        {
            Task<IngestResult>? stored = state.Committer.TrySubmit(upload.Batch);
            if (stored is null)
            {
                context.Response.Headers.RetryAfter = RETRY_SECONDS;
                await Answer(context, StatusCodes.Status503ServiceUnavailable, "The collector is busy; send again later");
                return;
            }
            try
            {
                result = await stored;
            }
            catch (StoreUnavailableException)
            {
                context.Response.Headers.RetryAfter = RETRY_SECONDS;
                await Answer(context, StatusCodes.Status503ServiceUnavailable, "The store is unavailable; send again later");
                return;
            }
        }
        // Dropped items are still a success for the SDK: sending them again could never store them.
        context.Response.ContentType = "application/json";
        var answer = new Dictionary<string, object>
        {
            ["stored"] = result.Stored,
            ["duplicates"] = result.Duplicates,
            ["dropped"] = upload.Dropped,
        };
        if (upload.Dropped > 0)
        {
            answer["problems"] = upload.Problems;
        }
        await context.Response.WriteAsync(JsonSerializer.Serialize(answer));
    }

    private static async Task FetchConfig(HttpContext context, ServerState state, ClientRateLimits limits)
    {
        if (state.Credentials.Tokens.Identify(context) is null)
        {
            await Unauthorized(context);
            return;
        }
        // A fetch names no install: its address stands for the client.
        if (!await Admit(context, limits, ClientRateLimits.AddressKey(context.Connection.RemoteIpAddress)))
        {
            return;
        }
        ConfigAnswer answer;
        try
        {
            answer = await state.Config.CurrentAnswer();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            state.Log.LogError("Reading the configuration failed: {Message}", e.Message);
            context.Response.Headers.RetryAfter = RETRY_SECONDS;
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "The store is unavailable");
            return;
        }
        await answer.WriteTo(context);
    }

    /// <summary>
    /// The whole body, or null once answered: 413 when it is over the limit, 429 or 503 when its client is over its
    /// rate. The client is known from the first bytes (the install the body names, else the address), so a refused
    /// body is drained without being kept or parsed.
    /// </summary>
    private static async Task<byte[]?> ReadBody(HttpContext context, ClientRateLimits limits)
    {
        // The limit is ours, not Kestrel's: an oversized or refused body is read to its end (up to a bound) before
        // the answer goes out, since a client still sending when the connection closes never sees the answer and
        // cannot halve its batch or slow down.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = DRAIN_LIMIT;
        }
        long? declared = context.Request.ContentLength;
        if (declared > DRAIN_LIMIT)
        {
            await TooLarge(context);
            return null;
        }
        var buffer = new MemoryStream(declared is > 0 and <= LiveOpsSettings.MAX_BODY_BYTES ? (int)declared.Value : 4096);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        bool over = false;
        bool decided = false;
        (ClientRateLimits.Verdict Verdict, TimeSpan RetryAfter, string Who) refusal = default;
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (!over && buffer.Length + read > LiveOpsSettings.MAX_BODY_BYTES)
                {
                    over = true;
                    buffer = new MemoryStream(0);
                }
                if (!over && refusal.Verdict == ClientRateLimits.Verdict.Allowed)
                {
                    buffer.Write(chunk, 0, read);
                }
                if (!decided && !over)
                {
                    refusal = Judge(context, limits, buffer, complete: false, out decided);
                }
            }
            if (!decided && !over)
            {
                refusal = Judge(context, limits, buffer, complete: true, out decided);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            over = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        if (over)
        {
            await TooLarge(context);
            return null;
        }
        if (refusal.Verdict != ClientRateLimits.Verdict.Allowed)
        {
            await Refuse(context, refusal.Verdict, refusal.RetryAfter, refusal.Who ?? "this client");
            return null;
        }
        return buffer.ToArray();
    }

    private static (ClientRateLimits.Verdict, TimeSpan, string) Judge(HttpContext context, ClientRateLimits limits, MemoryStream received, bool complete, out bool decided)
    {
        string? install = InstallKey.Find(received.GetBuffer().AsSpan(0, (int)received.Length), complete, out decided);
        if (!decided)
        {
            return default;
        }
        string address = ClientRateLimits.AddressKey(context.Connection.RemoteIpAddress);
        bool named = install is { Length: > 0 };
        // A body that names no install is held to one install's allowance by its address.
        var (verdict, retryAfter) = limits.TryAcquire(named ? ClientRateLimits.InstallKey(install!) : address, address);
        return (verdict, retryAfter, named ? Who(verdict) : "this address");
    }

    private static string Who(ClientRateLimits.Verdict verdict) =>
        verdict == ClientRateLimits.Verdict.ClientOverLimit ? "this install" : "this address";

    /// <summary>True when the client may go on; otherwise the refusal is answered.</summary>
    private static async Task<bool> Admit(HttpContext context, ClientRateLimits limits, string addressKey)
    {
        var (verdict, retryAfter) = limits.TryAcquire(null, addressKey);
        if (verdict == ClientRateLimits.Verdict.Allowed)
        {
            return true;
        }
        await Refuse(context, verdict, retryAfter, Who(verdict));
        return false;
    }

    private static Task Refuse(HttpContext context, ClientRateLimits.Verdict verdict, TimeSpan retryAfter, string who)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return verdict == ClientRateLimits.Verdict.ServerBusy
            ? Answer(context, StatusCodes.Status503ServiceUnavailable, "The server is busy; send again later")
            : Answer(context, StatusCodes.Status429TooManyRequests, $"Too many requests from {who}; slow down");
    }

    private static Task TooLarge(HttpContext context) =>
        Answer(context, StatusCodes.Status413PayloadTooLarge,
            $"The request body is over the limit of {LiveOpsSettings.MAX_BODY_BYTES} bytes (4 MiB); send fewer events per request");

    private static Task Unauthorized(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Answer(context, StatusCodes.Status401Unauthorized, "Missing or unknown token");
    }

    /// <summary>
    /// Headers leave with the first write, so callers set Retry-After or WWW-Authenticate before
    /// calling this. Serializing the text escapes quotes and line breaks that a parser's message
    /// may contain.
    /// </summary>
    internal static Task Answer(HttpContext context, int status, string error)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = error }));
    }
}
