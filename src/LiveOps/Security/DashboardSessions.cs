using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using LiveOps.Storage;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Security;

/// <summary>
/// Dashboard sessions kept in the store: the cookie holds only a random key, the store its digest, the account and
/// the expiry. Every instance on one database knows every session, and signing out deletes it for all of them.
/// </summary>
internal static class DashboardSessions
{
    public const string COOKIE = "liveops.session";
    public const string PATH = "/dashboard";
    public const string AUTHENTICATION_TYPE = "liveops.session";

    /// <summary>A session ends after this long without a request.</summary>
    public static readonly TimeSpan IDLE_LIFETIME = TimeSpan.FromHours(8);

    // A request moves the expiry only when this much of it was used, so reading pages does not write on every request.
    private static readonly TimeSpan EXTEND_AFTER = TimeSpan.FromMinutes(15);

    public static async Task Start(HttpContext context, IAccountStore store, string account)
    {
        await End(context, store);
        string key = PasswordHash.NewSecret(32);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await store.AddSessionAsync(Digest(key), account, now, now + (long)IDLE_LIFETIME.TotalMilliseconds, context.RequestAborted);
        context.Response.Cookies.Append(COOKIE, key, Options(context));
    }

    /// <summary>Sets the request's user from its session cookie, when that names a live session.</summary>
    public static async Task Authenticate(HttpContext context, IAccountStore store)
    {
        if (!context.Request.Cookies.TryGetValue(COOKIE, out string? key) || string.IsNullOrEmpty(key) || key.Length > 128)
        {
            return;
        }
        string digest = Digest(key);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        SessionAccount? session = await store.SessionAsync(digest, now, context.RequestAborted);
        if (session is null)
        {
            return;
        }
        if (session.ExpiresMs - now < (IDLE_LIFETIME - EXTEND_AFTER).TotalMilliseconds)
        {
            await store.ExtendSessionAsync(digest, now + (long)IDLE_LIFETIME.TotalMilliseconds, context.RequestAborted);
        }
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, session.Name), new Claim(ClaimTypes.Role, session.Role)], AUTHENTICATION_TYPE);
        context.User = new ClaimsPrincipal(identity);
    }

    /// <summary>Deletes the request's session from the store and the cookie from the browser.</summary>
    public static async Task End(HttpContext context, IAccountStore store)
    {
        if (context.Request.Cookies.TryGetValue(COOKIE, out string? key) && !string.IsNullOrEmpty(key) && key.Length <= 128)
        {
            await store.DeleteSessionAsync(Digest(key), context.RequestAborted);
            context.Response.Cookies.Delete(COOKIE, Options(context));
        }
    }

    public static string? Role(ClaimsPrincipal user) => user.Identity?.IsAuthenticated == true ? user.FindFirst(ClaimTypes.Role)?.Value : null;

    private static CookieOptions Options(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = PATH,
        IsEssential = true,
    };

    private static string Digest(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
