using System.Diagnostics.CodeAnalysis;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// An append-only text file that rolls over at a size, shared by the log and the stand-ins' record files.
/// <para>
/// Scheme: once a line would take "x" past <see cref="MAX_BYTES"/>, "x.2" moves to "x.3" (the old "x.3" is dropped),
/// "x.1" to "x.2", "x" to "x.1", and a fresh "x" gets the line. So the newest lines are in "x", older ones in "x.1" to
/// "x.<see cref="KEEP"/>", and one file never takes more than (<see cref="KEEP"/> + 1) × <see cref="MAX_BYTES"/>.
/// </para>
/// <para>
/// The file stays open between writes (opened on the first one) and each line reaches the OS in one write, so a
/// crash keeps every line written before it and a line is never split across two files. Writing never throws and
/// never logs: it reports the failure, the caller decides what to say (the log cannot log about itself).
/// Every <see cref="RollingFile"/> on the same path in this process shares one handle and one size count, so two
/// owners of one file cannot overwrite each other's lines or roll it twice.
/// </para>
/// </summary>
public sealed class RollingFile : IDisposable
{
    public const long MAX_BYTES = 2 * 1024 * 1024;
    public const int KEEP = 3;

    private static readonly StringComparer _pathComparer =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
    private static readonly Dictionary<string, WeakReference<Target>> _targets = new(_pathComparer);

    private readonly Target _target;
    private int _disposed;

    public RollingFile(string path)
        : this(path, MAX_BYTES, KEEP)
    {
    }

