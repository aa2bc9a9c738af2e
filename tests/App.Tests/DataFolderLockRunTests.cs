using System.Diagnostics;

namespace App.Tests;

/// <summary>Two copies of the real executable on one data folder.</summary>
public class DataFolderLockRunTests
{
    [Fact]
    public void A_second_copy_on_a_folder_in_use_exits_with_status_three_and_touches_nothing()
    {
        var dir = AppProcess.TempDir();
        using var first = StartLongRun(dir);
        try
        {
            var before = WaitUntilSettled(dir, first);

            var second = AppProcess.Run(["--headless", "--autoplay", "--levels", "3", "--data-dir", dir], TimeSpan.FromSeconds(60));

            Assert.Equal(3, second.ExitCode);
            Assert.Equal($"hopspire: another Hopspire is already running on data folder '{dir}'", Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd());
            Assert.Equal("", second.StdOut);
            Assert.Equal(before, Snapshot(dir));
            Assert.Single(File.ReadLines(Path.Combine(dir, "hopspire.log")), line => line.Contains("Hopspire starting"));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // The lock went with the killed copy; the file it leaves behind does not keep the next one out.
        var next = AppProcess.Run(["--headless", "--seconds", "1", "--data-dir", dir], TimeSpan.FromSeconds(60));
        Assert.True(next.ExitCode == 0, next.StdErr);
    }

    private static Process StartLongRun(string dir)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { AppProcess.AppDll, "--headless", "--seconds", "100000000", "--data-dir", dir })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Drained so a full pipe never blocks the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Waits in real time until the first copy holds the lock and has done its start-up writes (its save file is
    /// there and the folder has stayed unchanged for a while): left alone, it writes nothing more.
    /// </summary>
    private static string WaitUntilSettled(string dir, Process first)
    {
        var deadline = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var last = Snapshot(dir);
        while (deadline.Elapsed < TimeSpan.FromSeconds(120))
        {
            Assert.False(first.HasExited, "the first copy ended early");
            Thread.Sleep(200);
            var now = Snapshot(dir);
            if (now != last)
            {
                last = now;
                quiet.Restart();
            }
            else if (File.Exists(Path.Combine(dir, "save.bin")) && File.Exists(Path.Combine(dir, "hopspire.log")) && quiet.Elapsed > TimeSpan.FromSeconds(3))
            {
                return now;
            }
        }

        throw new TimeoutException($"the first copy never settled: {last}");
    }

    // The stand-ins' records and the preference store are left out: the running copy's advert banner keeps paying as
    // it refreshes, and each impression is recorded and counted.
    private static string Snapshot(string dir) => string.Join("\n", new DirectoryInfo(dir).EnumerateFileSystemInfos()
        .Where(entry => !entry.Name.Contains(".jsonl", StringComparison.Ordinal) && !entry.Name.StartsWith("prefs.db", StringComparison.Ordinal))
        .OrderBy(entry => entry.Name, StringComparer.Ordinal)
        .Select(entry =>
        {
            entry.Refresh();
            var length = entry is FileInfo file ? file.Length : -1;
            return $"{entry.Name} {length} {entry.LastWriteTimeUtc.Ticks}";
        }));
}
