/*
 * Answers a health probe by pinging the store and then asking the committer's health check, so
 * both must succeed for a 200. An exception from either becomes a 503 and a throttled log line,
 * while a plain false from the check gives the 503 without logging here. Cancellation is not
 * treated as ill health and passes to the caller.
 */
using LiveOps.Ingest;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace LiveOps.Hosting;

/// <summary>
/// GET /health: 200 "ok" while the store reads and takes writes, else 503 "storage unavailable". The reason goes to
/// the log (at most every few seconds), never to the caller.
/// </summary>
internal static class HealthCheck
{
    private static readonly TimeSpan LOG_EVERY = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Shared by concurrent probes, hence the Interlocked access; zero lets the first failure be
    /// logged at once.
    /// </summary>
    private static long _lastLoggedTicks;

    public static async Task Answer(HttpContext context, ServerState state)
    {
        bool healthy;
        try
        {
            await state.Store.PingAsync(context.RequestAborted);
            healthy = await state.Committer.Health.CheckAsync(state.Store, context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            healthy = false;
            long now = DateTime.UtcNow.Ticks;
            long last = Interlocked.Read(ref _lastLoggedTicks);
            // The exchange succeeds for one of several probes that read the same old value, so
            // simultaneous failures produce one log entry.
            if (now - last >= LOG_EVERY.Ticks && Interlocked.CompareExchange(ref _lastLoggedTicks, now, last) == last)
            {
                state.Log.LogError("Health check: the store cannot be read: {Message}", e.Message);
            }
        }
        // Status and headers are set before the body is written, since they cannot change once the
        // response has started.
        context.Response.StatusCode = healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.ContentType = "application/json";
        if (!healthy)
        {
            context.Response.Headers.RetryAfter = "1";
        }
        await context.Response.WriteAsync($$"""{"status":"{{(healthy ? "ok" : "storage unavailable")}}","storage":"{{state.Store.Provider}}","pending":{{state.Committer.Pending}}}""");
    }
}
