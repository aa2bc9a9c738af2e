namespace Release;

public enum Product
{
    Game,
    Server,
}

/// <summary>One archive: the game or the server for one runtime identifier.</summary>
public sealed record ReleaseTarget(Product Product, string Rid)
{
    public static readonly IReadOnlyList<ReleaseTarget> All =
    [
        new(Product.Game, "linux-x64"),
        new(Product.Game, "win-x64"),
        new(Product.Game, "osx-x64"),
        new(Product.Game, "osx-arm64"),
        new(Product.Server, "linux-x64"),
        new(Product.Server, "win-x64"),
    ];

    public string Name => Product == Product.Game ? "Hopspire" : "HopspireLiveOps";

    public string ProjectPath => Product == Product.Game ? "src/Hopspire/Hopspire.csproj" : "src/LiveOps/LiveOps.csproj";

    public bool IsWindows => Rid.StartsWith("win-", StringComparison.Ordinal);

    public bool IsMac => Rid.StartsWith("osx-", StringComparison.Ordinal);

    public bool IsLinux => Rid.StartsWith("linux-", StringComparison.Ordinal);

    public string Executable => (Product == Product.Game ? "Hopspire" : "LiveOps") + (IsWindows ? ".exe" : "");

    /// <summary>The folder the archive unpacks to, and the archive's name without its extension.</summary>
    public string FolderName(string version) => $"{Name}-{version}-{Rid}";

    public string ArchiveName(string version) => FolderName(version) + (IsWindows ? ".zip" : ".tar.gz");

    /// <summary>Where the program's files sit inside the unpacked folder: a macOS game lives in an app bundle.</summary>
    public string AppDirectory => Product == Product.Game && IsMac ? "Hopspire.app/Contents/MacOS" : "";

    /// <summary>The native libraries the program cannot start without, as this platform names them.</summary>
    public IReadOnlyList<string> NativeLibraries =>
        Product == Product.Game ? [NativeName("raylib"), NativeName("e_sqlite3")] : [NativeName("e_sqlite3")];

    /// <summary>Every file a player or an operator needs, relative to the unpacked folder.</summary>
    public IReadOnlyList<string> ExpectedFiles
    {
        get
        {
            var app = AppDirectory.Length == 0 ? "" : AppDirectory + "/";
            var files = new List<string> { app + Executable, app + "appsettings.json", Layout.HOW_TO_START, Layout.NOTICES };
            files.AddRange(NativeLibraries.Select(library => app + library));
            if (Product == Product.Game && IsLinux)
            {
                files.AddRange([Layout.LINUX_ICON, Layout.DESKTOP_ENTRY, Layout.DESKTOP_INSTALLER]);
            }

            if (Product == Product.Game && IsMac)
            {
                files.AddRange([Layout.INFO_PLIST, Layout.MAC_ICON]);
            }

            return files;
        }
    }

    public override string ToString() => $"{Name} {Rid}";

    private string NativeName(string library) =>
        IsWindows ? library + ".dll" : IsMac ? "lib" + library + ".dylib" : "lib" + library + ".so";
}
