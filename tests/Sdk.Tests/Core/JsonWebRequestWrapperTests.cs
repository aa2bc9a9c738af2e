/*
 * Exercises JsonWebRequestWrapper over real HTTP against a loopback server, covering parameters,
 * answer judging, time-outs, header masking, the size cap and redirects. A test sets the server's
 * Answer first, starts a request, usually through the rig's OnMainThread, and then drives the rig
 * with WaitUntil until the task ends. Failures are read from the completed task's inner exception,
 * which must be a WebRequestException with a message and, where the server gave one, a status
 * code. The SDK keeps static state, so options are applied through the rig's Restart before the
 * request is made.
 */
using System.Text.Json.Nodes;
using Sdk.Tests.Support;
using TolvikSdk.Core;
using TolvikSdk.Core.Utils;

namespace Sdk.Tests.Core;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because the rig configures state that is static to the SDK.
/// </summary>
[Collection(SdkStatics.NAME)]
public sealed class JsonWebRequestWrapperTests : IAsyncLifetime
{
    // Long enough for any answer from this machine, however loaded; only the hanging host gets a short one.
    private const double PATIENT_TIMEOUT = 15;
    private const double SHORT_TIMEOUT = 0.5;

    private readonly SdkRig _rig = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync();
        // The rig was already built with default options in its field initialiser, so the patient
        // time-out has to be applied with a restart.
        _rig.Restart(new SdkOptions { RequestTimeoutSeconds = PATIENT_TIMEOUT });
    }

    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData(null, "/config")]
    [InlineData("", "/config")]
    [InlineData("a=1&b=x y", "/config?a=1&b=x%20y")]
    public void AGetSendsTheBaseUrlAndItsParameters(string? query, string expected)
    {
        _server.Answer = _ => new Reply(Body: """{"ok":true}""");
        // A null query stays null and an empty one becomes an empty dictionary; both must give a
        // URL without a question mark. "a=1&b=x y" becomes a=1 and b="x y", and the space must go
        // out as %20.
        Dictionary<string, object?>? parameters = query?.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .ToDictionary(p => p.Split('=')[0], p => (object?)p.Split('=')[1]);

        JsonObject answer = Send(Wrapper().Get("/config", parameters));

        Assert.True(answer["ok"]!.GetValue<bool>());
        ReceivedRequest request = Assert.Single(_server.Requests);
        Assert.Equal(expected, request.PathAndQuery);
        Assert.Equal("application/json", request.Headers["Accept"]);
    }

    // The answer decides: an error status fails even with a JSON body; an empty body is an empty object only for POST.
    [Theory]
    [InlineData("GET", 200, "", "The input does not contain any JSON tokens")]
    [InlineData("POST", 200, "", null)]
    [InlineData("GET", 404, """{"error":"missing"}""", "HTTP/1.1 404 Not Found")]
    [InlineData("POST", 500, "", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("POST", 200, "[1]", "The answer is not a JSON object")]
    public async Task AnswersAreJudgedByStatusAndBody(string method, int status, string body, string? error)
    {
        _server.Answer = _ => new Reply(status, body);
        JsonWebRequestWrapper wrapper = Wrapper();
        Task<JsonObject> task = _rig.OnMainThread(() => method == "GET" ? wrapper.Get("/x", null) : wrapper.Post("/x", new JsonObject { ["a"] = 1 }));
        // The task is polled rather than awaited, because its answer is delivered through the main
        // thread that WaitUntil is driving; the result is looked at only once it has completed.
        Assert.True(_rig.WaitUntil(() => task.IsCompleted));

        if (error is null)
        {
            // The empty POST answer comes back as an object without properties, not as null, so
            // callers can read it without a check.
            Assert.Empty(await task);
            Assert.Equal("""{"a":1}""", Assert.Single(_server.Requests).Body);
            Assert.Equal("application/json", _server.Requests[0].Headers["Content-Type"]);
            return;
        }
        // The exception of a failed task is an AggregateException, so the wrapper's own exception
        // is one level down.
        var failure = Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.StartsWith(error, failure.Message, StringComparison.Ordinal);
        // Error statuses are carried over as they are, 404 or 500. For the two failures with
        // status 200, "[1]" keeps 200, while the empty GET body that cannot be parsed leaves the
        // status null.
        Assert.Equal(status >= 400 ? status : status == 200 && body == "[1]" ? 200 : null, failure.StatusCode);
    }

    [Fact]
    public void AHostThatNeverAnswersFailsAfterTheTimeOut()
    {
        // Replaces the patient options from InitializeAsync; the new limit has to be in place
        // before the request starts.
        _rig.Restart(new SdkOptions { RequestTimeoutSeconds = SHORT_TIMEOUT });
        _server.Answer = _ => new Reply(Hang: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Task<JsonObject> task = _rig.OnMainThread(() => Wrapper().Post("/x", new JsonObject()));

        Assert.True(_rig.WaitUntil(() => task.IsCompleted));
        var failure = Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.Equal("Request timed out after 0.5 s", failure.Message);
        // No status line ever arrived, so there is no code to report, which lets a caller tell a
        // time-out from a refusal.
        Assert.Null(failure.StatusCode);
        // The lower bound, just under 0.5 s, shows that the wrapper really waited. The upper one
        // leaves room for a loaded machine and still lies below the 15 s of PATIENT_TIMEOUT.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 10);
    }

    [Fact]
    public void TheAnswerIsHandedBackOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        // Filled by a continuation that runs synchronously on whichever thread completes the task,
        // so it records where the wrapper handed its answer back.
        int? continuedOn = null;
        _server.Answer = _ => new Reply(Body: "{}");
        JsonWebRequestWrapper wrapper = Wrapper();
        // Started without the frame loop's context, as a caller outside a frame would.
        Task task = wrapper.Get("/x", null).ContinueWith(_ => continuedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        Assert.True(_rig.WaitUntil(() => task.IsCompleted));
        // The test thread plays the main thread here, so the completion must have been carried out
        // inside WaitUntil and not on a network thread.
        Assert.Equal(mainThread, continuedOn);
    }

    [Fact]
    public void HeaderValuesNeverReachAnErrorMessage()
    {
        // A server that echoes the credentials back in its status line.
        _server.Answer = request => new Reply(401, Reason: "Unauthorized " + request.Headers["Authorization"]);
        JsonWebRequestWrapper wrapper = Wrapper().AddHeader("Authorization", "Bearer " + SdkRig.TOKEN);

        Task<JsonObject> task = _rig.OnMainThread(() => wrapper.Post("/x", new JsonObject()));
        Assert.True(_rig.WaitUntil(() => task.IsCompleted));

        // The server did receive the real value, so the masking checked below applies to the
        // message alone and not to the request.
        Assert.Equal("Bearer " + SdkRig.TOKEN, _server.Requests[0].Headers["Authorization"]);
        string message = task.Exception!.InnerException!.Message;
        // The whole header value is replaced, scheme included: "Unauthorized Bearer" followed by
        // the token becomes "Unauthorized ***".
        Assert.Equal("HTTP/1.1 401 Unauthorized ***", message);
        // A header name can be added once per wrapper; a second value is refused instead of
        // overwriting or joining the first.
        Assert.Throws<ArgumentException>(() => wrapper.AddHeader("Authorization", "again"));
    }

    // 200 MB that the server streams, with its length declared up front or not: the client stops at the cap.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnAnswerPastTheCapIsAbandonedUnreadWithMemoryBounded(bool declared)
    {
        const long HUGE = 200L * 1024 * 1024;
        // The longer limit keeps the time-out from ending the request first, since the failure has
        // to come from the size cap.
        _rig.Restart(new SdkOptions { RequestTimeoutSeconds = 60 });
        // A pause per chunk lets the server see the closed connection: Kestrel drops writes after an abort without failing them.
        var huge = new StreamedAnswer(HUGE, pause: TimeSpan.FromMilliseconds(1));
        // With a declared length the size is known from the headers; without one it only shows
        // while the body is being read. Both cases must end in the same error.
        _server.Answer = _ => new Reply(Write: huge.Write, DeclaredLength: declared ? HUGE : null);
        JsonWebRequestWrapper wrapper = Wrapper();

        // This total is cumulative over all threads and does not fall after a collection, so the
        // difference also catches buffers that were already freed.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        Task<JsonObject> task = _rig.OnMainThread(() => wrapper.Get("/config", null));
        Assert.True(_rig.WaitUntil(() => task.IsCompleted));
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        var failure = Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.Contains($"larger than the {JsonWebRequestWrapper.DEFAULT_MAX_ANSWER_BYTES} bytes allowed", failure.Message);
        // Buffering the 200 MB answer would go far past the 50 MB limit, which still leaves room
        // for whatever else the process allocates meanwhile.
        Assert.True(allocated < 50L * 1024 * 1024, $"{allocated / (1024 * 1024)} MB allocated for an abandoned answer");
        // Real time for the server to notice the closed connection; far less than the whole body has gone out.
        await huge.Ended.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(huge.Written < HUGE, "the whole answer was downloaded");
    }

    // The token must not follow a redirect anywhere: not to plain http elsewhere, not even back to this machine.
    [Theory]
    [InlineData("GET", "http://example.invalid/api/v1.0/config")]
    [InlineData("GET", "http://192.0.2.1/api/v1.0/config")]
    [InlineData("GET", "loopback")]
    [InlineData("POST", "loopback")]
    public async Task ARedirectIsNotFollowed(string method, string location)
    {
        await using LoopbackServer elsewhere = await LoopbackServer.StartAsync();
        // The second server's address is known only at run time, while InlineData takes constants,
        // so "loopback" stands for it in the test data.
        string target = location == "loopback" ? elsewhere.BaseUrl + "/api/v1.0/config" : location;
        _server.Answer = _ => new Reply(302, Location: target);
        JsonWebRequestWrapper wrapper = Wrapper().AddHeader("Authorization", "Bearer " + SdkRig.TOKEN);

        Task<JsonObject> task = _rig.OnMainThread(() => method == "GET" ? wrapper.Get("/config", null) : wrapper.Post("/config", new JsonObject()));
        Assert.True(_rig.WaitUntil(() => task.IsCompleted));

        var failure = Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.Equal("HTTP/1.1 302 Found: redirects are not followed", failure.Message);
        Assert.Equal(302, failure.StatusCode);
        Assert.Single(_server.Requests);
        // The second server would have answered, so its empty request list shows that the redirect
        // was not tried at all, rather than tried and failed.
        Assert.Empty(elsewhere.Requests);
    }

    /// <summary>
    /// Returns a new wrapper on each call, so headers added by one request do not carry over to
    /// another.
    /// </summary>
    private JsonWebRequestWrapper Wrapper() => new JsonWebRequestWrapper().SetBaseUrl(_server.BaseUrl);

    /// <summary>
    /// Drives the rig until the request is done, then unwraps it. GetAwaiter().GetResult() rethrows
    /// the original exception, where Result would wrap it in an AggregateException.
    /// </summary>
    private JsonObject Send(Task<JsonObject> task)
    {
        Assert.True(_rig.WaitUntil(() => task.IsCompleted));
        return task.GetAwaiter().GetResult();
    }
}
