/*
 * Serves the admin page that lists the dashboard accounts and takes the forms that change them.
 * Map registers one GET and four POST routes, all requiring the admin role, and each POST handler
 * reads its form, checks it, writes to the store and logs the change. Every refusal is rendered by
 * Show as the same page with an error line. Role changes and deletions end in a redirect to the
 * list, while the two handlers that generate a password render the page directly. Nothing is kept
 * here between requests: Show reads the accounts from the store each time.
 */
using System.Text;
using LiveOps.Hosting;
using LiveOps.Security;
using LiveOps.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using static LiveOps.Dashboard.Pages;

namespace LiveOps.Dashboard;

/// <summary>
/// The accounts page, for admins: create an account (its generated password shown once, in the answer only), change
/// a role, give a new password, delete. The last admin cannot be demoted or deleted, nor can an admin delete himself.
/// </summary>
internal static class AccountPages
{
    /// <summary>
    /// Routes, form actions and redirects are all built from this path, so they move together when
    /// it changes.
    /// </summary>
    private const string ROOT = "/dashboard/accounts";

    // A handler returning a result is a route handler, not a plain request delegate (whose result would be dropped).
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    public static void Map(WebApplication app, ServerState state)
    {
        // With neither an error nor a password to pass, a plain visit shows just the list and the
        // create form.
        app.MapGet(ROOT, Handler(c => DashboardEndpoints.Guarded(c, () => Show(c, state, null, null), Roles.ADMIN)));
        app.MapPost(ROOT, Handler(c => DashboardEndpoints.Change(c, () => Create(c, state), Roles.ADMIN)));
        app.MapPost(ROOT + "/role", Handler(c => DashboardEndpoints.Change(c, () => ChangeRole(c, state), Roles.ADMIN)));
        app.MapPost(ROOT + "/password", Handler(c => DashboardEndpoints.Change(c, () => NewPassword(c, state), Roles.ADMIN)));
        app.MapPost(ROOT + "/delete", Handler(c => DashboardEndpoints.Change(c, () => Delete(c, state), Roles.ADMIN)));
    }

    /// <summary>
    /// The checks run before a password is generated, so a bad name or role costs no hashing and
    /// never reaches the store.
    /// </summary>
    private static async Task<IResult> Create(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        string name = Roles.NormalName(form["name"]);
        string role = form["role"].ToString();
        if (!Roles.IsAccountName(name))
        {
            return await Show(context, state, "An account name is 1 to 32 letters, digits, '.', '_' or '-', starting with a letter or digit.", null);
        }
        if (!Roles.IsRole(role))
        {
            return await Show(context, state, "Pick a role: viewer, editor or admin.", null);
        }
        string password = PasswordHash.NewSecret();
        // A false result means the name is taken. The store's answer is the duplicate check, so no
        // lookup comes first, and the password just generated is dropped.
        if (!await state.Store.AddAccountAsync(new Account(name, PasswordHash.Create(password), role, true, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), context.RequestAborted))
        {
            return await Show(context, state, $"There is already an account named {name}.", null);
        }
        state.Log.LogInformation("Dashboard: {Admin} created the account {Name} ({Role})", context.User.Identity!.Name, name, role);
        // Rendered in this answer rather than after a redirect, because the readable password
        // exists only in this local and a second request could not show it.
        return await Show(context, state, null, (name, password));
    }

    private static async Task<IResult> ChangeRole(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        string name = Roles.NormalName(form["name"]);
        string role = form["role"].ToString();
        // The role is tested first, so an unknown one skips the store read. The pattern also binds
        // the account found, whose current role the next check needs.
        if (!Roles.IsRole(role) || await state.Store.AccountAsync(name, context.RequestAborted) is not { } account)
        {
            return await Show(context, state, "No such account or role.", null);
        }
        // Only a step down from admin needs the count; posting admin for an admin passes straight
        // through.
        if (account.Role == Roles.ADMIN && role != Roles.ADMIN && await IsLastAdmin(context, state, name))
        {
            return await Show(context, state, $"{name} is the last admin; make another admin first.", null);
        }
        await state.Store.SetRoleAsync(name, role, context.RequestAborted);
        state.Log.LogInformation("Dashboard: {Admin} made {Name} {Role}", context.User.Identity!.Name, name, role);
        // The redirect makes the browser fetch the list with a GET, so reloading does not post the
        // form again.
        return Results.Redirect(ROOT);
    }

    private static async Task<IResult> NewPassword(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        string name = Roles.NormalName(form["name"]);
        string password = PasswordHash.NewSecret();
        if (!await state.Store.SetPasswordAsync(name, PasswordHash.Create(password), shown: true, context.RequestAborted))
        {
            return await Show(context, state, "No such account.", null);
        }
        // Whoever knew the old password is signed out everywhere.
        await state.Store.DeleteSessionsAsync(name, context.RequestAborted);
        state.Log.LogInformation("Dashboard: {Admin} gave {Name} a new password", context.User.Identity!.Name, name);
        return await Show(context, state, null, (name, password));
    }

