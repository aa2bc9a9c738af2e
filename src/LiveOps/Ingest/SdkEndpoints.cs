using System.Buffers;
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
    public const string RATE_POLICY = "sdk";
    private const string RETRY_SECONDS = "1";

    // How much of an oversized body is still read so that its 413 reaches the client.
    private const long DRAIN_LIMIT = 64L * 1024 * 1024;

    public static void Map(IEndpointRouteBuilder app, ServerState state)
    {
        app.MapPost("/collector/event", (HttpContext c) => Ingest(c, state, UploadReader.ReadEvents)).RequireRateLimiting(RATE_POLICY);
        app.MapPost("/collector/user-property", (HttpContext c) => Ingest(c, state, UploadReader.ReadUserProps)).RequireRateLimiting(RATE_POLICY);
        app.MapPost("/api/v1.0/experiment-variant", (HttpContext c) => Ingest(c, state, UploadReader.ReadAssignments)).RequireRateLimiting(RATE_POLICY);
        app.MapGet("/api/v1.0/config", (HttpContext c) => FetchConfig(c, state)).RequireRateLimiting(RATE_POLICY);
        app.MapGet("/health", (HttpContext c) => HealthCheck.Answer(c, state));
    }

    private static async Task Ingest(HttpContext context, ServerState state, Func<JsonElement, long, IngestBatch> read)
    {
        if (state.Credentials.Tokens.Identify(context) is null)
        {
            await Unauthorized(context);
            return;
        }
        byte[]? body = await ReadBody(context);
        if (body is null)
        {
            return;
        }
        IngestBatch batch;
        try
        {
            using JsonDocument json = JsonDocument.Parse(body);
            batch = read(json.RootElement, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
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
        Task<IngestResult>? stored = state.Committer.TrySubmit(batch);
        if (stored is null)
        {
            context.Response.Headers.RetryAfter = RETRY_SECONDS;
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "The collector is busy; send again later");
            return;
        }
        IngestResult result;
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
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync($$"""{"stored":{{result.Stored}},"duplicates":{{result.Duplicates}}}""");
    }

    private static async Task FetchConfig(HttpContext context, ServerState state)
    {
        if (state.Credentials.Tokens.Identify(context) is null)
        {
            await Unauthorized(context);
            return;
        }
        byte[] document;
        try
        {
            document = await state.Config.CurrentDocument();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            state.Log.LogError("Reading the configuration failed: {Message}", e.Message);
            context.Response.Headers.RetryAfter = RETRY_SECONDS;
            await Answer(context, StatusCodes.Status503ServiceUnavailable, "The store is unavailable");
            return;
        }
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = document.Length;
        await context.Response.Body.WriteAsync(document);
    }

    /// <summary>The whole body, or null after answering 413 when it is over the limit.</summary>
    private static async Task<byte[]?> ReadBody(HttpContext context)
    {
        // The limit is ours, not Kestrel's: an oversized body is read to its end (up to a bound) before the 413
        // goes out, since a client still sending when the connection closes never sees the answer and cannot
        // halve its batch.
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
                if (!over)
                {
                    buffer.Write(chunk, 0, read);
                }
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
        return buffer.ToArray();
    }

    private static Task TooLarge(HttpContext context) =>
        Answer(context, StatusCodes.Status413PayloadTooLarge,
            $"The request body is over the limit of {LiveOpsSettings.MAX_BODY_BYTES} bytes (4 MiB); send fewer events per request");

    private static Task Unauthorized(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Answer(context, StatusCodes.Status401Unauthorized, "Missing or unknown token");
    }

    internal static Task Answer(HttpContext context, int status, string error)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = error }));
    }
}
