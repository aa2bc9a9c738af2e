/*
 * Checks the two places Log writes to, a file and the console, by logging through the static Log
 * methods and reading back what arrived. Sinks and the console switch are process-wide, so the
 * class joins the non-parallel collection and each test starts with no sinks and a silent console.
 * File tests add a sink on a path in a temporary folder, log, then read the file through ReadLines
 * while the sink is still open. Dispose removes the sinks before the folder goes.
 */
using System.Text.RegularExpressions;

namespace Engine.Tests.Platform;

[Collection(PlatformStateCollection.NAME)]
public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// The start of an entry's first line: a UTC time to the millisecond, then the level. The time
    /// with its Z is 24 characters, the length cut out when the stamp is parsed below.
    /// </summary>
    private static readonly Regex _line = new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z \[(INFO|WARN|ERROR)\] ", RegexOptions.Compiled);
    private readonly TempFolder _folder = new();

    public LogSinkTests()
    {
        Log.ResetSinks();
        Log.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        // Sinks go first because an attached sink still holds its file inside the folder.
        Log.ResetSinks();
        _folder.Dispose();
    }

    [Fact]
    public void FileSink_AppendsOneStampedLinePerEntry_ReadableWhileOpen()
    {
        string path = _folder.File("logs/hopspire.log");
        DateTime before = DateTime.UtcNow.AddSeconds(-1);

        Assert.True(Log.AddFileSink(path));
        Log.Info("Game started");
        Log.Warning("two\nlines");
        Log.Error("Save failed");

        string[] lines = ReadLines(path);
        // Three entries give four lines, since the line break inside the warning continues on a
        // line of its own, indented by two spaces and without a stamp.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith(" [INFO] Game started", lines[0]);
        Assert.EndsWith(" [WARN] two", lines[1]);
        Assert.Equal("  lines", lines[2]);
        Assert.EndsWith(" [ERROR] Save failed", lines[3]);
        Assert.Matches(_line, lines[0]);
        // AdjustToUniversal keeps the parsed time in UTC. The default would convert it to local
        // time and break the comparison with UtcNow.
        DateTime stamp = DateTime.Parse(lines[0][..24], null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(stamp, before, DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void FileSink_AppendsToAnExistingFile()
    {
        string path = _folder.File("hopspire.log");
        File.WriteAllText(path, "earlier run\n");

        Log.AddFileSink(path);
        Log.Info("this run");

        string[] lines = ReadLines(path);
        Assert.Equal("earlier run", lines[0]);
        Assert.EndsWith("[INFO] this run", lines[1]);
    }

    [Fact]
    public async Task FileSink_KeepsLinesWholeUnderConcurrentWriters()
    {
        string path = _folder.File("hopspire.log");
        Log.AddFileSink(path);

        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                Log.Info($"writer {t} entry {i} " + new string('x', 100));
            }
        })));

        string[] lines = ReadLines(path);
        // 8 writers times 200 entries. A lost line changes the count, and a torn or merged one
        // fails the pattern below.
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z \[INFO\] writer \d entry \d+ x{100}$", l));
    }

    [Fact]
    public void FileSink_RollsOverAtTheSize_WithEveryFileStartingAtAWholeEntry()
    {
        string path = _folder.File("hopspire.log");
        Log.AddFileSink(path);
        string padding = new string('p', 1000);
        // An entry takes a little over 1040 bytes: about 40 for the stamped line and 1003 for the
        // indented padding with its line feed. The total is therefore just over two and a half
        // files, which fills .2 and .1 and leaves the live file part full.
        int entries = (int)(RollingFile.MAX_BYTES * 2.5 / 1040);

        for (int i = 0; i < entries; i++)
        {
            Log.Info($"entry {i}\n{padding}");
        }

        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        string[] files = [path + ".2", path + ".1", path];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, RollingFile.MAX_BYTES));
        string[][] lines = files.Select(ReadLines).ToArray();
        Assert.All(lines, l => Assert.Matches(_line, l[0]));
        // Each file begins with a stamped line and ends with padding, so no two-line entry is
        // divided between files.
        Assert.All(lines, l => Assert.Equal("  " + padding, l[^1]));
        string[] all = lines.SelectMany(l => l).ToArray();
        // Two lines per entry across the three files means that rolling lost nothing.
        Assert.Equal(2 * entries, all.Length);
        Assert.EndsWith($"[INFO] entry {entries - 1}", all[^2]);
    }

    [Fact]
    public void FileSink_ThatCannotOpen_ReturnsFalseAndWarns()
    {
        using LogCapture capture = Log.Capture();
        // An ordinary file used as a parent folder makes the path impossible to open.
        string blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");

        bool added = Log.AddFileSink(Path.Combine(blocker, "hopspire.log"));

        Assert.False(added);
        Assert.Equal(LogLevel.Warning, Assert.Single(capture.Entries).Level);
        // Logging must still work after a sink was refused; an exception here fails the test.
        Log.Info("still fine");
    }

    [Fact]
    public void Exception_WritesItsStackTraceOnIndentedLines()
    {
        string path = _folder.File("hopspire.log");
        Log.AddFileSink(path);
        Exception error;
        try
        {
            // Really thrown, because an exception that is only constructed has no stack trace to
            // write.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }

        Log.Exception(error, "Loading level");

        string[] lines = ReadLines(path);
        Assert.EndsWith("[ERROR] Loading level: InvalidOperationException: boom", lines[0]);
        Assert.True(lines.Length > 2);
        Assert.All(lines.Skip(1), l => Assert.StartsWith("  ", l));
        Assert.Contains(lines, l => l.Contains(nameof(Exception_WritesItsStackTraceOnIndentedLines), StringComparison.Ordinal));
    }

    [Fact]
    public void Console_WritesToStandardErrorOnly_AndCanBeTurnedOff()
    {
        TextWriter oldOut = Console.Out;
        TextWriter oldError = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            // Console writers are shared by the whole process, so the finally block must put the
            // old ones back even when logging throws.
            Console.SetOut(stdout);
            Console.SetError(stderr);

            Log.ConsoleEnabled = true;
            Log.Warning("on the console");
            Log.ConsoleEnabled = false;
            Log.Warning("not on the console");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }

        Assert.Equal("", stdout.ToString());
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(_line, line);
        Assert.EndsWith("[WARN] on the console", line);
    }

    private static string[] ReadLines(string path)
    {
        // Opened shared because the sink still holds the file.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Drops the empty piece after the final line feed, which would otherwise count as a line.
        // Blank lines inside the file vanish too.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
