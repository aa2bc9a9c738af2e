using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Hosting;
using LiveOps.Storage;

namespace LiveOps.Dashboard;

/// <summary>The dashboard's HTML, rendered on the server; every value from the store is HTML-encoded.</summary>
internal static class Pages
{
    public const double STALE_SECONDS = 60;
    private const int CHART_POINTS = 360;
    private const int LATEST_EVENTS = 50;

    private const string STYLE = """
        body{font-family:system-ui,sans-serif;margin:0;background:#f6f7f9;color:#1d232b}
        header{background:#1d3557;color:#fff;padding:10px 20px;display:flex;gap:20px;align-items:center}
        header a{color:#fff;text-decoration:none;font-weight:600}header form{margin-left:auto}
        main{padding:16px 20px;max-width:1200px}section{background:#fff;border-radius:6px;padding:12px 16px;margin-bottom:16px;box-shadow:0 1px 2px #0002}
        table{border-collapse:collapse;width:100%;font-size:14px}td,th{border-bottom:1px solid #e3e6ea;padding:4px 6px;text-align:left;vertical-align:top}
        .stale{color:#c1121f;font-weight:700}.fresh{color:#2a9d8f;font-weight:700}.error{background:#fde2e4;color:#c1121f;padding:8px;border-radius:4px}
        .ok{background:#d8f3dc;padding:8px;border-radius:4px}textarea{width:100%;font-family:monospace;font-size:13px}
        .add{background:#d8f3dc}.del{background:#fde2e4}pre{margin:0;font-size:13px}code{font-size:13px}input[type=text]{width:95%}
        """;

    public static string Login(string token, string? error, string? name = null) => Layout("Log in", null, $"""
        <section><h2>LiveOps dashboard</h2>
        {(error is null ? "" : $"<p class=\"error\" id=\"error\">{E(error)}</p>")}
        <form method="post" action="/dashboard/login">{Forgery(token)}
        <p><label>Your name (shown on the revisions you publish)<br><input type="text" name="name" id="name" value="{E(name)}" autocomplete="username"></label></p>
        <p><label>Password<br><input type="password" name="password" id="password" autocomplete="current-password"></label></p>
        <p><button type="submit" id="login">Log in</button></p></form></section>
        """);

    public static string Overview(ServerState state, string token, int hours, string? name, string? install)
    {
        ILiveOpsStore store = state.Store;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var body = new StringBuilder();

        Freshness freshness = store.Freshness();
        double? age = freshness.LastReceivedMs is { } last ? (now - last) / 1000.0 : null;
        double? lag = freshness.LagMs / 1000.0;
        body.Append($"""
            <section><h2>Ingestion</h2><p>Age of the last event: {Seconds(age, "age")} &nbsp; Ingestion lag (median of the latest events): {Seconds(lag, "lag")}
            &nbsp; Waiting to be stored: {state.Committer.Pending.ToString(CultureInfo.InvariantCulture)}</p></section>
            """);

        body.Append("<section><h2>Events per minute</h2><p>");
        foreach (int option in new[] { 1, 3, 12, 24, 24 * 7, 24 * 30 })
        {
            string label = option < 24 ? $"{option} h" : $"{option / 24} d";
            body.Append(option == hours ? $"<b>{label}</b> " : $"<a href=\"/dashboard?hours={option}\">{label}</a> ");
        }
        body.Append("</p>").Append(Chart(store, now, hours)).Append("</section>");

        body.Append("<section><h2>Installs and sessions per day</h2><table><tr><th>Day (UTC)</th><th>Active installs</th><th>Sessions</th></tr>");
        foreach (DayActivity day in store.ActivityPerDay(now / 86_400_000 - 29).Reverse())
        {
            body.Append($"<tr><td>{Day(day.Day)}</td><td>{day.Installs}</td><td>{day.Sessions}</td></tr>");
        }
        body.Append("</table></section>");

        body.Append(Experiments(state));

        body.Append($"""
            <section><h2>Latest events</h2><form method="get" action="/dashboard">
            <input type="hidden" name="hours" value="{hours}">
            Name <input name="name" id="filter-name" value="{E(name)}" style="width:200px"> Install <input name="install" id="filter-install" value="{E(install)}" style="width:300px">
            <button type="submit">Filter</button></form>
            <table id="latest"><tr><th>Tracked (UTC)</th><th>Received</th><th>Name</th><th>Parameters</th><th>Install</th><th>Version</th><th>Platform</th></tr>
            """);
        foreach (StoredEvent e in store.LatestEvents(name, install, LATEST_EVENTS))
        {
            body.Append($"<tr><td>{Time(e.EventTimeMs)}</td><td>{Time(e.ReceivedMs)}</td><td>{E(e.Name)}</td><td><code>{E(e.ParamsJson ?? "null")}</code></td>")
                .Append($"<td><a href=\"/dashboard?install={WebUtility.UrlEncode(e.InstallId)}\">{E(e.InstallId)}</a></td><td>{E(e.AppVersion)}</td><td>{E(e.Platform)}</td></tr>");
        }
        body.Append("</table></section>");
        // Refreshes itself while nobody is typing in the filter.
        body.Append("<script>setInterval(function(){if(!document.activeElement||document.activeElement.tagName!=='INPUT'){location.reload();}},5000);</script>");
        return Layout("Overview", token, body.ToString());
    }

