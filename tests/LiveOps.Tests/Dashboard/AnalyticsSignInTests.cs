/*
 * Requests each analytics page twice on a new server, first without a session and then after
 * logging in. The first request must be redirected to the login page and the second must return a
 * body, so a path that never works cannot pass as protected.
 */
using System.Net;
using LiveOps.Tests.Support;

namespace LiveOps.Tests.Dashboard;

/// <summary>The analytics pages and their CSV show nothing without a session, as every other page.</summary>
public sealed class AnalyticsSignInTests
{
    [Theory]
    [InlineData("/dashboard/active")]
    [InlineData("/dashboard/retention?by=week")]
    [InlineData("/dashboard/levels")]
    [InlineData("/dashboard/revenue?format=csv")]
    [InlineData("/dashboard/events?name=ad_impression&param=ad_format")]
    [InlineData("/dashboard/experiments?format=csv&table=experiments")]
    [InlineData("/dashboard/install?id=fx-a")]
    public async Task APageNeedsASignedInSession(string path)
    {
        await using ServerRig server = await ServerRig.StartAsync();
        using var visitor = new DashboardBrowser(server.BaseUrl);
        var (status, _) = await visitor.Get(path);
        // The redirect itself is inspected, so this holds only while DashboardBrowser does not
        // follow it.
        Assert.Equal((HttpStatusCode.Redirect, "/dashboard/login"), (status, visitor.LastResponse!.Headers.Location?.ToString()));

        Assert.Equal(HttpStatusCode.Redirect, await visitor.LogIn(ServerRig.PASSWORD));
        var (signedIn, body) = await visitor.Get(path);
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.NotEmpty(body);
    }
}