    private static async Task<IResult> Delete(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        string name = Roles.NormalName(form["name"]);
        // An unticked checkbox is not posted at all, so the missing value also differs from "yes"
        // and is refused.
        if (form["confirm"] != "yes")
        {
            return await Show(context, state, "Tick \"sure\" beside Delete to delete an account.", null);
        }
        if (name == context.User.Identity!.Name)
        {
            return await Show(context, state, "You cannot delete your own account.", null);
        }
        // A missing account does not match the pattern, so it falls through to the delete below,
        // whose false result gives "No such account."
        if (await state.Store.AccountAsync(name, context.RequestAborted) is { Role: Roles.ADMIN } && await IsLastAdmin(context, state, name))
        {
            return await Show(context, state, $"{name} is the last admin.", null);
        }
        if (!await state.Store.DeleteAccountAsync(name, context.RequestAborted))
        {
            return await Show(context, state, "No such account.", null);
        }
        state.Log.LogInformation("Dashboard: {Admin} deleted the account {Name}", context.User.Identity!.Name, name);
        return Results.Redirect(ROOT);
    }

    /// <summary>
    /// True when no admin has a different name. It does not look at the role of the named account,
    /// so callers check that first. With admins ann and bob, asking for ann finds bob and gives
    /// false; with ann alone it gives true.
    /// </summary>
    private static async Task<bool> IsLastAdmin(HttpContext context, ServerState state, string name) =>
        !(await state.Store.AccountsAsync(context.RequestAborted)).Any(a => a.Role == Roles.ADMIN && a.Name != name);

    /// <summary>
    /// Callers pass an error, a new name and password, or neither, but never both.
    /// </summary>
    private static async Task<IResult> Show(HttpContext context, ServerState state, string? error, (string Name, string Password)? shown)
    {
        string token = DashboardEndpoints.Token(context);
        var body = new StringBuilder();
        if (error is not null)
        {
            body.Append($"<p class=\"error\" id=\"error\">{E(error)}</p>");
        }
        if (shown is { } s)
        {
            body.Append($"<p class=\"ok\" id=\"new-password\">Password of <b>{E(s.Name)}</b> (shown only now; only its hash is kept): <code id=\"password\">{E(s.Password)}</code></p>");
        }
        body.Append("<section><h2>Accounts</h2><table id=\"accounts\"><tr><th>Account</th><th>Role</th><th>Created (UTC)</th><th></th><th></th></tr>");
        // Read after the handler's write, so an account just created is already in the table.
        foreach (Account account in await state.Store.AccountsAsync(context.RequestAborted))
        {
            // Shared by the row's three forms; the handlers learn which account is meant from this
            // hidden name field.
            string hidden = $"{Forgery(token)}<input type=\"hidden\" name=\"name\" value=\"{E(account.Name)}\">";
            // The options have no value attribute, so the browser posts their text, which must be
            // a role that Roles.IsRole accepts.
            string options = string.Concat(Roles.ALL.Select(r => $"<option{(r == account.Role ? " selected" : "")}>{r}</option>"));
            body.Append($"<tr data-account=\"{E(account.Name)}\"><td>{E(account.Name)}</td>")
                .Append($"<td><form method=\"post\" action=\"{ROOT}/role\">{hidden}<select name=\"role\">{options}</select> <button type=\"submit\">Change role</button></form></td>")
                .Append($"<td>{Time(account.CreatedMs)}</td>")
                .Append($"<td><form method=\"post\" action=\"{ROOT}/password\">{hidden}<button type=\"submit\">New password</button></form></td>")
                .Append($"<td><form method=\"post\" action=\"{ROOT}/delete\">{hidden}<label><input type=\"checkbox\" name=\"confirm\" value=\"yes\" required> sure</label> <button type=\"submit\">Delete</button></form></td></tr>");
        }
        body.Append("</table></section>");
        string roles = string.Concat(Roles.ALL.Select(r => $"<option{(r == Roles.VIEWER ? " selected" : "")}>{r}</option>"));
        body.Append($"""
            <section><h2>New account</h2><form method="post" action="{ROOT}" id="form-create">{Forgery(token)}
            Name <input type="text" name="name" id="new-name"> Role <select name="role" id="new-role">{roles}</select>
            <button type="submit" id="create">Create</button></form>
            <p>The new account's password is shown once, here; hand it over yourself.</p></section>
            """);
        // A refused change answers 400 though the full page is still sent, so the admin can
        // correct the form and try again.
        int status = error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest;
        return await DashboardEndpoints.Page(context, Layout("Accounts", token, body.ToString()), status);
    }
}