    public static string Config(ServerState state, string token, string? error, string? rawText, string? message)
    {
        ConfigRevision? latest = state.Store.LatestRevision();
        string document = latest?.Document ?? Config_EMPTY();
        JsonObject root = JsonNode.Parse(document)!.AsObject();
        var body = new StringBuilder();
        if (error is not null)
        {
            body.Append($"<p class=\"error\" id=\"error\">Not published: {E(error)}</p>");
        }
        body.Append($"<section><h2>Parameters</h2><p id=\"published\">Published revision: {(latest is null ? "none yet" : $"{latest.Id} by {E(latest.Author)} at {Time(latest.CreatedMs)}")}</p>");
        body.Append($"<form method=\"post\" action=\"/dashboard/config\" id=\"form-edit\">{Forgery(token)}<input type=\"hidden\" name=\"mode\" value=\"form\">");
        body.Append("<table><tr><th>Key</th><th>Value (JSON: true, 2.5, \"text\")</th><th>Description</th><th>Conditional values</th><th>Remove</th></tr>");
        JsonArray parameters = root["remote_config"]?["parameters"] as JsonArray ?? [];
        int row = 0;
        foreach (JsonObject parameter in parameters.OfType<JsonObject>())
        {
            string key = parameter["key"]?.ToString() ?? string.Empty;
            body.Append($"<tr><td><input type=\"text\" name=\"key{row}\" value=\"{E(key)}\"></td>")
                .Append($"<td><input type=\"text\" name=\"value{row}\" data-key=\"{E(key)}\" value=\"{E(parameter["value"]?.ToJsonString() ?? "null")}\"></td>")
                .Append($"<td><input type=\"text\" name=\"description{row}\" value=\"{E(parameter["description"]?.ToString())}\"></td>")
                .Append($"<td>{(parameter["conditions"] as JsonArray)?.Count ?? 0}</td><td><input type=\"checkbox\" name=\"remove{row}\"></td></tr>");
            row++;
        }
        for (int extra = 0; extra < 3; extra++, row++)
        {
            body.Append($"<tr><td><input type=\"text\" name=\"key{row}\" placeholder=\"new key\"></td><td><input type=\"text\" name=\"value{row}\"></td>")
                .Append($"<td><input type=\"text\" name=\"description{row}\"></td><td></td><td></td></tr>");
        }
        body.Append($"</table><input type=\"hidden\" name=\"rows\" value=\"{row}\">");

        JsonArray conditions = root["remote_config"]?["conditions"] as JsonArray ?? [];
        body.Append("<h3>Conditions</h3><table><tr><th>Id</th><th>Name</th><th>Priority (smaller first)</th><th>Segments</th><th>Performed events</th></tr>");
        int index = 0;
        foreach (JsonNode? node in conditions)
        {
            if (node is JsonObject c)
            {
                body.Append($"<tr><td>{E(c["id"]?.ToString())}</td><td>{E(c["name"]?.ToString())}</td><td><input type=\"text\" name=\"priority{index}\" value=\"{E(c["priority"]?.ToString())}\"></td>")
                    .Append($"<td><code>{E(c["segments"]?.ToJsonString())}</code></td><td><code>{E(c["performed_events"]?.ToJsonString())}</code></td></tr>");
            }
            index++;
        }
        body.Append("</table>");

        JsonArray experiments = root["experiments"] as JsonArray ?? [];
        body.Append("<h3>Experiments</h3><table><tr><th>Id</th><th>Name</th><th>Status</th><th>Percentage of fitting installs</th><th>Variants</th></tr>");
        index = 0;
        foreach (JsonNode? node in experiments)
        {
            if (node is JsonObject x)
            {
                string status = x["status"]?.ToString() ?? string.Empty;
                string options = string.Concat(ConfigForm.STATUSES.Select(s => $"<option{(s == status ? " selected" : "")}>{s}</option>"));
                string variants = string.Join(", ", (x["variants"] as JsonArray ?? []).OfType<JsonObject>().Select(v => $"{E(v["name"]?.ToString())} ({E(v["percentage"]?.ToJsonString() ?? "auto")}%)"));
                body.Append($"<tr><td>{E(x["id"]?.ToString())}</td><td>{E(x["name"]?.ToString())}</td><td><select name=\"status{index}\">{options}</select></td>")
                    .Append($"<td><input type=\"text\" name=\"percentage{index}\" value=\"{E(x["percentage"]?.ToJsonString())}\"></td><td>{variants}</td></tr>");
            }
            index++;
        }
        body.Append("""</table><p>Note <input type="text" name="note" style="width:400px"> <button type="submit" id="publish">Publish</button></p></form></section>""");

        body.Append($"""
            <section><h2>Raw JSON</h2><form method="post" action="/dashboard/config" id="form-raw">{Forgery(token)}<input type="hidden" name="mode" value="raw">
            <textarea name="document" id="document" rows="24">{E(rawText ?? document)}</textarea>
            <p>Note <input type="text" name="note" style="width:400px"> <button type="submit" id="publish-raw">Validate and publish</button></p></form></section>
            """);

        body.Append("<section><h2>Revisions</h2><table><tr><th>Revision</th><th>Published (UTC)</th><th>By</th><th>Note</th><th></th><th></th></tr>");
        foreach (ConfigRevision revision in state.Store.Revisions(100))
        {
            string rollback = latest is not null && revision.Id != latest.Id
                ? $"<form method=\"post\" action=\"/dashboard/config/rollback\">{Forgery(token)}<input type=\"hidden\" name=\"revision\" value=\"{revision.Id}\"><button type=\"submit\">Roll back to this</button></form>"
                : "current";
            body.Append($"<tr><td>{revision.Id}</td><td>{Time(revision.CreatedMs)}</td><td>{E(revision.Author)}</td><td>{E(revision.Note)}</td>")
                .Append($"<td><a href=\"/dashboard/config/revisions/{revision.Id}\">diff</a></td><td>{rollback}</td></tr>");
        }
        body.Append("</table></section>");
        return Layout("Configuration", token, body.ToString());
    }

