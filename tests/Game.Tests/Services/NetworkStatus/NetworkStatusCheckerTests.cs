/*
 * Drives the connection checker against a local status server, with a reachability value that each
 * test can switch. Every checker is built by one helper that also collects the status changes it
 * announces. Single tests of the connection are started on the host's main-thread context and
 * awaited by stepping frames, while the periodic ones run between start and stop. The outcome is
 * judged from the checker's status, the announced changes and the number of requests the server
 * received.
 */
using Engine;
using Engine.Hosting;
using Services.NetworkStatus;

namespace Game.Tests.Services.NetworkStatus;

/// <summary>The checker against a real status server on this machine and a reachability the test switches.</summary>
public sealed class NetworkStatusCheckerTests : IDisposable
{
    /// <summary>
    /// Limit in wall-clock time for real requests. It is longer than the request timeout, so a
    /// request that times out still ends within the wait.
    /// </summary>
    private static readonly TimeSpan _realWork = TimeSpan.FromSeconds(20);

    // Seconds a test's own request may take: an answer from this machine, however loaded, comes well within it.
    private const int REQUEST_TIMEOUT = 15;

    private readonly StatusFileServer _server = new();
    private readonly HeadlessHost _host = new();
    private readonly List<bool> _heard = new();
    /// <summary>
    /// Checkers read this field through a callback, so a test can change it while a checker runs.
    /// </summary>
    private NetworkReachability _reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("served", 200, true)]
    [InlineData("served", 204, true)]
    [InlineData("served", 404, false)]
    [InlineData("served", 503, false)]
    [InlineData("refused", 200, false)]
    [InlineData("no address", 200, false)]
    public void The_actual_test_counts_only_a_non_error_answer(string address, int status, bool connected)
    {
        _server.Status = status;
        var url = address switch
        {
            "served" => _server.StatusUrl,
            "refused" => StatusFileServer.RefusingUrl(),
            _ => string.Empty,
        };
        var checker = Checker(url);

        Assert.Equal(connected, Await(() => checker.TestConnection(REQUEST_TIMEOUT)));
        // Only the served address leads to this server. The refused and the empty one must give
        // false without a request reaching it.
        Assert.Equal(address == "served" ? 1 : 0, _server.Requests);
        // This kind of test reports its result to the caller alone: even a 404 on a reachable
        // device announces no change.
        Assert.Empty(_heard);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/status")]
    [InlineData("file:///tmp/status")]
    [InlineData("status")]
    [InlineData("http://[::1/status")]
    [InlineData("http://status.example.com/status")]
    public void An_address_no_test_can_use_is_refused_once_and_every_test_finds_no_connection(string address)
    {
        using var log = Log.Capture();
        var checker = Checker(address);

        Assert.False(Await(() => checker.TestActualConnection(3)));
        OnMain(() => checker.Start());
        // Leaves the started checker running for a while, so that periodic tests would have the
        // chance to log the refusal again.
        _host.RunSeconds(20);
        Assert.False(Await(() => checker.TestConnection(3)));
        checker.Stop();

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("NetworkStatus: the status file address (NetworkStatus:StatusFileUrl) is refused: it ", error, StringComparison.Ordinal);
        Assert.EndsWith("; the game runs offline", error, StringComparison.Ordinal);
        Assert.Empty(log.Messages(LogLevel.Warning));
        // The checker began as connected because the device was reachable, so the first failed
        // test is one change, and the later failures are none.
        Assert.Equal([false], _heard);
    }

    [Fact]
    public void Each_change_is_heard_once_and_an_equal_result_not_at_all()
    {
        var checker = Checker(_server.StatusUrl);
        var results = new List<bool>();

        // From a connected start the six answers give true, false, false, true, true, false. The
        // status changes at the second, fourth and sixth, hence three announcements.
        foreach (var status in new[] { 200, 404, 404, 200, 200, 500 })
        {
            _server.Status = status;
            results.Add(Await(() => checker.TestActualConnection(REQUEST_TIMEOUT)));
        }

        Assert.Equal([true, false, false, true, true, false], results);
        Assert.Equal([false, true, false], _heard);
        Assert.False(checker.IsConnected);
    }

    [Fact]
    public void Reachability_only_takes_the_status_down_and_a_periodic_test_brings_it_back()
    {
        // Starting unreachable makes the first periodic test's success visible before the switching begins.
        _reachability = NetworkReachability.NotReachable;
        // The checker takes its first status from the reachability at construction, so the value
        // must be switched back after this line and before the start.
        var checker = Checker(_server.StatusUrl);
        _reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        OnMain(() => checker.Start());
        Assert.True(_host.WaitUntil(() => checker.IsConnected, _realWork));
        // Remembered so that the test can tell a recovery by request from a recovery by
        // reachability alone.
        var tests = _server.Requests;

        _reachability = NetworkReachability.NotReachable;
        // One frame is enough for lost reachability to take the status down, with no request
        // needed.
        _host.Step();
        Assert.Equal([true, false], _heard);
        _host.RunSeconds(1);

        _reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The device is reachable again, yet the status must stay down while the request count has
        // not moved.
        _host.RunSeconds(2);
        Assert.False(checker.IsConnected);
        Assert.Equal(tests, _server.Requests);
        Assert.True(_host.WaitUntil(() => checker.IsConnected, _realWork));
        Assert.True(_host.WaitUntil(() => _server.Requests > tests, _realWork), "the status came back without a test");
        Assert.Equal([true, false, true], _heard);

        checker.Stop();
    }

    [Fact]
    public void A_stopped_checker_tests_no_more()
    {
        var checker = Checker(_server.StatusUrl);
        OnMain(() => checker.Start());
        Assert.True(_host.WaitUntil(() => _server.Requests >= 1, _realWork));
        checker.Stop();
        // Long enough for the one possibly in flight to end and for several intervals to pass.
        _host.WaitUntil(() => false, TimeSpan.FromSeconds(1));
        var requests = _server.Requests;

        // The request count is taken first, then 30 seconds of game time pass, in which a checker
        // still running would have tested again.
        _host.RunSeconds(30);

        Assert.Equal(requests, _server.Requests);
        Assert.False(checker.IsRunning);
    }

    [Fact]
    public void The_first_status_is_the_device_reachability()
    {
        _reachability = NetworkReachability.NotReachable;
        Assert.False(Checker(_server.StatusUrl).IsConnected);
        _reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Checker(_server.StatusUrl).IsConnected);
    }

    private NetworkStatusChecker Checker(string url)
    {
        var checker = new NetworkStatusChecker(5, 7, _host.Runtime, url, () => _reachability);
        // Added after construction, so the list holds only later changes and not the first status.
        checker.AddStatusChangeListener(_heard.Add);
        return checker;
    }

    private void OnMain(Action action) => _host.Runtime.RunWithMainThreadContext(action);

    // Started inside the frame loop's context, so every continuation runs on the frames the test steps.
    private bool Await(Func<Task<bool>> work)
    {
        Task<bool> task = null!;
        OnMain(() => task = work());
        Assert.True(_host.WaitUntil(() => task.IsCompleted, _realWork), "the test did not end");
        // Rethrows a failure of the task as it was thrown, where reading Result would wrap it in
        // an AggregateException.
        return task.GetAwaiter().GetResult();
    }
}
