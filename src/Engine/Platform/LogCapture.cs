namespace Engine;

/// <summary>
/// Collects the log entries written by the flow that created it (and the tasks and continuations that flow from it).
/// Made by <see cref="Log.Capture"/>; stops collecting when disposed.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _lock = new();
    private volatile bool _disposed;

    internal LogCapture()
    {
    }

    internal bool IsDisposed => _disposed;

    /// <summary>A snapshot of what was captured so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>True when an entry with exactly this level and text was logged.</summary>
    public bool Contains(LogLevel level, string exactMessage)
    {
        lock (_lock)
        {
            foreach (LogEntry entry in _entries)
            {
                if (entry.Level == level && string.Equals(entry.Message, exactMessage, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The messages logged at one level, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_lock)
        {
            return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
        }
    }

    internal void Add(LogEntry entry)
    {
        if (_disposed)
        {
            return;
        }
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Log.EndCapture(this);
    }
}
