/*
 * Appends log entries to a single file and keeps the process running when that file cannot be
 * written. Each logger handed out formats its entry and passes the finished line to the provider's
 * Write, which holds one lock over the writer, the retry time and the drop count. A null writer
 * means the file is closed. In that state lines are counted rather than stored until the retry
 * time passes, and the first write after a successful reopen puts the count in the file ahead of
 * its own line.
 */
using Microsoft.Extensions.Logging;

namespace LiveOps.Hosting;

/// <summary>
/// The server's log file in its data folder: one line per entry, appended and flushed as it is written. The log
/// never takes the server down: when the file cannot be written (a full disk) the lines are dropped and the file
/// is opened again a few seconds later.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Pause after a failed open or write, so a full disk costs one attempt per five seconds
    /// instead of one per log line.
    /// </summary>
    private static readonly TimeSpan RETRY_AFTER = TimeSpan.FromSeconds(5);

    private readonly string _path;
    private readonly object _gate = new();
    private StreamWriter? _writer;
    /// <summary>
    /// MinValue lies before any clock reading, so nothing holds back an open until a failure sets a
    /// real time here.
    /// </summary>
    private DateTime _retryAt = DateTime.MinValue;
    /// <summary>
    /// Lines lost since the last successful warning about them; guarded by _gate like the writer.
    /// </summary>
    private long _dropped;
    private bool _disposed;

    /// <summary>
    /// A failed open does not throw for I/O or access errors: the provider starts without a writer
    /// and Write tries again after the pause.
    /// </summary>
    public FileLoggerProvider(string path)
    {
        _path = path;
        lock (_gate)
        {
            TryOpen();
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            // Lines arriving after disposal vanish uncounted; without this check the null writer
            // would make Write reopen the file.
            if (_disposed)
            {
                return;
            }
            // The time test comes first, so during the pause TryOpen is not called at all. When it
            // is called and fails, it moves the retry time forward itself.
            if (_writer is null && (DateTime.UtcNow < _retryAt || !TryOpen()))
            {
                _dropped++;
                return;
            }
            try
            {
                if (_dropped > 0)
                {
                    _writer!.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z Warning LiveOps: {_dropped} log lines were dropped while the log file could not be written");
                    // Reset only once the warning has been written. If three lines were lost and
                    // the warning itself throws, the count stays at three and the catch makes it
                    // four.
                    _dropped = 0;
                }
                _writer!.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _dropped++;
                Close();
                _retryAt = DateTime.UtcNow + RETRY_AFTER;
            }
        }
    }

    private bool TryOpen()
    {
        try
        {
            // With no FileStream buffer and AutoFlush on, a full disk surfaces as an exception
            // inside Write, where it can be counted. Append keeps earlier entries, and ReadWrite
            // sharing lets other processes open the file meanwhile.
            _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            _retryAt = DateTime.UtcNow + RETRY_AFTER;
            return false;
        }
    }

    // A writer whose last flush failed still holds the unwritten text and would throw again on dispose.
    private void Close()
    {
        StreamWriter? writer = _writer;
        // Cleared before disposing, so the provider counts as closed even if the dispose below
        // fails.
        _writer = null;
        if (writer is null)
        {
            return;
        }
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try
            {
                // Disposing the stream directly skips the writer's flush and releases the file
                // handle, which lets a later TryOpen start afresh.
                writer.BaseStream.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            string text = formatter(state, exception);
            // Just the exception's message is appended, without its type or stack trace.
            owner.Write($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {logLevel} {category}: {text}{(exception is null ? string.Empty : " " + exception.Message)}");
        }
    }
}
