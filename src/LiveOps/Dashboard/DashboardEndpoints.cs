using System.Globalization;
using System.Security.Claims;
using LiveOps.Hosting;
using LiveOps.Security;
using LiveOps.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LiveOps.Dashboard;

/// <summary>
/// The dashboard: server-rendered pages behind the admin password, a session cookie (HttpOnly, SameSite=Strict)
/// and an anti-forgery token checked on every form that changes something.
/// </summary>
internal static class DashboardEndpoints
{
    public const string SESSION_COOKIE = "liveops.session";
    public const string ANTIFORGERY_COOKIE = "liveops.antiforgery";
    private const string ROOT = "/dashboard";

    public static void AddServices(IServiceCollection services)
    {
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(options =>
        {
            options.Cookie.Name = SESSION_COOKIE;
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            options.Cookie.Path = ROOT;
            options.ExpireTimeSpan = TimeSpan.FromHours(8);
            options.SlidingExpiration = true;
            options.LoginPath = ROOT + "/login";
        });
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = ANTIFORGERY_COOKIE;
            options.Cookie.HttpOnly = true;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.Path = ROOT;
        });
    }

    public static void UseMiddleware(WebApplication app)
    {
        app.UseAuthentication();
    }

    // A handler returning a result is a route handler, not a plain request delegate (whose result would be dropped).
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    public static void Map(WebApplication app, ServerState state)
    {
        app.MapGet("/", () => Results.Redirect(ROOT));
        app.MapGet(ROOT + "/login", Handler((HttpContext c) => Page(c, Pages.Login(Token(c), null))));
        app.MapPost(ROOT + "/login", Handler((HttpContext c) => Login(c, state)));
        app.MapPost(ROOT + "/logout", Handler((HttpContext c) => Change(c, async () =>
        {
            await c.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
            return Results.Redirect(ROOT + "/login");
        })));
        app.MapGet(ROOT, Handler((HttpContext c) => Guarded(c, () => Overview(c, state))));
        app.MapGet(ROOT + "/config", Handler((HttpContext c) => Guarded(c, () => Page(c, Pages.Config(state, Token(c), null, null, null)))));
        app.MapPost(ROOT + "/config", Handler((HttpContext c) => Change(c, () => Publish(c, state))));
        app.MapPost(ROOT + "/config/rollback", Handler((HttpContext c) => Change(c, () => Rollback(c, state))));
        app.MapGet(ROOT + "/config/revisions/{id:long}", (HttpContext c, long id) => Guarded(c, () => Revision(c, state, id)));
        AnalyticsPages.Map(app, state, Guarded, Token);
    }

    private static Task<IResult> Overview(HttpContext context, ServerState state)
    {
        int hours = int.TryParse(context.Request.Query["hours"], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? Math.Clamp(h, 1, 24 * 30) : 3;
        string? name = NonEmpty(context.Request.Query["name"]);
        string? install = NonEmpty(context.Request.Query["install"]);
        return Page(context, Pages.Overview(state, Token(context), hours, name, install));
    }

    private static async Task<IResult> Login(HttpContext context, ServerState state)
    {
        if (!await Forgery(context))
        {
            return Results.BadRequest("The form has expired or did not come from this page; load it again.");
        }
        IFormCollection form = await context.Request.ReadFormAsync();
        string name = NonEmpty(form["name"])?.Trim() ?? "admin";
        if (!PasswordHash.Verify(form["password"].ToString(), state.Credentials.AdminHash))
        {
            state.Log.LogWarning("Dashboard: a login failed");
            return await Page(context, Pages.Login(Token(context), "Wrong password", NonEmpty(form["name"])), StatusCodes.Status401Unauthorized);
        }
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, name[..Math.Min(name.Length, 64)])], CookieAuthenticationDefaults.AuthenticationScheme);
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        state.Log.LogInformation("Dashboard: {Name} logged in", identity.Name);
        return Results.Redirect(ROOT);
    }

    private static async Task<IResult> Publish(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        string author = Author(context);
        string current = state.Store.LatestRevision()?.Document ?? Config.ConfigService.EMPTY_DOCUMENT;
        string? document;
        string? error;
        bool raw = form["mode"] == "raw";
        if (raw)
        {
            document = form["document"].ToString();
            error = null;
        }
        else
        {
            (document, error) = ConfigForm.Apply(current, form);
        }
        if (error is null)
        {
            (_, error) = state.Config.Publish(document!, author, NonEmpty(form["note"]) ?? (raw ? "Raw JSON edit" : "Form edit"));
        }
        if (error is not null)
        {
            return await Page(context, Pages.Config(state, Token(context), error, raw ? document : null, null), StatusCodes.Status400BadRequest);
        }
        state.Log.LogInformation("Dashboard: {Name} published a configuration revision", author);
        return Results.Redirect(ROOT + "/config?published=1");
    }

    private static async Task<IResult> Rollback(HttpContext context, ServerState state)
    {
        IFormCollection form = await context.Request.ReadFormAsync();
        if (!long.TryParse(form["revision"], NumberStyles.Integer, CultureInfo.InvariantCulture, out long id))
        {
            return Results.BadRequest("Which revision?");
        }
        var (_, error) = state.Config.Rollback(id, Author(context));
        if (error is not null)
        {
            return await Page(context, Pages.Config(state, Token(context), error, null, null), StatusCodes.Status400BadRequest);
        }
        return Results.Redirect(ROOT + "/config?published=1");
    }

    private static Task<IResult> Revision(HttpContext context, ServerState state, long id)
    {
        ConfigRevision? revision = state.Store.Revision(id);
        if (revision is null)
        {
            return Task.FromResult(Results.NotFound());
        }
        ConfigRevision? previous = state.Store.RevisionBefore(id);
        return Page(context, Pages.Revision(revision, previous, Token(context)));
    }

    /// <summary>Pages that show data: a visitor without a session goes to the login page.</summary>
    private static async Task<IResult> Guarded(HttpContext context, Func<Task<IResult>> page) =>
        context.User.Identity?.IsAuthenticated == true ? await page() : Results.Redirect(ROOT + "/login");

    /// <summary>Forms that change something: a session and a valid anti-forgery token, or nothing happens.</summary>
    private static async Task<IResult> Change(HttpContext context, Func<Task<IResult>> change)
    {
        if (context.User.Identity?.IsAuthenticated != true)
        {
            return Results.Redirect(ROOT + "/login");
        }
        if (!await Forgery(context))
        {
            return Results.BadRequest("The form has expired or did not come from this page; load it again.");
        }
        return await change();
    }

    private static async Task<bool> Forgery(HttpContext context)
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

    private static string Token(HttpContext context) =>
        context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context).RequestToken!;

    private static string Author(HttpContext context) => context.User.Identity?.Name ?? "admin";

    private static Task<IResult> Page(HttpContext context, string html, int status = StatusCodes.Status200OK)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["X-Frame-Options"] = "DENY";
        context.Response.Headers["Content-Security-Policy"] = "default-src 'self'; style-src 'self' 'unsafe-inline'; script-src 'self' 'unsafe-inline'; frame-ancestors 'none'";
        return Task.FromResult(Results.Content(html, "text/html; charset=utf-8", statusCode: status));
    }

    private static string? NonEmpty(Microsoft.Extensions.Primitives.StringValues value) =>
        string.IsNullOrWhiteSpace(value.ToString()) ? null : value.ToString();
}
