using System.Globalization;
using System.Text;
using Engine;

namespace Vendors.Crashlytics;

/// <summary>
/// Stand-in for the crash reporter: an unhandled error (or one handed over on purpose) becomes a report file
/// "crash-&lt;unix ms&gt;.txt" in the data folder (a second report in the same millisecond gets "-2", then "-3", before
/// the ".txt"), with the error and its stack. Only the newest <see cref="KEPT_REPORTS"/> reports are kept, so a
/// crashing loop cannot fill the disk.
/// </summary>
public static class Crashlytics
{
    public const string FILE_PREFIX = "crash-";
    public const int KEPT_REPORTS = 5;

    // Names tried when another writer keeps taking the next one, before the report is given up.
    private const int MAX_NAME_TRIES = 100;

    private static readonly object _lock = new();
    private static string? _folder;
    private static bool _hooked;

    /// <summary>The clock that stamps the reports; tests pin it to write several in one millisecond.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where reports go; from now on unhandled errors of the process are reported there.</summary>
    public static void Configure(string dataFolder)
    {
        lock (_lock)
        {
            _folder = dataFolder;
            if (_hooked)
            {
                return;
            }

            _hooked = true;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
            {
                RecordCrash(error, "unhandled");
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) => RecordCrash(e.Exception, "unobserved task");
    }

    /// <summary>Writes a report for <paramref name="error"/>; returns its path, or null when none could be written.</summary>
    public static string? RecordCrash(Exception error, string kind = "reported")
    {
        ArgumentNullException.ThrowIfNull(error);
        string? folder;
        lock (_lock)
        {
            folder = _folder;
        }

        if (folder is null)
        {
            return null;
        }

        try
        {
            var now = Clock.GetUtcNow();
            var text = new StringBuilder()
                .Append("Crash (").Append(kind).Append(") at ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
                .AppendLine(error.ToString())
                .ToString();
            string? path;
            lock (_lock)
            {
                path = WriteNew(folder, now.ToUnixTimeMilliseconds(), text);
                if (path is not null)
                {
                    PruneOldReports(folder);
                }
            }

            if (path is not null)
            {
                Log.Error($"Crash report written to '{path}'");
            }

            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A crash report must never cause a second crash.
            return null;
        }
    }

    // Never over an earlier report, and numbered after the newest of its millisecond: a name freed by the pruning
    // must not be taken again, or the new report would sort as the oldest and go at once.
    private static string? WriteNew(string folder, long millis, string text)
    {
        var stamp = millis.ToString(CultureInfo.InvariantCulture);
        var first = Directory.GetFiles(folder, FILE_PREFIX + stamp + "*.txt")
            .Select(Age)
            .Where(age => age.Millis == millis)
            .Select(age => age.Number + 1)
            .DefaultIfEmpty(1)
            .Max();
        for (var n = first; n < first + MAX_NAME_TRIES; n++)
        {
            var name = FILE_PREFIX + stamp + (n == 1 ? string.Empty : "-" + n.ToString(CultureInfo.InvariantCulture)) + ".txt";
            var path = Path.Combine(folder, name);
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                using var writer = new StreamWriter(file);
                writer.Write(text);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Taken since the look: try the next name.
            }
        }

        return null;
    }

    private static void PruneOldReports(string folder)
    {
        var reports = Directory.GetFiles(folder, FILE_PREFIX + "*.txt").OrderByDescending(Age).ThenByDescending(p => p, StringComparer.Ordinal).ToArray();
        foreach (var old in reports.Skip(KEPT_REPORTS))
        {
            File.Delete(old);
        }
    }

    // Newer first by the millisecond, then by the number after it; a name not of ours counts as the oldest.
    private static (long Millis, int Number) Age(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path)[FILE_PREFIX.Length..];
        var dash = stem.IndexOf('-', StringComparison.Ordinal);
        var millisText = dash < 0 ? stem : stem[..dash];
        var numberText = dash < 0 ? "1" : stem[(dash + 1)..];
        return long.TryParse(millisText, NumberStyles.None, CultureInfo.InvariantCulture, out var millis)
            && int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                ? (millis, number)
                : (-1, 0);
    }
}
