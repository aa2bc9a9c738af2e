using System.Diagnostics;
using System.Globalization;

namespace Sdk.Tests.Support;

/// <summary>The stress program as a child process over a data folder and a collector; its streams are the caller's to read.</summary>
internal static class StressChild
{
    /// <summary>Starts the child tracking ids from <paramref name="first"/> up to <paramref name="end"/>.</summary>
    public static Process Start(string child, string folder, string collectorUrl, int first, int end)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(collectorUrl);
        start.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(end.ToString(CultureInfo.InvariantCulture));
        return Process.Start(start)!;
    }
}
