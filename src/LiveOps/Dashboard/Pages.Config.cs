/*
 * Builds the HTML of the configuration pages as strings, which the handlers in DashboardEndpoints
 * send. The editor offers two forms posting to the same address: one with numbered fields for the
 * tables, the other with the whole document as text. Both lead to Preview, whose own form posts
 * the proposed document for publishing. Preview and RollbackQuestion keep what the next step needs
 * in hidden fields, so the server stores nothing between the steps. Text from the store or the
 * user is encoded with E as it goes into the markup.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using LiveOps.Hosting;
using LiveOps.Storage;

namespace LiveOps.Dashboard;

/// <summary>The configuration editor's pages: the editor, the preview of a change, the rollback question, a revision's diff.</summary>
internal static partial class Pages
{
    /// <param name="rows">The posted rows to show again after a refusal; null shows the published document.</param>
    /// <param name="canEdit">False for a viewer: the editor shows read-only, without controls the server would refuse.</param>
    public static async Task<string> Config(ServerState state, string token, string? error, string? rawText, IReadOnlyList<ConfigForm.Row>? rows, bool canEdit = true,
        CancellationToken cancel = default)
    {
        // A disabled fieldset greys out and disables every control inside it.
        string readOnly = canEdit ? "<fieldset>" : "<fieldset disabled>";
        // The latest revision is read even when posted rows are shown, because the conditions,
        // experiments and revision line are still taken from it. Null means nothing has been
        // published, and the empty document is used.
        ConfigRevision? latest = await state.Store.LatestRevisionAsync(cancel);
        string document = latest?.Document ?? Config_EMPTY();
        JsonObject root = JsonNode.Parse(document)!.AsObject();
        var body = new StringBuilder();
        if (error is not null)
        {
            body.Append($"<p class=\"error\" id=\"error\">Not published: {E(error)}</p>");
        }
        body.Append($"<section><h2>Parameters</h2><p id=\"published\">Published revision: {(latest is null ? "none yet" : $"{latest.Id} by {E(latest.Author)} at {Time(latest.CreatedMs)}")}</p>");
        if (!canEdit)
        {
            body.Append("<p class=\"hint\" id=\"read-only\">Your account may read the configuration; an editor or an admin publishes changes.</p>");
        }
        // readOnly opens a fieldset that the markup at the end of the form closes, so the two must
        // change together. The hidden mode field tells Review which of the two forms was sent.
        body.Append($"<form method=\"post\" action=\"/dashboard/config\" id=\"form-edit\">{Forgery(token)}{readOnly}<input type=\"hidden\" name=\"mode\" value=\"form\">");
        body.Append("<p class=\"hint\">A value keeps its type. Numbers take a point for decimals (2.5); booleans are true or false. To change a value's type, pick another in its Type column.</p>");
        body.Append("<table id=\"parameters\"><tr><th>Key</th><th>Type</th><th>Value</th><th>Description</th><th>Conditional values</th><th>Remove</th></tr>");
        // The rows are copied into a new list, so the blank ones can be added without touching the
        // caller's.
        var shown = new List<ConfigForm.Row>(rows ?? ConfigForm.Rows(root));
        // Three blank rows leave room for new parameters. After a refusal the posted rows are
        // shown as they came, with none added.
        if (rows is null)
        {
            for (int extra = 0; extra < 3; extra++)
            {
                shown.Add(new ConfigForm.Row(string.Empty, string.Empty, string.Empty, string.Empty, 0, false));
            }
        }
        for (int row = 0; row < shown.Count; row++)
        {
            ConfigForm.Row r = shown[row];
            // An empty type marks a new row. The extra choose option is there because a browser
            // would otherwise preselect the first real type, and a type could be posted that
            // nobody picked.
            bool isNew = r.Type.Length == 0;
            string types = (isNew ? "<option value=\"\" selected>choose</option>" : string.Empty)
                + string.Concat(ConfigForm.TYPES.Select(t => $"<option{(t == r.Type ? " selected" : "")}>{t}</option>"));
            // A refused new row that already had a key keeps it; only a row without type and key
            // gets the placeholder.
            string key = isNew && r.Key.Length == 0
                ? $"<input type=\"text\" name=\"key{row}\" placeholder=\"new key\">"
                : $"<input type=\"text\" name=\"key{row}\" value=\"{E(r.Key)}\">";
            // The row number is part of the field names, such as key2, type2 and value2 for the
            // third row. It holds a row's fields together even when its key is edited.
            body.Append($"<tr><td>{key}</td><td><select name=\"type{row}\" data-key=\"{E(r.Key)}\">{types}</select></td>")
                .Append($"<td><input type=\"text\" name=\"value{row}\" data-key=\"{E(r.Key)}\" data-type=\"{E(r.Type)}\" value=\"{E(r.Value)}\"></td>")
                .Append($"<td><input type=\"text\" name=\"description{row}\" value=\"{E(r.Description)}\"></td>")
                .Append($"<td>{(r.Conditions > 0 ? r.Conditions.ToString(CultureInfo.InvariantCulture) : "")}</td><td><input type=\"checkbox\" name=\"remove{row}\"{(r.Remove ? " checked" : "")}></td></tr>");
        }
        // Posts how many numbered rows were shown, blank ones included: 4 published parameters
        // give 7. A browser sends nothing for an unticked remove box, so the boxes alone could not
        // tell.
        body.Append($"</table><input type=\"hidden\" name=\"rows\" value=\"{shown.Count}\">");

        // A section that is missing or not an array gives an empty table instead of an exception.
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
            // The index counts array positions, so it also moves past an entry that is not an
            // object. If position 1 is skipped, the object at position 2 still posts as priority2.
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
                // Entries that are not objects are left out. ToJsonString writes a number as JSON
                // does, whatever the server's culture, giving for example A (50%), B (25%).
                string variants = string.Join(", ", (x["variants"] as JsonArray ?? []).OfType<JsonObject>().Select(v => $"{E(v["name"]?.ToString())} ({E(v["percentage"]?.ToJsonString() ?? "auto")}%)"));
                body.Append($"<tr><td>{E(x["id"]?.ToString())}</td><td>{E(x["name"]?.ToString())}</td><td><select name=\"status{index}\">{options}</select></td>")
                    .Append($"<td><input type=\"text\" name=\"percentage{index}\" value=\"{E(x["percentage"]?.ToJsonString())}\"></td><td>{variants}</td></tr>");
            }
            index++;
        }
        body.Append("""</table><p>Note <input type="text" name="note" class="note"> <button type="submit" id="publish">Review the change</button></p></fieldset></form></section>""");

        // A separate form, so that sending it posts none of the table's fields. The text area
        // shows the refused text when there is one, otherwise the published document.
        body.Append($"""
            <section><h2>Raw JSON</h2><form method="post" action="/dashboard/config" id="form-raw">{Forgery(token)}{readOnly}<input type="hidden" name="mode" value="raw">
            <textarea name="document" id="document" rows="24">{E(rawText ?? document)}</textarea>
            <p>Note <input type="text" name="note" class="note"> <button type="submit" id="publish-raw">Validate and review</button></p></fieldset></form></section>
            """);

        body.Append("<section><h2>Revisions</h2><table id=\"revisions\"><tr><th>Revision</th><th>Published (UTC)</th><th>By</th><th>Note</th><th></th><th></th></tr>");
        foreach (ConfigRevision revision in await state.Store.RevisionsAsync(100, cancel))
        {
            // A viewer gets an empty cell, the latest revision is marked as current, and an older
            // one gets a button. Each button has its own form with its own token, and pressing it
            // leads to the question first, because no confirm field is sent.
            string rollback = !canEdit ? string.Empty : latest is not null && revision.Id != latest.Id
                ? $"<form method=\"post\" action=\"/dashboard/config/rollback\">{Forgery(token)}<input type=\"hidden\" name=\"revision\" value=\"{revision.Id}\"><button type=\"submit\" id=\"rollback-{revision.Id}\">Roll back to this</button></form>"
                : "current";
            body.Append($"<tr><td>{revision.Id}</td><td>{Time(revision.CreatedMs)}</td><td>{E(revision.Author)}</td><td>{E(revision.Note)}</td>")
                .Append($"<td><a href=\"/dashboard/config/revisions/{revision.Id}\">diff</a></td><td>{rollback}</td></tr>");
        }
        body.Append("</table></section>");
        return Layout("Configuration", token, body.ToString());
    }

    /// <summary>What a publish would change, and the button that publishes exactly that document.</summary>
    public static string Preview(string token, string current, long baseRevision, string proposed, string note, string? notice)
    {
        var body = new StringBuilder("<section><h2>Review the change</h2>");
        if (notice is not null)
        {
            body.Append($"<p class=\"error\" id=\"notice\">{E(notice)}</p>");
        }
        // Both callers pass a normalised proposal, so plain text equality is enough. When nothing
        // differs the confirming form is left out, and no identical revision can be published from
        // this page.
        if (current == proposed)
        {
            body.Append("<p id=\"unchanged\">Nothing would change: this is the published configuration.</p>");
        }
        else
        {
            body.Append($"<p>Changes from {(baseRevision == 0 ? "the empty configuration" : $"revision {baseRevision}")}; nothing is published until you confirm.</p>");
            body.Append(Diff(current, proposed));
            // E turns the document's quotes into entities, which keeps the attribute from ending
            // early; the browser decodes them before posting. The base field is what Publish
            // compares with the latest revision.
            body.Append($"""
                <form method="post" action="/dashboard/config/publish" id="form-confirm">{Forgery(token)}
                <input type="hidden" name="document" value="{E(proposed)}"><input type="hidden" name="base" value="{baseRevision}">
                <input type="hidden" name="note" value="{E(note)}">
                <p><button type="submit" id="confirm">Publish this change</button></p></form>
                """);
        }
        body.Append("<p><a href=\"/dashboard/config\" id=\"back\">Back to the editor</a></p></section>");
        return Layout("Review the change", token, body.ToString());
    }

    /// <summary>The one question before a rollback, with what it would change.</summary>
    public static string RollbackQuestion(string token, string current, ConfigRevision target)
    {
        var body = new StringBuilder($"<section><h2>Roll back to revision {target.Id}?</h2>");
        body.Append($"<p>This publishes the document of revision {target.Id} ({E(target.Note)}, by {E(target.Author)} at {Time(target.CreatedMs)}) as a new revision:</p>");
        // The published document is the old side, so lines marked with a plus are those the
        // rollback would bring back.
        body.Append(Diff(current, target.Document));
        // This posts to the same address as the button that led here. The confirm field is what
        // makes Rollback act instead of asking again.
        body.Append($"""
            <form method="post" action="/dashboard/config/rollback" id="form-rollback">{Forgery(token)}
            <input type="hidden" name="revision" value="{target.Id}"><input type="hidden" name="confirm" value="yes">
            <p><button type="submit" id="confirm-rollback">Roll back to revision {target.Id}</button> <a href="/dashboard/config" id="back">Cancel</a></p></form></section>
            """);
        return Layout($"Roll back to revision {target.Id}", token, body.ToString());
    }

    public static string Revision(ConfigRevision revision, ConfigRevision? previous, string token)
    {
        var body = new StringBuilder($"<section><h2>Revision {revision.Id}</h2><p>Published by {E(revision.Author)} at {Time(revision.CreatedMs)}: {E(revision.Note)}");
        // The paragraph opened above is closed here for both cases.
        body.Append(previous is null ? " (the first revision)" : $" &mdash; changes from revision {previous.Id}").Append("</p>");
        body.Append(Diff(previous?.Document ?? string.Empty, revision.Document)).Append("</section>");
        return Layout($"Revision {revision.Id}", token, body.ToString());
    }

    private static string Diff(string before, string after)
    {
        IReadOnlyList<(LineDiff.Kind Kind, string Line)>? diff = LineDiff.Compute(before, after);
        // Without a computed diff the whole new text is shown, unmarked, so the page still shows
        // what the revision holds.
        if (diff is null)
        {
            return $"<pre id=\"diff\">{E(after)}</pre>";
        }
        var body = new StringBuilder("<pre id=\"diff\">");
        foreach (var (kind, line) in diff)
        {
            // Unchanged lines start with two spaces, as wide as the plus and minus marks, so the
            // text stays aligned inside the pre element.
            body.Append(kind switch
            {
                LineDiff.Kind.Added => $"<span class=\"add\">+ {E(line)}</span>\n",
                LineDiff.Kind.Removed => $"<span class=\"del\">- {E(line)}</span>\n",
                _ => $"  {E(line)}\n",
            });
        }
        return body.Append("</pre>").ToString();
    }
}
