/*
 * Writes what a release folder holds beside the published program and the licences: the start-up
 * note, icons, launcher files and the server's default settings. ReleaseCommand calls it once
 * publishing has filled the folder. AddExtras takes the release folder itself, while
 * AddServerSettings takes the folder the server was published into. The private builders only
 * return text, and Write puts the text that AddExtras asks for on disk; icons come from IconFiles
 * as bytes. The constants are paths relative to the release folder.
 */
using System.Text;

namespace Release;

/// <summary>The files a release carries beside the program: how to start it, and each platform's icon and launcher.</summary>
public static class Layout
{
    public const string HOW_TO_START = "HOW-TO-START.txt";
    /// <summary>
    /// Licenses.Gather writes to this path after creating the licenses folder under its own literal
    /// name, so the folder part has to stay the same in both places.
    /// </summary>
    public const string NOTICES = "licenses/THIRD-PARTY-NOTICES.txt";
    public const string LINUX_ICON = "hopspire.png";
    public const string DESKTOP_ENTRY = "Hopspire.desktop";
    public const string DESKTOP_INSTALLER = "install-desktop-entry.sh";
    public const string INFO_PLIST = "Hopspire.app/Contents/Info.plist";
    /// <summary>
    /// The file name must match CFBundleIconFile in InfoPlist, or macOS finds no icon for the app.
    /// </summary>
    public const string MAC_ICON = "Hopspire.app/Contents/Resources/Hopspire.icns";

