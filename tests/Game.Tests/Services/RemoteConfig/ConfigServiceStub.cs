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
        _server.Answer = _ => Body is { } body ? new Reply(Status, body) : new Reply(Hang: true);
    }

    public string BaseUrl => _server.BaseUrl + "/api/v1.0";

    /// <summary>The body of every answer; null holds the request unanswered until the server stops.</summary>
    public string? Body { get; set; } = "{}";

    public int Status { get; set; } = 200;

    /// <summary>"METHOD path" of each request in order.</summary>
    public IReadOnlyList<string> Requests => _server.Requests.Select(r => r.Method + " " + r.PathAndQuery.Split('?')[0]).ToArray();

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
