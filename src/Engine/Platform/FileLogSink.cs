using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Appends log lines to one rolling file; each line reaches the OS before the call returns, so a crash keeps
/// everything logged before it.
/// </summary>
internal sealed class FileLogSink : IDisposable
{
    private readonly RollingFile _file;

    private FileLogSink(RollingFile file) => _file = file;

    public string Path => _file.Path;

    /// <summary>Opens (or creates, with its folder) the file now; throws when it cannot be written.</summary>
    public static FileLogSink Open(string fullPath)
    {
        var file = new RollingFile(fullPath);
        if (!file.TryOpen(out Exception? error))
        {
            file.Dispose();
            ExceptionDispatchInfo.Throw(error);
        }
        return new FileLogSink(file);
    }

    public void WriteLine(string line)
    {
        // Disk full or file gone: drop the line rather than fail the caller. Never log here: it would come back to us.
        _file.TryAppendLine(line, out _);
    }

    public void Dispose() => _file.Dispose();
}
