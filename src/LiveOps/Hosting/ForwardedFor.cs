using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;

namespace LiveOps.Hosting;

/// <summary>
/// Behind a load balancer every connection comes from the balancer: the client's own address is the last one the
/// balancer wrote into X-Forwarded-For. Only balancers named in LiveOps:TrustedProxies (addresses or networks,
/// comma-separated; loopback when unset) are believed, so a client reaching the server directly cannot pick its
/// address, and with it its allowance.
/// </summary>
internal static class ForwardedFor
{
    public const string SETTING = "LiveOps:TrustedProxies";

    public static void Use(WebApplication app)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        if (app.Configuration[SETTING] is { Length: > 0 } trusted)
        {
            options.KnownProxies.Clear();
            options.KnownIPNetworks.Clear();
            foreach (string entry in trusted.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (entry.Contains('/', StringComparison.Ordinal))
                {
                    options.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(entry));
                }
                else
                {
                    options.KnownProxies.Add(IPAddress.Parse(entry));
                }
            }
        }
        app.UseForwardedHeaders(options);
    }
}