    public static string Revision(ConfigRevision revision, ConfigRevision? previous, string token)
    {
        var body = new StringBuilder($"<section><h2>Revision {revision.Id}</h2><p>Published by {E(revision.Author)} at {Time(revision.CreatedMs)}: {E(revision.Note)}");
        body.Append(previous is null ? " (the first revision)" : $" &mdash; changes from revision {previous.Id}").Append("</p>");
        IReadOnlyList<(LineDiff.Kind Kind, string Line)>? diff = LineDiff.Compute(previous?.Document ?? string.Empty, revision.Document);
        if (diff is null)
        {
            body.Append($"<pre>{E(revision.Document)}</pre>");
        }
        else
        {
            body.Append("<pre id=\"diff\">");
            foreach (var (kind, line) in diff)
            {
                body.Append(kind switch
                {
                    LineDiff.Kind.Added => $"<span class=\"add\">+ {E(line)}</span>\n",
                    LineDiff.Kind.Removed => $"<span class=\"del\">- {E(line)}</span>\n",
                    _ => $"  {E(line)}\n",
                });
            }
            body.Append("</pre>");
        }
        body.Append("</section>");
        return Layout($"Revision {revision.Id}", token, body.ToString());
    }

    private static string Experiments(ServerState state)
    {
        JsonObject root = JsonNode.Parse(state.Store.LatestRevision()?.Document ?? Config_EMPTY())!.AsObject();
        var names = new Dictionary<int, string>();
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
        foreach (VariantCount count in state.Store.InstallsPerVariant())
        {
            body.Append($"<tr><td>{count.ExperimentId} {E(names.GetValueOrDefault(count.ExperimentId))}</td>")
                .Append($"<td>{count.VariantId} {E(variantNames.GetValueOrDefault((count.ExperimentId, count.VariantId)))}</td><td>{count.Installs}</td></tr>");
        }
        return body.Append("</table></section>").ToString();
    }

