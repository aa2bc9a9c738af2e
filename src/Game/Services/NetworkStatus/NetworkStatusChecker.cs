using Engine;

namespace Services.NetworkStatus;

/// <summary>
/// Keeps one connection status and tells listeners when it changes. The device's reachability, looked at every frame,
/// can only take it down; an actual test (a GET of a small status file, at start, periodically and on demand) sets
/// it either way.
/// </summary>
public sealed class NetworkStatusChecker
{
    /// <summary>
    /// The setting with the status file's address; empty, or an address that is not http(s) (plain http only to this
    /// machine), means no actual test can succeed.
    /// </summary>
    public const string STATUS_FILE_URL_SETTING = "NetworkStatus:StatusFileUrl";

    // One client for the process: sockets are reused between tests and a changed address is picked up in time.
    private static readonly HttpClient _client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly int _requestTimeout;
    private readonly int _connectionTestInterval;
    private readonly Runtime _runtime;
    private readonly string? _statusFileUrl;
    private readonly Func<NetworkReachability> _reachability;
    private readonly List<Action<bool>> _onStatusChange = new();
    private bool _isRunning;
    private bool _isConnected;
    private int _runs;

    /// <param name="requestTimeout">Seconds a periodic test may take.</param>
    /// <param name="connectionTestInterval">Seconds of game time after each periodic test.</param>
    /// <param name="runtime">The frame loop the tests and waits run on.</param>
    /// <param name="statusFileUrl">The status file's address.</param>
    /// <param name="reachability">The device's reachability report; the engine's by default.</param>
    public NetworkStatusChecker(int requestTimeout, int connectionTestInterval, Runtime runtime, string? statusFileUrl,
        Func<NetworkReachability>? reachability = null)
    {
        _requestTimeout = requestTimeout;
        _connectionTestInterval = connectionTestInterval;
        _runtime = runtime;
        _statusFileUrl = Usable(statusFileUrl);
        _reachability = reachability ?? (() => Reachability.Current);
        _isConnected = _reachability() != NetworkReachability.NotReachable;
    }

    public bool IsConnected => _isConnected;

    public bool IsRunning => _isRunning;

    public void AddStatusChangeListener(Action<bool> listener) => _onStatusChange.Add(listener);

    public void RemoveStatusChangeListener(Action<bool> listener)
    {
        var index = _onStatusChange.FindLastIndex(l => l.Equals(listener));
        if (index >= 0)
        {
            _onStatusChange.RemoveAt(index);
        }
    }

    /// <summary>Starts the periodic test and the per-frame reachability watch, without waiting for either.</summary>
    public void Start()
    {
        _isRunning = true;
        // A stop and a quick restart must not leave the old loops running beside the new ones.
        var run = ++_runs;
        _ = ConnectionTestLoop(run);
        _ = ReachabilityLoop(run);
    }

    public void Stop() => _isRunning = false;

    /// <summary>Tests the connection and applies the result; a negative <paramref name="timeout"/> means the periodic one.</summary>
    public async Task<bool> TestActualConnection(int timeout)
    {
        var connected = await TestConnection(timeout < 0 ? _requestTimeout : timeout);
        TryUpdateStatus(connected);
        return connected;
    }

    /// <summary>Whether the status file answers with a non-error status within <paramref name="timeout"/> seconds; changes nothing.</summary>
    public async Task<bool> TestConnection(int timeout)
    {
        var result = false;
        if (string.IsNullOrWhiteSpace(_statusFileUrl))
        {
            return result;
        }

        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _statusFileUrl);
            request.Headers.ExpectContinue = false;
            using var deadline = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            result = response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException
            or NotSupportedException)
        {
            result = false;
        }

        // Back on the frame loop, so the status and its listeners only ever change on the main thread.
        await _runtime.NextFrame();
        return result;
    }

    /// <summary>Takes a new status; the listeners hear it only when it differs from the current one.</summary>
    public void TryUpdateStatus(bool status)
    {
        if (status == _isConnected)
        {
            return;
        }

        _isConnected = status;
        foreach (var listener in _onStatusChange.ToArray())
        {
            try
            {
                listener(status);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Network status listener");
            }
        }
    }

    // An address no test could use is refused once, here, and the game runs offline; tried on every test it would
    // fail the start-up and the periodic loop alike. As for every service, plain http only to this machine.
    private static string? Usable(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        string? problem = null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "is not an absolute http(s) URL";
        }
        else if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            problem = $"uses plain http to '{uri.Host}'; only https, or http to this machine, is accepted";
        }

        if (problem is null)
        {
            return address.Trim();
        }

        Log.Error($"NetworkStatus: the status file address ({STATUS_FILE_URL_SETTING}) is refused: it {problem}; the game runs offline");
        return null;
    }

    private bool Runs(int run) => _isRunning && run == _runs;

    private async Task ConnectionTestLoop(int run)
    {
        while (Runs(run))
        {
            await TestActualConnection(-1);
            await _runtime.Delay(_connectionTestInterval);
        }
    }

    private async Task ReachabilityLoop(int run)
    {
        while (Runs(run))
        {
            if (_isConnected && _reachability() == NetworkReachability.NotReachable)
            {
                TryUpdateStatus(false);
            }

            await _runtime.NextFrame();
        }
    }
}
