using Sdk.Tests.Support;

namespace Game.Tests.Services.RemoteConfig;

/// <summary>
/// A real Kestrel server on 127.0.0.1 standing in for the configuration service: it answers with the scripted body
/// (or garbage, or never) and records every request.
/// </summary>
internal sealed class ConfigServiceStub : IDisposable
{
    private readonly LoopbackServer _server;

    public ConfigServiceStub()
    {
        _server = LoopbackServer.StartAsync().GetAwaiter().GetResult();
        _server.Answer = _ => Trickle
            ? new Reply(Write: TrickleForever)
            : Body is { } body ? new Reply(Status, body) : new Reply(Hang: true);
    }

    public string BaseUrl => _server.BaseUrl + "/api/v1.0";

    /// <summary>The body of every answer; null holds the request unanswered until the server stops.</summary>
    public string? Body { get; set; } = "{}";

    public int Status { get; set; } = 200;

    /// <summary>Answers a byte at a time, never finishing within a request's time-out.</summary>
    public bool Trickle { get; set; }

    /// <summary>"METHOD path" of each request in order.</summary>
    public IReadOnlyList<string> Requests => _server.Requests.Select(r => r.Method + " " + r.PathAndQuery.Split('?')[0]).ToArray();

    // The opening of a document, then one byte every 100 ms until the client gives up.
    private static async Task TrickleForever(Stream body, CancellationToken cancellation)
    {
        await body.WriteAsync("{\"pad\":\""u8.ToArray(), cancellation);
        while (true)
        {
            await body.FlushAsync(cancellation);
            await Task.Delay(100, cancellation);
            await body.WriteAsync("x"u8.ToArray(), cancellation);
        }
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
