/*
 * Drives a release from the command line to the finished archives. RunAsync reads the options,
 * picks the targets, asks MSBuild for the version and calls MakeAsync for one target after
 * another. MakeAsync publishes into a staging folder, lets Licenses and Layout add their files,
 * has Archives pack the result, and then checks it. Dotnet runs each child process and turns a
 * failing exit code into an InvalidOperationException, which RunAsync logs as a failed target.
 */
using System.Diagnostics;

namespace Release;

/// <summary>
/// Makes the release archives: publishes each target self-contained and precompiled, lays out its folder with the
/// settings, licences, start-up note and platform files, packs it, and checks the archive holds what it must.
/// </summary>
public static class ReleaseCommand
{
    public const string USAGE = """
        Usage: dotnet run --project tools/Release -c Release -- [--rid RID]... [--only game|server] [--out DIR]
               dotnet run --project tools/Release -- --icon     (paints src/Hopspire/Hopspire.ico again)

        Without options it makes every archive (the game for linux-x64, win-x64, osx-x64 and osx-arm64, the server
        for linux-x64 and win-x64) in artifacts/releases/.
        """;

    /// <summary>
    /// Relative to the repository root.
    /// </summary>
    public const string ICON_PATH = "src/Hopspire/Hopspire.ico";

    /// <summary>
    /// Returns 0 when all chosen targets were made or the icon was painted, 1 when at least one
    /// target failed, and 2 for a bad option or when no target matches.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter log)
    {
        var rids = new List<string>();
        Product? only = null;
        string? output = null;
        // Runs before the options are read, so even --icon throws when no repository is found.
        var repo = FindRepository();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without its value to the default case, which reports
                // it as incomplete. Reading the value moves i past it.
                case "--rid" when i + 1 < args.Length:
                    rids.Add(args[++i]);
                    break;
                // i moves only after the value has parsed, so for a wrong product name the message
                // names --only itself.
                case "--only" when i + 1 < args.Length && Enum.TryParse<Product>(args[i + 1], ignoreCase: true, out var product):
                    only = product;
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    output = Path.GetFullPath(args[++i]);
                    break;
                // Paints and returns at once: earlier options have no effect and later ones are
                // not read.
                case "--icon":
                    await File.WriteAllBytesAsync(Path.Combine(repo, ICON_PATH), IconFiles.Ico());
                    log.WriteLine($"Painted {ICON_PATH}");
                    return 0;
                default:
                    log.WriteLine($"release: unknown or incomplete option '{args[i]}'");
                    log.WriteLine(USAGE);
                    return 2;
            }
        }

        // An option that was not given filters nothing; given together, both must match. --rid can
        // be repeated, and a target needs to match just one of them.
        var targets = ReleaseTarget.All.Where(t => (only is null || t.Product == only) && (rids.Count == 0 || rids.Contains(t.Rid))).ToList();
        if (targets.Count == 0)
        {
            log.WriteLine("release: no target matches; targets are " + string.Join(", ", ReleaseTarget.All));
            return 2;
        }

        output ??= Path.Combine(repo, "artifacts", "releases");
        // Asked once, from the first target's project, and used for all archives. This call is
        // outside the try below, so its failure ends the whole run.
        var version = (await Dotnet(repo, ["msbuild", ReleaseTarget.All[0].ProjectPath, "-getProperty:Version"])).Trim();
        log.WriteLine($"Releasing version {version} into {output}");
        var staging = Path.Combine(repo, "artifacts", "release-staging");
        Directory.CreateDirectory(output);
        var failed = 0;
        foreach (var target in targets)
        {
            var clock = Stopwatch.StartNew();
            // Catching per target lets the remaining ones still be made. Exceptions of other types
            // end the run.
            try
            {
                var archive = await MakeAsync(repo, staging, output, target, version);
                log.WriteLine($"  {Path.GetFileName(archive)}  {new FileInfo(archive).Length / (1024 * 1024)} MiB  ({clock.Elapsed.TotalSeconds:0} s)");
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                log.WriteLine($"  {target}: FAILED: {e.Message}");
                failed++;
            }
        }

        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// The order matters: publishing creates the deps.json that Gather reads, and packing must wait
    /// until all files are in the folder.
    /// </summary>
    private static async Task<string> MakeAsync(string repo, string staging, string output, ReleaseTarget target, string version)
    {
        var folder = Path.Combine(staging, target.FolderName(version));
        // Clears what an earlier failed run left, so stale files can't get into the archive.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        var app = Path.Combine(folder, target.AppDirectory);
        // Its own build tree: a release never reuses or disturbs the working copy's bin and obj folders.
        await Dotnet(repo, ["publish", target.ProjectPath, "-c", "Release", "-r", target.Rid, "--self-contained",
            "--artifacts-path", Path.Combine(repo, "artifacts", "release-build"), "-o", app, "-p:DebugType=none"]);
        if (target.Product == Product.Server)
        {
            Layout.AddServerSettings(app);
        }

        // The deps.json carries the program's base name: LiveOps.exe leads to LiveOps.deps.json.
        var depsJson = Path.Combine(app, Path.GetFileNameWithoutExtension(target.Executable) + ".deps.json");
        Licenses.Gather(depsJson, folder, target.Name);
        Layout.AddExtras(target, folder, version);

        var archive = Path.Combine(output, target.ArchiveName(version));
        Archives.Pack(folder, archive);
        // Reads the written archive back, so this checks what users will unpack, not the staging
        // folder.
        var missing = Archives.Missing(archive, target, version);
        if (missing.Count > 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(archive)} lacks {string.Join(", ", missing)}");
        }

        // The .ico is repainted only on request with --icon, so this catches a painter that has
        // changed since.
        if (target.Product == Product.Game && target.IsWindows && !HoldsIcon(Path.Combine(app, target.Executable)))
        {
            throw new InvalidOperationException($"{target.Executable} does not carry the icon the painter makes: paint {ICON_PATH} again with --icon");
        }

        // Reached only on success; a failed target's folder stays for a look until the next run
        // with the same target and version.
        Directory.Delete(folder, recursive: true);
        return archive;
    }

    // The executable's icon resource holds the .ico's pictures as they are: the largest one's bytes must be in it.
    private static bool HoldsIcon(string executable)
    {
        // 256 must remain one of the sizes in IconFiles.Ico. The match is byte for byte, so a
        // change in PNG encoding or compression fails it just as a change in the painting does.
        var picture = IconFiles.Png(256);
        return File.ReadAllBytes(executable).AsSpan().IndexOf(picture) >= 0;
    }

    /// <summary>
    /// Returns standard output when the exit code is 0; otherwise throws with the command and both
    /// outputs in the message.
    /// </summary>
    private static async Task<string> Dotnet(string workingDirectory, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Build nodes and compiler servers left running would inherit our output pipes and keep them open for
        // minutes after the build, so reading the output to its end would wait for them.
        start.ArgumentList.Add("-nodeReuse:false");
        start.ArgumentList.Add("-p:UseSharedCompilation=false");
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Keeps the welcome text out of standard output, which RunAsync reads as the version.
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet {string.Join(' ', start.ArgumentList)} failed:\n{await stdout}{await stderr}");
        }

        return await stdout;
    }

    /// <summary>The repository's root: the folder with Hopspire.sln above the tool or the current folder.</summary>
    public static string FindRepository()
    {
        // Walks up from the tool's own folder first, then from the current one. The nearest folder
        // with the solution wins, and Parent is null above the root, which ends each walk.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Hopspire.sln")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("Hopspire.sln not found above the tool or the current folder");
    }
}