    // What a launcher runs: executable for the owner, readable for all.
    private const UnixFileMode EXECUTABLE = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>
    /// Each target gets the note; the server gets nothing more. A Windows game also stops at the
    /// note, since its icon sits inside the executable, which ReleaseCommand checks.
    /// </summary>
    public static void AddExtras(ReleaseTarget target, string folder, string version)
    {
        Write(folder, HOW_TO_START, HowToStart(target, version));
        if (target.Product != Product.Game)
        {
            return;
        }

        if (target.IsLinux)
        {
            // The size must stay 256, because DesktopInstaller copies this file into the icon
            // theme's 256x256 folder.
            File.WriteAllBytes(Path.Combine(folder, LINUX_ICON), IconFiles.Png(256));
            // A menu entry needs absolute paths, known only once unpacked: the installer writes this entry for the folder.
            Write(folder, DESKTOP_ENTRY, DesktopEntry(exec: "Hopspire", icon: "hopspire"), executable: true);
            Write(folder, DESKTOP_INSTALLER, DesktopInstaller(), executable: true);
        }

        if (target.IsMac)
        {
            Write(folder, INFO_PLIST, InfoPlist(version));
            // Write handles text only, so the icon's bytes need their parent folder created here
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, MAC_ICON))!);
            File.WriteAllBytes(Path.Combine(folder, MAC_ICON), IconFiles.Icns());
        }
    }

    /// <summary>The server's settings file beside it, with the defaults spelled out for an operator to edit.</summary>
    public static void AddServerSettings(string appFolder)
    {
        // A settings file that publishing already put there wins, and the defaults are written
        // only when there is none. HowToStart repeats the address below, so change both together.
        var path = Path.Combine(appFolder, "appsettings.json");
        if (!File.Exists(path))
        {
            File.WriteAllText(path, """
                {
                  "LiveOps": {
                    "Urls": "http://127.0.0.1:5080"
                  },
                  "Storage": {
                    "Provider": "sqlite"
                  }
                }

                """);
        }
    }

    /// <summary>
    /// Builds the note from one product or platform text plus a shared closing paragraph. The
    /// product is tested before the platform because a server can also target Linux and would
    /// otherwise get the game's text.
    /// </summary>
    private static string HowToStart(ReleaseTarget target, string version)
    {
        var text = new StringBuilder();
        if (target.Product == Product.Server)
        {
            var run = target.IsWindows ? "LiveOps.exe" : "./LiveOps";
            text.Append($"""
                Hopspire live-ops server {version} ({target.Rid})

                Nothing else to install: the server carries its own .NET runtime.

                Start it from this folder:

                    {run}

                It listens on http://127.0.0.1:5080 (set LiveOps:Urls in appsettings.json, or --LiveOps:Urls=...),
                keeps its data in the per-user data folder (--data-dir DIR picks another), and on its first start prints
                the dashboard password, an SDK token and the command line that starts the game against it.

                """);
        }
        else if (target.IsLinux)
        {
            text.Append($"""
                Hopspire {version} for Linux (x64)

                Nothing else to install: the game carries its own .NET runtime.

                Start it from this folder:

                    ./Hopspire

                To get it in your desktop's application menu, with its icon, run once:

                    ./install-desktop-entry.sh

                Hopspire.desktop beside the game also starts it from a file manager (some ask you to allow launching).
                The game keeps its progress in ~/.local/share/Hopspire/ (--data-dir DIR picks another folder).
                ./Hopspire --help lists the other options.

                """);
        }
        else if (target.IsMac)
        {
            // Only osx-arm64 is labelled Apple silicon; any other macOS target reads Intel.
            text.Append($"""
                Hopspire {version} for macOS ({(target.Rid == "osx-arm64" ? "Apple silicon" : "Intel")})

                Nothing else to install: the game carries its own .NET runtime.

                Drag Hopspire.app into Applications (or anywhere) and open it. The app is not notarised: the first time,
                right-click it and choose Open, or run   xattr -dr com.apple.quarantine Hopspire.app   once.
                From a terminal: Hopspire.app/Contents/MacOS/Hopspire --help lists the options.
                The game keeps its progress in ~/Library/Application Support/Hopspire/.

                """);
        }
        else
        {
            // Reached by a game target that is neither Linux nor macOS, so a further platform
            // would get the Windows text unless it has its own branch above.
            text.Append($"""
                Hopspire {version} for Windows (x64)

                Nothing else to install: the game carries its own .NET runtime.

                Unpack the whole folder, then double-click Hopspire.exe. Windows may warn about an unknown publisher the
                first time: choose More info, then Run anyway.
                From a terminal: Hopspire.exe --help lists the options.
                The game keeps its progress in %LOCALAPPDATA%\Hopspire\.

                """);
        }

        text.Append("""

            The licences of the parts by others that ship here are in the licenses folder; the game itself is the
            studio's own.

            """);
        // Raw strings carry the line endings of the source file, so they are unified for the
        // reader's system, not the building one: a Windows note gets CRLF even when made on Linux.
        return text.ToString().ReplaceLineEndings(target.IsWindows ? "\r\n" : "\n");
    }

    /// <summary>
    /// Used twice: as a file of its own with a bare program name, and inside DesktopInstaller with
    /// a quoted path. The text ends with a line break, which the installer trims so that its Path
    /// line follows directly.
    /// </summary>
    private static string DesktopEntry(string exec, string icon) => $"""
        [Desktop Entry]
        Type=Application
        Name=Hopspire
        Comment=Bounce the ball up the tower
        Exec={exec}
        Icon={icon}
        Terminal=false
        Categories=Game;ArcadeGame;

        """;

    /// <summary>
    /// The doubled $ makes {{ }} the C# placeholder, so the shell's own ${...} and $(...) stay as
    /// written. The ENTRY marker is unquoted, so $here is expanded when the user runs the script,
    /// which puts the absolute path into the menu entry. Running it again overwrites the same two
    /// files; after moving the folder it has to be run again.
    /// </summary>
    private static string DesktopInstaller() => $$"""
        #!/bin/sh
        # Adds Hopspire to the desktop's application menu, pointing at this folder.
        set -e
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
        cp "$here/{{LINUX_ICON}}" "$data/icons/hicolor/256x256/apps/hopspire.png"
        cat > "$data/applications/hopspire.desktop" <<ENTRY
        {{DesktopEntry(exec: "\"$here/Hopspire\"", icon: "hopspire").TrimEnd()}}
        Path=$here
        ENTRY
        echo "Hopspire is in the application menu; it starts $here/Hopspire"

        """;

    /// <summary>
    /// The version goes into the XML unescaped, so it must hold no markup characters.
    /// CFBundleExecutable has to equal the program's file name in Contents/MacOS.
    /// </summary>
    private static string InfoPlist(string version) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleName</key><string>Hopspire</string>
          <key>CFBundleDisplayName</key><string>Hopspire</string>
          <key>CFBundleIdentifier</key><string>com.hopspire.game</string>
          <key>CFBundleExecutable</key><string>Hopspire</string>
          <key>CFBundleIconFile</key><string>Hopspire.icns</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>LSMinimumSystemVersion</key><string>12.0</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.casual-games</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;

    /// <summary>
    /// Creates missing parent folders and replaces an existing file. WriteAllText writes UTF-8
    /// without a byte order mark, which the installer script needs because #! must be its first
    /// bytes. The mode is set only off Windows, where SetUnixFileMode is unsupported.
    /// </summary>
    private static void Write(string folder, string relative, string text, bool executable = false)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        if (executable && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, EXECUTABLE);
        }
    }
}
