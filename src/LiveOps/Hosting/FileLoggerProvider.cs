/*
 * Sends log entries of Information and above to one append-only text file. The loggers it hands
 * out format a line and pass it to the provider's Write, which serialises access to the shared
 * writer through one lock.
 */
using Microsoft.Extensions.Logging;

namespace LiveOps.Hosting;

/// <summary>The server's log file in its data folder: one line per entry, appended and flushed as it is written.</summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLoggerProvider(string path)
    {
        // Sharing for reading and writing lets other programs open the log while the server runs.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            try
            {
                // An entry that arrives after Dispose is dropped quietly, so late logging during
                // shutdown does not throw.
                _writer.WriteLine(line);
            }
            catch (ObjectDisposedException)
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
            // Only the exception's message is added, without its type or stack trace.
            owner.Write($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {logLevel} {category}: {text}{(exception is null ? string.Empty : " " + exception.Message)}");
        }
    }
}
