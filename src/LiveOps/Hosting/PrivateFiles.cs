using Common;
using Microsoft.Data.Sqlite;

namespace LiveOps.Hosting;

/// <summary>
/// Keeps the server's files to its own user (Unix): the database and the log are created 0600 before anything is
/// written to them, and SQLite gives its -wal, -shm and -journal files the database's mode. Files an earlier version
/// left readable are tightened, and each tightening is reported so the operator learns of the exposure.
/// </summary>
internal static class PrivateFiles
{
    private static readonly string[] SQLITE_COMPANIONS = ["-wal", "-shm", "-journal"];

    /// <summary>Creates or tightens the files; returns one line per thing that was open to other users.</summary>
    public static IReadOnlyList<string> Prepare(LiveOpsSettings settings, bool folderTightened)
    {
        var notes = new List<string>();
        if (OperatingSystem.IsWindows())
        {
            return notes;
        }
        if (folderTightened)
        {
            notes.Add($"Data folder {settings.DataFolder} was open to other users; its mode is now 0700");
        }
        Create(settings.LogPath, notes);
        if (settings.StorageProvider == "sqlite" && DatabaseFile(settings) is { } database)
        {
            Create(database, notes);
            foreach (string suffix in SQLITE_COMPANIONS)
            {
                Tighten(database + suffix, notes);
            }
        }
        return notes;
    }

    private static string? DatabaseFile(LiveOpsSettings settings)
    {
        if (settings.ConnectionString is null)
        {
            return settings.DatabasePath;
        }
        string source = new SqliteConnectionStringBuilder(settings.ConnectionString).DataSource;
        return source.Length == 0 || source == ":memory:" || source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? null : Path.GetFullPath(source);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Create(string path, List<string> notes)
    {
        if (File.Exists(path))
        {
            Tighten(path, notes);
            return;
        }
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, Share = FileShare.ReadWrite, UnixCreateMode = UserDataFolder.PRIVATE_FILE };
        using (new FileStream(path, options))
        {
        }
        // A file another process created in between keeps its mode; tighten that too.
        Tighten(path, notes);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, List<string> notes)
    {
        if (!File.Exists(path))
        {
            return;
        }
        UnixFileMode mode = File.GetUnixFileMode(path);
        if ((mode & ~UserDataFolder.PRIVATE_FILE) != 0)
        {
            File.SetUnixFileMode(path, mode & UserDataFolder.PRIVATE_FILE);
            notes.Add($"{path} was open to other users; its mode is now 0600");
        }
    }
}
