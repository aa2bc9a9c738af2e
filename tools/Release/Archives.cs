using System.Formats.Tar;
using System.IO.Compression;

namespace Release;

/// <summary>Packs an unpacked release folder as one archive, and reads an archive's file list back.</summary>
public static class Archives
{
    /// <summary>Packs <paramref name="folder"/> (the folder itself, so the archive unpacks into one folder).</summary>
    public static void Pack(string folder, string archive)
    {
        File.Delete(archive);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.CreateFromDirectory(folder, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
            return;
        }

        // Tar keeps the executables' mode bits, which a zip unpacked on Linux or macOS would lose.
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
    }

    /// <summary>The archive's file paths, with forward slashes.</summary>
    public static IReadOnlyList<string> List(string archive)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            return zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName.Replace('\\', '/')).ToList();
        }

        var names = new List<string>();
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var reader = new TarReader(gzip);
        while (reader.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
            {
                names.Add(entry.Name.TrimStart('.', '/'));
            }
        }

        return names;
    }

    /// <summary>The expected files the archive lacks; empty when it holds them all.</summary>
    public static IReadOnlyList<string> Missing(string archive, ReleaseTarget target, string version)
    {
        var present = List(archive).ToHashSet(StringComparer.Ordinal);
        var folder = target.FolderName(version) + "/";
        return target.ExpectedFiles.Where(f => !present.Contains(folder + f)).ToList();
    }
}
