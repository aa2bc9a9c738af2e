using System.Text.Json;
using Engine;

namespace Vendors;

/// <summary>
/// What a stand-in was asked to do: the latest entries kept in memory for tests, and each one written as a JSON line
/// to a rolling file in the data folder. A file that cannot be written costs one warning per streak of failures, not
/// one per entry: a full disk must not flood the log.
/// </summary>
public sealed class StandInRecords<T>
{
    private readonly string _owner;
    private readonly string _fileName;
    private readonly int _recent;
    private readonly object _lock = new();
    private readonly Queue<T> _records = new();
    private RollingFile? _file;
    private bool _writeFailing;

    public StandInRecords(string owner, string fileName, int recent)
    {
        _owner = owner;
        _fileName = fileName;
        _recent = recent;
    }

    /// <summary>The latest entries, oldest first.</summary>
    public IReadOnlyList<T> Recent
    {
        get
        {
            lock (_lock)
            {
                return _records.ToArray();
            }
        }
    }

    /// <summary>Writes to the data folder from now on; without one the entries are only kept in memory.</summary>
    public void Configure(string? dataFolder)
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = dataFolder is null ? null : new RollingFile(Path.Combine(dataFolder, _fileName));
            _writeFailing = false;
        }
    }

    /// <summary>Keeps <paramref name="record"/> and writes <paramref name="line"/>; <paramref name="what"/> names it in a warning.</summary>
    public void Add(T record, object line, string what)
    {
        lock (_lock)
        {
            if (_records.Count == _recent)
            {
                _records.Dequeue();
            }

            _records.Enqueue(record);
            if (_file is null)
            {
                return;
            }

            var written = _file.TryAppendLine(line as string ?? JsonSerializer.Serialize(line), out var error);
            if (!written && !_writeFailing)
            {
                Log.Warning($"{_owner}: could not record {what}: {error!.Message}");
            }

            _writeFailing = !written;
        }
    }

    /// <summary>Forgets the entries kept in memory, not the file.</summary>
    public void ClearRecent()
    {
        lock (_lock)
        {
            _records.Clear();
        }
    }

    /// <summary>Forgets everything and writes no more.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _records.Clear();
            _writeFailing = false;
            _file?.Dispose();
            _file = null;
        }
    }
}
