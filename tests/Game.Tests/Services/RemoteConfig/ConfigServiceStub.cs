using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Services.RemoteConfig;

/// <summary>
/// A real HTTP server on 127.0.0.1 standing in for the configuration service: it answers "/api/v1.0/config" with the
/// scripted body (or garbage, or never) and records every request.
/// </summary>
internal sealed class ConfigServiceStub : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public ConfigServiceStub()
    {
        // A free port: the system picks it for a moment's socket, and the listener takes it over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/api/v1.0";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    /// <summary>The body of every answer; null holds the request unanswered until the server stops.</summary>
    public string? Body { get; set; } = "{}";

    public int Status { get; set; } = 200;

    /// <summary>"METHOD path" of each request in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void Dispose()
    {
        _stopping.Cancel();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task Serve()
    {
        while (!_stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        _requests.Enqueue(context.Request.HttpMethod + " " + context.Request.Url!.AbsolutePath);
        try
        {
            if (Body is not { } body)
            {
                await Task.Delay(Timeout.Infinite, _stopping.Token).ContinueWith(static _ => { });
                context.Response.Abort();
                return;
            }
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException)
        {
            // The client gave up (a time-out) or the server is stopping.
        }
    }
}