    private static string Chart(ILiveOpsStore store, long nowMs, int hours)
    {
        long lastMinute = nowMs / 60_000;
        long firstMinute = lastMinute - hours * 60L + 1;
        int bucket = (int)Math.Max(1, Math.Ceiling(hours * 60.0 / CHART_POINTS));
        int points = (int)((lastMinute - firstMinute) / bucket) + 1;
        var counts = new long[points];
        foreach (MinuteCount m in store.EventsPerMinute(firstMinute))
        {
            if (m.Minute <= lastMinute)
            {
                counts[(m.Minute - firstMinute) / bucket] += m.Count;
            }
        }
        const int WIDTH = 1000, HEIGHT = 200;
        long max = Math.Max(1, counts.Max());
        var line = new StringBuilder();
        for (int i = 0; i < points; i++)
        {
            double x = points == 1 ? 0 : i * (double)WIDTH / (points - 1);
            double y = HEIGHT - counts[i] * (double)HEIGHT / max;
            line.Append(CultureInfo.InvariantCulture, $"{x:0.#},{y:0.#} ");
        }
        string unit = bucket == 1 ? "per minute" : $"per {bucket} minutes";
        return $"""
            <svg id="chart" viewBox="-50 -10 {WIDTH + 60} {HEIGHT + 40}" width="100%" height="240" role="img" aria-label="events {unit}">
            <line x1="0" y1="{HEIGHT}" x2="{WIDTH}" y2="{HEIGHT}" stroke="#999"/><line x1="0" y1="0" x2="0" y2="{HEIGHT}" stroke="#999"/>
            <text x="-6" y="8" text-anchor="end" font-size="12">{max}</text><text x="-6" y="{HEIGHT}" text-anchor="end" font-size="12">0</text>
            <text x="0" y="{HEIGHT + 18}" font-size="12">{Time(firstMinute * 60_000)}</text><text x="{WIDTH}" y="{HEIGHT + 18}" text-anchor="end" font-size="12">{Time(lastMinute * 60_000)} (events {unit}; total {counts.Sum()})</text>
            <polyline fill="none" stroke="#457b9d" stroke-width="2" points="{line}"/></svg>
            """;
    }

    internal static string Layout(string title, string? token, string body)
    {
        string nav = token is null ? string.Empty : $"""
            <a href="/dashboard">Overview</a><a href="/dashboard/active">Analytics</a><a href="/dashboard/config">Configuration</a>
            <form method="post" action="/dashboard/logout">{Forgery(token)}<button type="submit">Log out</button></form>
            """;
        return $"""
            <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>{E(title)} - LiveOps</title><style>{STYLE}{AnalyticsPages.STYLE}</style></head>
            <body><header><span>Hopspire LiveOps</span>{nav}</header><main>{body}</main></body></html>
            """;
    }

    private static string Forgery(string token) => $"<input type=\"hidden\" name=\"__RequestVerificationToken\" value=\"{E(token)}\">";

    private static string Seconds(double? seconds, string id) => seconds is not { } s
        ? $"<span id=\"{id}\">none yet</span>"
        : $"<span id=\"{id}\" class=\"{(s > STALE_SECONDS ? "stale" : "fresh")}\">{s.ToString("0.0", CultureInfo.InvariantCulture)} s</span>";

    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private static string Day(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * 86_400_000).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Config_EMPTY() => LiveOps.Config.ConfigService.EMPTY_DOCUMENT;

    private static string E(string? text) => WebUtility.HtmlEncode(text ?? string.Empty);
}
