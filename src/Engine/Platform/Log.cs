using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The process-wide engine log. Lines go to the console (standard error, since standard output carries the run summary),
/// to any file sinks, and to the captures of the calling flow. Logging never throws.
/// </summary>
public static class Log
{
    private const string TIMESTAMP_FORMAT = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly object _sinkLock = new();
    private static readonly AsyncLocal<CaptureNode?> _captures = new();
    private static FileLogSink[] _fileSinks = Array.Empty<FileLogSink>();
    private static volatile bool _consoleEnabled = true;

    /// <summary>Whether lines are written to standard error. On by default.</summary>
    public static bool ConsoleEnabled
    {
        get => _consoleEnabled;
        set => _consoleEnabled = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>
    /// Logs an exception at error level as "context: Type: message" (or "Type: message" without context);
    /// file and console also get the full exception text on indented lines below.
    /// </summary>
    public static void Exception(Exception exception, string? context = null)
    {
        string message;
        try
        {
            string head = exception is null ? "Exception: (null)" : $"{exception.GetType().Name}: {exception.Message}";
            message = string.IsNullOrEmpty(context) ? head : $"{context}: {head}";
        }
        catch
        {
            message = context ?? "Exception";
        }
        Write(LogLevel.Error, message, exception);
    }

    /// <summary>
    /// Appends every later line to the file at <paramref name="path"/> (created with its folder if missing).
    /// Returns false, and logs why, when the file cannot be opened. Adding the same file twice is a no-op.
    /// </summary>
    public static bool AddFileSink(string path)
    {
        string fullPath;
        try
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(path);
            fullPath = Path.GetFullPath(path);
        }
        catch (Exception e)
        {
            Warning($"Log file path '{path}' is not usable: {e.Message}");
            return false;
        }

        lock (_sinkLock)
        {
            if (_fileSinks.Any(s => string.Equals(s.Path, fullPath, StringComparison.Ordinal)))
            {
                return true;
            }
            FileLogSink sink;
            try
            {
                sink = FileLogSink.Open(fullPath);
            }
            catch (Exception e)
            {
                // Safe under _sinkLock: Write never takes it.
                Warning($"Could not open log file '{fullPath}': {e.Message}");
                return false;
            }
            _fileSinks = _fileSinks.Append(sink).ToArray();
            return true;
        }
    }

    /// <summary>Starts collecting this flow's log entries until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        _captures.Value = new CaptureNode(capture, _captures.Value);
        return capture;
    }

    /// <summary>Closes every file sink and turns the console back on. For tests.</summary>
    internal static void ResetSinks()
    {
        FileLogSink[] old;
        lock (_sinkLock)
        {
            old = _fileSinks;
            _fileSinks = Array.Empty<FileLogSink>();
            _consoleEnabled = true;
        }
        foreach (FileLogSink sink in old)
        {
            sink.Dispose();
        }
    }

    internal static void EndCapture(LogCapture capture)
    {
        try
        {
            CaptureNode? head = _captures.Value;
            if (head is null || !ReferenceEquals(head.Capture, capture))
            {
                // Disposed out of order or on another flow: it is skipped from now on anyway.
                return;
            }
            while (head is not null && head.Capture.IsDisposed)
            {
                head = head.Parent;
            }
            _captures.Value = head;
        }
        catch
        {
        }
    }

    private static void Write(LogLevel level, string? message, Exception? exception)
    {
        try
        {
            message ??= string.Empty;
            var entry = new LogEntry(level, message, exception);
            for (CaptureNode? node = _captures.Value; node is not null; node = node.Parent)
            {
                node.Capture.Add(entry);
            }

            FileLogSink[] sinks = _fileSinks;
            bool console = _consoleEnabled;
            if (sinks.Length == 0 && !console)
            {
                return;
            }

            string line = Format(DateTime.UtcNow, level, message, exception);
            foreach (FileLogSink sink in sinks)
            {
                sink.WriteLine(line);
            }
            if (console)
            {
                try
                {
                    Console.Error.WriteLine(line);
                }
                catch
                {
                }
            }
        }
        catch
        {
            // A broken sink must never take the game down with it.
        }
    }

    internal static string Format(DateTime utcNow, LogLevel level, string message, Exception? exception)
    {
        var text = new StringBuilder(64 + message.Length);
        text.Append(utcNow.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture));
        text.Append(" [").Append(Tag(level)).Append("] ");
        AppendIndented(text, message);
        if (exception is not null)
        {
            text.Append('\n');
            text.Append("  ");
            AppendIndented(text, exception.ToString());
        }
        return text.ToString();
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };

    // Continuation lines are indented so every entry in the file starts with its timestamp.
    private static void AppendIndented(StringBuilder text, string value)
    {
        string normalized = value.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        text.Append(normalized.Replace("\n", "\n  ", StringComparison.Ordinal));
    }

    private sealed class CaptureNode
    {
        public CaptureNode(LogCapture capture, CaptureNode? parent)
        {
            Capture = capture;
            Parent = parent;
        }

        public LogCapture Capture { get; }

        public CaptureNode? Parent { get; }
    }
}
