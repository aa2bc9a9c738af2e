using System.Diagnostics;
using Release;

namespace Release.Tests;

/// <summary>
/// The Linux game archive, made once by the release command for the tests of this class, and unpacked with tar into
/// an empty folder as a player would.
/// </summary>
public sealed class LinuxRelease : IAsyncLifetime
{
    public static readonly ReleaseTarget Target = new(Product.Game, "linux-x64");

    private static readonly System.Collections.Concurrent.ConcurrentBag<string> Made = [];

    public string Archive { get; private set; } = "";

    public string Version { get; private set; } = "";

    /// <summary>The folder the archive unpacked to.</summary>
    public string Folder { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var output = TempDir();
        var log = new StringWriter();
        var code = await ReleaseCommand.RunAsync(["--rid", Target.Rid, "--only", "game", "--out", output], log);
        Assert.True(code == 0, log.ToString());

        Archive = Assert.Single(Directory.GetFiles(output, "*.tar.gz"));
        var name = Path.GetFileName(Archive);
        Version = name["Hopspire-".Length..^$"-{Target.Rid}.tar.gz".Length];

        var unpacked = TempDir();
        var tar = Run("tar", ["-xzf", Archive, "-C", unpacked], TimeSpan.FromMinutes(2));
        Assert.True(tar.ExitCode == 0, tar.StdErr);
        Folder = Assert.Single(Directory.GetDirectories(unpacked));
    }

    // Every folder the tests made, archive and unpacked game included (some 90 MB a run), goes with the fixture.
    public Task DisposeAsync()
    {
        foreach (var dir in Made)
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return Task.CompletedTask;
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Runs a program with the .NET SDK out of reach: no dotnet on the PATH and no DOTNET_ variable, so only what the
    /// archive carries can start it.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? extra = null)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }

        start.Environment["PATH"] = PathWithoutDotnet.Value;
        foreach (var (key, value) in extra ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish within {timeout}: {stderr.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    // Each PATH folder that holds a dotnet is swapped for a folder of links to everything else in it: the tools a run
    // needs (tar, xvfb-run and what it calls) stay, dotnet does not.
    private static readonly Lazy<string> PathWithoutDotnet = new(() => string.Join(Path.PathSeparator,
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).Select(dir =>
        {
            if (!File.Exists(Path.Combine(dir, "dotnet")))
            {
                return dir;
            }

            var links = TempDir();
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir).Where(e => Path.GetFileName(e) != "dotnet"))
            {
                File.CreateSymbolicLink(Path.Combine(links, Path.GetFileName(entry)), entry);
            }

            return links;
        })));

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopspire-release-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Made.Add(dir);
        return dir;
    }
}
