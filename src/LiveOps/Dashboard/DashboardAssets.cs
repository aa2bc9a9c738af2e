/*
 * Reads each listed file from the assembly's embedded resources once, while the routes are being
 * mapped, and serves those same bytes on every request.
 */
using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace LiveOps.Dashboard;

/// <summary>The dashboard's style sheet and script, built into the server, served as files so no page needs inline code.</summary>
internal static class DashboardAssets
{
    private static readonly (string Name, string Type)[] FILES = [("app.css", "text/css; charset=utf-8"), ("app.js", "text/javascript; charset=utf-8")];

    public static void Map(WebApplication app, string root)
    {
        foreach (var (name, type) in FILES)
        {
            // Reading here, not in the handler, makes a file that was not embedded throw while
            // routes are mapped, before a browser asks for it.
            byte[] bytes = Read(name);
            app.MapGet($"{root}/{name}", (HttpContext context) =>
            {
                // With no-cache a browser may keep its copy but must ask again before using it.
                context.Response.Headers.CacheControl = "no-cache";
                return Results.Bytes(bytes, type);
            });
        }
    }

    private static byte[] Read(string name)
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("LiveOps.Dashboard.Assets." + name)
            ?? throw new InvalidOperationException($"The dashboard file {name} is not built into the server");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
