/*
 * Plays a full 6,000-level autoplay run in a child process and checks that neither its data folder
 * nor its memory keeps growing. While the child runs, the test pairs its working set with the
 * number of levels finished, which LevelsCompleted counts from the log files in the data folder.
 * After exit, RssNear picks the samples closest to given levels, and the assertions compare late
 * memory with earlier memory. The run is opt-in through LongRunFactAttribute.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>Runs only with HOPSPIRE_LONG_RUN=1: a 6,000-level run takes about a minute on an idle machine.</summary>
public sealed class LongRunFactAttribute : FactAttribute
{
    public LongRunFactAttribute()
    {
        // Anything but exactly "1", including an unset variable, fills Skip, so the runner reports
        // the test as skipped and not as passed.
        if (Environment.GetEnvironmentVariable("HOPSPIRE_LONG_RUN") != "1")
        {
            Skip = "long run: set HOPSPIRE_LONG_RUN=1";
        }
    }
}

public sealed class LongRunTests
{
    private const int LEVELS = 6000;
    private const long FOLDER_LIMIT = 50_000_000;
    /// <summary>
    /// Allowed growth in bytes, 2,097,152, between an earlier sample and the peak of the last 1,000
    /// levels.
    /// </summary>
    private const long FLAT_RSS = 2 * 1024 * 1024;

    private readonly ITestOutputHelper _output;

    public LongRunTests(ITestOutputHelper output) => _output = output;

    [LongRunFact]
    public void Six_thousand_levels_keep_the_data_folder_small_and_memory_flat()
    {
        string dir = AppProcess.TempDir();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { AppProcess.AppDll, "--headless", "--autoplay", "--levels", $"{LEVELS}", "--data-dir", dir })
        {
            start.ArgumentList.Add(a);
        }

        var samples = new List<(int Level, long Rss)>();
        using var process = Process.Start(start)!;
        // Both pipes are drained from the start: a child that fills an unread pipe blocks on its
        // next write and would never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(20);
        // The timed wait doubles as the sampling interval, so memory is read about every two
        // seconds until the child exits.
        while (!process.WaitForExit(2000))
        {
            if (DateTime.UtcNow > deadline)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the run did not end within 20 minutes; last samples: {string.Join(", ", samples.TakeLast(3))}");
            }
            // Process caches its figures, so without Refresh each pass would read the same working
            // set again.
            process.Refresh();
            long rss = process.WorkingSet64;
            int level = LevelsCompleted(dir);
            if (rss > 0 && level > 0)
            {
                samples.Add((level, rss));
            }
        }
        process.WaitForExit();

        long folder = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        _output.WriteLine($"data folder: {folder / 1e6:F1} MB");
        foreach (int at in new[] { 1000, 3000, 5000, LEVELS })
        {
            _output.WriteLine($"RSS near level {at}: {RssNear(samples, at) / 1e6:F1} MB");
        }

        Assert.True(process.ExitCode == 0, stderr.Result);
        Assert.Contains($"\"levelsWon\":{LEVELS}", stdout.Result);
        Assert.True(folder < FOLDER_LIMIT, $"the data folder holds {folder} bytes");
        long atFiveThousand = RssNear(samples, LEVELS - 1000);
        // Takes the highest sample from level 5,000 on, so a short spike late in the run counts
        // too. Max throws if no sample was taken that late.
        long lastThousandPeak = samples.Where(s => s.Level >= LEVELS - 1000).Max(s => s.Rss);
        Assert.True(lastThousandPeak - atFiveThousand < FLAT_RSS, $"RSS rose from {atFiveThousand} to {lastThousandPeak} over the last 1,000 levels");
        Assert.True(lastThousandPeak - RssNear(samples, LEVELS / 2) < FLAT_RSS, "RSS kept rising over the second half of the run");
        // Reached only when the assertions hold, so a failed run leaves its folder behind.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Samples rarely fall on an exact level, so the nearest one stands in, the earlier on a tie.
    /// The list must not be empty.
    /// </summary>
    private static long RssNear(List<(int Level, long Rss)> samples, int level) =>
        samples.MinBy(s => Math.Abs(s.Level - level)).Rss;

    // The record rolls over, so count across every file of it.
    private static int LevelsCompleted(string dir)
    {
        int count = 0;
        foreach (string file in Directory.GetFiles(dir, "appmetrica.jsonl*"))
        {
            try
            {
                // The game still has these files open, so the sharing flags let it go on writing,
                // renaming or deleting them during the read.
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                while (reader.ReadLine() is { } line)
                {
                    if (line.Contains("\"level completed\"", StringComparison.Ordinal))
                    {
                        count++;
                    }
                }
            }
            catch (IOException)
            {
                // Rolled away between listing and opening: the next sample counts it.
            }
        }
        return count;
    }
}
