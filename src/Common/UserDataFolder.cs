namespace Common;

/// <summary>
/// The OS's per-user application data folder, shared as source by the engine and the live-ops server so that the
/// server needs no engine for it: Linux $XDG_DATA_HOME (when set to an absolute path) or ~/.local/share; Windows local
/// application data; macOS ~/Library/Application Support.
/// </summary>
internal static class UserDataFolder
{
    /// <summary>The app's own folder under the OS's one; nothing is created.</summary>
    public static string For(string appName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName.IndexOfAny(new[] { '/', '\\' }) >= 0 || appName is "." or "..")
        {
            throw new ArgumentException($"App name '{appName}' must be a single folder name.", nameof(appName));
        }
        return Path.Combine(BaseFolder(), appName);
    }

    /// <summary>Creates the folder (and its parents) if needed and returns its full path.</summary>
    public static string Ensure(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(fullPath);
        return fullPath;
    }

    /// <summary>Folder and file modes that let only the owner in (Unix).</summary>
    public const UnixFileMode PRIVATE_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public const UnixFileMode PRIVATE_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Like <see cref="Ensure"/>, for a folder that holds secrets: created 0700 on Unix, and an existing one that other
    /// users may enter is tightened to 0700 (<paramref name="tightened"/> says so, for the caller to report).
    /// </summary>
    public static string EnsurePrivate(string path, out bool tightened)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string fullPath = Path.GetFullPath(path);
        tightened = false;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(fullPath);
            return fullPath;
        }
        if (!Directory.Exists(fullPath))
        {
            // Parents the call creates get the same mode; the ones that exist are left as they are.
            Directory.CreateDirectory(fullPath, PRIVATE_FOLDER);
        }
        UnixFileMode mode = File.GetUnixFileMode(fullPath);
        if ((mode & ~PRIVATE_FOLDER) != 0)
        {
            File.SetUnixFileMode(fullPath, mode & PRIVATE_FOLDER);
            tightened = true;
        }
        return fullPath;
    }

    private static string BaseFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        string home = Home();
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support");
        }
        // The XDG rules say a relative value is invalid and must be ignored.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return xdg;
        }
        return Path.Combine(home, ".local", "share");
    }

    private static string Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            return home;
        }
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
