using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Sdk.Tests.Support;

/// <summary>One request as the server saw it.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>
    /// Parses the body again on each read; an empty body, or one that is not a JSON object, throws
    /// in the caller rather than in the server.
    /// </summary>
    public JsonObject Json => JsonNode.Parse(Body)!.AsObject();

    /// <summary>The status the server answered with; null while unanswered or when it gave no answer.</summary>
    public int? Status { get; set; }
}

/// <summary>
/// What the server answers: a status with a body, or no answer at all (hang), or a dropped connection. A body writer
/// streams the body instead (it is given the response stream and the request's abort token); a location is sent as
/// the Location header, a declared length as Content-Length.
/// </summary>
public sealed record Reply(int Status = 200, string Body = "", string? Reason = null, bool Hang = false, bool Drop = false,
    Func<Stream, CancellationToken, Task>? Write = null, string? Location = null, long? DeclaredLength = null)
{
    public static Reply Ok { get; } = new();
}

/// <summary>A real Kestrel server on 127.0.0.1 with a scriptable answer; records every request.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();

    private LoopbackServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>Decides the answer to each request; 200 with an empty body by default.</summary>
    public Func<ReceivedRequest, Reply> Answer { get; set; } = static _ => Reply.Ok;

    /// <summary>While set, requests wait for it before they are answered.</summary>
    public TaskCompletionSource? Hold { get; set; }

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>
    /// A snapshot: requests that arrive later do not appear in an array already returned.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    /// <summary>
    /// Matches the path exactly, case included, with the query cut off: "/a?x=1" counts for "/a".
    /// </summary>
    public IReadOnlyList<ReceivedRequest> RequestsTo(string path) =>
        _requests.Where(r => r.PathAndQuery.Split('?')[0] == path).ToArray();

    public static async Task<LoopbackServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync.
            options.Listen(IPAddress.Loopback, 0);
            options.Limits.MaxRequestBodySize = null;
        });
        WebApplication app = builder.Build();
        var server = new LoopbackServer(app);
        app.Run(server.Handle);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first so that held and hanging requests end; otherwise StopAsync would wait
        // for them until its two seconds ran out.
        _stopping.Cancel();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(patience.Token);
        await _app.DisposeAsync();
    }

    private async Task Handle(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        var request = new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body);
        _requests.Enqueue(request);
        if (Hold is { } hold)
        {
            await hold.Task.WaitAsync(_stopping.Token);
        }
        Reply reply = Answer(request);
        if (reply.Drop)
        {
            context.Abort();
            return;
        }
        if (reply.Hang)
        {
            await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token).Token)
                .ContinueWith(static _ => { });
            return;
        }
        context.Response.StatusCode = reply.Status;
        request.Status = reply.Status;
        if (reply.Reason is not null)
        {
            context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = reply.Reason;
        }
        if (reply.Location is not null)
        {
            context.Response.Headers.Location = reply.Location;
        }
        if (reply.DeclaredLength is { } length)
        {
            context.Response.ContentLength = length;
        }
        if (reply.Write is { } write)
        {
            context.Response.ContentType = "application/json";
            using var aborted = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try
            {
                await write(context.Response.Body, aborted.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionAbortedException)
            {
                // The client walked away: that is what these answers test.
            }
            return;
        }
        if (reply.Body.Length > 0)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(reply.Body);
        }
    }
}
