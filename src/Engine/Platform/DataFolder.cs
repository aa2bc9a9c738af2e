using Common;

namespace Engine;

/// <summary>Where an app keeps its per-user files: the OS's application data folder plus the app's own folder.</summary>
public static class DataFolder
{
    /// <summary>
    /// Linux: $XDG_DATA_HOME (when set to an absolute path) or ~/.local/share; Windows: local application data;
    /// macOS: ~/Library/Application Support. The app's folder, named by the host, is appended. Nothing is created.
    /// </summary>
    public static string Default(string appName) => UserDataFolder.For(appName);

    /// <summary>Creates the folder (and its parents) if needed and returns its full path.</summary>
    public static string Ensure(string path) => UserDataFolder.Ensure(path);
}
