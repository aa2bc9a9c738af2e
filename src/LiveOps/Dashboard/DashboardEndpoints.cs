/*
 * Wires the dashboard into the web application and handles its logins and configuration changes.
 * UseMiddleware signs in requests under /dashboard before the route handlers run, so that Guarded
 * and Change can judge the role from context.User. Guarded stands before pages that show data;
 * Change stands before forms and adds the anti-forgery check. An edit goes from Review to a
 * preview, and the preview's form posts it to Publish together with the revision it was compared
 * with. HTML leaves through Page, which sets the caching, framing and content policy headers.
 */
using System.Globalization;
using System.Net;
using LiveOps.Hosting;
using LiveOps.Security;
using LiveOps.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LiveOps.Dashboard;

/// <summary>
/// The dashboard: server-rendered pages behind named accounts with roles, a session kept in the store behind an
/// HttpOnly, SameSite=Strict cookie, and an anti-forgery token checked on every form that changes something.
/// </summary>
internal static class DashboardEndpoints
{
    public const string SESSION_COOKIE = DashboardSessions.COOKIE;
    public const string ANTIFORGERY_COOKIE = "liveops.antiforgery";
    private const string ROOT = "/dashboard";

    // Scripts and styles come only from the served files: nothing written into a page can run or restyle it.
    public const string CONTENT_POLICY =
        "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self'; object-src 'none'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    public static void AddServices(IServiceCollection services)
    {
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = ANTIFORGERY_COOKIE;
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            // The browser sends this cookie only with requests under the dashboard's path, not to
            // the rest of the host.
            options.Cookie.Path = ROOT;
        });
    }

    /// <summary>Headers every answer carries, the refusals of the rate limiter among them; goes before every other middleware.</summary>
    public static void UseHeaders(WebApplication app)
    {
        app.Use((context, next) =>
        {
            // The callback runs just before the headers go out, so the header is also there after
            // a Response.Clear further in, such as the one before the 503 answer in UseMiddleware.
            context.Response.OnStarting(() =>
            {
                context.Response.Headers.XContentTypeOptions = "nosniff";
                return Task.CompletedTask;
            });
            return next(context);
        });
    }

    /// <summary>Each dashboard request is signed in by its session row in the store, with the account's current role.</summary>
    public static void UseMiddleware(WebApplication app, ServerState state)
    {
        app.Use(async (context, next) =>
        {
            // Whole segments are compared, ignoring case: /dashboard/login matches, while
            // /dashboards does not and passes on without a look at the store.
            if (!context.Request.Path.StartsWithSegments(ROOT))
            {
                await next(context);
                return;
            }
            try
            {
                // This has to come before next, because the handlers decide on access from the
                // user found on the context.
                await DashboardSessions.Authenticate(context, state.Store);
                await next(context);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException && !context.Response.HasStarted)
            {
                // A database out of reach or out of connections is a passing state: say so, not a server error.
                state.Log.LogWarning("Dashboard: the store did not answer {Path}: {Message}", context.Request.Path.Value, e.Message);
                // The exception filter lets only an unstarted response get here, since status and
                // headers cannot change once sending has begun. Clear drops whatever the handler
                // had set before it failed.
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "5";
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("The store is unavailable right now; try again in a moment.");
            }
        });
    }

    // A handler returning a result is a route handler, not a plain request delegate (whose result would be dropped).
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    public static void Map(WebApplication app, ServerState state)
    {
        app.MapGet("/", () => Results.Redirect(ROOT));
        DashboardAssets.Map(app, ROOT);
        app.MapGet(ROOT + "/login", Handler((HttpContext c) => Page(c, Pages.Login(Token(c), null))));
        // One SignIn serves all login posts. It gets the store as shared limits only if the store
        // implements ISharedLimits and reports SharedByInstances as true; otherwise it gets null.
        var signIn = new SignIn(state.Store, state.Store is ISharedLimits { SharedByInstances: true } shared ? shared : null);
        app.MapPost(ROOT + "/login", Handler((HttpContext c) => Login(c, state, signIn)));
        // Logging out is a post behind the token check, so a link or a foreign page cannot end a
        // session. No role is given, so Change asks for VIEWER.
        app.MapPost(ROOT + "/logout", Handler((HttpContext c) => Change(c, async () =>
        {
            await DashboardSessions.End(c, state.Store);
            state.Log.LogInformation("Dashboard: {Name} logged out", c.User.Identity?.Name);
            return Results.Redirect(ROOT + "/login");
        })));
        app.MapGet(ROOT, Handler((HttpContext c) => Guarded(c, () => Overview(c, state))));
        // A viewer may open the editor, and canEdit then disables its controls. The posts below
        // check for EDITOR themselves, whatever the page showed.
        app.MapGet(ROOT + "/config", Handler((HttpContext c) => Guarded(c, async () => await Page(c, await Pages.Config(state, Token(c), null, null, null,
            canEdit: Roles.AtLeast(DashboardSessions.Role(c.User), Roles.EDITOR), cancel: c.RequestAborted)))));
        app.MapPost(ROOT + "/config", Handler((HttpContext c) => Change(c, () => Review(c, state), Roles.EDITOR)));
        app.MapPost(ROOT + "/config/publish", Handler((HttpContext c) => Change(c, () => Publish(c, state), Roles.EDITOR)));
        app.MapPost(ROOT + "/config/rollback", Handler((HttpContext c) => Change(c, () => Rollback(c, state), Roles.EDITOR)));
        // The long constraint gives a non-numeric id a 404 without calling Revision. With its
        // second parameter the lambda cannot be taken for a plain request delegate, so it needs no
        // Handler around it.
        app.MapGet(ROOT + "/config/revisions/{id:long}", (HttpContext c, long id) => Guarded(c, () => Revision(c, state, id)));
        AccountPages.Map(app, state);
        AnalyticsPages.Map(app, state, (c, page) => Guarded(c, page), Token);
    }

    private static async Task<IResult> Overview(HttpContext context, ServerState state)
    {
        // A missing or unreadable value gives 3 hours; a readable one is held between 1 and 720.
        // So hours=0 becomes 1 and hours=9999 becomes 720, and Chart can count on a span of at
        // least an hour.
        int hours = int.TryParse(context.Request.Query["hours"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? Math.Clamp(h, 1, 24 * 30) : 3;
        string? name = NonEmpty(context.Request.Query["name"]);
        string? install = NonEmpty(context.Request.Query["install"]);
        return await Page(context, await Pages.Overview(state, Token(context), hours, name, install, context.RequestAborted));
    }

    /// <summary>
    /// Login cannot go through Change, which demands a session, so it checks the anti-forgery token
    /// itself. SignIn then decides, and a session starts only when its outcome holds an account.
    /// </summary>
    private static async Task<IResult> Login(HttpContext context, ServerState state, SignIn signIn)
    {
        if (!await Forgery(context))
        {
            return Results.BadRequest("The form has expired or did not come from this page; load it again.");
        }
        IFormCollection form = await context.Request.ReadFormAsync();
        // A name that normalises to nothing stands for ADMIN_ACCOUNT, so the form can be sent with
        // only a password filled in.
        string name = Roles.NormalName(form["name"]) is { Length: > 0 } typed ? typed : Roles.ADMIN_ACCOUNT;
        SignIn.Outcome outcome = await signIn.TryAsync(context.Connection.RemoteIpAddress, name, form["password"].ToString(), context.RequestAborted);
        if (outcome.Account is not { } account)
        {
            if (outcome.Status == StatusCodes.Status401Unauthorized)
            {
                state.Log.LogWarning("Dashboard: a login failed");
            }
            if (outcome.RetryAfter is { } retry)
            {
                // Retry-After takes whole seconds, so the wait is rounded up: 61.3 s becomes 62.
                // Max turns a wait of zero into 1.
                context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            }
            // The name is put back into the form so that only the password has to be typed again.
            // One longer than 32 characters is left out instead of being echoed.
            string shownName = name.Length <= 32 ? name : string.Empty;
            return await Page(context, Pages.Login(Token(context), outcome.Error, shownName), outcome.Status);
        }
        await DashboardSessions.Start(context, state.Store, account.Name);
        state.Log.LogInformation("Dashboard: {Name} logged in", account.Name);
        return Results.Redirect(ROOT);
    }

    /// <summary>A form or raw edit: checked, then shown as a diff beside the button that publishes it; nothing is stored yet.</summary>
    private static async Task<IResult> Review(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        // The revision number is read together with the document it belongs to. The preview
        // carries it on to Publish, which uses it to notice a publish made in between.
        var (baseRevision, current) = await Current(state, context.RequestAborted);
        bool raw = form["mode"] == "raw";
        string? document;
        string? error;
        if (raw)
        {
            document = form["document"].ToString();
            error = null;
        }
        else
        {
            (document, error) = ConfigForm.Apply(current, form);
        }
        // The validator below runs only if ConfigForm.Apply reported no error. The out variable
        // therefore needs a value beforehand; after an Apply error it stays empty and is not used,
        // because the method returns first.
        string normalised = string.Empty;
        error ??= Config.ConfigDocumentValidator.Validate(document!, out normalised);
        if (error is not null)
        {
            // What was typed is shown again, as text for a raw edit and as rows for a form edit.
            // canEdit keeps its default of true, since Change lets only an editor reach this
            // method.
            return await Page(context, await Pages.Config(state, Token(context), error, raw ? document : null, raw ? null : ConfigForm.Rows(form), cancel: context.RequestAborted), StatusCodes.Status400BadRequest);
        }
        string note = NonEmpty(form["note"]) ?? (raw ? "Raw JSON edit" : "Form edit");
        // The preview gets the validator's normalised text, not the text as typed, so the diff
        // shows the same document that the confirming form will post.
        return await Page(context, Pages.Preview(Token(context), current, baseRevision, normalised, note, null));
    }

    /// <summary>The confirmed publish of a reviewed document; when someone published meanwhile, the change is reviewed again.</summary>
    private static async Task<IResult> Publish(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        string document = form["document"].ToString();
        string note = NonEmpty(form["note"]) ?? "Form edit";
        var (latest, current) = await Current(state, context.RequestAborted);
        // A missing or unreadable base counts as outdated, just like a different number. If 7 was
        // reviewed and 9 is now the latest, nothing is published and the change is shown again,
        // compared with 9.
        if (!long.TryParse(form["base"], NumberStyles.Integer, CultureInfo.InvariantCulture, out long reviewed) || reviewed != latest)
        {
            // Validate returns an error or null and hands out the normalised text. The document
            // came back from the browser, so it is checked again before a new diff is made from
            // it.
            if (Config.ConfigDocumentValidator.Validate(document, out string normalised) is { } invalid)
            {
                return await Page(context, await Pages.Config(state, Token(context), invalid, document, null, cancel: context.RequestAborted), StatusCodes.Status400BadRequest);
            }
            // This preview carries the latest revision as its base, so confirming it passes the
            // comparison unless yet another revision has appeared.
            return await Page(context, Pages.Preview(Token(context), current, latest, normalised, note,
                $"Revision {latest} was published after you reviewed this change; check the changes again."), StatusCodes.Status409Conflict);
        }
        // Change has already required an authenticated identity, which is what Author relies on
        // when it reads the name without a null check.
        string author = Author(context);
        string? error;
        try
        {
            (_, error) = await state.Config.PublishAsync(document, author, note, cancel: context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is not caught here and passes on. The page built next reads the store
            // itself; if that throws a database error too, the middleware answers with its plain
            // 503 instead.
            state.Log.LogError("Dashboard: publishing failed: {Message}", e.Message);
            return await Page(context, await Pages.Config(state, Token(context), "The store is unavailable; nothing was published. Try again later.", document, null, cancel: context.RequestAborted),
                StatusCodes.Status503ServiceUnavailable);
        }
        if (error is not null)
        {
            // PublishAsync returns a refusal as text instead of throwing it. The document goes
            // back into the raw editor, where it can be corrected.
            return await Page(context, await Pages.Config(state, Token(context), error, document, null, cancel: context.RequestAborted), StatusCodes.Status400BadRequest);
        }
        state.Log.LogInformation("Dashboard: {Name} published a configuration revision", author);
        // Redirecting after the post means that reloading the page repeats a read, not the
        // publish.
        return Results.Redirect(ROOT + "/config?published=1");
    }

    /// <summary>A rollback asks once (showing what it changes), and happens when that question is confirmed.</summary>
    private static async Task<IResult> Rollback(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        if (!long.TryParse(form["revision"], NumberStyles.Integer, CultureInfo.InvariantCulture, out long id))
        {
            return Results.BadRequest("Which revision?");
        }
        // One address serves both steps. Without confirm=yes the target is only looked up and
        // shown as a question, whose form posts the same revision number again with confirm=yes.
        if (form["confirm"] != "yes")
        {
            ConfigRevision? target = await state.Store.RevisionAsync(id, context.RequestAborted);
            if (target is null)
            {
                return await Page(context, await Pages.Config(state, Token(context), $"There is no revision {id}", null, null, cancel: context.RequestAborted), StatusCodes.Status404NotFound);
            }
            return await Page(context, Pages.RollbackQuestion(Token(context), (await Current(state, context.RequestAborted)).Document, target));
        }
        string? error;
        try
        {
            (_, error) = await state.Config.RollbackAsync(id, Author(context), context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            state.Log.LogError("Dashboard: a rollback failed: {Message}", e.Message);
            return await Page(context, await Pages.Config(state, Token(context), "The store is unavailable; nothing was rolled back. Try again later.", null, null, cancel: context.RequestAborted),
                StatusCodes.Status503ServiceUnavailable);
        }
        if (error is not null)
        {
            return await Page(context, await Pages.Config(state, Token(context), error, null, null, cancel: context.RequestAborted), StatusCodes.Status400BadRequest);
        }
        return Results.Redirect(ROOT + "/config?published=1");
    }

    /// <summary>The published revision's number (0 for none) and its document as stored.</summary>
    private static async Task<(long Id, string Document)> Current(ServerState state, CancellationToken cancel)
    {
        ConfigRevision? latest = await state.Store.LatestRevisionAsync(cancel);
        if (latest is not null)
        {
            return (latest.Id, latest.Document);
        }
        // With nothing published, the empty document is passed through the validator for its
        // normalised form. Preview compares texts for equality, and this lets an edit that changes
        // nothing compare equal.
        Config.ConfigDocumentValidator.Validate(Config.ConfigService.EMPTY_DOCUMENT, out string empty);
        return (0, empty);
    }

    private static async Task<IResult> Revision(HttpContext context, ServerState state, long id)
    {
        ConfigRevision? revision = await state.Store.RevisionAsync(id, context.RequestAborted);
        if (revision is null)
        {
            return Results.NotFound();
        }
        // Null means there is no earlier revision; the page then presents this one as the first
        // and compares it with empty text.
        ConfigRevision? previous = await state.Store.RevisionBeforeAsync(id, context.RequestAborted);
        return await Page(context, Pages.Revision(revision, previous, Token(context)));
    }

    /// <summary>Pages that show data: a visitor without a session goes to the login page.</summary>
    internal static async Task<IResult> Guarded(HttpContext context, Func<Task<IResult>> page, string role = Roles.VIEWER)
    {
        // Comparing with true also covers a null Identity, for which the expression yields null.
        if (context.User.Identity?.IsAuthenticated != true)
        {
            return Results.Redirect(ROOT + "/login");
        }
        return Roles.AtLeast(DashboardSessions.Role(context.User), role) ? await page() : await NotAllowed(context, role);
    }

    /// <summary>Forms that change something: a session with the role and a valid anti-forgery token, or nothing happens.</summary>
    internal static async Task<IResult> Change(HttpContext context, Func<Task<IResult>> change, string role = Roles.VIEWER)
    {
        // The session is checked before the token, so a visitor whose session has ended is sent to
        // the login page and not told that the form expired. The change runs only after the
        // session, token and role checks have passed.
        if (context.User.Identity?.IsAuthenticated != true)
        {
            return Results.Redirect(ROOT + "/login");
        }
        if (!await Forgery(context))
        {
            return Results.BadRequest("The form has expired or did not come from this page; load it again.");
        }
        return Roles.AtLeast(DashboardSessions.Role(context.User), role) ? await change() : await NotAllowed(context, role);
    }

    /// <summary>
    /// Layout inserts the body as markup, so the account's role is encoded here. The answer is a
    /// 403 page instead of a redirect, since logging in again would not change the role.
    /// </summary>
    private static Task<IResult> NotAllowed(HttpContext context, string role) =>
        Page(context, Pages.Layout("Not allowed", Token(context),
            $"<p class=\"error\" id=\"error\">Your account ({WebUtility.HtmlEncode(DashboardSessions.Role(context.User))}) may not do this; it needs the role {role}. Ask an admin.</p>"),
            StatusCodes.Status403Forbidden);

    /// <summary>
    /// Turns the validation exception into false, so callers can answer 400 instead of failing.
    /// Validation may read the form; a later ReadFormAsync returns the form already parsed.
    /// </summary>
    internal static async Task<bool> Forgery(HttpContext context)
    {
        try
        {
            await context.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(context);
            return true;
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Besides returning the form's half of the token, this may set the cookie half on the
    /// response, so it must be called before the answer starts.
    /// </summary>
    internal static string Token(HttpContext context) =>
        context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context).RequestToken!;

    /// <summary>Revisions record the signed-in account, which only a session sets.</summary>
    private static string Author(HttpContext context) => context.User.Identity!.Name!;

    /// <summary>
    /// Creating tokens can make the anti-forgery service set X-Frame-Options to SAMEORIGIN. Callers
    /// create the token while building the html argument, before this body runs, so the DENY set
    /// here is the value that is sent.
    /// </summary>
    internal static Task<IResult> Page(HttpContext context, string html, int status = StatusCodes.Status200OK)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["X-Frame-Options"] = "DENY";
        context.Response.Headers["Content-Security-Policy"] = CONTENT_POLICY;
        return Task.FromResult(Results.Content(html, "text/html; charset=utf-8", statusCode: status));
    }

    /// <summary>
    /// Missing, empty and blank fields all become null, so callers can use ?? for a default. Other
    /// values come back untrimmed, and a repeated field comes back joined with commas.
    /// </summary>
    private static string? NonEmpty(Microsoft.Extensions.Primitives.StringValues value) =>
        string.IsNullOrWhiteSpace(value.ToString()) ? null : value.ToString();
}
