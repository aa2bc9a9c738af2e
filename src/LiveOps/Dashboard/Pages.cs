/*
 * Renders the login and overview pages and holds the helpers that the dashboard's other pages
 * share. Overview queries the store section by section, with Experiments joining install counts to
 * names from the published configuration and Chart turning minute counts into an SVG line. Layout
 * puts the finished body into the common frame as markup, so values must be encoded with E or Cut
 * before they get there. The class keeps no state of its own between requests.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Hosting;
using LiveOps.Storage;

namespace LiveOps.Dashboard;

/// <summary>The dashboard's HTML, rendered on the server; every value from the store is HTML-encoded.</summary>
internal static partial class Pages
{
    public const double STALE_SECONDS = 60;
    /// <summary>
    /// The most points the chart line may have; Chart widens its buckets to stay within it.
    /// </summary>
    private const int CHART_POINTS = 360;
    private const int LATEST_EVENTS = 50;

    /// <summary>
    /// The token goes into the form, but Layout gets null, so the page has no navigation and no
    /// logout button.
    /// </summary>
    public static string Login(string token, string? error, string? name = null) => Layout("Log in", null, $"""
        <section><h2>LiveOps dashboard</h2>
        {(error is null ? "" : $"<p class=\"error\" id=\"error\">{E(error)}</p>")}
        <form method="post" action="/dashboard/login">{Forgery(token)}
        <p><label>Account<br><input type="text" name="name" id="name" value="{E(name)}" placeholder="admin" autocomplete="username"></label></p>
        <p><label>Password<br><input type="password" name="password" id="password" autocomplete="current-password"></label></p>
        <p><button type="submit" id="login">Log in</button></p></form></section>
        """);

    public static async Task<string> Overview(ServerState state, string token, int hours, string? name, string? install, CancellationToken cancel)
    {
        ILiveOpsStore store = state.Store;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var body = new StringBuilder();

        Freshness freshness = await store.FreshnessAsync(cancel);
        // Stays null until a first event has been received, which Seconds shows as none yet.
        double? age = freshness.LastReceivedMs is { } last ? (now - last) / 1000.0 : null;
        double? lag = freshness.LagMs / 1000.0;
        body.Append($"""
            <section><h2>Ingestion</h2><p>Age of the last event: {Seconds(age, "age")} &nbsp; Ingestion lag (median of the latest events): {Seconds(lag, "lag")}
            &nbsp; Waiting to be stored: {state.Committer.Pending.ToString(CultureInfo.InvariantCulture)}
            &nbsp; Dropped on arrival since the start: <span id="dropped">{state.Committer.Dropped.ToString(CultureInfo.InvariantCulture)}</span></p></section>
            """);

        body.Append("<section><h2>Events per minute</h2><p>");
        // These are only shortcuts: a span such as hours=5 in the address works too, and then no
        // label is bold. From 24 hours on the label counts days, so 168 reads 7 d.
        foreach (int option in new[] { 1, 3, 12, 24, 24 * 7, 24 * 30 })
        {
            string label = option < 24 ? $"{option} h" : $"{option / 24} d";
            body.Append(option == hours ? $"<b>{label}</b> " : $"<a href=\"/dashboard?hours={option}\">{label}</a> ");
        }
        body.Append("</p>").Append(await Chart(store, now, hours, cancel)).Append("</section>");

        // Days are numbered from the Unix epoch in UTC, with 86,400,000 ms each. Starting 29 days
        // back covers 30 days, today included.
        body.Append("<section><h2>Installs and sessions per day</h2><table><tr><th>Day (UTC)</th><th>Active installs</th><th>Sessions</th></tr>");
        // Days after tomorrow come only from clocks that were wrong before times were checked on arrival.
        foreach (DayActivity day in (await store.ActivityPerDayAsync(now / 86_400_000 - 29, cancel)).Where(d => d.Day <= now / 86_400_000 + 1).Reverse())
        {
            body.Append($"<tr><td>{Day(day.Day)}</td><td>{day.Installs}</td><td>{day.Sessions}</td></tr>");
        }
        body.Append("</table></section>");

        body.Append(await Experiments(state, cancel));

        body.Append($"""
            <section><h2>Latest events</h2><form method="get" action="/dashboard">
            <input type="hidden" name="hours" value="{hours}">
            Name <input name="name" id="filter-name" value="{E(name)}"> Install <input name="install" id="filter-install" value="{E(install)}">
            <button type="submit">Filter</button></form>
            <table id="latest"><tr><th>Tracked (UTC)</th><th>Received</th><th>Name</th><th>Parameters</th><th>Install</th><th>Version</th><th>Platform</th></tr>
            """);
        foreach (StoredEvent e in await store.LatestEventsAsync(name, install, LATEST_EVENTS, cancel))
        {
            // The link carries the whole install id, URL-encoded, while the visible text may be
            // cut, so filtering by a long id still works.
            body.Append($"<tr><td>{Time(e.EventTimeMs)}</td><td>{Time(e.ReceivedMs)}</td><td>{Cut(e.Name)}</td><td><code>{Cut(e.ParamsJson ?? "null")}</code></td>")
                .Append($"<td><a href=\"/dashboard?install={WebUtility.UrlEncode(e.InstallId)}\">{Cut(e.InstallId)}</a></td><td>{Cut(e.AppVersion)}</td><td>{Cut(e.Platform)}</td></tr>");
        }
        body.Append("</table></section>");
        return Layout("Overview", token, body.ToString());
    }

    private static async Task<string> Experiments(ServerState state, CancellationToken cancel)
    {
        // Names come only from the latest revision. Counts for an experiment that is no longer in
        // it still appear, with the number but no name.
        JsonObject root = JsonNode.Parse((await state.Store.LatestRevisionAsync(cancel))?.Document ?? Config_EMPTY())!.AsObject();
        var names = new Dictionary<int, string>();
        // The key holds both ids, so variant 1 of one experiment is not mixed up with variant 1 of
        // another.
        var variantNames = new Dictionary<(int, int), string>();
        foreach (JsonObject x in (root["experiments"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (int.TryParse(x["id"]?.ToString(), out int id))
            {
                names[id] = x["name"]?.ToString() ?? string.Empty;
                foreach (JsonObject v in (x["variants"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    if (int.TryParse(v["id"]?.ToString(), out int vid))
                    {
                        variantNames[(id, vid)] = v["name"]?.ToString() ?? string.Empty;
                    }
                }
            }
        }
        var body = new StringBuilder("<section><h2>Experiments</h2><table id=\"experiments\"><tr><th>Experiment</th><th>Variant</th><th>Installs</th></tr>");
        foreach (VariantCount count in await state.Store.InstallsPerVariantAsync(cancel))
        {
            body.Append($"<tr><td>{count.ExperimentId} {E(names.GetValueOrDefault(count.ExperimentId))}</td>")
                .Append($"<td>{count.VariantId} {E(variantNames.GetValueOrDefault((count.ExperimentId, count.VariantId)))}</td><td>{count.Installs}</td></tr>");
        }
        return body.Append("</table></section>").ToString();
    }

    private static async Task<string> Chart(ILiveOpsStore store, long nowMs, int hours, CancellationToken cancel)
    {
        long lastMinute = nowMs / 60_000;
        // The current minute belongs to the span: 3 hours run from lastMinute - 179 to lastMinute,
        // which makes 180 minutes.
        long firstMinute = lastMinute - hours * 60L + 1;
        // Minutes per point, rounded up. For 3 hours, 180 / 360 rounds up to 1; for 24 hours, 1440
        // / 360 gives 4.
        int bucket = (int)Math.Max(1, Math.Ceiling(hours * 60.0 / CHART_POINTS));
        // The last bucket may cover fewer minutes than the others. For 100 hours a bucket is 17
        // minutes, which gives 353 points, the last one covering 16.
        int points = (int)((lastMinute - firstMinute) / bucket) + 1;
        var counts = new long[points];
        foreach (MinuteCount m in await store.EventsPerMinuteAsync(firstMinute, cancel))
        {
            // A minute in the future, from a wrong clock, could fall beyond the end of the array,
            // so it is left out.
            if (m.Minute <= lastMinute)
            {
                long slot = (m.Minute - firstMinute) / bucket;
                counts[slot] = Saturated(counts[slot], m.Count);
            }
        }
        const int WIDTH = 1000, HEIGHT = 200;
        // At least 1, so a span without events divides by 1 and draws a flat line at the bottom.
        long max = Math.Max(1, counts.Max());
        var line = new StringBuilder();
        for (int i = 0; i < points; i++)
        {
            // Points are spread over the full width; a single one is put at 0, because points - 1
            // would then be zero.
            double x = points == 1 ? 0 : i * (double)WIDTH / (points - 1);
            // In SVG y grows downwards, so the count is subtracted: the highest lands at 0 and a
            // zero at 200.
            double y = HEIGHT - counts[i] * (double)HEIGHT / max;
            // The invariant culture keeps the decimal point; a decimal comma would read as a
            // separator between coordinates.
            line.Append(CultureInfo.InvariantCulture, $"{x:0.#},{y:0.#} ");
        }
        string unit = bucket == 1 ? "per minute" : $"per {bucket} minutes";
        // The view box starts left of and above the plot and ends 30 units below it, leaving room
        // for the count labels and the times.
        return $"""
            <svg id="chart" viewBox="-50 -10 {WIDTH + 60} {HEIGHT + 40}" width="100%" height="240" role="img" aria-label="events {unit}">
            <line x1="0" y1="{HEIGHT}" x2="{WIDTH}" y2="{HEIGHT}" stroke="#999"/><line x1="0" y1="0" x2="0" y2="{HEIGHT}" stroke="#999"/>
            <text x="-6" y="8" text-anchor="end" font-size="12">{max}</text><text x="-6" y="{HEIGHT}" text-anchor="end" font-size="12">0</text>
            <text x="0" y="{HEIGHT + 18}" font-size="12">{Time(firstMinute * 60_000)}</text><text x="{WIDTH}" y="{HEIGHT + 18}" text-anchor="end" font-size="12">{Time(lastMinute * 60_000)} (events {unit}; total {counts.Aggregate(0L, Saturated)})</text>
            <polyline fill="none" stroke="#457b9d" stroke-width="2" points="{line}"/></svg>
            """;
    }

    internal static string Layout(string title, string? token, string body)
    {
        string nav = token is null ? string.Empty : $"""
            <a href="/dashboard">Overview</a><a href="/dashboard/active">Analytics</a><a href="/dashboard/config">Configuration</a><a href="/dashboard/accounts">Accounts</a>
            <form method="post" action="/dashboard/logout">{Forgery(token)}<button type="submit">Log out</button></form>
            """;
        // The title is encoded here, but the body is inserted as it is.
        return $"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>{E(title)} - LiveOps</title><link rel="stylesheet" href="/dashboard/app.css"><script src="/dashboard/app.js" defer></script></head>
            <body><header><span>Hopspire LiveOps</span>{nav}</header><main>{body}</main></body></html>
            """;
    }

    /// <summary>
    /// The field name is the default one ASP.NET Core's anti-forgery service looks for; AddServices
    /// changes only cookie settings.
    /// </summary>
    internal static string Forgery(string token) => $"<input type=\"hidden\" name=\"__RequestVerificationToken\" value=\"{E(token)}\">";

    /// <summary>
    /// Exactly 60 seconds still counts as fresh, as only a larger value is stale.
    /// </summary>
    private static string Seconds(double? seconds, string id) => seconds is not { } s
        ? $"<span id=\"{id}\">none yet</span>"
        : $"<span id=\"{id}\" class=\"{(s > STALE_SECONDS ? "stale" : "fresh")}\">{s.ToString("0.0", CultureInfo.InvariantCulture)} s</span>";

    // Rows stored before times were checked on arrival may lie outside any calendar: they show as the raw number.
    internal static string Time(long ms) => ms is >= MIN_MS and <= MAX_MS
        ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
        : $"({ms.ToString(CultureInfo.InvariantCulture)} ms)";

    /// <summary>
    /// The limits are divided down to whole days, so an accepted day multiplied back neither
    /// overflows nor leaves the calendar.
    /// </summary>
    private static string Day(long day) => day is >= MIN_MS / 86_400_000 and <= MAX_MS / 86_400_000
        ? DateTimeOffset.FromUnixTimeMilliseconds(day * 86_400_000).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        : $"(day {day.ToString(CultureInfo.InvariantCulture)})";

    /// <summary>
    /// The first and last millisecond DateTimeOffset can represent, in years 1 and 9999;
    /// FromUnixTimeMilliseconds throws outside them.
    /// </summary>
    private const long MIN_MS = -62_135_596_800_000;
    private const long MAX_MS = 253_402_300_799_999;

    private static long Saturated(long a, long b)
    {
        // An overflow shows when the sum's sign differs from the signs of both operands.
        // long.MaxValue + 1 wraps to a negative number, so long.MaxValue is returned, and huge
        // counts cannot turn the chart negative.
        long sum = unchecked(a + b);
        return ((a ^ sum) & (b ^ sum)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : sum;
    }

    /// <summary>
    /// The namespace is spelled out because inside this class Config is the page method.
    /// </summary>
    private static string Config_EMPTY() => LiveOps.Config.ConfigService.EMPTY_DOCUMENT;

    // A stored value shown in a table cell: long ones end in an ellipsis, so one event cannot swell the page.
    private static string Cut(string? text, int max = 300)
    {
        if (text is not null && text.Length > max)
        {
            // A cut between the halves of a surrogate pair would leave a broken character. If the
            // 300th is a high surrogate, only 299 are kept before the ellipsis.
            text = text[..(char.IsHighSurrogate(text[max - 1]) ? max - 1 : max)] + "\u2026";
        }
        return $"<span class=\"cut\">{E(text)}</span>";
    }

    /// <summary>
    /// Quotes are encoded too, so the result fits inside a quoted attribute as well as in text.
    /// Null becomes empty.
    /// </summary>
    internal static string E(string? text) => WebUtility.HtmlEncode(text ?? string.Empty);
}
