using System.Text;

namespace Engine;

/// <summary>Appends log lines to one file, flushing each so a crash keeps everything logged before it.</summary>
internal sealed class FileLogSink : IDisposable
{
    private readonly object _lock = new();
    private readonly StreamWriter _writer;
    private bool _disposed;

    private FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }

    public static FileLogSink Open(string fullPath)
    {
        string? folder = System.IO.Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // Shared read/write so a tail or a test can read the file while the game runs.
        var stream = new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = false,
            NewLine = "\n",
        };
        return new FileLogSink(fullPath, writer);
    }

    public void WriteLine(string line)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch
            {
                // Disk full or file gone: drop the line rather than fail the caller.
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            try
            {
                _writer.Dispose();
            }
            catch
            {
            }
        }
    }
}
