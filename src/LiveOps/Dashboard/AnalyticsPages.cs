/*
 * Serves the read-only analytics section of the dashboard as GET routes whose handlers run through
 * the guard passed to Map. Render turns the query string into a day range, a zone offset and
 * filters, asks an AnalyticsReport for the figures, and then returns either one table as CSV or a
 * full HTML page. Install does the same for a single install, reading the store directly. Both
 * assemble their HTML as strings from the Nav, Table and Chart helpers, with E as the encoder for
 * text. No mutable state is kept between requests, so a page depends only on its query, the clock,
 * the store and the published configuration.
 */
using System.Globalization;
using System.Net;
using System.Text;
using LiveOps.Analytics;
using LiveOps.Hosting;
using LiveOps.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Dashboard;

/// <summary>
/// The analytics pages: active players, retention, levels, revenue, events (with an install's page) and experiment
/// results, each read from the rollups. Every table has a CSV twin (<c>?format=csv&amp;table=ID</c>); charts are SVG
/// drawn here, styled by attributes and classes only. Every text from the store is HTML-encoded.
/// </summary>
internal static class AnalyticsPages
{
    /// <summary>
    /// Caps both the parsed days value in Render and the number field in Nav, so the form cannot
    /// offer a range the handler would cut.
    /// </summary>
    private const int MAX_DAYS = 120;
    /// <summary>
    /// Row limits for an install's page; the table titles print the same constants, so the heading
    /// stays true when a limit changes.
    /// </summary>
    private const int TIMELINE = 200;
    private const int SESSIONS = 100;

    /// <summary>
    /// Chart takes the colour at the series index modulo the array length, so an eleventh series
    /// reuses the first colour.
    /// </summary>
    private static readonly string[] COLORS = ["#457b9d", "#e63946", "#2a9d8f", "#f4a261", "#6d597a", "#8ab17d", "#b56576", "#264653", "#e9c46a", "#999999"];

    /// <summary>
    /// The path is at once the route suffix, the key of the switch in Render and the link in Nav,
    /// and the order here is the order of the navigation. A new entry also needs its own case in
    /// Render, or it falls to the default branch and shows the experiments.
    /// </summary>
    private static readonly (string Path, string Label)[] PAGES =
    [
        ("active", "Active players"), ("retention", "Retention"), ("levels", "Levels"), ("revenue", "Revenue"), ("events", "Events"), ("experiments", "Experiments"),
    ];

    /// <summary>
    /// Each handler is handed to the guard as a callback, so nothing is read from the store until
    /// the guard invokes it. The token function is called only when an HTML layout is built, not
    /// for CSV.
    /// </summary>
    public static void Map(WebApplication app, ServerState state, Func<HttpContext, Func<Task<IResult>>, Task<IResult>> guarded, Func<HttpContext, string> token)
    {
        foreach (var (path, _) in PAGES)
        {
            string page = path;
            // The cast selects the MapGet overload that executes the returned IResult. Without it
            // the lambda also fits RequestDelegate, which would ignore the result and send an
            // empty response.
            app.MapGet("/dashboard/" + page, (Delegate)((HttpContext c) => guarded(c, () => Render(c, state, token, page))));
        }
        app.MapGet("/dashboard/install", (Delegate)((HttpContext c) => guarded(c, () => Install(c, state, token))));
    }

