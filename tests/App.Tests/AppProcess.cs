/*
 * Runs the built game in a child process and hands back its exit code and everything it wrote to
 * both output streams. Run locates the game through AppDll, starts it with dotnet, directly or
 * behind a wrapper program, and throws if the time limit passes. TempDir makes a new data folder;
 * passing the same one to a second Run lets that run find what the first one saved.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>Starts the real Hopspire executable as a child process.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static string AppDll
    {
        get
        {
            // The game's own build output, with its own dependencies: the copy beside the tests shares the tests'
            // dependency set, which leans on the web framework the tests run their servers on.
            var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // The test output folder is expected to end in configuration/framework; both names are
            // reused to pick the matching game build.
            var framework = tests.Name;
            var configuration = tests.Parent?.Name;
            // Climbs from the test output towards the root until a folder contains the game's
            // build output.
            for (var dir = tests; dir is not null && configuration is not null; dir = dir.Parent)
            {
                var built = Path.Combine(dir.FullName, "src", "Hopspire", "bin", configuration, framework, "Hopspire.dll");
                // dotnet needs the runtime configuration beside the DLL to start it, so a DLL
                // alone does not count as built.
                if (File.Exists(built) && File.Exists(Path.ChangeExtension(built, ".runtimeconfig.json")))
                {
                    return built;
                }
            }

            throw new FileNotFoundException("Hopspire.dll was not built beside the tests' source tree");
        }
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, string? wrapper = null, IEnumerable<string>? wrapperArgs = null)
    {
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in wrapperArgs ?? [])
        {
            start.ArgumentList.Add(a);
        }

        // With a wrapper the command line reads: wrapper, its arguments, dotnet, the DLL, the
        // game's arguments.
        if (wrapper is not null)
        {
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(AppDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both streams are drained while the game runs; otherwise a full pipe would block the
        // child and the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Behind a wrapper the game is a grandchild, so the whole tree has to be killed. That
            // also closes the error pipe, which lets the read in the message below finish.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Hopspire did not finish within {timeout}: {stderr.Result}");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopspire-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
