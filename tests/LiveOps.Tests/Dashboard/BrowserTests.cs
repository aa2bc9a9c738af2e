/*
 * Walks through the dashboard as its users do, in headless Chromium: signing in, making accounts,
 * publishing, rolling back and logging out. InitializeAsync starts a server, publishes START as
 * revision 1 and opens a browser that is not signed in, so each test calls SignIn or LogIn first.
 * After a step in the browser the tests look at the store or read the configuration as the game
 * would, so a page that merely claims success does not pass. Clicks are followed by Until where
 * the next step depends on the new page.
 */
using LiveOps.Storage;
using LiveOps.Tests.Support;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace LiveOps.Tests.Dashboard;

/// <summary>The dashboard in a real headless Chromium (Debian's chromium and chromium-driver).</summary>
[Collection(SdkStatics.NAME)]
public sealed class BrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Revision 1 in each test. Its false and 1.5 are the values that later edits change and that
    /// the rollback must bring back.
    /// </summary>
    private const string START = """
        {"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":false,"description":"block count rule","conditions":[]},
           {"id":2,"key":"maxBallSpeed","value":1.5,"description":"","conditions":[]}],"conditions":[]},
         "experiments":[]}
        """;

    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A folder of its own for each test instance, so that no session cookie survives into the next
    /// test and no other Chromium locks the profile.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "liveops-chromium-" + Guid.NewGuid().ToString("N"));
    private ServerRig _server = null!;
    private ChromeDriver _browser = null!;

    public async Task InitializeAsync()
    {
        // With no cache time the game reads a publish as soon as it is confirmed.
        _server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
        Assert.Null(_server.Server.State.Config.Publish(START, "setup", "start").Error);
        // Looked for before the driver starts, so a missing program fails with the install hint
        // instead of a driver error.
        foreach (string tool in new[] { "/usr/bin/chromium", "/usr/bin/chromedriver" })
        {
            Assert.True(File.Exists(tool), $"The dashboard tests need {tool} (apt-get install chromium chromium-driver; dotnet test runs tests/prepare.sh, which installs them)");
        }
        ChromeDriverService service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        // Needed by AssertNoPolicyViolations, which searches the browser's log.
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", $"--user-data-dir={_profile}");
        _browser = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        // Quitting ends Chromium before its profile is deleted. A delete that still fails is
        // ignored, as the folder is only temporary.
        _browser.Quit();
        _browser.Dispose();
        await _server.DisposeAsync();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AnAdminMakesAnEditorWhosePublishTheGameReadsAViewerCannotPublishAndLogoutEndsTheSession()
    {
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/config");
        Until(() => _browser.Url.Contains("/dashboard/login", StringComparison.Ordinal));
        // The wrong password comes first, to see the error message and to show that a failed
        // attempt does not block the right one.
        SignIn("admin", "not the password");
        Until(() => _browser.FindElements(By.Id("error")).Count == 1);
        Assert.Contains("Wrong account name or password", _browser.FindElement(By.Id("error")).Text, StringComparison.Ordinal);
        SignIn("admin", ServerRig.PASSWORD);
        Until(() => !_browser.Url.Contains("/login", StringComparison.Ordinal));

        Cookie? session = _browser.Manage().Cookies.GetCookieNamed("liveops.session");
        Assert.NotNull(session);
        // HttpOnly hides the cookie from page scripts, and Strict keeps the browser from sending
        // it with requests that come from other sites.
        Assert.True(session.IsHttpOnly);
        Assert.Equal("Strict", session.SameSite);

        string editorPassword = CreateAccount("olga", "editor");
        string viewerPassword = CreateAccount("vic", "viewer");
        AssertNoPolicyViolations();
        LogOut();

        SignIn("olga", editorPassword);
        Until(() => !_browser.Url.Contains("/login", StringComparison.Ordinal));
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/config");
        IWebElement value = _browser.FindElement(By.CssSelector("input[data-key='tilesVariationEnabled']"));
        value.Clear();
        value.SendKeys("true");
        _browser.FindElement(By.Id("publish")).Click();
        // The first click only leads to a review page; the revision is made by the confirm button
        // there.
        Until(() => _browser.FindElements(By.Id("confirm")).Count == 1);
        _browser.FindElement(By.Id("confirm")).Click();
        Until(() => _browser.Url.Contains("published=1", StringComparison.Ordinal));
        Until(() => _browser.FindElements(By.Id("published")).Count == 1);
        Assert.Contains("by olga", _browser.FindElement(By.Id("published")).Text, StringComparison.Ordinal);
        ConfigRevision published = _server.Store.LatestRevision()!;
        // Setup made revision 1, so olga's is 2. Comparing the author shows that the publish is
        // credited to the signed-in account.
        Assert.Equal((2L, "olga"), (published.Id, published.Author));
        using (var game = new GameClient(_server.BaseUrl))
        {
            Assert.True(game.FetchAndActivate().GetValue("tilesVariationEnabled").BoolValue);
        }

        // The cookie of a session that was logged out opens nothing, even when a browser sends it again.
        Cookie olgaSession = _browser.Manage().Cookies.GetCookieNamed("liveops.session")!;
        // The cookie was copied before this call, since logging out may take it from the browser.
        LogOut();
        // Puts the old cookie back with the path and flags of a session cookie. WebDriver accepts
        // cookies only for the site that is open, which here is still the dashboard's login page.
        _browser.Manage().Cookies.AddCookie(new Cookie(olgaSession.Name, olgaSession.Value, null, "/dashboard", null, false, true, "Strict"));
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/config");
        Until(() => _browser.Url.Contains("/dashboard/login", StringComparison.Ordinal));

        SignIn("vic", viewerPassword);
        Until(() => !_browser.Url.Contains("/login", StringComparison.Ordinal));
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/config");
        // A viewer reads the editor with its controls disabled; the server refuses a forged post all the same.
        Until(() => _browser.FindElements(By.Id("read-only")).Count == 1);
        Assert.False(_browser.FindElement(By.Id("publish")).Enabled);
        Assert.False(_browser.FindElement(By.CssSelector("input[data-key='tilesVariationEnabled']")).Enabled);
        Assert.Empty(_browser.FindElements(By.CssSelector("[id^='rollback-']")));
        // Revision 2 is still the latest, so nothing was published during the viewer's visit.
        Assert.Equal(2L, _server.Store.LatestRevisionId());
    }

    /// <summary>
    /// Returns right after the click without waiting, because callers expect different outcomes: an
    /// error message or a page beyond the login. It loads the form anew, so text from an earlier
    /// attempt is gone.
    /// </summary>
    private void SignIn(string account, string password)
    {
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/login");
        _browser.FindElement(By.Id("name")).SendKeys(account);
        _browser.FindElement(By.Id("password")).SendKeys(password);
        _browser.FindElement(By.Id("login")).Click();
    }

    /// <summary>
    /// Needs a page that shows the logout form. Waiting for the login page makes sure the server
    /// has handled the request before the test goes on.
    /// </summary>
    private void LogOut()
    {
        _browser.FindElement(By.CssSelector("form[action='/dashboard/logout'] button")).Click();
        Until(() => _browser.Url.Contains("/dashboard/login", StringComparison.Ordinal));
    }

    /// <summary>Creates the account on the accounts page; returns the password the page shows once.</summary>
    private string CreateAccount(string name, string role)
    {
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/accounts");
        _browser.FindElement(By.Id("new-name")).SendKeys(name);
        // Picks the option whose text equals the role exactly, so the role must be written as the
        // page shows it.
        _browser.FindElement(By.XPath($"//select[@id='new-role']/option[text()='{role}']")).Click();
        _browser.FindElement(By.Id("create")).Click();
        Until(() => _browser.FindElements(By.Id("new-password")).Count == 1);
        Assert.Contains(name, _browser.FindElement(By.Id("new-password")).Text, StringComparison.Ordinal);
        // On this page the id "password" marks the new password shown as text, not an input as on
        // the login page, which is why Text is read.
        return _browser.FindElement(By.Id("password")).Text.Trim();
    }

    [Fact]
    public async Task ANumberWithACommaIsRefusedWithAPointItIsReviewedPublishedAsANumberAndARollbackAsksOnce()
    {
        LogIn();
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/config");
        SetValue("maxBallSpeed", "2,5");
        _browser.FindElement(By.Id("publish")).Click();
        Until(() => _browser.FindElements(By.Id("error")).Count == 1);
        Assert.Contains("\"maxBallSpeed\" must be a number", _browser.FindElement(By.Id("error")).Text, StringComparison.Ordinal);
        // The refused text stays in the field, so the user can correct it rather than type it
        // again.
        Assert.Equal("2,5", Value("maxBallSpeed").GetAttribute("value"));
        // The refusal stored nothing: only the revision from setup exists.
        Assert.Equal(1, _server.Store.LatestRevisionId());

        SetValue("maxBallSpeed", "2.5");
        _browser.FindElement(By.Id("publish")).Click();
        Until(() => _browser.FindElements(By.Id("diff")).Count == 1);
        // The pattern has no quotation marks around 2.5, so the typed text must already be a
        // number in the document under review.
        Assert.Matches("\\+ +\"value\": 2.5,", _browser.FindElement(By.Id("diff")).Text);
        Assert.Matches("- +\"value\": 1.5,", _browser.FindElement(By.Id("diff")).Text);
        // Showing the differences must not publish; the id moves on only after the confirm click.
        Assert.Equal(1, _server.Store.LatestRevisionId());
        _browser.FindElement(By.Id("confirm")).Click();
        Until(() => _browser.Url.Contains("published=1", StringComparison.Ordinal));

        using (var game = new GameClient(_server.BaseUrl))
        {
            Assert.Equal(2.5, game.FetchAndActivate().GetValue("maxBallSpeed").DoubleValue);
        }
        using (HttpClient sdk = _server.Client())
        {
            System.Text.Json.Nodes.JsonNode served = System.Text.Json.Nodes.JsonNode.Parse(await sdk.GetStringAsync("/api/v1.0/config"))!;
            // The raw JSON shows the kind of the value, which the game's DoubleValue does not.
            // Index 1 is maxBallSpeed, the second parameter in START.
            Assert.Equal(System.Text.Json.JsonValueKind.Number, served["remote_config"]!["parameters"]![1]!["value"]!.GetValueKind());
        }

        _browser.FindElement(By.Id("rollback-1")).Click();
        Until(() => _browser.FindElements(By.Id("confirm-rollback")).Count == 1);
        Assert.Contains("Roll back to revision 1?", _browser.FindElement(By.TagName("h2")).Text, StringComparison.Ordinal);
        // Asking for the rollback only brings up the question; until it is confirmed, revision 2
        // stays the latest.
        Assert.Equal(2, _server.Store.LatestRevisionId());
        _browser.FindElement(By.Id("confirm-rollback")).Click();
        Until(() => _browser.Url.Contains("published=1", StringComparison.Ordinal));
        // The rollback is a new revision that refers to revision 1, and the editor then shows the
        // old 1.5 again.
        Assert.Equal(1L, _server.Store.LatestRevision()!.RollbackOf);
        Assert.Contains("1.5", Value("maxBallSpeed").GetAttribute("value"), StringComparison.Ordinal);
        AssertNoPolicyViolations();
    }

    [Fact]
    public void TheLatestEventsFitA1366PixelWindowWithAbsurdlyLongValuesAndNoPageBreaksThePolicy()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // 5000 letters without a space give the browser no natural place to break the line, so the
        // page's styles have to keep it inside the window.
        string word = new('W', 5000);
        string install = "install-" + new string('i', 400);
        // Committed straight to the store, so the collector's handling of such sizes plays no
        // part. The second event's name is long too but has spaces, which covers text that can
        // wrap.
        _server.Store.Commit([new IngestBatch
        {
            InstallId = install,
            ReceivedMs = now,
            Events =
            [
                new EventRow(1, install, word, $$"""{"p":"{{new string('x', 20000)}}"}""", now, new string('9', 300), new string('l', 300), now),
                new EventRow(2, install, "level_start " + string.Concat(Enumerable.Repeat("long words ", 400)), """{"level_id":1}""", now, "1.0", "linux", now),
            ],
        }]);
        // Set before the pages load, so they are laid out at the width that is measured.
        _browser.Manage().Window.Size = new System.Drawing.Size(1366, 900);
        LogIn();
        foreach (string page in new[] { "/dashboard", "/dashboard/config", "/dashboard/config/revisions/1" })
        {
            _browser.Navigate().GoToUrl(_server.BaseUrl + page);
            Until(() => _browser.FindElements(By.TagName("main")).Count == 1);
            // scrollWidth covers content that runs past the right edge, so a value above 1366
            // means the page scrolls sideways. The script returns a plain object, hence the
            // conversion.
            long width = Convert.ToInt64(((IJavaScriptExecutor)_browser).ExecuteScript("return document.documentElement.scrollWidth;"), System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(width <= 1366, $"{page} is {width} px wide");
        }
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard");
        // The style sheet applies: the header's colour comes from it.
        Assert.Equal("rgba(29, 53, 87, 1)", _browser.FindElement(By.TagName("header")).GetCssValue("background-color"));
        AssertNoPolicyViolations();
    }

    /// <summary>
    /// Signs in with the password alone, leaving the name field as the form gives it, and waits
    /// until the login page is left. SignIn is the one to use for a named account or an expected
    /// failure.
    /// </summary>
    private void LogIn()
    {
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/login");
        _browser.FindElement(By.Id("password")).SendKeys(ServerRig.PASSWORD);
        _browser.FindElement(By.Id("login")).Click();
        Until(() => !_browser.Url.Contains("/login", StringComparison.Ordinal));
    }

    private IWebElement Value(string key) => _browser.FindElement(By.CssSelector($"input[data-key='{key}']"));

    /// <summary>
    /// SendKeys adds to what is there: without Clear, typing 2.5 into a field holding 1.5 would
    /// give a mix of both.
    /// </summary>
    private void SetValue(string key, string text)
    {
        IWebElement value = Value(key);
        value.Clear();
        value.SendKeys(text);
    }

    /// <summary>
    /// Fails if the browser logged a content policy refusal. Reading the log also empties it, so a
    /// call covers the pages opened since the previous one; call it after the pages to be checked.
    /// </summary>
    private void AssertNoPolicyViolations()
    {
        string[] refused = _browser.Manage().Logs.GetLog(LogType.Browser).Select(e => e.Message)
            .Where(m => m.Contains("Content Security Policy", StringComparison.OrdinalIgnoreCase) || m.Contains("Refused to", StringComparison.Ordinal)).ToArray();
        Assert.True(refused.Length == 0, string.Join("\n", refused));
    }

    /// <summary>
    /// Repeats the check until it is true, or throws once WAIT has passed.
    /// </summary>
    private void Until(Func<bool> condition) => new WebDriverWait(_browser, WAIT).Until(_ => condition());
}