    /// <summary>
    /// Builds the figures first and picks the output format last, so the CSV and the HTML of one
    /// query come from the same report call.
    /// </summary>
    private static async Task<IResult> Render(HttpContext context, ServerState state, Func<HttpContext, string> token, string page)
    {
        // The analytics queries need a store that also implements IAnalyticsReader; with any other
        // store these pages answer 404.
        if (state.Store is not IAnalyticsReader reader)
        {
            return Results.NotFound();
        }
        IQueryCollection query = context.Request.Query;
        // A number is forced into 1 to 120, so days=0 reads one day and days=500 reads 120. A
        // missing or unreadable value gives 60 days for retention and 30 elsewhere.
        int days = int.TryParse(query["days"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? Math.Clamp(d, 1, MAX_DAYS) : page == "retention" ? 60 : 30;
        int offset = ZoneOffset(query["tz"]);
        // Whole days since 1970-01-01 in UTC: 86,400,000 is the number of milliseconds in a day.
        // The zone offset is not added here but passed separately to the report.
        long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 86_400_000;
        AnalyticsReport report = await AnalyticsReport.ReadAsync(reader, offset, days, today, context.RequestAborted);
        string? name = NonEmpty(query["name"]);
        string? param = NonEmpty(query["param"]);
        bool byWeek = query["by"] == "week";

        ReportPage figures;
        // Ready-made HTML that goes into the page unencoded, so whatever builds it must encode its
        // own text.
        string? extra = null;
        switch (page)
        {
            case "active": figures = await report.ActivePlayersAsync(); break;
            case "retention": figures = await report.RetentionAsync(byWeek); break;
            case "levels": figures = await report.LevelsAsync(); break;
            case "revenue": figures = await report.RevenueAsync(); break;
            case "events":
                figures = await report.EventsAsync(name, param);
                extra = await EventsForm(reader, name, param, context.RequestAborted);
                break;
            // Only the paths in PAGES are routed here, so this branch is reached for the
            // experiments page alone.
            default:
                (figures, extra) = await Experiments(report, state, context.RequestAborted);
                break;
        }
        if (query["format"] == "csv")
        {
            // An unknown or missing table id falls back to the first table; 404 is left for a
            // report that has no tables at all.
            DataTable? table = figures.Tables.FirstOrDefault(t => t.Id == query["table"].ToString()) ?? figures.Tables.FirstOrDefault();
            return table is null ? Results.NotFound() : Csv(table);
        }
        string title = PAGES.First(p => p.Path == page).Label;
        // The filters in their parsed form: the CSV links are built from these, so a download
        // covers the clamped days and whole-hour offset the page shows. Null entries are left out
        // of links.
        var keep = new Dictionary<string, string?> { ["days"] = days.ToString(CultureInfo.InvariantCulture), ["tz"] = offset.ToString(CultureInfo.InvariantCulture),
            ["by"] = byWeek ? "week" : null, ["name"] = name, ["param"] = param };
        // The cohort choice is passed only for retention; null makes Nav omit that selector.
        var body = new StringBuilder(Nav(page, keep, days, offset, page == "retention" ? byWeek : null));
        body.Append("<section><h2>").Append(E(title)).Append("</h2>");
        foreach (string note in figures.Notes)
        {
            body.Append("<p class=\"note\">").Append(E(note)).Append("</p>");
        }
        if (extra is not null)
        {
            body.Append(extra);
        }
        foreach (ChartData chart in figures.Charts)
        {
            body.Append(Chart(chart));
        }
        body.Append("</section>");
        foreach (DataTable table in figures.Tables)
        {
            body.Append(Table(table, "/dashboard/" + page, keep));
        }
        return Html(Pages.Layout(title, token(context), body.ToString()));
    }

    /// <summary>
    /// Flattens each experiment into one row per variant and metric, control first, and returns the
    /// table together with the explanatory HTML that Render places above it.
    /// </summary>
    private static async Task<(ReportPage, string)> Experiments(AnalyticsReport report, ServerState state, CancellationToken cancel)
    {
        var rows = new List<string[]>();
        var html = new StringBuilder();
        html.Append("<p class=\"method\" id=\"method\"><b>Method.</b> ").Append(E(ExperimentStatistics.METHOD))
            .Append(E($" Retention counts only installs whose first session was at least 1 (day 1) or 7 (day 7) UTC days before {AnalyticsReport.Day(report.UtcLastDay)}. Control is the variant with the lowest id."))
            .Append("</p>");
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\" id=\"minimum\">Minimum sample: {ExperimentStatistics.MIN_INSTALLS_PER_VARIANT} installs in each variant, and for a rate at least {ExperimentStatistics.MIN_SUCCESSES} installs with and {ExperimentStatistics.MIN_SUCCESSES} without the outcome; below it a result reads \"{E(ExperimentStatistics.NOT_ENOUGH_DATA)}\".</p>");
        // Read once before the loop, so naming the variants costs one store call however many
        // experiments there are.
        var (names, variantNames) = await ExperimentNames(state, cancel);
        foreach (var (id, control, comparisons) in await report.ExperimentsAsync())
        {
            string experiment = Named(id, names.GetValueOrDefault(id));
            // The order must match VariantComparison.MetricNames, which is indexed in step with
            // this array below: two retention rates, then two means, the last with four decimals.
            string[] values = [Value(control.Day1.Rate, true), Value(control.Day7.Rate, true), Value(control.LevelsCompleted.Mean, false), Value(control.AdRevenue.Mean, false, 4)];
            for (int m = 0; m < VariantComparison.MetricNames.Count; m++)
            {
                // Ten cells to match the ten headers; the last five stay empty because the control
                // is not compared with itself.
                rows.Add([experiment, Named(control.VariantId, variantNames.GetValueOrDefault((id, control.VariantId))) + " (control)", N(control.Installs),
                    VariantComparison.MetricNames[m], values[m], "", "", "", "", ""]);
            }
            foreach (VariantComparison comparison in comparisons)
            {
                string variant = Named(comparison.VariantId, variantNames.GetValueOrDefault((id, comparison.VariantId)));
                foreach (var ((metric, result), index) in comparison.Metrics().Select((x, i) => (x, i)))
                {
                    // Position decides the format here, as in the control's values: indexes 0 and
                    // 1 are percentages, index 2 has two decimals and index 3 has four. Reordering
                    // the metrics means changing these tests as well.
                    bool rate = index < 2;
                    int digits = index == 3 ? 4 : 2;
                    // With too little data the variant's value is still shown, but the notice
                    // takes the difference column and the other statistics stay blank. Otherwise a
                    // probability of 0.973 reads 97.3% and the last cell is yes or no, which Table
                    // looks for at index 9.
                    rows.Add(result.HasEnoughData
                        ? [experiment, variant, N(comparison.Installs), metric, Value(result.VariantValue, rate, digits), Signed(result.Difference, rate, digits),
                            $"{Signed(result.Lower, rate, digits)} to {Signed(result.Upper, rate, digits)}", (100 * result.ProbabilityBeatsControl).ToString("0.0", CultureInfo.InvariantCulture) + "%",
                            result.PValue.ToString("0.0000", CultureInfo.InvariantCulture), result.IsSignificant ? "yes" : "no"]
                        : [experiment, variant, N(comparison.Installs), metric, Value(result.VariantValue, rate, digits), ExperimentStatistics.NOT_ENOUGH_DATA, "", "", "", ""]);
                }
            }
        }
        if (rows.Count == 0)
        {
            html.Append("<p class=\"waiting\">No installs have reported an experiment variant yet.</p>");
        }
        var table = new DataTable("experiments", "Experiment results",
            ["Experiment", "Variant", "Installs", "Metric", "Value", "Difference to control", "95% interval", "Probability it beats control", "p-value", "Interval excludes zero"], rows);
        return (new ReportPage([], [table], []), html.ToString());
    }

    // Uploads carry only ids: the names are those of the published configuration, when it still lists the experiment.
    private static async Task<(Dictionary<int, string>, Dictionary<(int, int), string>)> ExperimentNames(ServerState state, CancellationToken cancel)
    {
        var names = new Dictionary<int, string>();
        var variants = new Dictionary<(int, int), string>();
        // With no published revision, or one without a document, both maps are empty and Named
        // shows bare ids.
        if ((await state.Store.LatestRevisionAsync(cancel))?.Document is not { } document)
        {
            return (names, variants);
        }
        try
        {
            // A missing or non-array list counts as empty, and entries that are not objects are
            // skipped, so one odd entry does not cost the names of the others.
            foreach (System.Text.Json.Nodes.JsonObject x in (System.Text.Json.Nodes.JsonNode.Parse(document)?["experiments"] as System.Text.Json.Nodes.JsonArray ?? []).OfType<System.Text.Json.Nodes.JsonObject>())
            {
                // Going through text accepts an id stored as 3 or as "3"; an entry whose id is not
                // a whole number is passed over.
                if (int.TryParse(x["id"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                {
                    names[id] = x["name"]?.ToString() ?? string.Empty;
                    foreach (System.Text.Json.Nodes.JsonObject v in (x["variants"] as System.Text.Json.Nodes.JsonArray ?? []).OfType<System.Text.Json.Nodes.JsonObject>())
                    {
                        if (int.TryParse(v["id"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int variant))
                        {
                            // Keyed by experiment and variant together, so variant 1 of two
                            // experiments can have two names. A repeated pair keeps the last name.
                            variants[(id, variant)] = v["name"]?.ToString() ?? string.Empty;
                        }
                    }
                }
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // A document the page cannot read shows ids only.
        }
        return (names, variants);
    }

    /// <summary>
    /// Id 3 with the name "Easy start" gives "3 Easy start"; a missing or blank name gives "3".
    /// </summary>
    private static string Named(int id, string? name) => string.IsNullOrWhiteSpace(name) ? N(id) : $"{N(id)} {name}";

    /// <summary>
    /// Shows one install's properties, sessions and events. It reads all three tables before
    /// looking at the format, so a CSV request runs the same queries as the page.
    /// </summary>
    private static async Task<IResult> Install(HttpContext context, ServerState state, Func<HttpContext, string> token)
    {
        string? id = NonEmpty(context.Request.Query["id"]);
        // Without a usable id, or with a store that cannot answer analytics queries, the visitor
        // is sent to the events page, which holds the install lookup form.
        if (id is null || state.Store is not IAnalyticsReader reader)
        {
            return Results.Redirect("/dashboard/events");
        }
        var props = new DataTable("properties", "Latest user properties", ["Property", "Value (JSON)"],
            [.. (await state.Store.UserPropertiesAsync(id, context.RequestAborted)).Select(p => new[] { p.Key, p.Value })]);
        var sessions = new DataTable("sessions", $"Sessions (latest {SESSIONS})", ["Started (UTC)"], [.. (await reader.SessionsAsync(id, SESSIONS, context.RequestAborted)).Select(ms => new[] { Time(ms) })]);
        var timeline = new DataTable("timeline", $"Event timeline (latest {TIMELINE} stored)", ["Tracked (UTC)", "Received (UTC)", "Event", "Parameters", "Version", "Platform"],
            [.. (await state.Store.LatestEventsAsync(null, id, TIMELINE, context.RequestAborted)).Select(e => new[] { Time(e.EventTimeMs), Time(e.ReceivedMs), e.Name, e.ParamsJson ?? "null", e.AppVersion ?? "", e.Platform ?? "" })]);
        DataTable[] tables = [props, sessions, timeline];
        if (context.Request.Query["format"] == "csv")
        {
            // An unknown table id falls back to the properties, so this page always has a table to
            // return.
            return Csv(tables.FirstOrDefault(t => t.Id == context.Request.Query["table"].ToString()) ?? props);
        }
        var keep = new Dictionary<string, string?> { ["id"] = id };
        // An install has no day range or zone of its own, so the navigation shows the events page
        // as current, with 30 days and UTC preset.
        var body = new StringBuilder(Nav("events", [], 30, 0, null));
        body.Append("<section><h2>Install <span id=\"install-id\">").Append(E(id)).Append("</span></h2></section>");
        foreach (DataTable table in tables)
        {
            body.Append(Table(table, "/dashboard/install", keep));
        }
        return Html(Pages.Layout("Install", token(context), body.ToString()));
    }

    /// <summary>
    /// Builds two forms: one chooses an event and a parameter to break it down by, the other opens
    /// an install by id.
    /// </summary>
    private static async Task<string> EventsForm(IAnalyticsReader reader, string? name, string? param, CancellationToken cancel)
    {
        var html = new StringBuilder("<form method=\"get\" action=\"/dashboard/events\" id=\"breakdown-form\">Event <input type=\"text\" name=\"name\" id=\"event-name\" value=\"")
            .Append(E(name)).Append("\" class=\"short\"> by <select name=\"param\" id=\"event-param\"><option value=\"\">(no breakdown)</option>");
        // Without an event name the fixed parameter list is offered; with one, the reader supplies
        // the parameters for that event.
        IEnumerable<string> choices = name is null ? SqlStore.BREAKDOWN_PARAMS : await reader.BreakdownParamsAsync(name, cancel);
        foreach (string p in choices)
        {
            // If the requested parameter is not among the choices, no option is marked and the
            // browser shows the first one, "(no breakdown)".
            html.Append("<option").Append(p == param ? " selected" : "").Append(" value=\"").Append(E(p)).Append("\">").Append(E(p)).Append("</option>");
        }
        html.Append("</select> <button type=\"submit\">Show</button></form>")
            .Append("<form method=\"get\" action=\"/dashboard/install\" id=\"install-form\">Install <input type=\"text\" name=\"id\" id=\"install-lookup\"> <button type=\"submit\">Open</button></form>");
        return html.ToString();
    }

    /// <summary>
    /// Draws the links between pages and the range form, which submits back to the current page.
    /// The page links carry no query, so switching pages returns to the defaults.
    /// </summary>
    private static string Nav(string current, Dictionary<string, string?> keep, int days, int offset, bool? byWeek)
    {
        var html = new StringBuilder("<nav class=\"subnav\">");
        foreach (var (path, label) in PAGES)
        {
            html.Append(path == current ? $"<b>{E(label)}</b>" : $"<a href=\"/dashboard/{path}\">{E(label)}</a>");
        }
        html.Append("<form method=\"get\" action=\"/dashboard/").Append(current).Append("\">");
        foreach (var (key, value) in keep.Where(k => k.Value is not null && k.Key is "name" or "param" or "by"))
        {
            html.Append("<input type=\"hidden\" name=\"").Append(key).Append("\" value=\"").Append(E(value)).Append("\">");
        }
        html.Append(CultureInfo.InvariantCulture, $"Days <input type=\"number\" name=\"days\" id=\"days\" min=\"1\" max=\"{MAX_DAYS}\" value=\"{days}\"> ");
        html.Append("Time zone <select name=\"tz\" id=\"tz\">");
        // Covers the same range ZoneOffset clamps to, so whatever offset it returns has an option
        // to mark as selected.
        for (int h = -12; h <= 14; h++)
        {
            // The sign is only in the label: 2 shows as UTC+2 and -5 as UTC-5, while 0 shows as
            // plain UTC.
            html.Append(CultureInfo.InvariantCulture, $"<option value=\"{h}\"{(h == offset ? " selected" : "")}>UTC{(h == 0 ? "" : h.ToString("+0;-0", CultureInfo.InvariantCulture))}</option>");
        }
        html.Append("</select>");
        if (byWeek is { } week)
        {
            html.Append(" Cohorts <select name=\"by\" id=\"by\"><option value=\"day\"").Append(week ? "" : " selected").Append(">by day</option><option value=\"week\"")
                .Append(week ? " selected" : "").Append(">by week</option></select>");
        }
        return html.Append(" <button type=\"submit\">Show</button></form></nav>").ToString();
    }

    private static string Table(DataTable table, string path, Dictionary<string, string?> keep)
    {
        // Repeats the page's filters and adds the format and table id, giving for example
        // days=30&tz=0&format=csv&table=experiments. Values are URL-encoded here, and the whole
        // link is HTML-encoded when written into the attribute.
        var query = keep.Where(k => k.Value is not null).Select(k => $"{k.Key}={WebUtility.UrlEncode(k.Value)}").Append("format=csv").Append("table=" + table.Id);
        var html = new StringBuilder("<section><h3>").Append(E(table.Title))
            .Append("<a class=\"csv\" id=\"csv-").Append(table.Id).Append("\" href=\"").Append(E(path + "?" + string.Join("&", query))).Append("\">CSV</a></h3>")
            .Append("<table id=\"").Append(table.Id).Append("\"><tr>");
        foreach (string header in table.Headers)
        {
            html.Append("<th>").Append(E(header)).Append("</th>");
        }
        html.Append("</tr>");
        foreach (string[] row in table.Rows)
        {
            html.Append("<tr>");
            for (int i = 0; i < row.Length; i++)
            {
                // Encoded before the branches below, which only wrap markup around it; their
                // comparisons use the raw row text.
                string cell = E(row[i]);
                if (table.Id is "events" && i == 0)
                {
                    // The event name is URL-encoded first for the query and then HTML-encoded for
                    // the attribute, so a name with & or quotes stays one parameter.
                    cell = $"<a href=\"/dashboard/events?name={E(WebUtility.UrlEncode(row[i]))}\">{cell}</a>";
                }
                else if (table.Id is "experiments" && i == 9 && row[i] == "yes")
                {
                    cell = "<span class=\"significant\">yes</span>";
                }
                else if (row[i] == ExperimentStatistics.NOT_ENOUGH_DATA)
                {
                    cell = $"<span class=\"waiting\">{cell}</span>";
                }
                html.Append("<td>").Append(cell).Append("</td>");
            }
            html.Append("</tr>");
        }
        // Keeps the headers and adds one placeholder cell across all columns, so an empty table
        // does not look broken.
        if (table.Rows.Count == 0)
        {
            html.Append("<tr><td class=\"waiting\" colspan=\"").Append(table.Headers.Count).Append("\">no data yet</td></tr>");
        }
        return html.Append("</table></section>").ToString();
    }

    /// <summary>A line chart: one polyline per series, NaN values leave a gap; the legend names the colours.</summary>
    public static string Chart(ChartData chart)
    {
        // Plot size in SVG units. The viewBox adds 70 units on the left for the axis labels and 30
        // below for the first and last x labels.
        const int WIDTH = 1000, HEIGHT = 220;
        int points = chart.XLabels.Count;
        // Gaps are ignored when finding the top of the scale, and a chart with no finite value
        // counts as 0.
        double max = chart.Series.SelectMany(s => s.Values).Where(double.IsFinite).DefaultIfEmpty(0).Max();
        // The y calculation divides by max, so a chart of zeros is scaled to 1 and drawn along the
        // baseline.
        max = max <= 0 ? 1 : max;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<h3>{E(chart.Title)}</h3><svg id=\"{chart.Id}\" viewBox=\"-70 -10 {WIDTH + 80} {HEIGHT + 40}\" width=\"100%\" height=\"260\" role=\"img\" aria-label=\"{E(chart.Title)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"0\" y1=\"{HEIGHT}\" x2=\"{WIDTH}\" y2=\"{HEIGHT}\" stroke=\"#999\"/><line x1=\"0\" y1=\"0\" x2=\"0\" y2=\"{HEIGHT}\" stroke=\"#999\"/>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"-6\" y=\"8\" text-anchor=\"end\" font-size=\"12\">{E(Axis(max))} {E(chart.Unit)}</text><text x=\"-6\" y=\"{HEIGHT}\" text-anchor=\"end\" font-size=\"12\">0</text>");
        if (points > 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"{HEIGHT + 18}\" font-size=\"12\">{E(chart.XLabels[0])}</text><text x=\"{WIDTH}\" y=\"{HEIGHT + 18}\" text-anchor=\"end\" font-size=\"12\">{E(chart.XLabels[^1])}</text>");
        }
        var legend = new StringBuilder("<p class=\"legend\">");
        for (int s = 0; s < chart.Series.Count; s++)
        {
            var (name, values) = chart.Series[s];
            string color = COLORS[s % COLORS.Length];
            var line = new StringBuilder();
            // Stops at the shorter of labels and values, so a series of another length cannot run
            // past the axis.
            for (int i = 0; i < Math.Min(points, values.Length); i++)
            {
                if (!double.IsFinite(values[i]))
                {
                    // Ends the current polyline at the gap; the next finite value starts a new one
                    // instead of being joined across it.
                    Flush(svg, line, color, name);
                    continue;
                }
                // Spreads the points over the full width: with five points, index 1 lands at 250.
                // A single point goes to the middle, since points - 1 would make the divisor zero.
                double x = points == 1 ? WIDTH / 2.0 : i * (double)WIDTH / (points - 1);
                // SVG y grows downwards, so the value is subtracted from the height: max lands at
                // 0, half of it at 110 and zero at 220.
                double y = HEIGHT - values[i] * HEIGHT / max;
                // Invariant formatting matters here, because a decimal comma would be read as the
                // separator between coordinates.
                line.Append(CultureInfo.InvariantCulture, $"{x:0.#},{y:0.#} ");
            }
            // Writes the run still open when the values end; without it a series with no gap would
            // not be drawn.
            Flush(svg, line, color, name);
            legend.Append(CultureInfo.InvariantCulture, $"<span><svg width=\"14\" height=\"10\"><rect width=\"14\" height=\"10\" fill=\"{color}\"/></svg> {E(name)}</span>");
        }
        return svg.Append("</svg>").Append(legend).Append("</p>").ToString();
    }

    private static void Flush(StringBuilder svg, StringBuilder line, string color, string name)
    {
        // Nothing is written for an empty run, so leading or consecutive gaps add no empty
        // polylines. Clearing the builder afterwards keeps these points out of the series' next
        // run.
        if (line.Length > 0)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<polyline class=\"series\" data-series=\"{E(name)}\" fill=\"none\" stroke=\"{color}\" stroke-width=\"2\" points=\"{line.ToString().TrimEnd()}\"/>");
            line.Clear();
        }
    }

    /// <summary>
    /// Large scales drop their decimals and small ones keep up to three, so 250.7 reads 251 and 2.5
    /// stays 2.5.
    /// </summary>
    private static string Axis(double max) => max >= 100 ? max.ToString("0", CultureInfo.InvariantCulture) : max.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>RFC 4180 text; a cell a spreadsheet would run as a formula gets a leading apostrophe.</summary>
    public static IResult Csv(DataTable table)
    {
        var csv = new StringBuilder();
        // Headers pass through the same escaping as cells, and each record ends with CRLF, the
        // last included. A table without rows yields the header line alone.
        csv.Append(string.Join(",", table.Headers.Select(Cell))).Append("\r\n");
        foreach (string[] row in table.Rows)
        {
            csv.Append(string.Join(",", row.Select(Cell))).Append("\r\n");
        }
        return Results.Text(csv.ToString(), "text/csv; charset=utf-8", Encoding.UTF8);
    }

    private static string Cell(string text)
    {
        // Numbers are exempt, so -0.52 stays numeric for the spreadsheet. Text such as =1+1 gets
        // the apostrophe, and so does "+1.50 pp", because its unit keeps it from parsing as a
        // number.
        if (text.Length > 0 && "=+-@\t\r".Contains(text[0]) && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        {
            text = "'" + text;
        }
        // Runs after the apostrophe is added, so that ends up inside the quotes. Inner quotes are
        // doubled: a"b becomes "a""b".
        return text.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }

    /// <summary>A whole-hour offset ("+2", "-5") or a zone name ("Europe/Berlin", at its offset now); anything else is UTC.</summary>
    public static int ZoneOffset(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return 0;
        }
        // Tried before the zone lookup so that plain offsets need no zone data; 20 is cut to 14
        // and -20 to -12.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int hours))
        {
            return Math.Clamp(hours, -12, 14);
        }
        try
        {
            TimeSpan offset = TimeZoneInfo.FindSystemTimeZoneById(text).GetUtcOffset(DateTime.UtcNow);
            // Offsets are whole hours throughout, so a zone at 5.75 hours counts as 6. Exact
            // halves go to the even hour: 5.5 becomes 6 and 4.5 becomes 4.
            return Math.Clamp((int)Math.Round(offset.TotalHours), -12, 14);
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return 0;
        }
    }

    private static IResult Html(string html) => Results.Content(html, "text/html; charset=utf-8");

    /// <summary>
    /// NaN and infinities become an empty cell. A rate is a fraction shown as a percentage, 0.1234
    /// as 12.34%, and always has two decimals; digits applies only to other values.
    /// </summary>
    private static string Value(double value, bool rate, int digits = 2) => !double.IsFinite(value) ? ""
        : rate ? (100 * value).ToString("0.00", CultureInfo.InvariantCulture) + "%" : value.ToString("0." + new string('0', digits), CultureInfo.InvariantCulture);

    /// <summary>
    /// Like Value but with an explicit sign, for differences and interval bounds. A difference of
    /// rates is in percentage points, so 0.015 reads "+1.50 pp"; a zero rate difference has no
    /// sign, while other zeros read +0.00.
    /// </summary>
    private static string Signed(double value, bool rate, int digits) => !double.IsFinite(value) ? ""
        : rate ? (100 * value).ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture) + " pp" : value.ToString("+0." + new string('0', digits) + ";-0." + new string('0', digits), CultureInfo.InvariantCulture);

    /// <summary>
    /// The bounds are the first and last milliseconds of years 1 to 9999; FromUnixTimeMilliseconds
    /// throws outside them, so one absurd stored time would otherwise fail the whole page.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(ms, -62_135_596_800_000, 253_402_300_799_999)).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes a blank form field equal to an absent one, so submitting an empty event name applies
    /// no filter.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>
    /// Also encodes quotes, which lets the result be used inside the double-quoted attributes built
    /// here; null becomes empty text.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? string.Empty);
}
