using Engine;

namespace Hopspire.App;

/// <summary>
/// Keeps a second copy of the game off a data folder that one is already using: two copies would take turns
/// overwriting each other's save. The lock is the OS's own (an exclusive open: a share lock on Windows, flock on
/// Unix), so it goes with the process however that ends and a stale lock file never blocks a start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FILE_NAME = "hopspire.lock";

    // What the exclusive open fails with while another process holds the file: the Windows sharing and lock
    // violations, and EWOULDBLOCK from flock (11 on Linux, 35 on macOS and the BSDs).
    private const int WINDOWS_SHARING_VIOLATION = 32;
    private const int WINDOWS_LOCK_VIOLATION = 33;
    private const int LINUX_EWOULDBLOCK = 11;
    private const int BSD_EWOULDBLOCK = 35;

    private readonly FileStream? _handle;

    private DataFolderLock(FileStream? handle) => _handle = handle;

    /// <summary>False when the folder could not be locked for another reason and the game runs without the lock.</summary>
    public bool IsHeld => _handle is not null;

    /// <summary>
    /// Takes the lock on <paramref name="dataFolder"/>, or returns null when another process holds it. Opening an
    /// existing lock file changes nothing in it, so a refused copy leaves the folder as it found it. A folder where
    /// the lock file cannot be made at all (read-only, full) is not refused: the game then runs unlocked, as it
    /// would without this file.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FILE_NAME);
        try
        {
            return new DataFolderLock(Open(path, FileAccess.ReadWrite));
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file we may only read still takes the lock.
            try
            {
                return new DataFolderLock(Open(path, FileAccess.Read));
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Unlocked(path, e);
            }
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unlocked(path, e);
        }
    }

    public void Dispose() => _handle?.Dispose();

    private static FileStream Open(string path, FileAccess access) =>
        new(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None);

    private static bool IsHeldElsewhere(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (OperatingSystem.IsWindows()
            ? (e.HResult & 0xFFFF) is WINDOWS_SHARING_VIOLATION or WINDOWS_LOCK_VIOLATION
            : e.HResult == (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? LINUX_EWOULDBLOCK : BSD_EWOULDBLOCK));

    private static DataFolderLock Unlocked(string path, Exception e)
    {
        Log.Warning($"Could not lock '{path}' ({e.Message}); another copy of the game could use this data folder at the same time");
        return new DataFolderLock(null);
    }
}
