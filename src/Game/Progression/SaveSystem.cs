using System.Globalization;
using Engine;
using Progression.Save;

namespace Progression;

/// <summary>
/// Writes and reads the save file. A save goes to a temporary file of this process in the same folder, is flushed to
/// disk and then replaces the save file in one rename, so a crash or a failed write at any moment leaves either the
/// old or the new progress, and no other writer can rename our half-written file.
/// </summary>
public static class SaveSystem
{
    /// <summary>The save file's name, appended to the data folder as it is.</summary>
    public const string FILE = "/save.bin";

    internal const string TEMP_SUFFIX = ".tmp";
    // A killed writer leaves its temporary file behind; one this old belongs to nobody any more.
    private static readonly TimeSpan _staleTempAge = TimeSpan.FromMinutes(10);
    internal const string DAMAGED_INFIX = ".corrupt-";
    internal const int DAMAGED_FILES_KEPT = 3;

    // A real save is a few kilobytes; anything this big is not one of ours and is not worth loading into memory.
    private const long MAX_FILE_BYTES = 16L * 1024 * 1024;

    private static readonly object _configLock = new();
    private static string? _dataFolder;

    /// <summary>The data folder given to <see cref="PlayerData.Configure"/>, or null before that.</summary>
    public static string? DataFolder
    {
        get
        {
            lock (_configLock)
            {
                return _dataFolder;
            }
        }
    }

    /// <summary>The data folder with <see cref="FILE"/> appended.</summary>
    public static string FullPath => (DataFolder ?? throw new InvalidOperationException(
        "The save folder is not set: call PlayerData.Configure(dataFolder) before the player data is first used.")) + FILE;

    /// <summary>This process's temporary file: the save is written here, then renamed over the save file.</summary>
    internal static string TempPath => FullPath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TEMP_SUFFIX;

    /// <summary>
    /// Writes the save file from <paramref name="pData"/>. Failures (folder not writable, disk full) reach the caller,
    /// which keeps the progress in memory; the save file is then left as it was.
    /// </summary>
    public static void Save(PlayerData pData)
    {
        ArgumentNullException.ThrowIfNull(pData);
        string path = FullPath;
        byte[] bytes = SaveFileWriter.Write(CopyForSave(pData));
        string temp = TempPath;
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads the save file.</summary>
    /// <exception cref="FileNotFoundException">"save file not found": there is no save file.</exception>
    /// <exception cref="SaveFileDamagedException">
    /// The file was read but holds no progress record, or what lies at the save path is not a file we may open
    /// (a folder, a pipe, a device): those are never opened, as reading a pipe would wait for ever.
    /// </exception>
    /// <exception cref="IOException">The file exists but could not be opened or read (also <see cref="UnauthorizedAccessException"/>).</exception>
    public static PlayerDataStruct Load()
    {
        string path = FullPath;
        if (Directory.Exists(path))
        {
            throw new SaveFileDamagedException("it is a folder, not a file");
        }
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("save file not found", path);
        }
        // Pipes, sockets and devices report no length; neither does an empty file, which holds no progress either.
        if (new FileInfo(path).Length == 0)
        {
            throw new SaveFileDamagedException("it is empty or not a regular file");
        }

        byte[] bytes;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            long length = stream.Length;
            if (length > MAX_FILE_BYTES)
            {
                throw new SaveFileDamagedException($"the file is {length} bytes long, far more than a save");
            }
            bytes = new byte[length];
            stream.ReadExactly(bytes);
        }
        return SaveFileReader.Read(bytes);
    }

    /// <summary>The record a save writes: a copy whose required part counts follow the table.</summary>
    internal static PlayerDataStruct CopyForSave(PlayerData pData)
    {
        bool[]? unlockedSkins = pData.UnlockedSkins;
        SkinParts[]? skinsParts = pData.SkinsParts;
        var copy = new PlayerDataStruct
        {
            vibrationIsEnabled = pData.VibrationIsEnabled,
            soundIsEnabled = pData.SoundIsEnabled,
            shouldShowNewShopIndicator = pData.ShouldShowNewShopIndicator,
            infiniteLevelWasPlayed = pData.InfiniteLevelWasPlayed,
            highScore = pData.HighScore,
            currentLevel = pData.CurrentLevel,
            currentSkin = pData.CurrentSkin,
            unlockedSkins = unlockedSkins is null ? new bool[PlayerDataStruct.SKINS_MAX_COUNT] : (bool[])unlockedSkins.Clone(),
            coins = pData.Coins,
            pointsMultiplier = pData.PointsMultiplier,
            upgradeTileCost = pData.UpgradeTileCost,
            skinsParts = skinsParts is null ? PlayerDataStruct.FirstStartSkinsParts() : (SkinParts[])skinsParts.Clone(),
            isSessionFirst = pData.IsSessionFirst,
            currentBackgroundId = pData.CurrentBackgroundId,
            currentBackgroundUpgrades = pData.CurrentBackgroundUpgrades,
        };
        int tabled = Math.Min(copy.skinsParts.Length, PlayerDataStruct.REQUIRED_BY_ID.Count);
        for (int id = 0; id < tabled; id++)
        {
            copy.skinsParts[id].requiredAmount = PlayerDataStruct.REQUIRED_BY_ID[id];
        }
        return copy;
    }

    /// <summary>
    /// Moves a damaged save file aside as "save.bin.corrupt-&lt;unix ms&gt;" so its progress can still be recovered,
    /// keeping only the newest few. Returns the new path.
    /// </summary>
    internal static string KeepDamagedFile()
    {
        string path = FullPath;
        long stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string aside;
        while (File.Exists(aside = path + DAMAGED_INFIX + stamp.ToString(CultureInfo.InvariantCulture)))
        {
            stamp++;
        }
        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
        PruneDamagedFiles(path);
        return aside;
    }

    internal static void Configure(string dataFolder)
    {
        lock (_configLock)
        {
            _dataFolder = dataFolder;
        }
    }

    internal static void Reset()
    {
        lock (_configLock)
        {
            _dataFolder = null;
        }
    }

    /// <summary>Removes temporary save files that killed writers left behind; our own and fresh ones stay.</summary>
    internal static void RemoveStaleTempFiles()
    {
        string path = FullPath;
        try
        {
            string folder = Path.GetDirectoryName(path) ?? ".";
            if (!Directory.Exists(folder))
            {
                return;
            }
            DateTime cutoff = DateTime.UtcNow - _staleTempAge;
            foreach (string file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TEMP_SUFFIX))
            {
                if (file != TempPath && File.GetLastWriteTimeUtc(file) < cutoff)
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove old temporary save files next to '{path}': {e.Message}");
        }
    }

    private static void PruneDamagedFiles(string path)
    {
        try
        {
            string folder = Path.GetDirectoryName(path) ?? ".";
            string prefix = Path.GetFileName(path) + DAMAGED_INFIX;
            var stale = Directory.EnumerateFiles(folder, prefix + "*")
                .Select(file => (File: file, Stamp: ParseStamp(Path.GetFileName(file).Substring(prefix.Length))))
                .Where(entry => entry.Stamp.HasValue)
                .OrderByDescending(entry => entry.Stamp)
                .Skip(DAMAGED_FILES_KEPT)
                .Select(entry => entry.File)
                .ToList();
            foreach (string file in stale)
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove old damaged save files next to '{path}': {e.Message}");
        }
    }

    private static long? ParseStamp(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long stamp) ? stamp : null;

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
