using System.Net;
using System.Net.Sockets;
using Sdk.Tests.Support;

namespace Game.Tests.Services.NetworkStatus;

/// <summary>A real Kestrel server on 127.0.0.1 serving the status file with whatever status the test sets, counting requests.</summary>
internal sealed class StatusFileServer : IDisposable
{
    private readonly LoopbackServer _server;
    private volatile int _status = 200;

    public StatusFileServer()
    {
        _server = LoopbackServer.StartAsync().GetAwaiter().GetResult();
        _server.Answer = _ => new Reply(_status, "ok");
    }

    public string BaseUrl => _server.BaseUrl + "/";

    public string StatusUrl => BaseUrl + "status";

    public int Status
    {
        get => _status;
        set => _status = value;
    }

    /// <summary>Requests received, counted before they are answered.</summary>
    public int Requests => _server.Requests.Count;

    /// <summary>Requests whose status is settled: a change of <see cref="Status"/> no longer reaches them.</summary>
    public int Answered => _server.Requests.Count(r => r.Status is not null);

    /// <summary>An address on this machine where nothing listens.</summary>
    public static string RefusingUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/status";
    }

    public void Dispose() => _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
