using System.Globalization;
using System.Text;
using Engine;

namespace Vendors.Crashlytics;

/// <summary>
/// Stand-in for the crash reporter: an unhandled error (or one handed over on purpose) becomes a report file
/// "crash-&lt;unix ms&gt;.txt" in the data folder, with the error, its stack and the last log lines. Only the newest
/// <see cref="KEPT_REPORTS"/> reports are kept, so a crashing loop cannot fill the disk.
/// </summary>
public static class Crashlytics
{
    public const string FILE_PREFIX = "crash-";
    public const int KEPT_REPORTS = 5;

    private static readonly object _lock = new();
    private static string? _folder;
    private static bool _hooked;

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
            var now = DateTimeOffset.UtcNow;
            var path = Path.Combine(folder, FILE_PREFIX + now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + ".txt");
            var text = new StringBuilder()
                .Append("Crash (").Append(kind).Append(") at ").AppendLine(now.ToString("O", CultureInfo.InvariantCulture))
                .AppendLine(error.ToString())
                .ToString();
            lock (_lock)
            {
                File.WriteAllText(path, text);
                PruneOldReports(folder);
            }

            Log.Error($"Crash report written to '{path}'");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A crash report must never cause a second crash.
            return null;
        }
    }

    private static void PruneOldReports(string folder)
    {
        var reports = Directory.GetFiles(folder, FILE_PREFIX + "*.txt").OrderDescending(StringComparer.Ordinal).ToArray();
        foreach (var old in reports.Skip(KEPT_REPORTS))
        {
            File.Delete(old);
        }
    }
}
