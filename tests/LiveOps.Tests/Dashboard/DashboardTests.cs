/*
 * Drives a running server over HTTP as an administrator's browser and a game client would, and
 * checks the answers against the server's own store. xUnit creates a new instance for each test
 * case, so InitializeAsync starts a separate server and browser per case, and the revision numbers
 * the tests expect count up from that start. A config change takes two posts: /dashboard/config
 * reviews the typed fields, then /dashboard/config/publish receives the hidden fields of the
 * review page, which FormFields reads out of the HTML. Tests that need existing data put it
 * directly into the server before logging in.
 */
using System.Net;
using System.Text;
using LiveOps.Storage;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Dashboard;

/// <summary>The dashboard over HTTP: the password, the session cookie, anti-forgery on changes, and what it shows.</summary>
public sealed class DashboardTests : IAsyncLifetime
{
    /// <summary>
    /// Several tests derive variants of this text by string replacement, so its exact wording
    /// matters. Replacing "tiles" with its quotes changes only the description, because the key
    /// continues after that word, while replacing false changes both the parameter value and
    /// new_users_only. Experiment 5 and variant 52 are named again by the overview test.
    /// </summary>
    private const string DOCUMENT = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":false,"description":"tiles","conditions":[]}],"conditions":[]},
         "experiments":[{"id":5,"name":"speed","description":"","status":"running","new_users_only":false,"percentage":50,"segments":[],"performed_events":[],
           "variants":[{"id":51,"name":"slow","percentage":0,"parameters":[]},{"id":52,"name":"fast","percentage":0,"parameters":[]}]}]}
        """;

    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test method runs, so the null
    /// never reaches a test.
    /// </summary>
    private ServerRig _server = null!;
    private DashboardBrowser _browser = null!;

    public async Task InitializeAsync()
    {
        // Tests read the served config right after publishing, so the cache time is set to zero to
        // keep an earlier answer from being served.
        _server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
        _browser = new DashboardBrowser(_server.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        // The browser goes first, while the server it talks to is still up.
        _browser.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task OnlyTheAdminPasswordOpensASessionAndItsCookieIsHttpOnlyAndSameSite()
    {
        // Without a session the page answers with a redirect, not 401; the 401 belongs to a login
        // with the wrong password.
        var (status, _) = await _browser.Get("/dashboard");
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal(HttpStatusCode.Unauthorized, await _browser.LogIn("wrong"));
        Assert.Equal(HttpStatusCode.Redirect, await _browser.LogIn(ServerRig.PASSWORD));

        // LastResponse still holds the answer to the successful login here. The next Get would
        // replace it, so the cookie has to be read before that.
        string setCookie = string.Join("\n", _browser.LastResponse!.Headers.GetValues("Set-Cookie"));
        Assert.Contains("liveops.session=", setCookie, StringComparison.Ordinal);
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(HttpStatusCode.OK, (await _browser.Get("/dashboard")).Status);
        // Checked last so that the log already covers the failed login, the successful one and the
        // page load.
        Assert.DoesNotContain(ServerRig.PASSWORD, _server.LogText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row takes away exactly one of the two protections, the session or the anti-forgery
    /// field, for both the review address and the publish address. The first column only labels a
    /// failed assertion.
    /// </summary>
    public static TheoryData<string, bool, bool, string> CHANGES => new()
    {
        // case, logged in, with the anti-forgery field, where
        { "no session", false, true, "/dashboard/config" },
        { "no anti-forgery field", true, false, "/dashboard/config" },
        { "confirmed publish without session", false, true, "/dashboard/config/publish" },
        { "confirmed publish without anti-forgery field", true, false, "/dashboard/config/publish" },
    };

    [Theory]
    [MemberData(nameof(CHANGES))]
    public async Task AChangeWithoutSessionOrAntiForgeryTokenChangesNothing(string name, bool loggedIn, bool withToken, string path)
    {
        // The rows without the field get a real session first; otherwise a refusal could come from
        // the missing login and would prove nothing about the field.
        if (loggedIn)
        {
            await _browser.LogIn(ServerRig.PASSWORD);
            await _browser.Get("/dashboard/config");
        }
        var (status, _, _) = await _browser.Post(path, [new("mode", "raw"), new("document", DOCUMENT), new("base", "0")], withToken);
        // Both refusals are accepted, a redirect or a 400, because the rows fail for different
        // reasons. What counts is the store check that follows.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.Redirect, name);
        // A store without revisions reports 0, and the first publish would make it 1.
        Assert.Equal(0, _server.Store.LatestRevisionId());
    }

    [Fact]
    public async Task TheEditorPublishesFormAndRawChangesShowsTheDiffAndRollsBack()
    {
        await _browser.LogIn(ServerRig.PASSWORD);
        await _browser.Get("/dashboard/config");
        // Becomes revision 1, the base for the diff and the target of the rollback below.
        Assert.Equal(HttpStatusCode.Redirect, await Publish([new("mode", "raw"), new("document", DOCUMENT)]));

        // A broken document is refused with the reason and the typed text kept.
        var broken = await _browser.Post("/dashboard/config", [new("mode", "raw"), new("document", DOCUMENT.Replace("\"running\"", "\"started\"", StringComparison.Ordinal))]);
        Assert.Equal(HttpStatusCode.BadRequest, broken.Status);
        Assert.Contains("The game would reject this document", broken.Html, StringComparison.Ordinal);
        // The typed text comes back HTML-encoded, so its quotes are looked for as entities.
        Assert.Contains("&quot;started&quot;", broken.Html, StringComparison.Ordinal);

        await _browser.Get("/dashboard/config");
        // The form numbers its fields by row, and rows says how many parameter rows to read. Row 0
        // edits the stored parameter and leaves out its type; row 1 has a key the document lacks,
        // so it adds a parameter. The unnumbered-looking status0 and percentage0 belong to the
        // first experiment, not to a parameter row.
        Assert.Equal(HttpStatusCode.Redirect, await Publish(
        [
            new("mode", "form"), new("rows", "2"),
            new("key0", "tilesVariationEnabled"), new("value0", "true"), new("description0", "tiles"),
            new("key1", "maxBallSpeed"), new("type1", "number"), new("value1", "2.5"), new("description1", ""),
            new("status0", "collecting"), new("percentage0", "50"),
        ]));
        ConfigRevision second = _server.Store.LatestRevision()!;
        // The refused document used up no number, so this publish is 2 and not 3.
        Assert.Equal(2, second.Id);
        // No author field is posted; the name comes from the server's side.
        Assert.Equal("admin", second.Author);
        Assert.Contains("\"collecting\"", second.Document, StringComparison.Ordinal);

        var (_, diff) = await _browser.Get("/dashboard/config/revisions/2");
        // In these patterns the sign is followed by one or more spaces, so the depth of the JSON
        // indentation does not matter. The false line is removed and the true line added, which
        // shows that revision 2 is compared with revision 1.
        Assert.Matches("<span class=\"del\">- +&quot;value&quot;: false,</span>", diff);
        Assert.Matches("<span class=\"add\">\\+ +&quot;value&quot;: true,</span>", diff);
        Assert.Matches("<span class=\"add\">\\+ +&quot;key&quot;: &quot;maxBallSpeed&quot;,</span>", diff);

        await _browser.Get("/dashboard/config");
        // Sending confirm along with the revision skips the question page that
        // ARollbackAsksOnceThenRollsBack goes through.
        Assert.Equal(HttpStatusCode.Redirect, (await _browser.Post("/dashboard/config/rollback", [new("revision", "1"), new("confirm", "yes")])).Status);
        ConfigRevision third = _server.Store.LatestRevision()!;
        // A rollback removes nothing: it adds revision 3, which points back to 1 through
        // RollbackOf.
        Assert.Equal((3L, 1L), (third.Id, third.RollbackOf!.Value));
        using HttpClient game = _server.Client();
        // The game gets the value of revision 1 again. The served JSON is compact, so there is no
        // space after the colon, unlike in the diff.
        Assert.Contains("\"value\":false", await game.GetStringAsync("/api/v1.0/config"), StringComparison.Ordinal);
    }

    /// <summary>
    /// In each row exactly one of the last two columns is filled, and the test branches on the
    /// refusal. " 7 " shows that blanks around a number are dropped, 1e400 lies beyond the range of
    /// a double (about 1.8e308), and "2,5" is refused as a number but stored as text. Refusals are
    /// written as they appear in the HTML, with encoded quotes.
    /// </summary>
    public static TheoryData<string, string, string, string> TYPED_VALUES => new()
    {
        // typed text, type field, stored JSON value or the refusal
        { "2.5", "number", "2.5", "" },
        { " 7 ", "number", "7", "" },
        { "2,5", "number", "", "must be a number, written with a point for decimals (such as 2.5), not &quot;2,5&quot;" },
        { "fast", "number", "", "must be a number" },
        { "1e400", "number", "", "must be a number" },
        { "True", "boolean", "true", "" },
        { "yes", "boolean", "", "must be true or false, not &quot;yes&quot;" },
        { "2,5", "text", "\"2,5\"", "" },
        { "[1, 2]", "json", "[1,2]", "" },
        { "[1,", "json", "", "must be JSON" },
        { "3", "", "3", "" },
        { "fast", "", "", "must be a number" },
    };

    /// <summary>A stored number stays a number unless the type field says otherwise; what does not fit is refused with the reason.</summary>
    [Theory]
    [MemberData(nameof(TYPED_VALUES))]
    public async Task AValueKeepsItsTypeAndWhatDoesNotFitIsRefused(string typed, string type, string stored, string refusal)
    {
        // Revision 1 holds the number 1.5, the type that the rows with an empty type column fall
        // back on.
        _server.Server.State.Config.Publish("""{"remote_config":{"parameters":[{"id":1,"key":"speed","value":1.5,"description":"","conditions":[]}],"conditions":[]},"experiments":[]}""", "setup", "start");
        await _browser.LogIn(ServerRig.PASSWORD);
        await _browser.Get("/dashboard/config");
        List<KeyValuePair<string, string>> fields = [new("mode", "form"), new("rows", "1"), new("key0", "speed"), new("value0", typed)];
        // An empty type means the field is not posted at all. The stored value's type then
        // decides: "3" is stored as the number 3 and "fast" is refused.
        if (type.Length > 0)
        {
            fields.Add(new("type0", type));
        }
        var review = await _browser.Post("/dashboard/config", fields);
        if (refusal.Length > 0)
        {
            Assert.Equal(HttpStatusCode.BadRequest, review.Status);
            Assert.Contains(refusal, review.Html, StringComparison.Ordinal);
            // The refused text is still in the form to be corrected.
            Assert.Contains($"value=\"{System.Net.WebUtility.HtmlEncode(typed)}\"", review.Html, StringComparison.Ordinal);
            // Still the setup revision, so the refused input stored nothing.
            Assert.Equal(1, _server.Store.LatestRevisionId());
            return;
        }
        Assert.Equal(HttpStatusCode.OK, review.Status);
        // Reviewing stores nothing; the confirm button publishes what was reviewed.
        Assert.Equal(1, _server.Store.LatestRevisionId());
        Assert.Equal(HttpStatusCode.Redirect, await Confirm(review.Html));
        using HttpClient game = _server.Client();
        System.Text.Json.Nodes.JsonNode served = System.Text.Json.Nodes.JsonNode.Parse(await game.GetStringAsync("/api/v1.0/config"))!;
        // ToJsonString writes compact JSON and keeps the quotes of a string, so the comparison
        // covers the type as well as the value: text gives "2,5" in quotes, and [1, 2] gives
        // [1,2].
        Assert.Equal(stored, served["remote_config"]!["parameters"]![0]!["value"]!.ToJsonString());
    }

    [Fact]
    public async Task APublishShowsTheDiffFirstAndIsReviewedAgainWhenSomeonePublishedMeanwhile()
    {
        _server.Server.State.Config.Publish(DOCUMENT, "setup", "start");
        await _browser.LogIn(ServerRig.PASSWORD);
        await _browser.Get("/dashboard/config");
        // Only the value is sent for row 0; the diff checked below is what the review page makes
        // of it.
        var review = await _browser.Post("/dashboard/config", [new("mode", "form"), new("rows", "1"), new("key0", "tilesVariationEnabled"), new("value0", "true")]);
        Assert.Equal(HttpStatusCode.OK, review.Status);
        Assert.Matches("<span class=\"del\">- +&quot;value&quot;: false,</span>", review.Html);
        Assert.Matches("<span class=\"add\">\\+ +&quot;value&quot;: true,</span>", review.Html);

        // Publishes revision 2 between review and confirmation. It touches the description only,
        // so the reviewed change of the value still makes a difference afterwards.
        _server.Server.State.Config.Publish(DOCUMENT.Replace("\"tiles\"", "\"other\"", StringComparison.Ordinal), "bob", "meanwhile");
        // These are the hidden fields of the review made against revision 1, now out of date.
        var (status, html, _) = await _browser.Post("/dashboard/config/publish", FormFields(review.Html, "form-confirm"));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("Revision 2 was published after you reviewed this change", html, StringComparison.Ordinal);
        Assert.Equal(2, _server.Store.LatestRevisionId());
        // The conflict page carries a confirm form of its own. Posting that form succeeds and
        // makes revision 3, while the outdated one left the store at 2.
        Assert.Equal(HttpStatusCode.Redirect, await Confirm(html));
        Assert.Equal(3, _server.Store.LatestRevisionId());

        // Posting the stored document back unchanged gives a page with a notice and no confirm
        // form, so there is nothing to publish.
        var unchanged = await _browser.Post("/dashboard/config", [new("mode", "raw"), new("document", _server.Store.LatestRevision()!.Document)]);
        Assert.Contains("id=\"unchanged\"", unchanged.Html, StringComparison.Ordinal);
        Assert.DoesNotContain("id=\"confirm\"", unchanged.Html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARollbackAsksOnceThenRollsBack()
    {
        _server.Server.State.Config.Publish(DOCUMENT, "setup", "first");
        _server.Server.State.Config.Publish(DOCUMENT.Replace("false", "true", StringComparison.Ordinal), "setup", "second");
        await _browser.LogIn(ServerRig.PASSWORD);
        await _browser.Get("/dashboard/config");
        // Without the confirm field the server only asks. The store stays at 2 until the hidden
        // fields of the question's form are posted.
        var question = await _browser.Post("/dashboard/config/rollback", [new("revision", "1")]);
        Assert.Equal(HttpStatusCode.OK, question.Status);
        Assert.Contains("Roll back to revision 1?", question.Html, StringComparison.Ordinal);
        Assert.Equal(2, _server.Store.LatestRevisionId());
        var (status, _, location) = await _browser.Post("/dashboard/config/rollback", FormFields(question.Html, "form-rollback"));
        Assert.Equal((HttpStatusCode.Redirect, "/dashboard/config?published=1"), (status, location));
        Assert.Equal(1L, _server.Store.LatestRevision()!.RollbackOf);
    }

    [Theory]
    [InlineData("/dashboard/login")]
    [InlineData("/dashboard")]
    [InlineData("/dashboard/config")]
    public async Task PagesAllowNoInlineCodeAndNothingIsSniffed(string path)
    {
        // The login page is requested with a session too, and must still answer 200 and not
        // redirect.
        await _browser.LogIn(ServerRig.PASSWORD);
        var (status, html) = await _browser.Get(path);
        Assert.Equal(HttpStatusCode.OK, status);
        string policy = string.Join(" ", _browser.LastResponse!.Headers.GetValues("Content-Security-Policy"));
        Assert.DoesNotContain("unsafe-inline", policy, StringComparison.Ordinal);
        Assert.Contains("script-src 'self'", policy, StringComparison.Ordinal);
        Assert.Contains("style-src 'self'", policy, StringComparison.Ordinal);
        // A script tag with attributes, such as one with src, does not match; a bare script tag, a
        // style element or a style attribute does.
        Assert.DoesNotMatch("<script>|<style|style=", html);
        Assert.Equal("nosniff", Assert.Single(_browser.LastResponse.Headers.GetValues("X-Content-Type-Options")));
    }

    /// <summary>
    /// The rows mix static files, API answers, a malformed body and an unknown path, because error
    /// answers must carry the header as well. No login is made.
    /// </summary>
    [Theory]
    [InlineData("GET", "/dashboard/app.css", "", 200)]
    [InlineData("GET", "/dashboard/app.js", "", 200)]
    [InlineData("GET", "/health", "", 200)]
    [InlineData("GET", "/api/v1.0/config", "", 200)]
    [InlineData("POST", "/collector/event", "{", 400)]
    [InlineData("GET", "/no-such-page", "", 404)]
    public async Task EveryAnswerSaysNosniff(string method, string path, string body, int status)
    {
        using HttpClient client = _server.Client();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (method == "POST")
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        HttpResponseMessage answer = await client.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
        // Single also fails when the header is sent twice.
        Assert.Equal("nosniff", Assert.Single(answer.Headers.GetValues("X-Content-Type-Options")));
    }

    [Theory]
    [InlineData(5, "fresh")]
    [InlineData(30, "fresh")]
    [InlineData(90, "stale")]
    public async Task TheAgeOfTheLastEventTurnsRedPastAMinute(int ageSeconds, string look)
    {
        // The event is written straight to the store, which lets the test choose a receipt time in
        // the past.
        long received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - ageSeconds * 1000L;
        _server.Store.Commit([new IngestBatch
        {
            // The event time lies 2000 ms before receipt, so the lag reads 2.0 s in all rows,
            // however old the event is.
            InstallId = "install-a",
            ReceivedMs = received,
            Events = [new EventRow(1, "install-a", "level_start", null, received - 2000, "1.0", "linux", received)],
        }]);
        await _browser.LogIn(ServerRig.PASSWORD);
        var (_, html) = await _browser.Get("/dashboard");
        // The clock runs on between commit and page load, so only the format of the age is
        // matched: 5 seconds may show as 5.0 s or slightly more. The lag comes from two stored
        // times and is compared exactly.
        Assert.Matches($"<span id=\"age\" class=\"{look}\">\\d+\\.\\d s</span>", html);
        Assert.Contains("<span id=\"lag\" class=\"fresh\">2.0 s</span>", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheOverviewShowsTheLatestEventsWithTheirFilterExperimentsAndFreshness()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using HttpClient game = _server.Client();
        // Two events come from install-a and one from install-b. The third name is markup, which
        // the page must show encoded.
        foreach (var (install, name) in new[] { ("install-a", "level_start"), ("install-b", "level_complete"), ("install-a", "<b>odd</b>") })
        {
            // With two dollar signs, only double braces insert a value; single braces are plain
            // JSON.
            string body = $$"""{"idfm":"{{install}}","platform":"linux","app_version":"1.2","events":[{"event_name":"{{name}}","event_params":{"level_id":1},"event_time_ms":{{now}}}]}""";
            Assert.Equal(HttpStatusCode.OK, (await game.PostAsync("/collector/event", new StringContent(body, Encoding.UTF8, "application/json"))).StatusCode);
        }
        _server.Server.State.Config.Publish(DOCUMENT, "alice", "test");
        // Assigns install-a to variant 52 of experiment 5. The answer is not looked at; the table
        // row with count 1 below shows that it arrived.
        await game.PostAsync("/api/v1.0/experiment-variant", new StringContent("""{"idfm":"install-a","variants":[{"experiment_id":5,"variant_id":52}]}"""));

        await _browser.LogIn(ServerRig.PASSWORD);
        var (_, all) = await _browser.Get("/dashboard");
        Assert.Contains("level_complete", all, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;odd&lt;/b&gt;", all, StringComparison.Ordinal);
        Assert.Contains("class=\"fresh\"", all, StringComparison.Ordinal);
        Assert.Contains("<td>5 speed</td><td>52 fast</td><td>1</td>", all, StringComparison.Ordinal);
        Assert.Contains("total 3)", all, StringComparison.Ordinal);

        // Both filters apply together, which leaves one of the three events.
        var (_, filtered) = await _browser.Get("/dashboard?install=install-a&name=level_start");
        // Only the page from this marker on is searched, so a name shown further up cannot fail
        // the check.
        string latest = filtered[filtered.IndexOf("id=\"latest\"", StringComparison.Ordinal)..];
        Assert.Contains("level_start", latest, StringComparison.Ordinal);
        Assert.DoesNotContain("level_complete", latest, StringComparison.Ordinal);
    }

    /// <summary>Reviews a change and confirms it, as the two buttons do.</summary>
    private async Task<HttpStatusCode> Publish(List<KeyValuePair<string, string>> fields)
    {
        var review = await _browser.Post("/dashboard/config", fields);
        // A refused document answers 400 and stops the test here, before anything is confirmed.
        Assert.Equal(HttpStatusCode.OK, review.Status);
        return await Confirm(review.Html);
    }

    /// <summary>
    /// Returns the status for the caller to judge: a redirect after a publish, a conflict if
    /// another revision came in between. The page must contain form-confirm, or FormFields fails
    /// the test.
    /// </summary>
    private async Task<HttpStatusCode> Confirm(string reviewPage) =>
        (await _browser.Post("/dashboard/config/publish", FormFields(reviewPage, "form-confirm"))).Status;

    /// <summary>The hidden fields of one form on a page, as a browser would post them (the anti-forgery field is added by the browser helper).</summary>
    private static List<KeyValuePair<string, string>> FormFields(string html, string formId)
    {
        // The slice runs from the id attribute to the first closing form tag after it, which keeps
        // the fields of other forms out.
        int start = html.IndexOf($"id=\"{formId}\"", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no form {formId} on the page");
        string form = html[start..html.IndexOf("</form>", start, StringComparison.Ordinal)];
        // Finds only inputs written with type, name and value in this order; a change in the
        // page's markup would drop fields without an error here. A value ends at the next plain
        // quote, which works because quotes inside it are encoded, and decoding then restores
        // them: &quot;a&quot; becomes "a".
        return System.Text.RegularExpressions.Regex.Matches(form, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")
            .Where(m => m.Groups[1].Value != "__RequestVerificationToken")
            .Select(m => new KeyValuePair<string, string>(m.Groups[1].Value, System.Net.WebUtility.HtmlDecode(m.Groups[2].Value))).ToList();
    }
}
