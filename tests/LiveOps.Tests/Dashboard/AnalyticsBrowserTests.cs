/*
 * Drives the analytics pages in headless Chromium and compares the table cells with figures
 * computed in the test from the same data. InitializeAsync starts a server and a browser and signs
 * in, so each test begins with a valid session. A test then loads events over HTTP or straight
 * into the store, opens a page through Rows, which returns the table keyed by its first column,
 * and checks the cells by position. Days are handled as whole numbers since the Unix epoch and
 * turned into date text only to find a row. Figures are formatted with the invariant culture so
 * the machine's locale cannot change the expected text.
 */
using System.Globalization;
using System.Text;
using LiveOps.Analytics;
using LiveOps.Tests.Analytics;
using LiveOps.Tests.Support;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Xunit.Abstractions;

namespace LiveOps.Tests.Dashboard;

/// <summary>The analytics pages in a real headless Chromium, read cell by cell against figures worked out independently.</summary>
[Collection(SdkStatics.NAME)]
public sealed class AnalyticsBrowserTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// The longest a single Until may take; it returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A new folder for each test instance: two Chromium processes cannot share one profile, and
    /// cookies from an earlier test must not carry over.
    /// </summary>
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "liveops-chromium-" + Guid.NewGuid().ToString("N"));
    private ServerRig _server = null!;
    private ChromeDriver _browser = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerRig.StartAsync();
        ChromeDriverService service = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        // Keeps browser messages of all levels, because the first test searches this log for
        // content policy refusals.
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
        // Chromium will not start as root with its sandbox on, and containers often have a small
        // /dev/shm, hence two of these switches. The fixed window size keeps the layout the same
        // on each run.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--window-size=1400,1000", $"--user-data-dir={_profile}");
        _browser = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        // Asks for a protected page first, so that arriving at the login form is itself checked.
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/active");
        Until(() => _browser.Url.Contains("/dashboard/login", StringComparison.Ordinal));
        // Only the password is typed; the account name stays as the form presents it.
        _browser.FindElement(By.Id("password")).SendKeys(ServerRig.PASSWORD);
        _browser.FindElement(By.Id("login")).Click();
        // Without this wait the next navigation could cut off the login request before the session
        // cookie is stored.
        Until(() => !_browser.Url.Contains("/login", StringComparison.Ordinal));
    }

    public async Task DisposeAsync()
    {
        // The browser goes first: it holds files open in the profile folder, which is deleted
        // last.
        _browser.Quit();
        _browser.Dispose();
        await _server.DisposeAsync();
        // Chromium may still be releasing files, so a failed delete leaves the folder behind
        // instead of failing a test that passed.
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task EveryPageShowsTheFixturesFigures()
    {
        // Integer division gives today's UTC day number, and the fixture starts 40 days before it.
        // The 20-day pages below must still show those days, so the test relies on their window
        // not being counted back from today.
        var fixture = new AnalyticsFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / AnalyticsFixture.DAY_MS - 40);
        using HttpClient client = _server.Client();
        await fixture.PostAll(client);
        // 36,000,000 ms is ten hours, which puts this at 10:00 UTC on the base day, the same hour
        // as the fixture's events.
        long sessionMs = fixture.BaseDay * AnalyticsFixture.DAY_MS + 36_000_000;
        // With three dollar signs only triple braces are filled in, so the JSON's own single and
        // double braces stay as text. The coins value is read back on the install page further
        // down.
        await client.PostAsync("/collector/user-property", new StringContent($$$"""{"idfm":"fx-a","user_properties":{"__last_session__":{{{sessionMs}}},"coins":5}}""", Encoding.UTF8, "application/json"));
        AnalyticsFixture.Install[] installs = AnalyticsFixture.INSTALLS;
        // Turns a day number into the date text that the tables use as row key.
        string Day(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * AnalyticsFixture.DAY_MS).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        Dictionary<string, string[]> active = Rows("/dashboard/active?days=20", "active");
        // Starts three days before the base day, so days ahead of the fixture's start are checked
        // too. A day without a row fails at the dictionary lookup.
        for (long day = fixture.BaseDay - 3; day <= fixture.LastDay; day++)
        {
            // An install is new on the earliest of its active days, and those are offsets from the
            // base day.
            long newInstalls = installs.Count(i => fixture.BaseDay + i.Days.Min() == day);
            // Counts an install once for a day, so it holds only while the fixture sends one
            // session for each active day.
            long sessions = installs.Count(i => i.Days.Any(d => fixture.BaseDay + d == day));
            // Cell 0 is the date. The range 1..6 takes the five after it: active in 1, 7 and 30
            // days, new installs, sessions.
            Assert.Equal([fixture.ActiveIn(day, 1).ToString(CultureInfo.InvariantCulture), fixture.ActiveIn(day, 7).ToString(CultureInfo.InvariantCulture),
                fixture.ActiveIn(day, 30).ToString(CultureInfo.InvariantCulture), newInstalls.ToString(CultureInfo.InvariantCulture), sessions.ToString(CultureInfo.InvariantCulture)],
                active[Day(day)][1..6]);
        }
        Assert.Single(_browser.FindElements(By.CssSelector("#chart-active polyline[data-series='monthly']")));

        // Every event is at 10:00 UTC: twelve hours west, each falls on the day before.
        Dictionary<string, string[]> west = Rows("/dashboard/active?days=20&tz=-12", "active");
        // Cell 4 is new installs. 10:00 less twelve hours is 22:00 the day before, so the two
        // installs of the base day move back by one row.
        Assert.Equal("2", west[Day(fixture.BaseDay - 1)][4]);
        Assert.Equal("0", west[Day(fixture.BaseDay)][4]);

        Dictionary<string, string[]> retention = Rows("/dashboard/retention?days=20", "retention");
        foreach (var (cohort, size, back) in fixture.Retention())
        {
            // A null entry must show as a blank cell, while a zero is a real figure and shows as
            // "0.0% (0)". One returning install out of a cohort of two gives "50.0% (1)".
            string[] cells = [.. back.Select(b => b is { } n ? $"{(100.0 * n / size).ToString("0.0", CultureInfo.InvariantCulture)}% ({n})" : "")];
            Assert.Equal([size.ToString(CultureInfo.InvariantCulture), .. cells], retention[Day(cohort)][1..]);
        }
        // Twenty days are asked for but only two rows appear, so days on which nobody installed
        // get none.
        Assert.Equal(2, retention.Count);
        Assert.NotEmpty(_browser.FindElements(By.CssSelector("#chart-retention polyline")));

        Dictionary<string, string[]> levels = Rows("/dashboard/levels", "levels");
        foreach (int level in new[] { 1, 2 })
        {
            var f = AnalyticsFixture.LevelFigures(level);
            Assert.Equal(new[] { f.Started, f.Completed, f.Failed, f.Attempts, f.Completions }.Select(n => n.ToString(CultureInfo.InvariantCulture)), levels[level.ToString(CultureInfo.InvariantCulture)][1..6]);
        }

        Dictionary<string, string[]> revenue = Rows("/dashboard/revenue?days=20", "revenue");
        // Columns are found by heading, so their order may change. A heading that is missing gives
        // index -1 and the cell lookup throws. The headings must be read while the revenue page is
        // still open.
        string[] headers = [.. _browser.FindElements(By.CssSelector("#revenue th")).Select(h => h.Text)];
        foreach (long day in new[] { fixture.BaseDay, fixture.BaseDay + 1 })
        {
            foreach (string format in new[] { "Interstitial", "Rewarded", "Banner" })
            {
                Assert.Equal(fixture.RevenueOn(day, format), double.Parse(revenue[Day(day)][Array.IndexOf(headers, format + " (USD)")], CultureInfo.InvariantCulture), 6);
            }
        }
        // The expected figure is all advert value of day 0 divided by the installs active on the
        // base day, compared to five decimal places.
        double total0 = installs.SelectMany(i => i.Ads).Where(a => a.Day == 0).Sum(a => a.Value);
        Assert.Equal(total0 / fixture.ActiveIn(fixture.BaseDay, 1), double.Parse(revenue[Day(fixture.BaseDay)][Array.IndexOf(headers, "Revenue per daily active install (USD)")], CultureInfo.InvariantCulture), 5);

        // A hostile event name and parameter are shown as text, never run.
        Dictionary<string, string[]> events = Rows("/dashboard/events?days=20", "events");
        Assert.Equal(installs.Sum(i => i.Days.Length), int.Parse(events["session_started"][1], CultureInfo.InvariantCulture));
        Assert.True(events.ContainsKey(AnalyticsFixture.HOSTILE_NAME));
        // A script that ran and opened a dialog would make this call succeed, so the exception is
        // the proof that none is open.
        Assert.Throws<NoAlertPresentException>(() => _browser.SwitchTo().Alert());
        Dictionary<string, string[]> formats = Rows("/dashboard/events?days=20&name=ad_impression&param=ad_format", "breakdown");
        Assert.Equal(["Banner", "Interstitial", "Rewarded"], formats.Keys.Order(StringComparer.Ordinal));
        Assert.All(formats.Values, row => Assert.Equal("1", row[1]));

        Dictionary<string, string[]> props = Rows("/dashboard/install?id=fx-a", "properties");
        Assert.Equal("5", props["coins"][1]);
        Assert.Single(_browser.FindElements(By.CssSelector("#sessions tr td")));
        AnalyticsFixture.Install a = installs[0];
        // Expected timeline length for fx-a, which must be the fixture's first install: one event
        // for each active day, one more, two for each level and two for each advert. With 3 days,
        // 2 levels and 1 advert that would be 3 + 1 + 4 + 2 = 10.
        int aEvents = a.Days.Length + 1 + 2 * a.Levels.Length + 2 * a.Ads.Length;
        // The header row is a tr as well, hence the minus one.
        Assert.Equal(aEvents, _browser.FindElements(By.CssSelector("#timeline tr")).Count - 1);

        // The CSV link of a table gives the same rows.
        string csvUrl = _browser.FindElement(By.Id("csv-timeline")).GetAttribute("href")!;
        // This client does not share Chromium's cookies, so it needs its own login before it may
        // fetch the CSV.
        using var http = new DashboardBrowser(_server.BaseUrl);
        await http.LogIn(ServerRig.PASSWORD);
        var (_, csv) = await http.Get(new Uri(csvUrl).PathAndQuery);
        // One header line plus the events. Dropping empty entries removes the piece left after a
        // closing line break.
        Assert.Equal(1 + aEvents, csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("Tracked (UTC),Received (UTC),Event,", csv, StringComparison.Ordinal);

        // Three installs are far below the minimum sample: no comparison is made.
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/experiments");
        var results = _browser.FindElements(By.CssSelector("#experiments tr")).Skip(1).Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text).ToArray()).ToList();
        // Cell 1 is the variant and cell 5 the result. The variant shows as a bare "2" because no
        // published configuration gives it a name here.
        Assert.Equal(4, results.Count(r => r[1] == "2" && r[5] == "not enough data yet"));
        // The pages keep to the dashboard's policy: no inline code, nothing refused.
        string[] refused = _browser.Manage().Logs.GetLog(LogType.Browser).Select(e => e.Message)
            .Where(m => m.Contains("Content Security Policy", StringComparison.OrdinalIgnoreCase) || m.Contains("Refused to", StringComparison.Ordinal)).ToArray();
        // Joining the messages puts the refused items into the failure text.
        Assert.True(refused.Length == 0, string.Join("\n", refused));
    }

    [Fact]
    public async Task ActivePlayersAndRetentionAreCountedInTheChosenZonesDays()
    {
        // Same 40-day distance as the other fixture, but with events close to midnight, so a
        // change of zone moves some of them to another day.
        var night = new NightFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / NightFixture.DAY_MS - 40);
        using (HttpClient client = _server.Client())
        {
            await night.PostAll(client);
        }
        string Day(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * NightFixture.DAY_MS).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string N(long n) => n.ToString(CultureInfo.InvariantCulture);
        // UTC, one zone east and one west, so events are moved across midnight in both directions.
        foreach (int offset in new[] { 0, 1, -5 })
        {
            Dictionary<string, string[]> active = Rows($"/dashboard/active?days=20&tz={offset}", "active");
            Assert.Equal(20, active.Count);
            Assert.Contains(Day(night.BaseDay + 8), active.Keys);
            foreach (var (shown, cells) in active)
            {
                // Reads the shown date back into a day number. The date already belongs to the
                // chosen zone, so parsing it as UTC midnight only numbers it and must not shift it
                // again.
                long day = DateTimeOffset.Parse(shown + "T00:00:00Z", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds() / NightFixture.DAY_MS;
                Assert.Equal([N(night.ActiveIn(day, 1, offset)), N(night.ActiveIn(day, 7, offset)), N(night.ActiveIn(day, 30, offset))], cells[1..4]);
            }
            Dictionary<string, string[]> retention = Rows($"/dashboard/retention?days=20&tz={offset}", "retention");
            // Entries with N of 0 hold the size of each cohort, which is what the table's first
            // figure shows.
            var cohorts = night.Retention(offset).Where(c => c.Key.N == 0).ToDictionary(c => Day(c.Key.Cohort), c => N(c.Value));
            // Both sides are sorted by date because a dictionary promises no order. Comparing
            // whole lists also catches a cohort too many or too few.
            Assert.Equal(cohorts.OrderBy(c => c.Key), retention.Select(r => KeyValuePair.Create(r.Key, r.Value[1])).OrderBy(c => c.Key));
        }
        // nt-a's 23:30 and 00:30 UTC: one evening in UTC+1, two days in UTC.
        string[] plusOne = Rows("/dashboard/active?days=20&tz=1", "active")[Day(night.BaseDay + 1)];
        string[] utc = Rows("/dashboard/active?days=20", "active")[Day(night.BaseDay + 1)];
        Assert.Equal((N(night.ActiveIn(night.BaseDay + 1, 1, 1)), N(night.ActiveIn(night.BaseDay + 1, 1, 0))), (plusOne[1], utc[1]));
    }

    [Fact]
    public async Task TheExperimentsPageNamesTheExperimentAndItsVariantsAsThePublishedConfigurationDoes()
    {
        var fixture = new AnalyticsFixture(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / AnalyticsFixture.DAY_MS - 40);
        using (HttpClient client = _server.Client())
        {
            await fixture.PostAll(client);
        }
        // Goes straight into the store, so the configuration service is not involved. The ids 4, 1
        // and 2 must be those used in the fixture's events, or the page would have no names to
        // match to its rows.
        _server.Store.Publish("""
            {"remote_config":{"parameters":[],"conditions":[]},
             "experiments":[{"id":4,"name":"<b>jump</b> speed","description":"","status":"running","new_users_only":false,"percentage":100,"segments":[],"performed_events":[],
                "variants":[{"id":1,"name":"A","percentage":50,"parameters":[]},{"id":2,"name":"B","percentage":50,"parameters":[]}]}]}
            """, "admin", "names", null);
        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/experiments");
        var rows = _browser.FindElements(By.CssSelector("#experiments tr")).Skip(1).Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text).ToArray()).ToList();
        // Text returns what is displayed. Had the name been written as markup, the tags would be
        // missing from it, so seeing them proves the name was escaped.
        Assert.All(rows, r => Assert.Equal("4 <b>jump</b> speed", r[0]));
        Assert.Equal(4, rows.Count(r => r[1] == "1 A (control)"));
        Assert.Equal(4, rows.Count(r => r[1] == "2 B"));
    }

    [Fact]
    public void ASimulatedPopulationsActivePlayersMatchItsEventsAndItsTrueDayOneEffectIsFound()
    {
        // The fixed seed gives the same population on each run. Variant B gets a true day-1 lift
        // of 0.10, the effect that the page must detect, and the start lies 60 days back to match
        // the 60-day page below.
        var simulator = new PopulationSimulator(new PopulationSettings
        {
            Seed = 7,
            Installs = 20_000,
            StartMs = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / AnalyticsFixture.DAY_MS - 60) * AnalyticsFixture.DAY_MS,
            Variants = [new SimulatedVariant(1, "A", 50), new SimulatedVariant(2, "B", 50, Day1Lift: 0.10)],
        });
        // Writes to the store directly; the collector's HTTP route takes no part in this test.
        PopulationLoader.Load(_server.Store, simulator.Uploads());
        // The page's figures against the population's own, counted install by install from its events.
        var truth = new ExperimentAggregator();
        var activeDays = new List<HashSet<long>>();
        // A second pass over the simulator, which must yield the same installs as the uploads did.
        // It feeds the aggregator and records the distinct active days of each install.
        foreach (SimulatedInstall install in simulator.Installs())
        {
            truth.Add(install);
            activeDays.Add([.. install.Events().Select(e => e.TimeMs / AnalyticsFixture.DAY_MS)]);
        }

        // Each upload of the loader's big transactions holds many days of one install.
        Dictionary<string, string[]> active = Rows("/dashboard/active?days=60", "active");
        Assert.Equal(60, active.Count);
        foreach (var (day, cells) in active)
        {
            long d = DateTimeOffset.Parse(day + "T00:00:00Z", CultureInfo.InvariantCulture).ToUnixTimeMilliseconds() / AnalyticsFixture.DAY_MS;
            // Installs with at least one active day in the window of that length ending on d. For
            // d = 100 and length 7 the days 94 to 100 count and 93 does not.
            int In(int length) => activeDays.Count(days => days.Any(x => x <= d && x > d - length));
            Assert.Equal([In(1).ToString(CultureInfo.InvariantCulture), In(7).ToString(CultureInfo.InvariantCulture), In(30).ToString(CultureInfo.InvariantCulture)], cells[1..4]);
        }

        _browser.Navigate().GoToUrl(_server.BaseUrl + "/dashboard/experiments");
        Assert.Contains("Newcombe", _browser.FindElement(By.Id("method")).Text, StringComparison.Ordinal);
        Assert.Contains("100 installs", _browser.FindElement(By.Id("minimum")).Text, StringComparison.Ordinal);
        var rows = _browser.FindElements(By.CssSelector("#experiments tr")).Skip(1).Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text).ToArray()).ToList();
        // Single fails on a missing row and on a doubled one.
        string[] day1 = rows.Single(r => r[1] == "2" && r[3] == "day-1 retention");
        Assert.Equal(truth.Variant(2).Installs.ToString(CultureInfo.InvariantCulture), day1[2]);
        Assert.Equal((100 * truth.Variant(2).Day1.Rate).ToString("0.00", CultureInfo.InvariantCulture) + "%", day1[4]);
        output.WriteLine(string.Join(" | ", day1));
        // Cell 9 is the page's verdict on the difference; with the lift built into variant B it
        // has to be "yes".
        Assert.Equal("yes", day1[9]);
        string control = rows.Single(r => r[1] == "1 (control)" && r[3] == "day-1 retention")[4];
        Assert.Equal((100 * truth.Variant(1).Day1.Rate).ToString("0.00", CultureInfo.InvariantCulture) + "%", control);
        string[] revenue = rows.Single(r => r[1] == "2" && r[3] == "advert revenue per install");
        // The last argument is a tolerance, not a number of decimals as in the integer overload:
        // the shown figure may differ from the mean by at most 0.00011.
        Assert.Equal(truth.Variant(2).AdRevenue.Mean, double.Parse(revenue[4], CultureInfo.InvariantCulture), 0.00011);
    }

    /// <summary>The page's table rows keyed by their first cell.</summary>
    private Dictionary<string, string[]> Rows(string path, string table)
    {
        // Opens the page, waits for the table and skips its header row. Rows with fewer than two
        // cells are left out, so a table without figures gives an empty dictionary. Two rows with
        // the same first cell make ToDictionary throw.
        _browser.Navigate().GoToUrl(_server.BaseUrl + path);
        Until(() => _browser.FindElements(By.Id(table)).Count == 1);
        return _browser.FindElements(By.CssSelector($"#{table} tr")).Skip(1)
            .Select(r => r.FindElements(By.TagName("td")).Select(c => c.Text).ToArray())
            .Where(cells => cells.Length > 1)
            .ToDictionary(cells => cells[0], cells => cells);
    }

    /// <summary>
    /// Polls until the condition is true and throws a timeout exception after WAIT. An element not
    /// found during a poll counts as not yet, so conditions may call FindElement.
    /// </summary>
    private void Until(Func<bool> condition) => new WebDriverWait(_browser, WAIT).Until(_ => condition());
}
