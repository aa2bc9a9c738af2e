/*
 * Checks accounts and roles by signing in through DashboardBrowser and posting the dashboard's
 * forms as a user would. The first test runs one account per role through viewing, previewing and
 * publishing a configuration and opening the accounts page. The second follows one account from
 * creation over a new password to deletion, with the admin and the account's owner in separate
 * browsers so that the effect on an open session shows. Results are read from the status, the
 * returned page and server.Store.
 */
using System.Net;
using System.Text.RegularExpressions;
using LiveOps.Security;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Security;

/// <summary>Named accounts over HTTP: what each role may do, and the admin's accounts page.</summary>
public sealed partial class AccountTests
{
    private const string DOCUMENT = """{"remote_config":{"parameters":[{"id":1,"key":"tilesVariationEnabled","value":true,"description":"tiles","conditions":[]}],"conditions":[]},"experiments":[]}""";

    /// <summary>
    /// Redirect is the success answer of the publish form. An editor may therefore publish but not
    /// open the accounts page, and a viewer may do neither.
    /// </summary>
    [Theory]
    // role, publish answer, accounts page answer
    [InlineData(Roles.VIEWER, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden)]
    [InlineData(Roles.EDITOR, HttpStatusCode.Redirect, HttpStatusCode.Forbidden)]
    [InlineData(Roles.ADMIN, HttpStatusCode.Redirect, HttpStatusCode.OK)]
    public async Task EachRoleDoesWhatItMayAndTheRevisionRecordsTheAccount(string role, HttpStatusCode publish, HttpStatusCode accounts)
    {
        await using ServerRig server = await ServerRig.StartAsync("LiveOps:ConfigCacheSeconds=0");
        SignInTests.AddAccount(server, "dana", "pw-dana-9033", role);
        using var browser = new DashboardBrowser(server.BaseUrl);
        // The account was added as "dana" and signs in as "DANA": names match whatever their case,
        // and the revision below still carries the stored spelling.
        Assert.Equal(HttpStatusCode.Redirect, await browser.LogIn("pw-dana-9033", "DANA"));

        Assert.Equal(HttpStatusCode.OK, (await browser.Get("/dashboard/config")).Status);
        // A typed author name is ignored: the revision is the signed-in account's.
        Assert.Equal(publish == HttpStatusCode.Forbidden ? publish : HttpStatusCode.OK,
            (await browser.Post("/dashboard/config", [new("mode", "raw"), new("document", DOCUMENT)])).Status);
        var (status, _, _) = await browser.Post("/dashboard/config/publish", [new("document", DOCUMENT), new("base", "0"), new("author", "mallory")]);
        Assert.Equal(publish, status);
        // After a refused publish there is no revision at all, so the null from LatestRevision()
        // matches the expected null.
        Assert.Equal(publish == HttpStatusCode.Redirect ? "dana" : null, server.Store.LatestRevision()?.Author);
        Assert.Equal(accounts, (await browser.Get("/dashboard/accounts")).Status);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task AnAdminCreatesAccountsGivesNewPasswordsAndCannotRemoveTheLastAdmin(string provider)
    {
        await using ServerRig server = await ServerRig.StartOnAsync(provider);
        using var admin = new DashboardBrowser(server.BaseUrl);
        await admin.LogIn(ServerRig.PASSWORD);
        await admin.Get("/dashboard/accounts");
        // The admin is signed in, yet a form sent without its token must get 400 and create no
        // account.
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.Post("/dashboard/accounts", [new("name", "mallory"), new("role", Roles.ADMIN)], withToken: false)).Status);
        Assert.Null(server.Store.Account("mallory"));
        // No password is posted: the server makes one and shows it in the page it answers with.
        // "Erik" is found as "erik" afterwards.
        var (_, created, _) = await admin.Post("/dashboard/accounts", [new("name", "Erik"), new("role", Roles.EDITOR)]);
        string first = ShownPassword(created);
        // The password on the page must not appear in the stored hash or in the log.
        Assert.DoesNotContain(first, server.Store.Account("erik")!.PasswordHash, StringComparison.Ordinal);
        Assert.DoesNotContain(first, server.LogText(), StringComparison.Ordinal);

        using var erik = new DashboardBrowser(server.BaseUrl);
        Assert.Equal(HttpStatusCode.Redirect, await erik.LogIn(first, "erik"));
        Assert.Equal(HttpStatusCode.OK, (await erik.Get("/dashboard")).Status);

        // A new password ends the sessions the old one opened.
        await admin.Get("/dashboard/accounts");
        string second = ShownPassword((await admin.Post("/dashboard/accounts/password", [new("name", "erik")])).Html);
        // Erik's browser got 200 from this page before; a redirect now means that its session no
        // longer counts.
        Assert.Equal(HttpStatusCode.Redirect, (await erik.Get("/dashboard")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, await erik.LogIn(first, "erik"));
        Assert.Equal(HttpStatusCode.Redirect, await erik.LogIn(second, "erik"));

        await admin.Get("/dashboard/accounts");
        // Both refusals come back as a page with an explanation, so the role is read from the
        // store afterwards to prove that nothing changed.
        Assert.Contains("last admin", (await admin.Post("/dashboard/accounts/role", [new("name", "admin"), new("role", Roles.VIEWER)])).Html, StringComparison.Ordinal);
        Assert.Contains("your own account", (await admin.Post("/dashboard/accounts/delete", [new("name", "admin"), new("confirm", "yes")])).Html, StringComparison.Ordinal);
        Assert.Equal(Roles.ADMIN, server.Store.Account("admin")!.Role);

        // Without "confirm" the deletion gets 400 and the account stays, which is why the next
        // request can still delete it.
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.Post("/dashboard/accounts/delete", [new("name", "erik")])).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await admin.Post("/dashboard/accounts/delete", [new("name", "erik"), new("confirm", "yes")])).Status);
        Assert.Null(server.Store.Account("erik"));
        // Erik signed in again with the second password, so this shows that deleting an account
        // ends its open session too.
        Assert.Equal(HttpStatusCode.Redirect, (await erik.Get("/dashboard")).Status);
    }

    /// <summary>
    /// Takes the text inside the element and undoes the HTML escaping, so that a password with a
    /// character such as &amp; can be typed back at sign-in. A page without the element gives an
    /// empty string.
    /// </summary>
    private static string ShownPassword(string html) => WebUtility.HtmlDecode(PasswordCode().Match(html).Groups[1].Value);

    [GeneratedRegex("<code id=\"password\">([^<]+)</code>")]
    private static partial Regex PasswordCode();
}