    /// <summary>The size and count apply when this is the first open owner of the path; later owners share its settings.</summary>
    public RollingFile(string path, long maxBytes, int keep)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        Path = System.IO.Path.GetFullPath(path);
        _target = Acquire(Path, maxBytes, keep);
    }

    public string Path { get; }

    /// <summary>Opens the file now rather than at the first line, to learn early whether it can be written.</summary>
    public bool TryOpen([NotNullWhen(false)] out Exception? error)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            error = new ObjectDisposedException(nameof(RollingFile));
            return false;
        }
        return _target.TryOpen(out error);
    }

    /// <summary>Appends <paramref name="line"/> and a line feed, kept whole in one file. False, with the reason, when it could not be written.</summary>
    public bool TryAppendLine(string line, [NotNullWhen(false)] out Exception? error)
    {
        if (Volatile.Read(ref _disposed) != 0)
        {
            error = new ObjectDisposedException(nameof(RollingFile));
            return false;
        }
        return _target.TryAppend(line ?? string.Empty, out error);
    }

    /// <summary>Lets go of the file; the handle closes when its last owner lets go.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        lock (_targets)
        {
            if (--_target.Owners > 0)
            {
                return;
            }
            if (_targets.TryGetValue(Path, out var entry) && entry.TryGetTarget(out var current) && ReferenceEquals(current, _target))
            {
                _targets.Remove(Path);
            }
        }
        _target.Close();
    }

    private static Target Acquire(string path, long maxBytes, int keep)
    {
        lock (_targets)
        {
            if (_targets.TryGetValue(path, out var entry) && entry.TryGetTarget(out var shared))
            {
                shared.Owners++;
                return shared;
            }
            // An owner that was never disposed leaves a dead entry behind; its handle is closed by its finalizer.
            if (_targets.Count >= 64)
            {
                foreach (string dead in _targets.Where(e => !e.Value.TryGetTarget(out _)).Select(e => e.Key).ToArray())
                {
                    _targets.Remove(dead);
                }
            }
            var target = new Target(path, maxBytes, keep) { Owners = 1 };
            _targets[path] = new WeakReference<Target>(target);
            return target;
        }
    }

    private sealed class Target
    {
        private readonly object _lock = new();
        private readonly string _path;
        private readonly long _maxBytes;
        private readonly int _keep;
        private SafeFileHandle? _handle;
        private long _size;
        private long _rollAt;
        private bool _needsLineFeed;
        private bool _closed;
        private byte[] _buffer = new byte[512];

        public Target(string path, long maxBytes, int keep)
        {
            _path = path;
            _maxBytes = maxBytes;
            _keep = keep;
        }

        /// <summary>Counted under the registry lock.</summary>
        public int Owners { get; set; }

        public bool TryOpen([NotNullWhen(false)] out Exception? error)
        {
            lock (_lock)
            {
                return EnsureOpen(out error);
            }
        }

        public bool TryAppend(string line, [NotNullWhen(false)] out Exception? error)
        {
            lock (_lock)
            {
                if (!EnsureOpen(out error))
                {
                    return false;
                }

                int textBytes = Encoding.UTF8.GetByteCount(line);
                if (_size > 0 && _size + textBytes + 1 > _maxBytes && _size >= _rollAt)
                {
                    Roll();
                    if (!EnsureOpen(out error))
                    {
                        return false;
                    }
                }

                int lead = _needsLineFeed ? 1 : 0;
                int count = lead + textBytes + 1;
                if (_buffer.Length < count && count <= 64 * 1024)
                {
                    _buffer = new byte[Math.Max(count, _buffer.Length * 2)];
                }
                // A rare huge entry (a long stack trace) gets its own array rather than keeping a big one for the run.
                byte[] buffer = _buffer.Length >= count ? _buffer : new byte[count];
                if (lead == 1)
                {
                    buffer[0] = (byte)'\n';
                }
                Encoding.UTF8.GetBytes(line, 0, line.Length, buffer, lead);
                buffer[count - 1] = (byte)'\n';

                try
                {
                    RandomAccess.Write(_handle!, new ReadOnlySpan<byte>(buffer, 0, count), _size);
                    _size += count;
                    _needsLineFeed = false;
                    return true;
                }
                catch (Exception e)
                {
                    // A full disk may have taken part of the line: reopen next time, which ends that part with a line feed.
                    CloseHandle();
                    error = e;
                    return false;
                }
            }
        }

        public void Close()
        {
            lock (_lock)
            {
                _closed = true;
                CloseHandle();
            }
        }

        private bool EnsureOpen([NotNullWhen(false)] out Exception? error)
        {
            error = null;
            if (_handle is not null)
            {
                return true;
            }
            if (_closed)
            {
                // A write racing the last owner's Dispose must not open a handle nobody will close.
                error = new ObjectDisposedException(nameof(RollingFile));
                return false;
            }
            try
            {
                string? folder = System.IO.Path.GetDirectoryName(_path);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }
                // Shared read/write so a tail or a test can read the file while the game runs.
                var handle = File.OpenHandle(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                try
                {
                    _size = RandomAccess.GetLength(handle);
                    _needsLineFeed = false;
                    if (_size > 0)
                    {
                        // A run that died mid-line (or a full disk) left a partial line: the next line starts on its own.
                        Span<byte> last = stackalloc byte[1];
                        _needsLineFeed = RandomAccess.Read(handle, last, _size - 1) == 1 && last[0] != (byte)'\n';
                    }
                }
                catch
                {
                    handle.Dispose();
                    throw;
                }
                _handle = handle;
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        private void Roll()
        {
            CloseHandle();
            try
            {
                if (_keep == 0)
                {
                    File.Delete(_path);
                    _rollAt = 0;
                    return;
                }
                for (int i = _keep; i >= 1; i--)
                {
                    string from = i == 1 ? _path : $"{_path}.{i - 1}";
                    if (File.Exists(from))
                    {
                        File.Move(from, $"{_path}.{i}", overwrite: true);
                    }
                }
                _rollAt = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Keep the lines rather than the bound: go on in the same file and try again one size later.
                _rollAt = _size + _maxBytes;
            }
        }

        private void CloseHandle()
        {
            try
            {
                _handle?.Dispose();
            }
            catch
            {
            }
            _handle = null;
        }
    }
}
