/*
 * Collects a licence text for each package and runtime pack that a published program's deps.json
 * lists, and writes an index of them. Gather drives it all: Split turns a library key into a
 * package name and version, PackagesFolder locates the NuGet cache, Metadata reads the package's
 * nuspec, and LicenceText fills in where a package has no licence file. It needs the published
 * deps.json and the restored packages on disk. A missing package or an unknown licence throws, so
 * the target fails instead of shipping without the text.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Xml.Linq;

namespace Release;

/// <summary>
/// Gathers the licence texts of everything a published program ships from the packages on disk: the files a package
/// carries (LICENSE, THIRD-PARTY-NOTICES), or, for a package that names its licence only, that licence's text with
/// the package's copyright line. One notices file lists them all.
/// </summary>
public static class Licenses
{
    /// <summary>
    /// Matched against the start of a file name, ignoring case, so license.md and LICENSE.txt both
    /// count.
    /// </summary>
    private static readonly string[] LicenceFilePrefixes = ["LICENSE", "LICENCE", "THIRD-PARTY-NOTICES", "NOTICE"];

    /// <summary>Writes licenses/ into <paramref name="folder"/> for the program whose deps.json is given.</summary>
    public static void Gather(string depsJson, string folder, string productName)
    {
        var root = Path.Combine(folder, "licenses");
        Directory.CreateDirectory(root);
        var notices = new StringBuilder();
        notices.AppendLine($"{productName} is the studio's own work. It ships these parts by others, each under its licence;")
            .AppendLine("the folder of the same name beside this file holds the licence text.")
            .AppendLine();

        // Keys have the form name/version. Sorting them keeps the notices in a stable order
        // whatever the order in deps.json.
        var libraries = JsonNode.Parse(File.ReadAllText(depsJson))!["libraries"]!.AsObject();
        foreach (var (key, value) in libraries.OrderBy(l => l.Key, StringComparer.OrdinalIgnoreCase))
        {
            var type = value!["type"]!.GetValue<string>();
            // Other types, such as project, are the program's own parts and need no notice.
            if (type is not ("package" or "runtimepack"))
            {
                continue;
            }

            var (name, version) = Split(key);
            // The NuGet cache names its folders in lower case, which matters on a case-sensitive
            // file system.
            var package = Path.Combine(PackagesFolder(), name.ToLowerInvariant(), version);
            var nuspec = Directory.Exists(package) ? Directory.GetFiles(package, "*.nuspec").FirstOrDefault() : null;
            if (nuspec is null)
            {
                throw new InvalidOperationException($"package {name} {version} is not in {PackagesFolder()}: restore first");
            }

            var meta = Metadata(nuspec);
            var target = Path.Combine(root, name);
            Directory.CreateDirectory(target);
            // Looks at the package's top folder only, not at its subfolders.
            var copied = Directory.GetFiles(package)
                .Where(f => LicenceFilePrefixes.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.OrdinalIgnoreCase)))
                .ToList();
            foreach (var file in copied)
            {
                var copy = Path.Combine(target, Path.GetFileName(file));
                File.Copy(file, copy, overwrite: true);
                if (!OperatingSystem.IsWindows())
                {
                    // The package cache marks some texts executable; a text is only read.
                    File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }
            }

            // A package may carry only its notices: the licence it names is written out beside them.
            if (!copied.Any(f => Path.GetFileName(f).StartsWith("LICEN", StringComparison.OrdinalIgnoreCase)))
            {
                // LICEN covers both spellings. A package with only a NOTICE file also gets here,
                // and LicenceText throws if its nuspec names no licence expression.
                File.WriteAllText(Path.Combine(target, "LICENSE.txt"), LicenceText(meta.Expression, meta.Holder, name));
            }

            notices.AppendLine($"{name} {version}: {meta.Expression ?? "see its folder"}");
        }

        notices.AppendLine()
            .AppendLine("Native parts inside those packages:");
        // The slash in the prefix makes the whole name match: Raylib-cs/1.2.3 does,
        // Raylib-cs.Extra/1.2.3 does not.
        if (libraries.Any(l => l.Key.StartsWith("Raylib-cs/", StringComparison.OrdinalIgnoreCase)))
        {
            notices.AppendLine("- raylib (the window, drawing, input and sound library, libraylib/raylib.dll), by Ramon Santamaria")
                .AppendLine("  and contributors, shipped inside Raylib-cs under the same zlib licence.");
        }

        if (libraries.Any(l => l.Key.StartsWith("SQLitePCLRaw.lib.e_sqlite3/", StringComparison.OrdinalIgnoreCase)))
        {
            notices.AppendLine("- SQLite (e_sqlite3), shipped inside SQLitePCLRaw.lib.e_sqlite3: SQLite itself is in the public domain.");
        }

        File.WriteAllText(Path.Combine(folder, Layout.NOTICES), notices.ToString());
    }

    /// <summary>
    /// Cuts at the last slash and drops the prefix that deps.json puts before runtime packs but the
    /// package cache does not use: runtimepack.Some.Pack/1.2.3 gives Some.Pack and 1.2.3. A key
    /// without a slash throws.
    /// </summary>
    private static (string Name, string Version) Split(string key)
    {
        var slash = key.LastIndexOf('/');
        var name = key[..slash];
        return (name.StartsWith("runtimepack.", StringComparison.Ordinal) ? name["runtimepack.".Length..] : name, key[(slash + 1)..]);
    }

    /// <summary>
    /// An empty NUGET_PACKAGES counts as unset and leads to the default folder in the user's
    /// profile.
    /// </summary>
    private static string PackagesFolder() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    private static (string? Expression, string Holder) Metadata(string nuspec)
    {
        // Elements are matched by local name because the nuspec's XML namespace differs between
        // schema versions.
        var metadata = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Field(string name) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        // A licence given as a file yields null, which Gather lists as "see its folder".
        var expression = licence?.Attribute("type")?.Value == "expression" ? licence.Value.Trim() : null;
        var holder = Field("copyright") is { Length: > 0 } copyright ? copyright : $"Copyright (c) {Field("authors")}";
        return (expression, holder);
    }

    private static string LicenceText(string? expression, string holder, string name)
    {
        // Looks the whole expression up as one embedded resource name, case included, so a
        // compound one such as "MIT OR Apache-2.0" needs a text under that full name.
        var template = expression is null ? null : typeof(Licenses).Assembly.GetManifestResourceStream("LicenseTexts." + expression);
        if (template is null)
        {
            throw new InvalidOperationException($"package {name} names licence '{expression}' and ships no text for it: add LicenseTexts/{expression}.txt");
        }

        using var reader = new StreamReader(template);
        return $"{name}\n{holder}\n\nLicensed under {expression}:\n\n{reader.ReadToEnd()}";
    }
}
