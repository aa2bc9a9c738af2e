using System.Net;
using System.Text;
using LiveOps.Storage;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Dashboard;

/// <summary>The dashboard over HTTP: the password, the session cookie, anti-forgery on changes, and what it shows.</summary>
public sealed class DashboardTests : IAsyncLifetime
{
    private const string DOCUMENT = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":false,"description":"tiles","conditions":[]}],"conditions":[]},
         "experiments":[{"id":5,"name":"speed","description":"","status":"running","new_users_only":false,"percentage":50,"segments":[],"performed_events":[],
           "variants":[{"id":51,"name":"slow","percentage":0,"parameters":[]},{"id":52,"name":"fast","percentage":0,"parameters":[]}]}]}
        """;

    private ServerRig _server = null!;
    private DashboardBrowser _browser = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
        _browser = new DashboardBrowser(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        _browser.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task OnlyTheAdminPasswordOpensASessionAndItsCookieIsHttpOnlyAndSameSite()
    {
        var (status, _) = await _browser.Get("/dashboard");
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal(HttpStatusCode.Unauthorized, await _browser.LogIn("wrong"));
        Assert.Equal(HttpStatusCode.Redirect, await _browser.LogIn(ServerRig.PASSWORD));

        string setCookie = string.Join("\n", _browser.LastResponse!.Headers.GetValues("Set-Cookie"));
        Assert.Contains("liveops.session=", setCookie, StringComparison.Ordinal);
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, (await _browser.Get("/dashboard")).Status);
        Assert.DoesNotContain(ServerRig.PASSWORD, _server.LogText(), StringComparison.Ordinal);
    }

    public static TheoryData<string, bool, bool> CHANGES => new()
    {
        // case, logged in, with the anti-forgery field
        { "no session", false, true },
        { "no anti-forgery field", true, false },
    };

    [Theory]
    [MemberData(nameof(CHANGES))]
    public async Task AChangeWithoutSessionOrAntiForgeryTokenChangesNothing(string name, bool loggedIn, bool withToken)
    {
        if (loggedIn)
        {
            await _browser.LogIn(ServerRig.PASSWORD);
            await _browser.Get("/dashboard/config");
        }
        var (status, _, _) = await _browser.Post("/dashboard/config", [new("mode", "raw"), new("document", DOCUMENT)], withToken);
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.Redirect, name);
        Assert.Equal(0, _server.Store.LatestRevisionId());
    }

    [Fact]
    public async Task TheEditorPublishesFormAndRawChangesShowsTheDiffAndRollsBack()
    {
        await _browser.LogIn(ServerRig.PASSWORD);
        await _browser.Get("/dashboard/config");
        var (status, _, _) = await _browser.Post("/dashboard/config", [new("mode", "raw"), new("document", DOCUMENT)]);
        Assert.Equal(HttpStatusCode.Redirect, status);

        // A broken document is refused with the reason and the typed text kept.
        var broken = await _browser.Post("/dashboard/config", [new("mode", "raw"), new("document", DOCUMENT.Replace("\"running\"", "\"started\"", StringComparison.Ordinal))]);
        Assert.Equal(HttpStatusCode.BadRequest, broken.Status);
        Assert.Contains("The game would reject this document", broken.Html, StringComparison.Ordinal);
        Assert.Contains("&quot;started&quot;", broken.Html, StringComparison.Ordinal);

        await _browser.Get("/dashboard/config");
        var form = await _browser.Post("/dashboard/config",
        [
            new("mode", "form"), new("rows", "2"),
            new("key0", "tilesVariationEnabled"), new("value0", "true"), new("description0", "tiles"),
            new("key1", "maxBallSpeed"), new("value1", "2.5"), new("description1", ""),
            new("status0", "collecting"), new("percentage0", "50"),
        ]);
        Assert.Equal(HttpStatusCode.Redirect, form.Status);
        ConfigRevision second = _server.Store.LatestRevision()!;
        Assert.Equal(2, second.Id);
        Assert.Equal("admin", second.Author);
        Assert.Contains("\"collecting\"", second.Document, StringComparison.Ordinal);

        var (_, diff) = await _browser.Get("/dashboard/config/revisions/2");
        Assert.Matches("<span class=\"del\">- +&quot;value&quot;: false,</span>", diff);
        Assert.Matches("<span class=\"add\">\\+ +&quot;value&quot;: true,</span>", diff);
        Assert.Matches("<span class=\"add\">\\+ +&quot;key&quot;: &quot;maxBallSpeed&quot;,</span>", diff);

        await _browser.Get("/dashboard/config");
        Assert.Equal(HttpStatusCode.Redirect, (await _browser.Post("/dashboard/config/rollback", [new("revision", "1")])).Status);
        ConfigRevision third = _server.Store.LatestRevision()!;
        Assert.Equal((3L, 1L), (third.Id, third.RollbackOf!.Value));
        using HttpClient game = _server.Client();
        Assert.Contains("\"value\":false", await game.GetStringAsync("/api/v1.0/config"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(5, "fresh")]
    [InlineData(30, "fresh")]
    [InlineData(90, "stale")]
    public async Task TheAgeOfTheLastEventTurnsRedPastAMinute(int ageSeconds, string look)
    {
        long received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - ageSeconds * 1000L;
        _server.Store.Commit([new IngestBatch
        {
            InstallId = "install-a",
            ReceivedMs = received,
            Events = [new EventRow(1, "install-a", "level_start", null, received - 2000, "1.0", "linux", received)],
        }]);
        await _browser.LogIn(ServerRig.PASSWORD);
        var (_, html) = await _browser.Get("/dashboard");
        Assert.Matches($"<span id=\"age\" class=\"{look}\">\\d+\\.\\d s</span>", html);
        Assert.Contains("<span id=\"lag\" class=\"fresh\">2.0 s</span>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheOverviewShowsTheLatestEventsWithTheirFilterExperimentsAndFreshness()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using HttpClient game = _server.Client();
        foreach (var (install, name) in new[] { ("install-a", "level_start"), ("install-b", "level_complete"), ("install-a", "<b>odd</b>") })
        {
            string body = $$"""{"idfm":"{{install}}","platform":"linux","app_version":"1.2","events":[{"event_name":"{{name}}","event_params":{"level_id":1},"event_time_ms":{{now}}}]}""";
            Assert.Equal(HttpStatusCode.OK, (await game.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode);
        }
        _server.Server.State.Config.Publish(DOCUMENT, "alice", "test");
        await game.PostAsync("/api/v1.0/experiment-variant", new StringContent("""{"idfm":"install-a","variants":[{"experiment_id":5,"variant_id":52}]}"""));

        await _browser.LogIn(ServerRig.PASSWORD);
        var (_, all) = await _browser.Get("/dashboard");
        Assert.Contains("level_complete", all, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;odd&lt;/b&gt;", all, StringComparison.Ordinal);
        Assert.Contains("class=\"fresh\"", all, StringComparison.Ordinal);
        Assert.Contains("<td>5 speed</td><td>52 fast</td><td>1</td>", all, StringComparison.Ordinal);
        Assert.Contains("total 3)", all, StringComparison.Ordinal);

        var (_, filtered) = await _browser.Get("/dashboard?install=install-a&name=level_start");
        string latest = filtered[filtered.IndexOf("id=\"latest\"", StringComparison.Ordinal)..];
        Assert.Contains("level_start", latest, StringComparison.Ordinal);
        Assert.DoesNotContain("level_complete", latest, StringComparison.Ordinal);
    }
}
